using System.Globalization;
using System.Text;
using PodiumDash.Analytics.Sdk;

namespace TarvelAnalytics;

/// <summary>
/// Feeds the GameAnalytics service. Nothing reaches its SDK before the GM client is ready: then the SDK gets the GM
/// player id as its custom id and starts, once. Each event becomes a design event whose id is the event name followed
/// by up to four parameters (<see cref="MapDictionaryToHierarchyString"/>); it waits in the GM client's ready queue
/// with the SDK's start-up, in report order.
/// </summary>
public sealed class QelGameAnalyticsConnector : QelAnalyticsConnectorBase
{
    /// <summary>How many parameters a design-event id carries at most.</summary>
    public const int MaxIdParameters = 4;

    private readonly IGameAnalyticsSdk _sdk;
    private readonly IAnalyticsIdentitySource _identity;
    private readonly Action _initializeSdk;
    private bool _sdkStartQueued;

    /// <summary>Creates the connector; it starts listening when the controller initialises.</summary>
    public QelGameAnalyticsConnector(IGameAnalyticsSdk sdk, IAnalyticsIdentitySource identity)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(identity);
        _sdk = sdk;
        _identity = identity;
        _initializeSdk = InitializeSdk;
    }

    /// <inheritdoc/>
    public override string ConnectorName => "Game Analytics";

    /// <summary>Starts listening and queues the SDK's start-up behind the GM client's readiness (once per connector).</summary>
    public override void InitializeConnector()
    {
        base.InitializeConnector();
        Log.Debug("Waiting for Game Master to initialize.");
        if (_sdkStartQueued || IsDetached)
        {
            return;
        }

        _sdkStartQueued = true;
        _identity.DoAfterReady(_initializeSdk);
    }

    /// <summary>Queues the event's design event behind the GM client's readiness.</summary>
    public override void Report(string eventName, float? valueToSum = null, OrderedDictionary<string, object?>? parameters = null)
    {
        base.Report(eventName, valueToSum, parameters);

        // The id is taken now, so a caller that reuses its parameter table afterwards changes nothing.
        var eventId = MapDictionaryToHierarchyString(eventName, parameters);
        _identity.DoAfterReady(() =>
        {
            if (IsDetached)
            {
                return;
            }

            Log.Debug("Game Analytics sending New Design Event");
            _sdk.NewDesignEvent(eventId);
        });
    }

    /// <summary>
    /// The design-event id of an event: the name, then ":" + key + "_" + value for each of the first
    /// <see cref="MaxIdParameters"/> parameters in order (integers in decimal, text as it is, a missing value as
    /// nothing). No parameters, or an empty table, give the bare name.
    /// </summary>
    public static string MapDictionaryToHierarchyString(string eventName, OrderedDictionary<string, object?>? parameters)
    {
        if (parameters is null)
        {
            return eventName;
        }

        if (parameters.Count == 0)
        {
            Log.Debug("You have tried to send an event with empty parameters dictionary in " + eventName +
                " event. You either forgot to add keys in that dictionary, or unnecessarily added that parameter variable.");
            return eventName;
        }

        var id = new StringBuilder(eventName);
        var count = Math.Min(MaxIdParameters, parameters.Count);
        for (var i = 0; i < count; i++)
        {
            var pair = parameters.GetAt(i);
            id.Append(':').Append(pair.Key).Append('_').Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture));
        }

        return id.ToString();
    }

    private void InitializeSdk()
    {
        if (IsDetached)
        {
            return;
        }

        Log.Debug("Game Master initialized. Initializing the SDK.");
        _sdk.SetCustomId(_identity.PlayerId.ToString(CultureInfo.InvariantCulture));
        Log.Debug("Starting  to initialize the SDK");
        Log.Debug("Initializing the GameAnalytics SDK");
        _sdk.Initialize();
    }
}

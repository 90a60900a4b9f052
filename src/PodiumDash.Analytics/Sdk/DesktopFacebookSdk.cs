using System.Globalization;
using PodiumDash.Analytics.Recording;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Analytics.Sdk;

/// <summary>
/// The desktop stand-in for the social SDK, which has no desktop build. Its calls are appended to the
/// <see cref="AnalyticsJournal"/> (service "Facebook": "Init", "SetAdvertiserTrackingEnabled" with "enabled",
/// "ActivateApp") and kept in <see cref="Calls"/>.
/// <para>
/// <see cref="Init"/> succeeds at once and calls its completion handler before returning; a second call only calls
/// the handler again. The stand-in never covers the game, so the hide handler is kept but never called.
/// Activation before initialisation is refused with a warning and not recorded. Main thread only.
/// </para>
/// </summary>
public sealed class DesktopFacebookSdk : IFacebookSdk
{
    /// <summary>The service name used in the journal.</summary>
    public const string ServiceName = "Facebook";

    private readonly AnalyticsJournal _journal;
    private readonly List<RecordedCall> _calls = [];
    private Action<bool>? _onHideGame;

    /// <summary>Creates the stand-in over the run's journal.</summary>
    public DesktopFacebookSdk(AnalyticsJournal journal)
    {
        ArgumentNullException.ThrowIfNull(journal);
        _journal = journal;
    }

    /// <inheritdoc/>
    public bool IsInitialized { get; private set; }

    /// <summary>The last tracking flag given, or null before any.</summary>
    public bool? AdvertiserTrackingEnabled { get; private set; }

    /// <summary>How many activations were recorded.</summary>
    public int ActivationCount { get; private set; }

    /// <summary>The recorded calls, in order.</summary>
    public IReadOnlyList<RecordedCall> Calls => _calls;

    /// <summary>True once a hide handler was given (the desktop never calls it).</summary>
    public bool HasHideHandler => _onHideGame is not null;

    /// <inheritdoc/>
    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        ArgumentNullException.ThrowIfNull(onInitComplete);
        _onHideGame = onHideGame;
        if (!IsInitialized)
        {
            IsInitialized = true;
            _calls.Add(new RecordedCall("Init", null));
            _journal.Append(ServiceName, "Init");
        }

        onInitComplete();
    }

    /// <inheritdoc/>
    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        _calls.Add(new RecordedCall("SetAdvertiserTrackingEnabled", enabled.ToString(CultureInfo.InvariantCulture)));
        _journal.Append(ServiceName, "SetAdvertiserTrackingEnabled", w => w.WriteBoolean("enabled", enabled));
    }

    /// <inheritdoc/>
    public void ActivateApp()
    {
        if (!IsInitialized)
        {
            EngineLog.Warning("Facebook: the app cannot be activated before the SDK is initialised.");
            return;
        }

        ActivationCount++;
        _calls.Add(new RecordedCall("ActivateApp", null));
        _journal.Append(ServiceName, "ActivateApp");
    }
}

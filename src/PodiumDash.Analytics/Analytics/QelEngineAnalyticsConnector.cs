using PodiumDash.Analytics.Sdk;

namespace TarvelAnalytics;

/// <summary>
/// Feeds the engine's analytics service: every event goes out at once as a custom event with its name and all its
/// parameters, whether or not the GM client is ready.
/// </summary>
public sealed class QelEngineAnalyticsConnector : QelAnalyticsConnectorBase
{
    private readonly IEngineAnalyticsService _service;

    /// <summary>Creates the connector over the service; it starts listening when the controller initialises.</summary>
    public QelEngineAnalyticsConnector(IEngineAnalyticsService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _service = service;
    }

    /// <inheritdoc/>
    public override string ConnectorName => "Engine Analytics";

    /// <inheritdoc/>
    public override void Report(string eventName, float? valueToSum = null, OrderedDictionary<string, object?>? parameters = null)
    {
        base.Report(eventName, valueToSum, parameters);
        Log.Debug("New custom event for " + ConnectorName + ": " + eventName);
        _service.CustomEvent(eventName, parameters);
    }
}

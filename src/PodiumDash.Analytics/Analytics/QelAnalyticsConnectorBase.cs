using TarvelLog;

namespace TarvelAnalytics;

/// <summary>
/// Translates the game's analytics events for one outside service. Constructing a connector subscribes its
/// <see cref="InitializeConnector"/> to <see cref="QelAnalyticsController.AnalyticsControllerInitialized"/>; once
/// initialised it receives every <see cref="QelAnalyticsController.Report"/> through
/// <see cref="QelAnalyticsController.ReportSent"/>. Main thread only.
/// </summary>
public abstract class QelAnalyticsConnectorBase
{
    private readonly Action _initializeConnector;
    private readonly AnalyticsReportHandler _report;
    private bool _listening;

    /// <summary>Subscribes the connector's initialisation to the controller's start-up.</summary>
    protected QelAnalyticsConnectorBase()
    {
        _initializeConnector = InitializeConnector;
        _report = Report;
        QelAnalyticsController.AnalyticsControllerInitialized += _initializeConnector;
    }

    /// <summary>The logger every connector shares ("QelAnalyticsConnectorBase", threshold Debug).</summary>
    protected static QelLog Log { get; } = new("QelAnalyticsConnectorBase", DebugLevels.Debug);

    /// <summary>Display name of the service.</summary>
    public abstract string ConnectorName { get; }

    /// <summary>True once <see cref="Detach"/> ran: the connector no longer receives anything and its queued work is dropped.</summary>
    protected bool IsDetached { get; private set; }

    /// <summary>
    /// Starts listening to the controller's reports. Runs when the controller raises its initialised event; a
    /// connector listens once however often that happens. Overrides call the base first.
    /// </summary>
    public virtual void InitializeConnector()
    {
        Log.Debug("Connector for " + ConnectorName + " initializing.");
        if (!_listening && !IsDetached)
        {
            _listening = true;
            QelAnalyticsController.ReportSent += _report;
        }

        Log.Debug(ConnectorName + " Connector listening...");
    }

    /// <summary>Passes one event to the service. Overrides call the base first.</summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="valueToSum">Ignored by every connector.</param>
    /// <param name="parameters">Parameters in insertion order, empty, or null for none.</param>
    public virtual void Report(string eventName, float? valueToSum = null, OrderedDictionary<string, object?>? parameters = null) =>
        Log.Debug("Trying to send custom event report with " + ConnectorName);

    /// <summary>Stops the connector for good: both subscriptions are dropped. Used when its controller goes away.</summary>
    internal void Detach()
    {
        IsDetached = true;
        _listening = false;
        QelAnalyticsController.AnalyticsControllerInitialized -= _initializeConnector;
        QelAnalyticsController.ReportSent -= _report;
    }
}

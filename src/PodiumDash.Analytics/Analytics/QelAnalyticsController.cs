using PodiumDash.Analytics.Sdk;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Storage;
using TarvelLog;

namespace TarvelAnalytics;

/// <summary>
/// The game's one entry point for analytics. Game code reports an event once (<see cref="Report"/>) and every
/// connector passes it to its service: the engine analytics connector first, then the GameAnalytics connector.
/// The controller itself sends "FirstOpen" (once per install, when the GM client is first ready: on the first session,
/// or, when that one never reached the server, on the first later one that does) and "FirstLevelCompleted"
/// (<see cref="ReportFirstLevelCompleted"/>, once per install).
/// <para>
/// Put one on an object of the scene at start-up, after the preferences are bound:
/// <c>new SceneObject("Analytics").AddComponent(new QelAnalyticsController(identity, gameAnalytics, engineAnalytics))</c>.
/// It starts when it wakes (at once on an active object). A second controller that wakes while one runs in the
/// same scene writes a warning and destroys its own object. A controller left behind by an earlier host (a test, or
/// a restarted run in the same process) is retired when the next one starts, so reports are never doubled.
/// </para>
/// Everything except the connector table is static. Main thread only.
/// </summary>
public sealed class QelAnalyticsController : Component
{
    private const string _firstLevelCompletedKey = "gmFirstLevelCompleted";
    private const string _legacyFirstLevelCompletedKey = "facebookFirstLevelCompleted";
    private const string _firstOpenPendingKey = "analyticsFirstOpenPending";

    private static readonly QelLog _log = new("QelAnalyticsController", DebugLevels.Debug);
    // Per thread: each engine host (and its controller) runs on its own thread.
    [ThreadStatic]
    private static QelAnalyticsController? _current;

    [ThreadStatic]
    private static AnalyticsReportHandler? _reportSent;

    [ThreadStatic]
    private static Action? _controllerInitialized;

    private readonly Dictionary<SupportedAnalyticsTools, QelAnalyticsConnectorBase> _tarvelAnalyticsConnectors = [];
    private readonly IAnalyticsIdentitySource _identity;
    private readonly IGameAnalyticsSdk _gameAnalytics;
    private readonly IEngineAnalyticsService _engineAnalytics;

    /// <summary>Creates the controller; nothing happens until it wakes in the scene.</summary>
    /// <param name="identity">The GM client's readiness, player id and first-session flag.</param>
    /// <param name="gameAnalytics">The GameAnalytics SDK (on the desktop, <see cref="DesktopGameAnalytics"/>).</param>
    /// <param name="engineAnalytics">The engine's analytics service (on the desktop, <see cref="DesktopEngineAnalytics"/>).</param>
    public QelAnalyticsController(IAnalyticsIdentitySource identity, IGameAnalyticsSdk gameAnalytics, IEngineAnalyticsService engineAnalytics)
    {
        ArgumentNullException.ThrowIfNull(identity);
        ArgumentNullException.ThrowIfNull(gameAnalytics);
        ArgumentNullException.ThrowIfNull(engineAnalytics);
        _identity = identity;
        _gameAnalytics = gameAnalytics;
        _engineAnalytics = engineAnalytics;
    }

    /// <summary>
    /// The fan-out: raised by <see cref="Report"/> with its three arguments; every initialised connector listens.
    /// Others may listen too (a debug panel); handlers run on the main thread inside the report call.
    /// </summary>
    public static event AnalyticsReportHandler? ReportSent
    {
        add => _reportSent += value;
        remove => _reportSent -= value;
    }

    /// <summary>Raised at the end of a controller's start-up; the connectors initialise on it, in creation order.</summary>
    public static event Action? AnalyticsControllerInitialized
    {
        add => _controllerInitialized += value;
        remove => _controllerInitialized -= value;
    }

    /// <summary>True while a started controller lives in the running host's scene.</summary>
    public static bool IsRunning => IsAlive(_current);

    /// <summary>This controller's connectors by service; filled when it starts.</summary>
    public IReadOnlyDictionary<SupportedAnalyticsTools, QelAnalyticsConnectorBase> Connectors => _tarvelAnalyticsConnectors;

    /// <summary>The install-wide "first level completed" flag, kept in the preferences as the integer 1 or 0.</summary>
    private static bool _firstLevelCompleted
    {
        get => Preferences.GetInt(_firstLevelCompletedKey, 0) == 1;
        set => Preferences.SetInt(_firstLevelCompletedKey, value ? 1 : 0);
    }

    /// <summary>
    /// Sends an event to every connector. With no controller running nothing listens and the event is dropped.
    /// </summary>
    /// <param name="eventName">The event's name.</param>
    /// <param name="valueToSum">Ignored by the connectors; kept for callers that have one.</param>
    /// <param name="parameters">Integer or text values in the order the services should see them, or null.</param>
    /// <exception cref="ArgumentException"><paramref name="eventName"/> is null or empty.</exception>
    public static void Report(string eventName, float? valueToSum = null, OrderedDictionary<string, object?>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        RetireStaleController();
        _reportSent?.Invoke(eventName, valueToSum, parameters);
    }

    /// <summary>
    /// Sends "FirstLevelCompleted" unless this install has already sent it. The flag is stored before the event goes
    /// out. Call when a level ends (won or lost). With no controller running the call is refused with a warning and
    /// the flag stays unset, so a later run still sends the event.
    /// </summary>
    /// <exception cref="InvalidOperationException">No preferences store is bound.</exception>
    public static void ReportFirstLevelCompleted()
    {
        if (_firstLevelCompleted)
        {
            return;
        }

        RetireStaleController();
        if (!IsRunning)
        {
            EngineLog.Warning("Analytics: \"FirstLevelCompleted\" was reported before the analytics controller started; it is kept for a later report.");
            return;
        }

        _firstLevelCompleted = true;
        Report("FirstLevelCompleted");
    }

    /// <summary>Starts the controller (see the class summary).</summary>
    /// <exception cref="InvalidOperationException">No preferences store is bound.</exception>
    protected override void Awake()
    {
        RetireStaleController();
        if (_current is not null && !ReferenceEquals(_current, this))
        {
            EngineLog.Warning("Analytics: a second analytics controller woke on '" + SceneObject.Name + "'; it removes itself.");
            SceneObject.Destroy();
            return;
        }

        _current = this;

        // The game has one scene for the whole run, so nothing needs keeping across scene loads.
        _tarvelAnalyticsConnectors[SupportedAnalyticsTools.EngineAnalytics] = new QelEngineAnalyticsConnector(_engineAnalytics);
        _tarvelAnalyticsConnectors[SupportedAnalyticsTools.GameAnalytics] = new QelGameAnalyticsConnector(_gameAnalytics, _identity);
        Initialize();
    }

    /// <summary>Detaches the connectors when the controller is destroyed.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_current, this))
        {
            Retire();
            _current = null;
        }
    }

    private static bool IsAlive(QelAnalyticsController? controller) =>
        controller is not null && !controller.IsDestroyed &&
        ReferenceEquals(controller.SceneObject.Scene, EngineHost.Current?.Scene);

    /// <summary>Detaches the connectors of a controller whose host has gone away (or that was destroyed unnoticed).</summary>
    private static void RetireStaleController()
    {
        if (_current is not null && !IsAlive(_current))
        {
            _current.Retire();
            _current = null;
        }
    }

    private void Initialize()
    {
        // The first session owes "FirstOpen" whether or not it ever reaches the server; the debt is kept until the
        // event has been handed to the connectors, so an offline first launch sends it at the first start that does.
        if (_identity.IsFirstSession)
        {
            Preferences.SetInt(_firstOpenPendingKey, 1);
        }

        _log.Debug("Initializing the controller.");
        if (Preferences.HasKey(_legacyFirstLevelCompletedKey))
        {
            _log.Debug("Replacing facebook level completed key.");
            _firstLevelCompleted = true;
        }

        _controllerInitialized?.Invoke();

        // Queued after the connectors have started listening: when the GM client is ready already, the check runs
        // now and "FirstOpen" must find them; otherwise it waits behind the GameAnalytics start-up.
        var identity = _identity;
        identity.DoAfterReady(() =>
        {
            if (ReferenceEquals(_current, this) && Preferences.GetInt(_firstOpenPendingKey, 0) == 1)
            {
                Report("FirstOpen");
                Preferences.DeleteKey(_firstOpenPendingKey);
            }
        });
    }

    private void Retire()
    {
        foreach (var connector in _tarvelAnalyticsConnectors.Values)
        {
            connector.Detach();
        }
    }
}

using System.Collections;
using System.Globalization;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Platform;
using PodiumDash.Engine.Serialization;
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Settings;
using TarvelCoroutine;
using TarvelLog;
using TarvelUtils;
using static TarvelGM.QelGm;

namespace TarvelGM;

/// <summary>
/// One GM client: its state, its parts and the handshake with the GM server ("initialize"), run as a small state
/// machine with retries. Made by the composition root (or a test) for one engine host, with its transport, clock,
/// preferences store, scheduler and log; nothing of it is process-wide. The static front the game speaks
/// (<see cref="QelGm"/>, <see cref="QelGmControllerBase"/>'s statics, <see cref="QelGmIDFAController"/>) forwards to
/// the service of the host running on this thread (<see cref="Current"/>).
/// <para>
/// Two readiness notions: GM ready (<see cref="IsInitialized"/>: a player id is known; reports wait for it) and
/// controller ready (<see cref="IsControllerReady"/>: remote settings are known; the game's start waits only for
/// that, so it also starts offline).
/// </para>
/// Main thread of its host only. A request runs off the main thread; its answer is read by a routine on the frame
/// loop, so every state change and event happens there.
/// </summary>
public sealed class GmService : IDisposable
{
    private const string IsCustomBuildNumberUsageForcedKey = "IsCustomBuildNumberUsageForced";
    private const string CustomBuildNumberKey = "CustomBuildNumber";

    // Longest the frames on virtual time wait for one answer, in all, unless the options say otherwise: a healthy
    // server answers well within it, and a silent one holds the run up this long per request at most (the request
    // itself ends at its own time-out).
    private const long DefaultMaxAnswerWaitMs = 5000;

    // Latest instant a Unix millisecond count can name as a date.
    private static readonly long _maxServerTimeMs = (long)(DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;

    private readonly Action? _waitForAnswers;
    private readonly long _maxAnswerWaitMs;
    private readonly bool _reachabilityGiven;
    private readonly List<(Task Request, long SentAt)> _awaited = [];
    private readonly List<Task> _sent = [];
    private InitializationStatus _status;
    private bool _failedOnce;
    private Dictionary<string, object?> _parameters = new(StringComparer.Ordinal);
    private TimeSpan _serverClientTimeDiff;
    private DateTime _serverTime;
    private IGmTransport? _transport;
    private bool _ownsTransport;
    private int _generation;
    private bool _isControllerReady;
    private bool _disposed;

    /// <summary>Makes the client for <paramref name="options"/>' host and makes it the host's GM client.</summary>
    /// <exception cref="ArgumentException">The options name no host or no preferences store.</exception>
    public GmService(GmServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Host = options.Host ?? throw new ArgumentException("The GM client needs an engine host.", nameof(options));
        Preferences = options.Preferences ?? throw new ArgumentException("The GM client needs a preferences store.", nameof(options));
        _transport = options.Transport;
        TimeProvider = options.TimeProvider ?? TimeProvider.System;
        ApplicationInfo = options.ApplicationInfo ?? PlatformServices.ApplicationInfo;
        UrlOpener = options.UrlOpener ?? PlatformServices.UrlOpener;
        DeviceInfo = options.DeviceInfo ?? PlatformServices.DeviceInfo;
        LogOutput = new GmLogOutput(options.LogSink, options.DebugLogging);
        Routines = new KeyedRoutines(Host);
        Connection = new ConnectionWatcher(options.Reachability);
        _reachabilityGiven = options.Reachability is not null;
        TrackerUrl = options.TrackerUrl ?? GmSettings.DefaultTrackerUrl;
        IsOfflineMode = options.IsOfflineMode;
        StorePageUrl = options.StorePageUrl ?? string.Empty;
        SimulatePlatform = options.SimulatePlatform;
        Log = LogOutput.CreateLog("QelGm", DebugLevels.Debug);
        HelperLog = LogOutput.CreateLog("QelGmHelper", DebugLevels.Info);
        RemoteSettings = new QelGmRemoteSettings(this);
        Tracking = new IdfaState(this);
        _maxAnswerWaitMs = options.MaxAnswerWait is { } wait ? Math.Max(0, (long)wait.TotalMilliseconds) : DefaultMaxAnswerWaitMs;
        if (options.AnswersTakeNoTime)
        {
            _waitForAnswers = WaitForAnswers;
            Host.Systems.Add(LoopPhase.FrameStart, _waitForAnswers);
        }

        Host.Feature(static _ => new HostSlot()).Service = this;
    }

    /// <summary>
    /// The GM client of the host running on this thread, or null when it has none: the one accessor the static front
    /// (<see cref="QelGm"/> and the rest) asks.
    /// </summary>
    public static GmService? Current => EngineHost.Current is { } host ? For(host) : null;

    /// <summary>Raised once when the handshake succeeds, with the whole parsed answer and the merged game settings.</summary>
    public event Action<Dictionary<string, object?>, QelGmGameSettings>? Initialized;

    /// <summary>Raised when <see cref="Status"/> takes a new value.</summary>
    public event Action<InitializationStatus>? StatusChanged;

    /// <summary>Controller ready: the remote settings are known. Raised once per run.</summary>
    public event Action? ControllerReady;

    /// <summary>The application was paused (true) or resumed (false); not within the first physics step.</summary>
    public event Action<bool>? PauseStateChanged;

    /// <summary>The application gained (true) or lost (false) the focus; not within the first physics step.</summary>
    public event Action<bool>? FocusStateChanged;

    /// <summary>The application is quitting.</summary>
    public event Action? ApplicationQuit;

    /// <summary>The client is older than the server's minimum; raised at most once per run.</summary>
    public event Action? UpdateRequired;

    /// <summary>Live tuning changed the size the 3D view is drawn at (width, height in pixels).</summary>
    public event Action<int, int>? ResolutionChanged;

    /// <summary>Raised when a usable (non-zero) advertising id arrives.</summary>
    public event Action? AdvertisingIdReceived;

    /// <summary>The host the client lives on: its routines run there and its clocks measure play time.</summary>
    public EngineHost Host { get; }

    /// <summary>The preferences store every GM key lives in.</summary>
    public PreferencesStore Preferences { get; }

    /// <summary>The client's keyed routines and delayed calls (its own registry, on its host).</summary>
    public KeyedRoutines Routines { get; }

    /// <summary>The client's connectivity watcher (its own, polled on its routines).</summary>
    public ConnectionWatcher Connection { get; }

    /// <summary>Where every line of the client goes, with the secret key masked.</summary>
    public GmLogOutput LogOutput { get; }

    /// <summary>The application's name, version and platform.</summary>
    public IApplicationInfo ApplicationInfo { get; }

    /// <summary>Opens the store page.</summary>
    public IUrlOpener UrlOpener { get; }

    /// <summary>The device model and operating-system texts.</summary>
    public IDeviceInfo DeviceInfo { get; }

    /// <summary>The one-off reports and the session reporter; made when the controller wakes (null before).</summary>
    public QelGmReporting? Reporting { get; private set; }

    /// <summary>The live quality tuner; made when the controller wakes (null before).</summary>
    public QelGmLiveTune? LiveTune { get; private set; }

    /// <summary>The level-progress tracker; made when the controller wakes (null before).</summary>
    public QelGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The remote settings.</summary>
    public QelRemoteSettingsProvider RemoteSettings { get; }

    /// <summary>The tracking-authorisation state (never needed on the desktop).</summary>
    public IdfaState Tracking { get; }

    /// <summary>The player id from the server; 0 until the handshake succeeds.</summary>
    public long PlayerId { get; private set; }

    /// <summary>Where the handshake stands; starts at <see cref="InitializationStatus.NotStarted"/>.</summary>
    public InitializationStatus Status
    {
        get => _status;
        private set
        {
            if (_status == value)
            {
                return;
            }

            _status = value;
            GmEvents.Raise(StatusChanged, value, nameof(StatusChanged));
        }
    }

    /// <summary>The local game settings merged with the server's.</summary>
    public QelGmGameSettings GameSettings { get; private set; } = new();

    /// <summary>The parsed answer of the successful handshake (empty before).</summary>
    public IReadOnlyDictionary<string, object?> Parameters => _parameters;

    /// <summary>The server time as received (UTC); the default date until then.</summary>
    public DateTime ServerTime
    {
        get => _serverTime;
        private set
        {
            _serverTime = value;
            _serverClientTimeDiff = UtcNow - value;
            Log.Info("Server Time is set to " + ServerTimeNow.ToString("G", CultureInfo.InvariantCulture)
                + " Time Difference is " + _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The server's clock advanced by the local one once GM is ready; the local UTC time before.</summary>
    public DateTime ServerTimeNow => IsInitialized ? UtcNow - _serverClientTimeDiff : UtcNow;

    /// <summary>Base URL of the GM server; endpoints are this + "/" + name. Plain http only for loopback hosts.</summary>
    public string TrackerUrl { get; set; }

    /// <summary>Platform id sent from platforms other than the two phone platforms (the desktop).</summary>
    public int SimulatePlatform { get; set; }

    /// <summary>The client's logger ("QelGm", threshold Debug).</summary>
    public QelLog Log { get; }

    /// <summary>The answer reader's logger ("QelGmHelper", threshold Info).</summary>
    public QelLog HelperLog { get; }

    /// <summary>The identity the handshake runs with; set by <see cref="Initialize"/>.</summary>
    public QelGmConfig? Config { get; private set; }

    /// <summary>GM ready: the handshake succeeded and a player id is known.</summary>
    public bool IsInitialized => PlayerId != 0;

    /// <summary>
    /// This run is the install's first session: known from the start, before the identity is made (no
    /// "gmIsFirstTime" is stored yet) and after (<see cref="QelGmConfig.IsFirstSession"/>), online or not.
    /// </summary>
    public bool IsFirstSession => Config?.IsFirstSession ?? !Preferences.HasKey(QelGmConfig.IsFirstTimeKey);

    /// <summary>
    /// Skip the handshake altogether (a setting): <see cref="Initialize"/> then puts the remote settings straight into
    /// offline mode, so the game starts from the cache or the defaults and no request is ever sent.
    /// </summary>
    public bool IsOfflineMode { get; set; }

    /// <summary>The page <see cref="OpenStorePage"/> opens (http or https); empty opens nothing.</summary>
    public string StorePageUrl { get; set; }

    /// <summary>
    /// The HTTP transport every GM request goes through: the one given (which its giver closes), else the hardened
    /// desktop transport made on first use (closed with the client).
    /// </summary>
    public IGmTransport Transport
    {
        get
        {
            if (_transport is null)
            {
                _transport = new GmHttpTransport();
                _ownsTransport = true;
            }

            return _transport;
        }

        set
        {
            _transport = value ?? throw new ArgumentNullException(nameof(value));
            _ownsTransport = false;
        }
    }

    /// <summary>Where the client reads the UTC date and time from (dates of the install, server clock offset).</summary>
    public TimeProvider TimeProvider { get; }

    /// <summary>Requests sent and not yet answered (nor timed out). Any thread may read it.</summary>
    public int RequestsInFlight
    {
        get
        {
            // Counted from the requests themselves: once an answer can be seen, its request is no longer counted.
            lock (_sent)
            {
                _sent.RemoveAll(static t => t.IsCompleted);
                return _sent.Count;
            }
        }
    }

    /// <summary>Request time-outs, in whole seconds (tests shorten them).</summary>
    public GmTimeouts Timeouts { get; } = new();

    /// <summary>Controller ready: the remote settings are known (from the server, the cache, or absent).</summary>
    public bool IsControllerReady
    {
        get => _isControllerReady;
        internal set
        {
            if (_isControllerReady == value)
            {
                return;
            }

            _isControllerReady = value;
            GmEvents.Raise(ControllerReady, "Initialized");
        }
    }

    /// <summary>Where quality changes go: the 3D view's render scale. Null until the window sets it.</summary>
    public IGmRenderScaleTarget? RenderScaleTarget { get; set; }

    /// <summary>Preference "IsCustomBuildNumberUsageForced" (debug options only).</summary>
    public bool IsCustomBuildNumberUsageForced
    {
        get => Preferences.GetBool(IsCustomBuildNumberUsageForcedKey);
        set => Preferences.SetBool(IsCustomBuildNumberUsageForcedKey, value);
    }

    /// <summary>Preference "CustomBuildNumber" (debug options only).</summary>
    public float CustomBuildNumber
    {
        get => Preferences.GetFloat(CustomBuildNumberKey);
        set => Preferences.SetFloat(CustomBuildNumberKey, value);
    }

    /// <summary>The update check has run and found the client too old (at most once per run).</summary>
    internal bool UpdateChecked { get; set; }

    internal DateTime UtcNow => TimeProvider.GetUtcNow().UtcDateTime;

    /// <summary>The GM client of <paramref name="host"/>, or null when it has none. Main thread of the host only.</summary>
    public static GmService? For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Feature(static _ => new HostSlot()).Service is { _disposed: false } service ? service : null;
    }

    /// <summary>
    /// Starts (or restarts) the handshake with <paramref name="config"/>. Without a connection the status becomes
    /// <see cref="InitializationStatus.WaitingToConnectInternet"/> and the handshake starts when one comes. With the
    /// offline switch on, no game id or a refused server address, no handshake runs at all and the remote settings
    /// go offline at once (so the game still starts).
    /// </summary>
    public void Initialize(QelGmConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }

        Config = config;
        LogOutput.SetSecret(config.SecretKey);
        if (IsOfflineMode)
        {
            Log.Info("Offline mode: the GM handshake is skipped.", "Initialize");
            GoOffline();
            return;
        }

        if (config.GameId <= 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            GoOffline();
            return;
        }

        if (!GmUrlPolicy.IsAllowed(TrackerUrl, out var refusal))
        {
            Log.Error("GM server address refused: " + refusal + ". Running offline.", "Initialize");
            GoOffline();
            return;
        }

        // A server on this machine needs no network: a machine with loopback only (a container, a train) still reaches it.
        if (!_reachabilityGiven && !Connection.IsStarted && GmUrlPolicy.IsLoopback(TrackerUrl))
        {
            Connection.Source = LoopbackReachability.Instance;
        }

        Connection.Start(Routines);
        if (!Connection.HasConnection)
        {
            Status = InitializationStatus.WaitingToConnectInternet;
        }

        var generation = _generation;
        Connection.DoAfterConnectionAvailable(() =>
        {
            if (generation != _generation)
            {
                return;
            }

            Log.Debug("Initialization is started");
            Status = InitializationStatus.Initializing;
            Routines.StartCoroutine(InitializeRoutine());
        });
    }

    /// <summary>Calls the action now if GM is ready, else once when it becomes ready.</summary>
    public void DoAfterInitialized(Action<Dictionary<string, object?>, QelGmGameSettings> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action(_parameters, GameSettings);
            return;
        }

        void Once(Dictionary<string, object?> parameters, QelGmGameSettings settings)
        {
            Initialized -= Once;
            action(_parameters, GameSettings);
        }

        Initialized += Once;
    }

    /// <summary>Calls the action now if GM is ready, else once when it becomes ready.</summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>Calls the action now if the controller is ready, else once when it becomes ready.</summary>
    public void DoAfterControllerReady(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsControllerReady)
        {
            action();
            return;
        }

        void Once()
        {
            ControllerReady -= Once;
            if (IsControllerReady)
            {
                action();
            }
        }

        ControllerReady += Once;
    }

    /// <summary>Opens the game's store page (<see cref="StorePageUrl"/>) in the system browser.</summary>
    public void OpenStorePage()
    {
        if (string.IsNullOrWhiteSpace(StorePageUrl))
        {
            Log.Warning("No store page is configured.", "OpenStorePage");
            return;
        }

        UrlOpener.OpenUrl(StorePageUrl);
    }

    /// <summary>A new form holding the three fields every request starts with: clientApiVersion, secretKey, gameId.</summary>
    public GmForm CreateRequest() =>
        new GmForm()
            .AddField("clientApiVersion", ClientApiVersion)
            .AddField("secretKey", Config?.SecretKey ?? string.Empty)
            .AddField("gameId", Config?.GameId ?? 0);

    /// <summary>Parses a server answer (see <see cref="QelGmHelper.GetServerResult"/>), logging through this client.</summary>
    public bool GetServerResult(string? response, out Dictionary<string, object?>? result) =>
        QelGmHelper.GetServerResult(response, out result, HelperLog);

    /// <summary>Starts a POST of <paramref name="form"/> to the tracker endpoint <paramref name="endpoint"/> ("updateSessionData").</summary>
    /// <param name="timeoutSeconds">Whole seconds of real time; 0 or less uses the transport's cap.</param>
    public Task<GmResponse> Post(string endpoint, GmForm form, int timeoutSeconds) =>
        Send(TrackerUrl + "/" + endpoint, form, timeoutSeconds);

    /// <summary>
    /// Closes the transport at exit: requests still in flight end as transport failures. A later request would make
    /// a new transport.
    /// </summary>
    public void CloseTransport()
    {
        (_transport as IDisposable)?.Dispose();
        _transport = null;
    }

    /// <summary>
    /// Ends the client: its parts stop acting, pending retries and answers are ignored, its routines stop, a
    /// transport it made closes, and the host no longer has a GM client.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _generation++;
        if (_waitForAnswers is not null)
        {
            Host.Systems.Remove(LoopPhase.FrameStart, _waitForAnswers);
        }

        DetachPipelines();
        (RemoteSettings as QelGmRemoteSettings)?.Detach();
        Tracking.Dispose();
        foreach (var key in Routines.Coroutines.Keys.ToList())
        {
            Routines.StopCoroutine(key);
        }

        if (_ownsTransport)
        {
            CloseTransport();
        }

        var slot = Host.Feature(static _ => new HostSlot());
        if (ReferenceEquals(slot.Service, this))
        {
            slot.Service = null;
        }
    }

    /// <summary>Sets the local game settings the server's are merged into (the controller, at wake).</summary>
    internal void Construct(QelGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        GameSettings = gameSettings;

        // Each part subscribes its own handlers here, so at GM ready they run in this order (after the remote settings).
        DetachPipelines();
        Reporting = new QelGmReporting(this);
        LiveTune = new QelGmLiveTune(this);
        PlayerProgress = new QelGmPlayerProgress(this, gameSettings.PersistentProgressEnabled);
    }

    internal void RaisePauseStateChanged(bool paused) => GmEvents.Raise(PauseStateChanged, paused, nameof(PauseStateChanged));

    internal void RaiseFocusStateChanged(bool focused) => GmEvents.Raise(FocusStateChanged, focused, nameof(FocusStateChanged));

    internal void RaiseApplicationQuit() => GmEvents.Raise(ApplicationQuit, nameof(ApplicationQuit));

    internal void RaiseUpdateRequired() => GmEvents.Raise(UpdateRequired, nameof(UpdateRequired));

    internal void RaiseResolutionChanged(int width, int height) => GmEvents.Raise(ResolutionChanged, width, height, nameof(ResolutionChanged));

    internal void RaiseAdvertisingIdReceived() => GmEvents.Raise(AdvertisingIdReceived, nameof(AdvertisingIdReceived));

    /// <summary>Runs <paramref name="action"/> once, after <paramref name="seconds"/> of real time, unless the client has ended by then.</summary>
    internal void DoAfterGivenTime(float seconds, Action action)
    {
        var generation = _generation;
        Routines.DoAfterGivenTime(seconds, () =>
        {
            if (generation == _generation)
            {
                action();
            }
        });
    }

    /// <summary>Posts through the transport, counting the request while it is in flight.</summary>
    private Task<GmResponse> Send(string url, GmForm form, int timeoutSeconds)
    {
        var request = Transport.PostAsync(url, form, timeoutSeconds);
        lock (_sent)
        {
            _sent.RemoveAll(static t => t.IsCompleted);
            _sent.Add(request);
        }
        if (_waitForAnswers is not null)
        {
            _awaited.Add((request, Environment.TickCount64));
        }

        return request;
    }

    /// <summary>
    /// At the start of a frame on virtual time, waits in real time until every request in flight has its answer, so a
    /// request takes no game time and the run does the same whatever the network's speed. A request whose answer takes
    /// longer than five seconds of real time is waited for no more (it goes on and ends at its own time-out), so a
    /// silent server cannot hold a run up for long.
    /// </summary>
    private void WaitForAnswers()
    {
        for (var i = _awaited.Count - 1; i >= 0; i--)
        {
            var (request, sentAt) = _awaited[i];
            var remaining = sentAt + _maxAnswerWaitMs - Environment.TickCount64;
            if (!request.IsCompleted && remaining > 0)
            {
                try
                {
                    request.Wait((int)remaining);
                }
#pragma warning disable CA1031 // the request's own routine reads its failure; here only its end counts
                catch (AggregateException)
                {
                }
#pragma warning restore CA1031
            }

            _awaited.RemoveAt(i);
        }
    }

    /// <summary>Drops the reporting parts (their handlers and timers stop acting).</summary>
    private void DetachPipelines()
    {
        Reporting?.Dispose();
        LiveTune?.Detach();
        PlayerProgress?.Dispose();
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
    }

    private void GoOffline() => ((QelGmRemoteSettings)RemoteSettings).EnterOfflineMode();

    private IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }

        var config = Config!;
        var generation = _generation;
        Log.Debug(string.Format(
            CultureInfo.InvariantCulture,
            "Initialize: \nGameId: {0}\nPlatformId: {1}\nDeviceId: {2}\nAdvertisingId: {3}\nUserAge: {4}\nLanguage: {5}\nDeviceModel: {6}\nDeviceOs: {7}",
            config.GameId,
            config.PlatformId,
            GmRedact.Id(config.DeviceId),
            GmRedact.Id(config.AdvertisingId),
            config.UserAge,
            config.Language,
            config.DeviceModel,
            config.DeviceOs));

        var form = CreateInitializeRequest(config, out var advertisingIdIncluded);
        Log.Debug("Sending INITIALIZATION request to server: " + TrackerUrl);
        var timeout = Timeouts.Initialize;
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = Timeouts.InitializeRetry;
        }

        var request = Send(TrackerUrl + "/initialize", form, timeout);
        yield return request;

        if (generation != _generation)
        {
            yield break;
        }

        var response = request.IsCompletedSuccessfully ? request.Result : GmResponse.TransportFailure("the transport failed");
        Log.Debug("Received initialization response.");
        HandleResponse(config, response, advertisingIdIncluded);
    }

    private GmForm CreateInitializeRequest(QelGmConfig config, out bool advertisingIdIncluded)
    {
        var form = CreateRequest()
            .AddField("platform", config.PlatformId)
            .AddField("environment", (int)config.Environment)
            .AddField("deviceId", config.DeviceId)
            .AddField("userAge", config.UserAge)
            .AddField("lang", config.Language)
            .AddField("deviceModel", config.DeviceModel)
            .AddField("deviceOs", config.DeviceOs)
            .AddField("clientVersion", config.ClientVersion);
        var advertisingId = config.AdvertisingId;
        advertisingIdIncluded = !string.IsNullOrEmpty(advertisingId);
        if (advertisingIdIncluded)
        {
            form.AddField("advertiserId", advertisingId);
        }

        return form
            .AddField("refSource", config.GetNonEmptyRefSource())
            .AddField("adjustId", QelGmConfig.NotIntegrated);
    }

    private void HandleResponse(QelGmConfig config, GmResponse response, bool advertisingIdIncluded)
    {
        string? problem = null;
        try
        {
            if (response.Code == 200 && GetServerResult(response.Text, out var parameters))
            {
                if (TryReadAnswer(parameters!, out var answer, out problem))
                {
                    Accept(config, parameters!, answer, advertisingIdIncluded);
                    return;
                }
            }
        }
#pragma warning disable CA1031 // whatever goes wrong while taking the answer, the attempt fails and is retried
        catch (Exception ex)
        {
            if (Status == InitializationStatus.Initialized)
            {
                LogOutput.Exception(ex);
                return;
            }

            problem = "the answer could not be taken: " + ex.GetType().Name + ": " + ex.Message;
            PlayerId = 0;
        }
#pragma warning restore CA1031

        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            response.Code,
            string.IsNullOrEmpty(problem) ? response.Error : problem,
            LogOutput.Body(response.Text)));
        OnInitializationFailed();
    }

    /// <summary>
    /// Reads the members of a successful-looking answer. An answer the server could not have meant (no or an
    /// ill-typed player id, an A/B id without a readable group, game settings or remote settings that are not the
    /// text of a JSON object, a server time out of the date range) is refused with a reason, so the attempt counts
    /// as failed rather than leaving the client half set up.
    /// </summary>
    private static bool TryReadAnswer(Dictionary<string, object?> parameters, out HandshakeAnswer answer, out string? problem)
    {
        answer = default;
        if (!parameters.TryGetValue(PlayerIdKey, out var playerIdValue) || playerIdValue is not long playerId || playerId == 0)
        {
            problem = "malformed answer: \"playerId\" is missing, 0 or not a whole number";
            return false;
        }

        int? abTestId = null;
        var abTestGroup = 0;
        if (parameters.TryGetValue(AbTestIdKey, out var abTestIdValue))
        {
            if (!JsonReader.TryToInt32General(abTestIdValue, out var id)
                || !parameters.TryGetValue(AbTestGroupKey, out var groupValue)
                || !JsonReader.TryToInt32General(groupValue, out abTestGroup))
            {
                problem = "malformed answer: \"abTestId\" or \"abTestGroup\" is missing or not a number";
                return false;
            }

            abTestId = id;
        }

        if (!parameters.TryGetValue(GameSettingsKey, out var gameSettingsValue) || gameSettingsValue is not string gameSettingsText)
        {
            problem = "malformed answer: \"gameSettings\" is missing or not a text";
            return false;
        }

        QelGmGameSettings gameSettings;
        try
        {
            gameSettings = QelGmGameSettings.FromJson(gameSettingsText);
        }
        catch (FormatException ex)
        {
            problem = "malformed answer: \"gameSettings\" is not a game-settings document (" + ex.Message + ")";
            return false;
        }

        DateTime? serverTime = null;
        if (parameters.TryGetValue(ServerTimeKey, out var serverTimeValue))
        {
            if (serverTimeValue is not long milliseconds || milliseconds > _maxServerTimeMs)
            {
                problem = "malformed answer: \"serverTime\" is not a whole number of milliseconds in the date range";
                return false;
            }

            serverTime = DateTimeExtensions.FromUnixTimestamp(milliseconds);
        }

        if (parameters.TryGetValue(QelGmRemoteSettings.RemoteSettingsKey, out var settingsValue)
            && (settingsValue is not string settingsText || JsonReader.Parse(settingsText) is not Dictionary<string, object?>))
        {
            problem = "malformed answer: \"settings\" is not the text of a JSON object";
            return false;
        }

        answer = new HandshakeAnswer(playerId, abTestId, abTestGroup, gameSettings, serverTime);
        problem = null;
        return true;
    }

    private void Accept(QelGmConfig config, Dictionary<string, object?> parameters, HandshakeAnswer answer, bool advertisingIdIncluded)
    {
        _parameters = parameters;
        PlayerId = answer.PlayerId;
        if (answer.AbTestId is { } abTestId)
        {
            config.AbTestId = abTestId;
            config.AbTestGroup = answer.AbTestGroup;
        }

        if (advertisingIdIncluded)
        {
            config.IsAdvertisingIdUpdated = true;
        }

        GameSettings.CopyFrom(answer.GameSettings);
        if (answer.ServerTime is { } serverTime)
        {
            ServerTime = serverTime;
        }

        GmEvents.Raise(Initialized, _parameters, GameSettings, nameof(Initialized));
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + GmRedact.Id(PlayerId), "InitializeRoutine");
    }

    private void OnInitializationFailed()
    {
        _failedOnce = true;
        DoAfterGivenTime(RetryIntervalInSeconds, () =>
        {
            if (Config is { } config)
            {
                Initialize(config);
            }
        });
        Status = InitializationStatus.Failed;
    }

    /// <summary>A server on this machine is always reachable.</summary>
    private sealed class LoopbackReachability : INetworkReachabilitySource
    {
        public static readonly LoopbackReachability Instance = new();

        public TarvelUtils.NetworkReachability Reachability => TarvelUtils.NetworkReachability.ViaLocalAreaNetwork;
    }

    /// <summary>Where a host keeps its GM client (one per host, among the host's own features).</summary>
    private sealed class HostSlot
    {
        public GmService? Service { get; set; }
    }

    private readonly record struct HandshakeAnswer(
        long PlayerId,
        int? AbTestId,
        int AbTestGroup,
        QelGmGameSettings GameSettings,
        DateTime? ServerTime);
}

/// <summary>What a <see cref="GmService"/> is made with. Host and preferences are required; the rest has defaults.</summary>
public sealed class GmServiceOptions
{
    /// <summary>The engine host the client lives on.</summary>
    public EngineHost? Host { get; init; }

    /// <summary>The preferences store the client's keys live in.</summary>
    public PreferencesStore? Preferences { get; init; }

    /// <summary>The HTTP transport; the hardened desktop transport when null.</summary>
    public IGmTransport? Transport { get; init; }

    /// <summary>The UTC clock; the system clock when null.</summary>
    public TimeProvider? TimeProvider { get; init; }

    /// <summary>Where reachability comes from; the platform's when null.</summary>
    public INetworkReachabilitySource? Reachability { get; init; }

    /// <summary>The application's name, version and platform; the platform's when null.</summary>
    public IApplicationInfo? ApplicationInfo { get; init; }

    /// <summary>Opens the store page; the platform's when null.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Device model and operating system; the platform's when null.</summary>
    public IDeviceInfo? DeviceInfo { get; init; }

    /// <summary>Where the client's lines go; the engine log when null.</summary>
    public ILogSink? LogSink { get; init; }

    /// <summary>The client's own debug-log switch; null follows <see cref="QelLog.IsDebugModeOn"/>.</summary>
    public bool? DebugLogging { get; init; }

    /// <summary>Base URL of the GM server; the default tracker when null.</summary>
    public string? TrackerUrl { get; init; }

    /// <summary>Skip the handshake altogether.</summary>
    public bool IsOfflineMode { get; init; }

    /// <summary>The page the update popup opens.</summary>
    public string? StorePageUrl { get; init; }

    /// <summary>Platform id sent from the desktop.</summary>
    public int SimulatePlatform { get; init; }

    /// <summary>
    /// For a host on virtual time (headless): each frame first waits, in real time, for the answers of the requests
    /// in flight, so a request takes no game time and a run does the same whatever the network's speed. Never for a
    /// window, whose frames must not stall; only with a transport that answers off the main thread (the HTTP one),
    /// since the wait blocks it.
    /// </summary>
    public bool AnswersTakeNoTime { get; init; }

    /// <summary>
    /// With <see cref="AnswersTakeNoTime"/>: the longest real time the frames wait for one answer; null is five
    /// seconds. A test that must not depend on the machine's speed waits longer.
    /// </summary>
    public TimeSpan? MaxAnswerWait { get; init; }
}

/// <summary>A GM client's request time-outs, in whole seconds.</summary>
public sealed class GmTimeouts
{
    /// <summary>The first handshake attempt.</summary>
    public int Initialize { get; set; } = 5;

    /// <summary>Every handshake attempt after a failure.</summary>
    public int InitializeRetry { get; set; } = 10;

    /// <summary>Session data and its confirmation.</summary>
    public int Session { get; set; } = 10;

    /// <summary>Progress records.</summary>
    public int Progress { get; set; } = 30;

    /// <summary>A payment.</summary>
    public int Payment { get; set; } = 30;

    /// <summary>Push, A/B and advertiser-id reports.</summary>
    public int Report { get; set; } = 10;

    /// <summary>The performance report (0: the transport's cap).</summary>
    public int Performance { get; set; }
}

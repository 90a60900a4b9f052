using System.Collections;
using System.Globalization;
using PodiumDash.Engine.Platform;
using PodiumDash.Engine.Serialization;
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Settings;
using TarvelCoroutine;
using TarvelLog;
using TarvelUtils;

namespace TarvelGM;

/// <summary>
/// The GM client's front: owns its parts and runs the start-up handshake with the GM server ("initialize") as a
/// small state machine with retries. Two readiness notions: GM ready (<see cref="IsInitialized"/>: a player id is
/// known; reports wait for it) and controller ready (<see cref="QelGmControllerBase.IsInitialized"/>: remote
/// settings are known; the game's start waits only for that, so it also starts offline).
/// <para>
/// Main thread only. The request runs off the main thread; its answer is read by the handshake routine on the
/// frame loop, so every state change and event happens there.
/// </para>
/// </summary>
public static class QelGm
{
    /// <summary>Sent as "clientApiVersion" in every request.</summary>
    public const double ClientApiVersion = 1.2;

    /// <summary>Seconds of real time before a new handshake after a failure.</summary>
    public const int RetryIntervalInSeconds = 10;

    /// <summary>Answer member holding the server's game settings (a JSON text).</summary>
    public const string GameSettingsKey = "gameSettings";

    /// <summary>Answer member holding the server time (Unix milliseconds).</summary>
    public const string ServerTimeKey = "serverTime";

    internal const string PlayerIdKey = "playerId";
    internal const string AbTestIdKey = "abTestId";
    internal const string AbTestGroupKey = "abTestGroup";

    // Latest instant a Unix millisecond count can name as a date.
    private static readonly long _maxServerTimeMs = (long)(DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;

    private static InitializationStatus _status;
    private static bool _failedOnce;
    private static Dictionary<string, object?> _parameters = new(StringComparer.Ordinal);
    private static TimeSpan _serverClientTimeDiff;
    private static DateTime _serverTime;
    private static QelRemoteSettingsProvider? _remoteSettings;
    private static IGmTransport? _transport;
    private static int _generation;

    /// <summary>Where the handshake stands.</summary>
    public enum InitializationStatus
    {
        Failed = -1,
        NotStarted = 0,
        Initializing = 1,
        RetryingToSolveConnectionProblems = 2,
        WaitingToConnectInternet = 3,
        Initialized = 5,
    }

    /// <summary>Raised once when the handshake succeeds, with the whole parsed answer and the merged game settings.</summary>
    public static event Action<Dictionary<string, object?>, QelGmGameSettings>? Initialized;

    /// <summary>Raised when <see cref="Status"/> takes a new value.</summary>
    public static event Action<InitializationStatus>? StatusChanged;

    /// <summary>The one-off reports and the session reporter; made when the controller wakes (null before).</summary>
    public static QelGmReporting? Reporting { get; private set; }

    /// <summary>The live quality tuner; made when the controller wakes (null before).</summary>
    public static QelGmLiveTune? LiveTune { get; private set; }

    /// <summary>The level-progress tracker; made when the controller wakes (null before).</summary>
    public static QelGmPlayerProgress? PlayerProgress { get; private set; }

    /// <summary>The remote settings; made on first use.</summary>
    public static QelRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new QelGmRemoteSettings();

    /// <summary>The player id from the server; 0 until the handshake succeeds.</summary>
    public static long PlayerId { get; private set; }

    /// <summary>Where the handshake stands; starts at <see cref="InitializationStatus.NotStarted"/>.</summary>
    public static InitializationStatus Status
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
    public static QelGmGameSettings GameSettings { get; private set; } = new();

    /// <summary>The parsed answer of the successful handshake (empty before).</summary>
    public static IReadOnlyDictionary<string, object?> Parameters => _parameters;

    /// <summary>The server time as received (UTC); the default date until then.</summary>
    public static DateTime ServerTime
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
    public static DateTime ServerTimeNow => IsInitialized ? UtcNow - _serverClientTimeDiff : UtcNow;

    /// <summary>Base URL of the GM server; endpoints are this + "/" + name. Plain http only for loopback hosts.</summary>
    public static string QelGmTrackerUrl { get; set; } = GmSettings.DefaultTrackerUrl;

    /// <summary>Platform id sent from platforms other than the two phone platforms (the desktop).</summary>
    public static int SimulatePlatform { get; set; }

    /// <summary>The facade's logger ("QelGm", threshold Debug).</summary>
    public static QelLog Log { get; } = new("QelGm", DebugLevels.Debug);

    /// <summary>The identity the handshake runs with; set by <see cref="Initialize"/>.</summary>
    public static QelGmConfig? Config { get; private set; }

    /// <summary>GM ready: the handshake succeeded and a player id is known.</summary>
    public static bool IsInitialized => PlayerId != 0;

    /// <summary>
    /// Skip the handshake altogether (a setting): <see cref="Initialize"/> then puts the remote settings straight into
    /// offline mode, so the game starts from the cache or the defaults and no request is ever sent.
    /// </summary>
    public static bool IsOfflineMode { get; set; }

    /// <summary>The page <see cref="OpenStorePage"/> opens (http or https); empty opens nothing.</summary>
    public static string StorePageUrl { get; set; } = string.Empty;

    /// <summary>
    /// The HTTP transport every GM request goes through. Made on first use (the hardened desktop transport); set it
    /// before the controller wakes to use another (custom trust roots, a test transport).
    /// </summary>
    public static IGmTransport Transport
    {
        get => _transport ??= new GmHttpTransport();
        set => _transport = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where the client reads the UTC date and time from (dates of the install, server clock offset).</summary>
    public static TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Time-out of the first handshake attempt, in whole seconds.</summary>
    internal static int InitializeTimeoutSeconds { get; set; } = 5;

    /// <summary>Time-out of every handshake attempt after a failure, in whole seconds.</summary>
    internal static int RetryTimeoutSeconds { get; set; } = 10;

    internal static DateTime UtcNow => TimeProvider.GetUtcNow().UtcDateTime;

    /// <summary>
    /// Starts (or restarts) the handshake with <paramref name="config"/>. Without a connection the status becomes
    /// <see cref="InitializationStatus.WaitingToConnectInternet"/> and the handshake starts when one comes. With the
    /// offline switch on, no game id or a refused server address, no handshake runs at all and the remote settings
    /// go offline at once (so the game still starts). Needs a running engine host.
    /// </summary>
    public static void Initialize(QelGmConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }

        Config = config;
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

        if (!GmUrlPolicy.IsAllowed(QelGmTrackerUrl, out var refusal))
        {
            Log.Error("GM server address refused: " + refusal + ". Running offline.", "Initialize");
            GoOffline();
            return;
        }

        InternetConnectionController.Initialize();
        if (!InternetConnectionController.HasConnection)
        {
            Status = InitializationStatus.WaitingToConnectInternet;
        }

        var generation = _generation;
        InternetConnectionController.DoAfterConnectionAvailable(() =>
        {
            if (generation != _generation)
            {
                return;
            }

            Log.Debug("Initialization is started");
            Status = InitializationStatus.Initializing;
            CoroutineController.StartCoroutine(InitializeRoutine());
        });
    }

    /// <summary>Calls the action now if GM is ready, else once when it becomes ready.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, QelGmGameSettings> action)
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
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        DoAfterInitialized((_, _) => action());
    }

    /// <summary>Opens the game's store page (<see cref="StorePageUrl"/>) in the system browser.</summary>
    public static void OpenStorePage()
    {
        if (string.IsNullOrWhiteSpace(StorePageUrl))
        {
            Log.Warning("No store page is configured.", "OpenStorePage");
            return;
        }

        PlatformServices.UrlOpener.OpenUrl(StorePageUrl);
    }

    /// <summary>A new form holding the three fields every request starts with: clientApiVersion, secretKey, gameId.</summary>
    public static GmForm CreateRequest() =>
        new GmForm()
            .AddField("clientApiVersion", ClientApiVersion)
            .AddField("secretKey", Config?.SecretKey ?? string.Empty)
            .AddField("gameId", Config?.GameId ?? 0);

    /// <summary>
    /// Closes the transport at exit: requests still in flight end as transport failures. A later request would make
    /// a new transport.
    /// </summary>
    public static void CloseTransport()
    {
        (_transport as IDisposable)?.Dispose();
        _transport = null;
    }

    /// <summary>Sets the local game settings the server's are merged into (the controller, at wake).</summary>
    internal static void Construct(QelGmGameSettings gameSettings)
    {
        ArgumentNullException.ThrowIfNull(gameSettings);
        GameSettings = gameSettings;

        // Each part subscribes its own handlers here, so at GM ready they run in this order (after the remote settings).
        DetachPipelines();
        Reporting = new QelGmReporting();
        LiveTune = new QelGmLiveTune();
        PlayerProgress = new QelGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Drops the reporting parts (their handlers and timers stop acting).</summary>
    private static void DetachPipelines()
    {
        Reporting?.Dispose();
        LiveTune?.Detach();
        PlayerProgress?.Dispose();
        Reporting = null;
        LiveTune = null;
        PlayerProgress = null;
    }

    /// <summary>Forgets every state, listener and setting (tests); a pending retry or answer of before is ignored.</summary>
    internal static void ResetForTests()
    {
        _generation++;
        DetachPipelines();
        QelGmSessionReporting.RequestTimeoutSeconds = 10;
        QelGmPlayerProgress.RequestTimeoutSeconds = 30;
        QelGmReporting.PaymentTimeoutSeconds = 30;
        QelGmReporting.RequestTimeoutSeconds = 10;
        QelGmLiveTune.PerformanceTimeoutSeconds = 0;
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = new Dictionary<string, object?>(StringComparer.Ordinal);
        _serverClientTimeDiff = TimeSpan.Zero;
        _serverTime = default;
        PlayerId = 0;
        Config = null;
        GameSettings = new QelGmGameSettings();
        Initialized = null;
        StatusChanged = null;
        (_remoteSettings as QelGmRemoteSettings)?.Detach();
        _remoteSettings = null;
        QelGmRemoteSettings.ClearSettings();
        _transport = null;
        IsOfflineMode = false;
        StorePageUrl = string.Empty;
        QelGmTrackerUrl = GmSettings.DefaultTrackerUrl;
        SimulatePlatform = 0;
        TimeProvider = TimeProvider.System;
        InitializeTimeoutSeconds = 5;
        RetryTimeoutSeconds = 10;
        QelGmConfig.ResetEvents();
        QelGmControllerBase.ResetStatics();
        QelGmIDFAController.ResetForTests();
    }

    private static void GoOffline() => ((QelGmRemoteSettings)RemoteSettings).EnterOfflineMode();

    private static IEnumerator InitializeRoutine()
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
        Log.Debug("Sending INITIALIZATION request to server: " + QelGmTrackerUrl);
        var timeout = InitializeTimeoutSeconds;
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = RetryTimeoutSeconds;
        }

        var request = Transport.PostAsync(QelGmTrackerUrl + "/initialize", form, timeout);
        yield return request;

        if (generation != _generation)
        {
            yield break;
        }

        var response = request.IsCompletedSuccessfully ? request.Result : GmResponse.TransportFailure("the transport failed");
        Log.Debug("Received initialization response.");
        HandleResponse(config, response, advertisingIdIncluded);
    }

    private static GmForm CreateInitializeRequest(QelGmConfig config, out bool advertisingIdIncluded)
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

    private static void HandleResponse(QelGmConfig config, GmResponse response, bool advertisingIdIncluded)
    {
        string? problem = null;
        try
        {
            if (response.Code == 200 && QelGmHelper.GetServerResult(response.Text, out var parameters))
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
                PodiumDash.Engine.Logging.EngineLog.Exception(ex);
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
            GmRedact.Body(response.Text)));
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

    private static void Accept(QelGmConfig config, Dictionary<string, object?> parameters, HandshakeAnswer answer, bool advertisingIdIncluded)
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

    private static void OnInitializationFailed()
    {
        _failedOnce = true;
        var generation = _generation;
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () =>
        {
            if (generation == _generation && Config is { } config)
            {
                Initialize(config);
            }
        });
        Status = InitializationStatus.Failed;
    }

    private readonly record struct HandshakeAnswer(
        long PlayerId,
        int? AbTestId,
        int AbTestGroup,
        QelGmGameSettings GameSettings,
        DateTime? ServerTime);
}

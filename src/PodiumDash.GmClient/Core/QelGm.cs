using PodiumDash.GmClient.Http;
using TarvelLog;

namespace TarvelGM;

/// <summary>
/// The GM client's static front: every member forwards to the GM client of the host running on this thread
/// (<see cref="Service"/>, made by the composition root). Reads give their "not ready" value when the host has no
/// client; anything that acts or subscribes needs one. Main thread only.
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
    public static event Action<Dictionary<string, object?>, QelGmGameSettings>? Initialized
    {
        add => Service.Initialized += value;
        remove => Current?.Initialized -= value;
    }

    /// <summary>Raised when <see cref="Status"/> takes a new value.</summary>
    public static event Action<InitializationStatus>? StatusChanged
    {
        add => Service.StatusChanged += value;
        remove => Current?.StatusChanged -= value;
    }

    /// <summary>The GM client of the host running on this thread.</summary>
    /// <exception cref="InvalidOperationException">The running host has no GM client.</exception>
    public static GmService Service =>
        GmService.Current ?? throw new InvalidOperationException("No GM client runs on this host: the composition root makes one (GmService).");

    /// <summary>The one-off reports and the session reporter; null before the controller wakes.</summary>
    public static QelGmReporting? Reporting => Current?.Reporting;

    /// <summary>The live quality tuner; null before the controller wakes.</summary>
    public static QelGmLiveTune? LiveTune => Current?.LiveTune;

    /// <summary>The level-progress tracker; null before the controller wakes.</summary>
    public static QelGmPlayerProgress? PlayerProgress => Current?.PlayerProgress;

    /// <summary>The remote settings.</summary>
    public static QelRemoteSettingsProvider RemoteSettings => Service.RemoteSettings;

    /// <summary>The player id from the server; 0 until the handshake succeeds (or with no client).</summary>
    public static long PlayerId => Current?.PlayerId ?? 0;

    /// <summary>Where the handshake stands.</summary>
    public static InitializationStatus Status => Current?.Status ?? InitializationStatus.NotStarted;

    /// <summary>The local game settings merged with the server's.</summary>
    public static QelGmGameSettings GameSettings => Service.GameSettings;

    /// <summary>The parsed answer of the successful handshake (empty before).</summary>
    public static IReadOnlyDictionary<string, object?> Parameters => Service.Parameters;

    /// <summary>The server time as received (UTC); the default date until then.</summary>
    public static DateTime ServerTime => Current?.ServerTime ?? default;

    /// <summary>The server's clock advanced by the local one once GM is ready; the local UTC time before.</summary>
    public static DateTime ServerTimeNow => Service.ServerTimeNow;

    /// <summary>Base URL of the GM server.</summary>
    public static string QelGmTrackerUrl
    {
        get => Service.TrackerUrl;
        set => Service.TrackerUrl = value;
    }

    /// <summary>Platform id sent from platforms other than the two phone platforms (the desktop).</summary>
    public static int SimulatePlatform
    {
        get => Service.SimulatePlatform;
        set => Service.SimulatePlatform = value;
    }

    /// <summary>The client's logger ("QelGm", threshold Debug).</summary>
    public static QelLog Log => Service.Log;

    /// <summary>The identity the handshake runs with; null before the handshake starts (or with no client).</summary>
    public static QelGmConfig? Config => Current?.Config;

    /// <summary>GM ready: the handshake succeeded and a player id is known.</summary>
    public static bool IsInitialized => Current?.IsInitialized ?? false;

    /// <summary>Skip the handshake altogether (a setting).</summary>
    public static bool IsOfflineMode
    {
        get => Service.IsOfflineMode;
        set => Service.IsOfflineMode = value;
    }

    /// <summary>The page <see cref="OpenStorePage"/> opens (http or https); empty opens nothing.</summary>
    public static string StorePageUrl
    {
        get => Service.StorePageUrl;
        set => Service.StorePageUrl = value;
    }

    /// <summary>The HTTP transport every GM request goes through.</summary>
    public static IGmTransport Transport
    {
        get => Service.Transport;
        set => Service.Transport = value;
    }

    private static GmService? Current => GmService.Current;

    /// <summary>Starts (or restarts) the handshake with <paramref name="config"/> (see <see cref="GmService.Initialize"/>).</summary>
    public static void Initialize(QelGmConfig config) => Service.Initialize(config);

    /// <summary>Calls the action now if GM is ready, else once when it becomes ready.</summary>
    public static void DoAfterInitialized(Action<Dictionary<string, object?>, QelGmGameSettings> action) => Service.DoAfterInitialized(action);

    /// <summary>Calls the action now if GM is ready, else once when it becomes ready.</summary>
    public static void DoAfterInitialized(Action action) => Service.DoAfterInitialized(action);

    /// <summary>Opens the game's store page in the system browser.</summary>
    public static void OpenStorePage() => Service.OpenStorePage();

    /// <summary>A new form holding the three fields every request starts with: clientApiVersion, secretKey, gameId.</summary>
    public static GmForm CreateRequest() => Service.CreateRequest();

    /// <summary>Closes the transport at exit (nothing with no client).</summary>
    public static void CloseTransport() => Current?.CloseTransport();
}

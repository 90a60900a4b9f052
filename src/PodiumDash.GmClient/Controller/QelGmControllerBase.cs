using System.Globalization;
using PodiumDash.Engine.Platform;
using PodiumDash.Engine.Storage;
using TarvelCoroutine;
using TarvelLog;
using TarvelUtils;

namespace TarvelGM;

/// <summary>
/// The scene component that brings the GM client to life and tells the game when it may start.
/// <list type="bullet">
/// <item>Construction: makes <see cref="IdfaAuthenticationOnInitialize"/>, and with it the remote settings.</item>
/// <item>Wake (<see cref="OnAwake"/>, once): the first-frame guard (one physics step), the connectivity watcher, the
/// GM transport, the local game settings.</item>
/// <item>Start (once, before the first frame): the identity, then the handshake. Configure the component
/// (<see cref="Configure"/>) before it starts.</item>
/// <item>Ready (<see cref="IsInitialized"/>, <see cref="Initialized"/>): when the remote settings are known, from
/// the server, the cache, or known to be absent, so the game also starts offline. Then the tracking authorisation
/// (answered at once on the desktop) and the update check.</item>
/// <item>Pause, focus and quit are forwarded as static events (pause and focus not within the first physics step).</item>
/// </list>
/// Subclasses may extend the overridable handlers; they must call the base. Main thread only.
/// </summary>
public abstract class QelGmControllerBase : SingletonBehaviour<QelGmControllerBase>
{
    private const string IsCustomBuildNumberUsageForcedKey = "IsCustomBuildNumberUsageForced";
    private const string CustomBuildNumberKey = "CustomBuildNumber";

    private static bool _isInitialized;
    private static bool _updateChecked;

    private int _gameId;
    private string _secretKey = string.Empty;
    private GameSettings _gameSettings = new();
    private bool _firstFrame;
    private bool _awoken;
    private Action<int>? _onQualitySettingsApplied;

    /// <summary>Makes the remote switch for the tracking flow (and thereby the remote settings provider).</summary>
    protected QelGmControllerBase()
    {
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true);
    }

    /// <summary>Controller ready: the remote settings are known. Raised once per run.</summary>
    public static event Action? Initialized;

    /// <summary>The application was paused (true) or resumed (false); not within the first physics step.</summary>
    public static event Action<bool>? PauseStateChanged;

    /// <summary>The application gained (true) or lost (false) the focus; not within the first physics step.</summary>
    public static event Action<bool>? FocusStateChanged;

    /// <summary>The application is quitting.</summary>
    public static event Action? ApplicationQuit;

    /// <summary>The client is older than the server's minimum; raised at most once per run.</summary>
    public static event Action? UpdateRequired;

    /// <summary>Live tuning changed the size the 3D view is drawn at (width, height in pixels).</summary>
    public static event Action<int, int>? ResolutionChanged;

    /// <summary>Controller ready: the remote settings are known (from the server, the cache, or absent).</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        private set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            GmEvents.Raise(Initialized, nameof(Initialized));
        }
    }

    /// <summary>Preference "IsCustomBuildNumberUsageForced" (debug options only).</summary>
    public static bool IsCustomBuildNumberUsageForced
    {
        get => Preferences.GetInt(IsCustomBuildNumberUsageForcedKey) == 1;
        set => Preferences.SetInt(IsCustomBuildNumberUsageForcedKey, value ? 1 : 0);
    }

    /// <summary>Preference "CustomBuildNumber" (debug options only).</summary>
    public static float CustomBuildNumber
    {
        get => Preferences.GetFloat(CustomBuildNumberKey);
        set => Preferences.SetFloat(CustomBuildNumberKey, value);
    }

    /// <summary>Where quality changes go: the 3D view's render scale. Null until the window sets it.</summary>
    public static IGmRenderScaleTarget? RenderScaleTarget { get; set; }

    /// <summary>Remote "idfaAuthenticationOnInitialize" (default true): start the tracking flow once ready.</summary>
    public RemoteBool IdfaAuthenticationOnInitialize { get; }

    /// <summary>The controller's logger; named after the concrete class from wake on.</summary>
    protected QelLog Log { get; private set; } = new("QelGmControllerBase", DebugLevels.Debug);

    /// <summary>Calls the action now if the controller is ready, else once when it becomes ready.</summary>
    public static void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        void Once()
        {
            Initialized -= Once;
            if (IsInitialized)
            {
                action();
            }
        }

        Initialized += Once;
    }

    /// <summary>
    /// Sets the game's identity on the GM server and its local settings. Call before the component starts (its
    /// object inactive, or right after adding it). The secret key is kept only to send it; it is never logged.
    /// </summary>
    public void Configure(int gameId, string? secretKey, GameSettings? gameSettings)
    {
        _gameId = gameId;
        _secretKey = secretKey ?? string.Empty;
        _gameSettings = gameSettings ?? new GameSettings();
    }

    /// <summary>
    /// Whether the client is older than the server's minimum version (strictly); no value, with an error line, while
    /// GM is not ready.
    /// </summary>
    public bool? IsUpdateRequired()
    {
        if (!QelGm.IsInitialized || QelGm.Config is null)
        {
            Log.Error("Tarvel GM is not initialized yet!");
            return null;
        }

        var clientVersion = QelGm.Config.ClientVersion;
        var minClientVersion = QelGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minClientVersion.ToString("G", CultureInfo.InvariantCulture));
        return minClientVersion > clientVersion;
    }

    /// <summary>Forgets the static state (tests).</summary>
    internal static void ResetStatics()
    {
        _isInitialized = false;
        _updateChecked = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
        RenderScaleTarget = null;
        Instance = null;
    }

    /// <summary>
    /// The one-time wake: the first-frame guard, the connectivity watcher, the GM transport and the local game
    /// settings. Runs once per caching of the instance (see the singleton base).
    /// </summary>
    protected override void OnAwake()
    {
        if (_awoken)
        {
            return;
        }

        _awoken = true;
        SceneObject.SurvivesSceneChanges = true;
        _firstFrame = true;
        Log = new QelLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();

        // The transport carries its own certificate checks; nothing process-wide is installed.
        _ = QelGm.Transport;

        var info = PlatformServices.ApplicationInfo;
        var storeId = info.Platform switch
        {
            ApplicationPlatform.Android or ApplicationPlatform.Editor => info.BundleIdentifier,
            ApplicationPlatform.ApplePhone => _gameSettings.AppStoreId,
            _ => string.Empty,
        };
        QelGm.Construct(new QelGmGameSettings(
            storeId,
            _gameSettings.LegacyMarketingEnabled,
            _gameSettings.SubscriptionEnabled,
            _gameSettings.PersistentProgressEnabled));
        _onQualitySettingsApplied = OnQualitySettingsApplied;
        QelGm.LiveTune!.QualitySettingsApplied += _onQualitySettingsApplied;
    }

    /// <summary>Makes the identity and starts the handshake; the controller becomes ready with the remote settings.</summary>
    protected override void Start()
    {
        // A duplicate controller removes itself at the end of its first frame; it must not start a second client.
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        Log.Debug("Initializing");
        var config = new QelGmConfig(_gameId, _secretKey);
        QelGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        QelGm.Initialize(config);
        DoAfterInitialized(OnControllerReady);
    }

    /// <summary>Stops following the remote settings and the live tuner.</summary>
    protected override void OnDestroy()
    {
        IdfaAuthenticationOnInitialize.Dispose();
        if (QelGm.LiveTune is { } liveTune && _onQualitySettingsApplied is not null)
        {
            liveTune.QualitySettingsApplied -= _onQualitySettingsApplied;
        }
    }

    /// <summary>Forwards a pause (not within the first physics step); a pause stores the last-active date.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? bool.TrueString : bool.FalseString));
        if (paused && !_firstFrame && QelGm.Config is { } config)
        {
            config.LastActiveAt = QelGm.UtcNow;
        }

        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        GmEvents.Raise(PauseStateChanged, paused, nameof(PauseStateChanged));
    }

    /// <summary>Forwards a focus change (not within the first physics step).</summary>
    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug("OnApplicationFocus: " + (focused ? bool.TrueString : bool.FalseString));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }

        GmEvents.Raise(FocusStateChanged, focused, nameof(FocusStateChanged));
    }

    /// <summary>Stores the last-active date and forwards the quit.</summary>
    protected override void OnApplicationQuit()
    {
        if (QelGm.Config is { } config)
        {
            config.LastActiveAt = QelGm.UtcNow;
        }

        GmEvents.Raise(ApplicationQuit, nameof(ApplicationQuit));
    }

    /// <summary>
    /// Applies a quality setting (1 to 10) to the 3D view: the render scale becomes (q + 8) / 18, so 10 keeps the
    /// full size and 1 halves both sides; <see cref="ResolutionChanged"/> is raised when the size differs from the
    /// full size. The window itself never changes size or mode.
    /// </summary>
    public virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var target = RenderScaleTarget;
        if (target is null)
        {
            Log.Warning("No render scale target is set; the quality setting changes nothing on screen.", "ApplyQualitySettings");
            return;
        }

        var fullWidth = target.FullWidth;
        var fullHeight = target.FullHeight;
        var width = (int)Math.Round(multiplier * fullWidth, MidpointRounding.ToEven);
        var height = (int)Math.Round(multiplier * fullHeight, MidpointRounding.ToEven);
        target.SetRenderScale(multiplier);
        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Resolution is set. W: {width}, H: {height}"));
        if (width != fullWidth || height != fullHeight)
        {
            Log.Debug("Resolution is changed!");
            GmEvents.Raise(ResolutionChanged, width, height, nameof(ResolutionChanged));
        }
    }

    private void OnControllerReady()
    {
        if (IdfaAuthenticationOnInitialize.Value)
        {
            QelGmIDFAController.TryToInitiateAuthorization(true, true, null);
        }

        var required = IsUpdateRequired();
        if (required is null)
        {
            // Ready from the cache before the server answered: check once the server's minimum is known.
            QelGm.DoAfterInitialized(() => CheckUpdate(IsUpdateRequired()));
            return;
        }

        CheckUpdate(required);
    }

    private void CheckUpdate(bool? required)
    {
        if (_updateChecked || required != true)
        {
            return;
        }

        _updateChecked = true;
        Log.Error("Min Client Version requirement does NOT satisfied!");
        GmEvents.Raise(UpdateRequired, nameof(UpdateRequired));
    }
}

using System.Globalization;
using PodiumDash.Engine.Platform;
using TarvelLog;
using TarvelUtils;

namespace TarvelGM;

/// <summary>
/// The scene component that drives one GM client (<see cref="GmService"/>, given at construction or else the running
/// host's) through the application's life and tells the game when it may start. Its static members forward to the
/// running host's client.
/// <list type="bullet">
/// <item>Wake (<see cref="OnAwake"/>, once): <see cref="IdfaAuthenticationOnInitialize"/>, the first-frame guard
/// (one physics step), the client's connectivity watcher and transport, the local game settings and the client's
/// reporting parts.</item>
/// <item>Start (once, before the first frame): the identity, then the handshake. Configure the component
/// (<see cref="Configure"/>) before it starts.</item>
/// <item>Ready (<see cref="IsInitialized"/>, <see cref="Initialized"/>): when the remote settings are known, from
/// the server, the cache, or known to be absent, so the game also starts offline. Then the tracking authorisation
/// (answered at once on the desktop) and the update check.</item>
/// <item>Pause, focus and quit are forwarded as the client's events (pause and focus not within the first physics step).</item>
/// </list>
/// Subclasses may extend the overridable handlers; they must call the base. Main thread only.
/// </summary>
public abstract class QelGmControllerBase : SingletonBehaviour<QelGmControllerBase>
{
    private GmService? _service;
    private int _gameId;
    private string _secretKey = string.Empty;
    private GameSettings _gameSettings = new();
    private bool _firstFrame;
    private bool _awoken;
    private Action<int>? _onQualitySettingsApplied;

    /// <summary>A controller of the running host's GM client (or of the one <see cref="Configure"/> names).</summary>
    protected QelGmControllerBase()
    {
    }

    /// <summary>A controller of <paramref name="service"/>.</summary>
    protected QelGmControllerBase(GmService service)
    {
        _service = service ?? throw new ArgumentNullException(nameof(service));
    }

    /// <summary>Controller ready: the remote settings are known. Raised once per run.</summary>
    public static event Action? Initialized
    {
        add => QelGm.Service.ControllerReady += value;
        remove => GmService.Current?.ControllerReady -= value;
    }

    /// <summary>The application was paused (true) or resumed (false); not within the first physics step.</summary>
    public static event Action<bool>? PauseStateChanged
    {
        add => QelGm.Service.PauseStateChanged += value;
        remove => GmService.Current?.PauseStateChanged -= value;
    }

    /// <summary>The application gained (true) or lost (false) the focus; not within the first physics step.</summary>
    public static event Action<bool>? FocusStateChanged
    {
        add => QelGm.Service.FocusStateChanged += value;
        remove => GmService.Current?.FocusStateChanged -= value;
    }

    /// <summary>The application is quitting.</summary>
    public static event Action? ApplicationQuit
    {
        add => QelGm.Service.ApplicationQuit += value;
        remove => GmService.Current?.ApplicationQuit -= value;
    }

    /// <summary>The client is older than the server's minimum; raised at most once per run.</summary>
    public static event Action? UpdateRequired
    {
        add => QelGm.Service.UpdateRequired += value;
        remove => GmService.Current?.UpdateRequired -= value;
    }

    /// <summary>Live tuning changed the size the 3D view is drawn at (width, height in pixels).</summary>
    public static event Action<int, int>? ResolutionChanged
    {
        add => QelGm.Service.ResolutionChanged += value;
        remove => GmService.Current?.ResolutionChanged -= value;
    }

    /// <summary>Controller ready: the remote settings are known (from the server, the cache, or absent).</summary>
    public static bool IsInitialized => GmService.Current?.IsControllerReady ?? false;

    /// <summary>Preference "IsCustomBuildNumberUsageForced" (debug options only).</summary>
    public static bool IsCustomBuildNumberUsageForced
    {
        get => QelGm.Service.IsCustomBuildNumberUsageForced;
        set => QelGm.Service.IsCustomBuildNumberUsageForced = value;
    }

    /// <summary>Preference "CustomBuildNumber" (debug options only).</summary>
    public static float CustomBuildNumber
    {
        get => QelGm.Service.CustomBuildNumber;
        set => QelGm.Service.CustomBuildNumber = value;
    }

    /// <summary>Where quality changes go: the 3D view's render scale. Null until the window sets it.</summary>
    public static IGmRenderScaleTarget? RenderScaleTarget
    {
        get => GmService.Current?.RenderScaleTarget;
        set => QelGm.Service.RenderScaleTarget = value;
    }

    /// <summary>Remote "idfaAuthenticationOnInitialize" (default true): start the tracking flow once ready. Made at wake.</summary>
    public RemoteBool? IdfaAuthenticationOnInitialize { get; private set; }

    /// <summary>The GM client this controller drives (null until configured or awake).</summary>
    public GmService? Service => _service;

    /// <summary>The controller's logger; named after the concrete class from wake on.</summary>
    protected QelLog Log { get; private set; } = new("QelGmControllerBase", DebugLevels.Debug);

    /// <summary>Calls the action now if the controller is ready, else once when it becomes ready.</summary>
    public static void DoAfterInitialized(Action action) => QelGm.Service.DoAfterControllerReady(action);

    /// <summary>
    /// Sets the game's identity on the GM server and its local settings. Call before the component starts (its
    /// object inactive, or right after adding it). The secret key is kept only to send it; it is never logged.
    /// </summary>
    public void Configure(int gameId, string? secretKey, GameSettings? gameSettings)
    {
        _service ??= GmService.Current;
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
        if (_service is not { IsInitialized: true, Config: { } config })
        {
            Log.Error("Tarvel GM is not initialized yet!");
            return null;
        }

        var clientVersion = config.ClientVersion;
        var minClientVersion = _service.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString("G", CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minClientVersion.ToString("G", CultureInfo.InvariantCulture));
        return minClientVersion > clientVersion;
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

        _service ??= GmService.Current ?? throw new InvalidOperationException(
            "The GM controller needs a GM client on its host: the composition root makes one (GmService).");
        var service = _service;
        _awoken = true;
        SceneObject.SurvivesSceneChanges = true;
        _firstFrame = true;
        Log = service.LogOutput.CreateLog(GetType().Name, DebugLevels.Debug);
        IdfaAuthenticationOnInitialize = new RemoteBool("idfaAuthenticationOnInitialize", true, service.RemoteSettings);
        service.Routines.DoAfterFixedUpdate(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        service.Connection.Start(service.Routines);

        // The transport carries its own certificate checks; nothing process-wide is installed.
        _ = service.Transport;

        var info = service.ApplicationInfo;
        var storeId = info.Platform switch
        {
            ApplicationPlatform.Android or ApplicationPlatform.Editor => info.BundleIdentifier,
            ApplicationPlatform.ApplePhone => _gameSettings.AppStoreId,
            _ => string.Empty,
        };
        service.Construct(new QelGmGameSettings(
            storeId,
            _gameSettings.LegacyMarketingEnabled,
            _gameSettings.SubscriptionEnabled,
            _gameSettings.PersistentProgressEnabled));
        _onQualitySettingsApplied = OnQualitySettingsApplied;
        service.LiveTune!.QualitySettingsApplied += _onQualitySettingsApplied;
    }

    /// <summary>Makes the identity and starts the handshake; the controller becomes ready with the remote settings.</summary>
    protected override void Start()
    {
        // A duplicate controller removes itself at the end of its first frame; it must not start a second client.
        if (!ReferenceEquals(Instance, this))
        {
            return;
        }

        var service = _service!;
        Log.Debug("Initializing");
        var config = new QelGmConfig(service, _gameId, _secretKey);
        service.RemoteSettings.DoAfterInitialized(() => service.IsControllerReady = true);
        service.Initialize(config);
        service.DoAfterControllerReady(OnControllerReady);
    }

    /// <summary>Stops following the remote settings and the live tuner.</summary>
    protected override void OnDestroy()
    {
        IdfaAuthenticationOnInitialize?.Dispose();
        if (_service?.LiveTune is { } liveTune && _onQualitySettingsApplied is not null)
        {
            liveTune.QualitySettingsApplied -= _onQualitySettingsApplied;
        }
    }

    /// <summary>Forwards a pause (not within the first physics step); a pause stores the last-active date.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? bool.TrueString : bool.FalseString));
        if (paused && !_firstFrame && _service?.Config is { } config)
        {
            config.LastActiveAt = _service.UtcNow;
        }

        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }

        _service?.RaisePauseStateChanged(paused);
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

        _service?.RaiseFocusStateChanged(focused);
    }

    /// <summary>Stores the last-active date and forwards the quit.</summary>
    protected override void OnApplicationQuit()
    {
        if (_service?.Config is { } config)
        {
            config.LastActiveAt = _service.UtcNow;
        }

        _service?.RaiseApplicationQuit();
    }

    /// <summary>
    /// Applies a quality setting (1 to 10) to the 3D view: the render scale becomes (q + 8) / 18, so 10 keeps the
    /// full size and 1 halves both sides, and the frame rate is capped at the tuner's target;
    /// <see cref="ResolutionChanged"/> is raised when the size differs from the full size. The window itself never
    /// changes size or mode.
    /// </summary>
    public virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var multiplier = (qualitySetting + 8) / 18f;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        var target = _service?.RenderScaleTarget;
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
        if (_service!.LiveTune is { TargetFrameRate: > 0 } liveTune)
        {
            target.SetTargetFrameRate(liveTune.TargetFrameRate);
        }

        Log.Debug(string.Create(CultureInfo.InvariantCulture, $"Resolution is set. W: {width}, H: {height}"));
        if (width != fullWidth || height != fullHeight)
        {
            Log.Debug("Resolution is changed!");
            _service!.RaiseResolutionChanged(width, height);
        }
    }

    private void OnControllerReady()
    {
        var service = _service!;
        if (IdfaAuthenticationOnInitialize?.Value ?? true)
        {
            service.Tracking.TryToInitiateAuthorization(true, true, null);
        }

        var required = IsUpdateRequired();
        if (required is null)
        {
            // Ready from the cache before the server answered: check once the server's minimum is known.
            service.DoAfterInitialized(() => CheckUpdate(IsUpdateRequired()));
            return;
        }

        CheckUpdate(required);
    }

    private void CheckUpdate(bool? required)
    {
        var service = _service!;
        if (service.UpdateChecked || required != true)
        {
            return;
        }

        service.UpdateChecked = true;
        Log.Error("Min Client Version requirement does NOT satisfied!");
        service.RaiseUpdateRequired();
    }
}

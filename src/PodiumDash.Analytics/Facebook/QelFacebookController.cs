using PodiumDash.Analytics.Sdk;
using PodiumDash.Engine.Timing;
using TarvelLog;

namespace TarvelFacebook;

/// <summary>
/// Starts the social SDK when the application starts, tells it whether it may use advertiser tracking, and
/// activates the app with it. It sends no other events. While the SDK covers the game with its own interface, game
/// time stops.
/// <para>
/// Advertiser tracking is enabled only when the player has authorised tracking. Where the platform asks for no
/// authorisation (the desktop), the status is never <see cref="TrackingAuthorizationStatus.Authorized"/>, so
/// tracking stays off. When the platform needs an answer that has not been given yet, activation waits for the
/// status to change.
/// </para>
/// The application calls <see cref="Initialize"/> once at start-up. Main thread only.
/// </summary>
public static class QelFacebookController
{
    private static readonly QelLog _log = new("QelFacebookController", DebugLevels.Debug);
    private static readonly Action _initCallback = InitCallback;
    private static readonly Action<bool> _onHideGame = OnHideGame;
    private static readonly Action<TrackingAuthorizationStatus> _onAuthorizationStatusChanged = OnAuthorizationStatusChanged;

    // Per thread: each engine host (and its run's services) lives on its own thread.
    [ThreadStatic]
    private static IFacebookSdk? _sdk;

    [ThreadStatic]
    private static ITrackingAuthorizationSource? _tracking;

    [ThreadStatic]
    private static bool _waitingForAuthorization;

    /// <summary>True while activation waits for the player's tracking answer.</summary>
    public static bool IsWaitingForAuthorization => _waitingForAuthorization;

    /// <summary>
    /// Start-up: when the SDK is already initialised, decides tracking and activates at once; otherwise starts the
    /// SDK, and the rest follows its completion (<see cref="InitCallback"/>). Calling it again (tests, a restarted
    /// run) replaces the SDK and the source and drops a wait on the previous source.
    /// </summary>
    /// <param name="sdk">The SDK (on the desktop, <see cref="DesktopFacebookSdk"/>).</param>
    /// <param name="tracking">The GM client's tracking-authorisation state.</param>
    public static void Initialize(IFacebookSdk sdk, ITrackingAuthorizationSource tracking)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        ArgumentNullException.ThrowIfNull(tracking);
        StopWaitingForAuthorization();
        _sdk = sdk;
        _tracking = tracking;

        if (sdk.IsInitialized)
        {
            OnInitialize();
            _log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }

        sdk.Init(_initCallback, _onHideGame);
        _log.Debug("Initializing Facebook SDK", "Initialize");
    }

    /// <summary>End of the SDK's initialisation: on success the tracking decision follows; a failure is logged and not retried.</summary>
    public static void InitCallback()
    {
        if (_sdk is null)
        {
            return;
        }

        var initialized = _sdk.IsInitialized;
        _log.Debug("Facebook initialize result: " + (initialized ? "True" : "False"));
        if (initialized)
        {
            OnInitialize();
        }
        else
        {
            _log.Error("Failed to Initialize the Facebook SDK");
        }
    }

    /// <summary>The SDK covers (false) or uncovers (true) the game: game time scale 0, or back to 1 whatever it was before.</summary>
    public static void OnHideGame(bool isGameShown) => GameTime.TimeScale = isGameShown ? 1f : 0f;

    /// <summary>Tracking decision, then activation; or, when an answer is needed and not given, a wait for it.</summary>
    public static void OnInitialize()
    {
        if (_sdk is null || _tracking is null)
        {
            return;
        }

        var status = _tracking.Status;
        if (_tracking.IsAuthorizationNeeded())
        {
            if (status == TrackingAuthorizationStatus.NotDetermined)
            {
                _log.Debug("Wait for authorization!");
                if (!_waitingForAuthorization)
                {
                    _waitingForAuthorization = true;
                    _tracking.StatusChanged += _onAuthorizationStatusChanged;
                }

                return;
            }
        }

        var enabled = status == TrackingAuthorizationStatus.Authorized;
        _log.Debug("AdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        _sdk.SetAdvertiserTrackingEnabled(enabled);
        ActivateApp();
    }

    /// <summary>The player's late answer: stops waiting, sets tracking (on only when authorised) and activates.</summary>
    public static void OnAuthorizationStatusChanged(TrackingAuthorizationStatus status)
    {
        StopWaitingForAuthorization();
        if (_sdk is null)
        {
            return;
        }

        var enabled = status == TrackingAuthorizationStatus.Authorized;
        _log.Debug("FacebookAdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        _sdk.SetAdvertiserTrackingEnabled(enabled);
        ActivateApp();
    }

    /// <summary>Activates the app with the SDK.</summary>
    public static void ActivateApp()
    {
        if (_sdk is null)
        {
            return;
        }

        _sdk.ActivateApp();
        _log.Info("Facebook activated");
    }

    private static void StopWaitingForAuthorization()
    {
        if (_waitingForAuthorization && _tracking is not null)
        {
            _tracking.StatusChanged -= _onAuthorizationStatusChanged;
        }

        _waitingForAuthorization = false;
    }
}

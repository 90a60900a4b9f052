using PodiumDash.Engine.Storage;
using TarvelGM.Models;
using TarvelLog;

namespace TarvelGM.Models
{
    /// <summary>The operating system's advertising-tracking authorisation.</summary>
    public enum IDFAAuthorizationStatus
    {
        /// <summary>The platform has no such authorisation (the desktop).</summary>
        NotNecessary = -1,
        NotDetermined = 0,
        Restricted = 1,
        Denied = 2,
        Authorized = 3,
    }
}

namespace TarvelGM
{
    /// <summary>
    /// The single point for the operating system's advertising-tracking prompt. The desktop has no such prompt:
    /// authorisation is never needed, the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>, and every
    /// request completes at once. The remote variables that steer the flow are made on first use (or by
    /// <see cref="Initialize"/>), so no call finds them missing. Main thread only.
    /// </summary>
    public static class QelGmIDFAController
    {
        private const string IdfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
        private const string IdfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
        private const string IdfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";

        private static readonly QelLog _log = new("QelGmIDFAController", DebugLevels.Debug);
        private static RemoteInt? _idfaAuthorizationInterval;
        private static RemoteInt? _idfaAuthorizationInitialThreshold;
        private static RemoteBool? _idfaAuthorizationEnabled;
        private static RemoteBool? _idfaAuthorizationWithCustomUi;
        private static Action? _callback;

#pragma warning disable CS0067, CS0414 // part of the contract other layers listen to; the desktop has no prompt that raises them
        /// <summary>The authorisation status changed. Never raised on the desktop.</summary>
        public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

        /// <summary>The game should show its own overlay before the system prompt (atStart, isInitial).</summary>
        public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

        /// <summary>The system prompt is being shown (atStart, isInitial, count). Never raised on the desktop.</summary>
        public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;
#pragma warning restore CS0067, CS0414

        /// <summary>The current authorisation status; <see cref="IDFAAuthorizationStatus.NotNecessary"/> on the desktop.</summary>
        public static IDFAAuthorizationStatus IDFAAuthorizationStatus { get; set; } = IDFAAuthorizationStatus.NotNecessary;

        /// <summary>Preference "idfaAuthorizationRequested": the prompt was requested (set once, never cleared by the client).</summary>
        public static bool IDFAAuthorizationRequested
        {
            get => Preferences.GetInt(IdfaAuthorizationRequestedKey) == 1;
            set => Preferences.SetInt(IdfaAuthorizationRequestedKey, value ? 1 : 0);
        }

        /// <summary>Preference "idfaAuthorizationInGameInitialShown". Nothing in this game reads it.</summary>
        public static bool IDFAAuthorizationInGameInitialShown
        {
            get => Preferences.GetInt(IdfaAuthorizationInGameInitialShownKey) == 1;
            set => Preferences.SetInt(IdfaAuthorizationInGameInitialShownKey, value ? 1 : 0);
        }

        /// <summary>Preference "idfaAuthorizationTotalTryCount". Nothing in this game reads it.</summary>
        public static int IDFAAuthorizationTotalTryCount
        {
            get => Preferences.GetInt(IdfaAuthorizationTotalTryCountKey);
            set => Preferences.SetInt(IdfaAuthorizationTotalTryCountKey, value);
        }

        /// <summary>Remote "idfaAuthorizationInterval" (default 3).</summary>
        public static RemoteInt IdfaAuthorizationInterval => _idfaAuthorizationInterval ??= new RemoteInt("idfaAuthorizationInterval", 3);

        /// <summary>Remote "idfaAuthorizationInitialThreshold" (default 1).</summary>
        public static RemoteInt IdfaAuthorizationInitialThreshold => _idfaAuthorizationInitialThreshold ??= new RemoteInt("idfaAuthorizationInitialThreshold", 1);

        /// <summary>Remote "idfaAuthorizationEnabled" (default true): the prompt may be requested.</summary>
        public static RemoteBool IdfaAuthorizationEnabled => _idfaAuthorizationEnabled ??= new RemoteBool("idfaAuthorizationEnabled", true);

        /// <summary>Remote "idfaAuthorizationWithCustomUi" (default false): show the game's overlay first.</summary>
        public static RemoteBool IdfaAuthorizationWithCustomUi => _idfaAuthorizationWithCustomUi ??= new RemoteBool("idfaAuthorizationWithCustomUi", false);

        /// <summary>Makes the four remote variables (they are also made on first use).</summary>
        public static void Initialize()
        {
            _ = IdfaAuthorizationInterval;
            _ = IdfaAuthorizationInitialThreshold;
            _ = IdfaAuthorizationEnabled;
            _ = IdfaAuthorizationWithCustomUi;
        }

        /// <summary>Whether the system prompt is needed: never on the desktop (logged each time).</summary>
        public static bool IsAuthorizationNeeded()
        {
            _log.Debug("Request Authorization is ONLY avaliable in iOS");
            return false;
        }

        /// <summary>Starts the authorisation flow; on the desktop the callback runs at once, before this returns.</summary>
        public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback)
        {
            _callback = callback;
            IsAuthorizationNeeded();
            ExecuteCallback();
        }

        /// <summary>Calls the stored callback, if any, and forgets it.</summary>
        public static void ExecuteCallback()
        {
            var callback = _callback;
            _callback = null;
            callback?.Invoke();
        }

        /// <summary>Shows the game's overlay first when the remote setting asks for it, else requests the prompt.</summary>
        public static void TriggerRequestAuthorization(bool atStart, bool isInitial)
        {
            if (!IdfaAuthorizationWithCustomUi.Value)
            {
                RequestAuthorization(false, false);
                return;
            }

            GmEvents.Raise(IDFACustomUiAuthorizationInitiated, atStart, isInitial, nameof(IDFACustomUiAuthorizationInitiated));
        }

        /// <summary>Requests the prompt once, when the remote setting allows it; stores that it was requested.</summary>
        public static void RequestAuthorization(bool atStart, bool isInitial)
        {
            if (!IdfaAuthorizationEnabled.Value || IDFAAuthorizationRequested)
            {
                return;
            }

            IDFAAuthorizationRequested = true;
            IsAuthorizationNeeded();
        }

        internal static void ResetForTests()
        {
            _idfaAuthorizationInterval?.Dispose();
            _idfaAuthorizationInitialThreshold?.Dispose();
            _idfaAuthorizationEnabled?.Dispose();
            _idfaAuthorizationWithCustomUi?.Dispose();
            _idfaAuthorizationInterval = null;
            _idfaAuthorizationInitialThreshold = null;
            _idfaAuthorizationEnabled = null;
            _idfaAuthorizationWithCustomUi = null;
            _callback = null;
            AuthorizationStatusChanged = null;
            IDFACustomUiAuthorizationInitiated = null;
            IDFANativeUiAuthorizationInitiated = null;
            IDFAAuthorizationStatus = IDFAAuthorizationStatus.NotNecessary;
        }
    }
}

using TarvelGM.Models;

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
    /// The single point for the operating system's advertising-tracking prompt: the static front of the running
    /// host's GM client's <see cref="IdfaState"/>. The desktop has no such prompt: authorisation is never needed,
    /// the status stays <see cref="IDFAAuthorizationStatus.NotNecessary"/>, and every request completes at once.
    /// Main thread only.
    /// </summary>
    public static class QelGmIDFAController
    {
        /// <summary>The authorisation status changed. Never raised on the desktop.</summary>
        public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged
        {
            add => State.AuthorizationStatusChanged += value;
            remove => Current?.AuthorizationStatusChanged -= value;
        }

        /// <summary>The game should show its own overlay before the system prompt (atStart, isInitial).</summary>
        public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated
        {
            add => State.IDFACustomUiAuthorizationInitiated += value;
            remove => Current?.IDFACustomUiAuthorizationInitiated -= value;
        }

        /// <summary>The system prompt is being shown (atStart, isInitial, count). Never raised on the desktop.</summary>
        public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated
        {
            add => State.IDFANativeUiAuthorizationInitiated += value;
            remove => Current?.IDFANativeUiAuthorizationInitiated -= value;
        }

        /// <summary>The current authorisation status; <see cref="IDFAAuthorizationStatus.NotNecessary"/> on the desktop (and with no client).</summary>
        public static IDFAAuthorizationStatus IDFAAuthorizationStatus
        {
            get => Current?.IDFAAuthorizationStatus ?? IDFAAuthorizationStatus.NotNecessary;
            set => State.IDFAAuthorizationStatus = value;
        }

        /// <summary>Preference "idfaAuthorizationRequested".</summary>
        public static bool IDFAAuthorizationRequested
        {
            get => State.IDFAAuthorizationRequested;
            set => State.IDFAAuthorizationRequested = value;
        }

        /// <summary>Preference "idfaAuthorizationInGameInitialShown". Nothing in this game reads it.</summary>
        public static bool IDFAAuthorizationInGameInitialShown
        {
            get => State.IDFAAuthorizationInGameInitialShown;
            set => State.IDFAAuthorizationInGameInitialShown = value;
        }

        /// <summary>Preference "idfaAuthorizationTotalTryCount". Nothing in this game reads it.</summary>
        public static int IDFAAuthorizationTotalTryCount
        {
            get => State.IDFAAuthorizationTotalTryCount;
            set => State.IDFAAuthorizationTotalTryCount = value;
        }

        /// <summary>Remote "idfaAuthorizationInterval" (default 3).</summary>
        public static RemoteInt IdfaAuthorizationInterval => State.IdfaAuthorizationInterval;

        /// <summary>Remote "idfaAuthorizationInitialThreshold" (default 1).</summary>
        public static RemoteInt IdfaAuthorizationInitialThreshold => State.IdfaAuthorizationInitialThreshold;

        /// <summary>Remote "idfaAuthorizationEnabled" (default true): the prompt may be requested.</summary>
        public static RemoteBool IdfaAuthorizationEnabled => State.IdfaAuthorizationEnabled;

        /// <summary>Remote "idfaAuthorizationWithCustomUi" (default false): show the game's overlay first.</summary>
        public static RemoteBool IdfaAuthorizationWithCustomUi => State.IdfaAuthorizationWithCustomUi;

        private static IdfaState State => QelGm.Service.Tracking;

        private static IdfaState? Current => GmService.Current?.Tracking;

        /// <summary>Makes the four remote variables (they are also made on first use).</summary>
        public static void Initialize() => State.Initialize();

        /// <summary>Whether the system prompt is needed: never on the desktop (logged each time).</summary>
        public static bool IsAuthorizationNeeded() => Current?.IsAuthorizationNeeded() ?? false;

        /// <summary>Starts the authorisation flow; on the desktop the callback runs at once, before this returns.</summary>
        public static void TryToInitiateAuthorization(bool overrideInterval, bool atStart, Action? callback) =>
            State.TryToInitiateAuthorization(overrideInterval, atStart, callback);

        /// <summary>Calls the stored callback, if any, and forgets it.</summary>
        public static void ExecuteCallback() => State.ExecuteCallback();

        /// <summary>Shows the game's overlay first when the remote setting asks for it, else requests the prompt.</summary>
        public static void TriggerRequestAuthorization(bool atStart, bool isInitial) => State.TriggerRequestAuthorization(atStart, isInitial);

        /// <summary>Requests the prompt once, when the remote setting allows it; stores that it was requested.</summary>
        public static void RequestAuthorization(bool atStart, bool isInitial) => State.RequestAuthorization(atStart, isInitial);
    }
}

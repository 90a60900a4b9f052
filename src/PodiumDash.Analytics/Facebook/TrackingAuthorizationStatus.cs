namespace TarvelFacebook;

/// <summary>The operating system's advertising-tracking authorisation, as the GM client reports it.</summary>
public enum TrackingAuthorizationStatus
{
    /// <summary>The platform has no such authorisation (the desktop).</summary>
    NotNecessary = -1,

    /// <summary>The player has not answered yet.</summary>
    NotDetermined = 0,

    /// <summary>Tracking is restricted on this device.</summary>
    Restricted = 1,

    /// <summary>The player refused.</summary>
    Denied = 2,

    /// <summary>The player allowed tracking.</summary>
    Authorized = 3,
}

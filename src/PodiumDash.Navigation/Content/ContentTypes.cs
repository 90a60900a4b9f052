namespace TarvelNavigation;

/// <summary>Content types of the screens every game built on this framework shares.</summary>
public static class CommonContentTypes
{
    /// <summary>The main menu panel (the back key returns to it).</summary>
    public const string MainMenuPanel = "MainMenuPanel";

    /// <summary>The popup asking for an update of the application.</summary>
    public const string UpdateRequiredPopup = "UpdateRequiredPopup";

    /// <summary>The overlay shown while something loads.</summary>
    public const string LoadingOverlay = "LoadingOverlay";

    /// <summary>The overlay shown while there is no connection.</summary>
    public const string NoInternetOverlay = "NoInternetOverlay";

    /// <summary>The screen that explains the tracking-authorisation prompt.</summary>
    public const string IDFAAuthorizationOverlay = "IDFAAuthorizationOverlay";
}

/// <summary>Content types of the advertising screens.</summary>
public static class AdContentTypes
{
    /// <summary>The overlay shown when an advert was asked for and none is ready.</summary>
    public const string AdsNotReadyOverlay = "AdsNotReadyOverlay";
}

namespace TarvelNavigation;

/// <summary>A request to show an overlay on the top layer.</summary>
public class OverlayParams : ContentParams
{
    /// <summary>Creates a request for the overlay <paramref name="contentType"/>.</summary>
    public OverlayParams(string contentType, bool ignoreCloseButton = false, bool showBackgroundImage = true, bool animationEnabled = true)
        : base(contentType)
    {
        IgnoreCloseButton = ignoreCloseButton;
        ShowBackgroundImage = showBackgroundImage;
        AnimationEnabled = animationEnabled;
    }

    /// <summary>Carried with the request for overlays that want it.</summary>
    public bool IgnoreCloseButton { get; set; }

    /// <summary>Carried with the request for overlays that want it.</summary>
    public bool ShowBackgroundImage { get; set; } = true;

    /// <summary>True to scale the overlay in on open and out on close.</summary>
    public bool AnimationEnabled { get; set; } = true;
}

/// <summary>A request for the loading overlay.</summary>
public class LoadingOverlayParams : OverlayParams
{
    /// <summary>Creates a request for "LoadingOverlay".</summary>
    public LoadingOverlayParams(bool animationEnabled = true)
        : base(CommonContentTypes.LoadingOverlay, false, true, animationEnabled)
    {
    }
}

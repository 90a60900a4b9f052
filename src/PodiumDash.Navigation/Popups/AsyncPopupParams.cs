namespace TarvelNavigation;

/// <summary>
/// A request for a popup that prepares its content before it is shown, behind a loading overlay, and gives up after
/// <see cref="WaitTimeInSeconds"/>.
/// </summary>
public class AsyncPopupParams : PopupParams
{
    /// <summary>Creates a request for <paramref name="contentType"/>; a null or empty overlay type keeps "LoadingOverlay".</summary>
    public AsyncPopupParams(
        string contentType,
        int waitTimeInSeconds = -1,
        bool showLoadingOverlay = true,
        string? loadingOverlayContentType = null,
        NavigationType navigationType = NavigationType.Queue,
        bool forceShow = false)
        : base(contentType, navigationType, forceShow)
    {
        WaitTimeInSeconds = waitTimeInSeconds;
        ShowLoadingOverlay = showLoadingOverlay;
        if (!string.IsNullOrEmpty(loadingOverlayContentType))
        {
            LoadingOverlayContentType = loadingOverlayContentType;
        }
    }

    /// <summary>Wraps a plain request: its content type, navigation type and force flag, with the loading overlay.</summary>
    public AsyncPopupParams(PopupParams popupParams, int waitTimeInSeconds = -1)
        : this((popupParams ?? throw new ArgumentNullException(nameof(popupParams))).ContentType, waitTimeInSeconds, true, null, popupParams.NavigationType, popupParams.ForceShow)
    {
        OpenCallback = popupParams.OpenCallback;
        CloseCallback = popupParams.CloseCallback;
    }

    /// <summary>Seconds allowed for preparing the content; -1 for no limit.</summary>
    public int WaitTimeInSeconds { get; set; } = -1;

    /// <summary>True to show an overlay while the content is prepared.</summary>
    public bool ShowLoadingOverlay { get; set; } = true;

    /// <summary>The content type of that overlay.</summary>
    public string LoadingOverlayContentType { get; set; } = CommonContentTypes.LoadingOverlay;
}

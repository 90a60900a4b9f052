using System.Globalization;

namespace TarvelNavigation;

/// <summary>Where a popup request waits in the popup manager's stack-queue.</summary>
public enum NavigationType : byte
{
    /// <summary>Behind everything already waiting.</summary>
    Queue = 0,

    /// <summary>In front of everything waiting.</summary>
    Stack = 1,
}

/// <summary>
/// A request to show a popup. Two requests are equal when they are of the same class and ask for the same content
/// type, so the stack-queue can tell whether a popup already waits.
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    /// <summary>Creates a request for the popup <paramref name="contentType"/>.</summary>
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
    }

    /// <summary>Where the request waits; the manager turns it into <see cref="NavigationType.Stack"/> when it cannot open at once.</summary>
    public NavigationType NavigationType { get; set; }

    /// <summary>A request at the front with this flag skips the panel blacklists (the global switch still holds it).</summary>
    public bool ForceShow { get; set; }

    /// <summary>Stamped by the manager when the popup opens: the popup layer's sort order + 5.</summary>
    public int SortingOrder { get; set; }

    /// <inheritdoc />
    public bool Equals(PopupParams? other) =>
        other is not null && other.GetType() == GetType() && string.Equals(other.ContentType, ContentType, StringComparison.Ordinal);

    /// <inheritdoc />
    public override bool Equals(object? obj) => Equals(obj as PopupParams);

    /// <inheritdoc />
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ContentType);

    /// <inheritdoc />
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} (ContentType: {1}, NavigationType: {2}, ForceShow: {3})", GetType().Name, ContentType, NavigationType, ForceShow);
}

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

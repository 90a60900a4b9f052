using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;

namespace TarvelNavigation;

/// <summary>
/// An element that may be drawn above the dim layer while one of <see cref="ContentTypes"/> (popups or overlays) is
/// shown, so that it stays visible and bright (a coin counter over a shop popup).
/// </summary>
public sealed class NonBlockedObjectInfo
{
    /// <summary>The element.</summary>
    public Transform? Object { get; set; }

    /// <summary>Where the element normally lives; recorded when the dimmer starts.</summary>
    public Transform? OriginalParent { get; set; }

    /// <summary>The popups and overlays for which the element is lifted.</summary>
    public IList<string> ContentTypes { get; } = new List<string>();
}

/// <summary>The popup and overlay being shown, as the dimmer decides over them; either may be empty.</summary>
public readonly record struct ViewState(string? Popup, string? Overlay);

/// <summary>
/// Darkens everything behind the active popup or overlay with one shared dim layer. The layer is made the first
/// child of the layer root it serves (the popup or overlay views, later children, draw over it). Any opening shows
/// it; a popup opening while an overlay is shown leaves it with the overlay; an overlay closing hands it back to the
/// popup layer if a popup is shown, else hides it; a popup closing keeps it shown (the next waiting popup follows
/// without a flicker) until the popup manager reports that nothing is left, which hides it unless an overlay is
/// shown. Popups in the popup manager's transparent-background list make the layer fully transparent until the next
/// popup close. Listed elements are lifted under the dim layer while their contents are shown: an overlay decides
/// over a popup, and only the first matching element in list order is lifted.
/// <para>
/// Configure the roots, the dim layer and the list, then call <see cref="Initialize"/>; the dimmer only listens to
/// the managers' events from then on, and stops when it is destroyed.
/// </para>
/// </summary>
public sealed class BlackenManager : Component
{
    private readonly List<NonBlockedObjectInfo> _nonBlockedObjects = [];
    private readonly Action<string> _overlayOnOpening;
    private readonly Action<string> _overlayOnClosed;
    private readonly Action<string> _popupOnOpening;
    private readonly Action<string> _popupOnClosed;
    private readonly Action _popupOnAllPopupsClosed;
    private PopupManager? _popups;
    private OverlayManager? _overlays;
    private float _initialAlphaValue;

    /// <summary>Creates the dimmer (it listens once initialised).</summary>
    public BlackenManager()
    {
        _overlayOnOpening = OverlayOnOpening;
        _overlayOnClosed = OverlayOnClosed;
        _popupOnOpening = PopupOnOpening;
        _popupOnClosed = PopupOnClosed;
        _popupOnAllPopupsClosed = PopupOnAllPopupsClosed;
    }

    /// <summary>Root of the popup layer.</summary>
    public Transform? PopupRoot { get; set; }

    /// <summary>Root of the overlay layer.</summary>
    public Transform? OverlayRoot { get; set; }

    /// <summary>The dim layer's object.</summary>
    public Transform? BackgroundObject { get; set; }

    /// <summary>The dim layer's full-screen image; its alpha at start is the configured opacity.</summary>
    public UiImage? BackgroundObjectImage { get; set; }

    /// <summary>Elements that may be lifted above the dim layer, in priority order.</summary>
    public IList<NonBlockedObjectInfo> NonBlockedObjects => _nonBlockedObjects;

    /// <summary>The configured opacity of the dim layer.</summary>
    public float InitialAlphaValue => _initialAlphaValue;

    /// <summary>
    /// Records each listed element's parent and the dim image's opacity, then listens to
    /// <paramref name="popups"/> and <paramref name="overlays"/> (the running scene's managers when null).
    /// </summary>
    public void Initialize(PopupManager? popups = null, OverlayManager? overlays = null)
    {
        Unsubscribe();
        _popups = popups ?? Nav.Popup;
        _overlays = overlays ?? Nav.Overlay;
        foreach (var info in _nonBlockedObjects)
        {
            info.OriginalParent = info.Object?.Parent;
        }

        _initialAlphaValue = BackgroundObjectImage?.Color.W ?? 0f;
        if (_overlays is not null)
        {
            _overlays.Opening += _overlayOnOpening;
            _overlays.Closed += _overlayOnClosed;
        }

        if (_popups is not null)
        {
            _popups.Opening += _popupOnOpening;
            _popups.Closed += _popupOnClosed;
            _popups.AllPopupsClosed += _popupOnAllPopupsClosed;
        }
    }

    /// <summary>
    /// Lifts the first listed element that matches the contents being shown (an overlay over a popup) and puts the
    /// elements before it back under their recorded parents, as first children; of those after it, a matching one
    /// keeps its place and one lifted earlier for other contents goes back. A type in
    /// <paramref name="activating"/> stands for the manager's active one (which is not set yet while it opens).
    /// </summary>
    public void HandleElementElevation(ViewState activating = default)
    {
        var overlay = !string.IsNullOrWhiteSpace(activating.Overlay) ? activating.Overlay : _overlays?.ActiveView?.ContentType ?? string.Empty;
        var popup = !string.IsNullOrWhiteSpace(activating.Popup) ? activating.Popup : _popups?.ActiveView?.ContentType ?? string.Empty;
        var lifted = false;
        foreach (var info in _nonBlockedObjects)
        {
            if (info.Object is not { } element)
            {
                continue;
            }

            var matches = Matches(info, overlay, popup);
            if (lifted)
            {
                // Only one element is lifted; a later one that also matches keeps its place, but one lifted for
                // contents no longer shown goes home rather than stay bright over the darkening.
                if (!matches && element.Parent == BackgroundObject)
                {
                    PutBack(info, element);
                }

                continue;
            }

            if (matches)
            {
                // Full-screen layer roots: keeping the local layout keeps the element where it was on screen.
                element.SetParent(BackgroundObject, false);
                lifted = true;
                continue;
            }

            PutBack(info, element);
        }
    }

    private static bool Matches(NonBlockedObjectInfo info, string overlay, string popup) =>
        info.ContentTypes.Contains(overlay) || (overlay.Length == 0 && info.ContentTypes.Contains(popup));

    private static void PutBack(NonBlockedObjectInfo info, Transform element)
    {
        if (info.OriginalParent is { } original)
        {
            element.SetParent(original, false);
            element.SetAsFirstSibling();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Unsubscribe();
        base.OnDestroy();
    }

    private void Unsubscribe()
    {
        if (_overlays is not null)
        {
            _overlays.Opening -= _overlayOnOpening;
            _overlays.Closed -= _overlayOnClosed;
        }

        if (_popups is not null)
        {
            _popups.Opening -= _popupOnOpening;
            _popups.Closed -= _popupOnClosed;
            _popups.AllPopupsClosed -= _popupOnAllPopupsClosed;
        }
    }

    private void OverlayOnOpening(string contentType)
    {
        ShowLayer();
        HandleElementElevation(new ViewState(null, contentType));
        MoveLayerUnder(OverlayRoot);
    }

    private void PopupOnOpening(string contentType)
    {
        if (_popups is not null && _popups.PopupsWithTransparentBackground.Contains(contentType))
        {
            SetAlpha(0f);
        }

        HandleElementElevation(new ViewState(contentType, null));
        if (_overlays?.ActiveView is not null)
        {
            return;
        }

        ShowLayer();
        MoveLayerUnder(PopupRoot);
    }

    private void OverlayOnClosed(string contentType)
    {
        HandleElementElevation();
        if (_popups?.ActiveView is null)
        {
            BackgroundObject?.SceneObject.SetActive(false);
            return;
        }

        MoveLayerUnder(PopupRoot);
    }

    private void PopupOnClosed(string contentType)
    {
        SetAlpha(_initialAlphaValue);
        HandleElementElevation();
    }

    private void PopupOnAllPopupsClosed()
    {
        if (_overlays?.ActiveView is null)
        {
            BackgroundObject?.SceneObject.SetActive(false);
        }
    }

    private void ShowLayer()
    {
        if (BackgroundObject is { } layer && !layer.SceneObject.ActiveSelf)
        {
            layer.SceneObject.SetActive(true);
        }
    }

    private void MoveLayerUnder(Transform? root)
    {
        if (BackgroundObject is not { } layer || root is null)
        {
            return;
        }

        layer.SetParent(root, false);
        layer.SetAsFirstSibling();
    }

    private void SetAlpha(float alpha)
    {
        if (BackgroundObjectImage is { } image)
        {
            image.Color = image.Color with { W = alpha };
        }
    }
}

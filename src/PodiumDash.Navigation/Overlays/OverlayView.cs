using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;

namespace TarvelNavigation;

/// <summary>
/// Base of an overlay. Opening with animation starts it at 0.3 of its size and grows it to full size over 0.3 s
/// (back-out); only then does it report opened and show its close button. Closing shrinks it to 0.3 over 0.2 s
/// (back-in), then deactivates it and reports closed. Without animation both happen within the call. The close
/// button, when there is one, is shown and clickable only while the overlay is fully open. The animations run on
/// real time, so overlays work while the game is paused.
/// </summary>
public abstract class OverlayView : ContentBase
{
    /// <summary>Scale an animated overlay grows from and shrinks to.</summary>
    public const float HiddenScale = 0.3f;

    /// <summary>Seconds of the entrance.</summary>
    public const float OpenDuration = 0.3f;

    /// <summary>Seconds of the exit.</summary>
    public const float CloseDuration = 0.2f;

    private readonly List<SceneObject> _closeButtonElements = [];
    private Action? _closeButtonClicked;
    private Action? _openFinished;
    private Action? _closeFinished;
    private bool _listening;

    /// <summary>The overlay's close button, or null when it has none.</summary>
    public UiButton? CloseButton { get; set; }

    /// <summary>Objects shown and hidden with the close button (its frame, its icon).</summary>
    public IList<SceneObject> CloseButtonElements => _closeButtonElements;

    /// <summary>Parameters of the latest open.</summary>
    protected OverlayParams? OverlayParams { get; private set; }

    /// <summary>Stores the parameters and opens the overlay (animated unless they say otherwise).</summary>
    public void OpenOverlay(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);
        OverlayParams = overlayParams;
        Open(overlayParams);
    }

    /// <summary>Initialises and activates the overlay, then plays its entrance.</summary>
    public virtual void Open(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);
        OverlayParams = overlayParams;
        base.Open(overlayParams);
        SetCloseButtonVisibility(false);
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
        if (!overlayParams.AnimationEnabled)
        {
            OpenFinished();
            return;
        }

        Transform.LocalScale = new Vector3(HiddenScale);
        Transform.TweenLocalScale(Vector3.One, OpenDuration)
            .SetEase(Ease.OutBack)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(_openFinished ??= OpenFinished);
    }

    /// <summary>The overlay's own close: the exit, then deactivation and the closed report.</summary>
    public void CloseOverlay() => Close();

    /// <summary>Hides the close button, plays the exit (unless animation is off), deactivates and reports closed.</summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        Tweens.Kill(Transform);
        if (OverlayParams is { AnimationEnabled: false })
        {
            CloseFinished();
            return;
        }

        Transform.TweenLocalScale(new Vector3(HiddenScale), CloseDuration)
            .SetEase(Ease.InBack)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(_closeFinished ??= CloseFinished);
    }

    /// <summary>Closes the active overlay when this view's close button is shown.</summary>
    public virtual void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.SceneObject.ActiveSelf && button.SceneObject.ActiveInHierarchy)
        {
            Nav.Overlay?.Close();
        }
    }

    /// <summary>Shows or hides the close button and its elements; the click listener is there only while it is shown.</summary>
    public virtual void SetCloseButtonVisibility(bool visible)
    {
        if (CloseButton is not { } button)
        {
            return;
        }

        for (var i = 0; i < _closeButtonElements.Count; i++)
        {
            _closeButtonElements[i].SetActive(visible);
        }

        button.SceneObject.SetActive(visible);
        _closeButtonClicked ??= CloseButtonClicked;
        if (visible && !_listening)
        {
            button.OnClick.AddListener(_closeButtonClicked);
            _listening = true;
        }
        else if (!visible && _listening)
        {
            button.OnClick.RemoveListener(_closeButtonClicked);
            _listening = false;
        }
    }

    private void OpenFinished()
    {
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    private void CloseFinished()
    {
        SceneObject.SetActive(false);
        OnClosed();
    }
}

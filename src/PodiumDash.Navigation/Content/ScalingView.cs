using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;

namespace TarvelNavigation;

/// <summary>
/// Base of the views that grow in and shrink out (popups and overlays). The entrance grows the view from 0.3 of its
/// size to full size over 0.3 s (back-out), then reports it opened and shows its close button; the exit shrinks it
/// to 0.3 over 0.2 s (back-in), then deactivates it and reports it closed. The animations run on real time, so they
/// play while the game is paused. The close button, when there is one, is shown and clickable only while the view is
/// fully open.
/// </summary>
public abstract class ScalingView : ContentBase
{
    /// <summary>Scale an animated view grows from and shrinks to.</summary>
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

    /// <summary>The view's close button, or null when it has none.</summary>
    public UiButton? CloseButton { get; set; }

    /// <summary>Objects shown and hidden with the close button (its frame, its icon).</summary>
    public IList<SceneObject> CloseButtonElements => _closeButtonElements;

    /// <summary>Whether the close button is there and shown (a click counts only then).</summary>
    protected bool IsCloseButtonShown =>
        CloseButton is { } button && button.SceneObject.ActiveSelf && button.SceneObject.ActiveInHierarchy;

    /// <summary>What a click on the shown close button does.</summary>
    public abstract void CloseButtonClicked();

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

    /// <summary>Starts the entrance from the hidden scale; <see cref="FinishOpening"/> follows it.</summary>
    protected void GrowIn()
    {
        Transform.LocalScale = new Vector3(HiddenScale);
        Transform.TweenLocalScale(Vector3.One, OpenDuration)
            .SetEase(Ease.OutBack)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(_openFinished ??= FinishOpening);
    }

    /// <summary>Starts the exit; <see cref="FinishClosing"/> follows it.</summary>
    protected void ShrinkOut() =>
        Transform.TweenLocalScale(new Vector3(HiddenScale), CloseDuration)
            .SetEase(Ease.InBack)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(_closeFinished ??= FinishClosing);

    /// <summary>Reports the view opened and shows its close button.</summary>
    protected void FinishOpening()
    {
        OnOpened();
        SetCloseButtonVisibility(true);
    }

    /// <summary>Deactivates the view and reports it closed.</summary>
    protected void FinishClosing()
    {
        SceneObject.SetActive(false);
        OnClosed();
    }
}

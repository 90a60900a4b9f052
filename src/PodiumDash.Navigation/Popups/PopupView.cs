using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;

namespace TarvelNavigation;

/// <summary>
/// Base of a popup (a dialog over the active panel). The popup manager opens it with <see cref="OpenPopup"/>: it
/// activates, grows from 0.3 of its size to full size over 0.3 s (back-out), then reports opened and shows its
/// close button. Closing shrinks it to 0.3 over 0.2 s (back-in), deactivates it and reports closed;
/// <see cref="ClosePopupNow"/> skips the animation. A popup restored by the manager is shown again with the
/// parameters and callbacks of its last open. The animations run on real time, so popups work while the game is
/// paused. The close button, when there is one, is shown and clickable only while the popup is fully open.
/// </summary>
public abstract class PopupView : ContentBase
{
    /// <summary>Scale a popup grows from and shrinks to.</summary>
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

    /// <summary>The popup's close button, or null when it has none.</summary>
    public UiButton? CloseButton { get; set; }

    /// <summary>Objects shown and hidden with the close button (its frame, its icon).</summary>
    public IList<SceneObject> CloseButtonElements => _closeButtonElements;

    /// <summary>Takes the parameters, activates the popup and plays its entrance.</summary>
    /// <returns>True when the popup is opening; false when it refused (it has then closed itself).</returns>
    public virtual bool OpenPopup(PopupParams popupParams)
    {
        ArgumentNullException.ThrowIfNull(popupParams);
        Open(popupParams);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Shows the popup again with its last parameters and callbacks.</summary>
    public virtual bool RestorePopup(object? restoreArgs)
    {
        Restore(restoreArgs);
        SetCloseButtonVisibility(false);
        OpeningAnimation();
        return true;
    }

    /// <summary>Prepares a restored popup from <paramref name="restoreArgs"/>; the base only activates it.</summary>
    public virtual void Restore(object? restoreArgs) => InternalActivateContent();

    /// <summary>Initialises and activates the popup.</summary>
    public virtual void Open(PopupParams popupParams) => base.Open(popupParams);

    /// <summary>Closes the popup with its exit animation.</summary>
    public virtual void ClosePopup() => Close();

    /// <summary>Closes the popup at once: hides it and reports it closed within the call.</summary>
    public virtual void ClosePopupNow()
    {
        SetCloseButtonVisibility(false);
        Tweens.Kill(Transform);
        CloseFinished();
    }

    /// <summary>Closes the active popup when this view's close button is shown.</summary>
    public virtual void CloseButtonClicked()
    {
        if (CloseButton is { } button && button.SceneObject.ActiveSelf && button.SceneObject.ActiveInHierarchy)
        {
            Nav.Popup?.Close();
        }
    }

    /// <summary>
    /// Hides the close button and plays the exit. A popup that was never shown (an asynchronous one still preparing
    /// its content) has nothing to animate and reports closed within the call.
    /// </summary>
    public override void Close()
    {
        SetCloseButtonVisibility(false);
        if (!SceneObject.ActiveSelf)
        {
            Tweens.Kill(Transform);
            CloseFinished();
            return;
        }

        ClosingAnimation();
    }

    /// <summary>Grows the popup from 0.3 to full size, then reports it opened and shows the close button.</summary>
    public virtual void OpeningAnimation()
    {
        Tweens.Kill(Transform);
        Transform.LocalScale = new Vector3(HiddenScale);
        Transform.TweenLocalScale(Vector3.One, OpenDuration)
            .SetEase(Ease.OutBack)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(_openFinished ??= OpenFinished);
    }

    /// <summary>Shrinks the popup to 0.3, then deactivates it and reports it closed.</summary>
    public virtual void ClosingAnimation()
    {
        Tweens.Kill(Transform);
        Transform.TweenLocalScale(new Vector3(HiddenScale), CloseDuration)
            .SetEase(Ease.InBack)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(_closeFinished ??= CloseFinished);
    }

    /// <summary>Shows or hides the close button and its elements; the click listener is there only while it is shown.</summary>
    public void SetCloseButtonVisibility(bool visible)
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

    /// <summary>Forgets the close callback of the current open.</summary>
    public void CleanCloseCallback() => CloseCallback = null;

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

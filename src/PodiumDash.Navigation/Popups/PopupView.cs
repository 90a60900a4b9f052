using PodiumDash.Engine.Tweening;

namespace TarvelNavigation;

/// <summary>
/// Base of a popup (a dialog over the active panel). The popup manager opens it with <see cref="OpenPopup"/>: it
/// activates, grows from 0.3 of its size to full size over 0.3 s (back-out), then reports opened and shows its
/// close button. Closing shrinks it to 0.3 over 0.2 s (back-in), deactivates it and reports closed;
/// <see cref="ClosePopupNow"/> skips the animation. A popup restored by the manager is shown again with the
/// parameters and callbacks of its last open. The animations run on real time, so popups work while the game is
/// paused. The close button, when there is one, is shown and clickable only while the popup is fully open.
/// </summary>
public abstract class PopupView : ScalingView
{
    /// <summary>Takes the parameters, activates the popup and plays its entrance.</summary>
    /// <returns>True when the popup is opening; false when it refused (it has then closed itself).</returns>
    public virtual bool OpenPopup(PopupParams popupParams)
    {
        ArgumentNullException.ThrowIfNull(popupParams);
        Open(popupParams);
        PlayEntrance();
        return true;
    }

    /// <summary>Shows the popup again with its last parameters and callbacks.</summary>
    public virtual bool RestorePopup(object? restoreArgs)
    {
        Restore(restoreArgs);
        PlayEntrance();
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
        FinishClosing();
    }

    /// <summary>Closes the active popup when this view's close button is shown.</summary>
    public override void CloseButtonClicked()
    {
        if (IsCloseButtonShown)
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
            FinishClosing();
            return;
        }

        ClosingAnimation();
    }

    /// <summary>Grows the popup from 0.3 to full size, then reports it opened and shows the close button.</summary>
    public virtual void OpeningAnimation()
    {
        Tweens.Kill(Transform);
        GrowIn();
    }

    /// <summary>Shrinks the popup to 0.3, then deactivates it and reports it closed.</summary>
    public virtual void ClosingAnimation()
    {
        Tweens.Kill(Transform);
        ShrinkOut();
    }

    /// <summary>Hides the close button until the popup is fully open and plays the entrance.</summary>
    protected void PlayEntrance()
    {
        SetCloseButtonVisibility(false);
        OpeningAnimation();
    }

    /// <summary>Forgets the close callback of the current open.</summary>
    public void CleanCloseCallback() => CloseCallback = null;
}

using System.Numerics;
using PodiumDash.Engine.Tweening;

namespace TarvelNavigation;

/// <summary>
/// Base of an overlay. Opening with animation starts it at 0.3 of its size and grows it to full size over 0.3 s
/// (back-out); only then does it report opened and show its close button. Closing shrinks it to 0.3 over 0.2 s
/// (back-in), then deactivates it and reports closed. Without animation both happen within the call. The close
/// button, when there is one, is shown and clickable only while the overlay is fully open. The animations run on
/// real time, so overlays work while the game is paused.
/// </summary>
public abstract class OverlayView : ScalingView
{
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
            FinishOpening();
            return;
        }

        GrowIn();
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
            FinishClosing();
            return;
        }

        ShrinkOut();
    }

    /// <summary>Closes the active overlay when this view's close button is shown.</summary>
    public override void CloseButtonClicked()
    {
        if (IsCloseButtonShown)
        {
            Nav.Overlay?.Close();
        }
    }
}

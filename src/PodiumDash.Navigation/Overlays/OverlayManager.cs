using System.Globalization;
using TarvelLog;

namespace TarvelNavigation;

/// <summary>
/// Shows one overlay at a time on the top layer. An overlay is active from its request until the end of its closing
/// animation; while one is, new requests are refused.
/// </summary>
public sealed class OverlayManager : ContentManagerBase
{
    private static readonly QelLog _log = new("ContentManagerBase", DebugLevels.Info);

    /// <summary>The active view as an overlay, or null.</summary>
    public OverlayView? ActiveOverlayView => ActiveView as OverlayView;

    /// <summary>The last overlay that finished closing.</summary>
    public OverlayView? PreviousOverlayView { get; private set; }

    /// <inheritdoc />
    protected override QelLog Log => _log;

    /// <summary>Opens the overlay <paramref name="contentType"/> with the default parameters (animated).</summary>
    /// <returns>The view, or null when an overlay is active or the type is not defined.</returns>
    public OverlayView? Open(string contentType) => Open(new OverlayParams(contentType, false, true, true));

    /// <summary>Opens an overlay.</summary>
    /// <returns>The view, or null when an overlay is active or the type is not defined.</returns>
    public OverlayView? Open(OverlayParams overlayParams)
    {
        ArgumentNullException.ThrowIfNull(overlayParams);

        // One active overlay at a time: a second one would take the manager over while the first is still closing,
        // and the first one's close would then leave the second shown with an idle manager.
        if (ActiveView is { } active)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Can NOT open {0} overlay because {1} is ALREADY active!", overlayParams.ContentType, active.ContentType));
            return null;
        }

        Log.Debug("Opening Overlay: " + overlayParams.ContentType);
        if (Initialize(overlayParams) is not OverlayView view)
        {
            return null;
        }

        view.OpenOverlay(overlayParams);
        return view;
    }

    /// <summary>Closes the active overlay (animated unless it was opened without animation).</summary>
    public override void Close()
    {
        base.Close();
        if (ActiveView is { } view)
        {
            Log.Debug("Closing Overlay: " + view.ContentType);
            view.Close();
        }
    }

    /// <summary>Passes a close-button click to the active overlay.</summary>
    public void CloseButtonClicked()
    {
        if (ActiveOverlayView is not { } view)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        view.CloseButtonClicked();
    }

    /// <summary>The view defined for <paramref name="contentType"/> as an overlay.</summary>
    /// <exception cref="KeyNotFoundException">The content type is not defined.</exception>
    public OverlayView? GetOverlayView(string contentType) => Definitions[contentType] as OverlayView;

    /// <inheritdoc />
    protected override void ContentClosed(bool isSuccess)
    {
        if (ActiveOverlayView is { } view)
        {
            PreviousOverlayView = view;
            Log.Debug("Overlay Closed: " + view.ContentType);
        }

        base.ContentClosed(isSuccess);
    }
}

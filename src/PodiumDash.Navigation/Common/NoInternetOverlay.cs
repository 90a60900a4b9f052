using TarvelNavigation;
using TarvelUtils;

namespace Game.TarvelTemplates.UI.Common;

/// <summary>
/// The overlay shown while the device has no network. While it is open it follows the connectivity watcher and
/// closes itself as soon as the network is back; a loss of network changes nothing.
/// </summary>
public sealed class NoInternetOverlay : OverlayView
{
    private readonly Action<bool> _onStatusChanged;
    private bool _listening;

    /// <summary>Creates the overlay.</summary>
    public NoInternetOverlay() => _onStatusChanged = OnStatusChanged;

    /// <inheritdoc />
    public override void Open(OverlayParams overlayParams)
    {
        if (!_listening)
        {
            InternetConnectionController.StatusChanged += _onStatusChanged;
            _listening = true;
        }

        base.Open(overlayParams);
    }

    /// <inheritdoc />
    public override void Close()
    {
        StopListening();
        base.Close();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }

    private void StopListening()
    {
        if (_listening)
        {
            InternetConnectionController.StatusChanged -= _onStatusChanged;
            _listening = false;
        }
    }

    private void OnStatusChanged(bool connected)
    {
        if (connected && Nav.Overlay is { } overlays && ReferenceEquals(overlays.ActiveView, this))
        {
            overlays.Close();
        }
    }
}

using PodiumDash.Engine.Hosting;
using TarvelGM;
using TarvelLog;
using TarvelNavigation;
using TarvelUtils;

namespace Game.TarvelTemplates.UI.Common;

/// <summary>
/// The start-up wiring between the services and the common screens, once per host: an update required by the GM
/// server registers the update popup in front of any waiting popup; the device losing its network opens the
/// no-internet overlay (right after another overlay's close, if one is shown), which closes itself when the network
/// is back. The tracking-authorisation screen stays unwired on the desktop: the system never asks for it, and its
/// "allow" path would wait for a status the desktop never reports.
/// </summary>
public static class CommonUiController
{
    private static readonly QelLog _log = new("CommonUiController", DebugLevels.Info);
    private static readonly Action _onUpdateRequired = OnUpdateRequired;
    private static readonly Action<bool> _onConnectionChanged = OnConnectionChanged;
    private static readonly Action<string> _afterOverlayClosed = AfterOverlayClosed;
    private static readonly Action<string> _openTrackingAfterClose = OpenTrackingAfterClose;

    /// <summary>
    /// Wires the running host (once; later calls do nothing): to the GM client's update event when the host runs
    /// one, and to the connectivity watcher, which it starts.
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public static void Initialize()
    {
        var host = EngineHost.Current ?? throw new InvalidOperationException("The common screens' wiring needs a running engine host.");
        var state = host.Feature(static _ => new Wiring());
        if (state.Wired)
        {
            return;
        }

        state.Wired = true;
        if (GmService.Current is not null)
        {
            QelGmControllerBase.UpdateRequired += _onUpdateRequired;
        }

        InternetConnectionController.StatusChanged += _onConnectionChanged;
        InternetConnectionController.Initialize();
    }

    /// <summary>
    /// Shows the tracking-authorisation screen for a request (<paramref name="atStart"/>, <paramref name="isInitial"/>):
    /// at once when no overlay is shown, otherwise right after the shown one closes. Builds whose system asks for the
    /// screen call it from the tracking controller's custom-screen event; the desktop never does.
    /// </summary>
    public static void RequestTrackingScreen(bool atStart, bool isInitial)
    {
        var state = EngineHost.Current?.Feature(static _ => new Wiring()) ?? throw new InvalidOperationException("No engine host is running.");
        state.OpenedAtStart = atStart;
        state.IsInitial = isInitial;
        if (Nav.Overlay is not { } overlays)
        {
            return;
        }

        if (overlays.ActiveView is null)
        {
            overlays.Open(new IDFAAuthorizationOverlayParams(atStart, isInitial));
            return;
        }

        overlays.Closed -= _openTrackingAfterClose;
        overlays.Closed += _openTrackingAfterClose;
    }

    private static void OpenTrackingAfterClose(string contentType)
    {
        Nav.Overlay?.Closed -= _openTrackingAfterClose;
        if (EngineHost.Current?.Feature(static _ => new Wiring()) is { } state && Nav.Overlay is { ActiveView: null } overlays)
        {
            overlays.Open(new IDFAAuthorizationOverlayParams(state.OpenedAtStart, state.IsInitial));
        }
    }

    private static void OnUpdateRequired()
    {
        _log.Info("An update is required; the update popup is registered.");
        Nav.Popup?.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);
    }

    private static void OnConnectionChanged(bool connected)
    {
        if (!connected)
        {
            ShowNoInternet();
        }
    }

    private static void ShowNoInternet()
    {
        if (Nav.Overlay is not { } overlays || !overlays.IsDefined(CommonContentTypes.NoInternetOverlay))
        {
            return;
        }

        if (overlays.ActiveView is { } active)
        {
            if (active.ContentType != CommonContentTypes.NoInternetOverlay)
            {
                overlays.Closed -= _afterOverlayClosed;
                overlays.Closed += _afterOverlayClosed;
            }

            return;
        }

        overlays.Open(CommonContentTypes.NoInternetOverlay);
    }

    private static void AfterOverlayClosed(string contentType)
    {
        Nav.Overlay?.Closed -= _afterOverlayClosed;
        if (!InternetConnectionController.HasConnection)
        {
            ShowNoInternet();
        }
    }

    private sealed class Wiring
    {
        public bool Wired { get; set; }

        public bool OpenedAtStart { get; set; }

        public bool IsInitial { get; set; }
    }
}

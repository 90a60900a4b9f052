/*
 * Checks the shared overlays and popups: the no-internet notice, its wait behind another overlay,
 * and an update popup held back during a race. The constructor installs a switchable network
 * source, initialises the controller and runs the host for a moment. Tests then flip the network
 * or register a popup, let time pass and look at what the navigation managers show.
 */
using Game.TarvelTemplates.UI.Common;
using PodiumDash.Game.Screens;
using TarvelNavigation;
using TarvelUtils;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Common;

public sealed class CommonScreensTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly SwitchableReachability _network = new();

    public CommonScreensTests()
    {
        // Set before the controller is initialised, so that it starts with the fake network, which
        // is reachable at first.
        InternetConnectionController.ReachabilitySource = _network;
        CommonUiController.Initialize();
        _rig.Host.RunSeconds(1.5);
    }

    public void Dispose() => _rig.Dispose();

    private OverlayManager Overlays => _rig.Screens.Navigation.OverlayManager!;

    private PopupManager Popups => _rig.Screens.Navigation.PopupManager!;

    [Fact]
    public void TheNetworkGoingAwayShowsTheNoInternetOverlayAndItsReturnClosesIt()
    {
        Assert.Null(Overlays.ActiveView);

        _network.Reachable = false;
        // A change of network is not expected to show at once; the tests allow 1.5 seconds after
        // each flip.
        _rig.Host.RunSeconds(1.5);
        Assert.True(Overlays.CompareActiveContentType(CommonContentTypes.NoInternetOverlay));
        Assert.True(Overlays.ActiveView!.SceneObject.ActiveSelf);

        _network.Reachable = true;
        _rig.Host.RunSeconds(1.5);
        Assert.Null(Overlays.ActiveView);
        Assert.False(Overlays.GetOverlayView(CommonContentTypes.NoInternetOverlay)!.SceneObject.ActiveSelf);
        Assert.False(_rig.Screens.Navigation.Dimmer!.BackgroundObject!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ANetworkLostWhileAnotherOverlayIsShownIsReportedRightAfterThatOverlayCloses()
    {
        // Animation is off so that closing takes no time. The check after Close runs no frame, so
        // the waiting notice has to open within that call.
        Overlays.Open(new OverlayParams(CommonContentTypes.LoadingOverlay, animationEnabled: false));
        _network.Reachable = false;
        _rig.Host.RunSeconds(1.5);
        Assert.True(Overlays.CompareActiveContentType(CommonContentTypes.LoadingOverlay));

        Overlays.Close();
        Assert.True(Overlays.CompareActiveContentType(CommonContentTypes.NoInternetOverlay));
    }

    [Fact]
    public void TheNoInternetOverlaysOkButtonLetsThePlayerGoOnOffline()
    {
        _network.Reachable = false;
        _rig.Host.RunSeconds(1.5);
        var view = Overlays.ActiveOverlayView!;

        view.CloseButton!.Click();
        _rig.Host.RunSeconds(0.5);
        // The network is still down here, so dismissing the notice must keep it closed. It takes a
        // return and a new loss to bring it back, in the same view object.
        Assert.Null(Overlays.ActiveView);

        // Back and gone again: shown again.
        _network.Reachable = true;
        _rig.Host.RunSeconds(1.5);
        _network.Reachable = false;
        _rig.Host.RunSeconds(1.5);
        Assert.Same(view, Overlays.ActiveView);
    }

    [Fact]
    public void TheUpdatePopupWaitsOutTheRaceAndItsButtonOpensTheStorePage()
    {
        var popup = (UpdateRequiredPopup)Popups.GetPopupView(CommonContentTypes.UpdateRequiredPopup)!;
        var storeOpened = 0;
        // Replaces the opening of the store page with a counter, so the click can be checked
        // without leaving the test.
        popup.OpenStorePage = () => storeOpened++;
        _rig.Screens.ShowInGame();
        _rig.Host.Step();

        Popups.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);
        // Registered twice on purpose: the empty queue checked below, while the popup is showing,
        // proves that the second request left no copy behind.
        Popups.Register(CommonContentTypes.UpdateRequiredPopup, NavigationType.Stack);
        _rig.Host.RunSeconds(3);
        // Three seconds in the race screen must not bring up the popup; leaving for the game-over
        // screen releases it.
        Assert.Null(Popups.ActiveView);

        _rig.Screens.ShowGameOver(true, 120, () => { });
        _rig.Host.RunSeconds(0.5);
        Assert.Same(popup, Popups.ActiveView);
        Assert.True(Popups.IsQueueStackEmpty);

        popup.OkButton!.Click();
        Assert.Equal(1, storeOpened);
        popup.CloseButton!.Click();
        _rig.Host.RunSeconds(0.5);
        Assert.Null(Popups.ActiveView);
    }

    private sealed class SwitchableReachability : INetworkReachabilitySource
    {
        public bool Reachable { get; set; } = true;

        /// <summary>
        /// Derived from the flag on each read, so a flip is seen the next time the source is asked.
        /// </summary>
        public NetworkReachability Reachability => Reachable ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}

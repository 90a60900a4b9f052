/*
 * Checks how the overlay manager opens and closes a single overlay, with and without animation,
 * and what it refuses meanwhile. Each test registers overlays, opens one, then advances the
 * headless host by set amounts of time and looks at the state on both sides of an animation's end.
 * The timings therefore bracket the animation lengths, and changing those lengths means changing
 * the waits here.
 */
using System.Numerics;
using PodiumDash.Engine.Timing;
using TarvelNavigation;
using Xunit;

namespace PodiumDash.Navigation.Tests.Overlays;

public sealed class OverlayManagerTests : NavigationTestHost
{
    [Fact]
    public void AnOverlayWithoutAnimationOpensAndClosesWithinTheCalls()
    {
        var overlay = AddOverlay("NoInternetOverlay");
        TraceManager(Overlays, "manager");

        // No host frame runs anywhere in this test, so both events and the full scale must come
        // from inside the `Open` and `Close` calls.
        Overlays.Open(new OverlayParams("NoInternetOverlay", animationEnabled: false));
        Assert.Contains("manager.Opened:NoInternetOverlay", Trace);
        Assert.Equal(Vector3.One, overlay.Transform.LocalScale);

        Overlays.Close();
        Assert.Contains("manager.Closed:NoInternetOverlay idle", Trace);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnAnimatedOverlayGrowsFromAThirdAndReportsOpenedAfterItsEntrance()
    {
        var overlay = AddOverlay("LoadingOverlay", withCloseButton: true);
        var opened = false;
        Overlays.Opened += _ => opened = true;

        Overlays.Open("LoadingOverlay");

        // Scale is read before a frame has run, so 0.3 is the value that `Open` itself sets.
        Assert.Equal(0.3f, overlay.Transform.LocalScale.X, 4);
        Assert.False(overlay.CloseButton!.SceneObject.ActiveSelf);
        // The entrance must end between 0.25 s and 0.35 s: the first wait stops short of it, and
        // the next 0.1 s passes it. The close button stays hidden until then.
        Host.RunSeconds(0.25);
        Assert.False(opened);
        Assert.False(overlay.CloseButton.SceneObject.ActiveSelf);
        Host.RunSeconds(0.1);
        Assert.True(opened);
        Assert.Equal(1f, overlay.Transform.LocalScale.X, 4);
        Assert.True(overlay.CloseButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnAnimatedOverlayStaysActiveUntilItsExitEnds()
    {
        var overlay = AddOverlay("LoadingOverlay");
        Overlays.Open("LoadingOverlay");
        // Waits out the entrance, so the close below starts from a fully opened overlay.
        Host.RunSeconds(0.4);
        string? closed = null;
        Overlays.Closed += t => closed = t;

        Overlays.Close();
        // At 0.15 s the exit is still running and at 0.25 s it has ended. In between, the overlay
        // still counts as active, so even a request for the same type returns null.
        Host.RunSeconds(0.15);
        Assert.Null(closed);
        Assert.Same(overlay, Overlays.ActiveView);
        Assert.Null(Overlays.Open("LoadingOverlay"));

        Host.RunSeconds(0.1);
        Assert.Equal("LoadingOverlay", closed);
        Assert.Null(Overlays.ActiveView);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Same(overlay, Overlays.PreviousOverlayView);
    }

    [Fact]
    public void OverlaysAnimateWhileTheGameIsPaused()
    {
        AddOverlay("LoadingOverlay");
        // With the time scale at zero, scaled time stands still; `Opened` can arrive only if the
        // animation follows unscaled time.
        GameTime.TimeScale = 0f;
        var opened = false;
        Overlays.Opened += _ => opened = true;

        Overlays.Open("LoadingOverlay");
        Host.RunSeconds(0.35);

        Assert.True(opened);
    }

    [Fact]
    public void ASecondOverlayIsRefusedWhileOneIsActive()
    {
        var first = AddOverlay("LoadingOverlay");
        AddOverlay("NoInternetOverlay");
        Overlays.Open("LoadingOverlay");

        // Both overloads are tried, since the string form and the parameter form must refuse
        // alike.
        Assert.Null(Overlays.Open("NoInternetOverlay"));
        Assert.Null(Overlays.Open(new OverlayParams("NoInternetOverlay")));

        Assert.Same(first, Overlays.ActiveView);
        Assert.True(Logged("Can NOT open NoInternetOverlay overlay because LoadingOverlay is ALREADY active!"));
    }

    [Fact]
    public void TheCloseButtonClosesOnlyWhileItIsShown()
    {
        var overlay = AddOverlay("NoInternetOverlay", withCloseButton: true);
        Overlays.Open("NoInternetOverlay");
        var button = overlay.CloseButton!;

        // During the entrance the button has no listener, so this click has no effect. By 0.4 s
        // the listener is attached and the same click closes the overlay, after which the count is
        // back to zero, leaving nothing to fire twice on a reopen.
        button.Click();
        Host.RunSeconds(0.1);
        Assert.Same(overlay, Overlays.ActiveView);
        Assert.Equal(0, button.OnClick.ListenerCount);

        Host.RunSeconds(0.3);
        button.Click();
        Host.RunSeconds(0.3);
        Assert.Null(Overlays.ActiveView);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void TheManagersCloseButtonWithNoOverlayOnlyLogs()
    {
        Overlays.CloseButtonClicked();

        Assert.True(Logged("ActivePopupView is NULL!"));
    }
}

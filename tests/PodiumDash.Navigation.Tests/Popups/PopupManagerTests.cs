/*
 * Checks how the popup manager orders, holds, drops and restores requests, and how a shown popup
 * animates and closes. Requests go in through `Register` and wait until the host runs frames, so
 * nearly every test registers, advances time, and then compares the list of opened types with the
 * expected order. `Close` plays the exit animation while `CloseNow` skips it, which is why waits
 * differ between tests. Several tests use the `ShouldOpenPopup` switch, the panel blacklist or the
 * no-duplicate list to hold requests back.
 */
using PodiumDash.Engine.Timing;
using TarvelNavigation;
using Xunit;

namespace PodiumDash.Navigation.Tests.Popups;

public sealed class PopupManagerTests : NavigationTestHost
{
    private readonly List<string> _opened = [];

    public PopupManagerTests()
    {
        // `Opening` is raised at the start of a popup's entrance, so this list shows the order in
        // which requests were served, repeats included.
        Popups.Opening += t => _opened.Add(t);
    }

    [Fact]
    public void QueuedRequestsOpenInRegistrationOrderEachAfterThePreviousCloses()
    {
        AddPopup("A");
        AddPopup("B");
        AddPopup("C");

        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Popups.Register("C", NavigationType.Queue);
        // A whole second is far more than an entrance needs, so B stays out because A is still
        // shown, not for want of time.
        Host.RunSeconds(1);
        Assert.Equal(["A"], _opened);

        Popups.Close();
        Host.RunSeconds(1);
        Assert.Equal(["A", "B"], _opened);

        Popups.Close();
        Host.RunSeconds(1);
        Assert.Equal(["A", "B", "C"], _opened);
        Assert.True(Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void AStackedRequestJumpsTheWaitingQueue()
    {
        AddPopup("Shown");
        AddPopup("Q1");
        AddPopup("Q2");
        AddPopup("S");
        // Registered and given time to open first, so it has left the waiting list and the three
        // requests below really have to wait.
        Popups.Register("Shown");
        Host.RunSeconds(0.5);

        Popups.Register("Q1", NavigationType.Queue);
        Popups.Register("Q2", NavigationType.Queue);
        // A stacked request goes to the front, ahead of both queued ones although it came last.
        // `ExistsInQueue` finds requests of either kind.
        Popups.Register("S", NavigationType.Stack);
        Assert.Equal(["S", "Q1", "Q2"], Popups.Waiting.Select(i => i.Params!.ContentType));
        Assert.True(Popups.ExistsInQueue("Q2"));
        Assert.True(Popups.ExistsInQueue("S"));

        for (var i = 0; i < 3; i++)
        {
            Popups.CloseNow();
            Host.RunSeconds(0.5);
        }

        Assert.Equal(["Shown", "S", "Q1", "Q2"], _opened);
    }

    [Fact]
    public void TheSwitchHoldsEveryRequestAndReleasesTheLatestOnTheNextFrame()
    {
        AddPopup("A");
        AddPopup("B");
        Popups.ShouldOpenPopup = false;

        // One plain and one forced request: forcing does not get past the switch.
        var a = new PopupParams("A", NavigationType.Queue);
        var b = new PopupParams("B", NavigationType.Queue, forceShow: true);
        Popups.Register(a);
        Popups.Register(b);
        Host.RunSeconds(2);

        Assert.Empty(_opened);
        // Requests made while the switch is off are turned into stacked ones, on the caller's own
        // objects. That puts the latest, B, ahead of A when the switch comes back on.
        Assert.Equal(NavigationType.Stack, a.NavigationType);
        Assert.Equal(NavigationType.Stack, b.NavigationType);

        Popups.ShouldOpenPopup = true;
        Host.Step();
        Assert.Equal(["B"], _opened);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABlacklistedPopupWaitsForAnotherPanelUnlessForced(bool forceShow)
    {
        AddPanel("InGamePanel");
        AddPanel("GameOverPanel");
        AddPopup("Rate");
        // The key is the panel's type and the container lists the popups held back while that
        // panel is shown.
        Popups.PanelBlackList.Add("InGamePanel", new ListContainer("Rate"));
        Panels.Open("InGamePanel");

        Popups.Register(new PopupParams("Rate", NavigationType.Queue, forceShow));
        Host.RunSeconds(2);
        Assert.Equal(forceShow ? ["Rate"] : [], _opened);
        if (forceShow)
        {
            // The forced popup is already open, so the rest applies only to the held one.
            return;
        }

        // Leaving the blacklisted panel is enough; the request stayed in the queue and opens
        // without being registered again.
        Panels.ChangePanel("GameOverPanel");
        Host.RunSeconds(0.5);
        Assert.Equal(["Rate"], _opened);
        Assert.True(Panels.CompareActiveContentType("GameOverPanel"));
    }

    /// <summary>
    /// The expected count is the frames needed to reach a 0.02 s physics step, plus one. At 1/60 s
    /// a step takes two frames, giving 3; at 1/30 s one frame covers it, giving 2; at 0.01 s it
    /// takes two again, giving 3.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 3)]
    [InlineData(1.0 / 30.0, 2)]
    [InlineData(0.01, 3)]
    public void AllPopupsClosedIsRaisedOnceAPhysicsStepAndAFrameAfterTheLastClose(double frameTime, int frames)
    {
        Host.FrameTime = frameTime;
        AddPopup("A");
        AddPopup("B");
        var raisedAt = new List<long>();
        Popups.AllPopupsClosed += () => raisedAt.Add(GameTime.FrameCount);
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Host.RunSeconds(0.5);
        Popups.CloseNow();
        Host.RunSeconds(0.5);
        // A has closed but B was waiting, so the event must not have been raised yet.
        Assert.Empty(raisedAt);

        Popups.CloseNow();
        var closedAt = GameTime.FrameCount;
        // Three further seconds also show that the event is not repeated.
        Host.RunSeconds(3);

        Assert.Equal([closedAt + frames], raisedAt);
    }

    [Fact]
    public void TheNextPopupOpensOnlyAfterTheAnimatedCloseEnds()
    {
        var a = AddPopup("A");
        AddPopup("B");
        Popups.Register("A", NavigationType.Queue);
        Popups.Register("B", NavigationType.Queue);
        Host.RunSeconds(0.5);

        Popups.Close("A");
        // The exit is still playing at 0.15 s, so A keeps its place and B has to wait. By 0.35 s
        // it has ended and B is opening.
        Host.RunSeconds(0.15);
        Assert.Same(a, Popups.ActiveView);
        Assert.Equal(["A"], _opened);

        Host.RunSeconds(0.2);
        Assert.Equal(["A", "B"], _opened);
        Assert.False(a.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClosingAPopupThatIsNotShownOnlyWarns()
    {
        var a = AddPopup("A");
        Popups.Register("A");
        Host.RunSeconds(0.5);

        // Naming a type makes both calls conditional: neither may close A when asked for B.
        Popups.Close("B");
        Popups.CloseNow("B");
        Host.RunSeconds(0.5);

        Assert.Same(a, Popups.ActiveView);
        Assert.True(Logged("Popup is NOT active: B"));
    }

    [Fact]
    public void ARestoredPopupGoesFirstWithItsEarlierParametersAndCallbacks()
    {
        AddPopup("A");
        AddPopup("B");
        var closes = 0;
        Popups.Register(new PopupParams("A") { CloseCallback = _ => closes++ });
        Host.RunSeconds(0.5);
        Popups.CloseNow();
        Host.RunSeconds(0.5);

        // Holds both requests, so that their order is decided by the queue and not by which was
        // registered first.
        Popups.ShouldOpenPopup = false;
        Popups.Register("B", NavigationType.Queue);
        Assert.True(Popups.Restore("A"));
        Popups.ShouldOpenPopup = true;
        Host.RunSeconds(0.5);

        Assert.Equal(["A", "A"], _opened);
        // The second close counts again, which shows that the restored request kept its original
        // callback.
        Popups.CloseNow();
        Assert.Equal(2, closes);
    }

    [Fact]
    public void RestoringAPopupNeverOpenedIsRefused()
    {
        AddPopup("A");

        Assert.False(Popups.Restore("A"));
        Assert.True(Logged("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!"));
        Assert.True(Popups.IsQueueStackEmpty);
    }

    [Fact]
    public void ARequestForAnUndefinedPopupDoesNotHoldUpTheOnesBehindIt()
    {
        AddPopup("A");
        // First in the queue on purpose: it must be logged and passed over once its turn comes, or
        // A would never open.
        Popups.Register("Missing", NavigationType.Queue);
        Popups.Register("A", NavigationType.Queue);
        Host.RunSeconds(1);

        Assert.True(Popups.CompareActiveContentType("A"));
        Assert.True(Logged("Content Definition could NOT be found!"));
    }

    [Fact]
    public void ANoDuplicatePopupIsDroppedWhileItWaitsOrIsShown()
    {
        AddPopup("Update");
        Popups.NoDuplicateList.List.Add("Update");
        var incoming = 0;
        Popups.IncomingPopupScreen += () => incoming++;

        Popups.Register("Update");
        // Dropped because the first request is still waiting; the one after the half second is
        // dropped because the popup is shown. Dropped requests do not raise `IncomingPopupScreen`,
        // hence a count of 1.
        Popups.Register("Update");
        Host.RunSeconds(0.5);
        Popups.Register("Update");
        Popups.CloseNow();
        Host.RunSeconds(1);

        Assert.Equal(["Update"], _opened);
        Assert.Equal(1, incoming);
        Assert.True(Logged("Same content with type Update exists in queue. Discarding..."));
    }

    [Fact]
    public void APopupGrowsInThenShowsItsCloseButtonWhichClosesIt()
    {
        var a = AddPopup("A", withCloseButton: true);
        var opened = 0;
        Popups.Opened += _ => opened++;
        Popups.Register("A");
        // A single frame opens the popup. The scale is compared to two decimals only, which leaves
        // room for the little it may have grown in that frame.
        Host.Run(1);

        Assert.True(a.SceneObject.ActiveSelf);
        Assert.Equal(PopupView.HiddenScale, a.Transform.LocalScale.X, 2);
        Assert.False(a.CloseButton!.SceneObject.ActiveSelf);
        Host.RunSeconds(0.35);
        Assert.Equal(1, opened);
        Assert.Equal(1f, a.Transform.LocalScale.X, 4);
        // The request gave no sorting order, so this is the value the popup ends up with by
        // default.
        Assert.Equal(Nav.PopupSortOrder + 5, ((PopupParams)a.Params!).SortingOrder);

        a.CloseButton.Click();
        Host.RunSeconds(0.3);
        Assert.Null(Popups.ActiveView);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBackKeyClosesAPopupOnlyWhenItHasACloseButton(bool withCloseButton)
    {
        AddPopup("A", withCloseButton);
        Popups.Register("A");
        Host.RunSeconds(0.5);

        Nav.HandleEscapeButton();
        Host.RunSeconds(0.5);

        // The popup must be gone exactly when it has a close button, so one comparison serves both
        // cases.
        Assert.Equal(withCloseButton, Popups.ActiveView is null);
    }
}

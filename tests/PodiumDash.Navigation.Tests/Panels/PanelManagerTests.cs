/*
 * Checks the panel manager's two ways of showing a panel: `Open`, which is refused while another
 * panel is shown, and `ChangePanel`, which closes the shown panel and opens the next one after a
 * short wait. Tests register panels by content type, make the request, and step the host by frames
 * where the wait matters. Others pin down the order of events and callbacks, and how request
 * parameters are kept and copied.
 */
using TarvelNavigation;
using Xunit;

namespace PodiumDash.Navigation.Tests.Panels;

public sealed class PanelManagerTests : NavigationTestHost
{
    [Fact]
    public void ChangePanelWithNoPanelShownOpensWithinTheCall()
    {
        var loading = AddPanel("LoadingPanel");

        // There is no old panel to close, so there is no wait either, and the checks hold without
        // a single frame being run.
        Panels.ChangePanel("LoadingPanel");

        Assert.Same(loading, Panels.ActiveView);
        Assert.True(loading.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ChangePanelOpensTheNextPanelOnePhysicsStepAfterTheOldOneClosed()
    {
        var loading = AddPanel("LoadingPanel");
        var inGame = AddPanel("InGamePanel");
        Panels.Open("LoadingPanel");

        Panels.ChangePanel("InGamePanel");

        // The old panel is gone within the call; the new one waits one 0.02 s step (more than one 1/60 s frame).
        Assert.False(loading.SceneObject.ActiveSelf);
        Assert.Null(Panels.ActiveView);
        // One frame brings 1/60 s, about 0.0167 s, which is below the 0.02 s step, so nothing
        // opens. The second brings about 0.0333 s, the step runs and the panel opens.
        Host.Step();
        Assert.Null(Panels.ActiveView);
        Host.Step();
        Assert.Same(inGame, Panels.ActiveView);
        Assert.True(inGame.SceneObject.ActiveSelf);
        Assert.Same(loading, Panels.PreviousPanelView);
    }

    [Fact]
    public void AChangeAskedWhileAnotherIsWaitingReplacesIt()
    {
        AddPanel("LoadingPanel");
        AddPanel("InGamePanel");
        var gameOver = AddPanel("GameOverPanel");
        Panels.Open("LoadingPanel");
        var opened = new List<string>();
        // Subscribed after the first panel opened, so the list holds only what the two changes
        // lead to.
        Panels.Opening += opened.Add;

        Panels.ChangePanel("InGamePanel");
        // The first change has already closed the loading panel and is waiting. This one must
        // cancel that wait; if both survived, the later one would find a panel shown and log the
        // "ALREADY opened" refusal checked below.
        Panels.ChangePanel("GameOverPanel");
        Host.Run(5);

        Assert.Same(gameOver, Panels.ActiveView);
        Assert.Equal(["GameOverPanel"], opened);
        Assert.False(Logged("ALREADY opened"));
    }

    [Fact]
    public void ChangePanelToTheShownPanelDoesNothingEvenWithNewParameters()
    {
        var inGame = AddPanel("InGamePanel");
        var first = new PanelParams("InGamePanel");
        Panels.Open(first);
        var closes = 0;
        inGame.Closed += _ => closes++;

        // A new parameter object with the same content type: the manager goes by the type, so the
        // first request stays in force and the panel is neither closed nor reopened.
        Panels.ChangePanel(new PanelParams("InGamePanel"));
        Host.Run(5);

        Assert.Same(inGame, Panels.ActiveView);
        Assert.Same(first, Panels.ActiveParams);
        Assert.Same(first, inGame.LastOpenedWith);
        Assert.Equal(0, closes);
    }

    [Fact]
    public void ChangePanelToAnUndefinedPanelKeepsTheShownOne()
    {
        var inGame = AddPanel("InGamePanel");
        Panels.Open("InGamePanel");

        // No panel is registered under this type here. The definition has to be looked up before
        // the shown panel is closed, or a bad request would leave the screen empty.
        Panels.ChangePanel(CommonContentTypes.MainMenuPanel);
        Host.Run(5);

        Assert.Same(inGame, Panels.ActiveView);
        Assert.True(Logged("Content Definition could NOT be found!"));
    }

    [Fact]
    public void OpenWhileAnotherPanelIsShownIsRefused()
    {
        var loading = AddPanel("LoadingPanel");
        AddPanel("GameOverPanel");
        Panels.Open("LoadingPanel");

        // Unlike `ChangePanel`, `Open` never closes the current panel on its own; it returns null
        // and logs the reason.
        var result = Panels.Open("GameOverPanel");

        Assert.Null(result);
        Assert.Same(loading, Panels.ActiveView);
        Assert.True(Logged("LoadingPanel is ALREADY opened. Close it or use ChangePanel"));
    }

    [Fact]
    public void OpenAndCloseRaiseTheirEventsInProtocolOrder()
    {
        var panel = AddPanel("GameOverPanel");
        TraceManager(Panels, "manager");
        panel.Opening += () => Trace.Add("view.Opening");
        panel.Closed += ok => Trace.Add("view.Closed");
        var request = new PanelParams("GameOverPanel")
        {
            CloseCallback = ok => Trace.Add("callback" + (Panels.ActiveView is null ? " idle" : " busy")),
        };

        Panels.Open(request);
        Panels.Close();

        // The manager announces the opening before the view does, while on closing the view's own
        // event comes between the manager's two. No "manager.Opened" is listed, because a
        // `TestPanel` reports itself opened only when `OnOpened` is called, as the next test does.
        Assert.Equal(
            [
                "manager.Opening:GameOverPanel",
                "manager.ActiveViewChanged:GameOverPanel",
                "view.Opening",
                "manager.Closing:GameOverPanel",
                "view.Closed",
                "manager.Closed:GameOverPanel idle",
                "callback idle",
            ],
            Trace);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APanelThatReportsItselfOpenedRaisesTheManagersOpenedOnce()
    {
        var panel = AddPanel("InGamePanel");
        var opened = 0;
        var callbacks = 0;
        Panels.Opened += _ => opened++;
        Panels.Open(new PanelParams("InGamePanel") { OpenCallback = () => callbacks++ });

        // The first report raises the manager's event and runs the callback; the second only runs
        // the callback, hence 1 and 2.
        panel.OnOpened();
        panel.OnOpened();

        Assert.Equal(1, opened);
        Assert.Equal(2, callbacks);
    }

    [Fact]
    public void GetPanelViewOfAnUndefinedTypeFails()
    {
        // Asking for a view directly throws, whereas changing to an undefined panel merely logs.
        var error = Assert.Throws<ArgumentException>(() => Panels.GetPanelView("Nope"));
        Assert.Contains("Content type Nope is not defined as a panel!", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ParametersAreCopiedShallowly()
    {
        AddPanel("GameOverPanel");
        var request = new PanelParams("GameOverPanel") { OpenCallback = () => { } };
        var view = Panels.Open(request)!;

        // The copy is a new object, but its callback is the same delegate instance, so reference
        // members are shared with the request.
        var copy = view.GetParameters();

        Assert.NotNull(copy);
        Assert.NotSame(request, copy);
        Assert.Equal("GameOverPanel", copy.ContentType);
        Assert.Same(request.OpenCallback, copy.OpenCallback);
    }
}

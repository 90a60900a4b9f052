/*
 * Tests the behaviour shared by the content managers: opening, closing, looking up definitions and
 * handling the back button. Panels and overlays serve as the concrete managers. Several tests
 * depend on exact timing, so they step the host frame by frame instead of waiting for a result.
 */
using PodiumDash.Engine.Hosting;
using TarvelNavigation;
using Xunit;

namespace PodiumDash.Navigation.Tests.Content;

public sealed class ContentManagerBaseTests : NavigationTestHost
{
    [Fact]
    public void CloseAndDoWithNothingShownRunsAtOnce()
    {
        var ran = false;

        Panels.CloseAndDo(() => ran = true);

        Assert.True(ran);
    }

    [Fact]
    public void CloseAndDoAfterAnInstantCloseWaitsOnePhysicsStep()
    {
        AddPanel("LoadingPanel");
        Panels.Open("LoadingPanel");
        var ran = false;

        Panels.CloseAndDo(() => ran = true);

        // The panel is already gone here, yet the action is still held back: it has not run after
        // the first step and has after the second.
        Assert.Null(Panels.ActiveView);
        Assert.False(ran);
        Host.Step();
        Assert.False(ran);
        Host.Step();
        Assert.True(ran);
    }

    [Fact]
    public void AViewThatNeverReportsOpenedCanStillBeClosed()
    {
        var overlay = AddOverlay("LoadingOverlay");
        Overlays.Open("LoadingOverlay");
        // Closed before a single frame has passed, so the first opening had no time to report
        // itself.
        Overlays.Close();
        Host.RunSeconds(0.5);
        var opened = 0;
        Overlays.Opened += _ => opened++;

        // Reopened, the view reports opened once, not once per earlier open.
        Overlays.Open("LoadingOverlay");
        Host.RunSeconds(0.5);

        Assert.Equal(1, opened);
        Assert.Same(overlay, Overlays.ActiveView);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("InGamePanel")]
    [InlineData("")]
    public void CompareActiveContentTypeIsFalseWhenIdle(string? contentType) =>
        Assert.False(Panels.CompareActiveContentType(contentType));

    [Fact]
    public void UndefinedContentIsRefusedWithoutAnyEvent()
    {
        var events = 0;
        Panels.Opening += _ => events++;

        Assert.Null(Panels.Open("Missing"));

        Assert.Equal(0, events);
        Assert.True(Logged("Content Definition could NOT be found!"));
    }

    [Fact]
    public void AddingAnExistingContentTypeKeepsTheFirstView()
    {
        var first = AddPanel("InGamePanel");
        // A different view offered under the same content type; the lookup below must still return
        // the first one.
        var second = Navigation.PanelRoot.SceneObject.CreateChild("Other").AddComponent<TestPanel>();

        Panels.AddDefinition("InGamePanel", second);

        Assert.Same(first, Panels.Definitions["InGamePanel"]);
        Assert.True(Logged("InGamePanel alreadys EXISTS in definitions!"));
    }

    [Fact]
    public void GetDefinitionFindsAViewByItsClass()
    {
        var overlay = AddOverlay("LoadingOverlay");

        Assert.Same(overlay, Overlays.GetDefinition<TestOverlay>());
    }

    [Fact]
    public void NavFindsTheManagersOfTheRunningHost()
    {
        Assert.Same(Panels, Nav.Panel);

        // Creating a second host makes it the running one, so the static Nav.Panel must switch to
        // the new managers and stop returning those of the first.
        using var other = new HeadlessHost();
        var otherNav = Nav.Create();

        Assert.Same(otherNav.PanelManager, Nav.Panel);
        Assert.NotSame(Panels, Nav.Panel);
    }

    [Theory]
    [InlineData(0.999, true)]
    [InlineData(1.0, false)]
    public void TwoBackPressesOnTheMainMenuQuitOnlyWithinASecond(double apart, bool quits)
    {
        AddPanel(CommonContentTypes.MainMenuPanel);
        Panels.Open(CommonContentTypes.MainMenuPanel);
        Host.Step();

        Nav.HandleEscapeButton();
        // Sets how much time the next step covers, which is the gap between the two presses. The
        // limit itself is excluded: 0.999 seconds quits, exactly 1.0 does not.
        Host.FrameTime = apart;
        Host.Step();
        Nav.HandleEscapeButton();

        Assert.Equal(quits, Host.IsQuitRequested);
    }
}

/*
 * Checks popups that prepare their content before they are shown, usually behind a loading
 * overlay. `SlowPopup` stands for such a popup: its preparation takes a set number of real seconds
 * and marks its end, so a test can tell finished content from stopped content. Tests register a
 * request, run the host past the interesting moments, and compare popup and overlay state. To
 * prove that preparation was stopped, a run must last longer than the content would have needed.
 */
using System.Collections;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Timing;
using TarvelNavigation;
using Xunit;

namespace PodiumDash.Navigation.Tests.Popups;

public sealed class AsyncPopupViewTests : NavigationTestHost
{
    private readonly TestOverlay _loading;

    public AsyncPopupViewTests()
    {
        // Needed by the tests that expect a loading overlay: it must be registered before a popup
        // asks for it. The base constructor has already built the navigation at this point.
        _loading = AddOverlay(CommonContentTypes.LoadingOverlay);
    }

    [Fact]
    public void APopupPastItsTimeLimitClosesWithItsLoadingOverlayAndItsContentNeverCompletes()
    {
        var view = AddPopup<SlowPopup>("Shop");
        // Content of 10 s against a limit of 3 s: the limit must win. The test runs 12.5 s in
        // total, so content left running would have completed and failed the check below.
        view.ContentSeconds = 10f;
        double? popupClosedAt = null;
        double? overlayClosedAt = null;
        var opened = false;
        Popups.Closed += _ => popupClosedAt = GameTime.RealtimeSinceStartup;
        Popups.Opened += _ => opened = true;
        Overlays.Closed += _ => overlayClosedAt = GameTime.RealtimeSinceStartup;

        var requestedAt = GameTime.RealtimeSinceStartup;
        Popups.Register(new AsyncPopupParams("Shop", waitTimeInSeconds: 3));
        Host.RunSeconds(0.5);
        Assert.Same(_loading, Overlays.ActiveView);
        Assert.False(view.SceneObject.ActiveSelf);

        Host.RunSeconds(12);

        // The 0.1 s of slack covers whole frames and the closing work after the limit; the lower
        // bound shows that neither view closes early.
        Assert.InRange(popupClosedAt!.Value - requestedAt, 3.0, 3.1);
        Assert.InRange(overlayClosedAt!.Value - requestedAt, 3.0, 3.1);
        Assert.False(opened);
        Assert.False(view.ContentCompleted);
        Assert.Null(Popups.ActiveView);
        Assert.Null(Overlays.ActiveView);
        Assert.True(Logged("Waiting timer has finished. Closing popup!"));
    }

    [Fact]
    public void APopupWhoseContentIsReadyInTimeIsShownOnceTheLoadingOverlayHasClosed()
    {
        var view = AddPopup<SlowPopup>("Shop");
        view.ContentSeconds = 1f;
        double? openedAt = null;
        Popups.Opened += _ => openedAt = GameTime.RealtimeSinceStartup;

        Popups.Register(new AsyncPopupParams("Shop", waitTimeInSeconds: 3));
        Host.RunSeconds(0.9);
        Assert.Same(_loading, Overlays.ActiveView);
        Assert.False(view.SceneObject.ActiveSelf);

        Host.RunSeconds(5);

        Assert.True(view.ContentCompleted);
        // One second goes to the content, and the rest to the overlay leaving and the popup coming
        // in. The value is read from the clock itself, not from the moment of the request, so it
        // relies on the clock starting near zero with a new host.
        Assert.InRange(openedAt!.Value, 1.3, 1.45);
        Assert.Null(Overlays.ActiveView);
        Assert.Same(view, Popups.ActiveView);
        Assert.True(view.SceneObject.ActiveSelf);
    }

    [Fact]
    public void APlainRequestGetsTheLoadingOverlayAndNoTimeLimit()
    {
        var view = AddPopup<SlowPopup>("Shop");
        view.ContentSeconds = 20f;

        // A request by name carries no `AsyncPopupParams`, so no limit applies: after 15 s the
        // popup is still preparing, and at 21 s the 20 s content is ready and shown.
        Popups.Register("Shop", NavigationType.Queue);
        Host.RunSeconds(15);
        Assert.Same(_loading, Overlays.ActiveView);
        Assert.Same(view, Popups.ActiveView);

        Host.RunSeconds(6);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void APopupThatRefusesItsConditionsClosesAndTheNextOneFollows()
    {
        var refusing = AddPopup<SlowPopup>("Shop");
        // Makes `CheckRequiredConditions` return false, so the popup must give up its place by
        // itself and let the waiting request through.
        refusing.Refuse = true;
        AddPopup("Next");

        Popups.Register("Shop", NavigationType.Queue);
        Popups.Register("Next", NavigationType.Queue);
        Host.RunSeconds(1);

        Assert.True(Popups.CompareActiveContentType("Next"));
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void ClosingWhileTheContentIsPreparedStopsItAndClosesTheLoadingOverlay()
    {
        var view = AddPopup<SlowPopup>("Shop", withCloseButton: true);
        view.ContentSeconds = 5f;
        Popups.Register(new AsyncPopupParams("Shop"));
        Host.RunSeconds(0.5);

        // A click on the close button is ignored while the content is being prepared; the popup is
        // still active 0.2 s later. Only the manager's `Close` below ends it.
        view.CloseButtonClicked();
        Host.RunSeconds(0.2);
        Assert.Same(view, Popups.ActiveView);

        Popups.Close();
        // Brings the total to 6.7 s, beyond the 5 s the content needs, so the false flag means the
        // routine was stopped and not merely unfinished.
        Host.RunSeconds(6);
        Assert.Null(Popups.ActiveView);
        Assert.Null(Overlays.ActiveView);
        Assert.False(view.ContentCompleted);
        Assert.False(view.SceneObject.ActiveSelf);
    }
}

/// <summary>
/// Covers a popup that asks for no loading overlay. This class registers none, so the only overlay
/// that could be closed by mistake is the one the test opened itself.
/// </summary>
public sealed class AsyncPopupWithoutOverlayTests : NavigationTestHost
{
    [Fact]
    public void APopupThatShowsNoLoadingOverlayNeverClosesSomeoneElsesOverlay()
    {
        var other = AddOverlay(CommonContentTypes.NoInternetOverlay);
        var view = AddPopup<SlowPopup>("Shop");
        view.ContentSeconds = 10f;
        Overlays.Open(CommonContentTypes.NoInternetOverlay);
        Host.RunSeconds(0.5);

        // The 2 s limit runs out within the 3 s that follow. The popup closes, but its cleanup
        // must leave the active overlay alone, since the popup did not open it.
        Popups.Register(new AsyncPopupParams("Shop", waitTimeInSeconds: 2, showLoadingOverlay: false));
        Host.RunSeconds(3);

        Assert.Null(Popups.ActiveView);
        Assert.Same(other, Overlays.ActiveView);
    }
}

/// <summary>An asynchronous popup whose content takes <see cref="ContentSeconds"/> of real time to prepare.</summary>
public sealed class SlowPopup : AsyncPopupView
{
    public float ContentSeconds { get; set; } = 1f;

    public bool Refuse { get; set; }

    public bool ContentCompleted { get; private set; }

    protected override bool CheckRequiredConditions(AsyncPopupParams? popupParams) => !Refuse;

    /// <summary>
    /// The flag is set only if the routine is resumed after its wait, so a stopped routine leaves
    /// it false. The wait counts real time and does not depend on the time scale.
    /// </summary>
    protected override IEnumerator InitializeContent()
    {
        yield return new WaitForSecondsRealtime(ContentSeconds);
        ContentCompleted = true;
    }
}

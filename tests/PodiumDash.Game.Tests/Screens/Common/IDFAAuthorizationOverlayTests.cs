/*
 * Checks the tracking permission overlay: what it reports for each button, when it closes and how
 * it waits for other overlays or for a client that is not ready. The constructor fetches the
 * existing view from the overlay manager and gives it fake services, which must happen before a
 * request is made. Tests open the screen through the shared controller, click its buttons and read
 * what the fake recorded. The show count lives in an in-memory store, so it starts afresh for each
 * test.
 */
using Game.TarvelTemplates.UI.Common;
using PodiumDash.Engine.Storage;
using TarvelNavigation;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Common;

public sealed class IDFAAuthorizationOverlayTests : IDisposable
{
    private readonly ScreensRig _rig = new();
    private readonly FakeServices _services = new();
    private readonly IDFAAuthorizationOverlay _view;

    public IDFAAuthorizationOverlayTests()
    {
        // The property used here reads the rig, which is ready because field initialisers run
        // before the constructor body.
        _view = (IDFAAuthorizationOverlay)Overlays.GetOverlayView(CommonContentTypes.IDFAAuthorizationOverlay)!;
        _view.Services = _services;
    }

    public void Dispose()
    {
        _services.Store.Dispose();
        _rig.Dispose();
    }

    private OverlayManager Overlays => _rig.Screens.Navigation.OverlayManager!;

    [Fact]
    public void EachLaterSendsOneEventAndTheThirdShowingCarriesCountThree()
    {
        for (var showing = 1; showing <= 3; showing++)
        {
            CommonUiController.RequestTrackingScreen(atStart: showing == 1, isInitial: showing == 1);
            _rig.Host.RunSeconds(0.5);
            Assert.Same(_view, Overlays.ActiveView);

            _view.LaterButton!.Click();
            // The second click must have no effect: after each round the number of reports and
            // callbacks equals the number of showings.
            _view.LaterButton.Click();
            _rig.Host.RunSeconds(0.5);
            Assert.Null(Overlays.ActiveView);
            Assert.Equal(showing, _services.Reports.Count);
            Assert.Equal(showing, _services.Callbacks);
        }

        var third = _services.Reports[2];
        Assert.Equal(["AbTestId", "AbTestGroup", "Result", "AtStart", "IsInitial", "Count"], third.Keys);
        // The ids come from the fake as 7 and 2 and the count from three showings. The flags are
        // sent as text, and both are False because they are true for the first showing only.
        Assert.Equal([7, 2, "Later", "False", "False", 3], third.Values);
        Assert.Equal("True", _services.Reports[0]["AtStart"]);
        Assert.Equal(3, _services.Store.GetInt(IDFAAuthorizationOverlay.TotalShowCountKey));
    }

    [Fact]
    public void AllowDisablesBothButtonsAndTheScreenWaitsForTheSystemsAnswer()
    {
        CommonUiController.RequestTrackingScreen(atStart: true, isInitial: false);
        _rig.Host.RunSeconds(0.5);

        _view.AllowButton!.Click();
        _view.AllowButton.Click();
        _view.LaterButton!.Click();
        // Two seconds pass without an answer, and the screen must still be open. Neither the
        // second Allow nor the Later click may add a request or a report.
        _rig.Host.RunSeconds(2);

        Assert.False(_view.AllowButton.Interactable);
        Assert.False(_view.LaterButton.Interactable);
        Assert.Equal([(true, false)], _services.Requests);
        Assert.Equal("Allow", Assert.Single(_services.Reports)["Result"]);
        Assert.Same(_view, Overlays.ActiveView);

        // The status event, not the click, is what closes the screen after Allow.
        _services.RaiseStatusChanged();
        _rig.Host.RunSeconds(0.5);
        Assert.Null(Overlays.ActiveView);
    }

    [Fact]
    public void ADecisionBeforeTheGmClientIsReadyIsReportedOnceItIs()
    {
        _services.Ready = false;
        CommonUiController.RequestTrackingScreen(false, false);
        _rig.Host.RunSeconds(0.5);
        _view.LaterButton!.Click();
        // The click's report is held back while the client is not ready, and is sent during the
        // call to BecomeReady with no frame in between.
        Assert.Empty(_services.Reports);

        _services.BecomeReady();
        Assert.Single(_services.Reports);
    }

    [Fact]
    public void ARequestWhileAnotherOverlayIsShownOpensRightAfterItCloses()
    {
        Overlays.Open(CommonContentTypes.LoadingOverlay);
        _rig.Host.RunSeconds(0.5);
        CommonUiController.RequestTrackingScreen(true, true);
        _rig.Host.RunSeconds(0.5);
        // The request must neither replace the open overlay nor get lost; it is shown once that
        // one has closed.
        Assert.True(Overlays.CompareActiveContentType(CommonContentTypes.LoadingOverlay));

        Overlays.Close();
        _rig.Host.RunSeconds(0.25);
        Assert.Same(_view, Overlays.ActiveView);
        Assert.Equal("Allow now, so you will not be distracted by random ads later!", _view.HeaderText!.Text);
    }

    /// <summary>
    /// Records what the view asks for instead of doing it, and lets a test decide when the client
    /// becomes ready and when the authorization status changes.
    /// </summary>
    private sealed class FakeServices : ITrackingScreenServices
    {
        private readonly List<Action> _waiting = [];

        public event Action? AuthorizationStatusChanged;

        public List<OrderedDictionary<string, object?>> Reports { get; } = [];

        public List<(bool, bool)> Requests { get; } = [];

        public int Callbacks { get; private set; }

        public bool Ready { get; set; } = true;

        public (int Id, int Group) AbTest => (7, 2);

        public PreferencesStore Store { get; } = PreferencesStore.OpenInMemory();

        public void RequestAuthorization(bool atStart, bool isInitial) => Requests.Add((atStart, isInitial));

        public void ExecuteCallback() => Callbacks++;

        /// <summary>
        /// Runs the action at once when ready, otherwise keeps it in arrival order for BecomeReady.
        /// </summary>
        public void DoAfterInitialized(Action action)
        {
            if (Ready)
            {
                action();
                return;
            }

            _waiting.Add(action);
        }

        public void BecomeReady()
        {
            // Set before the loop so that an action which registers another one runs it directly.
            // Adding to the list while it is being enumerated would throw.
            Ready = true;
            foreach (var action in _waiting)
            {
                action();
            }

            _waiting.Clear();
        }

        public void Report(string eventName, OrderedDictionary<string, object?> parameters)
        {
            // A wrong event name fails at the moment of the report, so the tests need to check
            // only the parameters.
            Assert.Equal("ATTCustomOverlay", eventName);
            Reports.Add(parameters);
        }

        /// <summary>
        /// Does nothing when no view is subscribed.
        /// </summary>
        public void RaiseStatusChanged() => AuthorizationStatusChanged?.Invoke();
    }
}

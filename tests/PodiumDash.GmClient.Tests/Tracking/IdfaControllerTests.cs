/*
 * Tests the tracking authorisation flow on the desktop, where no permission is needed. The tests
 * call the tracking service directly or start the whole controller, then judge the result by
 * callback counts, stored values and the number of times one log line was written.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using TarvelGM.Models;
using Xunit;

namespace PodiumDash.GmClient.Tests.Tracking;

public sealed class IdfaControllerTests : GmTestHost
{
    [Fact]
    public void The_desktop_needs_no_authorisation_and_answers_at_once_exactly_once()
    {
        var calls = 0;

        Service.Tracking.TryToInitiateAuthorization(true, true, () => calls++);
        // The callback already ran in the call above, so this must find nothing left to run and
        // the count stays at 1.
        Service.Tracking.ExecuteCallback();

        Assert.Equal(1, calls);
        Assert.False(Service.Tracking.IsAuthorizationNeeded());
        Assert.Equal(2, CountLines("Request Authorization is ONLY avaliable in iOS"));
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, Service.Tracking.IDFAAuthorizationStatus);
    }

    [Fact]
    public void A_request_is_stored_once_when_enabled()
    {
        Service.Tracking.Initialize();

        Service.Tracking.RequestAuthorization(false, false);
        // The repeat must add no second log line; the stored flag alone could not show that, as it
        // would be 1 either way.
        Service.Tracking.RequestAuthorization(false, false);

        Assert.Equal(1, Store.GetInt("idfaAuthorizationRequested"));
        Assert.Equal(1, CountLines("Request Authorization is ONLY avaliable in iOS"));
    }

    [Fact]
    public void Without_initialize_the_flow_still_works_and_the_custom_overlay_follows_its_setting()
    {
        var overlays = 0;
        Service.Tracking.IDFACustomUiAuthorizationInitiated += (_, _) => overlays++;

        Service.Tracking.TriggerRequestAuthorization(true, true);
        Assert.Equal(0, overlays);
        Assert.True(Service.Tracking.IDFAAuthorizationRequested);

        // The settings text must be in the store before the offline initialisation below, after
        // which the same trigger raises the overlay event.
        Store.SetString("settings", "{\"idfaAuthorizationWithCustomUi\":true}");
        ((QelGmRemoteSettings)Service.RemoteSettings).InitializeInOfflineMode();
        Service.Tracking.TriggerRequestAuthorization(true, false);
        Assert.Equal(1, overlays);
    }

    [Fact]
    public void The_controller_starts_the_flow_once_ready()
    {
        // Set before the controller starts, so that its start-up talks to the fake transport.
        Service.Transport = new FakeGmTransport(Host);
        StartController();

        Assert.True(RunUntil(() => Service.IsControllerReady, 2));

        Assert.Equal(1, CountLines("Request Authorization is ONLY avaliable in iOS"));
    }
}

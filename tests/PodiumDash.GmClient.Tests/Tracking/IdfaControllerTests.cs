/*
 * Checks the IDFA authorisation flow on a platform where no authorisation is needed. The tests
 * call the static controller directly, or start the whole GM controller, and judge the result by
 * callbacks, a stored preference and the number of captured log lines. The GmTestHost base resets
 * the static client state around each test, so those counts start from zero.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using TarvelGM.Models;
using Xunit;

namespace PodiumDash.GmClient.Tests.Tracking;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which matters because the
/// client, preferences and log are static.
/// </summary>
[Collection("Engine")]
public sealed class IdfaControllerTests : GmTestHost
{
    [Fact]
    public void The_desktop_needs_no_authorisation_and_answers_at_once_exactly_once()
    {
        var calls = 0;

        QelGmIDFAController.TryToInitiateAuthorization(true, true, () => calls++);
        // The first call has already run the callback, so this one must find nothing left to run
        // and the count stays at 1.
        QelGmIDFAController.ExecuteCallback();

        Assert.Equal(1, calls);
        Assert.False(QelGmIDFAController.IsAuthorizationNeeded());
        Assert.Equal(2, CountLines("Request Authorization is ONLY avaliable in iOS"));
        Assert.Equal(IDFAAuthorizationStatus.NotNecessary, QelGmIDFAController.IDFAAuthorizationStatus);
    }

    [Fact]
    public void A_request_is_stored_once_when_enabled()
    {
        QelGmIDFAController.Initialize();

        QelGmIDFAController.RequestAuthorization(false, false);
        QelGmIDFAController.RequestAuthorization(false, false);

        Assert.Equal(1, Preferences.GetInt("idfaAuthorizationRequested"));
        // Two requests but one log line: the second call stops before it gets as far as asking
        // again.
        Assert.Equal(1, CountLines("Request Authorization is ONLY avaliable in iOS"));
    }

    [Fact]
    public void Without_initialize_the_flow_still_works_and_the_custom_overlay_follows_its_setting()
    {
        var overlays = 0;
        QelGmIDFAController.IDFACustomUiAuthorizationInitiated += (_, _) => overlays++;

        QelGmIDFAController.TriggerRequestAuthorization(true, true);
        Assert.Equal(0, overlays);
        Assert.True(QelGmIDFAController.IDFAAuthorizationRequested);

        // Puts the setting into the preferences store and reloads from there, which turns the
        // custom overlay on without a server answer.
        Preferences.SetString("settings", "{\"idfaAuthorizationWithCustomUi\":true}");
        ((QelGmRemoteSettings)QelGm.RemoteSettings).InitializeInOfflineMode();
        QelGmIDFAController.TriggerRequestAuthorization(true, false);
        Assert.Equal(1, overlays);
    }

    [Fact]
    public void The_controller_starts_the_flow_once_ready()
    {
        QelGm.Transport = new FakeGmTransport(Host);
        StartController();

        // The bound is two seconds of virtual time, stepped frame by frame, not real waiting.
        Assert.True(RunUntil(() => QelGmControllerBase.IsInitialized, 2));

        Assert.Equal(1, CountLines("Request Authorization is ONLY avaliable in iOS"));
    }
}

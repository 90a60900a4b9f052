/*
 * Starts a GM client on the test host and checks what the preferences store carries from one
 * launch to the next: the first-session flag, the device id, the launch date and the advertising
 * id. The later tests check the client's version against the server's minimum. A test that starts
 * the client first sets the store, clock, version or queued answers, because StartController
 * begins the handshake with what it finds. RunUntil and RunSeconds then move the host on, and the
 * recorded requests, the service and the log show the outcome.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.Core;

/// <summary>What the client keeps about the install from one launch to the next, and the update check.</summary>
public sealed class LaunchTests : GmTestHost
{
    /// <summary>
    /// Not readonly: the second-launch test puts a new transport here after Relaunch.
    /// </summary>
    private FakeGmTransport _transport;

    public LaunchTests()
    {
        _transport = new FakeGmTransport(Host);
        Service.Transport = _transport;
    }

    [Fact]
    public void The_first_session_is_known_before_the_identity_is_made_and_holds_offline()
    {
        Reachability.Online = false;
        // Asked before StartController, so the answer cannot depend on a config having been made.
        Assert.True(Service.IsFirstSession);
        StartController();
        Host.RunSeconds(1);
        Assert.Equal(QelGm.InitializationStatus.WaitingToConnectInternet, Service.Status);
        Assert.True(Service.IsFirstSession);

        // The launch above never reached a server, yet it uses up the first session.
        Relaunch();
        Assert.False(Service.IsFirstSession);
    }

    [Fact]
    public void A_second_launch_is_not_the_first_session_keeps_the_device_id_and_counts_the_age_in_whole_days_from_the_launch_date()
    {
        // From 23:59 on the 10th to 00:30 on the 12th is 24 hours 31 minutes, a single full day,
        // yet the expected age is 2. The calendar dates are subtracted, not the elapsed time.
        Clock.Now = new DateTimeOffset(2026, 3, 10, 23, 59, 0, TimeSpan.Zero);
        StartController();
        Assert.True(RunUntil(() => Service.IsInitialized, 2));
        var first = _transport.Requests.Single();
        Assert.True(Service.Config!.IsFirstSession);

        Clock.Now = new DateTimeOffset(2026, 3, 12, 0, 30, 0, TimeSpan.Zero);
        Relaunch();
        // A fresh transport holds just the second launch's request, which Single below relies on.
        // It must be in place before StartController.
        _transport = new FakeGmTransport(Host);
        Service.Transport = _transport;
        StartController();
        Assert.True(RunUntil(() => Service.IsInitialized, 2));

        var second = _transport.Requests.Single();
        Assert.False(Service.Config!.IsFirstSession);
        Assert.Equal(first.Field("deviceId"), second.Field("deviceId"));
        Assert.Equal("0", first.Field("userAge"));
        Assert.Equal("2", second.Field("userAge"));
        // The second launch leaves the stored date alone; overwriting it would set the age back to
        // 0.
        Assert.Equal("10 March 2026", Store.GetString("gmInitialLaunchTime"));
    }

    [Fact]
    public void An_unreadable_launch_date_counts_as_today()
    {
        // With this flag at 0 the client takes the start for a later launch, so the bad date below
        // is the one in force.
        Store.SetInt("gmIsFirstTime", 0);
        Store.SetString("gmInitialLaunchTime", "not a date");
        StartController();
        Assert.True(RunUntil(() => Service.IsInitialized, 2));

        Assert.Equal("0", _transport.Requests.Single().Field("userAge"));
        Assert.False(Service.Config!.IsFirstSession);
    }

    [Fact]
    public void The_desktop_answer_clears_a_stored_advertising_id_so_none_is_sent()
    {
        Store.SetString("gmAdvertisingId", "ad-identifier-123");
        // Making the config is enough to trigger the advertising id query; no controller or frame
        // is needed.
        var config = new QelGmConfig(Service, GameId, Secret);

        // The desktop platform answers at once with the all-zero id, which clears the stored one.
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Null(config.AdvertisingId);
        StartController();
        Assert.True(RunUntil(() => Service.IsInitialized, 2));

        Assert.Null(_transport.Requests.Single().Field("advertiserId"));
        Assert.False(Service.Config!.IsAdvertisingIdUpdated);
    }

    [Fact]
    public void A_non_zero_advertising_id_is_stored_and_announced()
    {
        var raised = 0;
        var config = new QelGmConfig(Service, GameId, Secret);
        // Subscribed after the config is made, so the count covers just the explicit call below.
        Service.AdvertisingIdReceived += () => raised++;

        config.OnAdvertisingIdReceived("1234-5678", trackingEnabled: true, error: null);

        Assert.Equal("1234-5678", config.AdvertisingId);
        Assert.Equal(1, raised);
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("1234-5678", StringComparison.Ordinal));
    }

    [Fact]
    public void A_version_that_is_not_a_plain_decimal_is_sent_as_0_and_logged()
    {
        // Two dots keep this from parsing as one decimal number. The handshake still goes out and
        // succeeds, with 0 in the version's place.
        Application.Version = "1.0.3";
        StartController();
        Assert.True(RunUntil(() => Service.IsInitialized, 2));

        Assert.Equal("0", _transport.Requests.Single().Field("clientVersion"));
        Assert.Equal(1, CountLines("is not a plain decimal number"));
    }

    /// <summary>
    /// 2.5 raises the event while 1.0 and 0.0 do not, so these rows need a test host version of at
    /// least 1.0 and below 2.5.
    /// </summary>
    [Theory]
    [InlineData(2.5, true)]
    [InlineData(1.0, false)]
    [InlineData(0.0, false)]
    public void Update_required_is_raised_once_when_the_server_minimum_is_above_the_client(double minimum, bool raised)
    {
        var count = 0;
        Service.UpdateRequired += () => count++;
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(gameSettings: Handshakes.GameSettingsWith("minClientVersion", minimum))));
        StartController();

        Assert.True(RunUntil(() => Service.IsControllerReady, 2));
        // Thirty more seconds would reveal a check that repeats and raises the event again.
        Host.RunSeconds(30);

        Assert.Equal(raised ? 1 : 0, count);
        Assert.Equal(raised ? 1 : 0, CountLines("Min Client Version requirement does NOT satisfied!"));
        Assert.Equal(!raised, Controller!.IsUpdateRequired() == false);
    }

    [Fact]
    public void After_an_offline_start_the_update_check_runs_once_the_server_answers()
    {
        var count = 0;
        Service.UpdateRequired += () => count++;
        // The 503 fails the first attempt, so the game starts without an initialized client. The
        // minimum of 3 arrives with the second answer.
        _transport.Enqueue(FakeAnswer.Json("busy", 503));
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(gameSettings: Handshakes.GameSettingsWith("minClientVersion", 3))));
        StartController();

        Assert.True(RunUntil(() => Service.IsControllerReady, 6));
        // The controller is ready but no server minimum is known yet, so the check logs that and
        // raises nothing.
        Assert.Equal(0, count);
        Assert.Equal(1, CountLines("Tarvel GM is not initialized yet!"));
        Assert.True(RunUntil(() => Service.IsInitialized, 12));
        // The check has to run again by itself after the late initialization; the extra time also
        // shows that it raises once.
        Host.RunSeconds(15);

        Assert.Equal(1, count);
    }

    [Fact]
    public void The_store_page_is_the_configured_one()
    {
        Service.StorePageUrl = "https://podiumdash.example/download";

        Service.OpenStorePage();

        Assert.Equal(["https://podiumdash.example/download"], Urls.Opened);
    }
}

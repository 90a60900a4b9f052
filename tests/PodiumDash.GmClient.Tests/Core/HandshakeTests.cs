/*
 * Plays the handshake against scripted answers on a virtual clock, so waits of many seconds cost
 * almost no real time. The constructor connects the in-memory transport and stamps status changes,
 * provider events and the first ready moment with the host's unscaled time. Tests queue answers or
 * set a fallback, start the controller, advance the host and compare those stamps with the times
 * at which the transport saw requests. Time ranges leave room for whole frames, because events can
 * fall only on a frame.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Tests.Support;
using TarvelGM;
using Xunit;
using Status = TarvelGM.QelGm.InitializationStatus;

namespace PodiumDash.GmClient.Tests.Core;

/// <summary>The handshake's state machine and timings on virtual time, over the in-memory transport.</summary>
public sealed class HandshakeTests : GmTestHost
{
    private readonly FakeGmTransport _transport;
    private readonly List<(Status Status, double At)> _statuses = [];
    private readonly List<(bool Success, double At)> _providerInitialized = [];
    /// <summary>
    /// Null until the controller is ready. The handler assigns with ??=, so a later event can't
    /// overwrite the first time.
    /// </summary>
    private double? _controllerReadyAt;

    public HandshakeTests()
    {
        _transport = new FakeGmTransport(Host);
        Service.Transport = _transport;
        Service.StatusChanged += s => _statuses.Add((s, Host.Clock.UnscaledTime));
        Service.ControllerReady += () => _controllerReadyAt ??= Host.Clock.UnscaledTime;
        Service.RemoteSettings.Initialized += ok => _providerInitialized.Add((ok, Host.Clock.UnscaledTime));
    }

    /// <summary>
    /// The recorded statuses without their times, for tests that care only about the order.
    /// </summary>
    private Status[] Statuses => [.. _statuses.Select(s => s.Status)];

    [Fact]
    public void A_fresh_start_online_sends_one_initialize_and_becomes_ready_one_physics_step_after_the_answer()
    {
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(), latency: 0.5));
        StartController();

        Assert.True(RunUntil(() => Service.IsControllerReady, 5));
        // Two more seconds give an unwanted second request time to show up before the requests are
        // counted.
        Host.RunSeconds(2);

        var request = Assert.Single(_transport.Requests);
        Assert.Equal(Service.TrackerUrl + "/initialize", request.Url);
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"],
            request.Names);
        Assert.Equal("1.2", request.Field("clientApiVersion"));
        Assert.Equal(Secret, request.Field("secretKey"));
        Assert.Equal("42", request.Field("gameId"));
        Assert.Equal("0", request.Field("platform"));
        Assert.Equal("3", request.Field("environment"));
        Assert.Equal("0", request.Field("userAge"));
        Assert.Equal("English", request.Field("lang"));
        Assert.Equal("1", request.Field("clientVersion"));
        Assert.Equal("NotIntegrated", request.Field("refSource"));
        Assert.Equal("NotIntegrated", request.Field("adjustId"));
        // The first attempt has a 5 s limit; retries get 10 s, as the failure tests below show.
        Assert.Equal(5, request.TimeoutSeconds);

        Assert.Equal([Status.Initializing, Status.Initialized], Statuses);
        Assert.Equal(Handshakes.PlayerId, Service.PlayerId);
        Assert.Equal(3, Service.Config!.AbTestId);
        Assert.Equal(2, Service.Config.AbTestGroup);
        Assert.Equal("store-7", Service.GameSettings.AppStoreId);
        Assert.True(Service.GameSettings.TrackProgress);

        Assert.Equal(request.Field("deviceId"), Store.GetString("gmDeviceId"));
        Assert.True(Guid.TryParse(request.Field("deviceId"), out _));
        Assert.True(Store.HasKey("gmIsFirstTime"));
        Assert.Equal("10 March 2026", Store.GetString("gmInitialLaunchTime"));
        Assert.Equal(Handshakes.DefaultSettings, Store.GetString("settings"));

        // Ready one physics step (of game time) after the answer, not before.
        var answeredAt = _statuses.Single(s => s.Status == Status.Initialized).At;
        Assert.NotNull(_controllerReadyAt);
        // One physics step is 0.02 s. The lower bound allows for rounding in the subtraction, and
        // the upper one for three frames of delay.
        Assert.InRange(_controllerReadyAt!.Value - answeredAt, 0.02 - 1e-6, 0.02 + (3 * Host.FrameTime));
        // The times are compared exactly: the provider is initialized at the very moment the
        // controller becomes ready, and only once.
        Assert.Equal([(true, _controllerReadyAt.Value)], _providerInitialized);

        // These values come from the settings in the answer and must already be applied when the
        // game starts. "none" would be the fallback if the greeting were missing.
        Assert.False(Service.Tracking.IdfaAuthorizationEnabled.Value);
        Assert.Equal(9, Service.Tracking.IdfaAuthorizationInterval.Value);
        Assert.True(Service.Tracking.IdfaAuthorizationEnabled.IsUpdated);
        Assert.Equal("hello", Service.RemoteSettings.GetString("greeting", "none"));
    }

    [Fact]
    public void Two_failures_then_success_retry_every_10_seconds_with_a_10_second_time_out_and_the_game_starts_after_the_first()
    {
        // Only two answers are queued. The third request finds the queue empty and gets the
        // transport's default answer, which is a good one.
        _transport.Enqueue(FakeAnswer.Json("Service Unavailable", 503));
        _transport.Enqueue(FakeAnswer.Json("Service Unavailable", 503));
        StartController();

        Assert.True(RunUntil(() => Service.Status == Status.Initialized, 40));
        Host.RunSeconds(1);

        Assert.Equal(3, _transport.Requests.Count);
        Assert.Equal([5, 10, 10], _transport.Requests.Select(r => r.TimeoutSeconds));
        var sent = _transport.Requests.Select(r => r.SentAt).ToArray();
        // The 10 seconds are measured from one request to the next.
        Assert.InRange(sent[1] - sent[0], 9.99, 10.1);
        Assert.InRange(sent[2] - sent[1], 9.99, 10.1);
        Assert.Equal(
            [Status.Initializing, Status.Failed, Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Failed,
             Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Initialized],
            Statuses);

        // The game could start after the first failure (offline, no cache yet), long before the second attempt.
        Assert.NotNull(_controllerReadyAt);
        Assert.True(_controllerReadyAt < sent[1]);
        Assert.Equal(2, _providerInitialized.Count);
        // The provider reports one failure although two attempts failed, because the game starts
        // only once. The later success adds the second event.
        Assert.Equal([false, true], _providerInitialized.Select(p => p.Success));
        Assert.Equal(2, CountLines("Initialization FAILED!"));
    }

    [Fact]
    public void A_7_second_answer_times_out_the_first_attempt_at_5_seconds_and_the_second_attempt_succeeds()
    {
        // The same 7 s answer serves both attempts. It misses the first limit of 5 s and fits
        // within the second of 10 s, so only the time-out decides the outcome.
        _transport.Fallback = _ => FakeAnswer.Json(Handshakes.Good(), latency: 7);
        StartController();

        Assert.True(RunUntil(() => Service.Status == Status.Initialized, 40));

        Assert.Equal(2, _transport.Requests.Count);
        var failedAt = _statuses.First(s => s.Status == Status.Failed).At;
        Assert.InRange(failedAt - _transport.Requests[0].SentAt, 4.99, 5.1);
        Assert.Contains(Log.Lines, l => l.Message.Contains("error: timeout", StringComparison.Ordinal));
        Assert.Equal(10, _transport.Requests[1].TimeoutSeconds);
        var doneAt = _statuses.Last().At;
        // The time runs from the second request, so the late answer to the first one was not taken
        // as the result.
        Assert.InRange(doneAt - _transport.Requests[1].SentAt, 6.99, 7.1);
    }

    [Fact]
    public void A_request_that_is_never_answered_still_reaches_failed_at_5_seconds()
    {
        _transport.Fallback = _ => FakeAnswer.NeverAnswers;
        StartController();

        Assert.True(RunUntil(() => Service.Status == Status.Failed, 6));

        // Single works here because the wait ends at the first failure, well before a retry could
        // add another.
        Assert.InRange(_statuses.Single(s => s.Status == Status.Failed).At - _transport.Requests[0].SentAt, 4.99, 5.1);
        // Once the attempt has failed, the game has to start almost at once and not wait for the
        // retry.
        Assert.True(RunUntil(() => Service.IsControllerReady, 0.2));
    }

    [Fact]
    public void Without_network_the_status_waits_no_request_is_sent_the_game_starts_and_the_handshake_follows_the_network()
    {
        Reachability.Online = false;
        StartController();

        Host.RunSeconds(5);

        Assert.Equal([Status.WaitingToConnectInternet], Statuses);
        Assert.Empty(_transport.Requests);
        Assert.True(Service.IsControllerReady);

        Reachability.Online = true;
        var back = Host.Clock.UnscaledTime;
        // The network is noticed by a check that comes about once a second, so the request may lag
        // behind the change by up to that long, plus a little frame slack.
        Assert.True(RunUntil(() => _transport.Requests.Count == 1, 1.1));
        Assert.InRange(_transport.Requests[0].SentAt - back, 0, 1.05);
        Assert.True(RunUntil(() => Service.Status == Status.Initialized, 2));
        Assert.Equal([Status.WaitingToConnectInternet, Status.Initializing, Status.Initialized], Statuses);
        Host.RunSeconds(1);
        // The first event came when the game started without a network, the second after the
        // handshake.
        Assert.Equal(2, _providerInitialized.Count);
    }

    [Fact]
    public void The_offline_switch_skips_the_handshake_and_the_game_starts_from_the_cache()
    {
        // The cached settings and the switch must be in place before the controller starts. The
        // interval of 4 differs from the 9 in the server's standard answer, so the value at the
        // end can only come from the cache.
        Store.SetString("settings", "{\"idfaAuthorizationInterval\":4}");
        Service.IsOfflineMode = true;
        StartController();

        // Thirty seconds would have room for several retries at 10 s intervals, so an empty
        // request list means that none was scheduled.
        Host.RunSeconds(30);

        Assert.Empty(_transport.Requests);
        Assert.Equal(Status.NotStarted, Service.Status);
        Assert.True(Service.IsControllerReady);
        Assert.Equal(4, Service.Tracking.IdfaAuthorizationInterval.Value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Without_a_game_id_no_handshake_runs_but_the_game_still_starts(int gameId)
    {
        StartController(gameId);

        Host.RunSeconds(30);

        Assert.Empty(_transport.Requests);
        Assert.True(Service.IsControllerReady);
        // The complaint is logged once, not again as time goes on.
        Assert.Equal(1, CountLines("Please change default gameId to a valid value!"));
    }

    [Fact]
    public void A_plain_http_address_outside_loopback_is_never_contacted()
    {
        // The scheme is plain http and the host is not loopback, so the client must refuse the
        // address before it sends the request. The game still starts, as it does offline.
        Service.TrackerUrl = "http://gm.example.com/tracker";
        StartController();

        Host.RunSeconds(30);

        Assert.Empty(_transport.Requests);
        Assert.True(Service.IsControllerReady);
    }

    [Fact]
    public void Without_a_secret_key_the_handshake_still_runs_with_an_empty_key()
    {
        // A return code of 3 is a proper answer but not a success, so the attempt fails and the
        // game starts afterwards.
        _transport.Fallback = _ => FakeAnswer.Json("{\"ServerReturnCode\":3}");
        StartController(secret: null);

        Assert.True(RunUntil(() => Service.IsControllerReady, 6));

        Assert.Equal(string.Empty, _transport.Requests[0].Field("secretKey"));
        Assert.Equal(Status.Failed, Service.Status);
    }

    [Fact]
    public void A_second_initialize_while_one_runs_starts_no_second_request()
    {
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(), latency: 2));
        StartController();
        // Two frames get the first request on its way. Its answer takes 2 s, so the next
        // Initialize call arrives while it is still open.
        Host.Step();
        Host.Step();

        Service.Initialize(Service.Config!);
        Assert.True(RunUntil(() => Service.Status == Status.Initialized, 5));
        Service.Initialize(Service.Config!);
        // Twelve seconds is longer than the retry interval, so a stray repeat would have been sent
        // by now.
        Host.RunSeconds(12);

        Assert.Single(_transport.Requests);
        // One line for two extra calls: the call made during the running handshake is ignored
        // without this message.
        Assert.Equal(1, CountLines("Already initialized!"));
    }

    [Fact]
    public void Do_after_initialized_runs_at_once_when_ready_and_once_on_success_otherwise()
    {
        var calls = 0;
        // Registered before the start. The failed first attempt must not run or drop it; it waits
        // for the retry to succeed.
        Service.DoAfterInitialized(() => calls++);
        _transport.Enqueue(FakeAnswer.Json("oops", 500));
        StartController();

        Assert.True(RunUntil(() => Service.IsInitialized, 20));
        Host.RunSeconds(1);
        Assert.Equal(1, calls);

        Service.DoAfterInitialized((parameters, settings) =>
        {
            Assert.Equal(Handshakes.PlayerId, (long)parameters["playerId"]!);
            Assert.Same(Service.GameSettings, settings);
            calls++;
        });
        // No frame runs between the call and this check, so the callback must have been invoked
        // directly inside DoAfterInitialized.
        Assert.Equal(2, calls);
    }

    [Fact]
    public void The_server_time_runs_on_with_the_local_clock()
    {
        _transport.Enqueue(FakeAnswer.Json(Handshakes.Good(serverTime: new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds())));
        // Before a handshake there is no server time, so the local clock in UTC is used instead.
        Assert.Equal(Clock.Now.UtcDateTime, Service.ServerTimeNow);
        StartController();
        Assert.True(RunUntil(() => Service.IsInitialized, 2));

        // Moving the local clock on by 5 minutes takes ServerTimeNow from 00:00 to 00:05, while
        // ServerTime stays at the moment the server reported.
        Clock.Now = Clock.Now.AddMinutes(5);

        Assert.Equal(new DateTime(2030, 1, 1, 0, 5, 0, DateTimeKind.Utc), Service.ServerTimeNow);
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), Service.ServerTime);
    }

    [Fact]
    public void A_transport_failure_response_never_counts_as_delivered()
    {
        // The request fails below HTTP, so there is no status or body to judge. The transport's
        // own error text has to reach the log, in the same form as a time-out.
        _transport.Fallback = _ => new FakeAnswer(GmResponse.TransportFailure("connection failed: refused"));
        StartController();

        Assert.True(RunUntil(() => Service.Status == Status.Failed, 1));

        Assert.Contains(Log.Lines, l => l.Message.Contains("error: connection failed: refused", StringComparison.Ordinal));
        Assert.False(Service.IsInitialized);
    }
}

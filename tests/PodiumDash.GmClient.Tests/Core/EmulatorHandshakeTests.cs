/*
 * Runs the client's handshake through the real HTTP transport against an emulator started for each
 * test. The constructor starts the emulator, points the service at it and begins recording
 * statuses. A test may queue fault rules that spoil the coming initialize answers, and then starts
 * the controller. RunUntilReal steps frames until a condition holds or the real-time bound runs
 * out. The results are read from two sides: the service and store for the client, and the
 * emulator's recorded requests and players for the server.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Tests.Support;
using PodiumDash.GmEmulator.Faults;
using PodiumDash.GmEmulator.Hosting;
using TarvelGM;
using Xunit;
using Status = TarvelGM.QelGm.InitializationStatus;

namespace PodiumDash.GmClient.Tests.Core;

/// <summary>
/// The handshake against the GM emulator over real loopback sockets, through the real transport. Frames run on
/// virtual time as fast as the answers allow, so the 10 s retry waits pass quickly; time-outs are real and kept short.
/// </summary>
public sealed class EmulatorHandshakeTests : GmTestHost
{
    /// <summary>
    /// Real time allowed for each wait. It only ends a test that hangs, so a wait normally finishes
    /// much sooner.
    /// </summary>
    private static readonly TimeSpan _bound = TimeSpan.FromSeconds(20);
    private readonly EmulatorHost _emulator;
    private readonly GmHttpTransport _transport = new();
    private readonly List<Status> _statuses = [];
    /// <summary>
    /// Counts the remote settings' Initialized events, whether they report success or failure.
    /// </summary>
    private int _providerInitialized;

    public EmulatorHandshakeTests()
    {
        // The constructor can't await, so it blocks. Task.Run moves the start to a pool thread,
        // where its continuations don't need the thread that is blocked here. The tracker URL can
        // be read only once the emulator is up.
        _emulator = Task.Run(() => EmulatorHost.StartAsync(new EmulatorOptions { SecretKey = Secret, GameId = GameId })).GetAwaiter().GetResult();
        Service.Transport = _transport;
        Service.TrackerUrl = _emulator.TrackerUrl;
        Service.StatusChanged += _statuses.Add;
        Service.RemoteSettings.Initialized += _ => _providerInitialized++;
    }

    [Fact]
    public void A_fresh_start_sends_exactly_one_initialize_with_the_protocols_fields_headers_and_body()
    {
        // The answer arrives through asynchronous socket work, so the test notes which thread runs
        // the service's events. They have to come back on the thread that steps the frames.
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        Service.StatusChanged += _ => threads.Add(Environment.CurrentManagedThreadId);
        Service.Initialized += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        StartController();

        Assert.True(RunUntilReal(() => Service.IsControllerReady, _bound));

        var request = Assert.Single(_emulator.GetRequests("initialize"));
        // The comparison covers order as well as names, so moving a field in the request body
        // fails here.
        Assert.Equal(
            ["clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang", "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId"],
            request.Fields.Select(f => f.Name));
        Assert.True(request.CredentialsValid);
        Assert.Equal("application/x-www-form-urlencoded", Header(request, "Content-Type"));
        // The body is sent with a known length, not chunked, and without an Expect header that
        // would ask the server for a go-ahead first.
        Assert.NotNull(Header(request, "Content-Length"));
        Assert.Null(Header(request, "Transfer-Encoding"));
        Assert.Null(Header(request, "Expect"));
        Assert.Null(Header(request, "Authorization"));

        Assert.Equal([Status.Initializing, Status.Initialized], _statuses);
        // Three entries: two status changes, Initializing and Initialized, and one Initialized
        // event.
        Assert.Equal([mainThread, mainThread, mainThread], threads);
        var player = Assert.Single(_emulator.GetPlayers());
        Assert.Equal(player.PlayerId, Service.PlayerId);
        Assert.Equal(player.DeviceId, Store.GetString("gmDeviceId"));
        Assert.True(Store.HasKey("gmIsFirstTime"));
        Assert.True(Store.HasKey("gmInitialLaunchTime"));
        Assert.True(Service.RemoteSettings.IsRemoteSettingsReceived);
        // The settings text is cached exactly as the server sent it, not written out again from
        // parsed values.
        Assert.Equal(Store.GetString("settings"), (string)Service.Parameters["settings"]!);
        Assert.Equal(player.AbTestId, Service.Config!.AbTestId);
    }

    [Fact]
    public void Two_503_answers_then_a_good_one_end_initialized_after_three_attempts_with_the_game_started_after_the_first()
    {
        // The rule covers two requests, so the emulator gives its normal answer to the third.
        _emulator.Faults.Enqueue([new FaultRule { Endpoint = "initialize", Count = 2, Status = 503 }]);
        var readyBeforeSuccess = false;
        // Records whether the handshake was still unfinished at the moment the game was allowed to
        // start.
        Service.ControllerReady += () => readyBeforeSuccess = !Service.IsInitialized;
        StartController();

        // The provider is initialized twice, once when the game starts after the failure and once
        // after the success. Waiting for the status alone could end before the second event.
        Assert.True(RunUntilReal(() => Service.Status == Status.Initialized && _providerInitialized == 2, _bound));

        Assert.Equal(3, _emulator.GetRequests("initialize").Count);
        // Attempts after the first report Initializing and then RetryingToSolveConnectionProblems,
        // so a maintainer can tell a retry from the first try by the second status.
        Assert.Equal(
            [Status.Initializing, Status.Failed, Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Failed,
             Status.Initializing, Status.RetryingToSolveConnectionProblems, Status.Initialized],
            _statuses);
        Assert.True(readyBeforeSuccess);
    }

    [Fact]
    public void An_answer_slower_than_the_time_out_fails_the_attempt_and_the_retry_succeeds()
    {
        // The time-outs are in seconds and must be set before the controller starts. The 2.5 s
        // delay is longer than the 1 s limit, so the first attempt fails, and the retry gets a
        // prompt answer.
        Service.Timeouts.Initialize = 1;
        Service.Timeouts.InitializeRetry = 2;
        _emulator.Faults.Enqueue([new FaultRule { Endpoint = "initialize", DelayMs = 2500 }]);
        StartController();

        Assert.True(RunUntilReal(() => Service.Status == Status.Failed, _bound));
        Assert.Contains(Log.Lines, l => l.Message.Contains("error: timeout", StringComparison.Ordinal));
        Assert.True(RunUntilReal(() => Service.Status == Status.Initialized, _bound));

        Assert.Equal(2, _emulator.GetRequests("initialize").Count);
        // Two requests reached the server, but they leave a single player, whose id the client
        // holds.
        Assert.Equal(Assert.Single(_emulator.GetPlayers()).PlayerId, Service.PlayerId);
    }

    [Fact]
    public void A_request_that_is_never_answered_fails_at_its_time_out()
    {
        Service.Timeouts.Initialize = 1;
        _emulator.Faults.Enqueue([new FaultRule { Endpoint = "initialize", DelayMs = 60_000 }]);
        StartController();
        // The watch starts after the controller does, so the lower bound is a little under the
        // one-second time-out.
        var watch = System.Diagnostics.Stopwatch.StartNew();

        Assert.True(RunUntilReal(() => Service.Status == Status.Failed, _bound));

        // At the one-second time-out, long before the answer would come: the upper bound tells the two apart, not how
        // fast a loaded machine gets round to it.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.8, 15);
        Assert.True(RunUntilReal(() => Service.IsControllerReady, _bound));
    }

    [Theory]
    [InlineData("<html><body>Bad gateway</body></html>", 200)]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":\"123\"", 200)]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":\"123\",\"gameSettings\":\"{}\"}", 200)]
    [InlineData("{\"ServerReturnCode\":0}", 500)]
    public void A_broken_answer_over_the_wire_fails_the_attempt_and_the_game_still_starts(string body, int status)
    {
        _emulator.Faults.Enqueue([new FaultRule { Endpoint = "initialize", Body = body, Status = status, Handle = false }]);
        StartController();

        // Failed has to be caught first, because the retry moves the status on. The game must then
        // become ready, and the second request completes the handshake.
        Assert.True(RunUntilReal(() => Service.Status == Status.Failed, _bound));
        Assert.True(RunUntilReal(() => Service.IsControllerReady, _bound));
        Assert.True(RunUntilReal(() => Service.Status == Status.Initialized, _bound));

        Assert.Equal(2, _emulator.GetRequests("initialize").Count);
    }

    [Fact]
    public void A_dropped_connection_fails_the_attempt()
    {
        // The connection is closed without an answer. The client must treat that as a failed
        // attempt and retry, as it does for a bad answer.
        _emulator.Faults.Enqueue([new FaultRule { Endpoint = "initialize", Drop = true }]);
        StartController();

        Assert.True(RunUntilReal(() => Service.Status == Status.Failed, _bound));
        Assert.True(RunUntilReal(() => Service.Status == Status.Initialized, _bound));
    }

    [Fact]
    public void On_virtual_time_each_frame_waits_for_the_answers_so_the_handshake_takes_no_game_time()
    {
        // The frames wait as long as a loaded machine may need, and the request outlasts it: the frame count is
        // about the client, not the machine's speed.
        UseAnswersThatTakeNoTime(maxWait: TimeSpan.FromSeconds(60));
        Service.Timeouts.Initialize = 60;
        Service.Transport = _transport;
        Service.TrackerUrl = _emulator.TrackerUrl;
        StartController();

        // No real-time waits here: the frames themselves wait for the server, however slow it is.
        var frames = 0;
        // The cap of 10 stops a handshake that never ends. It lies above the 6 frames allowed
        // below, so a slightly slow run fails with its frame count in the message.
        while (!Service.IsControllerReady && frames < 10)
        {
            Host.Step();
            frames++;
        }

        Assert.True(Service.IsInitialized);
        Assert.True(Service.IsControllerReady);
        Assert.True(frames <= 6, $"{frames} frames");
        Assert.Equal(0, Service.RequestsInFlight);
        Assert.Equal(Assert.Single(_emulator.GetPlayers()).PlayerId, Service.PlayerId);
    }

    [Fact]
    public void A_relaunch_with_the_same_data_is_the_same_player()
    {
        StartController();
        Assert.True(RunUntilReal(() => Service.IsInitialized, _bound));
        var first = Service.PlayerId;

        // The relaunch keeps the stored data, so the second start sends the same device id and the
        // server finds the player it already has. The transport and URL must be given again.
        Relaunch();
        Service.Transport = _transport;
        Service.TrackerUrl = _emulator.TrackerUrl;
        StartController();
        Assert.True(RunUntilReal(() => Service.IsInitialized, _bound));

        Assert.Equal(first, Service.PlayerId);
        Assert.False(Service.Config!.IsFirstSession);
        // One player with two initialize calls: the server recognised the device and did not
        // create a second player.
        Assert.Equal(2, Assert.Single(_emulator.GetPlayers()).InitializeCount);
    }

    [Fact]
    public void A_wrong_secret_key_is_refused_by_the_server_and_the_game_starts_offline()
    {
        StartController(secret: "not the key");

        Assert.True(RunUntilReal(() => Service.Status == Status.Failed, _bound));
        Assert.True(RunUntilReal(() => Service.IsControllerReady, _bound));

        // Single also shows that the game became ready before a second attempt went out, so it did
        // not wait for the retry.
        Assert.False(Assert.Single(_emulator.GetRequests("initialize")).CredentialsValid);
        // The key that was sent must not turn up in a log line, even when the server refuses it.
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("not the key", StringComparison.Ordinal));
    }

    protected override void Dispose(bool disposing)
    {
        // The client side is torn down first, then the transport, and the emulator last, so the
        // server outlives what talks to it. The asynchronous disposal is run on a pool thread and
        // waited for, as in the constructor.
        base.Dispose(disposing);
        _transport.Dispose();
        Task.Run(() => _emulator.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Finds the first header with this name, ignoring case as HTTP does. It returns null when
    /// there is none, and the checks for absent headers rely on that.
    /// </summary>
    private static string? Header(PodiumDash.GmEmulator.Storage.RequestRecord request, string name)
    {
        foreach (var header in request.Headers)
        {
            if (string.Equals(header.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return header.Value;
            }
        }

        return null;
    }
}

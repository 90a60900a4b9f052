using PodiumDash.Engine.Hosting;
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Tests.Support;
using PodiumDash.GmEmulator.Hosting;
using TarvelGames;
using TarvelGM;

namespace PodiumDash.GmClient.Tests.Soak;

/// <summary>
/// The real GM client, its real HTTP transport and a real loopback emulator, on virtual time. Network answers arrive
/// in real time, so every frame first waits (bounded) until every request in flight has its answer or is held by the
/// emulator on purpose: a healthy request then takes no virtual time at all, however loaded the machine. Everything
/// that is about time runs on the host's virtual time: the client's time-outs (shortened to a second), the emulator's
/// slow and late answers, and the clock both sides read, which follows the host across restarts, so record keys and
/// server stamps move on as the game's time does.
/// </summary>
public abstract class LoopbackTestHost : GmTestHost
{
    /// <summary>
    /// Longest real wait for the requests in flight before a frame runs anyway: only a stuck test reaches it, as
    /// nothing about time is measured on the wall clock.
    /// </summary>
    private static readonly TimeSpan InFlightBound = TimeSpan.FromSeconds(30);

    private readonly VirtualUtc _utc;
    private CountingTransport? _transport;

    protected LoopbackTestHost()
    {
        _utc = new VirtualUtc(Clock.GetUtcNow());
    }

    protected EmulatorHost Emulator { get; private set; } = null!;

    internal CountingTransport Transport => _transport!;

    /// <summary>Running level progress survives restarts.</summary>
    protected bool PersistentProgress { get; set; }

    /// <summary>Virtual length of a frame, for every host of the test.</summary>
    protected double FrameTime { get; set; } = 1.0 / 60;

    /// <summary>
    /// Virtual seconds the foreground stopwatch should have measured over every run: frames that began with the
    /// controller ready and the game focused and not paused.
    /// </summary>
    protected double ForegroundSeconds { get; private set; }

    /// <summary>Virtual seconds played over every run so far.</summary>
    protected double TotalVirtualSeconds => _utc.Offset + Host.Clock.UnscaledTime;

    /// <summary>
    /// Starts the emulator (call once, before the client). Started off the host's dispatcher, which only runs in frames.
    /// </summary>
    protected void StartEmulator(TimeSpan? lateAnswerDelay = null)
    {
        var options = new EmulatorOptions
        {
            SecretKey = Secret,
            GameId = GameId,
            TimeProvider = _utc,
            LateAnswerDelay = lateAnswerDelay ?? TimeSpan.FromMilliseconds(2500),
        };
        Emulator = Task.Run(() => EmulatorHost.StartAsync(options)).GetAwaiter().GetResult();
        _transport = new CountingTransport(new GmHttpTransport(new GmTransportOptions { TimeProvider = _utc.ClientClock }), () => _utc.Now);
        Configure();
    }

    /// <summary>Adds the controller and plays until GM and the controller are ready.</summary>
    protected bool StartClient(double maxSeconds = 30)
    {
        var root = new PodiumDash.Engine.Scenes.SceneObject(Host.Scene, "QelGmController", active: false);
        root.AddComponent(new QelGmController(Service)).Configure(GameId, Secret, new GameSettings { PersistentProgressEnabled = PersistentProgress });
        root.SetActive(true);
        return PlayUntil(() => Service.IsInitialized && Service.IsControllerReady, maxSeconds);
    }

    /// <summary>Restart with the data folder kept: no quit, no pause; a new host and controller.</summary>
    protected void Restart()
    {
        _utc.Offset += Host.Clock.UnscaledTime;
        Relaunch();
        Configure();
    }

    /// <summary>
    /// Runs one frame once the requests have settled (or the bound passed): first the emulator's delays and the
    /// client's time-outs that are due by now end; then every request in flight must have its answer or be held by
    /// one of the emulator's delays, a request past its time-out must have ended, and the emulator must have seen
    /// that its client gave up on a request it holds, just as it would have on real time.
    /// </summary>
    protected void Frame()
    {
        _utc.FireDue();
        var now = _utc.Now;
        if (!Settled(now))
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var spin = new SpinWait();
            while (!Settled(now) && watch.Elapsed < InFlightBound)
            {
                spin.SpinOnce(sleep1Threshold: 20);
            }
        }

        var foreground = Service.IsControllerReady && !Host.IsPaused && Host.IsFocused;
        Host.Step();
        if (foreground)
        {
            ForegroundSeconds += Host.FrameTime;
        }
    }

    private bool Settled(double now) => Transport.InFlight == _utc.Pending && !Transport.AnyPastTimeout(now);

    /// <summary>Plays <paramref name="seconds"/> of virtual time.</summary>
    protected void Play(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / Host.FrameTime) - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Frame();
        }
    }

    /// <summary>Plays until <paramref name="condition"/> holds, for at most <paramref name="maxSeconds"/> of virtual time.</summary>
    protected bool PlayUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / Host.FrameTime);
        for (var i = 0; i < frames; i++)
        {
            Frame();
            if (condition())
            {
                return true;
            }
        }

        return condition();
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        _transport?.Dispose();
        if (Emulator is { } emulator)
        {
            Task.Run(() => emulator.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    private void Configure()
    {
        Host.FrameTime = FrameTime;
        _utc.Host = Host;
        if (_transport is not null)
        {
            Service.Transport = _transport;
        }

        if (Emulator is not null)
        {
            Service.TrackerUrl = Emulator.TrackerUrl;
        }

        Service.Timeouts.Initialize = 1;
        Service.Timeouts.InitializeRetry = 1;
        Service.Timeouts.Session = 1;
        Service.Timeouts.Progress = 1;
        Service.Timeouts.Payment = 1;
        Service.Timeouts.Report = 1;
        Service.Timeouts.Performance = 1;
    }

    /// <summary>
    /// UTC that starts at a fixed date and moves with the host's virtual time, runs added up. Timers are due on that
    /// virtual time and fire at the start of a frame: this clock's are the emulator's delays (slow and late answers),
    /// <see cref="ClientClock"/>'s the transport's time-outs.
    /// </summary>
    private sealed class VirtualUtc : TimeProvider
    {
        private readonly DateTimeOffset _start;
        private readonly Lock _lock = new();
        private readonly List<VirtualTimer> _timers = [];
        private readonly List<VirtualTimer> _due = [];
        private int _held;

        public VirtualUtc(DateTimeOffset start)
        {
            _start = start;
            ClientClock = new Face(this, holdsRequests: false);
        }

        /// <summary>The same clock for the client's transport, whose timers (time-outs) hold no request.</summary>
        public TimeProvider ClientClock { get; }

        public double Offset { get; set; }

        public EngineHost? Host { get; set; }

        /// <summary>Virtual seconds since the start of the first run.</summary>
        public double Now => Offset + (Host?.Clock.UnscaledTime ?? 0);

        /// <summary>The emulator's delays set and not yet over or dropped: requests it holds on purpose.</summary>
        public int Pending => Volatile.Read(ref _held);

        public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(Now);

        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
            Create(callback, state, dueTime, period, holdsRequests: true);

        /// <summary>Fires, off this thread as real timers do, every timer due by now.</summary>
        public void FireDue()
        {
            var now = Now;
            lock (_lock)
            {
                foreach (var timer in _timers)
                {
                    if (timer.DueAt <= now)
                    {
                        _due.Add(timer);
                    }
                }

                foreach (var timer in _due)
                {
                    if (timer.Period is { } period)
                    {
                        timer.DueAt = now + period;
                    }
                    else
                    {
                        Drop(timer);
                    }
                }
            }

            foreach (var timer in _due)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static t => t.Fire(), timer, preferLocal: false);
            }

            _due.Clear();
        }

        private VirtualTimer Create(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period, bool holdsRequests)
        {
            var timer = new VirtualTimer(this, callback, state, holdsRequests);
            timer.Change(dueTime, period);
            return timer;
        }

        private void Set(VirtualTimer timer, TimeSpan dueTime, TimeSpan period)
        {
            lock (_lock)
            {
                Drop(timer);
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    return;
                }

                timer.DueAt = Now + dueTime.TotalSeconds;
                timer.Period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? null : period.TotalSeconds;
                _timers.Add(timer);
                if (timer.HoldsRequests)
                {
                    _held++;
                }
            }
        }

        // Under the lock.
        private void Drop(VirtualTimer timer)
        {
            if (_timers.Remove(timer) && timer.HoldsRequests)
            {
                _held--;
            }
        }

        private sealed class Face(VirtualUtc clock, bool holdsRequests) : TimeProvider
        {
            public override DateTimeOffset GetUtcNow() => clock.GetUtcNow();

            public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
                clock.Create(callback, state, dueTime, period, holdsRequests);
        }

        private sealed class VirtualTimer(VirtualUtc clock, TimerCallback callback, object? state, bool holdsRequests) : ITimer
        {
            public bool HoldsRequests => holdsRequests;

            public double DueAt { get; set; }

            public double? Period { get; set; }

            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                clock.Set(this, dueTime, period);
                return true;
            }

            public void Fire() => callback(state);

            public void Dispose() => clock.Set(this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }
}

/// <summary>
/// The real transport, counting the requests in flight and what each endpoint answered, and knowing when each one's
/// time-out on virtual time (<paramref name="now"/>) comes.
/// </summary>
internal sealed class CountingTransport(GmHttpTransport inner, Func<double> now) : IGmTransport, IDisposable
{
    private readonly Lock _lock = new();
    private readonly List<Request> _open = [];
    private int _inFlight;
    private int _sent;
    private int _failed;

    public int InFlight => Volatile.Read(ref _inFlight);

    public int Sent => Volatile.Read(ref _sent);

    /// <summary>Requests that came back without a complete answer (time-out, dropped or refused connection, too long a body).</summary>
    public int TransportFailures => Volatile.Read(ref _failed);

    /// <summary>True while a request whose time-out came by <paramref name="time"/> has not ended yet.</summary>
    public bool AnyPastTimeout(double time)
    {
        lock (_lock)
        {
            foreach (var request in _open)
            {
                if (request.Deadline <= time)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public Task<GmResponse> PostAsync(string url, GmForm form, int timeoutSeconds)
    {
        Interlocked.Increment(ref _inFlight);
        Interlocked.Increment(ref _sent);
        var seconds = timeoutSeconds > 0 ? Math.Min(timeoutSeconds, GmTransportOptions.DefaultTimeoutCapSeconds) : GmTransportOptions.DefaultTimeoutCapSeconds;
        var open = new Request(now() + seconds);
        lock (_lock)
        {
            _open.Add(open);
        }

        return inner.PostAsync(url, form, timeoutSeconds).ContinueWith(
            task =>
            {
                var response = task.Result;
                if (response.Code == 0)
                {
                    Interlocked.Increment(ref _failed);
                }

                lock (_lock)
                {
                    _open.Remove(open);
                }

                Interlocked.Decrement(ref _inFlight);
                return response;
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void Dispose() => inner.Dispose();

    private sealed record Request(double Deadline);
}

using PodiumDash.Engine.Hosting;
using PodiumDash.GmClient.Http;
using PodiumDash.GmClient.Tests.Support;
using PodiumDash.GmEmulator.Hosting;
using TarvelGames;
using TarvelGM;

namespace PodiumDash.GmClient.Tests.Soak;

/// <summary>
/// The real GM client, its real HTTP transport and a real loopback emulator, on virtual time. Network answers arrive
/// in real time, so every frame first waits (bounded) until no request is in flight: a request then takes no virtual
/// time at all, and time-outs, which are real, are shortened to a second. Both sides read one clock that follows the
/// host's virtual time across restarts, so record keys and server stamps move on as the game's time does.
/// </summary>
public abstract class LoopbackTestHost : GmTestHost
{
    /// <summary>Longest real wait for the requests in flight before a frame runs anyway.</summary>
    private static readonly TimeSpan InFlightBound = TimeSpan.FromSeconds(5);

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
        _transport = new CountingTransport(new GmHttpTransport());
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

    /// <summary>Runs one frame once no request is in flight (or the bound passed).</summary>
    protected void Frame()
    {
        if (Transport.InFlight > 0)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var spin = new SpinWait();
            while (Transport.InFlight > 0 && watch.Elapsed < InFlightBound)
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

    /// <summary>UTC that starts at a fixed date and moves with the host's virtual time, runs added up.</summary>
    private sealed class VirtualUtc(DateTimeOffset start) : TimeProvider
    {
        public double Offset { get; set; }

        public EngineHost? Host { get; set; }

        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Offset + (Host?.Clock.UnscaledTime ?? 0));
    }
}

/// <summary>The real transport, counting the requests in flight and what each endpoint answered.</summary>
internal sealed class CountingTransport(GmHttpTransport inner) : IGmTransport, IDisposable
{
    private int _inFlight;
    private int _sent;
    private int _failed;

    public int InFlight => Volatile.Read(ref _inFlight);

    public int Sent => Volatile.Read(ref _sent);

    /// <summary>Requests that came back without a complete answer (time-out, dropped or refused connection, too long a body).</summary>
    public int TransportFailures => Volatile.Read(ref _failed);

    public Task<GmResponse> PostAsync(string url, GmForm form, int timeoutSeconds)
    {
        Interlocked.Increment(ref _inFlight);
        Interlocked.Increment(ref _sent);
        return inner.PostAsync(url, form, timeoutSeconds).ContinueWith(
            task =>
            {
                var response = task.Result;
                if (response.Code == 0)
                {
                    Interlocked.Increment(ref _failed);
                }

                Interlocked.Decrement(ref _inFlight);
                return response;
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void Dispose() => inner.Dispose();
}

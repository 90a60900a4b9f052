using PodiumDash.Engine.Hosting;

namespace TarvelGM;

/// <summary>
/// A stopwatch on the engine host's unscaled clock (real time as the host tells it, virtual in headless runs), so
/// measured play time never reads the wall clock and is unaffected by the game's time scale. Main thread only.
/// </summary>
public sealed class GmStopwatch
{
    private double _startedAt;
    private double _banked;

    /// <summary>A stopwatch on the running host's unscaled clock.</summary>
    public GmStopwatch()
    {
    }

    /// <summary>A stopwatch on <paramref name="host"/>'s unscaled clock.</summary>
    public GmStopwatch(EngineHost host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>The host whose unscaled clock is read; the running host's when null.</summary>
    public EngineHost? Host { get; set; }

    /// <summary>True while it runs.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Seconds measured so far, including the running stretch.</summary>
    public double Elapsed => _banked + (IsRunning ? Math.Max(0, Now - _startedAt) : 0);

    private double Now => (Host ?? EngineHost.Current)?.Clock.UnscaledTime ?? 0;

    /// <summary>Starts (or goes on) measuring; does nothing while running.</summary>
    public void Start()
    {
        if (IsRunning)
        {
            return;
        }

        _startedAt = Now;
        IsRunning = true;
    }

    /// <summary>Stops measuring and keeps what was measured; does nothing while stopped.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        _banked += Math.Max(0, Now - _startedAt);
        IsRunning = false;
    }

    /// <summary>Stops and forgets what was measured.</summary>
    public void Reset()
    {
        IsRunning = false;
        _banked = 0;
    }

    /// <summary>Forgets what was measured and starts again.</summary>
    public void Restart()
    {
        Reset();
        Start();
    }
}

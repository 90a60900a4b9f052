namespace PodiumDash.Engine.Timing;

/// <summary>
/// The clocks of one host. The host advances them; everything else reads them through <see cref="GameTime"/>.
/// Game time is scaled by <see cref="TimeScale"/>; real time is not. Inside a physics step the frame delta reads as
/// the step length and game time as the fixed-step clock.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in seconds.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>A frame delta is clamped to this many seconds so a hitch cannot start a spiral of catch-up steps.</summary>
    public const float DefaultMaximumDeltaTime = 1f / 3f;

    /// <summary>At most this many physics steps run in one frame; the rest of the backlog is dropped.</summary>
    public const int DefaultMaxStepsPerFrame = 8;

    private float _timeScale = 1f;

    /// <summary>Scale of game time against real time; 0 stops game time, physics and scaled waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be a finite value of 0 or more.");
    }

    /// <summary>Physics step length in seconds.</summary>
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Largest frame delta in seconds before scaling.</summary>
    public float MaximumDeltaTime { get; set; } = DefaultMaximumDeltaTime;

    /// <summary>Cap on physics steps per frame.</summary>
    public int MaxStepsPerFrame { get; set; } = DefaultMaxStepsPerFrame;

    /// <summary>Frames begun since start; 1 during the first frame.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps run since start.</summary>
    public long FixedStepCount { get; internal set; }

    /// <summary>Scaled delta of the current frame in seconds.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Unscaled delta of the current frame in seconds (not clamped).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time since start, in seconds, at the start of this frame.</summary>
    public double FrameTime { get; internal set; }

    /// <summary>The fixed-step clock: physics steps run times the step length.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Unscaled real time since start, in seconds (virtual in the headless host).</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>True while a physics step runs (step call-ins, physics tweens, contacts, step waits).</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Physics steps run in the current frame.</summary>
    public int StepsThisFrame { get; internal set; }

    /// <summary>Game time not yet consumed by physics steps.</summary>
    public double Accumulator { get; internal set; }

    /// <summary>The frame delta as game code sees it: the step length inside a physics step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;

    /// <summary>Game time as game code sees it: the fixed clock inside a physics step.</summary>
    public double Time => InFixedStep ? FixedTime : FrameTime;

    /// <summary>
    /// Starts a frame of <paramref name="unscaledDelta"/> real seconds and returns how many physics steps it owes.
    /// </summary>
    internal int BeginFrame(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0))
        {
            unscaledDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        UnscaledTime += unscaledDelta;
        var scaled = System.Math.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        FrameDeltaTime = (float)scaled;
        FrameTime += scaled;
        StepsThisFrame = 0;
        Accumulator += scaled;

        // A tiny tolerance keeps 1/60-second frames from losing a step to rounding.
        var steps = (int)System.Math.Floor((Accumulator + 1e-9) / FixedDeltaTime);
        if (steps > MaxStepsPerFrame)
        {
            Accumulator = 0;
            return MaxStepsPerFrame;
        }

        Accumulator = System.Math.Max(0, Accumulator - (steps * (double)FixedDeltaTime));
        return steps;
    }
}

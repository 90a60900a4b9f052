using PodiumDash.Engine.Hosting;

namespace PodiumDash.Engine.Timing;

/// <summary>
/// The clocks of the running host, for game code. Reading them with no host running gives zeros and the defaults.
/// </summary>
public static class GameTime
{
    private static readonly GameClock _idle = new();

    private static GameClock Clock => EngineHost.Current?.Clock ?? _idle;

    /// <summary>Scaled frame delta in seconds; the step length inside a physics step.</summary>
    public static float DeltaTime => Clock.DeltaTime;

    /// <summary>Unscaled frame delta in seconds.</summary>
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;

    /// <summary>Physics step length in seconds.</summary>
    public static float FixedDeltaTime => Clock.FixedDeltaTime;

    /// <summary>Scaled game time since start in seconds; the fixed clock inside a physics step.</summary>
    public static float Time => (float)Clock.Time;

    /// <summary>The fixed-step clock in seconds.</summary>
    public static float FixedTime => (float)Clock.FixedTime;

    /// <summary>Unscaled real time since start in seconds.</summary>
    public static float UnscaledTime => (float)Clock.UnscaledTime;

    /// <summary>Real time since start in seconds, at full precision.</summary>
    public static double RealtimeSinceStartup => Clock.UnscaledTime;

    /// <summary>Frames begun since start.</summary>
    public static long FrameCount => Clock.FrameCount;

    /// <summary>True while a physics step runs.</summary>
    public static bool InFixedStep => Clock.InFixedStep;

    /// <summary>Scale of game time against real time.</summary>
    public static float TimeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }
}

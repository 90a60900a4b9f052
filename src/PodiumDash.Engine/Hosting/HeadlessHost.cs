namespace PodiumDash.Engine.Hosting;

/// <summary>
/// A host with no window and no renderer: every frame lasts <see cref="FrameTime"/> seconds of virtual time and the
/// loop runs as fast as the CPU allows. Tests and benchmarks drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>Creates a headless host whose random streams are seeded from <paramref name="seed"/>.</summary>
    public HeadlessHost(int seed = 0, double frameTime = 1.0 / 60.0)
        : base(seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameTime);
        FrameTime = frameTime;
    }

    /// <summary>Virtual length of one frame in seconds.</summary>
    public double FrameTime { get; set; }

    /// <summary>Runs one frame of <see cref="FrameTime"/>.</summary>
    public void Step() => RunFrame(FrameTime);

    /// <summary>Runs <paramref name="frames"/> frames, or fewer if a quit is requested.</summary>
    public int Run(int frames)
    {
        var ran = 0;
        while (ran < frames && !IsQuitRequested)
        {
            Step();
            ran++;
        }

        return ran;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked after each frame) or the frame budget is spent.</summary>
    /// <returns>True when the condition was met.</returns>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames && !IsQuitRequested; i++)
        {
            Step();
            if (condition())
            {
                return true;
            }
        }

        return condition();
    }

    /// <summary>Runs for <paramref name="seconds"/> of virtual real time.</summary>
    public void RunSeconds(double seconds) => Run((int)System.Math.Ceiling((seconds / FrameTime) - 1e-9));
}

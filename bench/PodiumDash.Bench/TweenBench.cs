/*
 * Steps a scene of tweened objects without a window and prints its figures as lines of name, value
 * and unit. Run fills the scene by cycling through five tween setups, lets it warm up, then
 * measures time and allocation per frame. With that load still running, it creates and kills
 * tweens on one extra object. One stopwatch and one allocation baseline serve both stages, so each
 * stage resets them just before its own loop.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;

namespace PodiumDash.Bench;

/// <summary>
/// Tweens: 2,000 objects with a mix of running tweens (frame, unscaled and physics-step; values, rotations, paths,
/// colours, sequences), stepped headless; then the cost of creating and killing tweens.
/// </summary>
internal static class TweenBench
{
    private const int ObjectCount = 2000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 3000;
    private const int CreatedTweens = 20000;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(seed: 1);
        var tints = new Tint[ObjectCount];
        Vector3[] path = [new(1f, 0f, 0f), new(1f, 1f, 0f), new(0f, 1f, 2f)];
        for (var i = 0; i < ObjectCount; i++)
        {
            var t = new SceneObject("Tweened" + i.ToString(CultureInfo.InvariantCulture)).Transform;
            tints[i] = new Tint();
            // The remainder gives each setup 400 of the 2,000 objects. Setups 0 and 1 start two
            // tweens apiece, the others one tween or sequence, so 400 × (2 + 2 + 1 + 1 + 1) =
            // 2,800 keep looping.
            switch (i % 5)
            {
                case 0:
                    t.TweenLocalPosition(new Vector3(0f, 0.2f, 0f), 0.7f).SetRelative().SetEase(Ease.InOutFlash).SetLoops(-1, LoopType.Yoyo);
                    t.TweenLocalScale(1.2f, 0.5f).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    t.TweenBlendableRotateBy(new Vector3(0f, 360f, 0f), 2f, RotateMode.Beyond360).SetUpdate(TweenUpdate.PhysicsStep).SetLoops(-1);
                    t.TweenBlendableRotateBy(new Vector3(10f, 0f, 0f), 0.4f).SetUpdate(TweenUpdate.PhysicsStep).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 2:
                    t.TweenPath(path, 1f).SetEase(Ease.Linear).SetLoops(-1);
                    break;
                case 3:
                    tints[i].TweenColor(ColorF.White.WithAlpha(0f), 0.6f).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdate.Unscaled);
                    break;
                default:
                    // Each sequence drives a second object as well, so this setup adds 400 more
                    // objects to the scene.
                    var other = new SceneObject("Hold").Transform;
                    Tweens.Sequence()
                        .Append(t.TweenLocalScale(0.9f, 0.3f))
                        .Append(other.TweenLocalScale(1.5f, 0.3f))
                        .AppendInterval(0.2f)
                        .Append(t.TweenLocalScale(1f, 0.2f))
                        .Join(other.TweenLocalScale(1f, 0.2f))
                        .SetLoops(-1);
                    break;
            }
        }

        // Runs before the baselines are taken, so first-use costs such as JIT compilation mostly
        // stay out of the figures.
        host.Run(WarmupFrames);
        var watch = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        host.Run(MeasuredFrames);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Report("tweens_frame_2000_objects_ms", watch.Elapsed.TotalMilliseconds / MeasuredFrames, "ms");
        Report("tweens_running_alloc_bytes_per_frame", allocated / (double)MeasuredFrames, "bytes");
        // Read before the creation stage, so it counts only the looping load.
        Report("tweens_active", host.Tweens.ActiveCount, "tweens");

        // Creating tweens may allocate; this says how much, and how fast kill-by-target is with 2,800 others running.
        var target = new SceneObject("Target").Transform;
        before = GC.GetAllocatedBytesForCurrentThread();
        watch.Restart();
        for (var i = 0; i < CreatedTweens; i++)
        {
            target.TweenLocalPosition(Vector3.One, 1f).SetEase(Ease.OutBack).OnComplete(static () => { });
            // True at i = 63, 127, 191 and so on, so tweens die in batches of 64. The 20,000
            // creations give 312 kills, and the last 32 tweens are left when the clock stops.
            if ((i & 63) == 63)
            {
                host.Tweens.Kill(target);
            }
        }

        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Kill time is spread over the creations: 40 ms in total gives 40 × 1000 / 20,000 = 2 us
        // per tween.
        Report("tweens_create_and_kill_us", watch.Elapsed.TotalMilliseconds * 1000.0 / CreatedTweens, "us");
        Report("tweens_create_alloc_bytes_per_tween", allocated / (double)CreatedTweens, "bytes");
        return 0;
    }

    private static void Report(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.####} {unit}"));

    private sealed class Tint : IColorTarget
    {
        public ColorF Color { get; set; } = ColorF.White;
    }
}

/*
 * Measures what one frame of the engine loop costs in time and allocation when many small
 * components update. Run builds the host and the spinners, steps the host through untimed frames,
 * then times one more block and prints averages per frame through Report. Spinner gives each
 * object a little arithmetic, so the loop has real updates to dispatch.
 */
using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Bench;

/// <summary>The engine core: a scene of 2,000 objects, each with a per-frame component, stepped headless.</summary>
internal static class CoreBench
{
    private const int ObjectCount = 2000;
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 3000;

    public static int Run(string[] args)
    {
        using var host = new HeadlessHost(seed: 1);
        for (var i = 0; i < ObjectCount; i++)
        {
            var obj = new SceneObject("Spinner" + i.ToString(CultureInfo.InvariantCulture));
            obj.AddComponent<Spinner>();
        }

        host.Run(WarmupFrames);
        host.Run(MeasuredFrames);
        var baseline = GC.GetAllocatedBytesForCurrentThread();
        // Starting a Stopwatch allocates an object; this dry run measures those bytes so they can
        // be subtracted from the timed block, which starts its own watch after the first reading.
        var watchBaseline = Stopwatch.StartNew();
        watchBaseline.Stop();
        baseline = GC.GetAllocatedBytesForCurrentThread() - baseline;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Run(MeasuredFrames);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before - baseline;

        Report("core_frame_2000_objects_ms", watch.Elapsed.TotalMilliseconds / MeasuredFrames, "ms");
        Report("core_alloc_bytes_per_frame", allocated / (double)MeasuredFrames, "bytes");
        return 0;
    }

    internal static void Report(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.####} {unit}"));

    private sealed class Spinner : Component
    {
        private float _angle;

        protected override void Update()
        {
            _angle += 90f * Engine.Timing.GameTime.DeltaTime;
            // One subtraction is enough while a frame turns less than 360 degrees, that is while
            // DeltaTime stays under 4 seconds at 90 degrees a second.
            if (_angle > 360f)
            {
                _angle -= 360f;
            }
        }
    }
}

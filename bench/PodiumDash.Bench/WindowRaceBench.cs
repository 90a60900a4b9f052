/*
 * Benchmarks the autopiloted game by driving a small state machine from the window's frame
 * callback. Run builds the host and scene, then blocks in host.Run while the callback moves
 * through four phases: warm-up, uncapped measurement, settling and capped measurement. The
 * callback and the final report share captured locals, so the figures are computed only after the
 * loop has returned. The last phase requests the quit; until enough racing frames have been
 * counted, the phase stays at 0.
 */
using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Storage;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Content;
using PodiumDash.Game.Flow;

namespace PodiumDash.Bench;

/// <summary>
/// The window suite on the real game: level 1 of the cycle in a 540×960 window with its five cars, the race HUD and
/// the autopilot at the wheel. Once the race has run a few seconds it measures the uncapped frame rate, managed
/// allocation per frame and CPU time per frame, then the 95th-percentile frame time capped at 60.
/// Usage: <c>window --race [--breakdown]</c> (the breakdown lists the frame's calls by type with what they allocate).
/// </summary>
internal static class WindowRaceBench
{
    private const int WarmupFrames = 180;
    private const int MeasuredFrames = 600;

    public static int Run(string[] args)
    {
        var content = GameContent.Load().Value;
        if (content is null)
        {
            Console.Error.WriteLine("window --race: the game content could not be loaded");
            return 1;
        }

        var breakdown = Array.IndexOf(args, "--breakdown") >= 0;
        var options = WindowOptions.FromArgs(args);
        // Set after the arguments are parsed, so these values win over the command line.
        options.TargetFps = 0;
        options.VSync = false;
        options.Audio = false;
        options.Frames = null;
        options.ScreenshotPath = null;
        // Declared before the host so that it is disposed after it: using locals are released in
        // reverse order.
        using var store = PreferencesStore.OpenInMemory();
        using var host = new WindowHost(options);
        var scene = GameScene.Create(host, new GameSetup { Content = content, Store = store, Autoplay = true });

        var phase = 0;
        var frame = 0;
        var stopwatch = new Stopwatch();
        var times = new double[MeasuredFrames];
        long allocatedBefore = 0;
        long allocated = 0;
        double uncappedSeconds = 0;
        var racingFrames = 0;
        using var process = Process.GetCurrentProcess();
        var cpuBefore = TimeSpan.Zero;
        var cpu = TimeSpan.Zero;
        host.FrameCompleted += wall =>
        {
            frame++;
            var racing = scene.InGame.CurrentLevel is { IsStarted: true, IsCompleted: false };
            switch (phase)
            {
                // The counter advances only while a level is started and not completed, because &&
                // skips the increment otherwise. Racing frames need not be consecutive.
                case 0 when racing && ++racingFrames == WarmupFrames:
                    phase = 1;
                    frame = 0;
                    // Process caches its figures, so Refresh is needed before each reading of
                    // processor time.
                    process.Refresh();
                    cpuBefore = process.TotalProcessorTime;
                    // Counts this thread's managed allocations only, whereas the processor time
                    // covers the whole process.
                    allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    PodiumDash.Engine.Diagnostics.LoopProfile.Enabled = breakdown;
                    PodiumDash.Engine.Diagnostics.LoopProfile.CountBytes = breakdown;
                    // Restarted last, so the set-up above stays out of the timed span.
                    stopwatch.Restart();
                    break;
                case 1 when frame == MeasuredFrames:
                    uncappedSeconds = stopwatch.Elapsed.TotalSeconds;
                    allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    PodiumDash.Engine.Diagnostics.LoopProfile.Enabled = false;
                    process.Refresh();
                    cpu = process.TotalProcessorTime - cpuBefore;
                    host.SetTargetFps(60);
                    phase = 2;
                    frame = 0;
                    break;
                // Discards 60 frames after the cap is applied, so the switch does not colour the
                // percentile.
                case 2 when frame == 60:
                    phase = 3;
                    frame = 0;
                    break;
                case 3:
                    // The frame counter is 1 on the first callback here, so indices run from 0 to
                    // 599.
                    times[frame - 1] = wall;
                    if (frame == MeasuredFrames)
                    {
                        host.RequestQuit(0);
                    }

                    break;
            }
        };

        host.Run();
        Array.Sort(times);
        // With 600 sorted times the index is 570 - 1 = 569, the 570th smallest; seconds become
        // milliseconds.
        var p95 = times[(int)(MeasuredFrames * 0.95) - 1] * 1000.0;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"window_race_uncapped_fps {MeasuredFrames / uncappedSeconds:0.0}"));
        Console.WriteLine(string.Create(inv, $"window_race_capped_p95_ms {p95:0.00}"));
        Console.WriteLine(string.Create(inv, $"window_race_alloc_bytes_per_frame {allocated / (double)MeasuredFrames:0.0}"));
        Console.WriteLine(string.Create(inv, $"window_race_cpu_ms_per_frame {cpu.TotalMilliseconds / MeasuredFrames:0.00}"));
        // Prints 0 when the level has completed or there is none.
        Console.WriteLine(string.Create(inv, $"window_race_still_racing {(scene.InGame.CurrentLevel is { IsCompleted: false } ? 1 : 0)}"));
        if (breakdown)
        {
            Console.WriteLine("calls by type over the uncapped frames:");
            Console.Write(PodiumDash.Engine.Diagnostics.LoopProfile.Report(MeasuredFrames));
        }

        return 0;
    }
}

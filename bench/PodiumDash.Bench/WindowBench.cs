using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Window;
using PodiumDash.Engine.Window.Demo;

namespace PodiumDash.Bench;

/// <summary>
/// The window suite: the demo scene (five cars, a 1024 shadow map, about 500 live particles) in a 540×960 window.
/// Measures the uncapped frame rate, the 95th-percentile frame time capped at 60, and managed allocation per frame.
/// It also prints the CPU time of all the process's threads per uncapped frame (GL driver threads included): on a
/// software GL that is the whole cost of a frame, and unlike the frame rate it hardly moves with other load.
/// With <c>--near-miss</c> the near-miss picture (a second camera pass) stays on. With <c>--demo</c> it just runs
/// the demo with the given window options (and <c>--render-scale</c>). With <c>--race</c> it measures the real game
/// instead (<see cref="GameWindowBench"/>, also the <c>game-window</c> suite).
/// </summary>
public static class WindowBench
{
    /// <summary>
    /// Used twice: the particle top-up happens at frame 180 and measuring starts at frame 360.
    /// </summary>
    private const int WarmupFrames = 180;
    private const int MeasuredFrames = 600;
    private const int TargetParticles = 500;

    public static int Run(string[] args)
    {
        if (Array.IndexOf(args, "--race") >= 0)
        {
            return GameWindowBench.Run(args);
        }

        var options = WindowOptions.FromArgs(args);
        // `--near-miss` keeps the near-miss picture (a second camera pass into a texture) on the whole time.
        var nearMiss = Array.IndexOf(args, "--near-miss") >= 0;
        var scaleAt = Array.IndexOf(args, "--render-scale");
        var renderScale = scaleAt >= 0 && scaleAt + 1 < args.Length && float.TryParse(args[scaleAt + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) ? parsed : 1f;
        if (Array.IndexOf(args, "--demo") >= 0)
        {
            return WindowHost.Run(options, host =>
            {
                var handles = DemoScene.Build(host);
                RenderSettings.RenderScale = renderScale;
                if (nearMiss)
                {
                    ShowNearMiss(handles);
                }
            });
        }

        options.TargetFps = 0;
        options.VSync = false;
        options.Audio = false;
        options.Frames = null;
        options.ScreenshotPath = null;
        using var host = new WindowHost(options);
        var demo = DemoScene.Build(host);
        RenderSettings.ShadowMapSize = 1024;
        RenderSettings.ShadowsEnabled = true;
        var dust = AddDust(demo);
        if (nearMiss)
        {
            ShowNearMiss(demo);
        }
        // `--off shadow,ui,fx,sky` switches parts off to see what they cost.
        var offAt = Array.IndexOf(args, "--off");
        var off = offAt >= 0 && offAt + 1 < args.Length ? args[offAt + 1] : string.Empty;
        if (off.Contains("shadow", StringComparison.Ordinal))
        {
            RenderSettings.ShadowsEnabled = false;
        }

        if (off.Contains("ui", StringComparison.Ordinal))
        {
            demo.Canvas.Enabled = false;
        }

        if (off.Contains("fx", StringComparison.Ordinal))
        {
            foreach (var e in demo.Effects)
            {
                e.SceneObject.SetActive(false);
            }

            dust.SceneObject.SetActive(false);
        }

        if (off.Contains("sky", StringComparison.Ordinal))
        {
            RenderSettings.Sky = null;
        }

        // `--hud` puts the game's race HUD (level, coin counter; `--near-miss` shows its picture) over the scene.
        if (Array.IndexOf(args, "--hud") >= 0)
        {
            var screens = PodiumDash.Game.Screens.GameScreens.Build(new PodiumDash.Game.Screens.MemoryWallet());
            screens.ShowInGame();
            screens.InGame.ToggleNearMissCamera(nearMiss);

            // The scene's own near-miss camera shares the side channel; the HUD's view renders it only when asked.
            screens.InGame.NearMissViewCamera?.SceneObject.SetActive(nearMiss);
        }



        var phase = 0;
        var frame = 0;
        var stopwatch = new Stopwatch();
        var times = new double[MeasuredFrames];
        long allocatedBefore = 0;
        long allocated = 0;
        double uncappedSeconds = 0;
        var particles = 0;
        double sceneMs = 0, shadowMs = 0, uiMs = 0, presentMs = 0;
        using var process = Process.GetCurrentProcess();
        var cpuBefore = TimeSpan.Zero;
        var cpu = TimeSpan.Zero;
        host.FrameCompleted += wall =>
        {
            frame++;
            switch (phase)
            {
                case 0 when frame == WarmupFrames:
                    // Top the particle count up to the target before measuring.
                    var live = CountParticles(demo, dust);
                    dust.EmissionRate = MathF.Max(0f, dust.EmissionRate + ((TargetParticles - live) / 1.0f));
                    break;
                case 0 when frame == WarmupFrames * 2:
                    phase = 1;
                    frame = 0;
                    particles = CountParticles(demo, dust);
                    process.Refresh();
                    cpuBefore = process.TotalProcessorTime;
                    allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    stopwatch.Restart();
                    break;
                case 1:
                    sceneMs += host.SceneMilliseconds;
                    shadowMs += host.ShadowMilliseconds;
                    uiMs += host.UiMilliseconds;
                    presentMs += host.PresentMilliseconds;
                    if (frame < MeasuredFrames)
                    {
                        break;
                    }

                    uncappedSeconds = stopwatch.Elapsed.TotalSeconds;
                    allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    process.Refresh();
                    cpu = process.TotalProcessorTime - cpuBefore;
                    host.SetTargetFps(60);
                    phase = 2;
                    frame = 0;
                    break;
                case 2 when frame == 60:
                    phase = 3;
                    frame = 0;
                    break;
                case 3:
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
        var p95 = times[(int)(MeasuredFrames * 0.95) - 1] * 1000.0;
        var fps = MeasuredFrames / uncappedSeconds;
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"window_uncapped_fps {fps:0.0}"));
        Console.WriteLine(string.Create(inv, $"window_capped_p95_ms {p95:0.00}"));
        Console.WriteLine(string.Create(inv, $"window_alloc_bytes_per_frame {allocated / (double)MeasuredFrames:0.0}"));
        Console.WriteLine(string.Create(inv, $"window_live_particles {particles}"));
        Console.WriteLine(string.Create(inv, $"window_mesh_draw_calls {host.LastMeshDrawCalls}"));
        Console.WriteLine(string.Create(inv, $"window_scene_ms {sceneMs / MeasuredFrames:0.00}"));
        Console.WriteLine(string.Create(inv, $"window_shadow_pass_ms {shadowMs / MeasuredFrames:0.00}"));
        Console.WriteLine(string.Create(inv, $"window_ui_ms {uiMs / MeasuredFrames:0.00}"));
        Console.WriteLine(string.Create(inv, $"window_present_ms {presentMs / MeasuredFrames:0.00}"));
        Console.WriteLine(string.Create(inv, $"window_cpu_ms_per_frame {cpu.TotalMilliseconds / MeasuredFrames:0.00}"));
        return 0;
    }

    private static void ShowNearMiss(DemoScene.Handles demo)
    {
        // Camera and panel may each be null, in which case that half is skipped.
        demo.NearMissCamera?.SceneObject.SetActive(true);
        demo.NearMissPanel?.SetActive(true);
    }

    /// <summary>
    /// Hangs the emitter on the first car, so the demo must have at least one. The fixed 1-second
    /// lifetime is what the top-up sum in Run relies on; changing it means changing the divisor
    /// there.
    /// </summary>
    private static ParticleEffect AddDust(DemoScene.Handles demo)
    {
        var obj = demo.Cars[0].CreateChild("BenchDust", new System.Numerics.Vector3(0, 0.3f, 0));
        var dust = obj.AddComponent<ParticleEffect>();
        dust.Shape = EmitterShape.Hemisphere;
        dust.ShapeRadius = 1.5f;
        dust.EmissionRate = 100f;
        dust.Lifetime = new FloatRange(1f, 1f);
        dust.StartSpeed = new FloatRange(0.3f, 1f);
        dust.StartSize = new FloatRange(0.3f, 0.6f);
        dust.ColorOverLife = ColorGradient.FadeOut();
        dust.MaxParticles = 800;
        return dust;
    }

    private static int CountParticles(DemoScene.Handles demo, ParticleEffect dust)
    {
        var count = dust.ParticleCount;
        foreach (var effect in demo.Effects)
        {
            count += effect.ParticleCount;
        }

        return count;
    }
}

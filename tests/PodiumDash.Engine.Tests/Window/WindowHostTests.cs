using PodiumDash.Engine.Window;
using PodiumDash.Engine.Window.Demo;
using Xunit;

namespace PodiumDash.Engine.Tests.Window;

[Collection("Display")]
public sealed class WindowHostTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public WindowHostTests(DisplayFixture display) => _display = display;

    /// <summary>
    /// Returns true when a window can be opened. Without a display it fails the test in CI and
    /// returns false elsewhere, so each caller must return at once on false.
    /// </summary>
    private bool DisplayReady()
    {
        if (_display.Available)
        {
            return true;
        }

        // Locally a machine without a display may skip; in CI the window path must run.
        Assert.False(DisplayFixture.InCi, $"No display for the window test: {_display.Reason}. Install xvfb.");
        return false;
    }

    [Fact]
    public void The_demo_draws_a_lit_frame_with_ui_and_saves_the_screenshot()
    {
        if (!DisplayReady())
        {
            return;
        }

        var path = Path.Combine(Path.GetTempPath(), $"podium-window-{Environment.ProcessId}.png");
        // A file left under the same name would satisfy the File.Exists check below, so it goes
        // first. File.Delete does nothing when the file is absent.
        File.Delete(path);
        // Forty frames of 1/60 s make about 0.67 s of run, so the screenshot time of 0.4 s, around
        // frame 24, is reached before the end.
        var options = new WindowOptions
        {
            Width = 540,
            Height = 960,
            TargetFps = 0,
            VSync = false,
            Audio = false,
            Frames = 40,
            ScreenshotPath = path,
            ScreenshotAt = 0.4,
            FixedFrameTime = 1.0 / 60.0,
        };

        int exitCode;
        CapturedFrame? frame;
        var quitRaised = false;
        // The clock is read while the host is alive; the exit code, quit flag and captured frame
        // are carried out of the block and checked after it is disposed.
        using (var host = new WindowHost(options))
        {
            DemoScene.Build(host);
            host.Quitting += () => quitRaised = true;
            exitCode = host.Run();
            frame = host.LastCapture;
            Assert.Equal(40, host.Clock.FrameCount);
        }

        Assert.Equal(0, exitCode);
        Assert.True(quitRaised);
        Assert.NotNull(frame);
        Assert.Equal(540, frame.Width);
        Assert.Equal(960, frame.Height);
        Assert.True(File.Exists(path) && new FileInfo(path).Length > 10_000);

        // Not blank and not one colour: sky, lit and shadowed surfaces, the UI.
        Assert.True(frame.DistinctColors() > 200, $"only {frame.DistinctColors()} colours");
        // Pixels are packed as 0xRRGGBB, so the low byte is blue and a shift by 16 gives red. A
        // sky of 0x6090D0 would pass the check below with blue 208 against red 96.
        var sky = frame.PixelRgb(270, 200);
        var ground = frame.PixelRgb(270, 600);
        Assert.NotEqual(sky, ground);
        Assert.True(((sky & 0xFF) > ((sky >> 16) & 0xFF)), $"the sky at the top should be blue, got {sky:X6}");
        File.Delete(path);
    }

    [Fact]
    public void Esc_pause_stops_game_time_and_raises_the_pause_call_ins()
    {
        if (!DisplayReady())
        {
            return;
        }

        // Twenty frames leave room for a pause at frame 5, a resume at frame 15 and five more
        // frames in which game time must move on again.
        var options = new WindowOptions { TargetFps = 0, VSync = false, Audio = false, Frames = 20, FixedFrameTime = 0.02 };
        using var host = new WindowHost(options);
        var pauses = new List<bool>();
        host.PauseChanged += pauses.Add;
        var pausedAt = -1.0;
        host.FrameCompleted += _ =>
        {
            if (host.Clock.FrameCount == 5)
            {
                host.SetGamePaused(true);
                pausedAt = host.Clock.FrameTime;
            }
            else if (host.Clock.FrameCount == 15)
            {
                // Ten frames have been counted since the pause, yet the game time must be exactly
                // the one stored then. The frame count itself keeps rising, which is what lets
                // this branch be reached.
                Assert.Equal(pausedAt, host.Clock.FrameTime);
                host.SetGamePaused(false);
            }
        };

        host.Run();

        Assert.Equal([true, false], pauses);
        Assert.True(host.Clock.FrameTime > pausedAt);
    }

    [Fact]
    public void A_display_that_does_not_answer_is_a_clear_error_not_a_crash()
    {
        if (!DisplayReady() || !OperatingSystem.IsLinux())
        {
            return;
        }

        // The window library itself carries on past a failed display and calls into a GL it never loaded.
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? string.Empty;
        // On Linux, Environment.SetEnvironmentVariable changes only the runtime's own copy, which
        // a native window library does not read, so the variable is set through the fixture
        // instead.
        _ = DisplayFixture.SetEnv("DISPLAY", ":29999", 1);
        try
        {
            // The constructor itself must throw, so there is no host to run or dispose, and the
            // message must name the display that was tried.
            var error = Assert.Throws<WindowUnavailableException>(() => new WindowHost(new WindowOptions { Audio = false, Frames = 1 }));
            Assert.Contains(":29999", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // The variable belongs to the whole process: left on the dead display, it would stop
            // the window below and those of later tests from opening.
            _ = DisplayFixture.SetEnv("DISPLAY", display, 1);
        }

        // The next window opens as usual.
        using var host = new WindowHost(new WindowOptions { TargetFps = 0, VSync = false, Audio = false, Frames = 2, FixedFrameTime = 0.02 });
        Assert.Equal(0, host.Run());
    }

    [Fact]
    public void The_graphics_driver_stays_loaded_after_the_window_closes()
    {
        if (!DisplayReady() || !OperatingSystem.IsLinux())
        {
            return;
        }

        // Unloaded on close, the driver left per-thread hooks pointing into unmapped code, and a worker thread that
        // exited later crashed the whole process.
        using (var host = new WindowHost(new WindowOptions { TargetFps = 0, VSync = false, Audio = false, Frames = 2, FixedFrameTime = 0.02 }))
        {
            host.Run();
        }

        // Linux lists every file mapped into the process here, so finding the library's name after
        // the host is disposed shows that it is still loaded.
        var maps = File.ReadAllText("/proc/self/maps");
        Assert.Contains("libGLX", maps, StringComparison.Ordinal);
    }

    [Fact]
    public void An_injected_pointer_keeps_its_drag_while_the_real_mouse_rests()
    {
        if (!DisplayReady())
        {
            return;
        }

        var options = new WindowOptions { TargetFps = 0, VSync = false, Audio = false, Frames = 12, FixedFrameTime = 0.02 };
        using var host = new WindowHost(options);
        var input = global::PodiumDash.Engine.Inputs.Input.State;
        var dragTo = new System.Numerics.Vector2(200f, 300f);
        var seen = new List<System.Numerics.Vector2>();
        host.FrameCompleted += _ =>
        {
            // The press comes in frame 3 and the move in frame 4. Positions are recorded from
            // frame 6 on, so the window's own mouse polling has had whole frames in which it could
            // have overwritten the injected position.
            if (host.Clock.FrameCount == 3)
            {
                input.PressPointer(new System.Numerics.Vector2(100f, 100f));
            }
            else if (host.Clock.FrameCount == 4)
            {
                input.MovePointer(dragTo);
            }
            else if (host.Clock.FrameCount > 5)
            {
                seen.Add(input.PointerPosition);
            }
        };

        host.Run();

        // Assert.All passes on an empty list, so this makes sure that positions were really
        // recorded.
        Assert.NotEmpty(seen);
        Assert.All(seen, position => Assert.Equal(dragTo, position));
    }

    [Fact]
    public void A_full_screen_screenshot_has_the_monitor_size_and_the_pause_dimmer_covers_it_all()
    {
        if (!DisplayReady())
        {
            return;
        }

        var options = new WindowOptions { Fullscreen = true, TargetFps = 0, VSync = false, Audio = false, Frames = 6, FixedFrameTime = 0.02 };
        using var host = new WindowHost(options);
        DemoScene.Build(host);
        CapturedFrame? before = null;
        host.FrameCompleted += _ =>
        {
            if (host.Clock.FrameCount == 2)
            {
                host.Capture();
            }
            else if (host.Clock.FrameCount == 3)
            {
                before = host.LastCapture;
                host.SetGamePaused(true);
                host.Capture();
            }
        };

        host.Run();

        var paused = host.LastCapture;
        Assert.NotNull(before);
        Assert.NotNull(paused);
        Assert.Equal((Screen.Width, Screen.Height), (paused.Width, paused.Height));
        Assert.True(paused.Width > paused.Height, $"full screen captured {paused.Width}x{paused.Height}");

        // Every corner and the middle of each edge is darker under the dimmer than before it.
        foreach (var (x, y) in new[] { (2, 2), (paused.Width - 3, 2), (2, paused.Height - 3), (paused.Width - 3, paused.Height - 3), (paused.Width / 2, paused.Height - 3), (paused.Width - 3, paused.Height / 2) })
        {
            Assert.True(Brightness(paused.PixelRgb(x, y)) < Brightness(before.PixelRgb(x, y)), $"({x}, {y}) is not dimmed");
        }
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_exit_code_1()
    {
        if (!DisplayReady() || !OperatingSystem.IsLinux())
        {
            return;
        }

        var options = new WindowOptions
        {
            TargetFps = 0, VSync = false, Audio = false, Frames = 30, FixedFrameTime = 0.02,
            ScreenshotPath = "/proc/podiumdash-shot.png", ScreenshotAt = 0.1,
        };
        var log = new global::PodiumDash.Engine.Logging.MemoryLogSink();
        global::PodiumDash.Engine.Logging.EngineLog.AddThreadSink(log);
        try
        {
            using var host = new WindowHost(options);
            Assert.Equal(1, host.Run());
            Assert.True(host.Clock.FrameCount < 30);
        }
        finally
        {
            global::PodiumDash.Engine.Logging.EngineLog.RemoveThreadSink(log);
        }

        Assert.True(log.Contains("/proc/podiumdash-shot.png"), "the failure names the file");
    }

    private static int Brightness(int rgb) => ((rgb >> 16) & 0xFF) + ((rgb >> 8) & 0xFF) + (rgb & 0xFF);
}

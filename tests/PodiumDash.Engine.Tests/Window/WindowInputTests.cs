using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Window;
using Xunit;

namespace PodiumDash.Engine.Tests.Window;

/// <summary>
/// Keys reach the game from the window library's press queue, so a tap that is over before the next frame (Esc, F11,
/// a letter) still counts; and full screen makes the whole monitor the game's screen.
/// </summary>
[Collection("Display")]
public sealed class WindowInputTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public WindowInputTests(DisplayFixture display) => _display = display;

    private bool DisplayReady()
    {
        if (_display.Available)
        {
            return true;
        }

        Assert.False(DisplayFixture.InCi, $"No display for the window test: {_display.Reason}. Install xvfb.");
        return false;
    }

    private static WindowOptions Options(FakeWindowDevices devices, int frames) => new()
    {
        Width = 270,
        Height = 480,
        TargetFps = 0,
        VSync = false,
        Audio = false,
        Frames = frames,
        FixedFrameTime = 0.02,
        Devices = devices,
    };

    [Fact]
    public void A_short_esc_tap_pauses_and_another_resumes()
    {
        if (!DisplayReady())
        {
            return;
        }

        var devices = new FakeWindowDevices();
        using var host = new WindowHost(Options(devices, 12));
        var paused = new List<(long Frame, bool Paused)>();
        host.FrameCompleted += _ =>
        {
            paused.Add((host.Clock.FrameCount, host.IsGamePaused));
            if (host.Clock.FrameCount is 3 or 7)
            {
                devices.Tap(Key.Escape);
            }
        };

        host.Run();

        Assert.False(paused.Single(p => p.Frame == 3).Paused);
        Assert.True(paused.Single(p => p.Frame == 4).Paused);
        Assert.True(paused.Single(p => p.Frame == 7).Paused);
        Assert.False(paused.Single(p => p.Frame == 8).Paused);
    }

    [Fact]
    public void A_short_letter_tap_is_pressed_and_released_in_the_next_frame()
    {
        if (!DisplayReady())
        {
            return;
        }

        var devices = new FakeWindowDevices();
        using var host = new WindowHost(Options(devices, 8));
        var input = global::PodiumDash.Engine.Inputs.Input.For(host);
        var pressedIn = new List<long>();
        var releasedIn = new List<long>();
        host.FrameCompleted += _ =>
        {
            if (input.IsKeyPressed(Key.M))
            {
                pressedIn.Add(host.Clock.FrameCount);
            }

            if (input.IsKeyReleased(Key.M))
            {
                releasedIn.Add(host.Clock.FrameCount);
            }

            if (host.Clock.FrameCount == 3)
            {
                devices.Tap(Key.M);
            }
        };

        host.Run();

        Assert.Equal([4L], pressedIn);
        Assert.Equal([4L], releasedIn);
    }

    [Fact]
    public void A_held_key_stays_down_until_it_is_released()
    {
        if (!DisplayReady())
        {
            return;
        }

        var devices = new FakeWindowDevices();
        using var host = new WindowHost(Options(devices, 10));
        var input = global::PodiumDash.Engine.Inputs.Input.For(host);
        var down = new List<long>();
        host.FrameCompleted += _ =>
        {
            if (input.IsKeyDown(Key.Space))
            {
                down.Add(host.Clock.FrameCount);
            }

            if (host.Clock.FrameCount == 2)
            {
                devices.Hold(Key.Space);
            }
            else if (host.Clock.FrameCount == 5)
            {
                devices.Release(Key.Space);
            }
        };

        host.Run();

        Assert.Equal([3L, 4L, 5L], down);
    }

    [Fact]
    public void A_short_f11_tap_makes_the_monitor_the_screen_and_another_brings_the_window_back()
    {
        if (!DisplayReady())
        {
            return;
        }

        // The display server resizes the window in its own time: each step waits (a few seconds at most) for it.
        var devices = new FakeWindowDevices();
        var options = Options(devices, 600);
        options.TargetFps = 120;
        using var host = new WindowHost(options);
        var step = 0;
        (int Width, int Height) windowed = default, full = default, back = default;
        host.FrameCompleted += _ =>
        {
            var landscape = Screen.Width > Screen.Height;
            if (step == 0 && host.Clock.FrameCount == 2)
            {
                windowed = (Screen.Width, Screen.Height);
                devices.Tap(Key.F11);
                step = 1;
            }
            else if (step == 1 && host.IsFullscreen && landscape)
            {
                full = (Screen.Width, Screen.Height);
                devices.Tap(Key.F11);
                step = 2;
            }
            else if (step == 2 && !host.IsFullscreen && !landscape)
            {
                back = (Screen.Width, Screen.Height);
                host.RequestQuit(0);
                step = 3;
            }
        };

        host.Run();

        Assert.Equal(3, step);
        Assert.Equal((270, 480), windowed);
        // The test display is 1280×1024 (a display of the developer's own may differ): landscape, at least.
        Assert.True(full.Width > full.Height, $"full screen is {full.Width}x{full.Height}");
        Assert.Equal((270, 480), back);
        Assert.Equal((270, 480), host.WindowedSize);
    }
}

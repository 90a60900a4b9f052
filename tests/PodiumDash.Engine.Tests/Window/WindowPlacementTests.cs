using PodiumDash.Engine.Storage;
using PodiumDash.Engine.Window;
using Xunit;

namespace PodiumDash.Engine.Tests.Window;

/// <summary>The window opens as the last run left it, unless the command line says otherwise.</summary>
[Collection("Display")]
public sealed class WindowPlacementTests : IClassFixture<DisplayFixture>
{
    private readonly DisplayFixture _display;

    public WindowPlacementTests(DisplayFixture display) => _display = display;

    [Theory]
    // stored (w, h, full), command line (size given, full given) → opened (w, h, full)
    [InlineData(800, 600, true, false, false, 800, 600, true)]
    [InlineData(800, 600, false, false, false, 800, 600, false)]
    [InlineData(800, 600, true, true, false, 300, 400, false)]
    [InlineData(800, 600, false, false, true, 800, 600, true)]
    [InlineData(800, 600, false, true, true, 300, 400, true)]
    // Nothing stored, or a size no window can have: the default.
    [InlineData(0, 0, false, false, false, 540, 960, false)]
    [InlineData(20, 99999, false, false, false, 540, 960, false)]
    public void The_stored_state_opens_the_window_unless_the_command_line_gives_one(
        int storedWidth, int storedHeight, bool storedFull, bool sizeGiven, bool fullGiven, int width, int height, bool full)
    {
        using var store = PreferencesStore.OpenInMemory();
        if (storedWidth > 0)
        {
            store.SetInt(WindowPlacement.WidthKey, storedWidth);
            store.SetInt(WindowPlacement.HeightKey, storedHeight);
            store.SetBool(WindowPlacement.FullscreenKey, storedFull);
        }

        var options = new WindowOptions();
        if (sizeGiven)
        {
            (options.Width, options.Height) = (300, 400);
        }

        WindowPlacement.Restore(store, options, sizeGiven, fullGiven);

        Assert.Equal((width, height, full), (options.Width, options.Height, options.Fullscreen));
    }

    [Fact]
    public void Full_screen_and_the_windowed_size_are_stored_as_they_change_and_at_quit()
    {
        if (!_display.Available)
        {
            Assert.False(DisplayFixture.InCi, $"No display for the window test: {_display.Reason}. Install xvfb.");
            return;
        }

        using var store = PreferencesStore.OpenInMemory();
        var storedFull = new List<bool>();
        using (var host = new WindowHost(new WindowOptions { Width = 320, Height = 560, TargetFps = 0, VSync = false, Audio = false, Frames = 8, FixedFrameTime = 0.02 }))
        {
            WindowPlacement.Track(host, store);
            host.FrameCompleted += _ =>
            {
                if (host.Clock.FrameCount == 2)
                {
                    host.SetFullscreen(true);
                    storedFull.Add(store.GetBool(WindowPlacement.FullscreenKey));
                }
            };
            host.Run();
        }

        Assert.Equal([true], storedFull);
        Assert.Equal(320, store.GetInt(WindowPlacement.WidthKey));
        Assert.Equal(560, store.GetInt(WindowPlacement.HeightKey));
        Assert.True(store.GetBool(WindowPlacement.FullscreenKey));
    }
}

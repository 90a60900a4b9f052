/*
 * Checks how GameLauncher.WindowOptionsFor carries the command-line options over into the window's
 * options.
 */
using PodiumDash.App;
using PodiumDash.App.CommandLine;
using Xunit;

namespace PodiumDash.App.Tests.Launch;

public sealed class WindowOptionsTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_window_carries_the_game_s_title_and_icon_and_logs_its_start_only_for_developers(bool verbose)
    {
        var window = GameLauncher.WindowOptionsFor(new AppOptions { Verbose = verbose, Frames = 3 });

        Assert.Equal("Podium Dash", window.Title);
        Assert.NotNull(window.Icon);
        // RGBA takes four bytes per pixel, so a 32 by 32 icon, for example, needs exactly 4096
        // bytes.
        Assert.Equal(window.Icon!.Width * window.Icon.Height * 4, window.Icon.Rgba.Length);
        Assert.Equal(verbose, window.LogStartupTime);
        Assert.Equal(3, window.Frames);
    }
}

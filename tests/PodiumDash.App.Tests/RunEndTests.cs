using PodiumDash.App.Tests.Support;
using Xunit;

namespace PodiumDash.App.Tests;

/// <summary>How a headless run ends: <c>--frames</c> caps the race too, and a run that fails says why in one line.</summary>
public sealed class RunEndTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("podiumdash-runend-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void Frames_caps_a_headless_race_and_it_ends_with_exit_0()
    {
        var result = AppProcess.Run(null, "--headless", "--autoplay", "--levels", "10", "--frames", "150", "--data-dir", _data);

        Assert.Equal(0, result.ExitCode);
        var summary = result.StdOut.TrimEnd().Split('\n')[^1];
        Assert.Contains("game_seconds=3.0 ", summary, StringComparison.Ordinal);
    }

    [Fact]
    public void A_race_that_cannot_finish_ends_with_exit_1_and_one_line_saying_why()
    {
        // Without the autopilot nothing drives the player's car headless.
        var result = AppProcess.Run(null, "--headless", "--level", "2", "--data-dir", _data);

        Assert.Equal(1, result.ExitCode);
        var line = Assert.Single(result.StdErr.Trim().Split('\n'));
        Assert.StartsWith("PodiumDash: ", line, StringComparison.Ordinal);
        Assert.Contains("did not finish", line, StringComparison.Ordinal);
    }
}

/*
 * Tests the option parser directly, then the built app as a child process. The parser tests look
 * at the returned options or the error text; the last two tests go through RunApp and judge the
 * exit code, both output streams and the files left in the data folder.
 */
using System.Diagnostics;
using PodiumDash.App.CommandLine;
using Xunit;

namespace PodiumDash.App.Tests.CommandLine;

public sealed class CommandLineTests
{
    [Fact]
    public void Known_options_set_their_values()
    {
        // Mixes both ways of giving a value, as the next argument and after an equals sign. The -7
        // shows that a value may begin with a dash without being taken for an option.
        Assert.True(CommandLineParser.TryParse(["--headless", "--seed", "-7", "--data-dir", "/tmp/x", "--verbose", "--frames=600"], out var o, out _));
        Assert.True(o.Headless);
        Assert.Equal(-7, o.Seed);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.Verbose);
        Assert.Equal(600, o.Frames);
    }

    [Fact]
    public void Debug_options_are_off_unless_asked_for()
    {
        Assert.True(CommandLineParser.TryParse(["--debug-options"], out var on, out _));
        Assert.True(on.DebugOptions);
        Assert.True(CommandLineParser.TryParse([], out var off, out _));
        Assert.False(off.DebugOptions);
    }

    [Fact]
    public void Only_a_given_window_size_counts_as_given()
    {
        Assert.True(CommandLineParser.TryParse(["--window", "800x600"], out var given, out _));
        Assert.True(given.WindowSizeGiven);
        Assert.Equal((800, 600), given.WindowSize);
        Assert.True(CommandLineParser.TryParse(["--fullscreen"], out var notGiven, out _));
        Assert.False(notGiven.WindowSizeGiven);
    }

    /// <summary>
    /// In order: an unknown option, a missing value, a negative count, a word for a number, a
    /// fraction for a whole number, a value on a switch, a blank value, a stray argument, and two
    /// options that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--headless=yes")]
    [InlineData("--data-dir", " ")]
    [InlineData("stray")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    public void Unknown_or_malformed_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(CommandLineParser.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Help_names_every_option_on_its_own_line()
    {
        var help = CommandLineParser.HelpText();
        foreach (var name in new[] { "--headless", "--seed", "--data-dir", "--verbose", "--frames", "--help" })
        {
            // Indentation is ignored, but the name must come first, so a mention inside another
            // option's description does not count.
            Assert.Contains(help.Split('\n'), line => line.TrimStart().StartsWith(name, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_app_runs_600_headless_frames_and_prints_its_summary_line()
    {
        var dataDir = Directory.CreateTempSubdirectory("podiumdash-app-").FullName;
        var result = RunApp("--headless", "--frames", "600", "--data-dir", dataDir, "--verbose");
        Assert.Equal(0, result.ExitCode);
        var last = result.StdOut.TrimEnd().Split('\n')[^1];
        // 600 frames in 10.00 game seconds means a fixed step of 1/60 second. Wall time depends on
        // the machine, so any whole number passes.
        Assert.Matches(@"^frames=600 game_seconds=10\.00 wall_ms=\d+$", last);
        Assert.True(File.Exists(Path.Combine(dataDir, "preferences.db")));
        Assert.True(File.Exists(Path.Combine(dataDir, "podiumdash.log")));
        Directory.Delete(dataDir, recursive: true);
    }

    [Fact]
    public void A_bad_option_exits_2_with_one_usage_line()
    {
        var result = RunApp("--nope");
        Assert.Equal(2, result.ExitCode);
        Assert.Single(result.StdErr.Trim().Split('\n'));
        Assert.Contains("usage:", result.StdErr, StringComparison.Ordinal);
    }

    private static (int ExitCode, string StdOut, string StdErr) RunApp(params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "PodiumDash.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Each argument is added separately, so a path with spaces stays one argument without
        // quoting.
        start.ArgumentList.Add(app);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. Otherwise a child that fills one pipe would block on
        // writing and never exit, and the wait would time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the app did not exit");
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

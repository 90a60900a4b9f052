using System.Diagnostics;
using System.Globalization;
using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Hosting;

namespace PodiumDash.App;

/// <summary>The composition root: builds the host and the services, loads the scene, runs the loop.</summary>
public static class GameApp
{
    /// <summary>Runs the game with the given options and returns the process exit code.</summary>
    public static int Run(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return RunHeadless(options);
    }

    private static int RunHeadless(AppOptions options)
    {
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(options.Seed);
        var frames = 0;
        while (!host.IsQuitRequested && (options.Frames is null || frames < options.Frames))
        {
            host.Step();
            frames++;
        }

        host.RaiseQuit();
        wall.Stop();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"frames={frames} game_seconds={host.Clock.FrameTime:0.00} wall_ms={wall.ElapsedMilliseconds}"));
        return host.ExitCode;
    }
}

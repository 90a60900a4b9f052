using System.Diagnostics;
using System.Globalization;
using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Storage;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Branding;
using PodiumDash.Game.Content;
using PodiumDash.Game.Race;
using TarvelGM;

namespace PodiumDash.App;

/// <summary>
/// Starts the race: in a window (the mouse drags the joystick; a lost level is played again) or headless on virtual
/// time, printing one line per level and a summary.
/// </summary>
internal static class RaceLauncher
{
    public static int Run(AppOptions options, AppServices services)
    {
        var content = GameContent.Load();
        foreach (var issue in content.Issues)
        {
            Console.Error.WriteLine(issue.ToString());
        }

        if (content.Value is null)
        {
            Console.Error.WriteLine("PodiumDash: the game content could not be loaded.");
            return 1;
        }

        if (options.Headless)
        {
            return RunHeadless(options, services, content.Value);
        }

        try
        {
            return RunWindow(options, services, content.Value);
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine($"PodiumDash: {ex.Message} Run with --headless to play without a window.");
            return 1;
        }
    }

    private static int RunHeadless(AppOptions options, AppServices services, GameContent content)
    {
        var wall = Stopwatch.StartNew();
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = content,
            Seed = options.Seed,
            FirstLevel = options.Level ?? 1,
            Levels = options.Levels ?? 1,
            LevelReady = options.Autoplay ? Autoplay.Attach : null,
        });
        services.Signals.Attach(race.Host);
        services.AttachSounds(race.Host);
        race.Scene.Session.LevelFinished += result =>
        {
            Console.WriteLine(result.ToLine());
            if (options.Verbose)
            {
                Console.Error.WriteLine(result.ToDetailLine());
            }
        };
        var complete = race.RunToEnd(options.Frames);
        wall.Stop();
        Console.WriteLine(race.SummaryLine(wall.Elapsed.TotalSeconds));
        if (complete || (options.Frames is { } frames && race.FramesRun >= frames) || race.Host.IsQuitRequested)
        {
            // Every level played, the frame budget asked for spent, or a quit asked for (Ctrl-C): a finished run.
            return race.Host.ExitCode;
        }

        var levels = options.Levels ?? 1;
        var hint = options.Autoplay ? string.Empty : " (headless, nothing drives the player's car unless --autoplay is given)";
        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"PodiumDash: the race did not finish: {race.Results.Count} of {levels} level{(levels == 1 ? string.Empty : "s")} ended in {race.GameSeconds:0.0} game seconds{hint}."));
        return 1;
    }

    private static int RunWindow(AppOptions options, AppServices services, GameContent content)
    {
        // The native libraries' own chatter stays off the player's terminal; developers see it with --verbose.
        NativeLog.Verbose = options.Verbose;
        var window = new WindowOptions
        {
            Width = options.WindowSize.Width,
            Height = options.WindowSize.Height,
            Fullscreen = options.Fullscreen,
            Icon = GameIcon.Create(),
            LogStartupTime = options.Verbose,
            Seed = options.Seed,
            Frames = options.Frames,
            ScreenshotPath = options.Screenshot,
            ScreenshotAt = options.ScreenshotAt,
        };
        WindowPlacement.Restore(Preferences.Store, window, options.WindowSizeGiven, options.Fullscreen);
        return WindowHost.Run(window, host =>
        {
            WindowPlacement.Track(host, Preferences.Store);
            services.Attach(host, options);

            // The first level waits for the GM controller, which is ready online or offline (from the cache or the
            // defaults), so the game also starts with no server.
            QelGmControllerBase.DoAfterInitialized(() =>
            {
                var scene = RaceScene.Create(host, new RaceSetup
                {
                    Content = content,
                    FirstLevel = options.Level ?? 1,
                    LevelCount = options.Levels,
                    ReplayLostLevels = true,
                    EndDelay = 3f,
                    LevelReady = options.Autoplay ? Autoplay.Attach : null,
                });
                scene.Session.Finished += () => host.RequestQuit(0);
            });
        });
    }
}

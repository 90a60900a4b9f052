using System.Diagnostics;
using System.Globalization;
using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Branding;
using PodiumDash.Game.Content;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Screens.Debug;
using PodiumDash.Game.Services;

namespace PodiumDash.App;

/// <summary>
/// Runs the game: the same scene and services in a window or headless, where nothing is drawn. A headless run with
/// <c>--autoplay</c>, <c>--levels</c> or <c>--level</c> plays levels through the cycle and prints one line per level and a summary;
/// otherwise it steps frames (until <c>--frames</c>) and prints the frame count.
/// </summary>
internal static class GameLauncher
{
    public static int Run(AppOptions options, AppServices services, Action<WindowHost, GameScene>? sceneReady = null)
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
            return options.Autoplay || options.Levels is not null || options.Level is not null
                ? RunHeadlessLevels(options, services, content.Value)
                : RunHeadlessFrames(options, services, content.Value);
        }

        try
        {
            return RunWindow(options, services, content.Value, sceneReady);
        }
        catch (WindowUnavailableException ex)
        {
            Console.Error.WriteLine($"PodiumDash: {ex.Message} Run with --headless to play without a window.");
            return 1;
        }
    }

    private static int RunHeadlessLevels(AppOptions options, AppServices services, GameContent content)
    {
        var wall = Stopwatch.StartNew();
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = content,
            Seed = options.Seed,
            FirstLevel = options.Level,
            Levels = options.Levels ?? 1,
            Store = services.Store,
            Backend = new GmGameBackend(),
            Attach = host => services.Attach(host, options),
            Autoplay = options.Autoplay,
        });
        var data = race.Scene.Game.PlayerData!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start player_level={data.PlayerLevel} coins={data.CurrencyAmount}"));
        race.Scene.Recorder.LevelFinished += result =>
        {
            Console.WriteLine(result.ToLine());
            if (options.Verbose)
            {
                Console.Error.WriteLine(result.ToDetailLine());
            }
        };
        var complete = race.RunToEnd(options.Frames);
        services.Drain(race.Host);
        wall.Stop();
        Console.WriteLine(race.SummaryLine(wall.Elapsed.TotalSeconds));
        if (race.Host.IsQuitRequested)
        {
            // Closed like a window (a quit signal): the stats were saved on the way out.
            return race.Host.ExitCode;
        }

        if (complete || (options.Frames is { } frames && race.FramesRun >= frames))
        {
            // Every level played, or the frame budget asked for is spent: both are a finished run.
            return 0;
        }

        var levels = options.Levels ?? 1;
        var hint = race.TimedOut
            ? "; a level's race outlasted the watchdog"
            : options.Autoplay ? string.Empty : " (headless, nothing drives the player's car unless --autoplay is given)";
        Console.Error.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"PodiumDash: the race did not finish: {race.Scene.Game.LevelsCompleted} of {levels} level{(levels == 1 ? string.Empty : "s")} played in {race.GameSeconds:0.0} game seconds{hint}."));
        return 1;
    }

    private static int RunHeadlessFrames(AppOptions options, AppServices services, GameContent content)
    {
        var wall = Stopwatch.StartNew();
        using var host = new HeadlessHost(options.Seed);
        services.Attach(host, options);
        var scene = GameScene.Create(host, Setup(options, services, content, visuals: false));
        var frames = 0;
        while (!host.IsQuitRequested && (options.Frames is null || frames < options.Frames))
        {
            host.Step();
            frames++;
            if (!scene.Game.IsInitialized)
            {
                // The loading panel waits for the GM server's answer, which takes real time.
                Thread.Sleep(1);
            }
        }

        host.RaiseQuit();
        wall.Stop();
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"frames={frames} game_seconds={host.Clock.FrameTime:0.00} wall_ms={wall.ElapsedMilliseconds}"));
        return host.ExitCode;
    }

    /// <summary>The window the command line asks for: the game's title and icon, its size, the frame and screenshot options.</summary>
    internal static WindowOptions WindowOptionsFor(AppOptions options) => new()
    {
        Title = "Podium Dash",
        Width = options.WindowSize.Width,
        Height = options.WindowSize.Height,
        Fullscreen = options.Fullscreen,
        Icon = GameIcon.Create(),
        LogStartupTime = options.Verbose,
        Frames = options.Frames,
        ScreenshotPath = options.Screenshot,
        ScreenshotAt = options.ScreenshotAt,
    };

    private static int RunWindow(AppOptions options, AppServices services, GameContent content, Action<WindowHost, GameScene>? sceneReady)
    {
        // The native libraries' own chatter stays off the player's terminal; developers see it with --verbose.
        NativeLog.Verbose = options.Verbose;
        var window = WindowOptionsFor(options);
        WindowPlacement.Restore(services.Store, window, options.WindowSizeGiven, options.Fullscreen);
        return WindowHost.Run(window, host =>
        {
            WindowPlacement.Track(host, services.Store);
            services.Attach(host, options);
            var scene = GameScene.Create(host, Setup(options, services, content, visuals: true));
            if (options.DebugOptions)
            {
                AddDebugOptions(host, services, content);
            }

            if (options.Levels is { } levels)
            {
                scene.Game.LevelCycled += _ =>
                {
                    if (scene.Game.LevelsCompleted >= levels)
                    {
                        host.RequestQuit(0);
                    }
                };
            }

            sceneReady?.Invoke(host, scene);
        });
    }

    /// <summary>The debug options panel on the window's developer overlay (F12); one line instead when ImGui is missing.</summary>
    private static void AddDebugOptions(WindowHost host, AppServices services, GameContent content)
    {
        var overlay = host.EnableDebugOverlay(out var problem);
        if (overlay is null)
        {
            Console.Error.WriteLine("PodiumDash: " + problem);
            return;
        }

        var debugOptions = new DebugOptions(new DebugOptionsServices
        {
            Leaderboard = content.Leaderboard,
            WipeAndQuit = () =>
            {
                services.WipeStoredData();
                host.RequestQuit(0);
            },
        });
        DebugOptions.Bind(host, debugOptions);
        overlay.Layout += new DebugOptionsPanel(debugOptions).Draw;
    }

    private static GameSetup Setup(AppOptions options, AppServices services, GameContent content, bool visuals) => new()
    {
        Content = content,
        Store = services.Store,
        Backend = new GmGameBackend(),
        Visuals = visuals,
        Autoplay = options.Autoplay,
        StartLevel = options.Level,
    };
}

using System.Globalization;
using PodiumDash.Engine.Hosting;
using PodiumDash.Game.Content;

namespace PodiumDash.Game.Race;

/// <summary>
/// Plays levels of the catalogue without a window on virtual time, one physics step per frame, printing one line
/// per level (<see cref="LevelResult.ToLine"/>). Every level is played once, in catalogue order from the first one,
/// whatever its result; the same seed plays the same race.
/// </summary>
public sealed class HeadlessRace : IDisposable
{
    /// <summary>Frame length of the run: one physics step.</summary>
    public const double FrameTime = 0.02;

    private readonly HeadlessHost _host;
    private readonly RaceScene _scene;
    private readonly long _maxFrames;

    /// <summary>Builds the race scene in a new headless host.</summary>
    public HeadlessRace(HeadlessRaceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _host = new HeadlessHost(options.Seed, FrameTime);
        _scene = RaceScene.Create(_host, new RaceSetup
        {
            Content = options.Content,
            FirstLevel = options.FirstLevel,
            LevelCount = options.Levels,
            ReplayLostLevels = false,
            Visuals = options.Visuals,
            LevelTimeLimit = options.LevelTimeLimit,
            LevelReady = options.LevelReady,
        });
        _maxFrames = (long)Math.Ceiling(options.Levels * (options.LevelTimeLimit + 5.0) / FrameTime);
    }

    /// <summary>The host the race runs in.</summary>
    public HeadlessHost Host => _host;

    /// <summary>The race scene.</summary>
    public RaceScene Scene => _scene;

    /// <summary>The results so far.</summary>
    public IReadOnlyList<LevelResult> Results => _scene.Session.Results;

    /// <summary>Seconds of game time run so far.</summary>
    public double GameSeconds => _host.Clock.FrameTime;

    /// <summary>Frames run so far by <see cref="RunToEnd"/>.</summary>
    public long FramesRun { get; private set; }

    /// <summary>
    /// Runs frames until every level has been played, a generous frame budget is spent, or
    /// <paramref name="frameLimit"/> frames have run (the command line's <c>--frames</c>).
    /// </summary>
    /// <returns>True when every level was played.</returns>
    public bool RunToEnd(long? frameLimit = null)
    {
        var budget = frameLimit is { } limit ? Math.Min(limit, _maxFrames) : _maxFrames;
        while (!_scene.Session.IsFinished && FramesRun < budget && !_host.IsQuitRequested)
        {
            _host.Step();
            FramesRun++;
        }

        return _scene.Session.IsFinished;
    }

    /// <summary>The closing line: "summary levels=… won=… lost=… game_seconds=… wall_seconds=… speed=…x".</summary>
    public string SummaryLine(double wallSeconds)
    {
        var won = 0;
        foreach (var result in Results)
        {
            won += result.Won ? 1 : 0;
        }

        var game = GameSeconds;
        var speed = wallSeconds > 0 ? game / wallSeconds : 0;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"summary levels={Results.Count} won={won} lost={Results.Count - won} game_seconds={game:0.0} wall_seconds={wallSeconds:0.00} speed={speed:0.0}x");
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        _host.RaiseQuit();
        _host.Dispose();
    }
}

/// <summary>What a <see cref="HeadlessRace"/> plays.</summary>
public sealed class HeadlessRaceOptions
{
    /// <summary>The loaded content.</summary>
    public required GameContent Content { get; init; }

    /// <summary>Seed of the run's random source.</summary>
    public int Seed { get; init; }

    /// <summary>The player level to start at.</summary>
    public int FirstLevel { get; init; } = 1;

    /// <summary>How many levels to play (at least 1).</summary>
    public int Levels { get; init; } = 1;

    /// <summary>Seconds of race time after which a level is ended as lost.</summary>
    public float LevelTimeLimit { get; init; } = 240f;

    /// <summary>
    /// Whether the track gets its meshes, labels, scenery and effects. Nothing draws them without a window, so the
    /// headless run leaves them out by default; the race itself is the same either way.
    /// </summary>
    public bool Visuals { get; init; }

    /// <summary>Called when each level is ready, before its race starts (the autopilot takes the wheel here).</summary>
    public Action<LevelBehaviour>? LevelReady { get; init; }
}

using System.Globalization;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Storage;
using PodiumDash.Game.Content;
using PodiumDash.Game.Race;

namespace PodiumDash.Game.Flow;

/// <summary>
/// The game without a window, on virtual time, one physics step per frame: the same scene and the same cycle as
/// the window (player data, cross-fade, drag tutorial, game-over panel, next level or the same one again), only
/// nothing is drawn. It runs until the asked-for number of levels has been played through their game-over panel.
/// A watchdog stops a level whose race runs longer than <see cref="HeadlessRaceOptions.WatchdogSeconds"/>: that is
/// recorded as a timeout (neither won nor lost) and ends the run. The same seed plays the same race.
/// </summary>
public sealed class HeadlessRace : IDisposable
{
    /// <summary>Frame length of the run: one physics step.</summary>
    public const double FrameTime = 0.02;

    private readonly HeadlessHost _host;
    private readonly GameScene _scene;
    private readonly PreferencesStore? _ownStore;
    private readonly HeadlessRaceOptions _options;
    private readonly ReadyGate _gate;

    /// <summary>Builds the game in a new headless host; <see cref="HeadlessRaceOptions.Attach"/> runs first.</summary>
    public HeadlessRace(HeadlessRaceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _options = options;
        _host = new HeadlessHost(options.Seed, FrameTime);
        options.Attach?.Invoke(_host);
        var store = options.Store;
        if (store is null)
        {
            _ownStore = PreferencesStore.OpenInMemory();
            store = _ownStore;
        }

        _host.Systems.Add(Engine.Loop.LoopPhase.FrameEnd, ReleaseWhenDue);
        _scene = GameScene.Create(_host, new GameSetup
        {
            Content = options.Content,
            Store = store,
            Backend = _gate = new ReadyGate(options.Backend ?? new ImmediateBackend()),
            Visuals = options.Visuals,
            Autoplay = options.Autoplay,
            StartLevel = options.FirstLevel,
            LevelReady = options.LevelReady,
        });
    }

    /// <summary>The host the game runs in.</summary>
    public HeadlessHost Host => _host;

    /// <summary>The game's scene.</summary>
    public GameScene Scene => _scene;

    /// <summary>The results so far (a level's result comes when it ends, before its game-over panel).</summary>
    public IReadOnlyList<LevelResult> Results => _scene.Recorder.Results;

    /// <summary>Seconds of game time run so far.</summary>
    public double GameSeconds => _host.Clock.FrameTime;

    /// <summary>Frames run so far by <see cref="RunToEnd"/>.</summary>
    public long FramesRun { get; private set; }

    /// <summary>True when the watchdog stopped a level.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>
    /// Runs frames until <see cref="HeadlessRaceOptions.Levels"/> levels have been played through their game-over
    /// panel, the watchdog fires, the game stops moving on (a level waiting for a start no one gives, a panel no one
    /// leaves), <paramref name="frameLimit"/> frames have run (the command line's <c>--frames</c>) or a quit is
    /// asked for.
    /// </summary>
    /// <returns>True when every level was played.</returns>
    public bool RunToEnd(long? frameLimit = null)
    {
        var budget = frameLimit ?? long.MaxValue;
        var game = _scene.Game;
        var recorder = _scene.Recorder;

        // Until the GM controller is ready (an answer from the server, or offline) the game waits on the loading
        // panel. That wait is for real network time, so it is not raced through on virtual time; and the game goes
        // on only at the next whole multiple of ReadyQuantumSeconds of game time, so however long the server takes
        // (within that), every level starts at the same game time and the same seed plays the same race.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!game.IsInitialized && !_host.IsQuitRequested && FramesRun < budget)
        {
            if (wall.Elapsed.TotalSeconds > _options.ReadyTimeoutSeconds)
            {
                Engine.Logging.EngineLog.Error("The GM controller was not ready within " + _options.ReadyTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s; the headless run stops.");
                return false;
            }

            _host.Step();
            FramesRun++;
            if (!_gate.IsReady)
            {
                Thread.Sleep(1);
            }
        }

        var idleFrames = 0L;
        var seen = -1;
        var idleLimit = (long)Math.Ceiling(_options.IdleSeconds / FrameTime);
        while (game.LevelsCompleted < _options.Levels && !_host.IsQuitRequested && FramesRun < budget)
        {
            _host.Step();
            FramesRun++;
            if (recorder.RaceSeconds > _options.WatchdogSeconds)
            {
                recorder.RecordTimeout();
                TimedOut = true;
                return false;
            }

            // Outside a race nothing may hold the cycle up for long (the panel, the fade and the tutorial take seconds).
            var progress = game.LevelsCompleted + recorder.Results.Count + (recorder.RaceSeconds > 0 ? 1 : 0);
            idleFrames = progress == seen && recorder.RaceSeconds <= 0 ? idleFrames + 1 : 0;
            seen = progress;
            if (idleFrames > idleLimit)
            {
                return false;
            }
        }

        return game.LevelsCompleted >= _options.Levels;
    }

    /// <summary>
    /// The closing line: "summary levels=… won=… lost=… game_seconds=… wall_seconds=… speed=…x", with " timeouts=…"
    /// after the counts when the watchdog fired.
    /// </summary>
    public string SummaryLine(double wallSeconds)
    {
        var won = 0;
        var lost = 0;
        var timeouts = 0;
        foreach (var result in Results)
        {
            if (result.TimedOut)
            {
                timeouts++;
            }
            else if (result.Won)
            {
                won++;
            }
            else
            {
                lost++;
            }
        }

        var game = GameSeconds;
        var speed = wallSeconds > 0 ? game / wallSeconds : 0;
        var timeoutPart = timeouts > 0 ? string.Create(CultureInfo.InvariantCulture, $" timeouts={timeouts}") : string.Empty;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"summary levels={Results.Count} won={won} lost={lost}{timeoutPart} game_seconds={game:0.0} wall_seconds={wallSeconds:0.00} speed={speed:0.0}x");
    }

    private void ReleaseWhenDue()
    {
        if (_gate.IsReady && _host.Clock.FrameTime >= _gate.ReadyAt(_options.ReadyQuantumSeconds) - 1e-9)
        {
            _gate.Release();
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        _host.RaiseQuit();
        _host.Dispose();
        _ownStore?.Dispose();
    }
}

/// <summary>What a <see cref="HeadlessRace"/> plays.</summary>
public sealed class HeadlessRaceOptions
{
    /// <summary>The loaded content.</summary>
    public required GameContent Content { get; init; }

    /// <summary>Seed of the run's random source.</summary>
    public int Seed { get; init; }

    /// <summary>A player level to start at instead of the stored one; null keeps the stored one.</summary>
    public int? FirstLevel { get; init; }

    /// <summary>How many levels to play through their game-over panel.</summary>
    public int Levels { get; init; } = 1;

    /// <summary>The player's data; null keeps it in memory for this run only.</summary>
    public PreferencesStore? Store { get; init; }

    /// <summary>Where the flow reports to; null reports nowhere and is ready at once.</summary>
    public IGameBackend? Backend { get; init; }

    /// <summary>Brings services to life in the new host before the game's scene is built (the GM client, analytics).</summary>
    public Action<HeadlessHost>? Attach { get; init; }

    /// <summary>Whether the autopilot plays (drags to start each race, presses the reward button).</summary>
    public bool Autoplay { get; init; } = true;

    /// <summary>Seconds of race time after which the watchdog stops a level.</summary>
    public float WatchdogSeconds { get; init; } = 300f;

    /// <summary>Game seconds the start is rounded up to once the GM controller is ready (see <see cref="HeadlessRace.RunToEnd"/>).</summary>
    public double ReadyQuantumSeconds { get; init; } = 5;

    /// <summary>Seconds of wall time the run waits for the GM controller to be ready before it gives up.</summary>
    public double ReadyTimeoutSeconds { get; init; } = 60;

    /// <summary>Seconds of game time outside a race after which a run that no longer moves on gives up.</summary>
    public float IdleSeconds { get; init; } = 120f;

    /// <summary>
    /// Whether the track gets its meshes, labels, scenery and effects. Nothing draws them without a window, so the
    /// headless run leaves them out by default; the race itself is the same either way.
    /// </summary>
    public bool Visuals { get; init; }

    /// <summary>Called when each level is ready, before its race starts.</summary>
    public Action<LevelBehaviour>? LevelReady { get; init; }
}

/// <summary>Holds the GM controller's readiness back until the headless run lets it through.</summary>
internal sealed class ReadyGate(IGameBackend inner) : IGameBackend
{
    private Action? _waiting;
    private double? _readyTime;

    /// <summary>True once the inner backend is ready.</summary>
    public bool IsReady => _readyTime is not null;

    /// <summary>The game time at which to let the game go on: the ready time rounded up to <paramref name="quantum"/>.</summary>
    public double ReadyAt(double quantum) =>
        quantum <= 0 ? _readyTime ?? 0 : Math.Ceiling((_readyTime ?? 0) / quantum) * quantum;

    /// <summary>Runs the actions that waited for readiness.</summary>
    public void Release()
    {
        var waiting = _waiting;
        _waiting = null;
        waiting?.Invoke();
    }

    public void DoAfterReady(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        inner.DoAfterReady(() =>
        {
            _readyTime ??= Engine.Hosting.EngineHost.Current?.Clock.FrameTime ?? 0;
            _waiting += action;
        });
    }

    public void StartProgress() => inner.StartProgress();

    public void StopProgress(int status) => inner.StopProgress(status);

    public void ReportFirstLevelCompleted() => inner.ReportFirstLevelCompleted();
}

using System.Collections;
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Race;

/// <summary>
/// Plays levels of the catalogue one after another: builds the level for the current player level, initialises it,
/// waits for its end, reports a <see cref="LevelResult"/>, leaves the finished level on screen for a moment, tears it
/// down and builds the next (or the same one again after a loss, when <see cref="RaceSessionOptions.ReplayLostLevels"/>).
/// A level that has not ended after <see cref="RaceSessionOptions.LevelTimeLimit"/> seconds of race time is ended as
/// lost, so a run never hangs.
/// </summary>
public sealed class RaceSession : Component
{
    /// <summary>Distance a car must move to count as not stuck, units.</summary>
    public const float StuckDistance = 1f;

    private readonly List<LevelResult> _results = [];
    private readonly List<CompetitorController> _racers = new(5);
    private readonly Vector3[] _anchors = new Vector3[8];
    private readonly double[] _anchorTimes = new double[8];
    private Action<bool>? _onCompleted;
    private RaceSessionOptions? _options;
    private Routine? _routine;
    private bool _levelCompleted;
    private bool _levelSuccess;

    /// <summary>Raised after each level with its result, before the level is torn down.</summary>
    public event Action<LevelResult>? LevelFinished;

    /// <summary>Raised when a new level has been initialised, before its race starts.</summary>
    public event Action<LevelBehaviour>? LevelReady;

    /// <summary>Raised once the session has played all the levels it was asked to.</summary>
    public event Action? Finished;

    /// <summary>The level being played, or null between levels.</summary>
    public LevelBehaviour? CurrentLevel { get; private set; }

    /// <summary>The player level being played (1 is the catalogue's first entry).</summary>
    public int PlayerLevel { get; private set; } = 1;

    /// <summary>Results so far, in play order.</summary>
    public IReadOnlyList<LevelResult> Results => _results;

    /// <summary>What levels are built with, once the session has begun.</summary>
    public LevelBuildSettings? BuildSettings => _options?.Build;

    /// <summary>True once every asked-for level has been played.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Starts playing with <paramref name="options"/>; a second call is ignored.</summary>
    /// <exception cref="ArgumentException">The content has no levels.</exception>
    public void Begin(RaceSessionOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_options is not null)
        {
            return;
        }

        if (options.Content.Levels.Count == 0)
        {
            throw new ArgumentException("The content has no playable level.", nameof(options));
        }

        _options = options;
        PlayerLevel = Math.Max(1, options.FirstLevel);
        _onCompleted ??= OnLevelCompleted;
        LevelBehaviour.Completed += _onCompleted;
        _routine = StartRoutine(Play());
    }

    /// <summary>The definition played at <paramref name="playerLevel"/>: (level − 1) mod catalogue size.</summary>
    public LevelDefinition DefinitionFor(int playerLevel)
    {
        var levels = _options?.Content.Levels ?? throw new InvalidOperationException("The session has not begun.");
        var index = (int)((Math.Max(1, playerLevel) - 1L) % levels.Count);
        return levels[index];
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_onCompleted is not null)
        {
            LevelBehaviour.Completed -= _onCompleted;
        }

        TearDownLevel();
    }

    private IEnumerator Play()
    {
        var options = _options!;
        var played = 0;
        while (options.LevelCount is null || played < options.LevelCount)
        {
            var definition = DefinitionFor(PlayerLevel);
            _levelCompleted = false;
            var level = LevelBuilder.Build(definition, options.Build);
            CurrentLevel = level;
            level.Initialize(null);
            LevelReady?.Invoke(level);

            while (!level.IsStarted && !_levelCompleted)
            {
                yield return null;
            }

            var clock = EngineHost.Current!.Clock;
            var startTime = clock.FrameTime;
            ResetStuckWatch(level, startTime);
            var longestStuck = 0.0;
            CompetitorColorType? stuckColor = null;
            var timedOut = false;
            while (!_levelCompleted)
            {
                var now = clock.FrameTime;
                var (stuck, color) = WatchStuck(level, now);
                if (stuck > longestStuck)
                {
                    longestStuck = stuck;
                    stuckColor = color;
                }

                if (!timedOut && now - startTime > options.LevelTimeLimit)
                {
                    timedOut = true;
                    EngineLog.Warning($"Level {PlayerLevel} '{definition.Name}' did not end within {options.LevelTimeLimit} s; counted as lost.");
                    level.Complete(false, 0f);
                }

                yield return null;
            }

            var won = _levelSuccess && !timedOut;
            var result = new LevelResult
            {
                Number = PlayerLevel,
                Name = definition.Name,
                Won = won,
                GameSeconds = clock.FrameTime - startTime,
                Podium = ColorsOf(level.Finish?.FinishedCars),
                LandedOnFinish = ColorsOf(level.Finish?.LandedCompetitors),
                LongestStuckSeconds = longestStuck,
                LongestStuckColor = stuckColor,
                TimedOut = timedOut,
            };
            _results.Add(result);
            played++;
            LevelFinished?.Invoke(result);

            if (options.EndDelay > 0f)
            {
                yield return new WaitForSeconds(options.EndDelay);
            }

            TearDownLevel();
            yield return null;
            if (won || !options.ReplayLostLevels)
            {
                PlayerLevel++;
            }
        }

        IsFinished = true;
        _routine = null;
        Finished?.Invoke();
    }

    private void OnLevelCompleted(bool success)
    {
        if (_levelCompleted)
        {
            return;
        }

        _levelCompleted = true;
        _levelSuccess = success;
    }

    private void TearDownLevel()
    {
        var level = CurrentLevel;
        CurrentLevel = null;
        if (level is null || level.IsDestroyed)
        {
            return;
        }

        level.Dispose();
        SceneObject.Destroy(level.SceneObject);
    }

    private void ResetStuckWatch(LevelBehaviour level, double now)
    {
        _racers.Clear();
        if (level.Player is { } player)
        {
            _racers.Add(player);
        }

        foreach (var opponent in level.OpponentControllers)
        {
            _racers.Add(opponent);
        }

        for (var i = 0; i < _racers.Count && i < _anchors.Length; i++)
        {
            _anchors[i] = _racers[i].Car?.Transform.Position ?? Vector3.Zero;
            _anchorTimes[i] = now;
        }
    }

    private (double Seconds, CompetitorColorType? Color) WatchStuck(LevelBehaviour level, double now)
    {
        var longest = 0.0;
        CompetitorColorType? color = null;
        var finish = level.Finish;
        for (var i = 0; i < _racers.Count && i < _anchors.Length; i++)
        {
            var racer = _racers[i];
            var car = racer.Car;
            if (car is null || car.IsDestroyed || racer.Eliminated || !racer.IsRaceActive || (finish is not null && Contains(finish.LandedCompetitors, racer)))
            {
                _anchorTimes[i] = now;
                continue;
            }

            var position = car.Transform.Position;
            if (Vector3.DistanceSquared(position, _anchors[i]) > StuckDistance * StuckDistance)
            {
                _anchors[i] = position;
                _anchorTimes[i] = now;
                continue;
            }

            var stuck = now - _anchorTimes[i];
            if (stuck > longest)
            {
                longest = stuck;
                color = racer.ColorType;
            }
        }

        return (longest, color);
    }

    private static bool Contains(IReadOnlyList<CompetitorController> list, CompetitorController item)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return true;
            }
        }

        return false;
    }

    private static CompetitorColorType[] ColorsOf(IReadOnlyList<CompetitorController>? competitors)
    {
        if (competitors is null)
        {
            return [];
        }

        var colors = new CompetitorColorType[competitors.Count];
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = competitors[i].ColorType;
        }

        return colors;
    }
}

/// <summary>What a <see cref="RaceSession"/> plays.</summary>
public sealed class RaceSessionOptions
{
    /// <summary>The loaded content: tiers, colours and the catalogue's levels.</summary>
    public required GameContent Content { get; init; }

    /// <summary>What levels are built with.</summary>
    public required LevelBuildSettings Build { get; init; }

    /// <summary>The player level to start at (1 plays the catalogue's first entry).</summary>
    public int FirstLevel { get; init; } = 1;

    /// <summary>How many levels to play; null plays on for ever.</summary>
    public int? LevelCount { get; init; }

    /// <summary>Whether a lost level is played again (the game's rule) rather than the next one.</summary>
    public bool ReplayLostLevels { get; init; } = true;

    /// <summary>Seconds of game time a finished level stays on screen before the next one is built.</summary>
    public float EndDelay { get; init; } = 1f;

    /// <summary>Seconds of race time after which a level still running is ended as lost.</summary>
    public float LevelTimeLimit { get; init; } = 240f;
}

/*
 * Turns each level's end into one stored and broadcast result, and measures along the way how long
 * cars stay in place. A new level arms the recorder, the first frame that finds the level started
 * sets the start time, and each later frame samples the cars until the level ends. A normal end
 * and a watchdog stop both go through the same recording step, which reads the measurements and
 * then lets go of the level. Nothing more is recorded until the controller announces another
 * level, so a level yields at most one result.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;

namespace PodiumDash.Game.Flow;

/// <summary>
/// Writes down how each level of the cycle ends (<see cref="LevelResult"/>): its number and name, the result, the
/// race's length in game time and the podium, and for developers how long a car stood still at most.
/// </summary>
public sealed class LevelRecorder : Component
{
    /// <summary>Distance a car must move to count as not stuck, units.</summary>
    public const float StuckDistance = 1f;

    private readonly List<LevelResult> _results = [];
    /// <summary>
    /// Filled when a race starts, player first. Index i here, in the anchor positions and in the
    /// anchor times means the same car.
    /// </summary>
    private readonly List<CompetitorController> _racers = new(5);
    /// <summary>
    /// Spot each car is measured from. Loops stop at this array's length, so a ninth racer would
    /// not be watched.
    /// </summary>
    private readonly Vector3[] _anchors = new Vector3[8];
    private readonly double[] _anchorTimes = new double[8];
    private Action<LevelBehaviour>? _onLevelReady;
    private Action<bool>? _onCompleted;
    private InGameController? _inGame;
    /// <summary>
    /// Set by the ready event and cleared by recording; null means there is no result left to
    /// write.
    /// </summary>
    private LevelBehaviour? _level;
    private bool _racing;
    private double _startTime;
    private double _longestStuck;
    private CompetitorColorType? _stuckColor;

    /// <summary>Raised when a level ends, with its result (before its game-over panel).</summary>
    public event Action<LevelResult>? LevelFinished;

    /// <summary>Results so far, in play order.</summary>
    public IReadOnlyList<LevelResult> Results => _results;

    /// <summary>Seconds of game time the current level's race has run (0 before it starts).</summary>
    public double RaceSeconds => _racing ? Clock.FrameTime - _startTime : 0.0;

    /// <summary>
    /// Needs a running host. The race time reads it only while racing, so asking for it between
    /// races works without one.
    /// </summary>
    private static Engine.Timing.GameClock Clock => EngineHost.Current!.Clock;

    /// <summary>Follows the levels <paramref name="inGame"/> loads.</summary>
    public void Initialize(InGameController inGame)
    {
        ArgumentNullException.ThrowIfNull(inGame);
        _inGame = inGame;
        _onLevelReady ??= OnLevelReady;
        _onCompleted ??= OnCompleted;
        inGame.LevelReady += _onLevelReady;
        LevelBehaviour.Completed += _onCompleted;
    }

    /// <summary>
    /// Ends the current race as stopped by a watchdog: a timed-out result is recorded and reported. Nothing happens
    /// when no race runs.
    /// </summary>
    public LevelResult? RecordTimeout()
    {
        if (_level is null || !_racing)
        {
            return null;
        }

        return Record(_level, won: false, timedOut: true);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var level = _level;
        if (level is null || level.IsDestroyed)
        {
            return;
        }

        if (!_racing)
        {
            if (!level.IsStarted || level.IsCompleted)
            {
                return;
            }

            // Timing starts here and not when the level is ready, so waiting on the start platform
            // counts neither as race time nor as standing still.
            _racing = true;
            _startTime = Clock.FrameTime;
            ResetStuckWatch(level, _startTime);
        }

        var (stuck, color) = WatchStuck(level, Clock.FrameTime);
        // Strictly greater, so on a tie the colour found first stays with its time.
        if (stuck > _longestStuck)
        {
            _longestStuck = stuck;
            _stuckColor = color;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_inGame is not null && _onLevelReady is not null)
        {
            _inGame.LevelReady -= _onLevelReady;
        }

        if (_onCompleted is not null)
        {
            LevelBehaviour.Completed -= _onCompleted;
        }
    }

    private void OnLevelReady(LevelBehaviour level)
    {
        _level = level;
        _racing = false;
        _longestStuck = 0;
        _stuckColor = null;
    }

    private void OnCompleted(bool success)
    {
        if (!this.IsInRunningHost())
        {
            LevelBehaviour.Completed -= _onCompleted;
            return;
        }

        if (_level is { } level && !level.IsDestroyed)
        {
            Record(level, success, timedOut: false);
        }
    }

    private LevelResult Record(LevelBehaviour level, bool won, bool timedOut)
    {
        // Built before the racing flag drops, because the race time reads 0 from then on. A level
        // that ends before a frame saw it started gets 0 seconds.
        var result = new LevelResult
        {
            Number = _inGame?.CurrentPlayerLevel ?? 0,
            Name = _inGame?.CurrentDefinition?.Name ?? level.Name,
            Won = won && !timedOut,
            GameSeconds = RaceSeconds,
            Podium = ColorsOf(level.Finish?.FinishedCars),
            LandedOnFinish = ColorsOf(level.Finish?.LandedCompetitors),
            LongestStuckSeconds = _longestStuck,
            LongestStuckColor = _stuckColor,
            TimedOut = timedOut,
        };
        // Cleared before the event is raised, so a handler that asks for a timeout gets null and
        // no second result.
        _level = null;
        _racing = false;
        _results.Add(result);
        LevelFinished?.Invoke(result);
        return result;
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
                // A car out of the race keeps its anchor spot but has its time moved along, so
                // this period never counts as stuck.
                _anchorTimes[i] = now;
                continue;
            }

            var position = car.Transform.Position;
            // Squared lengths save a root. A car anchored at 0 at second 10 and found 0.6 away at
            // second 12 has been stuck 2 seconds; at 1.2 away (1.44 > 1) it gets a new anchor and
            // starts again from zero. Exactly 1 unit still counts as stuck.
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

        // Copied into a new array, so a stored result does not change with the level's own lists.
        var colors = new CompetitorColorType[competitors.Count];
        for (var i = 0; i < colors.Length; i++)
        {
            colors[i] = competitors[i].ColorType;
        }

        return colors;
    }
}

using System.Collections;
using System.Numerics;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Race;

namespace PodiumDash.Game.Track;

/// <summary>
/// The last platform of a track, with the podium. Cars that land on it take the free pillars in landing order and are
/// carried onto them. When the player has been placed, or the podium is full, the finish sequence runs once: the race
/// ends for everybody, free places are filled with the remaining opponents in spawn order, the cars are seated, the
/// pillars rise, and <see cref="FinishSequenceCompleted"/> tells whether the player made the podium.
/// </summary>
public sealed class FinishPlatform : BasePlatformBehaviour
{
    /// <summary>Seconds a landed car takes to reach its pillar.</summary>
    public const float MoveToPillarDuration = 0.5f;

    /// <summary>Seconds the pillars rise, and the wait after the last one started.</summary>
    public const float RaiseDuration = 1f;

    private readonly List<CompetitorController> _landed = [];
    private RankingPillarBehaviour[] _rankingPillars = [];
    private Podium<CompetitorController> _podium = new(0);
    private Routine? _seatingRoutine;
    private PillarMove?[] _moves = [];

    // The wait after the pillars started rising; waits hold no state, so one serves every finish.
    private static readonly WaitForSeconds _raiseWait = new(RaiseDuration);
    private bool _sequenceStarted;

    /// <summary>Raised when a finish sequence starts; every competitor ends its race.</summary>
    public static event Action? FinishSequenceStarted
    {
        add => RaceEventSource.Current.FinishSequenceStarted.Add(value);
        remove => RaceEventSource.CurrentOrNull?.FinishSequenceStarted.Remove(value);
    }

    /// <summary>Raised at the end of a finish sequence; true when the player is on the podium.</summary>
    public static event Action<bool>? FinishSequenceCompleted
    {
        add => RaceEventSource.Current.FinishSequenceCompleted.Add(value);
        remove => RaceEventSource.CurrentOrNull?.FinishSequenceCompleted.Remove(value);
    }

    /// <summary>The podium in rank order (entry 0 is first place). Setting it empties the podium.</summary>
    public IReadOnlyList<RankingPillarBehaviour> RankingPillars
    {
        get => _rankingPillars;
        set
        {
            _rankingPillars = value is null ? [] : [.. value];
            _podium = new Podium<CompetitorController>(_rankingPillars.Length);
        }
    }

    /// <summary>The competitors on the podium in rank order; entry i stands on pillar i.</summary>
    public IReadOnlyList<CompetitorController> FinishedCars => _podium.Finished;

    /// <summary>
    /// The level's opponents in spawn order, from which free places are filled. When null the level this platform
    /// belongs to (the <see cref="LevelBehaviour"/> above it) is asked.
    /// </summary>
    public IReadOnlyList<CompetitorController>? Opponents { get; set; }

    /// <summary>Every competitor that touched down here, in landing order, whether it got a place or not.</summary>
    public IReadOnlyList<CompetitorController> LandedCompetitors => _landed;

    /// <summary>True once the finish sequence has started.</summary>
    public bool IsSequenceStarted => _sequenceStarted;

    /// <summary>Empties the podium.</summary>
    public void Initialize()
    {
        _podium.Clear();
        _landed.Clear();
        _sequenceStarted = false;
    }

    /// <summary>Nothing to release.</summary>
    public void Dispose()
    {
    }

    /// <summary>
    /// A car touched down here: unless it has a place already or the podium is full, it takes the next free pillar and
    /// is carried there in 0.5 s, its body kinematic. When it arrives, the sequence starts if it is the player's or
    /// the podium is full.
    /// </summary>
    public override void OnCarLanded(CompetitorController competitor)
    {
        ArgumentNullException.ThrowIfNull(competitor);
        if (!_landed.Contains(competitor))
        {
            _landed.Add(competitor);
        }

        var index = _podium.TryPlace(competitor);
        if (index < 0)
        {
            return;
        }

        var car = competitor.Car;
        if (car is null)
        {
            return;
        }

        if (car.Rigidbody is { } body)
        {
            body.IsKinematic = true;
        }

        var point = _rankingPillars[index].CarPoint ?? _rankingPillars[index].Transform;
        MoveOf(index).Start(competitor, car.Transform, point.Position, point.EulerAngles);
    }

    /// <summary>The kept move onto pillar <paramref name="index"/> (made now if the pillars changed or the host did).</summary>
    private PillarMove MoveOf(int index)
    {
        if (_moves.Length != _rankingPillars.Length)
        {
            Array.Resize(ref _moves, _rankingPillars.Length);
        }

        var move = _moves[index];
        if (move is null || !move.IsOf(Tweens.Runner))
        {
            move = _moves[index] = new PillarMove(this);
        }

        return move;
    }

    /// <summary>
    /// Ends the race: raises <see cref="FinishSequenceStarted"/>, fills the free places with the level's remaining
    /// opponents (not eliminated, not placed) in spawn order, then seats the cars and raises the pillars. Runs once;
    /// later calls do nothing.
    /// </summary>
    public void StartFinishSequence()
    {
        if (_sequenceStarted)
        {
            return;
        }

        _sequenceStarted = true;
        RaceEventSource.Of(Host).FinishSequenceStarted.Raise();

        if (!_podium.IsFull)
        {
            var opponents = Opponents ?? GetComponentInParent<LevelBehaviour>()?.OpponentControllers;
            if (opponents is not null)
            {
                for (var o = 0; o < opponents.Count; o++)
                {
                    var opponent = opponents[o];
                    if (_podium.IsFull)
                    {
                        break;
                    }

                    if (opponent.Eliminated || _podium.Contains(opponent) || opponent.Car is null)
                    {
                        continue;
                    }

                    var index = _podium.TryPlace(opponent);
                    if (opponent.Car.Rigidbody is { } body)
                    {
                        body.IsKinematic = true;
                    }

                    var point = _rankingPillars[index].CarPoint ?? _rankingPillars[index].Transform;
                    opponent.Car.Transform.Position = point.Position;
                    opponent.Car.Transform.Rotation = point.Rotation;
                }
            }
        }

        _seatingRoutine = StartRoutine(SeatCars());
    }

    private void OnArrivedAtPillar(CompetitorController competitor)
    {
        if (competitor.IsPlayer || _podium.IsFull)
        {
            StartFinishSequence();
        }
    }

    private IEnumerator SeatCars()
    {
        var isPlayerInPodium = false;
        var finished = _podium.Finished;
        for (var i = 0; i < finished.Count; i++)
        {
            isPlayerInPodium |= finished[i].IsPlayer;
        }

        for (var i = 0; i < _podium.Count; i++)
        {
            var car = _podium.Finished[i].Car;
            var pillar = _rankingPillars[i];
            if (car is null || car.IsDestroyed)
            {
                continue;
            }

            Tweens.Kill(car.Transform);
            car.Transform.SetParent(pillar.CarPoint ?? pillar.Transform, worldPositionStays: true);
            yield return WaitForFixedStep.Instance;
            car.Transform.LocalPosition = Vector3.Zero;
            car.Transform.LocalRotation = Quaternion.Identity;
            pillar.Raise(RaiseDuration);
        }

        yield return _raiseWait;
        _seatingRoutine = null;
        RaceEventSource.Of(Host).FinishSequenceCompleted.Raise(isPlayerInPodium);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        Initialize();

        // The moves onto the pillars are made ahead: cars reach the podium while the race scene runs.
        if (Engine.Hosting.EngineHost.Current is not null)
        {
            for (var i = 0; i < _rankingPillars.Length; i++)
            {
                MoveOf(i);
            }
        }
    }

    /// <summary>
    /// The carry of one landed car onto one pillar: a linear move to its point and a turn to its rotation over
    /// <see cref="MoveToPillarDuration"/>, then the arrival. Kept per pillar and replayed.
    /// </summary>
    private sealed class PillarMove
    {
        private readonly FinishPlatform _platform;
        private readonly Tweener<Vector3> _move;
        private readonly RotationTween _turn;
        private readonly Action _onArrived;
        private Transform? _car;
        private CompetitorController? _competitor;

        public PillarMove(FinishPlatform platform)
        {
            _platform = platform;
            _onArrived = () => _platform.OnArrivedAtPillar(_competitor!);
            _move = Tweens.Runner.To(() => _car!.Position, v => _car!.Position = v, Vector3.Zero, MoveToPillarDuration).SetEase(Ease.Linear);
            _move.Kill();
            _turn = Tweens.Runner.ToRotation(() => _car!.Rotation, q => _car!.Rotation = q, Vector3.Zero, MoveToPillarDuration, RotateMode.Shortest)
                .OnComplete(_onArrived);
            _turn.Kill();
        }

        public bool IsOf(TweenRunner runner) => runner.Owns(_move);

        public void Start(CompetitorController competitor, Transform car, Vector3 position, Vector3 eulerDegrees)
        {
            _competitor = competitor;
            _car = car;
            var runner = Tweens.Runner;
            _move.SetTarget(car).ChangeEndValue(position);
            runner.Replay(_move);
            _turn.SetTarget(car).ChangeEndEuler(eulerDegrees);
            runner.Replay(_turn);
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (_seatingRoutine is not null)
        {
            StopRoutine(_seatingRoutine);
        }
    }
}

using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;

namespace PodiumDash.Game.Competitors;

/// <summary>
/// One racer of a level, the player or an opponent: owns its car, its colour, its count of boosts collected since
/// the last landing, its <see cref="State"/> and whether the race is on for it. It reacts to its car's contacts with
/// boosts and wrecking balls, to the race's start and end, and notices when its car falls off the track.
/// <para>
/// Life cycle: the level spawns it and calls <see cref="Initialize"/> once, reports landings through
/// <see cref="OnLanded"/>, and calls <see cref="Dispose"/> at tear-down. The base does not initialise the car; each
/// subclass does in its own <see cref="Initialize"/>. Per frame the base runs the fall test
/// (<see cref="CheckFall"/>) wherever a subclass's <see cref="Update"/> calls it.
/// </para>
/// </summary>
public abstract class CompetitorController : Component
{
    private readonly Action<Collision> _carOnCollisionEnter;
    private readonly Action<Collider> _carOnTriggerEnter;
    private readonly Action _onLevelStarted;
    private readonly Action<bool> _onLevelCompleted;
    private readonly Action _onFinishSeqStarted;
    private CompetitorColorType _colorType;
    private bool _eventsRegistered;
    private int _collectableLayer = -1;
    private int _wreckingBallLayer = -1;

    /// <summary>Creates the competitor and its cached event handlers.</summary>
    protected CompetitorController()
    {
        _carOnCollisionEnter = collision => CarOnCollisionEnter(collision);
        _carOnTriggerEnter = collider => CarOnTriggerEnter(collider);
        _onLevelStarted = () => OnLevelStarted();
        _onLevelCompleted = success => OnLevelCompleted(success);
        _onFinishSeqStarted = OnFinishSeqStarted;
    }

    /// <summary>Raised once, during the frame's fall test, when the car drops below <see cref="MinYPos"/>.</summary>
    public event Action<CompetitorController>? Failed;

    /// <summary>The competitor's colour, set by <see cref="Initialize"/>.</summary>
    public CompetitorColorType ColorType => _colorType;

    /// <summary>Speed boosts collected since the last landing on a landing platform.</summary>
    public int CollectedCollectablesCount { get; set; }

    /// <summary>The competitor's car, found among its children by <see cref="Initialize"/>.</summary>
    public CarController? Car { get; private set; }

    /// <summary>True for the human player.</summary>
    public virtual bool IsPlayer => false;

    /// <summary>Current state; starts <see cref="State.Waiting"/>.</summary>
    public State State { get; set; } = State.Waiting;

    /// <summary>True between the race's start and the finish sequence.</summary>
    public bool IsRaceActive { get; protected set; }

    /// <summary>The platform of the last reported landing, or null before the first.</summary>
    public virtual IRacePlatform? CurrentPlatform => StoredPlatform;

    /// <summary>Chance in percent that a jump of this competitor fails by chance (0 unless set).</summary>
    public virtual int JumpFailurePercentage => StoredJumpFailurePercentage;

    /// <summary>The stored failure chance behind <see cref="JumpFailurePercentage"/>.</summary>
    public int StoredJumpFailurePercentage { get; set; }

    /// <summary>Height below which the competitor counts as fallen. Default −2.</summary>
    public float MinYPos { get; set; } = -2f;

    /// <summary>True once the competitor has fallen off the track.</summary>
    public bool Eliminated { get; private set; }

    /// <summary>True between <see cref="Initialize"/> and <see cref="Dispose"/>.</summary>
    public bool IsCompetitorInitialized { get; private set; }

    /// <summary>The stored landing platform, whatever its kind.</summary>
    protected IRacePlatform? StoredPlatform { get; private set; }

    /// <summary>
    /// Stores the colour, zeroes the boost count, finds the car among the children and subscribes to the car's
    /// contacts and the race's events.
    /// </summary>
    public virtual void Initialize(CompetitorColorType colorType)
    {
        _colorType = colorType;
        CollectedCollectablesCount = 0;
        Car = GetComponentInChildren<CarController>();
        _collectableLayer = Layers.NameToLayer(RaceLayers.Collectable);
        _wreckingBallLayer = Layers.NameToLayer(RaceLayers.WreckingBall);
        RegisterEvents();
        IsCompetitorInitialized = true;
    }

    /// <summary>Disposes the car and drops every subscription.</summary>
    public virtual void Dispose()
    {
        IsCompetitorInitialized = false;
        Car?.Dispose();
        UnregisterEvents();
    }

    /// <summary>The race is on: <see cref="IsRaceActive"/> = true.</summary>
    public virtual void OnRaceStarted() => IsRaceActive = true;

    /// <summary>The race is over for this competitor: <see cref="IsRaceActive"/> = false.</summary>
    public virtual void OnRaceCompleted() => IsRaceActive = false;

    /// <summary>
    /// The car landed on <paramref name="platform"/> (called by landing platforms; the finish does not call it). On a
    /// landing platform the boost count goes back to 0 and the car back to tier 0.
    /// </summary>
    public virtual void OnLanded(IRacePlatform platform)
    {
        StoredPlatform = platform;
        if (platform is ILandingPlatform)
        {
            CollectedCollectablesCount = 0;
            Car?.ResetUpgrades();
        }
    }

    /// <summary>A ramp started this competitor's launch.</summary>
    public virtual void OnJump()
    {
    }

    /// <summary>A ramp refused this competitor's entry.</summary>
    public virtual void OnJumpFailed()
    {
    }

    /// <summary>A boost of this competitor's colour is being collected (before the count rises).</summary>
    public virtual void OnSpeedBoostCollected(ISpeedBoost speedBoost)
    {
    }

    /// <summary>The level ended; <paramref name="success"/> is the player's result.</summary>
    public virtual void OnLevelCompleted(bool success)
    {
    }

    /// <summary>The level started the race: <see cref="OnRaceStarted"/>.</summary>
    public virtual void OnLevelStarted() => OnRaceStarted();

    /// <summary>The finish sequence started: <see cref="OnRaceCompleted"/>.</summary>
    public void OnFinishSeqStarted() => OnRaceCompleted();

    /// <summary>
    /// The car touched a trigger. A boost of this competitor's colour is collected (hook, pickup, a one-second
    /// boost, count + 1, upgrade when the count reaches the next tier); other colours' boosts are ignored. A wrecking
    /// ball's trigger gives its boost.
    /// </summary>
    public virtual void CarOnTriggerEnter(Collider collider)
    {
        if (collider is null || Car is null)
        {
            return;
        }

        var other = collider.SceneObject;
        if (other.Layer == _collectableLayer && other.GetComponent<ISpeedBoost>() is { } speedBoost)
        {
            if (speedBoost.ColorType != _colorType)
            {
                return;
            }

            OnSpeedBoostCollected(speedBoost);
            speedBoost.GetCollected();
            Car.DoSpeedBoost(speedBoost.SpeedBoostAmount, 1f);
            CollectedCollectablesCount++;
            if (Car.CanBeUpgraded)
            {
                Car.Upgrade();
            }
        }

        if (other.Layer == _wreckingBallLayer && other.GetComponent<IWreckingBall>() is { } ball)
        {
            ball.GetCollected();
            Car.DoSpeedBoost(ball.SpeedBoostAmount, 1f);
        }
    }

    /// <summary>The car started touching a solid collider: a solid wrecking ball (layer "Collectable") gives its boost.</summary>
    public virtual void CarOnCollisionEnter(Collision collision)
    {
        if (collision is null || Car is null)
        {
            return;
        }

        var other = collision.SceneObject;
        if (other.Layer == _collectableLayer && other.GetComponent<IWreckingBall>() is { } ball)
        {
            ball.GetCollected();
            Car.DoSpeedBoost(ball.SpeedBoostAmount, 1f);
        }
    }

    /// <summary>Subscribes to the car's contacts and the race's events (once).</summary>
    public virtual void RegisterEvents()
    {
        if (_eventsRegistered)
        {
            return;
        }

        _eventsRegistered = true;
        if (Car is not null)
        {
            Car.CollisionEnter += _carOnCollisionEnter;
            Car.TriggerEnter += _carOnTriggerEnter;
        }

        var events = RaceEventSource.Of(Host);
        events.Started.Add(_onLevelStarted);
        events.Completed.Add(_onLevelCompleted);
        events.FinishSequenceStarted.Add(_onFinishSeqStarted);
    }

    /// <summary>Drops the subscriptions of <see cref="RegisterEvents"/>.</summary>
    public virtual void UnregisterEvents()
    {
        if (!_eventsRegistered)
        {
            return;
        }

        _eventsRegistered = false;
        if (Car is not null)
        {
            Car.CollisionEnter -= _carOnCollisionEnter;
            Car.TriggerEnter -= _carOnTriggerEnter;
        }

        var events = RaceEventSource.Of(Host);
        events.Started.Remove(_onLevelStarted);
        events.Completed.Remove(_onLevelCompleted);
        events.FinishSequenceStarted.Remove(_onFinishSeqStarted);
    }

    /// <summary>
    /// The fall test: once the car's world height is below <see cref="MinYPos"/>, <see cref="Failed"/> is raised and
    /// <see cref="Eliminated"/> set, so it fires once per competitor.
    /// </summary>
    protected void CheckFall()
    {
        if (Eliminated || Car is null)
        {
            return;
        }

        if (Car.Transform.Position.Y < MinYPos)
        {
            Eliminated = true;
            Failed?.Invoke(this);
        }
    }

    /// <summary>Unsubscribes if the object goes away without a <see cref="Dispose"/>, so static events never hold it.</summary>
    protected override void OnDestroy() => UnregisterEvents();
}

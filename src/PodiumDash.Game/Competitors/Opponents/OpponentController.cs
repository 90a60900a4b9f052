using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Competitors.Opponents;

/// <summary>
/// A computer-driven competitor. On each landing platform it collects boosts of its colour until it has both taken
/// more than a randomly drawn number of them and reached the platform's required tier, then reserves a free ramp,
/// drives to the point in front of it and up into it. Its navigation agent moves the car; each physics step the
/// opponent turns the car towards where it is going with a lag, so it slides like a drifting car, and feeds the
/// car's steering so wheels and drift effects follow.
/// <para>
/// A reservation is given back whenever the opponent gives up on it before the ramp takes the car: a stale path,
/// a refused entry, a launch by another ramp, a landing, the end of the race or disposal. Otherwise a ramp it never
/// reached would stay reserved for the rest of the level.
/// </para>
/// </summary>
public sealed class OpponentController : CompetitorController
{
    /// <summary>Distance below which a destination counts as reached, units.</summary>
    public const float ReachDistance = 2f;

    /// <summary>Half-angle of the cone ahead of the car in which a slot is preferred, degrees.</summary>
    public const float ForwardConeAngle = 45f;

    private readonly List<Transform> _slotBuffer = new(16);
    private readonly List<IRamp> _rampBuffer = new(4);
    private readonly Action _onCollectableReached;
    private readonly Action _onRampApproachReached;
    private IOpponentAgent? _agent;
    private Vector3 _velocity;
    private bool _isInitialized;
    private bool _reachPending;
    private bool _reachArmed;
    private Action? _onReached;
    private int _requiredCollectableCount;
    private IRamp? _reservedRamp;

    /// <summary>Creates an uninitialised opponent with the default drift and speed shares.</summary>
    public OpponentController()
    {
        _onCollectableReached = () => State = State.Waiting;
        _onRampApproachReached = () =>
        {
            if (_reservedRamp is { } ramp)
            {
                MoveTo(ramp.JumpStartPoint.Position);
            }
        };
    }

    /// <summary>
    /// Share of its previous velocity and facing the opponent keeps each physics step, in [0, 1]. Default 0.98: the
    /// car turns slowly towards where it goes. 1 freezes the facing; 0 snaps it.
    /// </summary>
    public float DriftIntensity { get; set; } = 0.98f;

    /// <summary>The agent's cruising speed as a share of the body's top speed. Default 0.5.</summary>
    public float SpeedMultiplier { get; set; } = 0.5f;

    /// <summary>
    /// Makes the navigation agent on the car's object; the level's navigation sets it (tests pass a fake). Required
    /// before <see cref="Initialize"/>.
    /// </summary>
    public Func<SceneObject, IOpponentAgent>? AgentFactory { get; set; }

    /// <summary>Always false.</summary>
    public override bool IsPlayer => false;

    /// <summary>Always <see cref="GameConfig.AiJumpFailurePercentage"/>.</summary>
    public override int JumpFailurePercentage => GameConfig.AiJumpFailurePercentage;

    /// <summary>The last landing platform, or null on the finish (or before the first landing).</summary>
    public override ILandingPlatform? CurrentPlatform => StoredPlatform as ILandingPlatform;

    /// <summary>The point last given to <see cref="MoveTo(Vector3, Action?)"/>.</summary>
    public Vector3 Destination { get; set; }

    /// <summary>The navigation agent, once <see cref="Initialize"/> made it.</summary>
    public IOpponentAgent? Agent => _agent;

    /// <summary>Boosts the opponent wants on this platform: it jumps once it holds more than this many.</summary>
    public int RequiredCollectableCount
    {
        get => _requiredCollectableCount;
        set => _requiredCollectableCount = value;
    }

    /// <summary>The ramp this opponent holds a reservation on, or null.</summary>
    public IRamp? ReservedRamp => _reservedRamp;

    /// <summary>The smoothed copy of the agent's velocity that the facing follows.</summary>
    public Vector3 SmoothedVelocity => _velocity;

    /// <summary>True while the opponent waits to arrive at its <see cref="Destination"/>.</summary>
    public bool IsHeadingSomewhere => _reachPending;

    /// <summary>True between <see cref="Initialize"/> and <see cref="Dispose"/>.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>Base initialisation, then starts the car (which will not drive itself) and makes the agent, disabled.</summary>
    /// <exception cref="InvalidOperationException">No car among the children, or no agent factory.</exception>
    public override void Initialize(CompetitorColorType colorType)
    {
        base.Initialize(colorType);
        var car = Car ?? throw new InvalidOperationException($"Opponent '{Name}' has no car.");
        car.Initialize(this);
        InitializeAgent();
        ToggleAgent(false);
        _isInitialized = true;
    }

    /// <summary>Stops deciding, disposes the car and subscriptions, drops the destination and releases a reservation.</summary>
    public override void Dispose()
    {
        _isInitialized = false;
        base.Dispose();
        ClearDestinationWait();
        ReleaseReservedRamp();
    }

    /// <summary>Base, then the agent comes on.</summary>
    public override void OnRaceStarted()
    {
        base.OnRaceStarted();
        ToggleAgent(true);
    }

    /// <summary>Base, then the agent goes off and any reservation is given back.</summary>
    public override void OnRaceCompleted()
    {
        base.OnRaceCompleted();
        ToggleAgent(false);
        ReleaseReservedRamp();
    }

    /// <summary>A ramp took the car: no more driving, <see cref="State.Jumping"/>, acceleration mode off.</summary>
    public override void OnJump()
    {
        base.OnJump();
        ClearDestinationWait();
        ToggleAgent(false);
        State = State.Jumping;
        ToggleAccelerationMode(false);

        // The launching ramp holds the car itself; a reservation elsewhere is now void.
        if (_reservedRamp is not null && Car is not null && !_reservedRamp.HasEntered(Car))
        {
            ReleaseReservedRamp();
        }

        _reservedRamp = null;
    }

    /// <summary>A ramp refused the car: the agent comes back on and the opponent re-plans from <see cref="State.Waiting"/>.</summary>
    public override void OnJumpFailed()
    {
        base.OnJumpFailed();
        ToggleAgent(true);
        State = State.Waiting;
        ToggleAccelerationMode(false);
        ReleaseReservedRamp();
    }

    /// <summary>
    /// Base (count and tier reset on a landing platform); on a landing platform the agent comes on, is sized to the
    /// current body and a new boost goal is drawn. <see cref="State.Waiting"/> in every case.
    /// </summary>
    public override void OnLanded(IRacePlatform platform)
    {
        base.OnLanded(platform);
        ReleaseReservedRamp();
        if (platform is ILandingPlatform)
        {
            ToggleAgent(true);
            UpdateAgent();
            SetRequiredCollectableCount();
        }

        State = State.Waiting;
    }

    /// <summary>Adds the agent to the car's object and tunes it: no own rotation, sunk by 0.18, no braking, best avoidance.</summary>
    public void InitializeAgent()
    {
        var car = Car ?? throw new InvalidOperationException($"Opponent '{Name}' has no car.");
        var factory = AgentFactory ?? throw new InvalidOperationException($"Opponent '{Name}' has no navigation agent factory.");
        _agent = factory(car.SceneObject);
        _agent.UpdateRotation = false;
        _agent.BaseOffset = -0.18f;
        _agent.AutoBraking = false;
        _agent.UseHighestQualityAvoidance();
        UpdateAgent();
        SetRequiredCollectableCount();
        ToggleAccelerationMode(false);
    }

    /// <summary>Sizes and paces the agent from the car's current body: radius, height, acceleration, speed, turn rate.</summary>
    public void UpdateAgent()
    {
        var body = Car?.Body;
        var data = body?.Data;
        if (_agent is null || body is null || data is null)
        {
            return;
        }

        var size = body.Size;
        _agent.Radius = 0.5f * MathF.Max(size.X, size.Z);
        _agent.Height = size.Y;
        _agent.Acceleration = data.ForwardAcceleration;
        _agent.Speed = SpeedMultiplier * data.MaxSpeed;
        _agent.AngularSpeed = 200f;
    }

    /// <summary>Draws the boost goal for this platform, uniformly from 2 to 11.</summary>
    public void SetRequiredCollectableCount() =>
        _requiredCollectableCount = Host.Random.Race.Range(GameConfig.AiRequiredMinCollectableCount, GameConfig.AiRequiredMaxCollectableCount);

    /// <summary>On (heading to a ramp): the agent accelerates ten times harder than the body's forward acceleration.</summary>
    public void ToggleAccelerationMode(bool on)
    {
        var data = Car?.Body?.Data;
        if (_agent is null || data is null)
        {
            return;
        }

        _agent.Acceleration = on ? data.ForwardAcceleration * 10f : data.ForwardAcceleration;
    }

    /// <summary>Enables or disables the agent.</summary>
    public void ToggleAgent(bool toggle)
    {
        if (_agent is not null)
        {
            _agent.Enabled = toggle;
        }
    }

    /// <summary>Sets the agent's automatic braking.</summary>
    public void ToggleAutoBraking(bool toggle)
    {
        if (_agent is not null)
        {
            _agent.AutoBraking = toggle;
        }
    }

    /// <summary>
    /// Drives to <paramref name="destination"/>: stores it, hands it to the agent and replaces the wait for the
    /// previous destination. From the next physics step on, each frame (after Update) checks the arrival; once the
    /// car is within <see cref="ReachDistance"/>, <see cref="OnDestinationReached"/> and then
    /// <paramref name="onReached"/> run, once. No allocation: pass cached delegates.
    /// </summary>
    public void MoveTo(Vector3 destination, Action? onReached = null)
    {
        Destination = destination;
        if (_agent is not null)
        {
            _agent.Destination = destination;
        }

        _reachPending = true;
        _reachArmed = false;
        _onReached = onReached;
    }

    /// <summary>Drives to <paramref name="target"/>'s current world position.</summary>
    public void MoveTo(Transform target, Action? onReached = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        MoveTo(target.Position, onReached);
    }

    /// <summary>Jumps when the goal and the platform's tier are both met and nothing else is under way.</summary>
    public void CheckForSpeed()
    {
        var platform = CurrentPlatform;
        var car = Car;
        if (platform is null || car is null)
        {
            return;
        }

        if (car.CurrentUpgradeLevel >= platform.RequiredUpgradeLevel && State == State.Waiting && CollectedCollectablesCount > _requiredCollectableCount)
        {
            GoForJump();
        }
    }

    /// <summary>Reserves a random free ramp and drives to its approach point, then up to its launch point. Nothing without a free ramp.</summary>
    public void GoForJump()
    {
        var ramp = GetRamp();
        if (ramp is null)
        {
            return;
        }

        ramp.RequestRampUsage();
        _reservedRamp = ramp;
        State = State.HeadingToRamp;
        ToggleAccelerationMode(true);
        MoveTo(ramp.JumpPathPoint.Position, _onRampApproachReached);
    }

    /// <summary>Drives to a boost slot of its colour (<see cref="GetAvailableCollectable"/>); nothing when none is active.</summary>
    public void GoForCollectable()
    {
        var slot = GetAvailableCollectable();
        if (slot is null)
        {
            return;
        }

        MoveTo(slot.Position, _onCollectableReached);
        State = State.HeadingToCollectable;
    }

    /// <summary>Calls <see cref="GoForCollectable"/> while <see cref="State.Waiting"/>.</summary>
    public void CheckForCollectable()
    {
        if (State == State.Waiting)
        {
            GoForCollectable();
        }
    }

    /// <summary>A stale path sends the opponent back to <see cref="State.Waiting"/> (giving up a reserved ramp) with the agent on.</summary>
    public void CheckIsPathValid()
    {
        if (_agent is null || !_agent.IsPathStale)
        {
            return;
        }

        ReleaseReservedRamp();
        State = State.Waiting;
        ToggleAgent(true);
    }

    /// <summary>
    /// The slot to drive to: among the active slots of this colour on the current platform, the last one (in slot
    /// order) within ±45° of the car's heading; without one, a random active slot; null when none is active.
    /// </summary>
    public Transform? GetAvailableCollectable()
    {
        var platform = CurrentPlatform;
        var car = Car;
        if (platform is null || car is null)
        {
            return null;
        }

        platform.GetActiveCollectableSlots(ColorType, _slotBuffer);
        if (_slotBuffer.Count == 0)
        {
            return null;
        }

        var carPosition = car.Transform.Position;
        var forward = car.Transform.Forward;
        Transform? candidate = null;
        for (var i = 0; i < _slotBuffer.Count; i++)
        {
            var slot = _slotBuffer[i];
            var angle = GameMath.SignedAngle(forward, slot.Position - carPosition, Vector3.UnitY);
            if (MathF.Abs(angle) < ForwardConeAngle)
            {
                candidate = slot;
            }
        }

        var chosen = candidate ?? _slotBuffer[Host.Random.Race.Range(0, _slotBuffer.Count)];
        _slotBuffer.Clear();
        return chosen;
    }

    /// <summary>A uniformly random ramp of the current platform that is not in use, or null.</summary>
    public IRamp? GetRamp()
    {
        var platform = CurrentPlatform;
        if (platform is null)
        {
            return null;
        }

        platform.GetAvailableRamps(_rampBuffer);
        var ramp = _rampBuffer.Count == 0 ? null : _rampBuffer[Host.Random.Race.Range(0, _rampBuffer.Count)];
        _rampBuffer.Clear();
        return ramp;
    }

    /// <summary>
    /// Turns the car towards where it goes, once per physics step: the smoothed velocity moves 1 − drift of the way
    /// to the agent's, the facing the same share towards the blend of the direction to the destination and the
    /// smoothed velocity, and the car's steering takes the sideways part of the smoothed velocity.
    /// </summary>
    public void UpdateCarRotation()
    {
        var car = Car;
        if (car is null || _agent is null)
        {
            return;
        }

        var agentVelocity = _agent.Velocity;
        if (GameMath.Approximately(_velocity, Vector3.Zero))
        {
            _velocity = agentVelocity;
        }

        var t = System.Math.Clamp(1f - DriftIntensity, 0f, 1f);
        _velocity += (agentVelocity - _velocity) * t;
        var carTransform = car.Transform;
        var position = carTransform.Position;
        var wanted = GameMath.SafeNormalize(GameMath.SafeNormalize(Destination - position) + GameMath.SafeNormalize(_velocity));
        if (GameMath.Approximately(_velocity, Vector3.Zero))
        {
            return;
        }

        var forward = carTransform.Forward;
        var newForward = forward + ((wanted - forward) * t);
        if (!GameMath.Approximately(newForward, Vector3.Zero))
        {
            carTransform.Forward = newForward;
        }

        var local = carTransform.InverseTransformDirection(GameMath.SafeNormalize(_velocity));
        car.Turn(local.X);
    }

    /// <summary>Hook called on arrival at a destination, before its callback.</summary>
    public void OnDestinationReached()
    {
    }

    /// <inheritdoc />
    protected override void Update()
    {
        CheckFall();
        if (!_isInitialized || !IsRaceActive || CurrentPlatform is null)
        {
            return;
        }

        CheckForSpeed();
        if (State == State.Waiting)
        {
            GoForCollectable();
        }

        CheckIsPathValid();
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (_reachPending)
        {
            _reachArmed = true;
        }

        if (_isInitialized && IsRaceActive && State != State.Jumping)
        {
            UpdateCarRotation();
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!_reachPending || !_reachArmed || !IsDestinationReached())
        {
            return;
        }

        var onReached = _onReached;
        ClearDestinationWait();
        OnDestinationReached();
        onReached?.Invoke();
    }

    private bool IsDestinationReached() =>
        Car is not null && Vector3.Distance(Car.Transform.Position, Destination) < ReachDistance;

    private void ClearDestinationWait()
    {
        _reachPending = false;
        _reachArmed = false;
        _onReached = null;
    }

    private void ReleaseReservedRamp()
    {
        var ramp = _reservedRamp;
        _reservedRamp = null;
        if (ramp is not null && !ramp.IsLaunching)
        {
            ramp.InUse = false;
        }
    }
}

using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Car;

/// <summary>
/// The physical car every competitor drives. It sits on the car's root object with the car's
/// <see cref="PhysicsBody"/> and carries one <see cref="CarBodyBehaviour"/> per upgrade tier, exactly one of them
/// active. It turns steering and throttle into forces, measures its speed from its positions, finds the ground with
/// four wheel rays, runs the drift effects, swaps bodies on upgrades, performs the jump impulse a ramp orders and
/// runs speed boosts. Nothing per frame or per step runs between construction and <see cref="Initialize"/>, nor
/// after <see cref="Dispose"/>.
/// <para>
/// The player's car (<see cref="CompetitorController.IsPlayer"/>) drives itself: <see cref="MoveTo"/> every frame
/// gives full throttle towards the joystick direction, the car turns itself while grounded and brakes itself to a
/// halt without input. An opponent's car is moved by its navigation agent and only takes steering values
/// (<see cref="Turn"/>) and boosts.
/// </para>
/// </summary>
public sealed partial class CarController : Component
{
    /// <summary>Seconds off the ground after which the car is levelled every physics step.</summary>
    public const float FixRotationDelay = 2f;

    /// <summary>Length of the world-down rays that look for a ramp under a car that has been off the ground too long.</summary>
    public const float RampCheckDistance = 10f;

    /// <summary>
    /// Seconds off the ground after which a car that has come to rest is taken as hung (on a platform's rim, say) and
    /// put back onto its platform; a car in flight or falling is never at rest that long after leaving the ground.
    /// </summary>
    public const float HungDelay = 3f;

    /// <summary>Speed under which a car off the ground counts as at rest, units per second.</summary>
    public const float HungSpeed = 0.5f;

    private readonly CarBodyDictionary _carBodies = new();
    private readonly List<Collider> _ownColliders = new(8);
    private readonly Action<RaycastHit> _onLandedAfterJump;
    private TrailRenderer[] _tireMarks = [];
    private ParticleEffect[] _smokeTrails = [];
    private ParticleEffect[] _fireTrails = [];
    private LayerMask _groundLayer;
    private LayerMask _rampLayer;
    private int _currentUpgradeLevel;
    private bool _isInitialized;
    private bool _autoMovement;
    private DriveControls _controls;
    private float _lastSpeed;
    private Vector3 _lastPosition;
    private int _boostStepsLeft;
    private float _boostAcceleration;
    private bool _boostSkipStep;
    private bool _braking;
    private float _upgradeEffectStopAt;
    private float _downgradeEffectStopAt;
    private float _brakeAcceleration;
    private bool _brakeSkipStep;
    private float _lastTimeChecked;
    private float _initialDrag;
    private float _initialAngularDrag;
    private bool _emittingTireMark;
    private bool _smokeTrailActive;
    private bool _fireTrailActive;
    private bool _landingHandlerArmed;
    private PhysicsWorld? _world;

    // The Grounded handlers, and the copy a raise runs through (handlers come and go on every jump).
    private readonly List<Action<RaycastHit>> _groundedHandlers = new(4);
    private Action<RaycastHit>[] _groundedRun = new Action<RaycastHit>[4];
    private bool _raisingGrounded;

    /// <summary>Creates an uninitialised car; the template fills in its bodies, layers and effects.</summary>
    public CarController()
    {
        _onLandedAfterJump = OnLandedAfterJump;
    }

    /// <summary>
    /// Raised, during the frame's ground check, when the car passes from not grounded to grounded; carries the last
    /// wheel-ray hit. Handlers run in the order they were added, each once per add; one removed or added by a
    /// handler takes effect from the next raise (as with a plain event). Adding and removing allocate nothing.
    /// </summary>
    public event Action<RaycastHit>? Grounded
    {
        add
        {
            if (value is not null)
            {
                _groundedHandlers.Add(value);
            }
        }

        remove
        {
            if (value is null)
            {
                return;
            }

            // Searched by hand: the list's own search makes the default comparer of the handler type on its first
            // use, which would fall on the first landing of a race.
            for (var i = _groundedHandlers.Count - 1; i >= 0; i--)
            {
                if (_groundedHandlers[i] == value)
                {
                    _groundedHandlers.RemoveAt(i);
                    return;
                }
            }
        }
    }

    /// <summary>Raised after a physics step when one of the car's colliders (or its root trigger) enters a trigger.</summary>
    public event Action<Collider>? TriggerEnter;

    /// <summary>Raised after a physics step when one of the car's colliders starts touching a solid collider.</summary>
    public event Action<Collision>? CollisionEnter;

    /// <summary>All bodies of this car by tier. Fill before <see cref="Initialize"/>.</summary>
    public CarBodyDictionary CarBodies => _carBodies;

    /// <summary>Layers the wheel rays count as ground.</summary>
    public LayerMask GroundLayer
    {
        get => _groundLayer;
        set => _groundLayer = value;
    }

    /// <summary>Length of each wheel ray, units. Default 1.</summary>
    public float GroundDetectionDistance { get; set; } = 1f;

    /// <summary>Steering inputs with a smaller magnitude count as 0. Default 0.2.</summary>
    public float MinRequiredSteering { get; set; } = 0.2f;

    /// <summary>
    /// Most sideways deceleration the self-driven (player's) car's tires give while grounded, units per second
    /// squared; 0 turns the grip off. See <see cref="CarPhysics.LateralGrip"/>.
    /// </summary>
    public float LateralGrip { get; set; } = CarPhysics.LateralGrip;

    /// <summary>Time constant of the sideways grip, seconds (see <see cref="CarPhysics.LateralGripTime"/>).</summary>
    public float LateralGripTime { get; set; } = CarPhysics.LateralGripTime;

    /// <summary>Where tier records and materials come from; handed to bodies that have none.</summary>
    public ICarResources? Resources { get; set; }

    /// <summary>Played on upgrade (stopped 2 s of real time later).</summary>
    public ParticleEffect? UpgradeParticle { get; set; }

    /// <summary>Played on downgrade and on a reset to tier 0 (stopped 2 s of real time later).</summary>
    public ParticleEffect? DowngradeParticle { get; set; }

    /// <summary>Played on the first touch-down after a jump.</summary>
    public ParticleEffect? LandingParticle { get; set; }

    /// <summary>Played while a speed boost runs.</summary>
    public ParticleEffect? SpeedBoostParticle { get; set; }

    /// <summary>Tire marks; they emit while the car drifts on the ground.</summary>
    public IReadOnlyList<TrailRenderer> TireMarks
    {
        get => _tireMarks;
        set => _tireMarks = value is null ? [] : [.. value];
    }

    /// <summary>Drift smoke, played while drifting between 30 % and 60 % of top speed.</summary>
    public IReadOnlyList<ParticleEffect> SmokeTrails
    {
        get => _smokeTrails;
        set => _smokeTrails = value is null ? [] : [.. value];
    }

    /// <summary>Drift fire, played while drifting above 60 % of top speed.</summary>
    public IReadOnlyList<ParticleEffect> FireTrails
    {
        get => _fireTrails;
        set => _fireTrails = value is null ? [] : [.. value];
    }

    /// <summary>Anchor of the front-left wheel's effects; moved under the active body's front-left wheel pivot.</summary>
    public Transform? FrontLeftWheelEffectParent { get; set; }

    /// <summary>Anchor of the front-right wheel's effects.</summary>
    public Transform? FrontRightWheelEffectParent { get; set; }

    /// <summary>Anchor of the rear-left wheel's effects.</summary>
    public Transform? RearLeftWheelEffectParent { get; set; }

    /// <summary>Anchor of the rear-right wheel's effects.</summary>
    public Transform? RearRightWheelEffectParent { get; set; }

    /// <summary>The physics world of the host the car lives in.</summary>
    private PhysicsWorld World => _world ??= PhysicsWorld.Current;

    /// <summary>Result of the last ground check: at least three wheel rays hit ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Measured speed and acceleration and the smoothed inputs; shared with the bodies.</summary>
    public CarStat Stat { get; } = new();

    /// <summary>The active body, or null before the first successful body change.</summary>
    public CarBodyBehaviour? Body { get; private set; }

    /// <summary>The competitor driving this car; set by <see cref="Initialize"/>.</summary>
    public CompetitorController? Owner { get; private set; }

    /// <summary>The car's physics body, found on the same object by <see cref="Initialize"/>.</summary>
    public PhysicsBody? Rigidbody { get; private set; }

    /// <summary>Index of the active tier, clamped on write to [0, number of bodies − 1].</summary>
    public int CurrentUpgradeLevel
    {
        get => _currentUpgradeLevel;
        set => _currentUpgradeLevel = System.Math.Clamp(value, 0, System.Math.Max(0, _carBodies.Count - 1));
    }

    /// <summary>True between <see cref="Initialize"/> and <see cref="Dispose"/>.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>Signed forward speed, units per second (<see cref="CarStat.Speed"/>).</summary>
    public float Speed => Stat.Speed;

    /// <summary>Measured forward acceleration (<see cref="CarStat.Acceleration"/>).</summary>
    public float Acceleration => Stat.Acceleration;

    /// <summary>True when |speed| is above 0.1.</summary>
    public bool IsMoving => MathF.Abs(Stat.Speed) > CarStat.DeadZone;

    /// <summary>The engine's instance id of the car's object.</summary>
    public int Id => SceneObject.InstanceId;

    /// <summary>The tier record one above the active tier, or null at the top tier.</summary>
    public CarData? NextUpgradeData => Resources?.GetCarDataByTier(CurrentUpgradeLevel + 1);

    /// <summary>True when there is a next tier and the owner has collected at least its required boost count.</summary>
    public bool CanBeUpgraded
    {
        get
        {
            var next = NextUpgradeData;
            return next is not null && Owner is not null && Owner.CollectedCollectablesCount >= next.RequiredNosCount;
        }
    }

    /// <summary>Smoothed steering in [-1, 1] (what the car turns by).</summary>
    public float SteeringDirection => _controls.Steering;

    /// <summary>Smoothed throttle in [-1, 1].</summary>
    public float AccelerationDirection => _controls.Throttle;

    /// <summary>Throttle acceleration applied each physics step while grounded: tier acceleration × smoothed throttle.</summary>
    public float AccelerationStrength => _controls.Strength;

    /// <summary>The handling the car drives by now: the active tier's (zeros without one) with the car's grip.</summary>
    public Handling Handling => Handling.Of(Body?.Data, LateralGrip, LateralGripTime);

    /// <summary>
    /// The car as the drive model sees it, on the ground plane: position, velocity, heading, smoothed inputs,
    /// measured speed and running boost (see <see cref="CarDrive.Step(ref DriveMotion, Vector2, in Handling, float)"/>).
    /// </summary>
    public DriveMotion Motion
    {
        get
        {
            var position = Transform.Position;
            var forward = Transform.Forward;
            var velocity = Rigidbody?.Velocity ?? Vector3.Zero;
            var heading = new Vector2(forward.X, forward.Z);
            heading = heading.LengthSquared() > 1e-10f ? Vector2.Normalize(heading) : Vector2.UnitY;
            return new DriveMotion
            {
                Position = new Vector2(position.X, position.Z),
                Velocity = new Vector2(velocity.X, velocity.Z),
                Heading = heading,
                Controls = _controls,
                MeasuredSpeed = Stat.Speed,
                BoostAcceleration = BoostAcceleration,
                BoostTimeLeft = BoostTimeLeft,
            };
        }
    }

    /// <summary>True while a speed boost runs.</summary>
    public bool IsBoosting => _boostStepsLeft > 0;

    /// <summary>Forward acceleration of the running speed boost, units per second squared (0 when none runs).</summary>
    public float BoostAcceleration => _boostStepsLeft > 0 ? _boostAcceleration : 0f;

    /// <summary>Seconds left of the running speed boost.</summary>
    public float BoostTimeLeft => _boostStepsLeft * GameTime.FixedDeltaTime;

    /// <summary>True while a <see cref="Stop()"/> brakes the car to a halt.</summary>
    public bool IsStopping => _braking;

    /// <summary>True while the drift tire marks emit.</summary>
    public bool IsEmittingTireMarks => _emittingTireMark;

    /// <summary>True while the drift smoke plays.</summary>
    public bool IsSmokeTrailActive => _smokeTrailActive;

    /// <summary>True while the drift fire plays.</summary>
    public bool IsFireTrailActive => _fireTrailActive;

    /// <summary>
    /// Starts the car for <paramref name="owner"/>: finds the physics body, saves its drag values, prepares every
    /// body (shared stat, owner's colour), activates the body of <see cref="CurrentUpgradeLevel"/>, makes the car's
    /// own colliders ignore each other and the body dynamic. Called once by the owner's initialisation.
    /// </summary>
    /// <exception cref="InvalidOperationException">The car's object has no <see cref="PhysicsBody"/>.</exception>
    public void Initialize(CompetitorController owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        Owner = owner;
        Rigidbody = GetComponent<PhysicsBody>() ?? throw new InvalidOperationException($"Car '{Name}' has no physics body.");
        _initialDrag = Rigidbody.Drag;
        _initialAngularDrag = Rigidbody.AngularDrag;
        _autoMovement = owner.IsPlayer;
        _rampLayer = LayerMask.GetMask(RaceLayers.Ramp);
        foreach (var entry in _carBodies)
        {
            var body = entry.Value;
            body.Resources ??= Resources;
            body.PreInitialize(Stat, owner.ColorType);
        }

        // Every tier's colliders build their shapes once now, before the race, rather than at its first upgrade.
        foreach (var entry in _carBodies)
        {
            var bodyObject = entry.Value.SceneObject;
            if (!bodyObject.ActiveSelf)
            {
                bodyObject.SetActive(true);
                bodyObject.SetActive(false);
            }
        }

        TryChangeBody(CurrentUpgradeLevel);
        IgnoreOwnCollisions();
        Rigidbody.IsKinematic = false;
        _lastPosition = Transform.Position;
        _lastTimeChecked = GameTime.Time;
        _isInitialized = true;
    }

    /// <summary>
    /// Stops the car: per-frame and per-step work ends, a running boost or braking routine stops, the active body is
    /// disposed and every tween on the car's transform is killed. Called by the owner when the level is torn down.
    /// </summary>
    public void Dispose()
    {
        _isInitialized = false;
        EndBoost();
        _braking = false;
        Body?.Dispose();
        if (_landingHandlerArmed)
        {
            Grounded -= _onLandedAfterJump;
            _landingHandlerArmed = false;
        }

        Engine.Tweening.Tweens.Kill(Transform);
    }

    /// <summary>
    /// Player steering, each frame: a non-zero <paramref name="direction"/> (joystick x = world X, y = world Z) of any
    /// length gives full throttle, zero gives none; the steering is the sideways part of that world direction in the
    /// car's own frame, so the car turns hardest when the drag points across it.
    /// </summary>
    public void MoveTo(Vector2 direction)
    {
        var n = direction.LengthSquared() < 1e-10f ? Vector2.Zero : Vector2.Normalize(direction);
        Accelerate(n == Vector2.Zero ? 0f : 1f);
        var local = Transform.InverseTransformDirection(new Vector3(n.X, 0f, n.Y));
        Turn(local.X);
    }

    /// <summary>
    /// Throttle, once per frame: clamps to [-1, 1], smooths the throttle towards it by (frame time × 5) and sets the
    /// throttle acceleration from the tier's forward (positive) or reverse acceleration.
    /// </summary>
    public void Accelerate(float accelerationDirection)
    {
        var handling = Handling;
        CarDrive.Accelerate(ref _controls, accelerationDirection, handling, GameTime.DeltaTime);
        Stat.AccelerationDirection = _controls.Throttle;
    }

    /// <summary>
    /// Steering, once per frame: inputs below <see cref="MinRequiredSteering"/> count as 0; clamps to [-1, 1] and
    /// smooths towards it by (frame time × 5). Also records how much the car slides sideways.
    /// </summary>
    public void Turn(float steeringDirection)
    {
        CarDrive.Turn(ref _controls, steeringDirection, MinRequiredSteering, GameTime.DeltaTime);
        Stat.SteeringDirection = _controls.Steering;
        var velocity = Rigidbody?.Velocity ?? Vector3.Zero;
        var localVelocity = Transform.InverseTransformDirection(GameMath.SafeNormalize(velocity));
        Stat.DriftSteeringDirection = localVelocity.X;
    }

    /// <summary>Adds <paramref name="acceleration"/> along the car's forward axis, mass-independent, for the next physics step.</summary>
    public void ApplyAcceleration(float acceleration) => ApplyAcceleration(acceleration, Transform.Forward);

    /// <summary>Adds <paramref name="direction"/> × <paramref name="acceleration"/> as a mass-independent acceleration.</summary>
    public void ApplyAcceleration(float acceleration, Vector3 direction) =>
        Rigidbody?.AddForce(direction * acceleration, ForceMode.Acceleration);

    /// <summary>Brakes with the tier's braking acceleration (one physics step's worth).</summary>
    public void Break()
    {
        if (Body?.Data is { } data)
        {
            Break(data.BreakForce);
        }
    }

    /// <summary>Accelerates against the direction of travel by <paramref name="breakAcceleration"/>; nothing at |speed| ≤ 0.1.</summary>
    public void Break(float breakAcceleration)
    {
        if (MathF.Abs(Speed) <= CarStat.DeadZone)
        {
            return;
        }

        ApplyAcceleration(Speed > 0f ? -breakAcceleration : breakAcceleration);
    }

    /// <summary>
    /// Finds the ground under the car now instead of waiting for the frame's check (used after the car was placed).
    /// Raises <see cref="Grounded"/> on a transition like the per-frame check.
    /// </summary>
    public void CheckGround() => GroundCheck();

    /// <summary>The body stored under <paramref name="tier"/>, or null.</summary>
    public CarBodyBehaviour? GetCarBodyByTier(int tier) => _carBodies.TryGetValue(tier, out var body) ? body : null;

    /// <summary>Frees (true: no constraints) or freezes (false: every position and rotation axis) the physics body.</summary>
    public void TogglePhysic(bool toggle)
    {
        if (Rigidbody is not null)
        {
            Rigidbody.Constraints = toggle ? BodyConstraints.None : BodyConstraints.FreezeAll;
        }
    }

    /// <summary>Makes the physics body dynamic (true) or kinematic (false).</summary>
    public void ToggleMoverRigidbody(bool toggle)
    {
        if (Rigidbody is not null)
        {
            Rigidbody.IsKinematic = !toggle;
        }
    }

    /// <summary>
    /// The forward speed from the physics body's velocity rather than from positions (same 0.1 dead zone); the car
    /// itself always measures from positions.
    /// </summary>
    public float MeasureSpeedFromVelocity()
    {
        if (Rigidbody is null)
        {
            return 0f;
        }

        var z = Transform.InverseTransformDirection(Rigidbody.Velocity).Z;
        return MathF.Abs(z) < CarStat.DeadZone ? 0f : z;
    }

    /// <summary>
    /// Activates the body of <paramref name="tier"/>: false (and the log error "Car body not found") when there is
    /// none, false when it already is the active body; otherwise the old body is disposed, the new one initialised
    /// with its tier data and activated alone, and the wheel-effect anchors move onto its wheel pivots.
    /// </summary>
    public bool TryChangeBody(int tier)
    {
        var body = GetCarBodyByTier(tier);
        if (body is null)
        {
            EngineLog.Error("Car body not found");
            return false;
        }

        if (ReferenceEquals(body, Body))
        {
            return false;
        }

        Body?.Dispose();
        body.Initialize(Resources?.GetCarDataByTier(tier));
        body.SceneObject.SetActive(true);
        foreach (var entry in _carBodies)
        {
            if (!ReferenceEquals(entry.Value, body))
            {
                entry.Value.SceneObject.SetActive(false);
            }
        }

        Body = body;
        MoveAnchor(FrontLeftWheelEffectParent, body.GetWheel(WheelType.FrontLeftWheel));
        MoveAnchor(FrontRightWheelEffectParent, body.GetWheel(WheelType.FrontRightWheel));
        MoveAnchor(RearLeftWheelEffectParent, body.GetWheel(WheelType.RearLeftWheel));
        MoveAnchor(RearRightWheelEffectParent, body.GetWheel(WheelType.RearRightWheel));
        return true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        StepTierEffects();
        if (!_isInitialized || Body is null)
        {
            return;
        }

        var data = Body.Data;
        if (IsGrounded && _autoMovement && data is not null)
        {
            var handling = Handling;
            var degrees = CarDrive.TurnDegrees(_controls, handling, GameTime.DeltaTime);
            if (degrees != 0f)
            {
                Transform.Rotate(Vector3.UnitY, degrees, Space.World);
            }
        }

        UpdateDriftEffects(data);
        GroundCheck();
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (!_isInitialized || Body is null)
        {
            return;
        }

        if (_autoMovement && Body.Data is not null)
        {
            DriveItself();
        }

        StepBoost();
        StepBraking();
        var now = GameTime.Time;
        if (IsGrounded)
        {
            _lastTimeChecked = now;
        }

        if (now > _lastTimeChecked + FixRotationDelay)
        {
            FixRotation(now > _lastTimeChecked + HungDelay);
        }

        var step = GameTime.DeltaTime;
        var position = Transform.Position;
        var moved = Transform.InverseTransformDirection(position - _lastPosition);
        Stat.Speed = moved.Z / step;
        _lastPosition = position;
        Stat.Acceleration = (Stat.Speed - _lastSpeed) / step;
        _lastSpeed = Stat.Speed;
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision collision) => CollisionEnter?.Invoke(collision);

    /// <summary>
    /// Levels a car that has been off the ground too long (heading kept, pitch and roll removed) and, if a wheel
    /// finds a ramp below it, puts it back onto its platform. Nothing while the body is kinematic.
    /// <para>
    /// A car resting on something that is neither ground nor ramp (hung by its body on a platform's rim, its wheels
    /// in the air) can never drive off again, and levelling it every step keeps it from tipping off: once it has been
    /// off the ground for <see cref="HungDelay"/> (<paramref name="mayBeHung"/>) and is at rest, it is put back too,
    /// so no race waits for ever on a car that cannot move.
    /// </para>
    /// </summary>
    internal void FixRotation(bool mayBeHung = false)
    {
        if (Rigidbody is null || Rigidbody.IsKinematic || Body is null)
        {
            return;
        }

        var forward = Transform.Forward;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() > 1e-10f)
        {
            Transform.Rotation = GameMath.LookRotation(flat, Vector3.UnitY);
        }

        for (var i = 0; i < 4; i++)
        {
            var wheel = Body.WheelAt(i);
            if (wheel is null)
            {
                continue;
            }

            if (World.RaycastAny(wheel.Position, -Vector3.UnitY, RampCheckDistance, _rampLayer, QueryTriggers.Ignore, Rigidbody))
            {
                FixPosition();
                return;
            }
        }

        if (mayBeHung && Rigidbody.Velocity.LengthSquared() < HungSpeed * HungSpeed)
        {
            FixPosition();
        }
    }

    /// <summary>Moves the car onto the nearest collectable slot of its owner's landing platform, if it stands on one.</summary>
    internal void FixPosition()
    {
        if (Owner?.CurrentPlatform is not ILandingPlatform platform)
        {
            return;
        }

        var count = platform.CollectableSlotCount;
        if (count == 0)
        {
            return;
        }

        var position = Transform.Position;
        var best = platform.GetCollectableSlotPosition(0);
        var bestDistance = Vector3.DistanceSquared(best, position);
        for (var i = 1; i < count; i++)
        {
            var candidate = platform.GetCollectableSlotPosition(i);
            var distance = Vector3.DistanceSquared(candidate, position);
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        Transform.Position = best;
    }

    /// <summary>
    /// The self-driven car's own push for this physics step, as the drive model gives it: throttle under the top
    /// speed, braking while idle, the tires' grip against the slide (only while the body moves freely).
    /// </summary>
    private void DriveItself()
    {
        var body = Rigidbody!;
        var handling = Handling;
        var step = GameTime.DeltaTime;
        var right = Transform.Right;
        var grip = !body.IsKinematic && body.Constraints == BodyConstraints.None;
        var sideways = grip ? Vector3.Dot(body.Velocity, right) : 0f;
        var push = CarDrive.OwnPush(_controls, handling, Speed, sideways, IsGrounded, Owner!.State == State.Jumping, grip, handling.GripShare(step), step);
        if (push.X != 0f)
        {
            ApplyAcceleration(push.X);
        }

        if (push.Y != 0f)
        {
            ApplyAcceleration(push.Y, right);
        }
    }

    private static void MoveAnchor(Transform? anchor, Transform? wheel)
    {
        var pivot = wheel?.Parent;
        if (anchor is null || pivot is null)
        {
            return;
        }

        anchor.SetParent(pivot, worldPositionStays: false);
        anchor.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    private void IgnoreOwnCollisions()
    {
        _ownColliders.Clear();
        GetComponentsInChildren(_ownColliders);
        for (var i = 0; i < _ownColliders.Count; i++)
        {
            for (var j = 0; j < _ownColliders.Count; j++)
            {
                if (i != j)
                {
                    World.IgnoreCollision(_ownColliders[i], _ownColliders[j]);
                }
            }
        }
    }

    private void GroundCheck()
    {
        var body = Body;
        if (body is null)
        {
            return;
        }

        // Only the count of wheels over ground matters here; the hit itself is read once, on landing, from the last
        // wheel that found ground (cast again for its nearest hit).
        // The casts stop as soon as the count is settled: two misses leave too few wheels, and three hits are enough
        // unless this is a landing to report, which needs the last wheel over ground.
        var needLastHit = !IsGrounded && _groundedHandlers.Count != 0;
        var down = -Transform.Up;
        var hits = 0;
        var lastOrigin = Vector3.Zero;
        for (var i = 0; i < 4; i++)
        {
            if (hits + (4 - i) < 3 || (hits >= 3 && !needLastHit))
            {
                break;
            }

            var pivot = body.WheelAt(i)?.Parent;
            if (pivot is null)
            {
                continue;
            }

            var origin = pivot.Position;
            if (World.RaycastAny(origin, down, GroundDetectionDistance, _groundLayer, QueryTriggers.Ignore, Rigidbody))
            {
                hits++;
                lastOrigin = origin;
            }
        }

        if (hits >= 3)
        {
            var wasGrounded = IsGrounded;
            IsGrounded = true;
            if (!wasGrounded && _groundedHandlers.Count != 0)
            {
                World.Raycast(lastOrigin, down, out var last, GroundDetectionDistance, _groundLayer, QueryTriggers.Ignore, Rigidbody);
                RaiseGrounded(last);
            }
        }
        else
        {
            IsGrounded = false;
        }
    }

    private void RaiseGrounded(in RaycastHit hit)
    {
        var count = _groundedHandlers.Count;
        if (count == 0)
        {
            return;
        }

        // A raise from inside a handler gets its own copy; the usual one reuses the kept array.
        var run = _raisingGrounded ? new Action<RaycastHit>[count] : _groundedRun;
        if (run.Length < count)
        {
            run = _groundedRun = new Action<RaycastHit>[count * 2];
        }

        _groundedHandlers.CopyTo(run);
        var outer = !_raisingGrounded;
        _raisingGrounded = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                run[i](hit);
            }
        }
        finally
        {
            if (outer)
            {
                _raisingGrounded = false;
                Array.Clear(run, 0, count);
            }
        }
    }

    private void UpdateDriftEffects(CarData? data)
    {
        var drifting = MathF.Abs(Stat.SteeringDirection) > 0.2f && IsGrounded;
        var ratio = data is null || data.MaxSpeed == 0f ? 0f : Stat.Speed / data.MaxSpeed;
        var smoke = drifting && ratio > 0.3f && ratio < 0.6f;
        var fire = drifting && ratio > 0.6f;
        if (drifting != _emittingTireMark)
        {
            _emittingTireMark = drifting;
            for (var i = 0; i < _tireMarks.Length; i++)
            {
                _tireMarks[i].Emitting = drifting;
            }
        }

        if (smoke != _smokeTrailActive)
        {
            _smokeTrailActive = smoke;
            ToggleEffects(_smokeTrails, smoke);
        }

        if (fire != _fireTrailActive)
        {
            _fireTrailActive = fire;
            ToggleEffects(_fireTrails, fire);
        }
    }

    private static void ToggleEffects(ParticleEffect[] effects, bool play)
    {
        for (var i = 0; i < effects.Length; i++)
        {
            if (play)
            {
                effects[i].Play(withChildren: true);
            }
            else
            {
                effects[i].Stop(withChildren: true, ParticleStopBehavior.StopEmitting);
            }
        }
    }
}

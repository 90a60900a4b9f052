using System.Numerics;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.UI;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Competitors.Autopilot;

/// <summary>
/// Plays the player's car through the same input path the mouse uses: it presses, drags and lifts the pointer of
/// the host's <see cref="InputState"/>, so the touch hub starts the race and the on-screen joystick steers the car.
/// On each landing platform it drives to its own boosts until the car has the platform's required tier, then to a
/// free ramp, lining up on the ramp's approach point before driving in. It plays like a decent player: its hand
/// lags a little, its aim wanders by a few degrees, it picks the nearest boost rather than the best route, and it
/// swings back towards the middle when its look-ahead finds no ground. All its randomness comes from <see cref="GameRandom"/>.
/// </summary>
public sealed class PlayerAutopilot : Component
{
    /// <summary>Seconds from seeing a need to turn to the car turning: the hand and the car's steering both lag.</summary>
    private const float ReactionTime = 0.3f;

    /// <summary>Half-width of the lane in front of and up a ramp that the car keeps out of until it is ready, units.</summary>
    private const float RampMouthHalfWidth = 3f;

    private readonly List<Transform> _slots = new(16);
    private readonly List<IRamp> _ramps = new(4);
    private readonly List<IRamp> _knownRamps = new(8);
    private ILandingPlatform? _knownRampsPlatform;
    private bool _ready;
    private PlayerController? _player;
    private InputController? _hub;
    private InputState? _input;
    private Vector2 _anchor;
    private Vector2 _hand;
    private bool _pressing;
    private float _startAt = -1f;
    private float _aimError;
    private float _nextAimChange;
    private Transform? _boostTarget;
    private float _boostTargetSince;
    private IRamp? _rampTarget;
    private Vector3 _stuckCheckPosition;
    private float _stuckCheckAt;
    private float _unstickUntil;
    private Vector3 _unstickDirection;

    /// <summary>How well it plays.</summary>
    public AutopilotSkill Skill { get; set; } = AutopilotSkill.Decent;

    /// <summary>The player being driven.</summary>
    public PlayerController? Player => _player;

    /// <summary>What the autopilot is heading for (for tests and debug drawing).</summary>
    public AutopilotGoal Goal { get; private set; }

    /// <summary>The world point it steers at this frame.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>
    /// Attaches an autopilot to <paramref name="player"/>'s object, driving through <paramref name="hub"/>'s joystick
    /// (the running hub when null).
    /// </summary>
    /// <exception cref="InvalidOperationException">There is no touch hub.</exception>
    public static PlayerAutopilot Attach(PlayerController player, InputController? hub = null)
    {
        ArgumentNullException.ThrowIfNull(player);
        var pilot = player.SceneObject.AddComponent<PlayerAutopilot>();
        pilot.Initialize(player, hub ?? InputController.Instance ?? throw new InvalidOperationException("The autopilot needs the touch-input hub."));
        return pilot;
    }

    /// <summary>Starts driving <paramref name="player"/> through <paramref name="hub"/>.</summary>
    public void Initialize(PlayerController player, InputController hub)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(hub);
        _player = player;
        _hub = hub;
        _input = Input.State;
        _anchor = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.3f);
        _hand = _anchor;
        _startAt = GameTime.Time + Skill.StartDelay;
    }

    /// <summary>Lifts the pointer and stops driving.</summary>
    public void Stop()
    {
        Lift();
        _player = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var player = _player;
        var car = player?.Car;
        if (player is null || car is null || _input is null || !player.IsInitialized || player.Eliminated)
        {
            return;
        }

        var now = GameTime.Time;
        if (!player.IsRaceActive)
        {
            StartRace(car, now);
            return;
        }

        var wanted = Decide(player, car, now);
        Steer(wanted, now);
    }

    /// <inheritdoc />
    protected override void OnDisable() => Lift();

    private void StartRace(CarController car, float now)
    {
        if (now < _startAt)
        {
            return;
        }

        // The first drag: press and push straight up the screen, which is where the car looks.
        Steer(Flat(car.Transform.Forward), now);
    }

    private Vector3 Decide(PlayerController player, CarController car, float now)
    {
        var position = car.Transform.Position;
        var forward = Flat(car.Transform.Forward);
        if (player.State == State.Jumping || player.CurrentPlatform is not ILandingPlatform platform)
        {
            Goal = AutopilotGoal.None;
            return forward;
        }

        if (now < _unstickUntil)
        {
            return _unstickDirection;
        }

        if (IsStuck(position, now))
        {
            var side = GameRandom.Value < 0.5f ? -1f : 1f;
            _unstickDirection = Flat(Vector3.Cross(Vector3.UnitY, forward) * side - (forward * 0.3f));
            _unstickUntil = now + 1f;
            _boostTarget = null;
            return _unstickDirection;
        }

        LearnRamps(platform);
        _ready = car.CurrentUpgradeLevel >= platform.RequiredUpgradeLevel;
        Vector3 target;
        if (!_ready || !TryPickRamp(platform, position))
        {
            _rampTarget = null;
            var slot = PickBoost(platform, player.ColorType, position, forward, now);
            if (slot is null)
            {
                Goal = AutopilotGoal.None;
                return AvoidEdges(car, forward, forward, platform);
            }

            Goal = AutopilotGoal.Boost;
            target = slot.Position;
        }
        else
        {
            target = RampAim(_rampTarget!, car, position);
        }

        AimPoint = target;
        var direction = Flat(target - position);
        if (direction == Vector3.Zero)
        {
            return forward;
        }

        if (Goal != AutopilotGoal.RampFinal)
        {
            direction = AvoidEdges(car, direction, forward, platform);
        }

        // The car steers by the sideways part of the stick, so a player pushes the stick further round than the
        // target lies to turn harder; straight behind, the stick would not steer at all.
        var angle = GameMath.SignedAngle(forward, direction, Vector3.UnitY);
        var gain = Goal == AutopilotGoal.RampFinal ? 1.5f : Skill.SteeringGain;
        var pushed = MathF.Abs(angle) > 135f ? 110f : MathF.Min(100f, MathF.Abs(angle) * gain);
        return Flat(Vector3.Transform(forward, GameMath.AngleAxis(MathF.Sign(angle) * pushed, Vector3.UnitY)));
    }

    private Transform? PickBoost(ILandingPlatform platform, CompetitorColorType color, Vector3 position, Vector3 forward, float now)
    {
        platform.GetActiveCollectableSlots(color, _slots);
        var car = _player!.Car!;
        if (_boostTarget is not null && _slots.Contains(_boostTarget) && now - _boostTargetSince < Skill.BoostPatience
            && !InsideTurningCircle(_boostTarget.Position, position, forward, TurnRadius(car)))
        {
            return _boostTarget;
        }

        var previous = _boostTarget;
        var turnRadius = TurnRadius(car, planning: true);

        // Room a boost needs beyond it: a turn, the slide out of it and the moment it takes to react.
        var plannedSpeed = PlannedSpeed(car);
        var runout = (1.3f * turnRadius) + (plannedSpeed * car.LateralGripTime) + (plannedSpeed * ReactionTime) + 1f;
        Transform? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (ReferenceEquals(slot, previous) && _slots.Count > 1)
            {
                continue;
            }

            var to = Flat(slot.Position - position);
            var distance = Vector3.Distance(new Vector3(slot.Position.X, 0f, slot.Position.Z), new Vector3(position.X, 0f, position.Z));

            // Slots behind cost a turn: weigh the distance by how far the car must swing round, and put off the
            // ones inside the car's turning circle, which it would only orbit.
            var angle = MathF.Abs(GameMath.SignedAngle(forward, to, Vector3.UnitY));
            var score = distance * (1f + (1.5f * angle / 180f));
            if (InsideTurningCircle(slot.Position, position, forward, turnRadius))
            {
                score += 100f;
            }

            // A boost taken at speed towards an edge leaves no room to turn away after it.
            if (IsHazard(slot.Position + (to * runout), car))
            {
                score += 60f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = slot;
            }
        }

        _slots.Clear();
        if (!ReferenceEquals(best, _boostTarget))
        {
            _boostTarget = best;
            _boostTargetSince = now;
        }

        return best;
    }

    private bool TryPickRamp(ILandingPlatform platform, Vector3 position)
    {
        platform.GetAvailableRamps(_ramps);
        if (_rampTarget is not null && (_ramps.Contains(_rampTarget) || Goal == AutopilotGoal.RampFinal))
        {
            _ramps.Clear();
            return true;
        }

        IRamp? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _ramps.Count; i++)
        {
            var distance = Vector3.DistanceSquared(_ramps[i].JumpPathPoint.Position, position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = _ramps[i];
            }
        }

        _ramps.Clear();
        _rampTarget = best;
        return best is not null;
    }

    private Vector3 RampAim(IRamp ramp, CarController car, Vector3 position)
    {
        var start = ramp.JumpStartPoint.Position;
        var path = ramp.JumpPathPoint.Position;
        var along = Flat(ramp.JumpStartPoint.Forward);
        if (along == Vector3.Zero)
        {
            along = Flat(start - path);
        }

        var right = Vector3.Cross(Vector3.UnitY, along);
        var fromPath = position - path;
        var lateral = Vector3.Dot(fromPath, right);
        var ahead = Vector3.Dot(fromPath, along);
        var rampLength = MathF.Max(1f, Vector3.Dot(start - path, along));
        var heading = MathF.Abs(GameMath.SignedAngle(Flat(car.Transform.Forward), along, Vector3.UnitY));

        // Lined up in the lane and pointing up the ramp: drive in.
        if (ahead > -8f && MathF.Abs(lateral) < 1f && heading < 25f)
        {
            Goal = AutopilotGoal.RampFinal;
            return start + (along * 3f);
        }

        Goal = AutopilotGoal.RampApproach;

        // Too close to the ramp (or past it) to merge into the lane: go round to well behind the approach point.
        var room = rampLength - ahead;
        if (room < 0f || (ahead > -2f && MathF.Abs(lateral) > room * 0.5f))
        {
            return path - (along * 6f);
        }

        // Otherwise follow the lane's centre line, aiming a little ahead on it, which pulls the car onto it gently.
        var lookAhead = MathF.Max(5f, TurnRadius(car) * 1.8f);
        return path + (along * MathF.Max(0f, ahead + lookAhead));
    }

    private Vector3 AvoidEdges(CarController car, Vector3 direction, Vector3 forward, ILandingPlatform platform)
    {
        var body = car.Rigidbody;
        if (body is null)
        {
            return direction;
        }

        var velocity = body.Velocity;
        var flatVelocity = new Vector3(velocity.X, 0f, velocity.Z);
        if (flatVelocity.LengthSquared() < 4f)
        {
            return direction;
        }

        // Look as far ahead as the car needs to turn away (its turning radius, part of its sideways slide and a
        // car length), both where it slides and where it points.
        var speed = flatVelocity.Length();
        var slide = car.LateralGrip > 0f ? speed * car.LateralGripTime : speed;
        var reach = (TurnRadius(car) * Skill.EdgeLookAhead) + (slide * 0.5f) + (speed * ReactionTime) + 1.5f;
        var origin = car.Transform.Position + new Vector3(0f, 2f, 0f);
        var world = PhysicsWorld.Current;
        if (world.Raycast(origin + (Vector3.Normalize(flatVelocity) * reach), -Vector3.UnitY, out _, 6f, car.GroundLayer, QueryTriggers.Ignore, body)
            && world.Raycast(origin + (forward * reach), -Vector3.UnitY, out _, 6f, car.GroundLayer, QueryTriggers.Ignore, body)
            && !InAnyRampMouth(car.Transform.Position + (Vector3.Normalize(flatVelocity) * reach * 0.6f)))
        {
            return direction;
        }

        // No ground ahead: turn away hard, to the side that has room, or towards the platform's middle when both
        // (or neither) do. The car turns only under throttle, so the thumb stays down.
        var home = Flat(platform.Transform.Position - car.Transform.Position);
        var homeSide = MathF.Sign(GameMath.SignedAngle(forward, home == Vector3.Zero ? forward : home, Vector3.UnitY));
        var left = Flat(Vector3.Transform(forward, GameMath.AngleAxis(-70f, Vector3.UnitY)));
        var right = Flat(Vector3.Transform(forward, GameMath.AngleAxis(70f, Vector3.UnitY)));
        var position = car.Transform.Position;
        var leftRoom = !IsHazard(position + (left * reach * 0.7f), car);
        var rightRoom = !IsHazard(position + (right * reach * 0.7f), car);
        if (leftRoom != rightRoom)
        {
            return leftRoom ? left : right;
        }

        return homeSide < 0f ? left : right;
    }

    /// <summary>True when <paramref name="point"/> lies inside one of the two circles the car drives at full lock.</summary>
    private static bool InsideTurningCircle(Vector3 point, Vector3 position, Vector3 forward, float radius)
    {
        var to = new Vector3(point.X - position.X, 0f, point.Z - position.Z);
        var angle = MathF.Abs(GameMath.SignedAngle(forward, to, Vector3.UnitY));
        return angle > 3f && to.Length() / (2f * MathF.Sin(MathF.Min(90f, angle) * GameMath.Deg2Rad)) < radius;
    }

    /// <summary>Remembers the current platform's ramps (a reserved ramp drops out of the free list for a while).</summary>
    private void LearnRamps(ILandingPlatform platform)
    {
        if (!ReferenceEquals(platform, _knownRampsPlatform))
        {
            _knownRampsPlatform = platform;
            _knownRamps.Clear();
        }

        platform.GetAvailableRamps(_ramps);
        for (var i = 0; i < _ramps.Count; i++)
        {
            if (!_knownRamps.Contains(_ramps[i]))
            {
                _knownRamps.Add(_ramps[i]);
            }
        }

        _ramps.Clear();
    }

    /// <summary>True where the car must not go: off the ground, or into a ramp's mouth before it has the tier.</summary>
    private bool IsHazard(Vector3 point, CarController car) => !HasGround(point, car) || InAnyRampMouth(point);

    /// <summary>
    /// Until the car has the platform's tier, true in the lane from just past each ramp's approach point up its
    /// slope: a ramp would launch it at half force. Once ready, nothing is.
    /// </summary>
    private bool InAnyRampMouth(Vector3 point)
    {
        if (_ready)
        {
            return false;
        }

        for (var i = 0; i < _knownRamps.Count; i++)
        {
            var ramp = _knownRamps[i];
            var start = ramp.JumpStartPoint.Position;
            var path = ramp.JumpPathPoint.Position;
            var along = Flat(start - path);
            if (along == Vector3.Zero)
            {
                continue;
            }

            var length = Vector3.Dot(new Vector3(start.X - path.X, 0f, start.Z - path.Z), along);
            var offset = new Vector3(point.X - path.X, 0f, point.Z - path.Z);
            var ahead = Vector3.Dot(offset, along);
            var lateral = MathF.Abs(Vector3.Dot(offset, Vector3.Cross(Vector3.UnitY, along)));
            if (ahead > length * 0.3f && ahead < length + 1f && lateral < RampMouthHalfWidth)
            {
                return true;
            }
        }

        return false;
    }

    private static bool HasGround(Vector3 point, CarController car) =>
        PhysicsWorld.Current.Raycast(new Vector3(point.X, point.Y + 2f, point.Z), -Vector3.UnitY, out _, 6f, car.GroundLayer, QueryTriggers.Ignore, car.Rigidbody);

    /// <summary>
    /// Radius of the car's tightest turn, with a margin for the slide: at its current speed, or with
    /// <paramref name="planning"/> at the speed it will soon have at full throttle.
    /// </summary>
    private static float TurnRadius(CarController car, bool planning = false)
    {
        var turnRate = (car.Body?.Data?.TurnStrength ?? 150f) * GameMath.Deg2Rad;
        var speed = planning ? PlannedSpeed(car) : MathF.Max(4f, MathF.Abs(car.Speed));
        return speed / MathF.Max(0.1f, turnRate) * 1.2f;
    }

    /// <summary>The speed the car will soon have at full throttle.</summary>
    private static float PlannedSpeed(CarController car) =>
        MathF.Max(MathF.Max(4f, MathF.Abs(car.Speed)), 0.9f * (car.Body?.Data?.MaxSpeed ?? 10f));

    private bool IsStuck(Vector3 position, float now)
    {
        if (now < _stuckCheckAt)
        {
            return false;
        }

        var moved = Vector3.Distance(position, _stuckCheckPosition);
        _stuckCheckPosition = position;
        var wasChecked = _stuckCheckAt > 0f;
        _stuckCheckAt = now + 2.5f;
        return wasChecked && moved < 1f;
    }

    private void Steer(Vector3 worldDirection, float now)
    {
        var hub = _hub;
        var input = _input!;
        if (hub?.Joystick is null)
        {
            return;
        }

        if (now >= _nextAimChange)
        {
            _aimError = GameRandom.Range(-Skill.AimError, Skill.AimError);
            _nextAimChange = now + (Skill.AimErrorPeriod * GameRandom.Range(0.6f, 1.4f));
        }

        var aimed = Vector3.Transform(worldDirection, GameMath.AngleAxis(_aimError, Vector3.UnitY));

        // The joystick's horizontal axis is world X and its vertical axis world Z.
        var scale = hub.Joystick.Rect.Canvas?.ScaleFactor ?? 1f;
        var reach = hub.Joystick.HandleRange * scale * Skill.StickReach;
        var goal = _anchor + (new Vector2(aimed.X, aimed.Z) * reach);
        if (!_pressing)
        {
            _pressing = true;
            _hand = _anchor;
            input.PressPointer(_anchor);
            return;
        }

        var t = 1f - MathF.Exp(-GameTime.DeltaTime / MathF.Max(1e-3f, Skill.HandLag));
        _hand = Vector2.Lerp(_hand, goal, t);

        // Keep the thumb on the ring: a lagging hand cutting across the middle would read as a tiny push.
        var offset = _hand - _anchor;
        if (offset.LengthSquared() > 1e-4f)
        {
            _hand = _anchor + (Vector2.Normalize(offset) * reach);
        }

        input.MovePointer(_hand);
    }

    private void Lift()
    {
        if (!_pressing || _input is null)
        {
            return;
        }

        _pressing = false;
        _input.ReleasePointer(_hand);
    }

    private static Vector3 Flat(Vector3 v) => GameMath.SafeNormalize(new Vector3(v.X, 0f, v.Z));
}

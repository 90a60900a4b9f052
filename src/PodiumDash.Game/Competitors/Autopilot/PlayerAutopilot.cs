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
/// swings back towards the middle when its look-ahead finds no ground. All its randomness comes from its host's autopilot stream, so switching it on takes nothing from the race.
/// </summary>
public sealed partial class PlayerAutopilot : Component
{
    /// <summary>Seconds from seeing a need to turn to the car turning: the hand and the car's steering both lag.</summary>
    private const float ReactionTime = 0.3f;

    /// <summary>How far beyond a ramp lane's half-width the boost picker keeps out of it until the car is ready, units.</summary>
    private const float RampMouthMargin = 0.9f;

    /// <summary>Half-width the planner gives a ramp's lane, units.</summary>
    private const float RampLaneHalfWidth = 2.1f;

    /// <summary>Seconds between plans; in between the stick stays where the last plan put it.</summary>
    private const float PlanPeriod = 0.1f;

    /// <summary>How far before a ramp's approach point the autopilot lines up, units.</summary>
    private const float RampStaging = 4f;

    /// <summary>Seconds another boost's drive must save before the autopilot changes its mind.</summary>
    private const float SwitchMargin = 0.3f;

    private const int MaxCandidates = 3;

    /// <summary>How far behind the staging point, units, and how skewed, degrees, a car running up a lane's line still counts as on its way in.</summary>
    private const float CorridorLength = 10f;

    private const float CorridorHeading = 45f;

    /// <summary>Seconds a stuck car roams anywhere safe before it goes back to what it wanted.</summary>
    private const float UnstickTime = 1.5f;

    /// <summary>A plan cost at or above which a stuck car's planner has found no safe line: every line leaves the ground somewhere.</summary>
    private const float EscapeCost = 300f;

    /// <summary>How long a stuck car turns on the spot and then drives for the middle, seconds, and how near the middle's direction it turns, degrees.</summary>
    private const float EscapeTime = 1.2f;

    private const float EscapeDoneAngle = 50f;

    /// <summary>How slow, units per second, and for how long, seconds, a car left standing by its own plan counts as stuck.</summary>
    private const float ParkedSpeed = 0.5f;

    private const float ParkedTime = 1f;

    /// <summary>How far round the car the planner looks for other cars and balls, units.</summary>
    private const float ObstacleRange = 14f;

    private readonly List<Collider> _nearby = new(64);
    private readonly List<PhysicsBody> _nearbyBodies = new(8);

    private readonly DrivePlanner _planner = new();
    private readonly List<Transform> _candidates = new(MaxCandidates + 1);
    private readonly List<float> _candidateScores = new(MaxCandidates + 1);
    private readonly GroundMap _ground = new();
    private float _nextPlanAt;

    // The kick a boost gives, units per second squared for a second; learned from the boosts the car takes.
    private float _pickupBoost = 6f;
    private Vector3? _planned;

    // The last plan: its stick, how long it meant to hold it, whether it was the chase, and when it was made.
    private Vector2 _heldStick;
    private float _heldFor;
    private bool _heldPursuit;
    private float _plannedAt;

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
    private bool _racing;
    private float _packGoneAt;
    private float _escapeUntil;
    private float _parkedFor;
    private float _escapeSign;

    /// <summary>How well it plays.</summary>
    public AutopilotSkill Skill { get; set; } = AutopilotSkill.Decent;

    /// <summary>The player being driven.</summary>
    public PlayerController? Player => _player;

    /// <summary>What the autopilot is heading for (for tests and debug drawing).</summary>
    public AutopilotGoal Goal { get; private set; }

    /// <summary>The stick planner (for tests and tuning).</summary>
    public DrivePlanner Planner => _planner;

    /// <summary>The world direction the last plan holds the stick at (zero: let go).</summary>
    public Vector3 PlannedStick => _planned ?? Vector3.Zero;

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
        _anchor = StickAnchor();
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
        if (AutopilotTrace.Enabled && player is not null && car is not null)
        {
            TraceFrame(player, car);
        }

        if (player is null || car is null || _input is null || !player.IsInitialized || player.Eliminated)
        {
            return;
        }

        var now = GameTime.Time;
        if (!player.IsRaceActive)
        {
            _racing = false;
            StartRace(car, now);
            return;
        }

        if (!_racing)
        {
            _racing = true;
            _packGoneAt = now + Skill.StartHold;
        }

        if (now < _packGoneAt)
        {
            // The drag that started the race is done: the thumb comes off while the others pull away. Five cars
            // setting off side by side for the same boosts and ramps is where most knocks happen, and only the
            // podium counts, not the order on it. The ramps are noted meanwhile, while none is spoken for yet.
            if (player.CurrentPlatform is ILandingPlatform start)
            {
                LearnRamps(start);
            }

            Lift();
            return;
        }

        if (car.BoostAcceleration > 0f && Goal == AutopilotGoal.Boost)
        {
            _pickupBoost = car.BoostAcceleration;
        }

        var wanted = Decide(player, car, now);
        if (wanted == Vector3.Zero)
        {
            // The plan is to coast: the thumb comes off the screen.
            Lift();
            return;
        }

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

        // Standing still with the thumb off because no line looked worth taking is as stuck as being pinned; a
        // player would not wait the stuck test's seconds to try something else.
        _parkedFor = _planned is { } lastPlan && lastPlan == Vector3.Zero && MathF.Abs(car.Speed) < ParkedSpeed ? _parkedFor + GameTime.DeltaTime : 0f;
        var parked = _parkedFor > ParkedTime;
        if (parked)
        {
            _parkedFor = 0f;
        }

        if (parked || IsStuck(position, car.Speed, now))
        {
            _unstickUntil = now + UnstickTime;
            _boostTarget = null;
            _nextPlanAt = now;

            // Parked where every line the planner tries looks unsafe (its best is to stay put, or goes wrong): a
            // player would turn the car round on the spot, at full lock, towards the middle.
            if (_planned is not { } last || last == Vector3.Zero || _planner.LastCost >= EscapeCost)
            {
                var home = GroundMap.Flat(platform.Transform.Position) - GroundMap.Flat(position);
                _escapeSign = GroundMap.SignedAngle(GroundMap.Flat(forward), home) >= 0f ? 1f : -1f;
                _escapeUntil = now + EscapeTime;
            }
        }

        if (now < _escapeUntil)
        {
            // Round at full lock until the nose points near the middle, then straight for it for what is left.
            var home = GroundMap.SafeNormalize(GroundMap.Flat(platform.Transform.Position) - GroundMap.Flat(position));
            var off = GroundMap.SignedAngle(GroundMap.Flat(forward), home);
            Goal = AutopilotGoal.None;
            _planned = null;
            return MathF.Abs(off) > EscapeDoneAngle ? GroundMap.World(DrivePlanner.Rotate(GroundMap.Flat(forward), 90f * _escapeSign)) : GroundMap.World(home);
        }

        LearnRamps(platform);
        _ground.Use(platform, platform.Transform.Position, car.GroundLayer, car.Rigidbody);
        _ready = car.CurrentUpgradeLevel >= platform.RequiredUpgradeLevel;
        Vector3 target;
        var goal = DriveGoalKind.Reach;
        if (now < _unstickUntil)
        {
            // Stuck where nothing it wanted looked safe: drive anywhere safe for a moment, then try again.
            _rampTarget = null;
            Goal = AutopilotGoal.None;
            goal = DriveGoalKind.Roam;
            target = platform.Transform.Position;
        }
        else if (!_ready || !TryPickRamp(platform, position))
        {
            _rampTarget = null;
            var slot = PickBoost(platform, player.ColorType, position, forward, now);
            if (slot is null)
            {
                Goal = AutopilotGoal.None;
                goal = DriveGoalKind.Roam;
                target = platform.Transform.Position;
            }
            else
            {
                Goal = AutopilotGoal.Boost;
                target = slot.Position;
            }
        }
        else
        {
            target = RampAim(_rampTarget!, car, position);
            goal = DriveGoalKind.Ramp;
        }

        AimPoint = target;
        if (Goal == AutopilotGoal.RampFinal)
        {
            // Lined up in the lane: straight in.
            var straight = Flat(target - position);
            return straight == Vector3.Zero ? forward : straight;
        }

        if (now < _nextPlanAt && _planned is { } held)
        {
            return held;
        }

        _nextPlanAt = now + PlanPeriod;
        var planned = Plan(car, platform, goal, target);
        _planned = planned;
        return planned;
    }

    /// <summary>Lists the other cars and the wrecking balls near the car for the planner.</summary>
    private void FindObstacles(CarController car, PhysicsBody own)
    {
        var obstacles = _planner.Obstacles;
        obstacles.Clear();
        _nearby.Clear();
        const int mask = (1 << RaceLayers.CarLayer) | (1 << RaceLayers.WreckingBallLayer);
        PhysicsWorld.Current.OverlapSphere(car.Transform.Position, ObstacleRange, _nearby, mask, QueryTriggers.Ignore);
        _nearbyBodies.Clear();
        for (var i = 0; i < _nearby.Count; i++)
        {
            var collider = _nearby[i];
            var body = collider.AttachedBody;
            if (body is null || ReferenceEquals(body, own) || IndexOf(_nearbyBodies, body) >= 0)
            {
                continue;
            }

            _nearbyBodies.Add(body);
            var isBall = collider.SceneObject.Layer == RaceLayers.WreckingBallLayer;
            var position = isBall ? collider.Transform.Position : body.Position;
            var velocity = body.IsKinematic && isBall ? Vector3.Zero : body.Velocity;
            obstacles.Add(new DriveObstacle(GroundMap.Flat(position), GroundMap.Flat(velocity), isBall ? 1.3f : 0.9f));
        }

        _nearby.Clear();
        _nearbyBodies.Clear();
    }

    /// <summary>Asks the planner for the stick direction towards <paramref name="target"/>; zero lets go.</summary>
    private Vector3 Plan(CarController car, ILandingPlatform platform, DriveGoalKind goal, Vector3 target)
    {
        var data = car.Body?.Data;
        var body = car.Rigidbody;
        if (data is null || body is null)
        {
            return Flat(target - car.Transform.Position);
        }

        var targetLane = _rampTarget is null ? -1 : IndexOf(_knownRamps, _rampTarget);
        FindObstacles(car, body);
        _planner.Ready = _ready;
        _planner.Home = GroundMap.Flat(platform.Transform.Position);
        Handling? upgrade = null;
        if (car.NextUpgradeData is { } next && car.Owner is { } owner && owner.CollectedCollectablesCount + 1 >= next.RequiredNosCount)
        {
            upgrade = Handling.Of(next, car.LateralGrip, car.LateralGripTime);
        }

        // Every boost of its own that a line runs over kicks the car, whatever it is heading for: a ready car on
        // its way to a ramp takes them too.
        var pickups = _planner.Pickups;
        pickups.Clear();
        if (_player is { } player)
        {
            platform.GetActiveCollectableSlots(player.ColorType, _slots);
            for (var i = 0; i < _slots.Count; i++)
            {
                pickups.Add(GroundMap.Flat(_slots[i].Position));
            }

            _slots.Clear();
        }

        var model = new DriveModel(car.Handling, _pickupBoost, upgrade, Skill.HandSpeed, Skill.AimError);
        var state = new DriveState(
            car.Motion,
            _pressing && (_hand - _anchor).LengthSquared() > 1e-4f ? Vector2.Normalize(_hand - _anchor) : Vector2.Zero);
        // The last plan, carried on for what is left of its hold, is one of this plan's candidates.
        var now = GameTime.Time;
        _planner.HeldFor = _planned is null ? 0f : _heldFor - (now - _plannedAt);
        _planner.Held = _heldStick;
        _planner.HeldPursuit = _heldPursuit;
        var stick = _planner.Choose(state, model, _ground, goal, GroundMap.Flat(target), targetLane);
        var hold = _planner.LastHold;
        var pursuit = _planner.LastPursuit;
        if (goal == DriveGoalKind.Reach && _candidates.Count > 1)
        {
            // Weigh the next-best boosts by how the drive to them would go, and take another one when it is clearly
            // quicker or when the way to this one is unsafe.
            var bestCost = _planner.LastCost;
            for (var i = 0; i < _candidates.Count; i++)
            {
                var other = _candidates[i];
                if (ReferenceEquals(other, _boostTarget))
                {
                    continue;
                }

                var otherStick = _planner.Choose(state, model, _ground, goal, GroundMap.Flat(other.Position), targetLane, beat: bestCost);
                if (_planner.LastCost + SwitchMargin < bestCost)
                {
                    bestCost = _planner.LastCost;
                    stick = otherStick;
                    hold = _planner.LastHold;
                    pursuit = _planner.LastPursuit;
                    _boostTarget = other;
                    _boostTargetSince = GameTime.Time;
                    AimPoint = other.Position;
                }
            }
        }
        _heldStick = stick;
        _heldFor = hold;
        _heldPursuit = pursuit;
        _plannedAt = now;
        return GroundMap.World(stick);
    }

    private void InsertCandidate(Transform slot, float score)
    {
        var at = _candidates.Count;
        while (at > 0 && _candidateScores[at - 1] > score)
        {
            at--;
        }

        if (at >= MaxCandidates)
        {
            return;
        }

        _candidates.Insert(at, slot);
        _candidateScores.Insert(at, score);
        if (_candidates.Count > MaxCandidates)
        {
            _candidates.RemoveAt(MaxCandidates);
            _candidateScores.RemoveAt(MaxCandidates);
        }
    }

    private Transform? PickBoost(ILandingPlatform platform, CompetitorColorType color, Vector3 position, Vector3 forward, float now)
    {
        _candidates.Clear();
        _candidateScores.Clear();
        platform.GetActiveCollectableSlots(color, _slots);
        var car = _player!.Car!;
        if (_boostTarget is not null && IndexOf(_slots, _boostTarget) >= 0 && now - _boostTargetSince < Skill.BoostPatience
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
            if (IsHazard(slot.Position + (to * runout)))
            {
                score += 60f;
            }
            if (score < bestScore)
            {
                bestScore = score;
                best = slot;
            }

            InsertCandidate(slot, score);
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
        if (_rampTarget is not null && (IndexOf(_ramps, _rampTarget) >= 0 || Goal == AutopilotGoal.RampFinal))
        {
            _ramps.Clear();
            return true;
        }

        var best = Nearest(_ramps, position);
        _ramps.Clear();
        if (best is null && _knownRamps.Count > 0)
        {
            // Every ramp is spoken for by an opponent. A reservation is only the opponents' arrangement: the ramp
            // still takes any car that drives in, so a ready player heads for one rather than going back to roam
            // for boosts at full speed.
            if (_rampTarget is not null && IndexOf(_knownRamps, _rampTarget) >= 0)
            {
                return true;
            }

            best = Nearest(_knownRamps, position);
        }

        _rampTarget = best;
        return best is not null;
    }

    /// <summary>The ramp of <paramref name="ramps"/> whose approach point is nearest <paramref name="position"/> (the first of equals), or null.</summary>
    private static IRamp? Nearest(List<IRamp> ramps, Vector3 position)
    {
        IRamp? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < ramps.Count; i++)
        {
            var distance = Vector3.DistanceSquared(ramps[i].JumpPathPoint.Position, position);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = ramps[i];
            }
        }

        return best;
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
        var staging = MathF.Max(RampStaging, TurnRadius(car, planning: true) * 1.5f);

        // Already running up the lane's line, from behind the staging point or past it: the goal is up the lane. A
        // staging point left behind would only call the car round in a U-turn at full speed beside the ramp.
        if (ahead > -(staging + CorridorLength) && ahead < rampLength && MathF.Abs(lateral) < RampLaneHalfWidth && heading < CorridorHeading
            && Vector3.Dot(car.Rigidbody?.Velocity ?? Vector3.Zero, along) > 0f)
        {
            return start;
        }

        // Otherwise make for a point on the lane's centre line a little before the approach point: the planner
        // takes any safe line that launches straight up the ramp on the way, and never cuts round the ramp's side
        // to get there.
        return path - (along * staging);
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
            if (IndexOf(_knownRamps, _ramps[i]) < 0)
            {
                _knownRamps.Add(_ramps[i]);
            }
        }

        _ramps.Clear();

        // The planner's lanes, one per known ramp in the same order.
        var lanes = _planner.Lanes;
        lanes.Clear();
        for (var i = 0; i < _knownRamps.Count; i++)
        {
            var ramp = _knownRamps[i];
            lanes.Add(new RampLane(GroundMap.Flat(ramp.JumpPathPoint.Position), GroundMap.Flat(ramp.JumpStartPoint.Position), RampLaneHalfWidth));
        }
    }

    // Lists are searched by reference: a list's own search builds an equality comparer for the item type at its
    // first use, which would land in the middle of the first race.
    private static int IndexOf<T>(List<T> list, T item)
        where T : class
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True where the car must not go: off the ground, or into a ramp's mouth before it has the tier.</summary>
    private bool IsHazard(Vector3 point) => !_ground.HasGround(GroundMap.Flat(point)) || InAnyRampMouth(point);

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

        var flat = GroundMap.Flat(point);
        var lanes = _planner.Lanes;
        for (var i = 0; i < lanes.Count; i++)
        {
            if (lanes[i].InMouth(flat, RampMouthMargin))
            {
                return true;
            }
        }

        return false;
    }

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

    /// <summary>
    /// True, at most every 2.5 s, when the car is barely moving and has got less than a unit from where it was at
    /// the last check: pinned, or parked where nothing it wanted looked safe. A car that drove a loop back to the
    /// same spot is not stuck.
    /// </summary>
    private bool IsStuck(Vector3 position, float speed, float now)
    {
        if (now < _stuckCheckAt)
        {
            return false;
        }

        var moved = Vector3.Distance(position, _stuckCheckPosition);
        _stuckCheckPosition = position;
        var wasChecked = _stuckCheckAt > 0f;
        _stuckCheckAt = now + 2.5f;
        return wasChecked && moved < 1f && MathF.Abs(speed) < 1f;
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
            _aimError = Host.Random.Autopilot.Range(-Skill.AimError, Skill.AimError);
            _nextAimChange = now + (Skill.AimErrorPeriod * Host.Random.Autopilot.Range(0.6f, 1.4f));
        }

        var aimed = Vector3.Transform(worldDirection, GameMath.AngleAxis(_aimError, Vector3.UnitY));

        // The joystick's horizontal axis is world X and its vertical axis world Z.
        var scale = hub.Joystick.Rect.Canvas?.ScaleFactor ?? 1f;
        var reach = hub.Joystick.HandleRange * scale * Skill.StickReach;
        var goal = _anchor + (new Vector2(aimed.X, aimed.Z) * reach);
        if (!_pressing)
        {
            // Each press lands where the stick's anchor is on the screen as it is now (resized or full screen).
            _pressing = true;
            _anchor = StickAnchor();
            _hand = _anchor;
            input.PressPointer(_anchor);
            return;
        }

        // The thumb slides round the ring towards the wanted direction; it never cuts across the middle, which would
        // read as a tiny push. Half a turn round it swings the way the plan did (the planner's hand goes the short way
        // to the planned direction), not the way a few degrees of aim error would tip it.
        var wanted = GroundMap.SafeNormalize(goal - _anchor);
        var offset = _hand - _anchor;
        var held = offset.LengthSquared() > 1e-4f ? Vector2.Normalize(offset) : wanted;
        var planned = GroundMap.SafeNormalize(new Vector2(worldDirection.X, worldDirection.Z));
        _hand = _anchor + (DriveSim.TurnTowardsVia(held, wanted, planned, Skill.HandSpeed * GameTime.DeltaTime) * reach);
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

    // Where the thumb goes down on the host's screen: halfway across, at 0.3 of its height.
    private Vector2 StickAnchor() => new(Host.Screen.Width * 0.5f, Host.Screen.Height * 0.3f);

    private static Vector3 Flat(Vector3 v) => GameMath.SafeNormalize(new Vector3(v.X, 0f, v.Z));
}

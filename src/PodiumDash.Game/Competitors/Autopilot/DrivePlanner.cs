using System.Numerics;
using System.Runtime.InteropServices;
using PodiumDash.Game.Car;

namespace PodiumDash.Game.Competitors.Autopilot;

/// <summary>
/// How a car drives, as the planner models it: the car's own <see cref="Game.Car.Handling"/>, the kick a boost gives
/// (<see cref="PickupBoost"/>, units per second squared for a second), the handling of the tier a pickup would complete
/// (<see cref="Upgrade"/>; none when the next pickup does not change the car) and <see cref="HandSpeed"/>, how fast
/// the stick swings round to a new direction, degrees per second (0: at once), and <see cref="AimError"/>, the
/// largest number of degrees the thumb may be off the planned direction (0: none), which the lines it picks must allow for.
/// </summary>
public readonly record struct DriveModel(
    Handling Handling,
    float PickupBoost = 0f,
    Handling? Upgrade = null,
    float HandSpeed = 0f,
    float AimError = 0f);

/// <summary>The car's state at the start of a plan (<see cref="DriveMotion"/>) and the world direction the stick is held at now (zero: not touched).</summary>
public readonly record struct DriveState(DriveMotion Car, Vector2 Stick = default);

/// <summary>What the planner is asked to do.</summary>
public enum DriveGoalKind
{
    /// <summary>Stay on the ground and keep moving.</summary>
    Roam = 0,

    /// <summary>Pass over a point (a boost).</summary>
    Reach = 1,

    /// <summary>Drive into a ramp's mouth heading up it.</summary>
    Ramp = 2,
}

/// <summary>Something that moves and must not be hit: another car or a swinging ball, with its velocity now and its radius.</summary>
public readonly record struct DriveObstacle(Vector2 Position, Vector2 Velocity, float Radius);

/// <summary>A ramp's lane as the planner sees it: from the approach point to the lip, and its half-width.</summary>
public readonly record struct RampLane(Vector2 Approach, Vector2 Lip, float HalfWidth)
{
    // Worked out once: roll-outs ask for them at every step of every candidate.
    private readonly Vector2 _along = GroundMap.SafeNormalize(Lip - Approach);
    private readonly float _length = Vector2.Distance(Approach, Lip);

    /// <summary>The ramp's approach point (x, z).</summary>
    public Vector2 Approach { get; } = Approach;

    /// <summary>The ramp's lip (x, z).</summary>
    public Vector2 Lip { get; } = Lip;

    /// <summary>Unit direction up the ramp.</summary>
    public Vector2 Along => _along;

    /// <summary>Flat distance from the approach point to the lip.</summary>
    public float Length => _length;

    /// <summary>
    /// True when <paramref name="point"/> is in the ramp's mouth: past 30 % of the way from the approach point to the
    /// lip, short of a unit beyond the lip, and within <paramref name="extraWidth"/> beyond the half-width of the centre line.
    /// </summary>
    public bool InMouth(Vector2 point, float extraWidth)
    {
        var along = Along;
        var offset = point - Approach;
        var ahead = Vector2.Dot(offset, along);
        var lateral = MathF.Abs((offset.X * along.Y) - (offset.Y * along.X));
        var length = Length;
        return ahead > length * 0.3f && ahead < length + 1f && lateral < HalfWidth + extraWidth;
    }
}

/// <summary>
/// Picks the stick direction for the next moment by trying a fan of them: for each it rolls the car's model forward
/// at the physics step, the stick held there (or let go) for a while and then pointed home, throws out the ones that
/// leave the ground or enter a ramp too early, prices the ones that come closer to an edge than it likes by how close,
/// and keeps the one that gets to the goal soonest or ends closest to it. Besides the fan it tries the direct line,
/// chasing the goal, heading home at once and the last plan carried on. The stick is a world direction, so holding it
/// makes the car swing round to face it, which is how a player drags.
/// </summary>
public sealed class DrivePlanner
{
    /// <summary>Seconds each candidate is rolled forward.</summary>
    public const float Horizon = 0.8f;

    /// <summary>
    /// Seconds the chasing candidate is rolled forward: it steers itself onto its goal, so it may be held for longer,
    /// long enough to see a launch from a ramp's staging point at top speed.
    /// </summary>
    public const float PursuitHorizon = 1.6f;

    /// <summary>Seconds of the way home rolled after each candidate.</summary>
    public const float RecoveryTime = 1.5f;

    /// <summary>Step of the roll-out, seconds: the physics step, so the roll-out goes where the car goes.</summary>
    public const float Step = 0.02f;

    /// <summary>Step of the way home after a candidate, seconds: a check that there is one, so twice as coarse.</summary>
    public const float HomeStep = 0.04f;

    private const float HazardCost = 1000f;

    /// <summary>The least that leaving the ground on the way home costs (see <see cref="RollOut(in DriveState, in DriveModel, GroundMap, Vector2, DriveGoalKind, Vector2, int, bool)"/>).</summary>
    private const float HomeHazardCost = HazardCost * 0.3f;

    /// <summary>How far up a ramp's lane the chasing stick aims, units.</summary>
    private const float LaneLookAhead = 4f;
    private const float BumpCost = 120f;
    private const float ObstacleTime = 0.8f;
    private const float CarRadius = 0.9f;
    private const float Unreached = 10f;
    private const float ReachRadius = 1.1f;

    // Seconds the stick stays where it was after a boost is taken, before the next plan turns it: the next plan and
    // the hand take about that long.
    private const float ReachReaction = 0.15f;

    // Extra clearance the way home keeps from an edge, units: it is driven by later plans, with a hand that lags and
    // an aim that wanders, not by the roll-out's perfect stick.
    private const float HomeMarginExtra = 0.5f;

    // Offsets of the candidate stick directions from the car's heading, degrees; the direct line to the goal is
    // tried as well, and so is letting go. Made with the planner, before the race, not at its first plan.
    private readonly float[] _offsets = [0f, 12f, -12f, 25f, -25f, 45f, -45f, 70f, -70f, 95f, -95f, 125f, -125f, 160f, -160f];

    // The fan's candidate that carries the last plan on: after the offsets, the direct line, letting go and the chase.
    private const int Carried = 15 + 3;

    private const float MinimumMargin = 0.35f;

    // Room for rounding in the farthest reach of a step's ground checks (the lead is only nearly of unit length).
    private const float ClearSlack = 0.01f;

    // How many of the cheapest lines are priced again with the aim error, at most, and how much dearer than the
    // cheapest line's own price the aim error may make a line before the next one is tried.
    private const int RobustRounds = 3;
    private const float RobustTolerance = 0.5f;

    // Clearance from an edge under which the car counts as leaving the ground, units: a little more than the ground
    // map's half cell, so that a line the map passes keeps the car's middle on the platform.
    private const float FallMargin = 0.3f;

    // What a line that comes closer to an edge than the margin costs, while holding and on the way home, the sooner
    // the dearer: less than leaving the ground, more than missing the goal.
    private const float MarginCost = 100f;
    private const float HomeMarginCost = 30f;

    private readonly List<RampLane> _lanes = new(4);
    private readonly List<DriveObstacle> _obstacles = new(8);
    private readonly List<Vector2> _pickups = new(32);
    private float _margin = 1.1f;
    private float _mouthMargin = 0.9f;

    /// <summary>The ramps whose mouths count: as hazards before the car is ready, as the goal after.</summary>
    public List<RampLane> Lanes => _lanes;

    /// <summary>Moving things near the car; each is assumed to keep its velocity for <see cref="ObstacleTime"/>.</summary>
    public List<DriveObstacle> Obstacles => _obstacles;

    /// <summary>
    /// The car's own boosts on the platform (x, z): a line that runs over one is kicked forward by
    /// <see cref="DriveModel.PickupBoost"/>, whatever the goal (the first 64 count).
    /// </summary>
    public List<Vector2> Pickups => _pickups;

    /// <summary>Whether the car has the platform's tier (a ramp then launches it at full force).</summary>
    public bool Ready { get; set; }

    /// <summary>The platform's middle, where the car heads after each candidate to see whether it can still get back.</summary>
    public Vector2 Home { get; set; }

    /// <summary>Ground clearance the car keeps from an edge, units.</summary>
    public float EdgeMargin { get; set; } = 1.3f;

    /// <summary>Largest heading error, degrees, at which the planner lets the car into a ramp's mouth.</summary>
    public float RampEntryAngle { get; set; } = 35f;

    /// <summary>
    /// Largest heading error, degrees, the planner aims to launch with: the car keeps its yaw through the flight, and
    /// a car that lands skewed slides towards an edge as its tires bite.
    /// </summary>
    public float RampAlignedAngle { get; set; } = 10f;

    /// <summary>The world stick direction the last plan chose (zero: let go): with <see cref="HeldFor"/>, a candidate of the next plan.</summary>
    public Vector2 Held { get; set; }

    /// <summary>Seconds the last plan still meant to hold <see cref="Held"/> (or to chase) before heading home.</summary>
    public float HeldFor { get; set; }

    /// <summary>Whether the last plan was the chase rather than a held direction.</summary>
    public bool HeldPursuit { get; set; }

    /// <summary>Seconds the last choice holds its stick (or chases) before the way home.</summary>
    public float LastHold { get; private set; }

    /// <summary>Whether the last choice is the chase.</summary>
    public bool LastPursuit { get; private set; }

    /// <summary>Cost of the last choice (for tests and tuning).</summary>
    public float LastCost { get; private set; }


    /// <summary>
    /// The world stick direction (x, z) to hold, or <see cref="Vector2.Zero"/> to let go. <paramref name="target"/>
    /// is the point to reach (a boost, or a point on the lane for <see cref="DriveGoalKind.Ramp"/>);
    /// <paramref name="targetLane"/> the ramp to enter, for that goal.
    /// </summary>
    public Vector2 Choose(in DriveState state, in DriveModel model, GroundMap ground, DriveGoalKind goal, Vector2 target, int targetLane) =>
        Choose(state, model, ground, goal, target, targetLane, float.MaxValue);

    /// <summary>
    /// <see cref="Choose(in DriveState, in DriveModel, GroundMap, DriveGoalKind, Vector2, int)"/> when only a choice
    /// cheaper than <paramref name="beat"/> is of use: it is found the same, with the same <see cref="LastCost"/>;
    /// when there is none, <see cref="LastCost"/> is at least <paramref name="beat"/> and the stick is of no use.
    /// </summary>
    public Vector2 Choose(in DriveState state, in DriveModel model, GroundMap ground, DriveGoalKind goal, Vector2 target, int targetLane, float beat)
    {
        ArgumentNullException.ThrowIfNull(ground);
        var heading = GroundMap.SafeNormalize(state.Car.Heading);
        if (heading == Vector2.Zero)
        {
            heading = Vector2.UnitY;
        }

        // A car that is already closer to an edge or a ramp's mouth than the planner likes must still choose well:
        // it then plans with the least clearance that still keeps it on the ground and out of the ramp.
        var position = state.Car.Position;
        _margin = ground.HasGroundAround(position, EdgeMargin) ? EdgeMargin : MinimumMargin;
        _mouthMargin = 0.9f;
        for (var r = 0; r < _lanes.Count; r++)
        {
            if (_lanes[r].InMouth(position, _mouthMargin))
            {
                _mouthMargin = -0.6f;
            }
        }

        var direct = GroundMap.SafeNormalize(target - position);
        var bestIndex = Fan(state, model, ground, goal, target, targetLane, heading, direct, beat, 0UL, out var bestCost, out var best, out var bestHold, out var bestPursue);
        if (model.AimError > 0f && bestIndex >= 0)
        {
            // A line is only as good as it is when the thumb is a few degrees off: the cheapest lines are priced
            // again with the stick turned by the aim error either way, at the worst of the three, and the cheapest
            // of them by that price is taken. Most lines are as good a few degrees off, and the first one settles it.
            var tried = 1UL << bestIndex;
            var chosenCost = Robust(state, model, ground, goal, target, targetLane, heading, direct, bestIndex, bestCost, beat);
            var chosen = best;
            var chosenHold = bestHold;
            var chosenPursue = bestPursue;
            for (var round = 1; round < RobustRounds && chosenCost > bestCost + RobustTolerance; round++)
            {
                var next = Fan(state, model, ground, goal, target, targetLane, heading, direct, MathF.Min(chosenCost, beat), tried, out var cost, out var stick, out var hold, out var pursue);
                if (next < 0)
                {
                    break;
                }

                tried |= 1UL << next;
                var robust = Robust(state, model, ground, goal, target, targetLane, heading, direct, next, cost, MathF.Min(chosenCost, beat));
                if (robust < chosenCost)
                {
                    chosenCost = robust;
                    chosen = stick;
                    chosenHold = hold;
                    chosenPursue = pursue;
                }
            }

            bestCost = chosenCost;
            best = chosen;
            bestHold = chosenHold;
            bestPursue = chosenPursue;
        }

        LastCost = bestCost;
        LastHold = bestHold;
        LastPursuit = bestPursue;
        return best;
    }

    /// <summary>
    /// Candidate <paramref name="i"/> of the fan: its stick, whether it chases and how long it holds; false when it
    /// does not apply here.
    /// </summary>
    private bool Candidate(int i, Vector2 position, Vector2 heading, Vector2 direct, DriveGoalKind goal, Vector2 target, int targetLane, out Vector2 stick, out bool pursue, out float hold)
    {
        pursue = false;
        hold = Horizon;
        stick = Vector2.Zero;
        if (i == Carried)
        {
            // The last plan carried on: the same stick (or the same chase) for what is left of its hold, then
            // home. Rolled out from here it is nearly the line the last plan priced, so a plan that still holds
            // is not dropped for a near equal that swings the thumb the other way.
            if (HeldFor <= 0f || (HeldPursuit && goal == DriveGoalKind.Roam))
            {
                return false;
            }

            pursue = HeldPursuit;
            stick = pursue ? Pursuit(position, goal, target, targetLane) : Held;
            hold = HeldFor;
            return true;
        }

        if (i == _offsets.Length + 4)
        {
            // Heading home at once: the way back a plan that has just taken its boost relied on.
            stick = GroundMap.SafeNormalize(Home - position);
            hold = 0f;
            return stick != Vector2.Zero;
        }

        if (i == _offsets.Length + 2)
        {
            // Chasing: the stick keeps pointing at the goal (or along the ramp's lane) as the car moves, the
            // curved line a player's thumb follows.
            if (goal == DriveGoalKind.Roam)
            {
                return false;
            }

            pursue = true;
            hold = PursuitHorizon;
            stick = Pursuit(position, goal, target, targetLane);
            return true;
        }

        if (i < _offsets.Length)
        {
            stick = Rotate(heading, _offsets[i]);
            return true;
        }

        if (i == _offsets.Length)
        {
            stick = direct;
            return direct != Vector2.Zero && goal != DriveGoalKind.Roam;
        }

        // Letting go.
        return true;
    }

    /// <summary>
    /// Prices every candidate not in <paramref name="skip"/> (a bit per candidate) and gives the cheapest's index
    /// (-1 when none comes under <paramref name="beat"/>), with its price, stick, hold and whether it chases.
    /// </summary>
    private int Fan(in DriveState state, in DriveModel model, GroundMap ground, DriveGoalKind goal, Vector2 target, int targetLane, Vector2 heading, Vector2 direct, float beat, ulong skip, out float bestCost, out Vector2 best, out float bestHold, out bool bestPursue)
    {
        var position = state.Car.Position;
        bestCost = float.MaxValue;
        best = heading;
        bestHold = 0f;
        bestPursue = false;
        var bestIndex = -1;
        var cheapest = -1;
        for (var k = -1; k <= _offsets.Length + 4; k++)
        {
            // The last plan carried on is usually still the cheapest line or near it: priced first, it gives the
            // others a tight price to beat from the start, so they stop early. The rest go in the fan's own order.
            var i = k < 0 ? Carried : k;
            if ((k >= 0 && i == Carried) || (skip & (1UL << i)) != 0 || !Candidate(i, position, heading, direct, goal, target, targetLane, out var stick, out var pursue, out var hold))
            {
                continue;
            }

            // Equal prices go to the candidate that comes first in the fan's order, as if the fan were priced in
            // that order: one before the cheapest so far must only not be dearer, so it is stopped only once it is.
            var bound = MathF.Min(bestCost, beat);
            if (i < cheapest && bestCost < beat)
            {
                bound = MathF.Min(MathF.BitIncrement(bestCost), beat);
            }

            var cost = RollOut(state, model, ground, stick, goal, target, targetLane, pursue, hold, bound, out var held) + Preference(i);
            if (cost < bestCost || (cost == bestCost && i < cheapest))
            {
                bestCost = cost;
                best = stick;
                bestHold = held;
                bestPursue = pursue;
                cheapest = i;
                bestIndex = cost < beat ? i : -1;
            }
        }

        return bestIndex;
    }

    /// <summary>Small preferences that break ties the way a player would: keep the stick near where it is.</summary>
    private float Preference(int i) => i < _offsets.Length ? MathF.Abs(_offsets[i]) * 0.0004f : 0f;

    /// <summary>
    /// The worst of candidate <paramref name="i"/>'s price <paramref name="cost"/> and its prices with the stick
    /// turned by the model's aim error either way (at least <paramref name="beat"/> once it cannot come under it).
    /// </summary>
    private float Robust(in DriveState state, in DriveModel model, GroundMap ground, DriveGoalKind goal, Vector2 target, int targetLane, Vector2 heading, Vector2 direct, int i, float cost, float beat)
    {
        Candidate(i, state.Car.Position, heading, direct, goal, target, targetLane, out var stick, out var pursue, out var hold);
        var worst = cost;
        for (var side = -1; side <= 1 && worst < beat; side += 2)
        {
            var skewed = RollOut(state, model, ground, stick, goal, target, targetLane, pursue, hold, beat, out _, side * model.AimError) + Preference(i);
            worst = MathF.Max(worst, skewed);
        }

        return worst;
    }

    /// <summary>
    /// Rolls the model forward with the stick held at <paramref name="stick"/> (zero: let go) for up to
    /// <see cref="Horizon"/> or until the goal is reached, then for <see cref="RecoveryTime"/> more with the stick
    /// pointing home (the platform's middle), which is what the car will have to do next. Prices the result: seconds to
    /// the goal when it gets there, more otherwise, and <see cref="HazardCost"/> and up for leaving the ground or
    /// entering a ramp it must not, the sooner the dearer; a hazard only on the way home costs less. A line that only
    /// comes closer to an edge than the clearance it keeps costs extra by how deep it goes, less on the way home.
    /// </summary>
    public float RollOut(in DriveState state, in DriveModel model, GroundMap ground, Vector2 stick, DriveGoalKind goal, Vector2 target, int targetLane, bool pursue = false) =>
        RollOut(state, model, ground, stick, goal, target, targetLane, pursue, pursue ? PursuitHorizon : Horizon, float.MaxValue, out _);

    /// <summary>
    /// <see cref="RollOut(in DriveState, in DriveModel, GroundMap, Vector2, DriveGoalKind, Vector2, int, bool)"/> with
    /// the stick held for <paramref name="hold"/> seconds (0: home at once) instead of the usual horizon.
    /// </summary>
    public float RollOut(in DriveState state, in DriveModel model, GroundMap ground, Vector2 stick, DriveGoalKind goal, Vector2 target, int targetLane, bool pursue, float hold) =>
        RollOut(state, model, ground, stick, goal, target, targetLane, pursue, hold, float.MaxValue, out _);

    /// <summary>
    /// <see cref="RollOut(in DriveState, in DriveModel, GroundMap, Vector2, DriveGoalKind, Vector2, int, bool)"/>, but
    /// it gives up as soon as the price can no longer come in under <paramref name="beat"/> and then returns a value
    /// of at least <paramref name="beat"/>: a drive that reaches the goal costs no less than the seconds it took, and
    /// one that misses it or leaves the ground no less than <see cref="Unreached"/>.
    /// </summary>
    private float RollOut(in DriveState state, in DriveModel model, GroundMap ground, Vector2 stick, DriveGoalKind goal, Vector2 target, int targetLane, bool pursue, float hold, float beat, out float held, float skew = 0f)
    {
        if (skew != 0f && stick != Vector2.Zero)
        {
            stick = Rotate(stick, skew);
        }

        var sim = new DriveSim(state);
        var m = model;

        // A pickup's tier keeps the grip, so its share holds for the whole roll-out.
        var grip = model.Handling.GripShare(Step);
        var hand = new HandTurn(model.HandSpeed * Step);
        var homeGrip = model.Handling.GripShare(HomeStep);
        var homeHand = new HandTurn(model.HandSpeed * HomeStep);
        var lanes = CollectionsMarshal.AsSpan(_lanes);
        var obstacles = CollectionsMarshal.AsSpan(_obstacles);
        var holdSteps = (int)MathF.Round(hold / Step);
        held = holdSteps * Step;

        // The stick's own part at the physics step, the way home (a check that there is one) at twice it; the
        // time is counted in steps of each so that it comes out the same however the two are mixed.
        var total = MathF.Max(held, Horizon) + RecoveryTime;
        var fine = 0;
        var coarse = 0;
        var closest = float.MaxValue;
        var reachedAt = -1f;
        var launched = -1f;
        var bump = 0f;
        var holding = true;
        var endP = sim.Position;
        var endV = sim.Velocity;
        var endH = sim.Heading;
        var miss = 0f;
        var missKnown = false;
        var marginCost = 0f;
        var pickups = CollectionsMarshal.AsSpan(_pickups);
        if (pickups.Length > 64)
        {
            pickups = pickups[..64];
        }

        var taken = 0UL;
        var upgraded = false;
        var toTarget = goal == DriveGoalKind.Reach ? Vector2.Distance(sim.Position, target) : 0f;
        var speedNow = sim.Velocity.Length();
        var gain = beat < float.MaxValue && goal == DriveGoalKind.Reach ? SpeedGain(state, model) : -1f;

        // The farthest any ground check of a step looks from the car: its margin ahead, on the way home.
        var clearReach = MathF.Max(FallMargin, MathF.Max(_margin, EdgeMargin) + HomeMarginExtra) + 0.3f + ClearSlack;
        while (true)
        {
            var now = (fine * Step) + (coarse * HomeStep);
            if (now > total - 1e-4f)
            {
                break;
            }

            if (holding && (fine >= holdSteps || (reachedAt >= 0f && (fine + 1) * Step > reachedAt + ReachReaction)))
            {
                holding = false;
                held = fine * Step;
                endP = sim.Position;
                endV = sim.Velocity;
                endH = sim.Heading;
            }

            // The time at the end of this step.
            var t = holding ? ((fine + 1) * Step) + (coarse * HomeStep) : (fine * Step) + ((coarse + 1) * HomeStep);

            if (beat < float.MaxValue)
            {
                // The least this drive can still cost: reached, the seconds it took; still holding, the seconds
                // so far (or a miss); on the way home without the goal, a miss, and once nothing but the way home
                // can change (no knock still to come) the lowest of that miss's own price, the least that leaving
                // the ground on the way home costs and, where a launch may still come, a launch from here on.
                float least;
                if (reachedAt >= 0f)
                {
                    least = reachedAt;
                }
                else if (holding)
                {
                    // Only a boost taken or a launch can cost less than a miss.
                    least = goal == DriveGoalKind.Reach || (Ready && goal == DriveGoalKind.Ramp) ? MathF.Min(t, Unreached) : Unreached;
                    if (goal == DriveGoalKind.Reach && gain >= 0f && least < Unreached)
                    {
                        // Nor a boost too far to reach before the stick is let go, even at the most the car can
                        // gain each step: its speed up by the gain, each step's move at most the speed after it.
                        // Missed, it costs at least the miss with the car as near as it can still come and as
                        // fast, or leaving the ground on the way home.
                        var left = holdSteps - fine;
                        var reach = (left * Step * speedNow) + (gain * Step * Step * left * (left + 1) * 0.5f);
                        reach = (reach * 1.001f) + 0.001f;
                        if (toTarget - ReachRadius > reach)
                        {
                            var fastest = ((speedNow + (gain * Step * left)) * 1.001f) + 0.001f;
                            var nearest = MathF.Max(0f, MathF.Min(closest, toTarget - reach));
                            least = MathF.Min(bump + Unreached + (nearest / MathF.Max(6f, fastest)), HomeHazardCost);
                        }
                    }
                }
                else if (bump == 0f && t <= ObstacleTime)
                {
                    least = Unreached;
                }
                else
                {
                    if (!missKnown)
                    {
                        miss = MissCost(goal, endP, endV, endH, closest, bump, target, targetLane);
                        missKnown = true;
                    }

                    least = MathF.Min(miss, HomeHazardCost);
                    if (Ready && goal == DriveGoalKind.Ramp)
                    {
                        // A launch on the way home still counts, a miss's price on top of its seconds.
                        least = MathF.Min(least, t + Unreached);
                    }
                }

                least += marginCost;
                if (least >= beat)
                {
                    return least;
                }
            }

            var input = !holding ? GroundMap.SafeNormalize(Home - sim.Position) : pursue ? Skew(Pursuit(sim.Position, goal, target, targetLane), skew) : stick;
            if (holding)
            {
                sim.Advance(m, input, Step, grip, hand);
                fine++;
            }
            else
            {
                sim.Advance(m, input, HomeStep, homeGrip, homeHand);
                coarse++;
            }

            var p = sim.Position;
            var v = sim.Velocity;
            var h = sim.Heading;
            var speed = v.Length();
            speedNow = speed;
            var lead = speed > 0.5f ? v / speed : h;

            // Well inside the platform every ground check below passes, and is settled by one lookup.
            var clear = ground.IsClear(p, clearReach);
            // Off the ground for real: the car's middle past an edge. Closer to an edge than the margin is only a
            // worse line: the roll-out carries on to see whether the car gets away with it.
            var hazard = !clear && (!ground.HasGroundAround(p, FallMargin) || !ground.HasGround(p + (lead * (FallMargin + 0.3f))));
            if (!hazard && !clear)
            {
                var margin = holding ? _margin : _margin + HomeMarginExtra;
                if (!ground.HasGroundAround(p, margin) || !ground.HasGround(p + (lead * (margin + 0.3f))))
                {
                    // Priced by how deep into the margin the line goes, in thirds of it, not by how soon: a line
                    // that puts off the brush by heading for a far edge is no better for it.
                    var third = (margin - FallMargin) / 3f;
                    var depth = !ground.HasGroundAround(p, FallMargin + (2f * third)) ? (!ground.HasGroundAround(p, FallMargin + third) ? 3f : 2f) : 1f;
                    marginCost = MathF.Max(marginCost, (holding ? MarginCost : HomeMarginCost) * depth / 3f);
                }
            }

            if (!hazard)
            {
                for (var r = 0; r < lanes.Length; r++)
                {
                    ref readonly var lane = ref lanes[r];
                    if (!lane.InMouth(p, _mouthMargin))
                    {
                        continue;
                    }

                    var angle = MathF.Abs(GroundMap.SignedAngle(lane.Along, h));
                    if (Ready && goal == DriveGoalKind.Ramp && angle <= RampEntryAngle && lane.InMouth(p, -1f))
                    {
                        // Into a ramp with the tier, near its middle and heading up it: a launch. Any ramp of the
                        // platform will do, the chosen one or its neighbour; a reservation is only the opponents'.
                        launched = t + (angle > RampAlignedAngle ? 3f + ((angle - RampAlignedAngle) * 0.2f) : 0f);
                        break;
                    }

                    // Anything else in a ramp's mouth goes wrong: too early a half-force jump, too skewed a refusal,
                    // or too far off its middle a scrape along the ramp's side.
                    hazard = true;
                    break;
                }
            }

            if (!hazard && bump == 0f && t <= ObstacleTime)
            {
                for (var o = 0; o < obstacles.Length; o++)
                {
                    ref readonly var obstacle = ref obstacles[o];
                    var reach = obstacle.Radius + CarRadius;
                    if (Vector2.DistanceSquared(p, obstacle.Position + (obstacle.Velocity * t)) < reach * reach
                        && Vector2.DistanceSquared(state.Car.Position, obstacle.Position) >= reach * reach)
                    {
                        // A knock throws the car's line and heading out; better to go round, if going round is safe.
                        bump = BumpCost * (1f + Late(t, total));
                        break;
                    }
                }
            }

            if (hazard)
            {
                // Among bad plans the one that goes wrong later, nearer the middle, is the least bad.
                var late = Late(t, total);
                var cost = (holding ? HazardCost * (1f + late) : (HomeHazardCost * (1f + late)) + (reachedAt >= 0f ? reachedAt : Unreached))
                    + (Vector2.Distance(p, Home) * 0.5f);
                return cost + marginCost;
            }

            if (launched >= 0f)
            {
                return bump + marginCost + (holding ? launched : launched + Unreached);
            }

            if (holding && reachedAt < 0f && goal == DriveGoalKind.Reach)
            {
                var distance = Vector2.Distance(p, target);
                toTarget = distance;
                if (distance < ReachRadius)
                {
                    // Taking a boost kicks the car forward: the way home must allow for it.
                    reachedAt = t;
                    Kick(ref sim, ref m, model, ref upgraded);
                }

                closest = MathF.Min(closest, distance);
            }

            // Any other of the car's own boosts the line runs over kicks it too.
            for (var q = 0; q < pickups.Length; q++)
            {
                var bit = 1UL << q;
                if ((taken & bit) != 0 || Vector2.DistanceSquared(p, pickups[q]) >= ReachRadius * ReachRadius)
                {
                    continue;
                }

                taken |= bit;
                if (goal == DriveGoalKind.Reach && reachedAt >= 0f && Vector2.DistanceSquared(pickups[q], target) < 1e-4f)
                {
                    // The goal itself, kicked above.
                    continue;
                }

                Kick(ref sim, ref m, model, ref upgraded);
            }
        }

        if (reachedAt >= 0f)
        {
            return bump + marginCost + reachedAt;
        }

        return marginCost + MissCost(goal, endP, endV, endH, closest, bump, target, targetLane);
    }

    /// <summary>
    /// The most the car's speed can grow in a second on the ground, as the drive model steps it: its own push along
    /// its heading at full throttle or brake and a boost's kick, with either handling (the grip's sideways pull only
    /// ever takes sideways speed away, never more than there is); -1 when the model has nothing that bounds it (drag
    /// or tire friction that would push, a throttle beyond full).
    /// </summary>
    private static float SpeedGain(in DriveState state, in DriveModel model)
    {
        var controls = state.Car.Controls;
        if (MathF.Abs(controls.Throttle) > 1f || !Bounded(model.Handling) || (model.Upgrade is { } bounded && !Bounded(bounded)))
        {
            return -1f;
        }

        // The first step pushes with the strength the car already has.
        var gain = MathF.Max(Push(model.Handling), MathF.Abs(controls.Strength) + MathF.Abs(model.Handling.BrakeForce));
        if (model.Upgrade is { } upgrade)
        {
            gain = MathF.Max(gain, Push(upgrade));
        }

        return gain + MathF.Max(MathF.Abs(state.Car.BoostAcceleration), MathF.Abs(model.PickupBoost));

        static bool Bounded(in Handling handling) => handling.Drag >= 0f && handling.TireFriction >= 0f;

        // Full throttle either way, or the brake with the little strength under which it comes on.
        static float Push(in Handling handling) =>
            MathF.Max(MathF.Max(MathF.Abs(handling.ForwardAcceleration), MathF.Abs(handling.ReverseAcceleration)), CarDrive.IdleStrength + MathF.Abs(handling.BrakeForce));
    }

    /// <summary>
    /// A boost taken: the kick runs for a second from now (a new boost replaces a running one), and the first pickup
    /// that completes a tier changes the car's handling.
    /// </summary>
    private static void Kick(ref DriveSim sim, ref DriveModel m, in DriveModel model, ref bool upgraded)
    {
        sim.Motion.BoostAcceleration = model.PickupBoost;
        sim.Motion.BoostTimeLeft = model.PickupBoost > 0f ? 1f : 0f;
        if (!upgraded && model.Upgrade is { } upgrade)
        {
            // The pickup completes a tier: the car leaves it faster.
            m = m with { Handling = upgrade };
        }

        upgraded = true;
    }

    /// <summary>The price of a drive that held the stick without reaching the goal and got home safely.</summary>
    private float MissCost(DriveGoalKind goal, Vector2 endP, Vector2 endV, Vector2 endH, float closest, float bump, Vector2 target, int targetLane)
    {
        var end = endV.Length();
        switch (goal)
        {
            case DriveGoalKind.Reach:
            {
                var distance = MathF.Min(closest, Vector2.Distance(endP, target));
                var to = GroundMap.SafeNormalize(target - endP);
                var facing = to == Vector2.Zero ? 0f : MathF.Abs(GroundMap.SignedAngle(endH, to)) / 180f;
                return bump + Unreached + (distance / MathF.Max(6f, end)) + facing;
            }

            case DriveGoalKind.Ramp:
            {
                var lane = targetLane >= 0 && targetLane < _lanes.Count ? _lanes[targetLane] : default;
                var along = lane.Along;
                var offset = endP - lane.Approach;
                var lateral = MathF.Abs((offset.X * along.Y) - (offset.Y * along.X));
                var distance = Vector2.Distance(endP, target);
                var facing = along == Vector2.Zero ? 0f : MathF.Abs(GroundMap.SignedAngle(endH, along)) / 180f;
                return bump + Unreached + (distance / MathF.Max(6f, end)) + (lateral * 0.15f) + (facing * 1.5f);
            }

            default:
                return bump + Unreached + (end < 3f ? 1f : 0f);
        }
    }

    private static Vector2 Skew(Vector2 stick, float degrees) => degrees == 0f || stick == Vector2.Zero ? stick : Rotate(stick, degrees);

    /// <summary>The share of the roll-out still to come at <paramref name="t"/> seconds of <paramref name="total"/>.</summary>
    private static float Late(float t, float total) => (total - t) / total;

    /// <summary>The chasing stick from <paramref name="position"/>: at the goal, or for a ramp onto its lane and up it.</summary>
    private Vector2 Pursuit(Vector2 position, DriveGoalKind goal, Vector2 target, int targetLane)
    {
        if (goal == DriveGoalKind.Ramp && targetLane >= 0 && targetLane < _lanes.Count)
        {
            var lane = _lanes[targetLane];
            var along = lane.Along;
            var ahead = Vector2.Dot(position - lane.Approach, along);
            if (ahead > -LaneLookAhead)
            {
                return GroundMap.SafeNormalize(lane.Approach + (along * (ahead + LaneLookAhead)) - position);
            }
        }

        return GroundMap.SafeNormalize(target - position);
    }

    /// <summary>
    /// Where the model puts the car after <paramref name="seconds"/> with the stick held at <paramref name="stick"/>
    /// (zero: let go), stepped at the physics step length <paramref name="step"/> as the car is.
    /// </summary>
    public static DriveMotion Predict(in DriveState state, in DriveModel model, Vector2 stick, float seconds, float step)
    {
        var sim = new DriveSim(state);
        var grip = model.Handling.GripShare(step);
        var hand = new HandTurn(model.HandSpeed * step);
        var steps = (int)MathF.Round(seconds / step);
        for (var k = 0; k < steps; k++)
        {
            sim.Advance(model, stick, step, grip, hand);
        }

        return sim.Motion;
    }

    /// <summary><paramref name="v"/> turned by <paramref name="degrees"/>, positive to the right (clockwise seen from above).</summary>
    public static Vector2 Rotate(Vector2 v, float degrees) => CarDrive.Rotate(v, degrees);
}

/// <summary>
/// The planner's car on the ground, advanced a step at a time by the car's own drive model
/// (<see cref="CarDrive.Step(ref DriveMotion, Vector2, in Handling, float, float)"/>), with the player's hand in front
/// of it: the stick swings round to a new direction at the model's hand speed.
/// </summary>
public struct DriveSim
{
    /// <summary>The car.</summary>
    public DriveMotion Motion;

    /// <summary>The world direction the stick is held at (zero: not touched).</summary>
    public Vector2 Stick;

    /// <summary>Starts from <paramref name="state"/>.</summary>
    public DriveSim(in DriveState state)
    {
        Motion = state.Car;
        var heading = GroundMap.SafeNormalize(Motion.Heading);
        Motion.Heading = heading == Vector2.Zero ? Vector2.UnitY : heading;
        Stick = state.Stick;
    }

    /// <summary>Position (x, z).</summary>
    public readonly Vector2 Position => Motion.Position;

    /// <summary>Velocity (x, z), units per second.</summary>
    public readonly Vector2 Velocity => Motion.Velocity;

    /// <summary>Unit heading (x, z).</summary>
    public readonly Vector2 Heading => Motion.Heading;

    /// <summary>Unit <paramref name="from"/> turned towards unit <paramref name="to"/> by at most <paramref name="degrees"/>, the short way round.</summary>
    public static Vector2 TurnTowards(Vector2 from, Vector2 to, float degrees)
    {
        // Already there (the usual case while a stick is held): the angle would come out zero.
        if (from == to || from == Vector2.Zero || to == Vector2.Zero)
        {
            return to;
        }

        var angle = MathF.Atan2((from.X * to.Y) - (from.Y * to.X), Vector2.Dot(from, to)) * (180f / MathF.PI);
        if (MathF.Abs(angle) <= degrees || degrees <= 0f)
        {
            return to;
        }

        // Atan2 above measures anticlockwise in (x, y); Rotate turns clockwise.
        return CarDrive.Rotate(from, -MathF.Sign(angle) * degrees);
    }

    /// <summary>
    /// <see cref="TurnTowards"/>, except that when <paramref name="to"/> is more than a right angle round, the turn
    /// goes the way the short way to <paramref name="way"/> goes, even if that is the long way to <paramref name="to"/>:
    /// a thumb aiming a few degrees off a planned direction half a turn away still swings the way the plan swung.
    /// </summary>
    public static Vector2 TurnTowardsVia(Vector2 from, Vector2 to, Vector2 way, float degrees)
    {
        if (from == to || from == Vector2.Zero || to == Vector2.Zero || way == Vector2.Zero || degrees <= 0f)
        {
            return TurnTowards(from, to, degrees);
        }

        var angle = MathF.Atan2((from.X * to.Y) - (from.Y * to.X), Vector2.Dot(from, to)) * (180f / MathF.PI);
        var wayAngle = MathF.Atan2((from.X * way.Y) - (from.Y * way.X), Vector2.Dot(from, way));
        if (MathF.Abs(angle) > 90f && wayAngle != 0f && MathF.Sign(wayAngle) != MathF.Sign(angle))
        {
            angle -= MathF.Sign(angle) * 360f;
        }

        if (MathF.Abs(angle) <= degrees)
        {
            return to;
        }

        // Atan2 above measures anticlockwise in (x, y); Rotate turns clockwise.
        return CarDrive.Rotate(from, -MathF.Sign(angle) * degrees);
    }

    /// <summary>
    /// One step of <paramref name="dt"/> seconds with the hand moving the stick towards the world direction
    /// <paramref name="input"/> (zero: let go) by <paramref name="hand"/>'s swing: the car's drive model with
    /// <paramref name="gripShare"/>, the <see cref="Handling.GripShare"/> of <paramref name="dt"/>.
    /// </summary>
    public void Advance(in DriveModel model, Vector2 input, float dt, float gripShare, in HandTurn hand)
    {
        Stick = input == Vector2.Zero ? Vector2.Zero : model.HandSpeed > 0f ? hand.Towards(Stick, input) : input;
        CarDrive.Step(ref Motion, Stick, model.Handling, dt, gripShare);
    }
}

/// <summary>
/// <see cref="DriveSim.TurnTowards"/> for one fixed swing per step, with the same answers: when the angle between
/// the two directions is plainly inside or outside the swing, a cosine settles it without the arc tangent, and only
/// angles within a twentieth of a degree of the swing are measured as <see cref="DriveSim.TurnTowards"/> measures them.
/// </summary>
public readonly struct HandTurn
{
    // How far from the swing, degrees, an angle must be for the cosine to decide; rounding is far smaller.
    private const double Clearance = 0.05;

    private readonly float _degrees;
    private readonly float _cosInside;
    private readonly float _cosOutside;

    /// <summary>A swing of <paramref name="degrees"/> per step.</summary>
    public HandTurn(float degrees)
    {
        _degrees = degrees;
        if (degrees >= 1f && degrees <= 179f)
        {
            _cosInside = (float)Math.Cos((degrees - Clearance) * Math.PI / 180.0);
            _cosOutside = (float)Math.Cos((degrees + Clearance) * Math.PI / 180.0);
        }
        else
        {
            // Never decided by the cosine.
            _cosInside = 2f;
            _cosOutside = -2f;
        }
    }

    /// <summary>What <see cref="DriveSim.TurnTowards"/> gives for <paramref name="from"/>, <paramref name="to"/> and this swing.</summary>
    public Vector2 Towards(Vector2 from, Vector2 to)
    {
        if (from == to || from == Vector2.Zero || to == Vector2.Zero)
        {
            return to;
        }

        var cross = (from.X * to.Y) - (from.Y * to.X);
        var dot = Vector2.Dot(from, to);
        if (cross != 0f)
        {
            var cos = dot / MathF.Sqrt((cross * cross) + (dot * dot));
            if (cos > _cosInside)
            {
                return to;
            }

            if (cos < _cosOutside)
            {
                // The arc tangent's sign is the cross product's.
                return CarDrive.Rotate(from, -MathF.Sign(cross) * _degrees);
            }
        }

        return DriveSim.TurnTowards(from, to, _degrees);
    }
}

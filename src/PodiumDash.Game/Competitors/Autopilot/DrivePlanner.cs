using System.Numerics;

namespace PodiumDash.Game.Competitors.Autopilot;

/// <summary>How a car drives, as the planner models it (flat, on the ground, in units and seconds).</summary>
public readonly record struct DriveModel(
    float ForwardAcceleration,
    float MaxSpeed,
    float TurnStrength,
    float BrakeAcceleration,
    float LateralGrip,
    float LateralGripTime,
    float Drag,
    float PickupBoost = 0f);

/// <summary>The car's state at the start of a plan: position, velocity and heading on the ground plane (x, z), throttle and steering.</summary>
/// <remarks>A running speed boost pushes forward with <see cref="BoostAcceleration"/> for <see cref="BoostTimeLeft"/> seconds more.</remarks>
public readonly record struct DriveState(Vector2 Position, Vector2 Velocity, Vector2 Heading, float Throttle, float Steering, float BoostAcceleration = 0f, float BoostTimeLeft = 0f);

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

/// <summary>A ramp's lane as the planner sees it: from the approach point to the lip, and its half-width.</summary>
public readonly record struct RampLane(Vector2 Approach, Vector2 Lip, float HalfWidth)
{
    /// <summary>Unit direction up the ramp.</summary>
    public Vector2 Along => GroundMap.SafeNormalize(Lip - Approach);

    /// <summary>Flat distance from the approach point to the lip.</summary>
    public float Length => Vector2.Distance(Approach, Lip);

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
/// a second and a half with the stick held there (or let go), throws out the ones that leave the ground or enter a
/// ramp too early, and keeps the one that gets to the goal soonest or ends closest to it. The stick is a world
/// direction, so holding it makes the car swing round to face it, which is how a player drags.
/// </summary>
public sealed class DrivePlanner
{
    /// <summary>Seconds each candidate is rolled forward.</summary>
    public const float Horizon = 1.2f;

    /// <summary>Seconds of the way home rolled after each candidate.</summary>
    public const float RecoveryTime = 1.0f;

    /// <summary>Step of the roll-out, seconds.</summary>
    public const float Step = 0.05f;

    private const float HazardCost = 1000f;
    private const float Unreached = 10f;
    private const float ReachRadius = 1.1f;

    // Offsets of the candidate stick directions from the car's heading, degrees; the direct line to the goal is
    // tried as well, and so is letting go.
    private static readonly float[] Offsets = [0f, 12f, -12f, 25f, -25f, 45f, -45f, 70f, -70f, 95f, -95f, 125f, -125f, 160f, -160f];

    private const float MinimumMargin = 0.35f;

    private readonly List<RampLane> _lanes = new(4);
    private float _margin = 1.1f;
    private float _mouthMargin = 0.9f;

    /// <summary>The ramps whose mouths count: as hazards before the car is ready, as the goal after.</summary>
    public List<RampLane> Lanes => _lanes;

    /// <summary>Whether the car has the platform's tier (a ramp then launches it at full force).</summary>
    public bool Ready { get; set; }

    /// <summary>The platform's middle, where the car heads after each candidate to see whether it can still get back.</summary>
    public Vector2 Home { get; set; }

    /// <summary>Ground clearance the car keeps from an edge, units.</summary>
    public float EdgeMargin { get; set; } = 1.1f;

    /// <summary>Largest heading error, degrees, at which the planner lets the car into a ramp's mouth.</summary>
    public float RampEntryAngle { get; set; } = 35f;

    /// <summary>
    /// Largest heading error, degrees, the planner aims to launch with: the car keeps its yaw through the flight, and
    /// a car that lands skewed slides towards an edge as its tires bite.
    /// </summary>
    public float RampAlignedAngle { get; set; } = 10f;

    /// <summary>Cost of the last choice (for tests and tuning).</summary>
    public float LastCost { get; private set; }

    /// <summary>Whether the last choice lets go of the stick.</summary>
    public bool LastReleased { get; private set; }

    /// <summary>
    /// The world stick direction (x, z) to hold, or <see cref="Vector2.Zero"/> to let go. <paramref name="target"/>
    /// is the point to reach (a boost, or a point on the lane for <see cref="DriveGoalKind.Ramp"/>);
    /// <paramref name="targetLane"/> the ramp to enter, for that goal.
    /// </summary>
    public Vector2 Choose(in DriveState state, in DriveModel model, GroundMap ground, DriveGoalKind goal, Vector2 target, int targetLane)
    {
        ArgumentNullException.ThrowIfNull(ground);
        var heading = GroundMap.SafeNormalize(state.Heading);
        if (heading == Vector2.Zero)
        {
            heading = Vector2.UnitY;
        }

        // A car that is already closer to an edge or a ramp's mouth than the planner likes must still choose well:
        // it then plans with the least clearance that still keeps it on the ground and out of the ramp.
        _margin = ground.HasGroundAround(state.Position, EdgeMargin) ? EdgeMargin : MinimumMargin;
        _mouthMargin = 0.9f;
        for (var r = 0; r < _lanes.Count; r++)
        {
            if (_lanes[r].InMouth(state.Position, _mouthMargin))
            {
                _mouthMargin = -0.6f;
            }
        }

        var bestCost = float.MaxValue;
        var best = heading;
        var released = false;
        var direct = GroundMap.SafeNormalize(target - state.Position);
        for (var i = 0; i <= Offsets.Length + 1; i++)
        {
            Vector2 stick;
            if (i < Offsets.Length)
            {
                stick = Rotate(heading, Offsets[i]);
            }
            else if (i == Offsets.Length)
            {
                if (direct == Vector2.Zero || goal == DriveGoalKind.Roam)
                {
                    continue;
                }

                stick = direct;
            }
            else
            {
                stick = Vector2.Zero;
            }

            var cost = RollOut(state, model, ground, stick, goal, target, targetLane);

            // Small preferences that break ties the way a player would: keep the stick near where it is.
            cost += i < Offsets.Length ? MathF.Abs(Offsets[i]) * 0.0004f : 0f;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = stick;
                released = stick == Vector2.Zero;
            }
        }

        LastCost = bestCost;
        LastReleased = released;
        return best;
    }

    /// <summary>
    /// Rolls the model forward with the stick held at <paramref name="stick"/> (zero: let go) for up to
    /// <see cref="Horizon"/> or until the goal is reached, then for <see cref="RecoveryTime"/> more with the stick
    /// pointing home (the platform's middle), which is what the car will have to do next. Prices the result: seconds to
    /// the goal when it gets there, more otherwise, and <see cref="HazardCost"/> and up for leaving the ground or
    /// entering a ramp it must not, the sooner the dearer; a hazard only on the way home costs less.
    /// </summary>
    public float RollOut(in DriveState state, in DriveModel model, GroundMap ground, Vector2 stick, DriveGoalKind goal, Vector2 target, int targetLane)
    {
        var p = state.Position;
        var v = state.Velocity;
        var h = GroundMap.SafeNormalize(state.Heading);
        var throttle = state.Throttle;
        var steering = state.Steering;
        var blend = MathF.Min(1f, Step * 5f);
        var grip = 1f - MathF.Exp(-Step / MathF.Max(Step, model.LateralGripTime));
        var released = 0f;
        var boost = state.BoostAcceleration;
        var boostLeft = state.BoostTimeLeft;
        var holdSteps = (int)(Horizon / Step);
        var steps = holdSteps + (int)(RecoveryTime / Step);
        var closest = float.MaxValue;
        var reachedAt = -1f;
        var launched = -1f;
        var holding = true;
        var endP = p;
        var endV = v;
        var endH = h;
        for (var k = 1; k <= steps; k++)
        {
            if (holding && (k > holdSteps || reachedAt >= 0f))
            {
                holding = false;
                endP = p;
                endV = v;
                endH = h;
            }

            var input = holding ? stick : GroundMap.SafeNormalize(Home - p);
            var wanted = input == Vector2.Zero ? 0f : 1f;
            var right = new Vector2(h.Y, -h.X);
            var side = Vector2.Dot(input, right);
            var steerIn = MathF.Abs(side) < 0.2f ? 0f : side;
            throttle += (wanted - throttle) * blend;
            steering += (steerIn - steering) * blend;
            h = Rotate(h, steering * throttle * model.TurnStrength * Step);
            right = new Vector2(h.Y, -h.X);

            var forwardSpeed = Vector2.Dot(v, h);
            if (forwardSpeed <= model.MaxSpeed)
            {
                v += h * (model.ForwardAcceleration * throttle * Step);
            }

            if (boostLeft > 0f)
            {
                v += h * (boost * MathF.Min(Step, boostLeft));
                boostLeft -= Step;
            }

            if (wanted == 0f)
            {
                released += Step;
                if (released > 0.9f && MathF.Abs(forwardSpeed) > 0.1f)
                {
                    v -= h * (MathF.Sign(forwardSpeed) * MathF.Min(MathF.Abs(forwardSpeed), model.BrakeAcceleration * Step));
                }
            }
            else
            {
                released = 0f;
            }

            v *= 1f - (model.Drag * Step);
            var sideways = Vector2.Dot(v, right);
            var correction = Math.Clamp(-sideways * grip / Step, -model.LateralGrip, model.LateralGrip);
            v += right * (correction * Step);
            p += v * Step;

            var late = (float)(steps - k) / steps;
            var speed = v.Length();
            var lead = speed > 0.5f ? v / speed : h;
            var hazard = !ground.HasGroundAround(p, _margin) || !ground.HasGround(p + (lead * (_margin + 0.3f)));
            if (!hazard)
            {
                for (var r = 0; r < _lanes.Count; r++)
                {
                    var lane = _lanes[r];
                    if (!lane.InMouth(p, _mouthMargin))
                    {
                        continue;
                    }

                    var angle = MathF.Abs(GroundMap.SignedAngle(lane.Along, h));
                    if (Ready && angle <= RampEntryAngle && lane.InMouth(p, -0.4f))
                    {
                        // Into a ramp with the tier and heading up it: a launch. The goal ramp is best, another one
                        // will do.
                        launched = (k * Step) + (goal == DriveGoalKind.Ramp && r == targetLane ? 0f : 2f)
                            + (angle > RampAlignedAngle ? 3f + ((angle - RampAlignedAngle) * 0.2f) : 0f);
                        break;
                    }

                    if (!Ready || angle > RampEntryAngle)
                    {
                        hazard = true;
                        break;
                    }
                }
            }

            if (hazard)
            {
                // Among bad plans the one that goes wrong later, nearer the middle, is the least bad.
                var cost = (holding ? HazardCost * (1f + late) : (HazardCost * 0.3f * (1f + late)) + (reachedAt >= 0f ? reachedAt : Unreached))
                    + (Vector2.Distance(p, Home) * 0.5f);
                return cost;
            }

            if (launched >= 0f)
            {
                return holding ? launched : launched + Unreached;
            }

            if (holding && goal == DriveGoalKind.Reach)
            {
                var distance = Vector2.Distance(p, target);
                if (distance < ReachRadius)
                {
                    // Taking a boost kicks the car forward: the way home must allow for it.
                    reachedAt = k * Step;
                    boost = model.PickupBoost;
                    boostLeft = model.PickupBoost > 0f ? 1f : 0f;
                }

                closest = MathF.Min(closest, distance);
            }
        }

        if (reachedAt >= 0f)
        {
            return reachedAt;
        }

        var end = endV.Length();
        switch (goal)
        {
            case DriveGoalKind.Reach:
            {
                var distance = MathF.Min(closest, Vector2.Distance(endP, target));
                var to = GroundMap.SafeNormalize(target - endP);
                var facing = to == Vector2.Zero ? 0f : MathF.Abs(GroundMap.SignedAngle(endH, to)) / 180f;
                return Unreached + (distance / MathF.Max(6f, end)) + facing;
            }

            case DriveGoalKind.Ramp:
            {
                var lane = targetLane >= 0 && targetLane < _lanes.Count ? _lanes[targetLane] : default;
                var along = lane.Along;
                var offset = endP - lane.Approach;
                var lateral = MathF.Abs((offset.X * along.Y) - (offset.Y * along.X));
                var distance = Vector2.Distance(endP, target);
                var facing = along == Vector2.Zero ? 0f : MathF.Abs(GroundMap.SignedAngle(endH, along)) / 180f;
                return Unreached + (distance / MathF.Max(6f, end)) + (lateral * 0.15f) + (facing * 1.5f);
            }

            default:
                return Unreached + (end < 3f ? 1f : 0f);
        }
    }

    /// <summary><paramref name="v"/> turned by <paramref name="degrees"/>, positive to the right (clockwise seen from above).</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        var right = new Vector2(v.Y, -v.X);
        return (v * cos) + (right * sin);
    }
}

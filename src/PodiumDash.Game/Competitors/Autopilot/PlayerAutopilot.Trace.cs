/*
 * Turns the car's state into one line of text per TraceFrame call and decides when the lines
 * gathered so far are dumped. A call checks for elimination first, then for a long stay on one
 * platform, then for standing still, and only then measures the nearest body and records its line,
 * so a dump ends with the previous call's line. The timers and the last contact live in fields
 * because they span calls. Each dump gets RampsText in its heading and TraceMark as the callback
 * that labels map points. Both read the planner and ground map the autopilot itself uses, and
 * ground lookups here can probe new cells.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Timing;
using PodiumDash.Game.Car;

namespace PodiumDash.Game.Competitors.Autopilot;

/// <summary>
/// The autopilot's developer trace (see <see cref="AutopilotTrace"/>): with PODIUMDASH_AUTOPILOT_TRACE set it records
/// every frame and prints the last seconds, with a map of the ground, when the car falls or stays on one platform
/// for long. Off, <see cref="TraceFrame"/> is never called.
/// </summary>
public sealed partial class PlayerAutopilot
{
    private AutopilotTrace? _trace;
    /// <summary>
    /// Starts in the past so that, before any contact, the printed age is at least ten seconds.
    /// </summary>
    private float _lastContactAt = -10f;
    private object? _tracePlatform;
    private float _tracePlatformSince;
    /// <summary>
    /// Where the current standstill began. It moves only once the car is over 1 unit away, so
    /// creeping or circling inside that radius still counts as stuck.
    /// </summary>
    private Vector3 _traceStill;
    private float _traceClosingOwn;
    private float _traceClosingOther;
    private float _traceStillSince;
    private string _lastContact = "";

    /// <summary>
    /// The first lane that matches decides the mark, and within a lane the approach point wins over
    /// the lip and the lip over the mouth. In the mouth, 'm' has ground beneath it and 'x' has
    /// none.
    /// </summary>
    private char TraceMark(Vector2 point)
    {
        var lanes = _planner.Lanes;
        for (var i = 0; i < lanes.Count; i++)
        {
            if (Vector2.Distance(point, lanes[i].Approach) < 0.3f)
            {
                return 'A';
            }

            if (Vector2.Distance(point, lanes[i].Lip) < 0.3f)
            {
                return 'L';
            }

            if (lanes[i].InMouth(point, 0f))
            {
                return _ground.HasGround(point) ? 'm' : 'x';
            }
        }

        return ' ';
    }

    private string RampsText()
    {
        var text = "";
        for (var i = 0; i < _knownRamps.Count; i++)
        {
            var r = _knownRamps[i];
            text += " ramp" + i + ": path=" + AutopilotTrace.V(GroundMap.Flat(r.JumpPathPoint.Position)) + " start=" + AutopilotTrace.V(GroundMap.Flat(r.JumpStartPoint.Position)) + " fwd=" + AutopilotTrace.V(GroundMap.Flat(r.JumpStartPoint.Forward));
        }

        return text + " home=" + AutopilotTrace.V(_planner.Home);
    }

    private void TraceFrame(PlayerController player, CarController car)
    {
        _trace ??= new AutopilotTrace();
        var now = GameTime.Time;
        if (player.Eliminated)
        {
            // The ramp number is the index RampsText prints, or -1 without a target or when the
            // target is not in the list.
            _trace.Dump("fall t=" + AutopilotTrace.F(now) + " contact=" + _lastContact + "@" + AutopilotTrace.F(now - _lastContactAt) + "s ago ramp=" + (_rampTarget is null ? -1 : _knownRamps.IndexOf(_rampTarget)) + RampsText(), _ground, TraceMark);
            return;
        }

        if (!ReferenceEquals(player.CurrentPlatform, _tracePlatform))
        {
            _tracePlatform = player.CurrentPlatform;
            _tracePlatformSince = now;
        }
        else if (now - _tracePlatformSince > 40f && player.IsRaceActive)
        {
            _trace.Dump("long stay t=" + AutopilotTrace.F(now) + RampsText(), _ground, TraceMark);
            // Restarting the timer spaces the reports over 40 seconds apart while the car stays.
            _tracePlatformSince = now;
        }

        var m = car.Motion;
        var p = car.Transform.Position;
        if (!player.IsRaceActive || player.State == State.Jumping || Vector3.Distance(p, _traceStill) > 1f)
        {
            _traceStill = p;
            _traceStillSince = now;
        }
        else if (now - _traceStillSince > 5f)
        {
            _trace.Dump("stuck t=" + AutopilotTrace.F(now) + " for " + AutopilotTrace.F(now - _traceStillSince) + "s" + RampsText(), _ground, TraceMark);
            // Only the timer restarts, not the position, so a car that stays put is reported again
            // after another 5 seconds, and that report counts from this one.
            _traceStillSince = now;
        }

        // 99 means nobody was found; the record then prints zero closing speeds instead of the
        // values left from an earlier call.
        var nearest = 99f;
        var nearestName = "";
        _nearby.Clear();
        PhysicsWorld.Current.OverlapSphere(p, 6f, _nearby, (1 << RaceLayers.CarLayer) | (1 << RaceLayers.WreckingBallLayer), QueryTriggers.Ignore);
        for (var i = 0; i < _nearby.Count; i++)
        {
            var body = _nearby[i].AttachedBody;
            if (body is null || ReferenceEquals(body, car.Rigidbody))
            {
                continue;
            }

            var d = Vector2.Distance(GroundMap.Flat(body.Position), m.Position);
            if (d < nearest)
            {
                nearest = d;
                var toOther = GroundMap.SafeNormalize(GroundMap.Flat(body.Position) - m.Position);
                _traceClosingOwn = Vector2.Dot(m.Velocity, toOther);
                // Negated so that positive means approaching, as for the car's own speed. With the
                // other body along +x, own velocity (3, 0) and its velocity (-2, 0) give 3 and 2,
                // closing at 5.
                _traceClosingOther = -Vector2.Dot(GroundMap.Flat(body.Velocity), toOther);
                nearestName = _nearby[i].SceneObject.Layer == RaceLayers.WreckingBallLayer ? "ball" : body.GetComponent<CarController>()?.Owner?.ColorType.ToString() ?? "?";
            }
        }

        _nearby.Clear();
        // Contact is judged by flat distance between positions, not by a collision, and the time
        // is renewed on each call within range.
        if (nearest < 2.2f)
        {
            _lastContactAt = now;
            _lastContact = nearestName;
        }

        // Drags of 0.01 or shorter count as no stick, which also keeps Normalize from dividing by
        // zero.
        var stick = _pressing && (_hand - _anchor).LengthSquared() > 1e-4f ? Vector2.Normalize(_hand - _anchor) : Vector2.Zero;
        var aim = GroundMap.Flat(AimPoint);
        _trace.Record(
            "t=" + AutopilotTrace.F(now) + " st=" + player.State + " goal=" + Goal + " p=(" + AutopilotTrace.F(p.X) + "," + AutopilotTrace.F(p.Y) + "," + AutopilotTrace.F(p.Z) + ")"
            + " v=" + AutopilotTrace.V(m.Velocity) + " |v|=" + AutopilotTrace.F(m.Velocity.Length()) + " h=" + AutopilotTrace.V(m.Heading)
            + " stick=" + AutopilotTrace.V(stick) + " plan=" + AutopilotTrace.V(GroundMap.Flat(PlannedStick)) + " aim=" + AutopilotTrace.V(aim)
            + " dAim=" + AutopilotTrace.F(Vector2.Distance(aim, m.Position)) + " boost=" + AutopilotTrace.F(m.BoostAcceleration)
            + " tier=" + car.CurrentUpgradeLevel + " cost=" + AutopilotTrace.F(_planner.LastCost) + " near=" + AutopilotTrace.F(nearest) + nearestName + " close=" + AutopilotTrace.F(nearest < 99f ? _traceClosingOwn : 0f) + "/" + AutopilotTrace.F(nearest < 99f ? _traceClosingOther : 0f)
            + " grounded=" + (car.IsGrounded ? 1 : 0) + " gnd=" + (_ground.HasGroundAround(m.Position, 1.3f) ? "ok" : _ground.HasGround(m.Position) ? "edge" : "OFF")
            + " contact=" + AutopilotTrace.F(now - _lastContactAt) + _lastContact, m.Position);
    }
}

using System.Numerics;

namespace PodiumDash.Game.Track.Trajectories;

/// <summary>How a swept flight ended.</summary>
public enum SweepOutcome
{
    /// <summary>The body came down onto a box's top face.</summary>
    Landed = 0,

    /// <summary>The body ran into a box's side.</summary>
    HitSide = 1,

    /// <summary>The body came up against a box's underside.</summary>
    HitBottom = 2,

    /// <summary>The body dropped below the kill height without touching anything.</summary>
    FellBelow = 3,
}

/// <summary>The end of a swept flight: the outcome, the box touched (−1 for none), the time and where the root was.</summary>
public readonly record struct SweepResult(SweepOutcome Outcome, int BoxIndex, float Time, Vector3 RootPosition)
{
    /// <summary>True when the flight ended on a top face.</summary>
    public bool Landed => Outcome == SweepOutcome.Landed;
}

/// <summary>
/// The box a flying body fills, given as the corners of its world-axis box relative to the body's root.
/// </summary>
public readonly record struct SweepBody(Vector3 Min, Vector3 Max)
{
    /// <summary>
    /// A car of the given size whose root is the centre of its ground contact, covering both its level pose and the
    /// pose pitched nose-up by <paramref name="pitchDegrees"/> (a ramp turns the car to the launch pitch and it keeps
    /// that attitude in the air).
    /// </summary>
    public static SweepBody ForCar(float width, float height, float length, float pitchDegrees)
    {
        var pitch = pitchDegrees * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(pitch);
        var min = new Vector3(-width * 0.5f, 0f, -length * 0.5f);
        var max = new Vector3(width * 0.5f, height, length * 0.5f);
        foreach (var y in (ReadOnlySpan<float>)[0f, height])
        {
            foreach (var z in (ReadOnlySpan<float>)[-length * 0.5f, length * 0.5f])
            {
                // Nose up: forward (+z) tilts towards +y.
                var pitchedY = (y * cos) + (z * sin);
                var pitchedZ = (z * cos) - (y * sin);
                min = Vector3.Min(min, new Vector3(min.X, pitchedY, pitchedZ));
                max = Vector3.Max(max, new Vector3(max.X, pitchedY, pitchedZ));
            }
        }

        return new SweepBody(min, max);
    }
}

/// <summary>
/// Exact sweep of a body's world-axis box along a ballistic flight against the world-axis boxes of track pieces: the
/// first contact, and on which face, or the moment the root drops below the kill height. Boxes the body already
/// overlaps at launch are passed through until it has left them.
/// </summary>
public static class BallisticSweep
{
    private const float LaunchClearance = 1e-4f;

    /// <summary>
    /// Flies a body from <paramref name="start"/> at <paramref name="velocity"/> under <paramref name="gravityY"/>
    /// (negative) and returns the first contact with <paramref name="boxes"/>, or <see cref="SweepOutcome.FellBelow"/>
    /// when its root reaches <paramref name="killHeight"/> first. <paramref name="skip"/>, when given, leaves boxes
    /// out by index.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Gravity does not pull down.</exception>
    public static SweepResult Fly(
        Vector3 start,
        Vector3 velocity,
        float gravityY,
        SweepBody body,
        IReadOnlyList<TrackBox> boxes,
        float killHeight,
        Func<int, bool>? skip = null)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        if (!(gravityY < 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(gravityY), gravityY, "Gravity must pull down.");
        }

        var killTime = Ballistics.TimeToHeight(start.Y, velocity.Y, gravityY, killHeight);
        if (float.IsNaN(killTime))
        {
            killTime = 0f;
        }

        var best = new SweepResult(SweepOutcome.FellBelow, -1, killTime, Ballistics.PositionAt(start, velocity, gravityY, killTime));
        for (var i = 0; i < boxes.Count; i++)
        {
            if (skip is not null && skip(i))
            {
                continue;
            }

            if (FirstContact(start, velocity, gravityY, body, boxes[i], out var time, out var outcome) && time < best.Time)
            {
                best = new SweepResult(outcome, i, time, Ballistics.PositionAt(start, velocity, gravityY, time));
            }
        }

        return best;
    }

    /// <summary>The first time after launch at which the body's box touches <paramref name="box"/>'s world-axis box.</summary>
    internal static bool FirstContact(
        Vector3 start, Vector3 velocity, float gravityY, SweepBody body, in TrackBox box, out float time, out SweepOutcome outcome)
    {
        time = float.PositiveInfinity;
        outcome = SweepOutcome.FellBelow;

        // Where the root may be for the two boxes to overlap.
        var lo = box.Min - body.Max;
        var hi = box.Max - body.Min;
        if (!Linear(start.X, velocity.X, lo.X, hi.X, out var x) || !Linear(start.Z, velocity.Z, lo.Z, hi.Z, out var z))
        {
            return false;
        }

        // Height: above the low bound on [s1, s2]; below the high bound outside (t1, t2).
        var a = 0.5f * gravityY;
        if (!Ballistics.Roots(a, velocity.Y, start.Y - lo.Y, out var s1, out var s2))
        {
            return false;
        }

        Span<Interval> heights = stackalloc Interval[2];
        var pieces = 0;
        if (Ballistics.Roots(a, velocity.Y, start.Y - hi.Y, out var t1, out var t2))
        {
            heights[pieces++] = new Interval(s1, t1, SweepOutcome.HitBottom);
            heights[pieces++] = new Interval(t2, s2, SweepOutcome.Landed);
        }
        else
        {
            heights[pieces++] = new Interval(s1, s2, SweepOutcome.HitBottom);
        }

        for (var p = 0; p < pieces; p++)
        {
            var h = heights[p];
            var enter = MathF.Max(h.Start, MathF.Max(x.Start, z.Start));
            var leave = MathF.Min(h.End, MathF.Min(x.End, z.End));
            if (enter > leave || enter <= LaunchClearance || enter >= time)
            {
                continue;
            }

            time = enter;
            outcome = enter == h.Start ? h.Face : SweepOutcome.HitSide;
        }

        return !float.IsPositiveInfinity(time);
    }

    private static bool Linear(float start, float velocity, float lo, float hi, out Interval interval)
    {
        if (MathF.Abs(velocity) < 1e-9f)
        {
            interval = new Interval(float.NegativeInfinity, float.PositiveInfinity, SweepOutcome.HitSide);
            return start >= lo && start <= hi;
        }

        var a = (lo - start) / velocity;
        var b = (hi - start) / velocity;
        interval = new Interval(MathF.Min(a, b), MathF.Max(a, b), SweepOutcome.HitSide);
        return true;
    }

    private readonly record struct Interval(float Start, float End, SweepOutcome Face);
}

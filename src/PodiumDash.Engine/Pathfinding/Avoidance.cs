using System.Numerics;

namespace PodiumDash.Engine.Pathfinding;

/// <summary>
/// Reciprocal collision avoidance in the ground plane (optimal reciprocal velocity obstacles): each neighbour
/// forbids a half-plane of velocities that would bring the two within their combined radius inside the time horizon,
/// each agent taking half of the correction (all of it against an obstacle that does not avoid back); a small linear
/// program then picks the allowed velocity nearest to the preferred one. Vectors are (x, z) in a <see cref="Vector2"/>.
/// </summary>
internal sealed class Avoidance
{
    private const float Epsilon = 1e-5f;

    private Line[] _lines = new Line[16];
    private Line[] _projected = new Line[16];
    private int _count;

    /// <summary>Starts a new agent's set of constraints.</summary>
    public void Begin() => _count = 0;

    /// <summary>
    /// Adds the constraint of one neighbour. <paramref name="share"/> is 0.5 between two avoiding agents and 1 against
    /// an obstacle that keeps its course.
    /// </summary>
    public void AddNeighbour(Vector2 position, Vector2 velocity, float radius, Vector2 otherPosition, Vector2 otherVelocity, float otherRadius,
        float timeHorizon, float stepLength, float share)
    {
        var relativePosition = otherPosition - position;
        var relativeVelocity = velocity - otherVelocity;
        var distanceSquared = relativePosition.LengthSquared();
        var combinedRadius = radius + otherRadius;
        var combinedRadiusSquared = combinedRadius * combinedRadius;
        Vector2 direction;
        Vector2 u;
        if (distanceSquared > combinedRadiusSquared)
        {
            var invHorizon = 1f / timeHorizon;

            // Relative velocity measured from the centre of the truncation circle.
            var w = relativeVelocity - (invHorizon * relativePosition);
            var wLengthSquared = w.LengthSquared();
            var dot = Vector2.Dot(w, relativePosition);
            if (dot < 0f && dot * dot > combinedRadiusSquared * wLengthSquared)
            {
                // Nearest to the truncation circle.
                var wLength = MathF.Sqrt(wLengthSquared);
                var unitW = w / wLength;
                direction = new Vector2(unitW.Y, -unitW.X);
                u = ((combinedRadius * invHorizon) - wLength) * unitW;
            }
            else
            {
                // Nearest to one of the cone's legs.
                var leg = MathF.Sqrt(distanceSquared - combinedRadiusSquared);
                if (Det(relativePosition, w) > 0f)
                {
                    direction = new Vector2((relativePosition.X * leg) - (relativePosition.Y * combinedRadius), (relativePosition.X * combinedRadius) + (relativePosition.Y * leg)) / distanceSquared;
                }
                else
                {
                    direction = -new Vector2((relativePosition.X * leg) + (relativePosition.Y * combinedRadius), (-relativePosition.X * combinedRadius) + (relativePosition.Y * leg)) / distanceSquared;
                }

                u = (Vector2.Dot(relativeVelocity, direction) * direction) - relativeVelocity;
            }
        }
        else
        {
            // Already overlapping: get apart within one step.
            var invStep = 1f / stepLength;
            var w = relativeVelocity - (invStep * relativePosition);
            var wLength = w.Length();
            var unitW = wLength > Epsilon ? w / wLength : new Vector2(0f, 1f);
            direction = new Vector2(unitW.Y, -unitW.X);
            u = ((combinedRadius * invStep) - wLength) * unitW;
        }

        if (_count == _lines.Length)
        {
            Array.Resize(ref _lines, _lines.Length * 2);
            Array.Resize(ref _projected, _projected.Length * 2);
        }

        _lines[_count++] = new Line(velocity + (share * u), direction);
    }

    /// <summary>The allowed velocity nearest to <paramref name="preferred"/>, no faster than <paramref name="maxSpeed"/>.</summary>
    public Vector2 Solve(Vector2 preferred, float maxSpeed)
    {
        if (_count == 0)
        {
            return Clamp(preferred, maxSpeed);
        }

        var lines = _lines.AsSpan(0, _count);
        var failed = Program2(lines, maxSpeed, preferred, directionOnly: false, out var result);
        if (failed < lines.Length)
        {
            Program3(lines, failed, maxSpeed, ref result);
        }

        return result;
    }

    private static Vector2 Clamp(Vector2 v, float maxSpeed)
    {
        var lengthSquared = v.LengthSquared();
        return lengthSquared > maxSpeed * maxSpeed ? v / MathF.Sqrt(lengthSquared) * maxSpeed : v;
    }

    private static float Det(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>Best point on line <paramref name="index"/> that satisfies the earlier lines and the speed circle.</summary>
    private static bool Program1(ReadOnlySpan<Line> lines, int index, float radius, Vector2 optimum, bool directionOnly, ref Vector2 result)
    {
        var line = lines[index];
        var dot = Vector2.Dot(line.Point, line.Direction);
        var discriminant = (dot * dot) + (radius * radius) - line.Point.LengthSquared();
        if (discriminant < 0f)
        {
            return false;
        }

        var root = MathF.Sqrt(discriminant);
        var tLeft = -dot - root;
        var tRight = -dot + root;
        for (var i = 0; i < index; i++)
        {
            var denominator = Det(line.Direction, lines[i].Direction);
            var numerator = Det(lines[i].Direction, line.Point - lines[i].Point);
            if (MathF.Abs(denominator) <= Epsilon)
            {
                if (numerator < 0f)
                {
                    return false;
                }

                continue;
            }

            var t = numerator / denominator;
            if (denominator >= 0f)
            {
                tRight = MathF.Min(tRight, t);
            }
            else
            {
                tLeft = MathF.Max(tLeft, t);
            }

            if (tLeft > tRight)
            {
                return false;
            }
        }

        if (directionOnly)
        {
            result = Vector2.Dot(optimum, line.Direction) > 0f ? line.Point + (tRight * line.Direction) : line.Point + (tLeft * line.Direction);
        }
        else
        {
            var t = System.Math.Clamp(Vector2.Dot(line.Direction, optimum - line.Point), tLeft, tRight);
            result = line.Point + (t * line.Direction);
        }

        return true;
    }

    /// <summary>Incremental 2D linear program; returns the index of the first line it could not satisfy, or the count.</summary>
    private static int Program2(ReadOnlySpan<Line> lines, float radius, Vector2 optimum, bool directionOnly, out Vector2 result)
    {
        result = directionOnly ? optimum * radius : Clamp(optimum, radius);
        for (var i = 0; i < lines.Length; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) > 0f)
            {
                var previous = result;
                if (!Program1(lines, i, radius, optimum, directionOnly, ref result))
                {
                    result = previous;
                    return i;
                }
            }
        }

        return lines.Length;
    }

    /// <summary>When no velocity satisfies every line: the one that violates the worst line least.</summary>
    private void Program3(ReadOnlySpan<Line> lines, int begin, float radius, ref Vector2 result)
    {
        var distance = 0f;
        for (var i = begin; i < lines.Length; i++)
        {
            if (Det(lines[i].Direction, lines[i].Point - result) <= distance)
            {
                continue;
            }

            var count = 0;
            for (var j = 0; j < i; j++)
            {
                Line projected;
                var determinant = Det(lines[i].Direction, lines[j].Direction);
                if (MathF.Abs(determinant) <= Epsilon)
                {
                    if (Vector2.Dot(lines[i].Direction, lines[j].Direction) > 0f)
                    {
                        continue;
                    }

                    projected.Point = 0.5f * (lines[i].Point + lines[j].Point);
                }
                else
                {
                    projected.Point = lines[i].Point + (Det(lines[j].Direction, lines[i].Point - lines[j].Point) / determinant * lines[i].Direction);
                }

                var d = lines[j].Direction - lines[i].Direction;
                var length = d.Length();
                projected.Direction = length > Epsilon ? d / length : lines[j].Direction;
                _projected[count++] = projected;
            }

            var previous = result;
            if (Program2(_projected.AsSpan(0, count), radius, new Vector2(-lines[i].Direction.Y, lines[i].Direction.X), directionOnly: true, out var candidate) < count)
            {
                result = previous;
            }
            else
            {
                result = candidate;
            }

            distance = Det(lines[i].Direction, lines[i].Point - result);
        }
    }

    private struct Line(Vector2 point, Vector2 direction)
    {
        public Vector2 Point = point;
        public Vector2 Direction = direction;
    }
}

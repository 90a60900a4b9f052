using System.Numerics;

namespace PodiumDash.Game.Track.Trajectories;

/// <summary>Closed-form flight of a body under gravity alone (no drag), the flight a ramp gives a car.</summary>
public static class Ballistics
{
    /// <summary>The velocity change of a launch impulse direction × force × step on a body of <paramref name="mass"/>.</summary>
    public static Vector3 LaunchVelocity(Vector3 direction, float force, float mass, float fixedDeltaTime) =>
        direction * force / mass * fixedDeltaTime;

    /// <summary>Position after <paramref name="time"/> seconds of flight from <paramref name="start"/> at <paramref name="velocity"/>.</summary>
    public static Vector3 PositionAt(Vector3 start, Vector3 velocity, float gravityY, float time) =>
        start + (velocity * time) + new Vector3(0f, 0.5f * gravityY * time * time, 0f);

    /// <summary>
    /// The later time at which the height reaches <paramref name="height"/> (on the way down when gravity pulls down),
    /// or NaN when it never does.
    /// </summary>
    public static float TimeToHeight(float startY, float velocityY, float gravityY, float height)
    {
        if (!Roots(0.5f * gravityY, velocityY, startY - height, out var first, out var second))
        {
            return float.NaN;
        }

        return second >= 0f ? second : first >= 0f ? first : float.NaN;
    }

    /// <summary>
    /// The launch speed along unit <paramref name="direction"/> that carries a body from <paramref name="start"/>
    /// through <paramref name="target"/> under gravity <paramref name="gravityY"/> (negative). The target must lie
    /// along the direction's horizontal heading. NaN when no speed reaches it (the target is above the launch line, or
    /// the direction is vertical).
    /// </summary>
    public static float LaunchSpeedToReach(Vector3 start, Vector3 direction, Vector3 target, float gravityY)
    {
        var horizontalDirection = MathF.Sqrt((direction.X * direction.X) + (direction.Z * direction.Z));
        var offset = target - start;
        var distance = MathF.Sqrt((offset.X * offset.X) + (offset.Z * offset.Z));
        if (horizontalDirection < 1e-6f || distance < 1e-6f || !(gravityY < 0f))
        {
            return float.NaN;
        }

        // Height of the launch line above the target where it passes over it; gravity must pull the body down by this.
        var rise = (direction.Y * distance / horizontalDirection) - offset.Y;
        if (!(rise > 0f))
        {
            return float.NaN;
        }

        var speedSquared = -0.5f * gravityY * distance * distance / (horizontalDirection * horizontalDirection * rise);
        return MathF.Sqrt(speedSquared);
    }

    /// <summary>Real roots of a·t² + b·t + c = 0, smaller first; false when there are none (or a = b = 0).</summary>
    internal static bool Roots(float a, float b, float c, out float first, out float second)
    {
        first = second = float.NaN;
        if (MathF.Abs(a) < 1e-12f)
        {
            if (MathF.Abs(b) < 1e-12f)
            {
                return false;
            }

            first = second = -c / b;
            return true;
        }

        var discriminant = ((double)b * b) - (4.0 * a * c);
        if (discriminant < 0.0)
        {
            return false;
        }

        var root = Math.Sqrt(discriminant);

        // The numerically stable pair: no cancellation between b and the root.
        var q = -0.5 * (b + (b >= 0f ? root : -root));
        var r1 = q / a;
        var r2 = Math.Abs(q) < 1e-300 ? r1 : c / q;
        first = (float)Math.Min(r1, r2);
        second = (float)Math.Max(r1, r2);
        return true;
    }
}

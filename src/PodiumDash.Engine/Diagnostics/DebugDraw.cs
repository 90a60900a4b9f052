using System.Drawing;
using System.Numerics;

namespace PodiumDash.Engine.Diagnostics;

/// <summary>One coloured line segment in world space, kept for <see cref="RemainingTime"/> more seconds.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color, float RemainingTime);

/// <summary>
/// A buffer of world-space line segments for development drawing (colliders, rays, sweeps, paths). Nothing is
/// recorded while <see cref="Enabled"/> is false, so calls cost a branch in a normal run. The window host draws
/// <see cref="Lines"/> after the 3D pass and then calls <see cref="Advance"/> once per frame; a line with no
/// duration lives for exactly one frame. Main thread only.
/// </summary>
public static class DebugDraw
{
    /// <summary>Most lines kept at once; further lines are dropped until the buffer drains.</summary>
    public const int MaxLines = 65536;

    private static readonly List<DebugLine> _lines = [];

    /// <summary>Whether lines are recorded. Off by default.</summary>
    public static bool Enabled { get; set; }

    /// <summary>The lines to draw this frame.</summary>
    public static IReadOnlyList<DebugLine> Lines => _lines;

    /// <summary>Number of lines in the buffer.</summary>
    public static int Count => _lines.Count;

    /// <summary>Adds a segment from <paramref name="from"/> to <paramref name="to"/> (world units), kept for <paramref name="duration"/> seconds.</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        if (!Enabled || _lines.Count >= MaxLines)
        {
            return;
        }

        _lines.Add(new DebugLine(from, to, color, float.IsFinite(duration) && duration > 0f ? duration : 0f));
    }

    /// <summary>Adds a segment from <paramref name="origin"/> along <paramref name="direction"/> (its length is the segment's).</summary>
    public static void Ray(Vector3 origin, Vector3 direction, Color color, float duration = 0f) => Line(origin, origin + direction, color, duration);

    /// <summary>Adds the twelve edges of a box given by its centre, half extents and rotation.</summary>
    public static void Box(Vector3 center, Vector3 halfExtents, Quaternion rotation, Color color, float duration = 0f)
    {
        if (!Enabled)
        {
            return;
        }

        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -halfExtents.X : halfExtents.X, (i & 2) == 0 ? -halfExtents.Y : halfExtents.Y, (i & 4) == 0 ? -halfExtents.Z : halfExtents.Z);
            c[i] = center + Vector3.Transform(local, rotation);
        }

        for (var i = 0; i < 8; i++)
        {
            for (var bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    Line(c[i], c[i | bit], color, duration);
                }
            }
        }
    }

    /// <summary>Adds three great circles of a sphere (12 segments each).</summary>
    public static void Sphere(Vector3 center, float radius, Color color, float duration = 0f)
    {
        if (!Enabled)
        {
            return;
        }

        const int segments = 12;
        for (var axis = 0; axis < 3; axis++)
        {
            var previous = CirclePoint(center, radius, axis, 0f);
            for (var i = 1; i <= segments; i++)
            {
                var next = CirclePoint(center, radius, axis, i * MathF.Tau / segments);
                Line(previous, next, color, duration);
                previous = next;
            }
        }
    }

    /// <summary>Adds a polyline through <paramref name="points"/>.</summary>
    public static void Polyline(ReadOnlySpan<Vector3> points, Color color, float duration = 0f)
    {
        for (var i = 1; i < points.Length; i++)
        {
            Line(points[i - 1], points[i], color, duration);
        }
    }

    /// <summary>
    /// Ages the buffer by <paramref name="deltaTime"/> seconds: lines whose time ran out are removed, the others
    /// lose that much of their remaining time. Call once per frame after drawing.
    /// </summary>
    public static void Advance(float deltaTime)
    {
        var kept = 0;
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var left = line.RemainingTime - deltaTime;
            if (line.RemainingTime <= 0f || left <= 0f)
            {
                continue;
            }

            _lines[kept++] = line with { RemainingTime = left };
        }

        _lines.RemoveRange(kept, _lines.Count - kept);
    }

    /// <summary>Drops every line.</summary>
    public static void Clear() => _lines.Clear();

    private static Vector3 CirclePoint(Vector3 center, float radius, int axis, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return axis switch
        {
            0 => center + new Vector3(0f, c * radius, s * radius),
            1 => center + new Vector3(c * radius, 0f, s * radius),
            _ => center + new Vector3(c * radius, s * radius, 0f),
        };
    }
}

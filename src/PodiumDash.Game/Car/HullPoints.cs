using System.Numerics;
using System.Runtime.CompilerServices;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Game.Car;

/// <summary>
/// A few points whose convex hull stands in for a mesh's: the mesh's extreme vertex along each of a fixed fan of
/// directions. A car's colliders are rebuilt on every body change, so they get these (at most
/// <see cref="MaxPoints"/>, worked out once per mesh) instead of every vertex of a detailed model.
/// </summary>
public static class HullPoints
{
    /// <summary>Most points a reduced hull has.</summary>
    public const int MaxPoints = 48;

    private static readonly Vector3[] _directions = FibonacciDirections(MaxPoints);
    private static readonly ConditionalWeakTable<Mesh, Vector3[]> _cache = new();

    /// <summary>The reduced point set of <paramref name="mesh"/> (shared; do not change it).</summary>
    public static Vector3[] Of(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return _cache.GetValue(mesh, static m => Reduce(m.Positions));
    }

    /// <summary>The extreme points of <paramref name="positions"/> along the fixed directions, without repeats.</summary>
    public static Vector3[] Reduce(IReadOnlyList<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Count <= MaxPoints)
        {
            return [.. positions];
        }

        var chosen = new List<Vector3>(MaxPoints);
        foreach (var direction in _directions)
        {
            var best = positions[0];
            var bestDot = Vector3.Dot(best, direction);
            for (var i = 1; i < positions.Count; i++)
            {
                var dot = Vector3.Dot(positions[i], direction);
                if (dot > bestDot)
                {
                    bestDot = dot;
                    best = positions[i];
                }
            }

            if (!chosen.Contains(best))
            {
                chosen.Add(best);
            }
        }

        return [.. chosen];
    }

    private static Vector3[] FibonacciDirections(int count)
    {
        var directions = new Vector3[count];
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            var y = 1f - (2f * (i + 0.5f) / count);
            var r = MathF.Sqrt(1f - (y * y));
            var theta = golden * i;
            directions[i] = new Vector3(MathF.Cos(theta) * r, y, MathF.Sin(theta) * r);
        }

        return directions;
    }
}

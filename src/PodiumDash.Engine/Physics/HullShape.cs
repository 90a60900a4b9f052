using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// The convex hull of a point set, with a support map that tests eight points at a time. It answers exactly what the
/// solver's own point cloud answers (the same products and sums, and of equally far points the last one), only
/// faster: the narrow phase asks a car's hulls for support points dozens of times per contact.
/// </summary>
internal class HullShape : PointCloudShape
{
    private const int Lanes = 8;

    // The points by coordinate, padded to whole groups of eight with copies of the last point: a copy can only tie
    // with that point, and it stands for the same point.
    private readonly float[] _xs;
    private readonly float[] _ys;
    private readonly float[] _zs;
    private readonly int _groups;

    /// <summary>A hull of <paramref name="points"/> (at least one).</summary>
    public HullShape(ReadOnlySpan<JVector> points)
        : base(points)
    {
        _groups = (points.Length + Lanes - 1) / Lanes;
        var padded = _groups * Lanes;
        _xs = new float[padded];
        _ys = new float[padded];
        _zs = new float[padded];
        for (var i = 0; i < padded; i++)
        {
            var p = points[Math.Min(i, points.Length - 1)];
            _xs[i] = p.X;
            _ys[i] = p.Y;
            _zs[i] = p.Z;
        }
    }

    /// <inheritdoc />
    public override void SupportMap(in JVector direction, out JVector result)
    {
        // The base constructor asks for support points before the coordinates are laid out here.
        if (_xs is null || !Vector256.IsHardwareAccelerated || !float.IsFinite(direction.X + direction.Y + direction.Z))
        {
            base.SupportMap(direction, out result);
            return;
        }

        var index = FarthestIndex(direction);
        result = new JVector(_xs[index], _ys[index], _zs[index]);
        result += Shift;
    }

    private int FarthestIndex(in JVector direction)
    {
        var dx = Vector256.Create(direction.X);
        var dy = Vector256.Create(direction.Y);
        var dz = Vector256.Create(direction.Z);
        ref var x = ref MemoryMarshal.GetArrayDataReference(_xs);
        ref var y = ref MemoryMarshal.GetArrayDataReference(_ys);
        ref var z = ref MemoryMarshal.GetArrayDataReference(_zs);

        // One pass: each lane keeps its farthest point so far and the group it came from, a later point as far as
        // the kept one taking its place, as the solver's scan keeps a later point on a tie.
        var best = Dot(ref x, ref y, ref z, 0, dx, dy, dz);
        var bestGroup = Vector256<int>.Zero;
        for (var g = 1; g < _groups; g++)
        {
            var dot = Dot(ref x, ref y, ref z, g * Lanes, dx, dy, dz);
            var later = Vector256.GreaterThanOrEqual(dot, best);
            best = Vector256.ConditionalSelect(later, dot, best);
            bestGroup = Vector256.ConditionalSelect(later.AsInt32(), Vector256.Create(g), bestGroup);
        }

        var lower = Vector128.Max(best.GetLower(), best.GetUpper());
        lower = Vector128.Max(lower, Vector128.Shuffle(lower, Vector128.Create(2, 3, 0, 1)));
        lower = Vector128.Max(lower, Vector128.Shuffle(lower, Vector128.Create(1, 0, 3, 2)));
        var farthest = Vector256.Create(lower.ToScalar());

        // Of the lanes as far as the farthest, the last point: the highest index among the points they kept.
        var indices = (bestGroup * Lanes) + Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        var kept = Vector256.ConditionalSelect(Vector256.Equals(best, farthest).AsInt32(), indices, Vector256.Create(-1));
        var highest = Vector128.Max(kept.GetLower(), kept.GetUpper());
        highest = Vector128.Max(highest, Vector128.Shuffle(highest, Vector128.Create(2, 3, 0, 1)));
        highest = Vector128.Max(highest, Vector128.Shuffle(highest, Vector128.Create(1, 0, 3, 2)));
        return System.Math.Max(0, highest.ToScalar());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Dot(ref float x, ref float y, ref float z, int start, Vector256<float> dx, Vector256<float> dy, Vector256<float> dz) =>
        (Vector256.LoadUnsafe(ref x, (nuint)start) * dx) + ((Vector256.LoadUnsafe(ref y, (nuint)start) * dy) + (Vector256.LoadUnsafe(ref z, (nuint)start) * dz));
}

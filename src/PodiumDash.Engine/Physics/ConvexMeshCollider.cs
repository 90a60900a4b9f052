using System.Drawing;
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PodiumDash.Engine.Diagnostics;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// A convex collider: the convex hull of a point set (a mesh's vertices), in the object's local space. Large point
/// sets are reduced to their hull's extreme points once, when the shape is built.
/// </summary>
public sealed class ConvexMeshCollider : Collider
{
    /// <summary>Point sets larger than this are reduced to a sampled hull.</summary>
    public const int MaxDirectPoints = 64;

    private Vector3[] _points = DefaultPoints();
    private Vector3 _min = new(-0.5f);
    private Vector3 _max = new(0.5f);

    /// <summary>The points whose hull is the shape (local units).</summary>
    public ReadOnlySpan<Vector3> Points => _points;

    /// <summary>Local-space bounding box of the points.</summary>
    public (Vector3 Min, Vector3 Max) LocalBounds => (_min, _max);

    /// <summary>
    /// Replaces the point set. At least four points not all in one plane are needed; a flat or too small set is
    /// rejected with <see cref="ArgumentException"/>.
    /// </summary>
    public void SetPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 4)
        {
            throw new ArgumentException("A convex collider needs at least four points.", nameof(points));
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentException("Convex collider points must be finite.", nameof(points));
            }

            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var extent = max - min;
        if (extent.X <= 1e-6f || extent.Y <= 1e-6f || extent.Z <= 1e-6f)
        {
            throw new ArgumentException("Convex collider points must span a volume (they lie in a plane or on a line).", nameof(points));
        }

        _points = points.ToArray();
        _min = min;
        _max = max;
        GeometryChanged();
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 scale)
    {
        var scaled = new JVector[_points.Length];
        for (var i = 0; i < _points.Length; i++)
        {
            scaled[i] = _points[i] * scale;
        }

        if (scaled.Length <= MaxDirectPoints)
        {
            return new ColliderPointCloudShape(this, scaled);
        }

        var hull = ShapeHelper.SampleHull(scaled, 3);
        return new ColliderPointCloudShape(this, hull.ToArray());
    }

    internal override bool TryResizePrimitive(RigidBodyShape primitive, Vector3 scale) => false;

    internal override void DrawDebug(Vector3 position, Quaternion rotation, Vector3 scale, Color color)
    {
        var half = (_max - _min) * 0.5f * Vector3.Abs(scale);
        var center = position + Vector3.Transform((_min + _max) * 0.5f * scale, rotation);
        DebugDraw.Box(center, half, rotation, color);
    }

    private static Vector3[] DefaultPoints()
    {
        var points = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            points[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        }

        return points;
    }
}

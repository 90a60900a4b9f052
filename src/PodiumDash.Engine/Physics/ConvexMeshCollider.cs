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

    /// <summary>Most shared hulls kept; past it the table starts again (point sets come from a game's few models).</summary>
    private const int MaxSharedHulls = 256;

    private static readonly Dictionary<HullKey, RigidBodyShape> _shared = [];

    private Vector3[] _points = DefaultPoints();
    private int _pointsHash = HashOf(DefaultPoints());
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
        _pointsHash = HashOf(_points);
        _min = min;
        _max = max;
        GeometryChanged();
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 scale) => Build(scale, shared: false);

    /// <summary>
    /// Hulls inside wrappers only answer support and mass queries, so one per point set and scale serves every car
    /// of a model: building one (its mass and inertia sampled from the support map) is costly and allocates, and a
    /// race switches bodies on at every upgrade.
    /// </summary>
    internal override RigidBodyShape BuildWrappedPrimitive(Vector3 scale)
    {
        var key = new HullKey(_points, _pointsHash, scale);
        lock (_shared)
        {
            if (_shared.TryGetValue(key, out var hull))
            {
                return hull;
            }
        }

        var built = Build(scale, shared: true);
        lock (_shared)
        {
            if (_shared.Count >= MaxSharedHulls)
            {
                _shared.Clear();
            }

            _shared[key] = built;
        }

        return built;
    }

    internal override bool TryResizePrimitive(RigidBodyShape primitive, Vector3 scale) => false;

    internal override void DrawDebug(Vector3 position, Quaternion rotation, Vector3 scale, Color color)
    {
        var half = (_max - _min) * 0.5f * Vector3.Abs(scale);
        var center = position + Vector3.Transform((_min + _max) * 0.5f * scale, rotation);
        DebugDraw.Box(center, half, rotation, color);
    }

    /// <summary>The hull at a scale; a shared one knows no collider, so the table holds no scene alive.</summary>
    private RigidBodyShape Build(Vector3 scale, bool shared)
    {
        var scaled = new JVector[_points.Length];
        for (var i = 0; i < _points.Length; i++)
        {
            scaled[i] = _points[i] * scale;
        }

        ReadOnlySpan<JVector> points = scaled;
        JVector[]? sampled = null;
        if (scaled.Length > MaxDirectPoints)
        {
            sampled = ShapeHelper.SampleHull(scaled, 3).ToArray();
            points = sampled;
        }

        return shared ? new HullShape(points) : new ColliderPointCloudShape(this, points);
    }

    private static int HashOf(Vector3[] points)
    {
        var hash = new HashCode();
        foreach (var p in points)
        {
            hash.Add(p);
        }

        return hash.ToHashCode();
    }

    /// <summary>A point set (compared by its values) and the scale a hull was built at.</summary>
    private readonly struct HullKey(Vector3[] points, int hash, Vector3 scale) : IEquatable<HullKey>
    {
        private readonly Vector3[] _points = points;
        private readonly int _hash = hash;
        private readonly Vector3 _scale = scale;

        public bool Equals(HullKey other) =>
            _hash == other._hash && _scale.Equals(other._scale) && _points.AsSpan().SequenceEqual(other._points);

        public override bool Equals(object? obj) => obj is HullKey other && Equals(other);

        public override int GetHashCode() => HashCode.Combine(_hash, _scale);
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

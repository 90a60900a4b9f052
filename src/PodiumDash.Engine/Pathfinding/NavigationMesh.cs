using System.Drawing;
using System.Numerics;
using PodiumDash.Engine.Diagnostics;

namespace PodiumDash.Engine.Pathfinding;

/// <summary>What a path request found.</summary>
public enum PathStatus
{
    /// <summary>The path reaches the (projected) destination.</summary>
    Complete = 0,

    /// <summary>No path: the start is off the mesh, or the destination lies on a part not connected to it.</summary>
    Invalid = 2,
}

/// <summary>
/// The walkable surface of a level as convex polygons (platform tops, ramp strips), authored in code. Polygons that
/// share an edge, or part of one (collinear, overlapping), are connected through it; everything else is a border
/// agents do not cross. Paths are planned with A* over the polygons and straightened with a funnel pass.
/// Any change to the polygons bumps <see cref="Version"/>, which makes agents' current paths stale.
/// Main thread only; queries allocate nothing once the mesh is built.
/// </summary>
public sealed partial class NavigationMesh
{
    /// <summary>Most vertices one polygon may have.</summary>
    public const int MaxPolygonVertices = 32;

    /// <summary>Distance under which vertices and edges count as shared, in world units.</summary>
    public const float WeldDistance = 1e-3f;

    private readonly List<Vector3> _vertices = [];
    private readonly List<Polygon> _polygons = [];
    private readonly List<Link> _links = [];
    private readonly List<Segment> _borders = [];

    // For each polygon, in index order, the polygons whose reach box meets its own (itself among them): a point in
    // one polygon's reach can only be in the reach of these.
    private readonly List<int> _reachNeighbours = [];
    private int _locateHint;
    private bool _built;

    /// <summary>Incremented by every change to the polygons.</summary>
    public int Version { get; private set; }

    /// <summary>Number of polygons.</summary>
    public int PolygonCount => _polygons.Count;

    /// <summary>Number of connections between polygons (after a build).</summary>
    public int LinkCount
    {
        get
        {
            EnsureBuilt();
            return _links.Count / 2;
        }
    }

    /// <summary>
    /// Adds a convex polygon (3 to <see cref="MaxPolygonVertices"/> vertices, either winding, not vertical) and
    /// returns its index. A concave, degenerate or vertical polygon is rejected with <see cref="ArgumentException"/>.
    /// </summary>
    public int AddPolygon(ReadOnlySpan<Vector3> vertices)
    {
        if (vertices.Length is < 3 or > MaxPolygonVertices)
        {
            throw new ArgumentException($"A polygon needs 3 to {MaxPolygonVertices} vertices.", nameof(vertices));
        }

        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                throw new ArgumentException("Polygon vertices must be finite.", nameof(vertices));
            }
        }

        var area = 0f;
        for (var i = 0; i < vertices.Length; i++)
        {
            area += Cross2(vertices[i], vertices[(i + 1) % vertices.Length]);
        }

        if (MathF.Abs(area) < 1e-6f)
        {
            throw new ArgumentException("The polygon has no area seen from above (degenerate or vertical).", nameof(vertices));
        }

        // Store counter-clockwise in (x, z) so the inside is on the positive side of every edge.
        var start = _vertices.Count;
        for (var i = 0; i < vertices.Length; i++)
        {
            _vertices.Add(area > 0f ? vertices[i] : vertices[vertices.Length - 1 - i]);
        }

        for (var i = 0; i < vertices.Length; i++)
        {
            var a = _vertices[start + i];
            var b = _vertices[start + ((i + 1) % vertices.Length)];
            var c = _vertices[start + ((i + 2) % vertices.Length)];
            if (Side(a, b, c) < -1e-6f)
            {
                _vertices.RemoveRange(start, vertices.Length);
                throw new ArgumentException("The polygon is not convex.", nameof(vertices));
            }
        }

        var polygon = new Polygon { Start = start, Count = vertices.Length };
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var center = Vector3.Zero;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = _vertices[start + i];
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
            center += v;
        }

        polygon.Min = min;
        polygon.Max = max;
        polygon.ReachMinX = min.X - WeldDistance;
        polygon.ReachMaxX = max.X + WeldDistance;
        polygon.ReachMinZ = min.Z - WeldDistance;
        polygon.ReachMaxZ = max.Z + WeldDistance;
        polygon.Center = center / vertices.Length;
        polygon.Normal = PlaneNormal(start, vertices.Length);
        _polygons.Add(polygon);
        Changed();
        return _polygons.Count - 1;
    }

    /// <summary>Adds the top face of a box: a rectangle of <paramref name="size"/> (x, z) at <paramref name="center"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public int AddRectangle(Vector3 center, Vector2 size, float yawDegrees = 0f)
    {
        if (!(size.X > 0f && size.Y > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(size), "A rectangle needs a positive size.");
        }

        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * (MathF.PI / 180f));
        var hx = size.X * 0.5f;
        var hz = size.Y * 0.5f;
        Span<Vector3> corners =
        [
            center + Vector3.Transform(new Vector3(-hx, 0, -hz), turn),
            center + Vector3.Transform(new Vector3(hx, 0, -hz), turn),
            center + Vector3.Transform(new Vector3(hx, 0, hz), turn),
            center + Vector3.Transform(new Vector3(-hx, 0, hz), turn),
        ];
        return AddPolygon(corners);
    }

    /// <summary>Removes every polygon.</summary>
    public void Clear()
    {
        _vertices.Clear();
        _polygons.Clear();
        Changed();
    }

    /// <summary>Connects the polygons now (otherwise done by the first query after a change).</summary>
    public void Build()
    {
        _links.Clear();
        _borders.Clear();
        for (var p = 0; p < _polygons.Count; p++)
        {
            var polygon = _polygons[p];
            polygon.FirstLink = _links.Count;
            for (var q = 0; q < _polygons.Count; q++)
            {
                if (q != p)
                {
                    ConnectEdges(p, q);
                }
            }

            polygon.LinkCount = _links.Count - polygon.FirstLink;
            _polygons[p] = polygon;
        }

        for (var p = 0; p < _polygons.Count; p++)
        {
            var polygon = _polygons[p];
            polygon.FirstBorder = _borders.Count;
            AddBorders(p);
            polygon.BorderCount = _borders.Count - polygon.FirstBorder;
            polygon.BorderMinX = float.MaxValue;
            polygon.BorderMaxX = float.MinValue;
            polygon.BorderMinZ = float.MaxValue;
            polygon.BorderMaxZ = float.MinValue;
            for (var b = polygon.FirstBorder; b < _borders.Count; b++)
            {
                var border = _borders[b];
                polygon.BorderMinX = MathF.Min(polygon.BorderMinX, MathF.Min(border.A.X, border.B.X));
                polygon.BorderMaxX = MathF.Max(polygon.BorderMaxX, MathF.Max(border.A.X, border.B.X));
                polygon.BorderMinZ = MathF.Min(polygon.BorderMinZ, MathF.Min(border.A.Z, border.B.Z));
                polygon.BorderMaxZ = MathF.Max(polygon.BorderMaxZ, MathF.Max(border.A.Z, border.B.Z));
            }

            _polygons[p] = polygon;
        }

        _reachNeighbours.Clear();
        for (var p = 0; p < _polygons.Count; p++)
        {
            var polygon = _polygons[p];
            polygon.FirstReachNeighbour = _reachNeighbours.Count;
            for (var q = 0; q < _polygons.Count; q++)
            {
                var other = _polygons[q];
                if (!(other.ReachMinX > polygon.ReachMaxX || other.ReachMaxX < polygon.ReachMinX
                    || other.ReachMinZ > polygon.ReachMaxZ || other.ReachMaxZ < polygon.ReachMinZ))
                {
                    _reachNeighbours.Add(q);
                }
            }

            polygon.ReachNeighbourCount = _reachNeighbours.Count - polygon.FirstReachNeighbour;
            _polygons[p] = polygon;
        }

        _locateHint = 0;
        MarkIslands();
        EnsureScratch();
        _built = true;
    }

    /// <summary>
    /// The point of the mesh nearest to <paramref name="point"/>, if one lies within <paramref name="maxDistance"/>.
    /// </summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out Vector3 onMesh)
    {
        EnsureBuilt();
        var polygon = FindNearest(point, out onMesh, out var distance);
        if (polygon < 0 || distance > maxDistance)
        {
            onMesh = point;
            return false;
        }

        return true;
    }

    /// <summary>True when <paramref name="point"/> lies above or below a polygon within <paramref name="verticalTolerance"/>.</summary>
    public bool Contains(Vector3 point, float verticalTolerance = 1f)
    {
        EnsureBuilt();
        return Locate(point, verticalTolerance, out _) >= 0;
    }

    /// <summary>Height of the surface under <paramref name="point"/> (within the tolerance), or null.</summary>
    public float? HeightAt(Vector3 point, float verticalTolerance = 1f)
    {
        EnsureBuilt();
        var polygon = Locate(point, verticalTolerance, out var height);
        return polygon >= 0 ? height : null;
    }

    /// <summary>Outlines every polygon (and, in a lighter colour, its connections) into <see cref="DebugDraw"/>.</summary>
    public void DrawDebug(Color color)
    {
        if (!DebugDraw.Enabled)
        {
            return;
        }

        EnsureBuilt();
        foreach (var polygon in _polygons)
        {
            for (var i = 0; i < polygon.Count; i++)
            {
                DebugDraw.Line(_vertices[polygon.Start + i], _vertices[polygon.Start + ((i + 1) % polygon.Count)], color);
            }
        }

        foreach (var link in _links)
        {
            DebugDraw.Line(link.Left + new Vector3(0, 0.05f, 0), link.Right + new Vector3(0, 0.05f, 0), Color.White);
        }
    }

    internal static float Cross2(Vector3 a, Vector3 b) => (a.X * b.Z) - (a.Z * b.X);

    /// <summary>Positive when <paramref name="c"/> lies left of the ray a → b, seen in (x, z).</summary>
    internal static float Side(Vector3 a, Vector3 b, Vector3 c) => ((b.X - a.X) * (c.Z - a.Z)) - ((b.Z - a.Z) * (c.X - a.X));

    internal void EnsureBuilt()
    {
        if (!_built)
        {
            Build();
        }
    }

    private void Changed()
    {
        Version++;
        _built = false;
    }

    private Vector3 PlaneNormal(int start, int count)
    {
        // Newell's method; the polygon is counter-clockwise in (x, z), so the normal points up.
        var n = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            var a = _vertices[start + i];
            var b = _vertices[start + ((i + 1) % count)];
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
        }

        n = Vector3.Normalize(n);
        return n.Y < 0f ? -n : n;
    }

    private void ConnectEdges(int p, int q)
    {
        var a = _polygons[p];
        var b = _polygons[q];
        if (a.Min.X > b.Max.X + WeldDistance || b.Min.X > a.Max.X + WeldDistance || a.Min.Z > b.Max.Z + WeldDistance || b.Min.Z > a.Max.Z + WeldDistance)
        {
            return;
        }

        for (var i = 0; i < a.Count; i++)
        {
            var a0 = _vertices[a.Start + i];
            var a1 = _vertices[a.Start + ((i + 1) % a.Count)];
            for (var j = 0; j < b.Count; j++)
            {
                var b0 = _vertices[b.Start + j];
                var b1 = _vertices[b.Start + ((j + 1) % b.Count)];
                if (SharedPart(a0, a1, b0, b1, out var from, out var to))
                {
                    // Leaving p across its edge a0 → a1 the inside of p is on the left, so a1's end is the left side.
                    _links.Add(new Link { From = p, To = q, Edge = i, Right = from, Left = to });
                }
            }
        }
    }

    /// <summary>The overlap of two collinear edges, as a sub-segment of a0 → a1 (in its direction).</summary>
    private static bool SharedPart(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1, out Vector3 from, out Vector3 to)
    {
        from = to = default;
        var edge = a1 - a0;
        var length = edge.Length();
        if (length < WeldDistance)
        {
            return false;
        }

        var dir = edge / length;
        var t0 = Vector3.Dot(b0 - a0, dir);
        var t1 = Vector3.Dot(b1 - a0, dir);
        if ((a0 + (dir * t0) - b0).Length() > WeldDistance || (a0 + (dir * t1) - b1).Length() > WeldDistance)
        {
            return false;
        }

        var lo = MathF.Max(0f, MathF.Min(t0, t1));
        var hi = MathF.Min(length, MathF.Max(t0, t1));
        if (hi - lo < WeldDistance * 10f)
        {
            return false;
        }

        from = a0 + (dir * lo);
        to = a0 + (dir * hi);
        return true;
    }

    /// <summary>The parts of each edge of polygon p not covered by a link: where agents must not cross.</summary>
    private void AddBorders(int p)
    {
        var polygon = _polygons[p];
        Span<float> cuts = stackalloc float[64];
        for (var i = 0; i < polygon.Count; i++)
        {
            var a0 = _vertices[polygon.Start + i];
            var a1 = _vertices[polygon.Start + ((i + 1) % polygon.Count)];
            var length = (a1 - a0).Length();
            if (length < WeldDistance)
            {
                continue;
            }

            var dir = (a1 - a0) / length;
            var cutCount = 0;
            for (var l = polygon.FirstLink; l < polygon.FirstLink + polygon.LinkCount && cutCount < cuts.Length - 1; l++)
            {
                var link = _links[l];
                if (link.Edge != i)
                {
                    continue;
                }

                cuts[cutCount++] = Vector3.Dot(link.Right - a0, dir);
                cuts[cutCount++] = Vector3.Dot(link.Left - a0, dir);
            }

            // Walk the edge, emitting the stretches between covered intervals.
            var position = 0f;
            while (position < length - WeldDistance)
            {
                var nextStart = length;
                var nextEnd = length;
                for (var c = 0; c < cutCount; c += 2)
                {
                    if (cuts[c + 1] > position + WeldDistance && cuts[c] < nextStart)
                    {
                        nextStart = MathF.Max(cuts[c], position);
                        nextEnd = cuts[c + 1];
                    }
                }

                if (nextStart - position > WeldDistance)
                {
                    _borders.Add(new Segment(a0 + (dir * position), a0 + (dir * nextStart)));
                }

                if (nextStart >= length)
                {
                    break;
                }

                // Covered intervals may overlap: extend over all that start inside this one.
                var extended = true;
                while (extended)
                {
                    extended = false;
                    for (var c = 0; c < cutCount; c += 2)
                    {
                        if (cuts[c] <= nextEnd + WeldDistance && cuts[c + 1] > nextEnd)
                        {
                            nextEnd = cuts[c + 1];
                            extended = true;
                        }
                    }
                }

                position = nextEnd;
            }
        }
    }

    private void MarkIslands()
    {
        for (var p = 0; p < _polygons.Count; p++)
        {
            var polygon = _polygons[p];
            polygon.Island = -1;
            _polygons[p] = polygon;
        }

        var island = 0;
        var stack = new Stack<int>();
        for (var p = 0; p < _polygons.Count; p++)
        {
            if (_polygons[p].Island >= 0)
            {
                continue;
            }

            stack.Push(p);
            while (stack.Count > 0)
            {
                var current = stack.Pop();
                var polygon = _polygons[current];
                if (polygon.Island >= 0)
                {
                    continue;
                }

                polygon.Island = island;
                _polygons[current] = polygon;
                for (var l = polygon.FirstLink; l < polygon.FirstLink + polygon.LinkCount; l++)
                {
                    if (_polygons[_links[l].To].Island < 0)
                    {
                        stack.Push(_links[l].To);
                    }
                }
            }

            island++;
        }
    }

    /// <summary>Height of polygon p's plane at (x, z).</summary>
    private float PlaneHeight(in Polygon polygon, float x, float z)
    {
        var n = polygon.Normal;
        var c = polygon.Center;
        return c.Y - (((n.X * (x - c.X)) + (n.Z * (z - c.Z))) / n.Y);
    }

    /// <summary>Whether the point is not outside the polygon's reach box (true for a point with a NaN).</summary>
    private static bool InReach(in Polygon polygon, float x, float z) =>
        !(x < polygon.ReachMinX || x > polygon.ReachMaxX || z < polygon.ReachMinZ || z > polygon.ReachMaxZ);

    private bool InsideXZ(in Polygon polygon, float x, float z)
    {
        if (!InReach(polygon, x, z))
        {
            return false;
        }

        var point = new Vector3(x, 0, z);
        var vertices = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_vertices).Slice(polygon.Start, polygon.Count);
        var last = vertices.Length - 1;
        for (var i = 0; i < last; i++)
        {
            if (Side(vertices[i], vertices[i + 1], point) < -WeldDistance)
            {
                return false;
            }
        }

        return !(Side(vertices[last], vertices[0], point) < -WeldDistance);
    }

    /// <summary>The polygon under or over <paramref name="point"/> whose surface is nearest in height, or -1.</summary>
    internal int Locate(Vector3 point, float verticalTolerance, out float height)
    {
        var best = -1;
        var bestGap = float.MaxValue;
        height = point.Y;

        // Agents ask every step: read the polygons in place rather than copy each one out of the list.
        var polygons = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_polygons);
        if (!_built)
        {
            for (var p = 0; p < polygons.Length; p++)
            {
                Consider(polygons, p, point, verticalTolerance, ref best, ref bestGap, ref height);
            }

            return best;
        }

        // Only polygons whose reach holds the point can hold it, and all of those meet the reach of any one of them:
        // find one (most often the one found last time), then go through its neighbours in index order, which picks
        // what a pass over every polygon picks.
        var first = -1;
        if (_locateHint < polygons.Length && InReach(polygons[_locateHint], point.X, point.Z))
        {
            first = _locateHint;
        }
        else
        {
            for (var p = 0; p < polygons.Length; p++)
            {
                if (InReach(polygons[p], point.X, point.Z))
                {
                    first = p;
                    break;
                }
            }
        }

        if (first < 0)
        {
            return -1;
        }

        _locateHint = first;
        ref readonly var home = ref polygons[first];
        var neighbours = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_reachNeighbours).Slice(home.FirstReachNeighbour, home.ReachNeighbourCount);
        for (var i = 0; i < neighbours.Length; i++)
        {
            Consider(polygons, neighbours[i], point, verticalTolerance, ref best, ref bestGap, ref height);
        }

        return best;
    }

    private void Consider(ReadOnlySpan<Polygon> polygons, int p, Vector3 point, float verticalTolerance, ref int best, ref float bestGap, ref float height)
    {
        ref readonly var polygon = ref polygons[p];
        if (InsideXZ(polygon, point.X, point.Z))
        {
            var h = PlaneHeight(polygon, point.X, point.Z);
            var gap = MathF.Abs(point.Y - h);
            if (gap <= verticalTolerance && gap < bestGap)
            {
                best = p;
                bestGap = gap;
                height = h;
            }
        }
    }

    /// <summary>The polygon holding the point of the mesh nearest to <paramref name="point"/> (3D distance), or -1.</summary>
    internal int FindNearest(Vector3 point, out Vector3 nearest, out float distance)
    {
        var best = -1;
        nearest = point;
        distance = float.MaxValue;
        var bestSquared = float.MaxValue;
        for (var p = 0; p < _polygons.Count; p++)
        {
            // No point of the polygon is nearer than its bounding box.
            var polygon = _polygons[p];
            var outside = Vector3.Max(Vector3.Max(polygon.Min - point, point - polygon.Max), Vector3.Zero);
            if (outside.LengthSquared() >= bestSquared)
            {
                continue;
            }

            var candidate = ClosestOnPolygon(p, point);
            var d = Vector3.DistanceSquared(candidate, point);
            if (d < bestSquared)
            {
                bestSquared = d;
                nearest = candidate;
                best = p;
            }
        }

        distance = best >= 0 ? MathF.Sqrt(bestSquared) : float.MaxValue;
        return best;
    }

    internal Vector3 ClosestOnPolygon(int p, Vector3 point)
    {
        var polygon = _polygons[p];
        if (InsideXZ(polygon, point.X, point.Z))
        {
            return new Vector3(point.X, PlaneHeight(polygon, point.X, point.Z), point.Z);
        }

        var best = point;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < polygon.Count; i++)
        {
            var c = ClosestOnSegment(_vertices[polygon.Start + i], _vertices[polygon.Start + ((i + 1) % polygon.Count)], point);
            var d = Vector3.DistanceSquared(c, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = c;
            }
        }

        return best;
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 point)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        var t = System.Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>Closest point of a segment to a point, measured in (x, z) only; y taken along the segment.</summary>
    internal static Vector3 ClosestOnSegmentXZ(Vector3 a, Vector3 b, Vector3 point)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var lengthSquared = (dx * dx) + (dz * dz);
        if (lengthSquared < 1e-12f)
        {
            return a;
        }

        var t = System.Math.Clamp((((point.X - a.X) * dx) + ((point.Z - a.Z) * dz)) / lengthSquared, 0f, 1f);
        return Vector3.Lerp(a, b, t);
    }

    internal int IslandOf(int polygon) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_polygons)[polygon].Island;

    /// <summary>The polygon in place (valid until the mesh changes), for per-step reads that need a field or two.</summary>
    internal ref readonly Polygon PolygonRef(int index) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_polygons)[index];

    /// <summary>The border in place (valid until the mesh changes).</summary>
    internal ref readonly Segment BorderRef(int index) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_borders)[index];

    internal ref readonly Link LinkRef(int index) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_links)[index];

    internal struct Polygon
    {
        public int Start;
        public int Count;
        public Vector3 Min;
        public Vector3 Max;

        // The footprint's box grown by the weld distance, where a point may still count as inside.
        public float ReachMinX;
        public float ReachMaxX;
        public float ReachMinZ;
        public float ReachMaxZ;
        public Vector3 Center;
        public Vector3 Normal;
        public int FirstLink;
        public int LinkCount;
        public int FirstBorder;
        public int BorderCount;

        // The box of the polygon's borders (exactly their ends' extremes; empty without borders), so a point far from
        // all of them passes the polygon over at once.
        public float BorderMinX;
        public float BorderMaxX;
        public float BorderMinZ;
        public float BorderMaxZ;
        public int FirstReachNeighbour;
        public int ReachNeighbourCount;
        public int Island;
    }

    /// <summary>A crossing from polygon <see cref="From"/> into <see cref="To"/>: its left and right ends as seen going through.</summary>
    internal struct Link
    {
        public int From;
        public int To;
        public int Edge;
        public Vector3 Left;
        public Vector3 Right;
    }

    internal readonly record struct Segment(Vector3 A, Vector3 B);
}

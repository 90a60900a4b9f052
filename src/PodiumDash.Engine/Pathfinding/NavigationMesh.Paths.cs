using System.Numerics;

namespace PodiumDash.Engine.Pathfinding;

public sealed partial class NavigationMesh
{
    private float[] _cost = [];
    private float[] _estimate = [];
    private int[] _parentLink = [];
    private int[] _stamp = [];
    private int[] _closedStamp = [];
    private Vector3[] _entry = [];
    private int[] _heap = [];
    private int _heapCount;
    private int _search;
    /// <summary>Polygons (and corners) of a path the path lists have room for from the start.</summary>
    internal const int PathRoom = 64;

    // Room for a long path from the start: the first path longer than any before would otherwise grow them mid-race.
    private readonly List<int> _corridor = new(PathRoom);
    private readonly List<(Vector3 Left, Vector3 Right)> _portals = new(PathRoom);

    /// <summary>
    /// Plans a path from <paramref name="start"/> to <paramref name="destination"/> and writes its corners (start
    /// first, end last) into <paramref name="corners"/>, which is cleared first. Both points are projected onto the
    /// mesh (within <paramref name="maxProjection"/>). The corners keep <paramref name="clearance"/> from the mesh's
    /// borders where the crossings between polygons allow it. Allocates nothing once the lists have grown.
    /// </summary>
    public PathStatus CalculatePath(Vector3 start, Vector3 destination, List<Vector3> corners, float clearance = 0f, float maxProjection = float.MaxValue)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        EnsureBuilt();
        var from = FindNearest(start, out var startPoint, out var startDistance);
        var to = FindNearest(destination, out var endPoint, out var endDistance);
        if (from < 0 || to < 0 || startDistance > maxProjection || endDistance > maxProjection || IslandOf(from) != IslandOf(to))
        {
            return PathStatus.Invalid;
        }

        return FindPath(from, startPoint, to, endPoint, corners, clearance) ? PathStatus.Complete : PathStatus.Invalid;
    }

    internal bool FindPath(int from, Vector3 startPoint, int to, Vector3 endPoint, List<Vector3> corners, float clearance)
    {
        corners.Clear();
        if (!Search(from, startPoint, to, endPoint))
        {
            return false;
        }

        BuildPortals(from, startPoint, to, endPoint, clearance);
        Funnel(corners);
        return true;
    }

    private void EnsureScratch()
    {
        var n = _polygons.Count;
        if (_cost.Length >= n)
        {
            return;
        }

        _cost = new float[n];
        _estimate = new float[n];
        _parentLink = new int[n];
        _stamp = new int[n];
        _closedStamp = new int[n];
        _entry = new Vector3[n];
        _heap = new int[System.Math.Max(16, n * 4)];
    }

    /// <summary>A* over polygons; a polygon's position is where the path enters it (the middle of the crossing).</summary>
    private bool Search(int from, Vector3 startPoint, int to, Vector3 endPoint)
    {
        _search++;
        if (_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            Array.Clear(_closedStamp);
            _search = 1;
        }

        _heapCount = 0;
        Open(from, 0f, Vector3.Distance(startPoint, endPoint), -1, startPoint);
        while (_heapCount > 0)
        {
            var current = Pop();
            if (_closedStamp[current] == _search)
            {
                continue;
            }

            _closedStamp[current] = _search;
            if (current == to)
            {
                return true;
            }

            var polygon = _polygons[current];
            var at = _entry[current];
            for (var l = polygon.FirstLink; l < polygon.FirstLink + polygon.LinkCount; l++)
            {
                var link = _links[l];
                if (_closedStamp[link.To] == _search)
                {
                    continue;
                }

                var crossing = (link.Left + link.Right) * 0.5f;
                var cost = _cost[current] + Vector3.Distance(at, crossing);
                if (link.To == to)
                {
                    cost += Vector3.Distance(crossing, endPoint);
                }

                if (_stamp[link.To] != _search || cost < _cost[link.To])
                {
                    Open(link.To, cost, cost + Vector3.Distance(crossing, endPoint), l, crossing);
                }
            }
        }

        return false;
    }

    private void Open(int polygon, float cost, float estimate, int parentLink, Vector3 entry)
    {
        _stamp[polygon] = _search;
        _cost[polygon] = cost;
        _estimate[polygon] = estimate;
        _parentLink[polygon] = parentLink;
        _entry[polygon] = entry;
        if (_heapCount == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }

        // Lazy deletion: an improved polygon is pushed again and its stale entries are skipped when popped.
        var i = _heapCount++;
        _heap[i] = polygon;
        while (i > 0)
        {
            var parent = (i - 1) / 2;
            if (!Before(_heap[i], _heap[parent]))
            {
                break;
            }

            (_heap[i], _heap[parent]) = (_heap[parent], _heap[i]);
            i = parent;
        }
    }

    private int Pop()
    {
        var top = _heap[0];
        _heap[0] = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var left = (i * 2) + 1;
            if (left >= _heapCount)
            {
                break;
            }

            var child = left + 1 < _heapCount && Before(_heap[left + 1], _heap[left]) ? left + 1 : left;
            if (!Before(_heap[child], _heap[i]))
            {
                break;
            }

            (_heap[i], _heap[child]) = (_heap[child], _heap[i]);
            i = child;
        }

        return top;
    }

    /// <summary>Heap order: lower estimate first, ties by polygon index so equal searches pop alike.</summary>
    private bool Before(int a, int b) => _estimate[a] < _estimate[b] || (_estimate[a] == _estimate[b] && a < b);

    private void BuildPortals(int from, Vector3 startPoint, int to, Vector3 endPoint, float clearance)
    {
        _corridor.Clear();
        for (var p = to; p != from; p = _links[_parentLink[p]].From)
        {
            _corridor.Add(_parentLink[p]);
        }

        _portals.Clear();
        _portals.Add((startPoint, startPoint));
        for (var i = _corridor.Count - 1; i >= 0; i--)
        {
            var link = _links[_corridor[i]];
            var left = link.Left;
            var right = link.Right;
            if (clearance > 0f)
            {
                var width = Vector3.Distance(left, right);
                if (width <= 2f * clearance)
                {
                    left = right = (left + right) * 0.5f;
                }
                else
                {
                    var inward = (left - right) / width * clearance;
                    left -= inward;
                    right += inward;
                }
            }

            _portals.Add((left, right));
        }

        _portals.Add((endPoint, endPoint));
    }

    /// <summary>String pulling through the portals (left/right as seen going through), in (x, z).</summary>
    private void Funnel(List<Vector3> corners)
    {
        var apex = _portals[0].Left;
        var left = apex;
        var right = apex;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        corners.Add(apex);
        for (var i = 1; i < _portals.Count; i++)
        {
            var (nextLeft, nextRight) = _portals[i];

            // The right side narrows when the new right end is left of (or on) the current right boundary.
            if (Side(apex, right, nextRight) >= 0f)
            {
                if (SamePoint(apex, right) || Side(apex, left, nextRight) < 0f)
                {
                    right = nextRight;
                    rightIndex = i;
                }
                else
                {
                    // Crossed over the left boundary: its end is a corner.
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }

            if (Side(apex, left, nextLeft) <= 0f)
            {
                if (SamePoint(apex, left) || Side(apex, right, nextLeft) > 0f)
                {
                    left = nextLeft;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                }
            }
        }

        AddCorner(corners, _portals[^1].Left);
    }

    private static bool SamePoint(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;

    private static void AddCorner(List<Vector3> corners, Vector3 point)
    {
        if (corners.Count == 0 || Vector3.DistanceSquared(corners[^1], point) > 1e-10f)
        {
            corners.Add(point);
        }
    }
}

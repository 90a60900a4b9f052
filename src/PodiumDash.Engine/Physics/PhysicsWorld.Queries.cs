using System.Drawing;
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PodiumDash.Engine.Diagnostics;

namespace PodiumDash.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private static readonly DynamicTree.RayCastFilterPost _rayPost = static result => result.Lambda > 0f;
    private static readonly DynamicTree.SweepCastFilterPost _sweepPost = static result => result.Lambda > 0f;

    // Made with the world's other statics before any race, not at the first overlap test that finds two colliders.
    private static readonly Comparison<Collider> _colliderIdOrder = static (x, y) => x.Id.CompareTo(y.Id);

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    // Room for every shape near a car in a crowded race, so an overlap test mid-race grows nothing.
    private readonly List<IDynamicTreeProxy> _overlapCandidates = new(256);
    private int[] _rayStack = new int[64];
    // Layer masks whose colliders are kept in a list, and the longest list used: past it the tree is walked. The
    // lists are made with the world, so a query with a mask met for the first time mid-race allocates nothing.
    private const int RayCandidateMasks = 8;
    private const int MostRayCandidates = 32;

    private readonly RayCandidates[] _rayCandidates = MakeRayCandidates();
    private int _rayCandidateMasks;

    // Bumped whenever a shape enters or leaves the tree (a layer change rebuilds the shape, so it bumps too).
    private long _shapeVersion;
    // The query shape of OverlapSphere, resized per call; made with the world so the first query mid-race makes none.
    private readonly SphereShape _overlapSphere = new(1f);

    // Whether the tree's box query has run once on this world's thread (see WarmTreeQuery).
    private bool _treeQueryWarmed;
    private int _queryMask;
    private bool _queryTriggers;
    private PhysicsBody? _queryIgnoredBody;

    /// <summary>Whether queries draw themselves into <see cref="DebugDraw"/> (when it is enabled).</summary>
    public bool DrawQueries { get; set; }

    /// <summary>
    /// Casts a ray and reports the nearest collider it hits within <paramref name="maxDistance"/>. Colliders the ray
    /// starts inside are not reported; triggers only with <see cref="QueryTriggers.Collide"/>; only layers in
    /// <paramref name="layerMask"/>; colliders of <paramref name="ignoreBody"/> never. Ignore pairs do not apply.
    /// The direction need not be unit length; a zero or non-finite direction, or a distance of 0 or less, hits nothing.
    /// Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        if (!PrepareQuery(ref direction, ref maxDistance, layerMask, triggers, ignoreBody))
        {
            return false;
        }

        var found = _world.DynamicTree.RayCast(origin, direction, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out var lambda);
        _queryIgnoredBody = null;
        if (!found || proxy is not IColliderShape shape)
        {
            DrawQuery(origin, origin + (direction * FiniteLength(maxDistance)), Color.Yellow);
            return false;
        }

        var point = origin + (direction * lambda);
        hit = new RaycastHit(shape.Owner, point, SafeUnit(normal), lambda);
        DrawQuery(origin, point, Color.Red);
        return true;
    }

    /// <summary>
    /// Whether <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers, PhysicsBody)"/> with the
    /// same arguments would hit something: the same filters, the same shapes and the same tree boxes, but it stops at
    /// the first accepted collider instead of looking on for the nearest one. For callers that count hits and never
    /// read them. Allocates nothing once its walk stack has grown to the tree's depth.
    /// </summary>
    public bool RaycastAny(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null)
    {
        if (!PrepareQuery(ref direction, ref maxDistance, layerMask, triggers, ignoreBody))
        {
            return false;
        }

        var found = AnyRayHit(origin, direction, maxDistance);
        _queryIgnoredBody = null;
        DrawQuery(origin, origin + (direction * FiniteLength(maxDistance)), found ? Color.Red : Color.Yellow);
        return found;
    }

    /// <summary>Shorthand for <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers, PhysicsBody)"/> without the hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> (positive) from <paramref name="origin"/> and reports the first
    /// collider it touches: the point on that collider, its surface normal, and the distance the sphere's centre
    /// travelled. Colliders the sphere starts overlapping are not reported. Filters as <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggers, PhysicsBody)"/>.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius) || !PrepareQuery(ref direction, ref maxDistance, layerMask, triggers, ignoreBody))
        {
            return false;
        }

        JVector position = origin;
        JVector dir = direction;
        if (NothingInReach(SupportPrimitives.CreateSphere(radius), JQuaternion.Identity, position, dir, maxDistance))
        {
            DrawQuery(origin, origin + (direction * FiniteLength(maxDistance)), Color.Yellow);
            return false;
        }

        var found = _world.DynamicTree.SweepCastSphere(radius, position, dir, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        _queryIgnoredBody = null;
        if (!found || proxy is not IColliderShape shape)
        {
            DrawQuery(origin, origin + (direction * FiniteLength(maxDistance)), Color.Yellow);
            return false;
        }

        // The sweep's normal points from the moving shape into the one it met; callers want the surface normal.
        hit = new RaycastHit(shape.Owner, pointB, SafeUnit(-(Vector3)normal), lambda);
        DrawQuery(origin, origin + (direction * lambda), Color.Red);
        if (DrawQueries)
        {
            DebugDraw.Sphere(origin + (direction * lambda), radius, Color.Red);
        }

        return true;
    }

    /// <summary>
    /// Sweeps a box (centre, half extents, rotation) along <paramref name="direction"/> and reports the first
    /// collider it touches, as <see cref="SphereCast"/> does. Half extents must be positive.
    /// </summary>
    public bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hit, Quaternion orientation,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore, PhysicsBody? ignoreBody = null)
    {
        hit = default;
        if (!(halfExtents.X > 0f && halfExtents.Y > 0f && halfExtents.Z > 0f) || !float.IsFinite(halfExtents.X + halfExtents.Y + halfExtents.Z)
            || !PrepareQuery(ref direction, ref maxDistance, layerMask, triggers, ignoreBody))
        {
            return false;
        }

        JVector half = halfExtents;
        JQuaternion rotation = Quaternion.Normalize(orientation);
        JVector position = center;
        JVector dir = direction;
        if (NothingInReach(SupportPrimitives.CreateBox(half), rotation, position, dir, maxDistance))
        {
            DrawQuery(center, center + (direction * FiniteLength(maxDistance)), Color.Yellow);
            return false;
        }

        var found = _world.DynamicTree.SweepCastBox(half, rotation, position, dir, maxDistance, _sweepPre, _sweepPost,
            out var proxy, out _, out var pointB, out var normal, out var lambda);
        _queryIgnoredBody = null;
        if (!found || proxy is not IColliderShape shape)
        {
            DrawQuery(center, center + (direction * FiniteLength(maxDistance)), Color.Yellow);
            return false;
        }

        hit = new RaycastHit(shape.Owner, pointB, SafeUnit(-(Vector3)normal), lambda);
        DrawQuery(center, center + (direction * lambda), Color.Red);
        if (DrawQueries)
        {
            DebugDraw.Box(center + (direction * lambda), halfExtents, orientation, Color.Red);
        }

        return true;
    }

    /// <summary>
    /// Appends to <paramref name="results"/> every collider overlapping a sphere (layer mask and trigger rule as for
    /// rays) and returns how many were added, in registration order. Allocates nothing once the lists have grown.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius > 0f) || !float.IsFinite(radius))
        {
            return 0;
        }

        _overlapSphere.Radius = radius;
        _overlapCandidates.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _world.DynamicTree.Query(_overlapCandidates, box);
        var start = results.Count;
        JVector position = center;
        var identity = JQuaternion.Identity;
        foreach (var candidate in _overlapCandidates)
        {
            if (candidate is not IColliderShape cs || candidate is not RigidBodyShape shape)
            {
                continue;
            }

            var collider = cs.Owner;
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0 || (collider.IsTrigger && triggers == QueryTriggers.Ignore))
            {
                continue;
            }

            ref var body = ref shape.RigidBody.Data;
            if (NarrowPhase.Overlap(_overlapSphere, shape, identity, body.Orientation, position, body.Position))
            {
                results.Add(collider);
            }
        }

        _overlapCandidates.Clear();
        var added = results.Count - start;
        if (added > 1)
        {
            // Sorting a span with a cached delegate: List.Sort with a comparer wraps it in a new delegate each call.
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results).Slice(start, added).Sort(_colliderIdOrder);
        }

        return added;
    }

    /// <summary>
    /// The tree's box query keeps a walk stack per thread and makes it (about 1 KB) at its first call on a tree that
    /// is not empty, which would be the first overlap test of a race; a query of an empty box makes it ahead, as soon
    /// as the tree holds a shape. Called from the step, so it runs on the simulating thread.
    /// </summary>
    private void WarmTreeQuery()
    {
        if (_world.DynamicTree.Root == -1)
        {
            return;
        }

        _overlapCandidates.Clear();
        _world.DynamicTree.Query(_overlapCandidates, new JBoundingBox(JVector.Zero, JVector.Zero));
        _overlapCandidates.Clear();
        _treeQueryWarmed = true;
    }

    /// <summary>
    /// The tree walk of the solver's nearest-hit ray query with the same box tests (children's boxes against the full
    /// ray length) and the same leaf test, returning at the first leaf whose shape the ray enters within the length.
    /// Until a first hit the nearest-hit walk prunes nothing more than this one does, so both agree on whether there
    /// is a hit.
    /// </summary>
    private bool AnyRayHit(JVector origin, JVector direction, float maxLambda)
    {
        var tree = _world.DynamicTree;
        var root = tree.Root;
        if (root == -1)
        {
            return false;
        }

        var nodes = tree.Nodes;
        if (CandidatesFor(_queryMask) is { } candidates)
        {
            return AnyCandidateHit(candidates, nodes, root, origin, direction, maxLambda);
        }

        var stack = _rayStack;
        var count = 0;
        stack[count++] = root;
        while (count > 0)
        {
            ref readonly var node = ref nodes[stack[--count]];
            if (node.IsLeaf)
            {
                var proxy = node.Proxy;
                if (proxy is not IRayCastable castable || !Accepts(proxy))
                {
                    continue;
                }

                if (LeafHit(proxy, castable, origin, direction, maxLambda))
                {
                    return true;
                }

                continue;
            }

            var left = node.Left;
            var right = node.Right;
            var leftHit = nodes[left].ExpandedBox.RayIntersect(origin, direction, out var leftEnter) && !(leftEnter > maxLambda);
            var rightHit = nodes[right].ExpandedBox.RayIntersect(origin, direction, out var rightEnter) && !(rightEnter > maxLambda);
            if (count + 2 > stack.Length)
            {
                Array.Resize(ref _rayStack, stack.Length * 2);
                stack = _rayStack;
            }

            // The nearer child is looked at first: it is the likelier to end the walk.
            if (leftHit && rightHit && leftEnter < rightEnter)
            {
                stack[count++] = right;
                stack[count++] = left;
                continue;
            }

            if (leftHit)
            {
                stack[count++] = left;
            }

            if (rightHit)
            {
                stack[count++] = right;
            }
        }

        return false;
    }

    /// <summary>
    /// The colliders in the tree on the layers of <paramref name="mask"/>, kept per mask until a shape enters or leaves
    /// the tree; null when there are too many for testing them one by one to beat the tree walk.
    /// </summary>
    private List<Collider>? CandidatesFor(int mask)
    {
        RayCandidates? entry = null;
        for (var i = 0; i < _rayCandidateMasks; i++)
        {
            if (_rayCandidates[i].Mask == mask)
            {
                entry = _rayCandidates[i];
                break;
            }
        }

        if (entry is null)
        {
            if (_rayCandidateMasks >= RayCandidateMasks)
            {
                return null;
            }

            entry = _rayCandidates[_rayCandidateMasks++];
            entry.Mask = mask;
            entry.Version = -1;
        }

        if (entry.Version != _shapeVersion)
        {
            entry.Version = _shapeVersion;
            entry.Colliders.Clear();
            entry.TooMany = false;
            for (var i = 0; i < _colliders.Count; i++)
            {
                var collider = _colliders[i];
                if (collider.InWorld && collider.Shape is not null && (mask & (1 << collider.SceneObject.Layer)) != 0)
                {
                    // One more than the most settles it (the list goes unused), so its room is never outgrown.
                    if (entry.Colliders.Count == MostRayCandidates)
                    {
                        entry.TooMany = true;
                        break;
                    }

                    entry.Colliders.Add(collider);
                }
            }
        }

        return entry.TooMany ? null : entry.Colliders;
    }

    /// <summary>
    /// <see cref="AnyRayHit"/> over the colliders of the query's layers: a collider counts when the tree walk would reach
    /// its leaf (the box of the leaf and of each node above it but the root let the ray through within the length) and
    /// the ray enters its shape. The leaf's own box and the shape are tested first; the nodes above only for a hit.
    /// </summary>
    private bool AnyCandidateHit(List<Collider> candidates, ReadOnlySpan<DynamicTree.Node> nodes, int root, JVector origin, JVector direction, float maxLambda)
    {
        for (var i = 0; i < candidates.Count; i++)
        {
            var proxy = (IDynamicTreeProxy)candidates[i].Shape!;
            if (proxy is not IRayCastable castable || !Accepts(proxy))
            {
                continue;
            }

            var leaf = proxy.NodePtr;
            if (leaf != root && !Passes(nodes[leaf], origin, direction, maxLambda))
            {
                continue;
            }

            if (!LeafHit(proxy, castable, origin, direction, maxLambda))
            {
                continue;
            }

            var reached = true;
            for (var node = leaf == root ? root : nodes[leaf].Parent; node != root; node = nodes[node].Parent)
            {
                if (!Passes(nodes[node], origin, direction, maxLambda))
                {
                    reached = false;
                    break;
                }
            }

            if (reached)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether the ray enters a leaf's shape within the length: a box placed off its body is settled exactly where the
    /// case is plain (<see cref="ClearBoxRay"/>), anything else by the solver's own ray test, as the nearest-hit walk tests it.
    /// </summary>
    private static bool LeafHit(IDynamicTreeProxy proxy, IRayCastable castable, JVector origin, JVector direction, float maxLambda)
    {
        var clear = proxy is ColliderOffsetShape offset ? ClearBoxRay(offset, origin, direction, maxLambda) : 0;
        return clear > 0 || (clear == 0 && castable.RayCast(origin, direction, out _, out var lambda) && lambda < maxLambda && lambda > 0f);
    }

    private static bool Passes(in DynamicTree.Node node, JVector origin, JVector direction, float maxLambda) =>
        node.ExpandedBox.RayIntersect(origin, direction, out var enter) && !(enter > maxLambda);

    /// <summary>
    /// A ray against a box placed off its body, worked out exactly in the box's frame, for the cases that are plain:
    /// +1 when the ray enters a face well inside its edges, clearly after its start and clearly before
    /// <paramref name="maxLambda"/>; −1 when it passes the box by a clear gap or the box lies behind it; 0 otherwise.
    /// The solver's own ray test (an iterative one, accurate to a tenth of a millimetre) agrees on the plain cases;
    /// the others are left to it.
    /// </summary>
    private static int ClearBoxRay(ColliderOffsetShape shape, JVector origin, JVector direction, float maxLambda)
    {
        const float margin = 1e-3f;
        const float steep = 0.05f;
        if (shape.OriginalShape is not BoxShape box || shape.RigidBody is not { } rigid)
        {
            return 0;
        }

        // Into the body's frame as the solver's test does, then into the box's (its placement is a rotation).
        ref var data = ref rigid.Data;
        var bodyOrigin = JVector.ConjugatedTransform(origin - data.Position, data.Orientation);
        var bodyDirection = JVector.ConjugatedTransform(direction, data.Orientation);
        var m = shape.Transformation;
        var o = bodyOrigin - shape.Translation;
        var localOrigin = new Vector3(
            (m.M11 * o.X) + (m.M21 * o.Y) + (m.M31 * o.Z),
            (m.M12 * o.X) + (m.M22 * o.Y) + (m.M32 * o.Z),
            (m.M13 * o.X) + (m.M23 * o.Y) + (m.M33 * o.Z));
        var d = bodyDirection;
        var localDirection = new Vector3(
            (m.M11 * d.X) + (m.M21 * d.Y) + (m.M31 * d.Z),
            (m.M12 * d.X) + (m.M22 * d.Y) + (m.M32 * d.Z),
            (m.M13 * d.X) + (m.M23 * d.Y) + (m.M33 * d.Z));
        var half = (Vector3)box.Size * 0.5f;

        // A clear miss: the line passes outside the box grown by the margin, or that box lies wholly behind the start.
        if (!Slab(localOrigin, localDirection, half + new Vector3(margin), out var outerEnter, out var outerExit, out _)
            || outerEnter > outerExit || outerExit < 0f)
        {
            return -1;
        }

        // A clear hit: from outside, into the box shrunk by the margin, through a face met steeply enough.
        var inner = half - new Vector3(margin);
        if (!(inner.X > 0f && inner.Y > 0f && inner.Z > 0f)
            || !Slab(localOrigin, localDirection, half, out var enter, out var exit, out var faceAxis)
            || !(enter < exit) || faceAxis < 0)
        {
            return 0;
        }

        var along = MathF.Abs(faceAxis switch { 0 => localDirection.X, 1 => localDirection.Y, _ => localDirection.Z });
        if (!(along > steep) || !(enter * along > margin) || !(enter < maxLambda - margin))
        {
            return 0;
        }

        var point = localOrigin + (localDirection * enter);
        for (var axis = 0; axis < 3; axis++)
        {
            if (axis == faceAxis)
            {
                continue;
            }

            var value = axis switch { 0 => point.X, 1 => point.Y, _ => point.Z };
            var limit = axis switch { 0 => inner.X, 1 => inner.Y, _ => inner.Z };
            if (!(MathF.Abs(value) < limit))
            {
                return 0;
            }
        }

        return 1;
    }

    /// <summary>
    /// Slab test of a line against a box round the origin: where it enters and leaves (along the direction), and the
    /// axis whose faces it enters by last (−1 when the start is inside every slab). False for a direction lying in a
    /// face's plane with the start outside that slab (no crossing), and for directions too flat to trust.
    /// </summary>
    private static bool Slab(Vector3 origin, Vector3 direction, Vector3 half, out float enter, out float exit, out int faceAxis)
    {
        enter = float.NegativeInfinity;
        exit = float.PositiveInfinity;
        faceAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = axis switch { 0 => origin.X, 1 => origin.Y, _ => origin.Z };
            var d = axis switch { 0 => direction.X, 1 => direction.Y, _ => direction.Z };
            var h = axis switch { 0 => half.X, 1 => half.Y, _ => half.Z };
            if (MathF.Abs(d) < 1e-6f)
            {
                if (o < -h || o > h)
                {
                    return false;
                }

                continue;
            }

            var t0 = (-h - o) / d;
            var t1 = (h - o) / d;
            if (t0 > t1)
            {
                (t0, t1) = (t1, t0);
            }

            if (t0 > enter)
            {
                enter = t0;
                faceAxis = axis;
            }

            exit = MathF.Min(exit, t1);
        }

        if (enter < 0f)
        {
            faceAxis = -1;
        }

        return true;
    }

    private static Vector3 SafeUnit(Vector3 v)
    {
        var length = v.Length();
        return length > 1e-12f ? v / length : Vector3.Zero;
    }

    private static float FiniteLength(float maxDistance) => MathF.Min(maxDistance, 1000f);

    private bool PrepareQuery(ref Vector3 direction, ref float maxDistance, int layerMask, QueryTriggers triggers, PhysicsBody? ignoreBody)
    {
        var length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || float.IsNaN(maxDistance))
        {
            return false;
        }

        direction /= length;
        if (float.IsPositiveInfinity(maxDistance))
        {
            maxDistance = float.MaxValue;
        }

        _queryMask = layerMask;
        _queryTriggers = triggers == QueryTriggers.Collide;
        _queryIgnoredBody = ignoreBody;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    private bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    /// <summary>
    /// True when the tree's sweep could only come back empty: no collider is on the prepared query's layers, or the
    /// sweep would pass by the box of every one of them. The test is the tree walk's own test of a leaf's box (the
    /// leaf's box grown by the moving shape's box, crossed by that box's centre within the length), so a leaf it rules
    /// out is one the walk would not reach either. Ends the query when it holds. Meant for layers with few colliders
    /// (a detector watching for a level's few obstacles); with more, or without a list, the walk is left to the tree.
    /// </summary>
    private bool NothingInReach<T>(in T support, in JQuaternion orientation, in JVector position, in JVector direction, float maxLambda)
        where T : ISupportMappable
    {
        const int mostChecked = 8;
        if (CandidatesFor(_queryMask) is not { } candidates || candidates.Count > mostChecked)
        {
            return false;
        }

        var tree = _world.DynamicTree;
        var root = tree.Root;
        if (candidates.Count > 0 && root != -1)
        {
            ShapeHelper.CalculateBoundingBox(in support, in orientation, in position, out var box);
            var half = (box.Max - box.Min) * 0.5f;
            var middle = (box.Max + box.Min) * 0.5f;
            var nodes = tree.Nodes;
            for (var i = 0; i < candidates.Count; i++)
            {
                var proxy = (IDynamicTreeProxy)candidates[i].Shape!;
                if (!Accepts(proxy))
                {
                    continue;
                }

                // The walk tests no box for the root itself.
                var leaf = proxy.NodePtr;
                if (leaf == root)
                {
                    return false;
                }

                ref readonly var target = ref nodes[leaf].ExpandedBox;
                var grown = new JBoundingBox(target.Min - half, target.Max + half);
                if (grown.RayIntersect(in middle, in direction, out var enter) && !(enter > maxLambda))
                {
                    return false;
                }
            }
        }

        _queryIgnoredBody = null;
        return true;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (ColliderShapes.OwnerOf(proxy) is not { } collider)
        {
            return false;
        }

        return (_queryMask & (1 << collider.SceneObject.Layer)) != 0
            && (_queryTriggers || !collider.IsTrigger)
            && (_queryIgnoredBody is null || collider.Body != _queryIgnoredBody);
    }

    private void DrawQuery(Vector3 from, Vector3 to, Color color)
    {
        if (DrawQueries && DebugDraw.Enabled)
        {
            DebugDraw.Line(from, to, color);
        }
    }


    private static RayCandidates[] MakeRayCandidates()
    {
        var entries = new RayCandidates[RayCandidateMasks];
        for (var i = 0; i < entries.Length; i++)
        {
            entries[i] = new RayCandidates();
        }

        return entries;
    }

    private sealed class RayCandidates
    {
        public int Mask { get; set; }

        public long Version { get; set; } = -1;

        public bool TooMany { get; set; }

        public List<Collider> Colliders { get; } = new(MostRayCandidates);
    }
}

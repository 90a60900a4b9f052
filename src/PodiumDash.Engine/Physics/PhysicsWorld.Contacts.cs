using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using PodiumDash.Engine.Diagnostics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Room in the step's lists of pairs from the start, so the first crowd of a race does not grow them mid-race.
    private const int WarmContactPairs = 128;

    private readonly List<TriggerCandidate> _triggerCandidates = new(WarmContactPairs);
    private readonly List<ContactPair> _rawTriggers = new(WarmContactPairs);
    private readonly List<ContactPair> _rawCollisions = new(WarmContactPairs);
    private List<ContactPair> _triggersNow = new(WarmContactPairs);
    private List<ContactPair> _triggersBefore = new(WarmContactPairs);
    private List<ContactPair> _collisionsNow = new(WarmContactPairs);
    private List<ContactPair> _collisionsBefore = new(WarmContactPairs);
    private readonly List<ContactPair> _exitQueue = new(WarmContactPairs);
    private readonly List<ContactPair> _enterQueue = new(WarmContactPairs);

    // The one instance every collision call-in is handed, refilled for each call.
    private readonly Collision _collision = new();

    /// <summary>Trigger overlaps between distinct bodies right now (after the last step).</summary>
    public int ActiveTriggerPairs => _triggersBefore.Count;

    /// <summary>Solid contacts between distinct bodies right now (after the last step).</summary>
    public int ActiveCollisionPairs => _collisionsBefore.Count;

    /// <summary>After the step: find trigger overlaps and solid contacts, compare with the last step, raise call-ins.</summary>
    internal void ProcessContacts()
    {
        if (_disposed)
        {
            return;
        }

        Lap(-1);
        _rawTriggers.Clear();
        TestTriggerCandidates();
        Lap(5);
        GatherCollisions();
        Lap(6);

        // Diff walks its lists side by side by key, so both must pass through here first to be
        // sorted and free of duplicate keys.
        Reduce(_rawTriggers, _triggersNow);
        Reduce(_rawCollisions, _collisionsNow);

        // Exits first (trigger, then solid), then enters, each in pair order.
        _exitQueue.Clear();
        _enterQueue.Clear();
        Diff(_triggersBefore, _triggersNow, trigger: true);
        Diff(_collisionsBefore, _collisionsNow, trigger: false);
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        (_collisionsBefore, _collisionsNow) = (_collisionsNow, _collisionsBefore);
        // After the swap these names hold the older step's lists. They are emptied before any
        // handler runs, and the Before lists, which the public pair counts read, already describe
        // the step just finished.
        _triggersNow.Clear();
        _collisionsNow.Clear();

        for (var i = 0; i < _exitQueue.Count; i++)
        {
            Deliver(_exitQueue[i], enter: false);
        }

        for (var i = 0; i < _enterQueue.Count; i++)
        {
            Deliver(_enterQueue[i], enter: true);
        }

        _exitQueue.Clear();
        _enterQueue.Clear();
        Lap(7);
        DrawCollidersIfAsked();
    }

    /// <summary>Sorts pairs by endpoints, then colliders, and keeps the first pair per endpoint pair.</summary>
    private static void Reduce(List<ContactPair> raw, List<ContactPair> into)
    {
        into.Clear();
        if (raw.Count == 0)
        {
            return;
        }

        // Insertion sort: the lists are short and mostly in order from the step before, and it allocates nothing.
        var span = CollectionsMarshal.AsSpan(raw);
        for (var i = 1; i < span.Length; i++)
        {
            var item = span[i];
            var j = i - 1;
            while (j >= 0 && Compare(span[j], item) > 0)
            {
                span[j + 1] = span[j];
                j--;
            }

            span[j + 1] = item;
        }

        // No ordinary key equals this start value: it would take the endpoint ids int.MinValue and
        // 0. So the first pair is kept.
        var lastKey = long.MinValue;
        for (var i = 0; i < raw.Count; i++)
        {
            var pair = raw[i];
            // Equal keys are adjacent after the sort, so comparing with the last key is enough.
            // The pair that stays is the one with the lowest collider ids, whatever order the
            // contacts were found in.
            if (pair.Key == lastKey)
            {
                continue;
            }

            lastKey = pair.Key;
            into.Add(pair);
        }

        raw.Clear();
    }

    /// <summary>
    /// Merges two key-sorted lists in one pass. With keys 1 and 3 before and 3 and 5 now, 1 goes to
    /// the exits, 5 to the enters, and 3 advances both sides silently. Only the key is compared, so
    /// two bodies that stay in touch through different colliders raise nothing.
    /// </summary>
    private void Diff(List<ContactPair> before, List<ContactPair> now, bool trigger)
    {
        var i = 0;
        var j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j >= now.Count || (i < before.Count && before[i].Key < now[j].Key))
            {
                var gone = before[i++];
                // The pair is a struct, so this marks the queued copy and leaves the entry in the
                // list as it was.
                gone.IsTrigger = trigger;
                _exitQueue.Add(gone);
            }
            else if (i >= before.Count || now[j].Key < before[i].Key)
            {
                var added = now[j++];
                added.IsTrigger = trigger;
                _enterQueue.Add(added);
            }
            else
            {
                i++;
                j++;
            }
        }
    }

    /// <summary>
    /// A pair with a trigger, whose layers interact and of which one side moves, reached the step's narrow phase
    /// (bounding boxes overlapping before the step).
    /// </summary>
    internal void NoteTriggerCandidate(Collider a, RigidBodyShape shapeA, Collider b, RigidBodyShape shapeB)
    {
        // The lower endpoint id becomes side A, so the same two bodies give the same key whichever
        // way round they are reported. Each shape must be swapped along with its collider.
        if (a.EndpointId > b.EndpointId)
        {
            (a, b) = (b, a);
            (shapeA, shapeB) = (shapeB, shapeA);
        }

        // The lower id fills the high 32 bits and the other the low 32: ids 3 and 7 give 3 · 2^32
        // + 7 = 12884901895. The cast to uint keeps a negative second id from spreading its sign
        // into the high half.
        _triggerCandidates.Add(new TriggerCandidate(a, shapeA, b, shapeB, ((long)a.EndpointId << 32) | (uint)b.EndpointId));
    }

    /// <summary>
    /// Tests the step's trigger candidates with the poses the step produced, in pair order, so the collider pair that
    /// stands for a pair of bodies is the same in every run.
    /// </summary>
    private void TestTriggerCandidates()
    {
        var candidates = CollectionsMarshal.AsSpan(_triggerCandidates);
        for (var i = 1; i < candidates.Length; i++)
        {
            var item = candidates[i];
            var j = i - 1;
            // The comparison is strict, so equal candidates keep their order. Sorting also brings
            // candidates of one endpoint pair together, which the duplicate check below needs.
            while (j >= 0 && candidates[j].ComesAfter(item))
            {
                candidates[j + 1] = candidates[j];
                j--;
            }

            candidates[j + 1] = item;
        }

        for (var i = 0; i < candidates.Length; i++)
        {
            ref var candidate = ref candidates[i];
            var a = candidate.A;
            var b = candidate.B;

            // Shapes leave the world when a collider is switched off, rebuilt or moved to another layer.
            if (!a.InWorld || !b.InWorld || a.Shape != candidate.ShapeA || b.Shape != candidate.ShapeB)
            {
                continue;
            }

            // A cheap rejection before the exact test, since shapes whose bounding boxes are
            // disjoint cannot overlap.
            if (Jitter2.LinearMath.JBoundingBox.Disjoint(candidate.ShapeA.WorldBoundingBox, candidate.ShapeB.WorldBoundingBox))
            {
                continue;
            }

            // One overlapping pair per pair of bodies is all the call-ins need.
            if (_rawTriggers.Count > 0 && _rawTriggers[^1].Key == candidate.Key)
            {
                continue;
            }

            if (Overlaps(a, candidate.ShapeA, b, candidate.ShapeB))
            {
                // Point and normal stay zero because DeliverSide does not read them for a trigger
                // pair.
                _rawTriggers.Add(ContactPair.Create(a, b, Vector3.Zero, Vector3.Zero));
            }
        }

        _triggerCandidates.Clear();
    }

    /// <summary>Exact overlap of two collider shapes: closed forms for spheres and boxes, the general convex test otherwise.</summary>
    private static bool Overlaps(Collider a, RigidBodyShape shapeA, Collider b, RigidBodyShape shapeB)
    {
        ref var bodyA = ref shapeA.RigidBody.Data;
        ref var bodyB = ref shapeB.RigidBody.Data;
        var primitiveA = a.Primitive;
        var primitiveB = b.Primitive;
        if (primitiveA is SphereShape || primitiveB is SphereShape)
        {
            if (primitiveB is SphereShape && primitiveA is not SphereShape)
            {
                (a, b) = (b, a);
                (primitiveA, primitiveB) = (primitiveB, primitiveA);
                (shapeA, shapeB) = (shapeB, shapeA);
            }

            var sphere = (SphereShape)primitiveA!;
            ref var sphereBody = ref shapeA.RigidBody.Data;
            var center = (Vector3)sphereBody.Position + Vector3.Transform(a.BuiltOffset, (Quaternion)sphereBody.Orientation);
            if (primitiveB is SphereShape other)
            {
                ref var otherBody = ref shapeB.RigidBody.Data;
                var otherCenter = (Vector3)otherBody.Position + Vector3.Transform(b.BuiltOffset, (Quaternion)otherBody.Orientation);
                // Comparing squares avoids a root. Spheres that just touch count as overlapping:
                // radii 1 and 0.5 reach 1.5, so centres up to 1.5 apart pass.
                var reach = sphere.Radius + other.Radius;
                return Vector3.DistanceSquared(center, otherCenter) <= reach * reach;
            }

            if (primitiveB is BoxShape box)
            {
                ref var boxBody = ref shapeB.RigidBody.Data;
                // The product applies the collider's own rotation first and the body's second.
                var boxRotation = (Quaternion)boxBody.Orientation * b.BuiltRotation;
                var boxCenter = (Vector3)boxBody.Position + Vector3.Transform(b.BuiltOffset, (Quaternion)boxBody.Orientation);
                // The conjugate undoes the box's rotation, so the sphere's centre can be clamped
                // against an axis-aligned box around the origin.
                var local = Vector3.Transform(center - boxCenter, Quaternion.Conjugate(boxRotation));
                var half = (Vector3)box.Size * 0.5f;
                var nearest = Vector3.Clamp(local, -half, half);
                // With half sizes of 1, a radius of 0.5 and a local centre of (1.3, 0, 0), the
                // nearest point is (1, 0, 0) and 0.09 <= 0.25 reports an overlap. A centre inside
                // the box is its own nearest point, so the distance is zero.
                return Vector3.DistanceSquared(local, nearest) <= sphere.Radius * sphere.Radius;
            }
        }

        if (primitiveA is BoxShape boxA && primitiveB is BoxShape boxB)
        {
            var rotationA = (Quaternion)bodyA.Orientation * a.BuiltRotation;
            var rotationB = (Quaternion)bodyB.Orientation * b.BuiltRotation;
            var centerA = (Vector3)bodyA.Position + Vector3.Transform(a.BuiltOffset, (Quaternion)bodyA.Orientation);
            var centerB = (Vector3)bodyB.Position + Vector3.Transform(b.BuiltOffset, (Quaternion)bodyB.Orientation);
            return BoxesOverlap(centerA, rotationA, (Vector3)boxA.Size * 0.5f, centerB, rotationB, (Vector3)boxB.Size * 0.5f);
        }

        return NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position);
    }

    /// <summary>Separating-axis test of two oriented boxes (face axes of both, then the nine edge cross products).</summary>
    private static bool BoxesOverlap(Vector3 centerA, Quaternion rotationA, Vector3 halfA, Vector3 centerB, Quaternion rotationB, Vector3 halfB)
    {
        Span<Vector3> axesA = [Vector3.Transform(Vector3.UnitX, rotationA), Vector3.Transform(Vector3.UnitY, rotationA), Vector3.Transform(Vector3.UnitZ, rotationA)];
        Span<Vector3> axesB = [Vector3.Transform(Vector3.UnitX, rotationB), Vector3.Transform(Vector3.UnitY, rotationB), Vector3.Transform(Vector3.UnitZ, rotationB)];
        // Entry i · 3 + j is the dot product of A's axis i and B's axis j, so rows belong to A and
        // columns to B.
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        // When two edges are nearly parallel their cross product is almost zero, and rounding
        // alone could look like a gap. Widening the absolute values a little tips such cases
        // towards overlap.
        const float slack = 1e-6f;
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                r[(i * 3) + j] = Vector3.Dot(axesA[i], axesB[j]);
                absR[(i * 3) + j] = MathF.Abs(r[(i * 3) + j]) + slack;
            }
        }

        var d = centerB - centerA;
        // The offset between the centres in A's frame; the later tests derive their distances from
        // it without going back to world space.
        Span<float> t = [Vector3.Dot(d, axesA[0]), Vector3.Dot(d, axesA[1]), Vector3.Dot(d, axesA[2])];
        Span<float> ea = [halfA.X, halfA.Y, halfA.Z];
        Span<float> eb = [halfB.X, halfB.Y, halfB.Z];
        for (var i = 0; i < 3; i++)
        {
            // The half extent of B projected on A's axis i. For aligned boxes with half sizes of 1
            // the limit is about 2, so centres 1.9 apart on that axis go on to the next test and
            // 2.1 apart prove a gap.
            var rb = (eb[0] * absR[(i * 3) + 0]) + (eb[1] * absR[(i * 3) + 1]) + (eb[2] * absR[(i * 3) + 2]);
            if (MathF.Abs(t[i]) > ea[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = (ea[0] * absR[j]) + (ea[1] * absR[3 + j]) + (ea[2] * absR[6 + j]);
            // Column j of the matrix turns the offset from A's frame into its length along B's
            // axis j.
            var tj = (t[0] * r[j]) + (t[1] * r[3 + j]) + (t[2] * r[6 + j]);
            if (MathF.Abs(tj) > ra + eb[j])
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            // The axis is A's axis i crossed with B's axis j. It is perpendicular to both, so
            // extents i of A and j of B contribute nothing and only the two other indices appear.
            // It is not normalised, which is harmless because the distance and both radii scale
            // alike.
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = (ea[i1] * absR[(i2 * 3) + j]) + (ea[i2] * absR[(i1 * 3) + j]);
                var rb = (eb[j1] * absR[(i * 3) + j2]) + (eb[j2] * absR[(i * 3) + j1]);
                var distance = (t[i2] * r[(i1 * 3) + j]) - (t[i1] * r[(i2 * 3) + j]);
                if (MathF.Abs(distance) > ra + rb)
                {
                    return false;
                }
            }
        }

        // None of the 15 axes separates the boxes, which for two convex boxes means that they
        // overlap.
        return true;
    }

    /// <summary>Solid contacts: the arbiters of every non-static body that still hold a contact point.</summary>
    private void GatherCollisions()
    {
        _rawCollisions.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rigid = _bodies[i].Rigid!;
            foreach (var arbiter in rigid.Contacts)
            {
                // A contact between two of our bodies is in both bodies' sets; take it from its first body.
                if (arbiter.Body1 != rigid && arbiter.Body1.Tag is PhysicsBody)
                {
                    // A first body without a PhysicsBody tag does not get here, because its
                    // contact would otherwise be lost when this loop meets it from the second
                    // body.
                    continue;
                }

                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0)
                {
                    continue;
                }

                // The arbiter's key holds the two shape ids; a contact with a shape that no
                // collider is registered for is left out.
                if (!_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !_shapeOwners.TryGetValue(data.Key.Key2, out var b))
                {
                    continue;
                }

                if (!a.InWorld || !b.InWorld || a.EndpointId == b.EndpointId || !PairInteracts(a, b))
                {
                    continue;
                }

                ref var contact = ref data.Contact0;
                // Use the first occupied slot. The mask was found non-zero above, so when slots 0
                // to 2 are free it must be slot 3.
                if ((data.UsageMask & ContactData.MaskContact0) == 0)
                {
                    contact = ref (data.UsageMask & ContactData.MaskContact1) != 0 ? ref data.Contact1
                        : ref (data.UsageMask & ContactData.MaskContact2) != 0 ? ref data.Contact2 : ref data.Contact3;
                }

                // The stored position is relative to the first body's position, so adding that
                // gives the world point.
                var point = (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;
                _rawCollisions.Add(ContactPair.Create(a, b, point, contact.Normal));
            }
        }
    }

    private void Deliver(in ContactPair pair, bool enter)
    {
        // A handler earlier in this dispatch may have switched off or destroyed one side: its enters are dropped.
        if (enter && (!pair.A.IsLive || !pair.B.IsLive))
        {
            return;
        }

        DeliverSide(pair.ObjectA, pair.A, pair.B, pair, towardsA: true, enter);
        // Side A's handlers have just run and may have switched off either collider, so an enter
        // is checked again before side B hears of it. Exits skip both checks, and DeliverTo still
        // leaves out destroyed or inactive objects.
        if (enter && (!pair.A.IsLive || !pair.B.IsLive))
        {
            return;
        }

        DeliverSide(pair.ObjectB, pair.B, pair.A, pair, towardsA: false, enter);
    }

    private void DeliverSide(SceneObject endpoint, Collider own, Collider other, in ContactPair pair, bool towardsA, bool enter)
    {
        Collision? collision = null;
        var normal = Vector3.Zero;
        var point = Vector3.Zero;
        var relative = Vector3.Zero;
        if (!pair.IsTrigger)
        {
            if (enter)
            {
                // The pair's normal runs from A to B, so it is negated for side A: each receiver
                // gets a normal pointing from the other collider towards itself. On exit, point
                // and normal stay zero.
                normal = towardsA ? -pair.Normal : pair.Normal;
                point = pair.Point;
            }

            relative = VelocityOf(own) - VelocityOf(other);
            collision = _collision;
            collision.Set(other, own, point, normal, relative);
        }

        DeliverTo(endpoint, other, collision, enter);
        var ownObject = own.SceneObject;
        // A collider on another object than its endpoint reports to both, the endpoint first. When
        // they are the same object this check prevents a second call.
        if (ownObject != endpoint)
        {
            // The receivers before may have kept the instance's values only by copying them; refill it.
            collision?.Set(other, own, point, normal, relative);
            DeliverTo(ownObject, other, collision, enter);
        }

    }

    /// <summary>
    /// A collider without a body, or whose body has no rigid body, counts as standing still;
    /// Velocity would otherwise return the stored value.
    /// </summary>
    private static Vector3 VelocityOf(Collider collider) => collider.Body is { Rigid: not null } body ? body.Velocity : Vector3.Zero;

    private static void DeliverTo(SceneObject target, Collider other, Collision? collision, bool enter)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        // The count is taken once so that components added by a handler are not called for this
        // event, while the second loop condition guards against the list shrinking.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            // Read once, so that a handler toggling the profiler cannot leave End without a
            // matching start.
            var profiled = LoopProfile.Enabled;
            var start = profiled ? LoopProfile.Begin() : default;
            try
            {
                if (collision is null)
                {
                    if (enter)
                    {
                        component.InvokeTriggerEnter(other);
                    }
                    else
                    {
                        component.InvokeTriggerExit(other);
                    }
                }
                else if (enter)
                {
                    component.InvokeCollisionEnter(collision);
                }
                else
                {
                    component.InvokeCollisionExit(collision);
                }
            }
#pragma warning disable CA1031 // a faulty handler must not stop the other call-ins or the loop
            catch (Exception ex)
            {
                EngineLog.Exception(new InvalidOperationException($"{component.GetType().Name} on '{target.Name}' threw in a physics call-in: {ex.Message}", ex));
            }
#pragma warning restore CA1031
            if (profiled)
            {
                LoopProfile.End(collision is null ? "trigger" : "collision", component.GetType(), start);
            }
        }
    }

    private readonly record struct TriggerCandidate(Collider A, RigidBodyShape ShapeA, Collider B, RigidBodyShape ShapeB, long Key)
    {
        /// <summary>
        /// Orders by key, then by the collider ids of A and B, the same order as Compare uses for
        /// contact pairs. Full equality yields false.
        /// </summary>
        public bool ComesAfter(in TriggerCandidate other) =>
            Key != other.Key ? Key > other.Key : A.Id != other.A.Id ? A.Id > other.A.Id : B.Id > other.B.Id;
    }

    /// <summary>One touching pair, normalised so that side A has the lower endpoint id.</summary>
    private struct ContactPair
    {
        public Collider A;
        public Collider B;
        /// <summary>
        /// The endpoint objects are stored at creation, so an exit goes to the objects that applied
        /// when the pair was last seen touching.
        /// </summary>
        public SceneObject ObjectA;
        public SceneObject ObjectB;
        public long Key;
        public Vector3 Point;

        /// <summary>Contact normal from A towards B.</summary>
        public Vector3 Normal;
        /// <summary>
        /// Set by Diff on queued copies; DeliverSide uses it to choose between a trigger and a
        /// collision call-in.
        /// </summary>
        public bool IsTrigger;

        public static ContactPair Create(Collider a, Collider b, Vector3 point, Vector3 normalFromAToB)
        {
            var endA = a.EndpointId;
            var endB = b.EndpointId;
            if (endA > endB)
            {
                (a, b) = (b, a);
                (endA, endB) = (endB, endA);
                // The normal has to flip with the sides, or it would point from B to A.
                normalFromAToB = -normalFromAToB;
            }

            return new ContactPair
            {
                A = a,
                B = b,
                ObjectA = a.EndpointObject,
                ObjectB = b.EndpointObject,
                Key = ((long)endA << 32) | (uint)endB,
                Point = point,
                Normal = normalFromAToB,
            };
        }
    }

    private static int Compare(in ContactPair x, in ContactPair y)
    {
        var c = x.Key.CompareTo(y.Key);
        if (c != 0)
        {
            return c;
        }

        c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    }
}

using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private readonly Action<IDynamicTreeProxy, IDynamicTreeProxy> _overlapPair;
    private readonly List<ContactPair> _rawTriggers = [];
    private readonly List<ContactPair> _rawCollisions = [];
    private List<ContactPair> _triggersNow = [];
    private List<ContactPair> _triggersBefore = [];
    private List<ContactPair> _collisionsNow = [];
    private List<ContactPair> _collisionsBefore = [];
    private readonly List<ContactPair> _exitQueue = [];
    private readonly List<ContactPair> _enterQueue = [];

    /// <summary>Trigger overlaps and solid contacts between distinct bodies right now (after the last step).</summary>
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

        _rawTriggers.Clear();
        _world.DynamicTree.EnumerateOverlaps(_overlapPair, false);
        GatherCollisions();

        Reduce(_rawTriggers, _triggersNow);
        Reduce(_rawCollisions, _collisionsNow);

        // Exits first (trigger, then solid), then enters, each in pair order.
        _exitQueue.Clear();
        _enterQueue.Clear();
        Diff(_triggersBefore, _triggersNow, trigger: true);
        Diff(_collisionsBefore, _collisionsNow, trigger: false);
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        (_collisionsBefore, _collisionsNow) = (_collisionsNow, _collisionsBefore);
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

        CollectionsMarshal.AsSpan(raw).Sort(default(ContactPairOrder));
        var lastKey = long.MinValue;
        for (var i = 0; i < raw.Count; i++)
        {
            var pair = raw[i];
            if (pair.Key == lastKey)
            {
                continue;
            }

            lastKey = pair.Key;
            into.Add(pair);
        }

        raw.Clear();
    }

    private void Diff(List<ContactPair> before, List<ContactPair> now, bool trigger)
    {
        var i = 0;
        var j = 0;
        while (i < before.Count || j < now.Count)
        {
            if (j >= now.Count || (i < before.Count && before[i].Key < now[j].Key))
            {
                var gone = before[i++];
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

    /// <summary>Trigger candidates from the broad phase: a trigger on either side, layers and ignores allow it, shapes overlap.</summary>
    private void OnOverlapPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
        {
            return;
        }

        var a = sa.Owner;
        var b = sb.Owner;
        if (!a.IsTrigger && !b.IsTrigger)
        {
            return;
        }

        // Two static colliders never meet (they may well overlap, a pickup resting on its platform).
        if ((a.Body is null && b.Body is null) || a.EndpointId == b.EndpointId || !PairInteracts(a, b))
        {
            return;
        }

        var shapeA = (RigidBodyShape)proxyA;
        var shapeB = (RigidBodyShape)proxyB;
        ref var bodyA = ref shapeA.RigidBody.Data;
        ref var bodyB = ref shapeB.RigidBody.Data;
        if (!NarrowPhase.Overlap(shapeA, shapeB, bodyA.Orientation, bodyB.Orientation, bodyA.Position, bodyB.Position))
        {
            return;
        }

        _rawTriggers.Add(ContactPair.Create(a, b, Vector3.Zero, Vector3.Zero));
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
                    continue;
                }

                ref var data = ref arbiter.Handle.Data;
                if ((data.UsageMask & ContactData.MaskContactAll) == 0)
                {
                    continue;
                }

                if (!_shapeOwners.TryGetValue(data.Key.Key1, out var a) || !_shapeOwners.TryGetValue(data.Key.Key2, out var b))
                {
                    continue;
                }

                if (!a.InWorld || !b.InWorld || a.EndpointId == b.EndpointId || !PairInteracts(a, b))
                {
                    continue;
                }

                ref var contact = ref data.Contact0;
                if ((data.UsageMask & ContactData.MaskContact0) == 0)
                {
                    contact = ref (data.UsageMask & ContactData.MaskContact1) != 0 ? ref data.Contact1
                        : ref (data.UsageMask & ContactData.MaskContact2) != 0 ? ref data.Contact2 : ref data.Contact3;
                }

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
        if (enter && (!pair.A.IsLive || !pair.B.IsLive))
        {
            return;
        }

        DeliverSide(pair.ObjectB, pair.B, pair.A, pair, towardsA: false, enter);
    }

    private void DeliverSide(SceneObject endpoint, Collider own, Collider other, in ContactPair pair, bool towardsA, bool enter)
    {
        Collision? collision = null;
        if (!pair.IsTrigger)
        {
            var normal = towardsA ? -pair.Normal : pair.Normal;
            var relative = VelocityOf(own) - VelocityOf(other);
            collision = enter
                ? new Collision(other, own, pair.Point, normal, relative)
                : new Collision(other, own, Vector3.Zero, Vector3.Zero, relative);
        }

        DeliverTo(endpoint, other, collision, enter);
        var ownObject = own.SceneObject;
        if (ownObject != endpoint)
        {
            DeliverTo(ownObject, other, collision, enter);
        }
    }

    private static Vector3 VelocityOf(Collider collider) => collider.Body is { Rigid: not null } body ? body.Velocity : Vector3.Zero;

    private static void DeliverTo(SceneObject target, Collider other, Collision? collision, bool enter)
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }

        var components = target.Components;
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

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
        }
    }

    /// <summary>One touching pair, normalised so that side A has the lower endpoint id.</summary>
    private struct ContactPair
    {
        public Collider A;
        public Collider B;
        public SceneObject ObjectA;
        public SceneObject ObjectB;
        public long Key;
        public Vector3 Point;

        /// <summary>Contact normal from A towards B.</summary>
        public Vector3 Normal;
        public bool IsTrigger;

        public static ContactPair Create(Collider a, Collider b, Vector3 point, Vector3 normalFromAToB)
        {
            var endA = a.EndpointId;
            var endB = b.EndpointId;
            if (endA > endB)
            {
                (a, b) = (b, a);
                (endA, endB) = (endB, endA);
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

    private readonly struct ContactPairOrder : IComparer<ContactPair>
    {
        public int Compare(ContactPair x, ContactPair y)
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
}

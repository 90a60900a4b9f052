using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A kinematic body asked to move further than this in one step jumps there instead of sweeping along.</summary>
    public const float MaxKinematicSpeed = 200f;

    private const float DegenerateScale = 1e-6f;

    // The solver's own world-inertia update (it also applies the body's locked axes), so a pose set here gives the
    // inertia a pose set through the body's properties gives. Null if this Jitter build names it otherwise.
    private static readonly Action<RigidBody>? _updateWorldInertia = typeof(RigidBody)
        .GetMethod("UpdateWorldInertia", BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)
        ?.CreateDelegate<Action<RigidBody>>();

    private readonly List<RigidBodyShape> _roomedStatics = [];

    /// <summary>Physics steps simulated so far.</summary>
    internal long StepCount { get; private set; }

    /// <summary>One physics step: transforms into bodies, forces, the solver, poses back into transforms.</summary>
    internal void Simulate()
    {
        if (_disposed)
        {
            return;
        }

        var dt = StepLength;
        if (!(dt > 0f))
        {
            return;
        }

        StepCount++;
        if (!_treeQueryWarmed)
        {
            WarmTreeQuery();
        }

        Lap(-1);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.MassDirty)
            {
                RecomputeMass(body);
            }

            SyncBodyFromTransform(body, dt);
        }

        Lap(0);
        for (var i = 0; i < _colliders.Count; i++)
        {
            SyncCollider(_colliders[i]);
        }

        Lap(1);
        _triggerCandidates.Clear();
        ApplyForces(dt);
        Lap(2);
        PairTable.Trim(_world.DynamicTree);
        _world.Step(dt, false);
        SettleMovedStatics();
        Lap(3);
        WriteBack(dt);
        Lap(4);
    }

    private void SyncBodyFromTransform(PhysicsBody body, float dt)
    {
        var rigid = body.Rigid!;
        var transform = body.Transform;
        Vector3 position;
        Quaternion rotation;
        if (transform.Parent is null)
        {
            // Local values of a root are its world pose, without building its matrix.
            position = transform.LocalPosition;
            rotation = transform.LocalRotation;
        }
        else
        {
            position = transform.Position;
            rotation = transform.Rotation;
        }

        if (!body.IsKinematic)
        {
            if (position != body.SyncedPosition || rotation != body.SyncedRotation)
            {
                NoteTeleport(body);
                Teleport(body, position, rotation);
            }

            return;
        }

        // A kinematic body travels to its transform's pose within this step, so contacts see its speed.
        var current = (Vector3)rigid.Position;
        var delta = position - current;
        var distanceSquared = delta.LengthSquared();
        var maxStep = MaxKinematicSpeed * dt;
        var velocity = Vector3.Zero;
        if (distanceSquared > maxStep * maxStep)
        {
            rigid.Position = position;
        }
        else if (distanceSquared > 1e-12f)
        {
            velocity = delta / dt;
        }

        var orientation = (Quaternion)rigid.Orientation;
        var turn = rotation * Quaternion.Conjugate(orientation);
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        var angular = Vector3.Zero;
        var sinHalf = MathF.Sqrt((turn.X * turn.X) + (turn.Y * turn.Y) + (turn.Z * turn.Z));
        if (sinHalf > 1e-6f)
        {
            var angle = 2f * MathF.Atan2(sinHalf, turn.W);
            if (angle > MathF.PI * 0.5f)
            {
                rigid.Orientation = rotation;
            }
            else
            {
                angular = new Vector3(turn.X, turn.Y, turn.Z) / sinHalf * (angle / dt);
            }
        }

        if (rigid.IsActive)
        {
            // An awake body takes the state directly; the properties would also queue a wake-up it does not need.
            ref var data = ref rigid.Data;
            data.Velocity = velocity;
            data.AngularVelocity = angular;
        }
        else
        {
            rigid.Velocity = velocity;
            rigid.AngularVelocity = angular;
        }

        body.SyncedPosition = position;
        body.SyncedRotation = rotation;
    }

    private void Teleport(PhysicsBody body, Vector3 position, Quaternion rotation)
    {
        var rigid = body.Rigid!;
        if (rigid.IsActive && TryPlaceInTree(rigid, position, rotation))
        {
            // What the pose setters do besides the refit: the body wakes (and its sleep timer starts again).
            rigid.SetActivationState(true);
        }
        else
        {
            Place(rigid, position, rotation);
        }

        body.SyncedPosition = position;
        body.SyncedRotation = rotation;

        // A teleport is not motion: drawing must not smear across it.
        body.PreviousPosition = body.CurrentPosition = position;
        body.PreviousRotation = body.CurrentRotation = rotation;
    }

    /// <summary>
    /// Puts a body at a pose with one refit of its shapes in the tree: each of the pose setters would refit, wake and
    /// drop cached contacts on its own, so setting both costs twice what the move needs.
    /// </summary>
    private static void Place(RigidBody rigid, Vector3 position, Quaternion rotation)
    {
        rigid.Data.Orientation = rotation;
        rigid.Position = position;
    }

    /// <summary>
    /// Puts a static body that touches nothing (a bobbing pickup, a detector box following a car) at a pose without
    /// taking its shapes out of the tree and putting them back: a shape that stays inside the room the tree left round
    /// it keeps its place (the pairs it can meet are the same), one that leaves it is refitted as a full move would.
    /// Such a body has no contacts to drop and nothing to wake. False (nothing changed) when the solver's own inertia
    /// update is not at hand.
    /// </summary>
    /// <remarks>
    /// Bodies that move under the solver keep the full move: their place in the tree decides which of two equally near
    /// surfaces a ray reports first (a platform and the foot of a ramp standing on it), so it must not change.
    /// </remarks>
    private bool TryPlaceInTree(RigidBody rigid, Vector3 position, Quaternion rotation)
    {
        if (_updateWorldInertia is null)
        {
            return false;
        }

        ref var data = ref rigid.Data;
        data.Position = position;
        data.Orientation = rotation;
        _updateWorldInertia(rigid);
        rigid.ClearContactCache();
        var tree = _world.DynamicTree;
        var shapes = rigid.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            ((IUpdatableBoundingBox)shape).UpdateWorldBoundingBox(0f);
            if (!FitsItsRoom(tree, shape))
            {
                tree.Update(shape);
                if (rigid.MotionType == MotionType.Static && !tree.IsActive(shape))
                {
                    // Back in the tree it fits its box exactly, so its next move (a pickup bobs every step) would
                    // refit it again. Watched by the step's own refit for this one step, it gets the tree's usual room.
                    tree.ActivateProxy(shape);
                    _roomedStatics.Add(shape);
                }
            }
        }

        return true;
    }

    /// <summary>Whether <paramref name="shape"/>'s box still lies within the room its node in the tree was given.</summary>
    private static bool FitsItsRoom(DynamicTree tree, RigidBodyShape shape) =>
        tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(shape.WorldBoundingBox);

    /// <summary>Static shapes given room in the tree in this step are left alone by the tree's refit again.</summary>
    private void SettleMovedStatics()
    {
        var tree = _world.DynamicTree;
        for (var i = 0; i < _roomedStatics.Count; i++)
        {
            var shape = _roomedStatics[i];
            if (shape.RigidBody is { MotionType: MotionType.Static } && ((IDynamicTreeProxy)shape).NodePtr != DynamicTree.NullNode)
            {
                tree.DeactivateProxy(shape);
            }
        }

        _roomedStatics.Clear();
    }

    private void ApplyForces(float dt)
    {
        var gravityStep = Gravity * dt;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            body.GravityOwed = false;
            if (body.IsKinematic)
            {
                body.PendingLinear = Vector3.Zero;
                body.PendingAngular = Vector3.Zero;
                continue;
            }

            var rigid = body.Rigid!;
            var linear = body.PendingLinear;
            var angular = body.PendingAngular;
            body.PendingLinear = Vector3.Zero;
            body.PendingAngular = Vector3.Zero;

            // A sleeping body rests on something: gravity and drag would only wake it again.
            if (!rigid.IsActive && linear == Vector3.Zero && angular == Vector3.Zero)
            {
                continue;
            }

            if (body.UseGravity && gravityStep != Vector3.Zero)
            {
                // In free flight half of the step's gravity is added before the solver and half after it, which
                // integrates a ballistic arc exactly; with contacts all of it goes in first for the solver to balance.
                if (rigid.Contacts.Count == 0)
                {
                    linear += gravityStep * 0.5f;
                    body.GravityOwed = true;
                }
                else
                {
                    linear += gravityStep;
                }
            }

            var drag = body.Drag;
            var angularDrag = body.AngularDrag;
            if (linear == Vector3.Zero && angular == Vector3.Zero && drag == 0f && angularDrag == 0f)
            {
                continue;
            }

            // Written straight into the body's state: it is active (checked above), and going through the
            // property would count as a disturbance and keep a resting body from ever falling asleep.
            ref var data = ref rigid.Data;
            var velocity = (Vector3)data.Velocity + body.MaskLinear(linear);
            var spin = (Vector3)data.AngularVelocity + body.MaskAngular(angular);
            velocity *= MathF.Max(0f, 1f - (drag * dt));
            spin *= MathF.Max(0f, 1f - (angularDrag * dt));
            data.Velocity = velocity;
            data.AngularVelocity = spin;
        }
    }

    private void WriteBack(float dt)
    {
        var halfGravity = Gravity * (dt * 0.5f);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var rigid = body.Rigid!;
            if (body.GravityOwed)
            {
                ref var data = ref rigid.Data;
                data.Velocity = (Vector3)data.Velocity + body.MaskLinear(halfGravity);
                body.GravityOwed = false;
            }

            var position = (Vector3)rigid.Position;
            var rotation = (Quaternion)rigid.Orientation;
            body.PreviousPosition = body.CurrentPosition;
            body.PreviousRotation = body.CurrentRotation;
            if (body.IsKinematic)
            {
                body.CurrentPosition = body.SyncedPosition;
                body.CurrentRotation = body.SyncedRotation;
                continue;
            }

            body.CurrentPosition = position;
            body.CurrentRotation = rotation;
            if (position == body.PreviousPosition && rotation == body.PreviousRotation)
            {
                continue;
            }

            var transform = body.Transform;
            if (transform.Parent is null)
            {
                // A root keeps exactly what it is given (the rotation normalised), so there is nothing to read back.
                var normalised = Quaternion.Normalize(rotation);
                transform.SetLocalPositionAndRotation(position, normalised);
                body.SyncedPosition = position;
                body.SyncedRotation = normalised;
            }
            else
            {
                transform.SetPositionAndRotation(position, rotation);
                body.SyncedPosition = transform.Position;
                body.SyncedRotation = transform.Rotation;
            }
        }
    }

    /// <summary>Mass as set, inertia from the solid shapes (about the body's origin) scaled to that mass.</summary>
    private static void RecomputeMass(PhysicsBody body)
    {
        body.MassDirty = false;
        var rigid = body.Rigid;
        if (rigid is null || body.IsKinematic)
        {
            return;
        }

        var mass = body.Mass;
        var inertia = JSymmetricMatrix.Zero;
        var shapeMass = 0f;
        foreach (var collider in body.AttachedColliders)
        {
            if (!collider.InWorld || collider.IsTrigger || collider.Shape is null)
            {
                continue;
            }

            collider.Shape.CalculateMassInertia(out var shapeInertia, out _, out var m);
            if (m > 0f && float.IsFinite(m))
            {
                inertia += shapeInertia;
                shapeMass += m;
            }
        }

        if (shapeMass > 0f)
        {
            inertia = JSymmetricMatrix.Multiply(inertia, mass / shapeMass);
        }

        // A body of triggers only, or flat shapes, turns like a ball of radius 0.5.
        if (!(shapeMass > 0f) || !(MathF.Abs(inertia.Determinant()) > 1e-12f))
        {
            var i = 0.1f * mass;
            inertia = JSymmetricMatrix.Zero;
            inertia.M11 = i;
            inertia.M22 = i;
            inertia.M33 = i;
        }

        rigid.SetMassInertia(inertia, mass);
    }

    /// <summary>Brings a collider's shape in line with its transform: static pose, scale, place on its body.</summary>
    private void SyncCollider(Collider collider)
    {
        if (collider.Id == 0)
        {
            return;
        }

        // Nothing to do while no transform the shape depends on has changed (the body's own pose excepted).
        var own = collider.Transform;
        if (collider.Body is null && own.Parent is null && collider.SyncStamp == own.Version + 1L)
        {
            return;
        }

        var stamp = TransformStamp(collider);
        if (stamp == collider.SyncStamp)
        {
            return;
        }

        collider.SyncStamp = stamp;

        var staticBody = collider.StaticBody;
        if (staticBody is not null)
        {
            var position = collider.Transform.Position;
            var rotation = collider.Transform.Rotation;
            if (position != collider.StaticPosition || rotation != collider.StaticRotation)
            {
                NoteStaticMove(collider);
                if (staticBody.Contacts.Count != 0 || !TryPlaceInTree(staticBody, position, rotation))
                {
                    Place(staticBody, position, rotation);
                }

                collider.StaticPosition = position;
                collider.StaticRotation = rotation;
            }
        }

        Measure(collider, out var offset, out var shapeRotation, out var scale);
        var abs = Vector3.Abs(scale);
        if (abs.X < DegenerateScale || abs.Y < DegenerateScale || abs.Z < DegenerateScale)
        {
            RemoveShape(collider);
            return;
        }

        if (collider.InWorld && collider.Primitive is not null && scale == collider.BuiltScale && offset == collider.BuiltOffset && shapeRotation == collider.BuiltRotation)
        {
            return;
        }

        Reshape(collider, offset, shapeRotation, scale);
    }

    private void Reshape(Collider collider, Vector3 offset, Quaternion shapeRotation, Vector3 scale)
    {
        var rigid = RigidOf(collider);
        if (rigid is null)
        {
            return;
        }

        var wrapped = collider.Shape is ColliderOffsetShape;
        var needsWrapper = collider.Body is not null && collider.Transform != collider.Body.Transform;
        needsWrapper |= offset != Vector3.Zero || shapeRotation != Quaternion.Identity;
        var primitive = collider.Primitive;
        var inPlace = collider.InWorld && primitive is not null && (wrapped || !needsWrapper);
        if (inPlace && scale != collider.BuiltScale && !collider.TryResizePrimitive(primitive!, scale))
        {
            inPlace = false;
        }

        if (inPlace)
        {
            if (collider.Shape is ColliderOffsetShape outer)
            {
                // Each setter refits the shape's box; a turning wheel changes its rotation only, so the last refit
                // (with both final values) is the one that counts and the other is skipped.
                var moved = offset != collider.BuiltOffset;
                if (moved)
                {
                    outer.Translation = offset;
                }

                if (!moved || shapeRotation != collider.BuiltRotation)
                {
                    outer.Transformation = JMatrix.CreateFromQuaternion(shapeRotation);
                }
            }

            // An awake body refits its shapes in the tree when it moves in the step; a second refit here would only
            // double the work (a car's spinning wheels and tilting body change their placement every step). But the
            // step's first narrow phase comes before that refit and only sees pairs the tree knows: a shape whose new
            // box left its room in the tree goes back in now, or it would miss a contact or a pickup for a step.
            var shape = collider.Shape!;
            if (collider.Body?.Rigid is not { IsActive: true }
                || !FitsItsRoom(_world.DynamicTree, shape))
            {
                _world.DynamicTree.Update(shape);
            }
        }
        else
        {
            RemoveShape(collider);
            var previous = collider.Shape;
            if (previous is not null)
            {
                _shapeOwners.Remove(previous.ShapeId);
            }

            if (collider.CachedPrimitive is { } cached && collider.CachedScale == scale)
            {
                primitive = cached;
            }
            else if (primitive is not null && !needsWrapper && !wrapped && collider.TryResizePrimitive(primitive, scale))
            {
                // Taken out while scaled to nothing (a pickup that scales in each time it is dealt): the same shape
                // comes back at its new size, numbered as a new one would be.
                ColliderShapes.Renumber(primitive);
            }
            else
            {
                primitive = needsWrapper || wrapped ? collider.BuildWrappedPrimitive(scale) : collider.BuildPrimitive(scale);
            }

            collider.CachedPrimitive = null;
            collider.Primitive = primitive;
            if (!needsWrapper && !wrapped)
            {
                collider.Shape = primitive;
            }
            else if (previous is ColliderOffsetShape again && again.OriginalShape == primitive)
            {
                // Back in the world around the same primitive (a car's colliders after every launch): the old wrapper
                // takes the next shape id, exactly as a new one would, and its new placement.
                ColliderShapes.Renumber(again);
                again.Translation = offset;
                again.Transformation = JMatrix.CreateFromQuaternion(shapeRotation);
            }
            else
            {
                collider.Shape = new ColliderOffsetShape(collider, primitive, offset, JMatrix.CreateFromQuaternion(shapeRotation));
            }

            var shape = collider.Shape!;
            _shapeOwners[shape.ShapeId] = collider;
            rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapeVersion++;
            collider.InWorld = true;
        }

        collider.BuiltScale = scale;
        collider.BuiltOffset = offset;
        collider.BuiltRotation = shapeRotation;
        if (collider.Body is not null)
        {
            collider.Body.MassDirty = true;
        }
    }

    /// <summary>
    /// A digest of every transform version the collider's shape depends on: its own chain and the ancestors, skipping
    /// its body's transform (moved by physics every step) but not that transform's scale.
    /// </summary>
    private static long TransformStamp(Collider collider)
    {
        var bodyTransform = collider.Body?.Transform;
        if (bodyTransform is null && collider.Transform.Parent is null)
        {
            // A static collider at the root depends on its own transform only (matches the fast check above).
            return collider.Transform.Version + 1L;
        }

        long stamp = 17;
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            if (t == bodyTransform)
            {
                var scale = t.LocalScale;
                stamp = unchecked((stamp * 1000003) + BitConverter.SingleToInt32Bits(scale.X));
                stamp = unchecked((stamp * 1000003) + BitConverter.SingleToInt32Bits(scale.Y));
                stamp = unchecked((stamp * 1000003) + BitConverter.SingleToInt32Bits(scale.Z));
                continue;
            }

            stamp = unchecked((stamp * 1000003) + t.Version + 1);
        }

        return stamp & long.MaxValue;
    }

    /// <summary>
    /// The collider's shape frame relative to the rigid body it sits on, from local transform values only (so it is
    /// bit-stable while nothing changes), and the scale of its local axes.
    /// </summary>
    private static void Measure(Collider collider, out Vector3 offset, out Quaternion rotation, out Vector3 scale)
    {
        var target = collider.Body?.Transform ?? collider.Transform;
        var point = collider.Center;
        var turn = collider.ShapeRotation;
        var size = Vector3.One;
        for (var t = collider.Transform; t != target && t is not null; t = t.Parent)
        {
            var localScale = t.LocalScale;
            point = t.LocalPosition + Vector3.Transform(point * localScale, t.LocalRotation);
            turn = t.LocalRotation * turn;
            size *= localScale;
        }

        var targetScale = target.LossyScale;
        offset = point * targetScale;
        rotation = turn;
        scale = size * targetScale;
    }
}

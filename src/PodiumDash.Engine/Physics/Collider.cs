using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. While enabled on an active object it is part of the physics world of the
/// running host: attached to the nearest enabled <see cref="PhysicsBody"/> on its object or an ancestor, or static
/// (immovable, following its transform when game code moves it) when there is none. The shape follows the object's
/// scale; a collider scaled to zero on any axis takes no part until it grows again.
/// A trigger collider has no physical response: it reports overlaps through <c>OnTriggerEnter</c>/<c>OnTriggerExit</c>.
/// Its layer is its object's layer, filtered by <see cref="PhysicsWorld.IgnoreLayerCollision"/>.
/// </summary>
public abstract class Collider : Component
{
    private static int _nextStableId;
    private bool _isTrigger;
    private PhysicsMaterial? _material;
    private Vector3 _center;

    /// <summary>Whether the collider only reports overlaps instead of colliding. Can change at run time.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }

            _isTrigger = value;
            World?.OnColliderRebuild(this);
        }
    }

    /// <summary>The surface material; <see cref="PhysicsMaterial.Default"/> when none was set (null resets it).</summary>
    public PhysicsMaterial Material
    {
        get => _material ?? PhysicsMaterial.Default;
        set
        {
            _material = value;
            World?.OnColliderMaterialChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The centre must be finite.");
            }

            if (_center == value)
            {
                return;
            }

            _center = value;
            World?.OnColliderRebuild(this);
        }
    }

    /// <summary>The body this collider moves with, or null while it is static or not in the world.</summary>
    public PhysicsBody? AttachedBody => Body;

    /// <summary>The layer of the collider's object.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while the collider takes part in the physics world (enabled, active, not scaled to zero).</summary>
    public bool IsInWorld => InWorld;

    /// <summary>
    /// World-space bounding box of the shape as the physics world holds it (after the last step or change); for a
    /// collider not in the world, a box of zero size at its object's position.
    /// </summary>
    public ColliderBounds Bounds
    {
        get
        {
            if (!InWorld || Shape is null)
            {
                var p = Transform.Position;
                return new ColliderBounds(p, p);
            }

            var box = Shape.WorldBoundingBox;
            return new ColliderBounds(box.Min, box.Max);
        }
    }

    /// <summary>Stable identity for pair bookkeeping that survives disable and enable.</summary>
    internal int StableId { get; } = Interlocked.Increment(ref _nextStableId);

    /// <summary>Registration order in the world (0 while not registered); sorts events deterministically.</summary>
    internal int Id { get; set; }

    internal PhysicsWorld? World { get; set; }

    /// <summary>The colliders this one ignores (<see cref="PhysicsWorld.IgnoreCollision"/>), and the world that keeps the pairs.</summary>
    internal List<Collider>? IgnoredPartners { get; set; }

    internal PhysicsWorld? IgnoreWorld { get; set; }

    internal PhysicsBody? Body { get; set; }

    /// <summary>The collider's own static body while it has no <see cref="Body"/>.</summary>
    internal RigidBody? StaticBody { get; set; }

    /// <summary>
    /// The static body this collider had when it was last switched off, kept (empty) in <see cref="ParkedWorld"/> so
    /// switching it on again reuses it: a pickup shown again must not build a body.
    /// </summary>
    internal RigidBody? ParkedStaticBody { get; set; }

    internal PhysicsWorld? ParkedWorld { get; set; }

    /// <summary>The shape registered in the Jitter world (possibly a wrapper around <see cref="Primitive"/>).</summary>
    internal RigidBodyShape? Shape { get; set; }

    internal RigidBodyShape? Primitive { get; set; }

    /// <summary>The primitive built last, kept while the collider is out of the world so switching it back on at the same scale reuses it.</summary>
    internal RigidBodyShape? CachedPrimitive { get; set; }

    /// <summary>The scale <see cref="CachedPrimitive"/> was built for.</summary>
    internal Vector3 CachedScale { get; set; }

    internal bool InWorld { get; set; }

    /// <summary>Digest of the transform versions the shape was last synchronised from (-1: sync now).</summary>
    internal long SyncStamp { get; set; } = -1;

    internal Vector3 BuiltScale { get; set; }

    internal Vector3 BuiltOffset { get; set; }

    internal Quaternion BuiltRotation { get; set; } = Quaternion.Identity;

    /// <summary>Last pose given to <see cref="StaticBody"/>.</summary>
    internal Vector3 StaticPosition { get; set; }

    internal Quaternion StaticRotation { get; set; } = Quaternion.Identity;

    /// <summary>Pair endpoint: the attached body's id, or this collider's own id when static.</summary>
    internal int EndpointId => Body?.EndpointId ?? Id;

    /// <summary>Object that stands for this collider's endpoint (the body's object, or its own).</summary>
    internal SceneObject EndpointObject => Body?.SceneObject ?? SceneObject;

    /// <summary>Whether the collider is registered, on an active object and not destroyed.</summary>
    internal bool IsLive => Id != 0 && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Extra rotation of the primitive inside the collider's frame (a capsule's axis).</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>Builds the primitive for a scale (already checked to be non-degenerate).</summary>
    internal abstract RigidBodyShape BuildPrimitive(Vector3 scale);

    /// <summary>
    /// The primitive for a scale when it will sit inside a wrapper (never a proxy of its own), so colliders of equal
    /// geometry may share one. By default a new one.
    /// </summary>
    internal virtual RigidBodyShape BuildWrappedPrimitive(Vector3 scale) => BuildPrimitive(scale);

    /// <summary>Resizes <paramref name="primitive"/> in place for a new scale; false when it must be rebuilt.</summary>
    internal abstract bool TryResizePrimitive(RigidBodyShape primitive, Vector3 scale);

    /// <summary>Draws the collider's outline into the debug buffer, in world space.</summary>
    internal abstract void DrawDebug(Vector3 position, Quaternion rotation, Vector3 scale, System.Drawing.Color color);

    /// <summary>Tells the world that the geometry (size, radius, points) changed.</summary>
    protected void GeometryChanged()
    {
        // A shape kept from before the collider was switched off is of no use for the new geometry.
        if (World is null)
        {
            CachedPrimitive = null;
        }

        World?.OnColliderRebuild(this);
    }

    protected override void OnEnable() => PhysicsWorld.ForScene(SceneObject.Scene).AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        ParkedWorld?.ReleaseParked(this);
        IgnoreWorld?.ForgetIgnores(this);
    }
}

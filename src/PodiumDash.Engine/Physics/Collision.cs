using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// What a receiver of <c>OnCollisionEnter</c>/<c>OnCollisionExit</c> learns about a contact: the other collider and
/// its object, the first contact point and normal, and the relative velocity. The world hands every call the same
/// instance, filled for that call: it is valid during the call only; keep a <see cref="Copy"/> of what outlives it.
/// </summary>
public sealed class Collision
{
    /// <summary>An empty instance for the world to fill.</summary>
    internal Collision()
    {
    }

    internal Collision(Collider collider, Collider ownCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Set(collider, ownCollider, point, normal, relativeVelocity);
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The receiver's own collider of the contact.</summary>
    public Collider OwnCollider { get; private set; } = null!;

    /// <summary>The other side's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The other side's physics body, or null when it is static.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    /// <summary>A world point of the contact (zero on exit).</summary>
    public Vector3 Point { get; private set; }

    /// <summary>Unit contact normal pointing from the other collider towards the receiver (zero on exit).</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>The receiver's velocity minus the other side's, in units per second, when the event was found.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>A separate instance with this call's values, which later calls leave alone.</summary>
    public Collision Copy() => new(Collider, OwnCollider, Point, Normal, RelativeVelocity);

    internal void Set(Collider collider, Collider ownCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OwnCollider = ownCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }
}

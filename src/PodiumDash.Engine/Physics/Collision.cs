using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// What a receiver of <c>OnCollisionEnter</c>/<c>OnCollisionExit</c> learns about a contact: the other collider and
/// its object, the first contact point and normal, and the relative velocity. Each call gets its own instance.
/// </summary>
public sealed class Collision
{
    internal Collision(Collider collider, Collider ownCollider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        OwnCollider = ownCollider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiver's own collider of the contact.</summary>
    public Collider OwnCollider { get; }

    /// <summary>The other side's object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    /// <summary>The other side's transform.</summary>
    public Transform Transform => Collider.Transform;

    /// <summary>The other side's physics body, or null when it is static.</summary>
    public PhysicsBody? Body => Collider.AttachedBody;

    /// <summary>A world point of the contact (zero on exit).</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal pointing from the other collider towards the receiver (zero on exit).</summary>
    public Vector3 Normal { get; }

    /// <summary>The receiver's velocity minus the other side's, in units per second, when the event was found.</summary>
    public Vector3 RelativeVelocity { get; }
}

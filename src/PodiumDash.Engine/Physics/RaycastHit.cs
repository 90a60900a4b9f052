using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// The first hit of a ray cast or a sweep: where it hit (<see cref="Point"/>, on the surface of the collider hit),
/// the surface normal there (pointing out of that collider, towards the query), the distance travelled along the
/// query's direction, and the collider with its object. <c>default</c> means no hit.
/// </summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The collider hit; null for no hit.</summary>
    public Collider? Collider { get; }

    /// <summary>World point of the hit, on the collider's surface.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit surface normal at the hit, pointing away from the collider hit.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the query's origin along its (normalised) direction, in world units.</summary>
    public float Distance { get; }

    /// <summary>The object of the collider hit.</summary>
    public SceneObject? SceneObject => Collider?.SceneObject;

    /// <summary>The transform of the collider hit.</summary>
    public Transform? Transform => Collider?.Transform;

    /// <summary>The physics body the collider hit belongs to, or null for a static collider.</summary>
    public PhysicsBody? Body => Collider?.AttachedBody;

    /// <summary>Layer of the object hit (0 when nothing was hit).</summary>
    public int Layer => Collider?.SceneObject.Layer ?? 0;
}

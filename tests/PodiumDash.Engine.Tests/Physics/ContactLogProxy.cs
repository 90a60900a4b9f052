using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Tests.Physics;

/// <summary>Notes whether its object touched another body (for tests outside the physics folder).</summary>
public sealed class ContactLogProxy : Component
{
    public bool Touched { get; private set; }

    public bool TouchedStatic { get; private set; }

    protected override void OnCollisionEnter(Collision collision)
    {
        Touched |= collision.Body is not null;
        TouchedStatic |= collision.Body is null && collision.Collider.Name != "platform";
    }
}

using System.Drawing;
using System.Numerics;
using Jitter2.Collision.Shapes;
using PodiumDash.Engine.Diagnostics;

namespace PodiumDash.Engine.Physics;

/// <summary>A box collider of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full extents of the box in the object's local space; every component must be positive.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !float.IsFinite(value.X + value.Y + value.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A box needs a finite, positive size on every axis.");
            }

            if (_size == value)
            {
                return;
            }

            _size = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 scale) => new ColliderBoxShape(this, Vector3.Abs(_size * scale));

    internal override bool TryResizePrimitive(RigidBodyShape primitive, Vector3 scale)
    {
        ((BoxShape)primitive).Size = Vector3.Abs(_size * scale);
        return true;
    }

    internal override void DrawDebug(Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        DebugDraw.Box(position, Vector3.Abs(_size * scale) * 0.5f, rotation, color);
}

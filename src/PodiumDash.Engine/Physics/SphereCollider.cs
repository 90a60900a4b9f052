/*
 * Gives the physics engine a sphere shape for this collider and draws the matching debug sphere.
 * Building, resizing and drawing all take their size from ScaledRadius, so they agree for the same
 * scale.
 */
using System.Drawing;
using System.Numerics;
using Jitter2.Collision.Shapes;
using PodiumDash.Engine.Diagnostics;

namespace PodiumDash.Engine.Physics;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Collider.Center"/>, scaled by the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units; must be positive.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            // The comparison is negated so that NaN, which compares false with everything, is
            // rejected along with zero and negatives; IsFinite then catches positive infinity.
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A sphere needs a finite, positive radius.");
            }

            if (_radius == value)
            {
                return;
            }

            _radius = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 scale) => new ColliderSphereShape(this, ScaledRadius(scale));

    internal override bool TryResizePrimitive(RigidBodyShape primitive, Vector3 scale)
    {
        ((SphereShape)primitive).Radius = ScaledRadius(scale);
        return true;
    }

    internal override void DrawDebug(Vector3 position, Quaternion rotation, Vector3 scale, Color color) =>
        DebugDraw.Sphere(position, ScaledRadius(scale), color);

    private float ScaledRadius(Vector3 scale)
    {
        // Mirrored axes count by magnitude: radius 0.5 under scale (1, -3, 2) gives 1.5.
        var s = Vector3.Abs(scale);
        return _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }
}

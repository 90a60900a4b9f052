using System.Drawing;
using System.Numerics;
using Jitter2.Collision.Shapes;
using PodiumDash.Engine.Diagnostics;

namespace PodiumDash.Engine.Physics;

/// <summary>The local axis a capsule runs along.</summary>
public enum CapsuleDirection
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>
/// A capsule collider: a cylinder capped by two half spheres, <see cref="Height"/> long in total (caps included)
/// along <see cref="Direction"/>. A height of twice the radius or less gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    /// <summary>Radius in local units; must be positive.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A capsule needs a finite, positive radius.");
            }

            if (_radius != value)
            {
                _radius = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>Total length including both caps, in local units; must be positive.</summary>
    public float Height
    {
        get => _height;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A capsule needs a finite, positive height.");
            }

            if (_height != value)
            {
                _height = value;
                GeometryChanged();
            }
        }
    }

    /// <summary>The local axis of the capsule.</summary>
    public CapsuleDirection Direction
    {
        get => _direction;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value));
            }

            if (_direction != value)
            {
                _direction = value;
                GeometryChanged();
            }
        }
    }

    internal override Quaternion ShapeRotation => _direction switch
    {
        CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape BuildPrimitive(Vector3 scale)
    {
        Measure(scale, out var radius, out var length);
        return new ColliderCapsuleShape(this, radius, length);
    }

    internal override bool TryResizePrimitive(RigidBodyShape primitive, Vector3 scale)
    {
        Measure(scale, out var radius, out var length);
        var capsule = (CapsuleShape)primitive;
        capsule.Radius = radius;
        capsule.Length = length;
        return true;
    }

    internal override void DrawDebug(Vector3 position, Quaternion rotation, Vector3 scale, Color color)
    {
        Measure(scale, out var radius, out var length);
        var axis = Vector3.Transform(Vector3.UnitY, rotation) * (length * 0.5f);
        DebugDraw.Sphere(position + axis, radius, color);
        DebugDraw.Sphere(position - axis, radius, color);
        DebugDraw.Line(position + axis, position - axis, color);
    }

    private void Measure(Vector3 scale, out float radius, out float length)
    {
        var s = Vector3.Abs(scale);
        float along, across;
        switch (_direction)
        {
            case CapsuleDirection.X:
                along = s.X;
                across = MathF.Max(s.Y, s.Z);
                break;
            case CapsuleDirection.Z:
                along = s.Z;
                across = MathF.Max(s.X, s.Y);
                break;
            default:
                along = s.Y;
                across = MathF.Max(s.X, s.Z);
                break;
        }

        radius = _radius * across;

        // The cylinder part only; a capsule shorter than its two caps degenerates to a sphere.
        length = MathF.Max(0f, (_height * along) - (2f * radius));
    }
}

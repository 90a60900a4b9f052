using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace PodiumDash.Engine.Physics;

/// <summary>A shape in the Jitter world that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>Finds the collider behind a tree proxy.</summary>
internal static class ColliderShapes
{
    /// <summary>
    /// The collider <paramref name="proxy"/> stands for, or null when it is not a collider's shape. The shape classes
    /// are sealed, so each test is one type compare where the interface cast walks the type's interfaces: the broad
    /// phase asks for every pair it meets, the queries for every shape they test.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Collider? OwnerOf(object? proxy) => proxy switch
    {
        ColliderOffsetShape shape => shape.Owner,
        ColliderPointCloudShape shape => shape.Owner,
        ColliderBoxShape shape => shape.Owner,
        ColliderSphereShape shape => shape.Owner,
        ColliderCapsuleShape shape => shape.Owner,
        _ => (proxy as IColliderShape)?.Owner,
    };

    /// <summary>
    /// Gives a shape that is out of the world (a wrapper or a primitive kept for reuse) the next shape id, as
    /// constructing a new one would: ids order the solver's contacts, so reusing a shape must not change them.
    /// </summary>
    public static void Renumber(Shape shape) => ShapeIdOf(shape) = World.RequestId();

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong ShapeIdOf(Shape shape);
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderPointCloudShape(Collider owner, ReadOnlySpan<JVector> points) : HullShape(points), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A collider's shape placed off the body's origin (a child object, a centre, a capsule direction).</summary>
internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, translation, rotation), IColliderShape
{
    // The rotation of the last placement's matrix, as the solver's own box refit converts it: a car's shapes are
    // refitted several times a step (placed, moved with the body, integrated) with the same matrix.
    private JMatrix _rotationSource;
    private JQuaternion _rotation;
    private bool _rotationKnown;
    private bool _general;

    public Collider Owner { get; } = owner;

    /// <inheritdoc />
    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var transformation = Transformation;
        if (!_rotationKnown || !SameBits(transformation, _rotationSource))
        {
            _rotationSource = transformation;
            _general = !MathHelper.IsRotationMatrix(transformation);
            _rotation = _general ? JQuaternion.Identity : JQuaternion.CreateFromMatrix(transformation);
            _rotationKnown = true;
        }

        if (_general)
        {
            base.CalculateBoundingBox(orientation, position, out box);
            return;
        }

        // What the solver's wrapper does for a rotation, with its conversion of the matrix remembered.
        OriginalShape.CalculateBoundingBox(orientation * _rotation, JVector.Transform(Translation, orientation) + position, out box);
    }

    /// <summary>Whether two matrices hold the same bits (nine floats: eight compared at once, then the last).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool SameBits(in JMatrix a, in JMatrix b)
    {
        ref var x = ref Unsafe.As<JMatrix, byte>(ref Unsafe.AsRef(in a));
        ref var y = ref Unsafe.As<JMatrix, byte>(ref Unsafe.AsRef(in b));
        return Vector256.LoadUnsafe(ref x) == Vector256.LoadUnsafe(ref y)
            && Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref x, 32)) == Unsafe.ReadUnaligned<int>(ref Unsafe.Add(ref y, 32));
    }
}

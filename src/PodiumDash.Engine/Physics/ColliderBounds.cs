using System.Numerics;

namespace PodiumDash.Engine.Physics;

/// <summary>An axis-aligned box in world space given by its corners.</summary>
public readonly record struct ColliderBounds(Vector3 Min, Vector3 Max)
{
    /// <summary>The middle of the box.</summary>
    public Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Full extents of the box.</summary>
    public Vector3 Size => Max - Min;

    /// <summary>Half extents of the box.</summary>
    public Vector3 Extents => (Max - Min) * 0.5f;

    /// <summary>True when <paramref name="point"/> lies inside or on the box.</summary>
    public bool Contains(Vector3 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.Z >= Min.Z && point.X <= Max.X && point.Y <= Max.Y && point.Z <= Max.Z;
}

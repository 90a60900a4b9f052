using System.Numerics;

namespace PodiumDash.Game.Track.Trajectories;

/// <summary>
/// A solid box of track geometry in game space: centre, half extents along its own axes, rotation, layer and a tag
/// saying what it is (a platform, a ramp, …).
/// </summary>
public readonly record struct TrackBox(Vector3 Center, Vector3 HalfExtents, Quaternion Rotation, int Layer, object? Tag)
{
    /// <summary>An axis-aligned box between two corners.</summary>
    public static TrackBox FromMinMax(Vector3 min, Vector3 max, int layer, object? tag) =>
        new((min + max) * 0.5f, (max - min) * 0.5f, Quaternion.Identity, layer, tag);

    /// <summary>Smallest corner of the world-axis box around this one.</summary>
    public Vector3 Min => Center - WorldExtents;

    /// <summary>Largest corner of the world-axis box around this one.</summary>
    public Vector3 Max => Center + WorldExtents;

    /// <summary>Half size of the world-axis box around this one.</summary>
    public Vector3 WorldExtents
    {
        get
        {
            if (Rotation.IsIdentity)
            {
                return HalfExtents;
            }

            var x = Vector3.Transform(new Vector3(HalfExtents.X, 0f, 0f), Rotation);
            var y = Vector3.Transform(new Vector3(0f, HalfExtents.Y, 0f), Rotation);
            var z = Vector3.Transform(new Vector3(0f, 0f, HalfExtents.Z), Rotation);
            return Vector3.Abs(x) + Vector3.Abs(y) + Vector3.Abs(z);
        }
    }

    /// <summary>A world point in the box's own frame (origin at the centre).</summary>
    public Vector3 ToLocalPoint(Vector3 point) => Vector3.Transform(point - Center, Quaternion.Conjugate(Rotation));

    /// <summary>A world direction in the box's own frame.</summary>
    public Vector3 ToLocalDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Conjugate(Rotation));

    /// <summary>A direction of the box's own frame in world space.</summary>
    public Vector3 ToWorldDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
}

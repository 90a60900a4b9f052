using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Track.Trajectories;

/// <summary>Where a predicted path ended on something; the default value is "no hit" (<see cref="isValid"/> false).</summary>
public readonly struct TrajectoryHit
{
    /// <summary>The raw cast hit.</summary>
    public readonly TrajectoryRayHit rayHit;

    /// <summary>The shape hit.</summary>
    public readonly object? collider;

    /// <summary>Layer of the object hit.</summary>
    public readonly int layer;

    /// <summary>Transform of the object hit, when it has one.</summary>
    public readonly Transform? transform;

    /// <summary>The contact point.</summary>
    public readonly Vector3 point;

    /// <summary>Unit direction of the path segment that hit.</summary>
    public readonly Vector3 hitDirection;

    /// <summary><see cref="hitDirection"/> reflected about the hit normal.</summary>
    public readonly Vector3 reflectionDirection;

    /// <summary>True when built from a hit.</summary>
    public readonly bool isValid;

    /// <summary>A hit from a cast hit and the direction of the segment that made it.</summary>
    public TrajectoryHit(TrajectoryRayHit rayHit, Vector3 hitDirection)
    {
        this.rayHit = rayHit;
        this.hitDirection = hitDirection;
        reflectionDirection = Vector3.Reflect(hitDirection, rayHit.Normal);
        collider = rayHit.Collider;
        transform = rayHit.Transform;
        point = rayHit.Point;
        layer = rayHit.Layer;
        isValid = true;
    }
}

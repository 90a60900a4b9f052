using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Track.Trajectories;

/// <summary>
/// What a path prediction needs from the world: gravity, the physics step and two casts against layers. The
/// physics-backed world answers with the physics engine's casts; <see cref="BoxTrajectoryWorld"/> answers from plain
/// boxes with no physics engine at all.
/// </summary>
/// <remarks>
/// Casts follow the usual engine rule: a shape the cast starts inside of is not reported. Directions are unit length.
/// </remarks>
public interface ITrajectoryWorld
{
    /// <summary>Gravity, units per second squared; predictions use its y part.</summary>
    Vector3 Gravity { get; }

    /// <summary>The physics step, seconds; a jump's impulse is direction × force × this.</summary>
    float FixedDeltaTime { get; }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>
    /// for up to <paramref name="maxDistance"/>. On a hit, the distance is how far the centre travelled until contact.
    /// </summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask layerMask, out TrajectoryRayHit hit);

    /// <summary>Casts a ray from <paramref name="origin"/> along <paramref name="direction"/> for up to <paramref name="maxDistance"/>.</summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out TrajectoryRayHit hit);
}

/// <summary>One cast hit.</summary>
/// <param name="Point">Contact point on the surface hit.</param>
/// <param name="Normal">Unit surface normal at the contact, pointing out of the shape.</param>
/// <param name="Distance">Distance travelled along the cast until contact.</param>
/// <param name="Layer">Layer of the object hit.</param>
/// <param name="Collider">The shape hit: a physics collider, or the <see cref="TrackBox"/> for the box world.</param>
/// <param name="Transform">The transform of the object hit, when it has one.</param>
public readonly record struct TrajectoryRayHit(
    Vector3 Point, Vector3 Normal, float Distance, int Layer, object? Collider, Transform? Transform);

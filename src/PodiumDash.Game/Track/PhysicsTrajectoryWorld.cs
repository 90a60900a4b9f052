/*
 * Adapts a physics world to the interface the jump prediction queries: gravity and step length are
 * read from the world on each access, and both casts pass their raw result through one converter.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Track.Trajectories;

namespace PodiumDash.Game.Track;

/// <summary>The jump prediction's casts answered by the running physics world (triggers ignored).</summary>
public sealed class PhysicsTrajectoryWorld : ITrajectoryWorld
{
    private readonly PhysicsWorld _world;

    /// <summary>Answers from <paramref name="world"/>.</summary>
    public PhysicsTrajectoryWorld(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <inheritdoc/>
    public Vector3 Gravity => _world.Gravity;

    /// <inheritdoc/>
    public float FixedDeltaTime => _world.StepLength;

    /// <inheritdoc/>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, LayerMask layerMask, out TrajectoryRayHit hit) =>
        From(_world.SphereCast(origin, radius, direction, out var raw, maxDistance, layerMask.Value), raw, out hit);

    /// <inheritdoc/>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, LayerMask layerMask, out TrajectoryRayHit hit) =>
        From(_world.Raycast(origin, direction, out var raw, maxDistance, layerMask.Value), raw, out hit);

    /// <summary>
    /// Callers run the cast as the first argument; C# evaluates arguments left to right, so raw is
    /// already filled when it is passed second.
    /// </summary>
    private static bool From(bool found, in RaycastHit raw, out TrajectoryRayHit hit)
    {
        // A miss yields the default value, not raw's contents, so callers must check the returned
        // bool before reading hit.
        hit = found ? new TrajectoryRayHit(raw.Point, raw.Normal, raw.Distance, raw.Layer, raw.Collider, raw.Transform) : default;
        return found;
    }
}

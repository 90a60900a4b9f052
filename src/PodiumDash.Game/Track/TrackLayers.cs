using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;

namespace PodiumDash.Game.Track;

/// <summary>
/// The track's own layers on top of the race layers (<see cref="RaceLayers"/>), and which layers meet. Code looks
/// layers up by name; <see cref="Configure"/> is called once when a race scene is set up (and by tests).
/// </summary>
public static class TrackLayers
{
    /// <summary>Triggers on the track that watch cars: the ramp mouths.</summary>
    public const string TrackSensor = "TrackSensor";

    /// <summary>Volumes that only serve queries or drawing and meet nothing (the near-miss box).</summary>
    public const string Detector = "Detector";

    /// <summary>Index of <see cref="TrackSensor"/>.</summary>
    public const int TrackSensorLayer = 15;

    /// <summary>Index of <see cref="Detector"/>.</summary>
    public const int DetectorLayer = 16;

    /// <summary>What a near miss is: the solid wrecking balls.</summary>
    public static LayerMask NearMissObstacles => LayerMask.FromLayer(RaceLayers.NearMissObstacleLayer);

    /// <summary>Names every race and track layer at its index.</summary>
    public static void Define()
    {
        RaceLayers.Define();
        Layers.Define(TrackSensorLayer, TrackSensor);
        Layers.Define(DetectorLayer, Detector);
    }

    /// <summary>
    /// Names the layers and sets the collision matrix of <paramref name="world"/>: a car's root trigger meets only
    /// ramp mouths, boosts and wrecking-ball triggers, ramp mouths meet only cars, and detectors meet nothing.
    /// </summary>
    public static void Configure(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Define();
        for (var layer = 0; layer < Layers.Count; layer++)
        {
            world.IgnoreLayerCollision(DetectorLayer, layer);
            var rootTriggerMeets = layer is TrackSensorLayer or RaceLayers.CollectableLayer or RaceLayers.WreckingBallLayer;
            world.IgnoreLayerCollision(RaceLayers.CarTriggerLayer, layer, !rootTriggerMeets);
            var mouthMeets = layer is RaceLayers.CarLayer or RaceLayers.CarTriggerLayer;
            world.IgnoreLayerCollision(TrackSensorLayer, layer, !mouthMeets);
        }
    }
}

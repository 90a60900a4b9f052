using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Track;

/// <summary>
/// The named layers of a race scene and which of them collide. Code looks layers up by these names; the numbers are
/// only where the names live. <see cref="Define"/> is called once when a race scene is set up (and by tests).
/// </summary>
public static class TrackLayers
{
    /// <summary>Platform tops and sides: what wheels stand on and the jump prediction stops at.</summary>
    public const string Ground = "Ground";

    /// <summary>The running surfaces of ramps (wheels stand on them; a car stuck on one is put back).</summary>
    public const string Ramp = "Ramp";

    /// <summary>Speed boosts (triggers) and solid wrecking balls.</summary>
    public const string Collectable = "Collectable";

    /// <summary>Wrecking balls met through a trigger.</summary>
    public const string WreckingBall = "WreckingBall";

    /// <summary>Car bodies and wheels.</summary>
    public const string Car = "Car";

    /// <summary>A car's own always-on root trigger: it meets ramp mouths and collectables, nothing solid.</summary>
    public const string CarSensor = "CarSensor";

    /// <summary>Triggers on the track that watch cars: the ramp mouths.</summary>
    public const string TrackSensor = "TrackSensor";

    /// <summary>Volumes that only serve queries or drawing and meet nothing (the near-miss box).</summary>
    public const string Detector = "Detector";

    /// <summary>Layer numbers, in the order of the names above.</summary>
    public const int GroundLayer = 8;

    /// <inheritdoc cref="GroundLayer"/>
    public const int RampLayer = 9;

    /// <inheritdoc cref="GroundLayer"/>
    public const int CollectableLayer = 10;

    /// <inheritdoc cref="GroundLayer"/>
    public const int WreckingBallLayer = 11;

    /// <inheritdoc cref="GroundLayer"/>
    public const int CarLayer = 12;

    /// <inheritdoc cref="GroundLayer"/>
    public const int CarSensorLayer = 13;

    /// <inheritdoc cref="GroundLayer"/>
    public const int TrackSensorLayer = 14;

    /// <inheritdoc cref="GroundLayer"/>
    public const int DetectorLayer = 15;

    /// <summary>What wheels stand on: ground and ramps.</summary>
    public static LayerMask DriveableMask => new((1 << GroundLayer) | (1 << RampLayer));

    /// <summary>Gives the race layers their names.</summary>
    public static void Define()
    {
        Layers.Define(GroundLayer, Ground);
        Layers.Define(RampLayer, Ramp);
        Layers.Define(CollectableLayer, Collectable);
        Layers.Define(WreckingBallLayer, WreckingBall);
        Layers.Define(CarLayer, Car);
        Layers.Define(CarSensorLayer, CarSensor);
        Layers.Define(TrackSensorLayer, TrackSensor);
        Layers.Define(DetectorLayer, Detector);
    }

    /// <summary>
    /// Names the layers and sets the collision matrix of <paramref name="world"/>: a car's root trigger meets only
    /// ramp mouths and collectables, ramp mouths meet only cars, detectors meet nothing.
    /// </summary>
    public static void Configure(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Define();
        for (var layer = 0; layer < Layers.Count; layer++)
        {
            world.IgnoreLayerCollision(DetectorLayer, layer);
            var sensorMeets = layer is TrackSensorLayer or CollectableLayer or WreckingBallLayer;
            world.IgnoreLayerCollision(CarSensorLayer, layer, !sensorMeets);
            var mouthMeets = layer is CarLayer or CarSensorLayer;
            world.IgnoreLayerCollision(TrackSensorLayer, layer, !mouthMeets);
        }
    }
}

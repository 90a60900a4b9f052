using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Car;

/// <summary>
/// The named layers of a race and the indices they get. Code looks layers up by name; <see cref="Define"/> gives
/// every name its index in the running host when its race is set up.
/// </summary>
public static class RaceLayers
{
    /// <summary>Drivable surfaces: platform tops, ramp approaches, the finish. Wheel rays and landings look for it.</summary>
    public const string Ground = "Ground";

    /// <summary>Ramp geometry; a car stuck above it is put back onto its platform.</summary>
    public const string Ramp = "Ramp";

    /// <summary>Speed boosts (and solid wrecking balls) that a car collects by touching them.</summary>
    public const string Collectable = "Collectable";

    /// <summary>Wrecking-ball triggers.</summary>
    public const string WreckingBall = "WreckingBall";

    /// <summary>The cars' wheel and body colliders.</summary>
    public const string Car = "Car";

    /// <summary>The always-on trigger at each car's root, which ramp mouths and pickups see while the body colliders are off.</summary>
    public const string CarTrigger = "CarTrigger";

    /// <summary>What the near-miss detector looks for behind the player.</summary>
    public const string NearMissObstacle = "NearMissObstacle";

    /// <summary>Index of <see cref="Ground"/>.</summary>
    public const int GroundLayer = 8;

    /// <summary>Index of <see cref="Ramp"/>.</summary>
    public const int RampLayer = 9;

    /// <summary>Index of <see cref="Collectable"/>.</summary>
    public const int CollectableLayer = 10;

    /// <summary>Index of <see cref="WreckingBall"/>.</summary>
    public const int WreckingBallLayer = 11;

    /// <summary>Index of <see cref="Car"/>.</summary>
    public const int CarLayer = 12;

    /// <summary>Index of <see cref="CarTrigger"/>.</summary>
    public const int CarTriggerLayer = 13;

    /// <summary>Index of <see cref="NearMissObstacle"/>.</summary>
    public const int NearMissObstacleLayer = 14;

    /// <summary>Names every race layer at its index.</summary>
    public static void Define()
    {
        Layers.Define(GroundLayer, Ground);
        Layers.Define(RampLayer, Ramp);
        Layers.Define(CollectableLayer, Collectable);
        Layers.Define(WreckingBallLayer, WreckingBall);
        Layers.Define(CarLayer, Car);
        Layers.Define(CarTriggerLayer, CarTrigger);
        Layers.Define(NearMissObstacleLayer, NearMissObstacle);
    }
}

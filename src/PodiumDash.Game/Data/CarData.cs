using System.Numerics;

namespace PodiumDash.Game.Data;

/// <summary>
/// Tuning of one upgrade tier: the handling of the body a car drives while it is at this tier. Loaded from
/// <c>content/cars/</c>, one file per tier. Speeds are in units per second, accelerations in units per second squared,
/// turning in degrees per second.
/// </summary>
/// <remarks>
/// Members with a default are settable rather than init-only: the generated JSON reader sets every init-only member,
/// so a field a file leaves out would read as zero or null instead of the default written here.
/// </remarks>
public sealed record CarData
{
    /// <summary>Tier number: 0 is the starting tier, each upgrade adds one.</summary>
    public required int Tier { get; init; }

    /// <summary>The car model this tier drives ("Hatchback", "SportsCar", "Supercar"); the car builder picks the body by it.</summary>
    public required string Model { get; init; }

    /// <summary>Throttle acceleration forward.</summary>
    public required float ForwardAcceleration { get; init; }

    /// <summary>Throttle acceleration backward.</summary>
    public required float ReverseAcceleration { get; init; }

    /// <summary>Braking acceleration.</summary>
    public float BreakForce { get; set; } = 10f;

    /// <summary>
    /// Top speed under the car's own throttle; also the speed a platform asks for at its ramps and the speedometer's
    /// base for this tier.
    /// </summary>
    public required float MaxSpeed { get; init; }

    /// <summary>Degrees per second of turning at full steering and full throttle.</summary>
    public required float TurnStrength { get; init; }

    /// <summary>
    /// Boosts a car must have collected since its last landing to be at this tier. It is a running total, so it rises
    /// strictly from tier to tier; tier 0 needs none.
    /// </summary>
    public required int RequiredNosCount { get; init; }

    /// <summary>Outer size of the body (x width, y height, z length), for the model and its colliders.</summary>
    public required Vector3 BodySize { get; init; }
}

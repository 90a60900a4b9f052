namespace PodiumDash.Game.Content;

/// <summary>The fixed numbers that level content is built around and checked against.</summary>
public static class TrackRules
{
    /// <summary>Racers per level: the player and four opponents.</summary>
    public const int CompetitorCount = 5;

    /// <summary>Places on the podium.</summary>
    public const int PodiumSize = 3;

    /// <summary>Mass of every car, the mass the jump prediction assumes.</summary>
    public const float CarMass = 70f;

    /// <summary>Physics step, seconds; a jump's impulse is direction × force × step.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Vertical gravity, units per second squared.</summary>
    public const float Gravity = -9.81f;

    /// <summary>A car whose root drops below this height is out of the race.</summary>
    public const float KillHeight = -2f;

    /// <summary>Closest two car places may be, centre to centre, units.</summary>
    public const float MinimumCarSpacing = 2f;

    /// <summary>Velocity change, units per second, that a ramp force gives a car: force × step / mass.</summary>
    public static float LaunchSpeedOf(float force) => force * PhysicsStep / CarMass;

    /// <summary>Force that gives a car the velocity change <paramref name="launchSpeed"/> (units per second).</summary>
    public static float ForceFor(float launchSpeed) => launchSpeed * CarMass / PhysicsStep;
}

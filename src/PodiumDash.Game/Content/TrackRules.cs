using PodiumDash.Engine.Timing;
using PodiumDash.Game.Car;

namespace PodiumDash.Game.Content;

/// <summary>The fixed numbers that level content is built around and checked against.</summary>
public static class TrackRules
{
    /// <summary>Racers per level: the player and four opponents.</summary>
    public const int CompetitorCount = 5;

    /// <summary>Places on the podium.</summary>
    public const int PodiumSize = 3;

    /// <summary>Vertical gravity, units per second squared.</summary>
    public const float Gravity = -9.81f;

    /// <summary>A car whose root drops below this height is out of the race.</summary>
    public const float KillHeight = -2f;

    /// <summary>Closest two car places may be, centre to centre, units.</summary>
    public const float MinimumCarSpacing = 2f;

    /// <summary>Velocity change, units per second, that a ramp force gives a car: force × step / mass.</summary>
    /// <remarks>The step is the host's physics step and the mass every car's (<see cref="CarPhysics.Mass"/>).</remarks>
    public static float LaunchSpeedOf(float force) => force * GameClock.DefaultFixedDeltaTime / CarPhysics.Mass;

    /// <summary>Force that gives a car the velocity change <paramref name="launchSpeed"/> (units per second).</summary>
    public static float ForceFor(float launchSpeed) => launchSpeed * CarPhysics.Mass / GameClock.DefaultFixedDeltaTime;
}

using System.Numerics;

namespace PodiumDash.Game.Competitors.Opponents;

/// <summary>
/// The navigation agent an opponent drives its car with: a path-following mover over the level's walkable surface
/// that moves the car's position towards <see cref="Destination"/> and avoids other agents. The opponent turns the
/// car itself, so the agent never rotates it. Speeds in units per second, angles in degrees.
/// </summary>
public interface IOpponentAgent
{
    /// <summary>While false the agent leaves the car alone. Enabling it snaps it back onto the walkable surface.</summary>
    bool Enabled { get; set; }

    /// <summary>The point the agent drives to.</summary>
    Vector3 Destination { get; set; }

    /// <summary>Whether the agent turns its object itself (the opponent keeps this off).</summary>
    bool UpdateRotation { get; set; }

    /// <summary>Height of the object's pivot above the walkable surface.</summary>
    float BaseOffset { get; set; }

    /// <summary>Whether the agent slows down before its destination.</summary>
    bool AutoBraking { get; set; }

    /// <summary>Radius the agent keeps clear around itself.</summary>
    float Radius { get; set; }

    /// <summary>Height of the agent.</summary>
    float Height { get; set; }

    /// <summary>Cruising speed.</summary>
    float Speed { get; set; }

    /// <summary>Largest change of speed per second.</summary>
    float Acceleration { get; set; }

    /// <summary>Turning speed of the agent's own heading.</summary>
    float AngularSpeed { get; set; }

    /// <summary>The agent's current velocity, world units per second.</summary>
    Vector3 Velocity { get; }

    /// <summary>True when the current path no longer holds (off the surface, destination unreachable).</summary>
    bool IsPathStale { get; }

    /// <summary>Uses the agent's most careful avoidance of other agents.</summary>
    void UseHighestQualityAvoidance();
}

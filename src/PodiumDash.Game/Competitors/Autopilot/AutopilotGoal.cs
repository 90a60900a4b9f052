namespace PodiumDash.Game.Competitors.Autopilot;

/// <summary>What the autopilot is driving towards.</summary>
public enum AutopilotGoal
{
    /// <summary>Nothing in particular (in the air, before the race, no boost to take).</summary>
    None = 0,

    /// <summary>One of its own boosts.</summary>
    Boost = 1,

    /// <summary>Lining up behind a ramp's approach point.</summary>
    RampApproach = 2,

    /// <summary>Driving up the ramp.</summary>
    RampFinal = 3,
}

namespace PodiumDash.Game.Competitors;

/// <summary>
/// What a competitor is doing. The player uses only <see cref="Waiting"/> and <see cref="Jumping"/>; opponents use
/// all four. While <see cref="Jumping"/> the car does not throttle itself and ramps ignore it.
/// </summary>
public enum State
{
    /// <summary>No errand (the opponent picks one next frame).</summary>
    Waiting = 0,

    /// <summary>Driving to a reserved ramp.</summary>
    HeadingToRamp = 1,

    /// <summary>Driving to a collectable slot.</summary>
    HeadingToCollectable = 2,

    /// <summary>On a ramp or in the air, until the next landing on a landing platform.</summary>
    Jumping = 3,
}

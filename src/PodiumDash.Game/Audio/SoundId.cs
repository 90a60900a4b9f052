namespace PodiumDash.Game.Audio;

/// <summary>The game's sounds. <see cref="SoundLibrary"/> makes each one; the values index its table.</summary>
public enum SoundId
{
    /// <summary>The car's engine, looping; its pitch follows the speed and tier.</summary>
    Engine,

    /// <summary>Tire screech, looping, while the car drifts.</summary>
    Drift,

    /// <summary>A speed boost kicks in.</summary>
    Boost,

    /// <summary>A ramp launches the car.</summary>
    Jump,

    /// <summary>The car touches down after a jump.</summary>
    Landing,

    /// <summary>A collectable of the player's colour is picked up.</summary>
    Pickup,

    /// <summary>The car moves up a tier.</summary>
    Upgrade,

    /// <summary>An obstacle whizzes past (near miss).</summary>
    NearMiss,

    /// <summary>One coin: the reward counting up, a coin of the burst reaching the counter.</summary>
    Coin,

    /// <summary>A button is pressed.</summary>
    Click,

    /// <summary>The level is won.</summary>
    Win,

    /// <summary>The level is lost.</summary>
    Lose,

    /// <summary>A supercharger's whine, looping over the engine once the car has moved up a tier.</summary>
    Turbo,
}

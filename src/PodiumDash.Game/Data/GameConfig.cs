namespace PodiumDash.Game.Data;

/// <summary>Gameplay constants shared by the ramps, the speedometer and the opponents.</summary>
public static class GameConfig
{
    /// <summary>Chance in percent that an opponent's jump fails by chance.</summary>
    public const int AiJumpFailurePercentage = 5;

    /// <summary>Converts internal speed (units per second) into the "Mph" figure shown to the player.</summary>
    public const float SpeedometerMultiplier = 5.0f;

    /// <summary>Lower bound (inclusive) of the number of boosts an opponent wants on a platform before jumping.</summary>
    public const int AiRequiredMinCollectableCount = 2;

    /// <summary>Upper bound (exclusive) of the number of boosts an opponent wants on a platform before jumping.</summary>
    public const int AiRequiredMaxCollectableCount = 12;
}

using PodiumDash.Game.Data;

namespace PodiumDash.Game.Competitors;

/// <summary>A coloured speed-boost pickup, found on the object of the trigger a car touches (layer "Collectable").</summary>
public interface ISpeedBoost
{
    /// <summary>Whose boost it is; other colours pass through it untouched.</summary>
    CompetitorColorType ColorType { get; }

    /// <summary>Forward speed it adds over one second, units per second.</summary>
    float SpeedBoostAmount { get; }

    /// <summary>Takes the pickup away (it may respawn later).</summary>
    void GetCollected();
}

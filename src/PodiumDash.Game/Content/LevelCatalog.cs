namespace PodiumDash.Game.Content;

/// <summary>
/// The level catalogue, <c>content/levels/catalogue.json</c>: level names in play order. Past the last entry the
/// game plays the first again.
/// </summary>
public sealed record LevelCatalog
{
    /// <summary>Level names in play order; each names the file <c>Level_{name}.json</c> beside the catalogue.</summary>
    public required IReadOnlyList<string> Levels { get; init; }

    /// <summary>
    /// The catalogue index played at <paramref name="playerLevel"/> (1 plays entry 0): (level − 1) mod count. A level
    /// below 1, as a damaged store might give, plays as level 1.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalogue is empty.</exception>
    public int IndexForPlayerLevel(int playerLevel)
    {
        if (Levels.Count == 0)
        {
            throw new InvalidOperationException("The level catalogue is empty.");
        }

        var level = Math.Max(1, playerLevel);
        return (int)((level - 1L) % Levels.Count);
    }
}

namespace PodiumDash.Game.Data;

/// <summary>
/// Every tier record, in the order the loader returned them (ordinal by asset name). Lookups scan that order, so when
/// two records claim one tier the first one wins.
/// </summary>
public sealed class CarDataTable
{
    private readonly CarData[] _carData;

    /// <summary>Keeps <paramref name="records"/> in the given order.</summary>
    public CarDataTable(IEnumerable<CarData> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        _carData = [.. records];
        foreach (var record in _carData)
        {
            ArgumentNullException.ThrowIfNull(record, nameof(records));
        }
    }

    /// <summary>The records in load order.</summary>
    public IReadOnlyList<CarData> Records => _carData;

    /// <summary>The highest tier that has a record; -1 for an empty table.</summary>
    public int TopTier
    {
        get
        {
            var top = -1;
            foreach (var record in _carData)
            {
                top = Math.Max(top, record.Tier);
            }

            return top;
        }
    }

    /// <summary>
    /// The first record whose <see cref="CarData.Tier"/> equals <paramref name="tier"/>, or null when there is none
    /// (past the top tier, so a car at the top cannot be upgraded).
    /// </summary>
    public CarData? GetCarDataByTier(int tier)
    {
        foreach (var record in _carData)
        {
            if (record.Tier == tier)
            {
                return record;
            }
        }

        return null;
    }
}

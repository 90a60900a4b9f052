using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Track;

/// <summary>
/// Shares a platform's collectable slots out among the competitors that land on it. Each colour gets
/// slots ÷ car spawn points of them (integer division), drawn at random without replacement from the slots nobody has
/// yet; a colour is dealt to once. The draws come from the stream it is given (the race stream), so a seeded run deals the same way.
/// </summary>
/// <typeparam name="TSlot">The slot type (the platform's <see cref="CollectableSlotBehaviour"/>).</typeparam>
public sealed class SlotDealer<TSlot>
    where TSlot : class
{
    /// <summary>The error line written when a colour is dealt to twice.</summary>
    public const string DuplicateKeyMessage = "Given Key Already Exists in Dictionary!!!";

    private static readonly int _colorCount = Enum.GetValues<CompetitorColorType>().Length;

    private readonly RandomStream _random;
    private readonly List<TSlot> _available;
    private readonly List<TSlot>?[] _dealt = new List<TSlot>?[_colorCount];

    // Each colour's share list, made up front: dealing happens during a race, which allocates nothing.
    private readonly List<TSlot>[] _shares = new List<TSlot>[_colorCount];

    /// <summary>Starts with every slot of <paramref name="slots"/> free.</summary>
    /// <param name="slots">The platform's slots, in hierarchy order.</param>
    /// <param name="carSpawnPointCount">The platform's car spawn points; at least 1.</param>
    /// <param name="random">Where the draws come from.</param>
    public SlotDealer(IReadOnlyList<TSlot> slots, int carSpawnPointCount, RandomStream random)
    {
        ArgumentNullException.ThrowIfNull(slots);
        ArgumentNullException.ThrowIfNull(random);
        _random = random;
        ArgumentOutOfRangeException.ThrowIfLessThan(carSpawnPointCount, 1);
        _available = new List<TSlot>(slots);
        SharePerCompetitor = slots.Count / carSpawnPointCount;
        for (var i = 0; i < _shares.Length; i++)
        {
            _shares[i] = new List<TSlot>(SharePerCompetitor);
        }
    }

    /// <summary>How many slots each colour gets.</summary>
    public int SharePerCompetitor { get; }

    /// <summary>Slots not dealt to anybody yet.</summary>
    public IReadOnlyList<TSlot> Available => _available;

    /// <summary>The slots dealt to <paramref name="colorType"/> in dealing order, or null before its first deal.</summary>
    public IReadOnlyList<TSlot>? SlotsOf(CompetitorColorType colorType)
    {
        var index = (int)colorType;
        return index >= 0 && index < _dealt.Length ? _dealt[index] : null;
    }

    /// <summary>
    /// Deals <paramref name="colorType"/> its share and returns it. A colour that has slots already is refused with
    /// the error line <see cref="DuplicateKeyMessage"/> and gets null. When fewer free slots remain than a share
    /// (more competitors than spawn points), the colour gets what is left.
    /// </summary>
    public IReadOnlyList<TSlot>? Deal(CompetitorColorType colorType)
    {
        var index = (int)colorType;
        if (index < 0 || index >= _dealt.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(colorType), colorType, "Unknown competitor colour.");
        }

        if (_dealt[index] is not null)
        {
            EngineLog.Error(DuplicateKeyMessage);
            return null;
        }

        var share = _shares[index];
        for (var i = 0; i < SharePerCompetitor && _available.Count > 0; i++)
        {
            var pick = _random.Range(0, _available.Count);
            share.Add(_available[pick]);
            _available.RemoveAt(pick);
        }

        _dealt[index] = share;
        return share;
    }
}

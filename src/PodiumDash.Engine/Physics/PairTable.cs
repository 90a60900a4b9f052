using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;

namespace PodiumDash.Engine.Physics;

/// <summary>
/// Keeps the solver's table of candidate pairs (shapes whose tree boxes overlap) small. The table never has fewer
/// than 16384 slots of its own and the narrow phase walks every slot each step, empty or not, which for a race's few
/// dozen pairs was a tenth of the whole game step. Here it is rehashed down to several times its pair count whenever
/// it stands much larger than that. The solver grows it again by itself if it gets half full, and then straight back
/// to its own minimum (a 128 KB array), so the trimmed table leaves room for the pairs to quadruple within a step:
/// a crowd at a ramp or a car tumbling through the boosts must not cost a large allocation mid-race.
/// </summary>
/// <remarks>
/// The pairs are walked in hash order and the hash is seeded per process, so the order of the walk was never part of
/// a race's result: the solver sorts its contacts by shape ids. A smaller table changes that order only.
/// </remarks>
internal static class PairTable
{
    /// <summary>Fewest slots the table is trimmed to.</summary>
    public const int MinSlots = 1024;

    /// <summary>Slots kept per pair: the table stays at most an eighth full, where the solver grows it at a half.</summary>
    public const int SlotsPerPair = 8;

    private const string PairSetType = "Jitter2.Collision.PairHashSet, Jitter2";

    private static readonly FieldInfo? _pairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static bool _unavailable = _pairsField is null;

    /// <summary>The slot count the table is trimmed to for <paramref name="pairs"/> pairs (a power of two).</summary>
    public static int TargetSlots(int pairs) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(MinSlots, pairs * SlotsPerPair));

    /// <summary>
    /// Rehashes the tree's pair table to <see cref="TargetSlots"/> when it has more than twice that many slots. Does
    /// nothing (for good) if this Jitter build keeps the table under other names. Allocates only when it trims.
    /// </summary>
    /// <returns>True when the table was trimmed.</returns>
    public static bool Trim(DynamicTree tree)
    {
        if (_unavailable)
        {
            return false;
        }

        var (slots, pairs) = tree.HashSetInfo;
        var target = TargetSlots(pairs);
        if (slots <= target * 2)
        {
            return false;
        }

        try
        {
            Resize(_pairsField!.GetValue(tree)!, target);
            return true;
        }
        catch (Exception e) when (e is MissingMemberException or NotSupportedException or NullReferenceException)
        {
            _unavailable = true;
            return false;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Resize")]
    private static extern void Resize([UnsafeAccessorType(PairSetType)] object set, int size);
}

/*
 * Tests the dealer that splits a platform's slots among competitor colours, without any scene.
 * Each dealer gets a slot list, a number of car spawn points and a seeded random stream; every
 * Deal call hands one colour a share of slots / spawn points, rounded down, and removes it from
 * Available. The tests check share sizes, leftovers, repeated and late calls, and repeatability.
 */
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class SlotDealerTests
{
    private static readonly CompetitorColorType[] _four =
        [CompetitorColorType.Blue, CompetitorColorType.Red, CompetitorColorType.Orange, CompetitorColorType.Purple];

    /// <summary>
    /// Slots compare by reference, so Distinct finds a slot dealt twice. The id allows comparison
    /// between runs that build separate slot objects.
    /// </summary>
    private sealed class Slot(int id)
    {
        public int Id { get; } = id;
    }

    private static List<Slot> Slots(int count) => [.. Enumerable.Range(0, count).Select(i => new Slot(i))];

    [Fact]
    public void Twelve_slots_over_four_spawn_points_give_four_disjoint_shares_of_three()
    {
        var slots = Slots(12);
        var dealer = new SlotDealer<Slot>(slots, carSpawnPointCount: 4, new RandomStream(7));

        var shares = _four.Select(c => dealer.Deal(c)!).ToList();

        Assert.All(shares, share => Assert.Equal(3, share.Distinct().Count()));
        Assert.Equal(12, shares.SelectMany(s => s).Distinct().Count());
        // 12 / 4 = 3 slots for each of four colours uses up the whole supply.
        Assert.Empty(dealer.Available);
    }

    [Fact]
    public void Ten_slots_over_four_spawn_points_leave_two_undealt()
    {
        var dealer = new SlotDealer<Slot>(Slots(10), carSpawnPointCount: 4, new RandomStream(3));

        foreach (var color in _four)
        {
            Assert.Equal(2, dealer.Deal(color)!.Count);
        }

        // 10 / 4 rounds down to 2, so four deals take 8 slots and the other 2 stay available.
        Assert.Equal(2, dealer.Available.Count);
    }

    [Fact]
    public void Dealing_a_colour_twice_is_refused_with_an_error_and_keeps_its_share()
    {
        var sink = new MemoryLogSink();
        // The sink catches log lines from this thread only while it is attached, so it is added
        // before the dealer is used and removed in the finally block even when an assertion fails.
        EngineLog.AddThreadSink(sink);
        try
        {
            var dealer = new SlotDealer<Slot>(Slots(10), carSpawnPointCount: 5, new RandomStream(1));
            var first = dealer.Deal(CompetitorColorType.Green);

            var second = dealer.Deal(CompetitorColorType.Green);

            Assert.Null(second);
            Assert.Same(first, dealer.SlotsOf(CompetitorColorType.Green));
            // Only the first deal took slots: 10 / 5 = 2, leaving 8. The refused call returns null
            // and takes nothing.
            Assert.Equal(8, dealer.Available.Count);
            Assert.Contains(sink.Lines, l => l.Channel == LogChannel.Error && l.Message == SlotDealer<Slot>.DuplicateKeyMessage);
        }
        finally
        {
            EngineLog.RemoveThreadSink(sink);
        }
    }

    [Fact]
    public void The_same_seed_deals_the_same_slots()
    {
        static int[] DealAll(int seed)
        {
            // Each call builds new slots, a new dealer and a new stream, so equal results can come
            // only from the seed. Ids are compared in dealing order, not just as a set.
            var dealer = new SlotDealer<Slot>(Slots(15), 5, new RandomStream((ulong)seed));
            return [.. Enum.GetValues<CompetitorColorType>().SelectMany(c => dealer.Deal(c)!).Select(s => s.Id)];
        }

        Assert.Equal(DealAll(11), DealAll(11));
    }

    [Fact]
    public void More_competitors_than_spawn_points_get_what_is_left_instead_of_failing()
    {
        // Shares are 4 / 2 = 2, so blue and red empty the supply before orange asks.
        var dealer = new SlotDealer<Slot>(Slots(4), carSpawnPointCount: 2, new RandomStream(1));
        dealer.Deal(CompetitorColorType.Blue);
        dealer.Deal(CompetitorColorType.Red);

        var late = dealer.Deal(CompetitorColorType.Orange);

        // An empty share is not null: null is the answer to a colour that was already dealt, while
        // a late colour gets a valid list with nothing in it.
        Assert.NotNull(late);
        Assert.Empty(late);
    }
}

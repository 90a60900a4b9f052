/*
 * Checks that streams made from one seed are independent of each other and repeatable, and that
 * integer draws keep to their bounds. Take advances the stream it reads, so the order of calls
 * matters: sequences expected to be equal are read from streams that have already given the same
 * number of draws.
 */
using PodiumDash.Engine.Mathematics;
using Xunit;

namespace PodiumDash.Engine.Tests.Mathematics;

public sealed class RandomStreamsTests
{
    private static uint[] Take(RandomStream stream, int count) => [.. Enumerable.Range(0, count).Select(_ => stream.NextUInt())];

    [Fact]
    public void Draws_from_the_autopilot_and_the_effects_leave_the_race_sequence_unchanged()
    {
        var quiet = new RandomStreams(17);
        var busy = new RandomStreams(17);
        Take(busy.Autopilot, 500);
        Take(busy.Effects, 999);
        Take(busy.Get("confetti"), 3);

        Assert.Equal(Take(quiet.Race, 64), Take(busy.Race, 64));
    }

    [Fact]
    public void Each_name_has_its_own_sequence_and_the_same_seed_gives_the_same_ones()
    {
        var a = new RandomStreams(3);
        var b = new RandomStreams(3);

        Assert.NotEqual(Take(a.Race, 8), Take(a.Autopilot, 8));
        Assert.NotEqual(Take(a.Autopilot, 8), Take(a.Effects, 8));
        // The stream a.Race has already given eight numbers above, so a fresh instance is made to
        // compare from the first draw.
        Assert.Equal(Take(new RandomStreams(3).Race, 8), Take(b.Race, 8));
        Assert.NotEqual(Take(new RandomStreams(4).Race, 8), Take(new RandomStreams(3).Race, 8));
        Assert.Same(a.Race, a.Get(RandomStreams.RaceName));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(1, 2)]
    public void Integer_ranges_stay_within_min_inclusive_max_exclusive(int min, int max)
    {
        var stream = new RandomStream(1);
        for (var i = 0; i < 2000; i++)
        {
            var value = stream.Range(min, max);
            Assert.InRange(value, min, max - 1);
        }

        // An empty range, with min equal to max, returns min instead of throwing.
        Assert.Equal(4, stream.Range(4, 4));
    }
}

/*
 * Checks that TryPlace returns the zero-based place in order of arrival, or -1 when nobody is
 * placed.
 */
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class PodiumTests
{
    [Fact]
    public void Places_go_in_placing_order_and_a_full_podium_takes_nobody()
    {
        var podium = new Podium<string>(3);

        Assert.Equal(0, podium.TryPlace("red"));
        Assert.Equal(1, podium.TryPlace("blue"));
        Assert.Equal(2, podium.TryPlace("green"));
        Assert.Equal(-1, podium.TryPlace("orange"));

        Assert.True(podium.IsFull);
        Assert.Equal(["red", "blue", "green"], podium.Finished);
    }

    [Fact]
    public void A_competitor_reported_twice_is_placed_once()
    {
        var podium = new Podium<string>(3);
        podium.TryPlace("red");

        // Two of the three places are still free, so this -1 comes from the repeat and not from a
        // full podium.
        Assert.Equal(-1, podium.TryPlace("red"));
        Assert.Equal(1, podium.Count);
    }
}

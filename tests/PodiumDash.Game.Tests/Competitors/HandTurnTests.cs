using System.Numerics;
using PodiumDash.Game.Competitors.Autopilot;
using Xunit;

namespace PodiumDash.Game.Tests.Competitors;

public sealed class HandTurnTests
{
    /// <summary>
    /// The planner's per-step hand swing must give exactly what <see cref="DriveSim.TurnTowards"/> gives, bit for bit,
    /// or a seeded race would come out differently: random pairs of directions, and pairs placed just either side
    /// of the swing where the shortcut hands over to the arc tangent.
    /// </summary>
    [Theory]
    [InlineData(50f)]
    [InlineData(20f)]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(179f)]
    [InlineData(0f)]
    public void GivesTheSameDirectionsAsTurnTowards(float degrees)
    {
        var hand = new HandTurn(degrees);
        var random = new Random(1234);
        for (var i = 0; i < 20000; i++)
        {
            var from = Unit(random.NextSingle() * 360f) * (i % 3 == 0 ? 1f : 0.5f + random.NextSingle());
            var to = Unit(random.NextSingle() * 360f);
            AssertSame(from, to, degrees, hand);
        }

        // Right at the swing, either side and either way round.
        for (var i = 0; i < 2000; i++)
        {
            var start = random.NextSingle() * 360f;
            var offset = degrees + ((random.NextSingle() - 0.5f) * 0.2f);
            var side = i % 2 == 0 ? 1f : -1f;
            AssertSame(Unit(start), Unit(start + (side * offset)), degrees, hand);
        }
    }

    [Fact]
    public void EqualOppositeAndZeroDirectionsMatchToo()
    {
        var hand = new HandTurn(50f);
        var cases = new (Vector2 From, Vector2 To)[]
        {
            (Vector2.UnitX, Vector2.UnitX),
            (Vector2.UnitX, -Vector2.UnitX),
            (-Vector2.UnitY, Vector2.UnitY),
            (Vector2.Zero, Vector2.UnitY),
            (Vector2.UnitY, Vector2.Zero),
            (new Vector2(-0f, 1f), new Vector2(0f, 1f)),
        };
        foreach (var (from, to) in cases)
        {
            AssertSame(from, to, 50f, hand);
        }
    }

    /// <summary>
    /// Half a turn round, the thumb swings the way the plan's own direction lies (the way the planner's hand went),
    /// even when a few degrees of aim error put the aimed direction just the other side of straight behind, and it
    /// gets there the long way; within a right angle the plan's direction changes nothing.
    /// </summary>
    [Theory]
    [InlineData(175f, -178f, -10f)]
    [InlineData(-172f, 176f, 10f)]
    [InlineData(175f, 170f, 10f)]
    [InlineData(60f, -170f, 10f)]
    [InlineData(-80f, 100f, -10f)]
    public void HalfATurnRoundTheThumbSwingsThePlansWay(float aimed, float planned, float firstSwing)
    {
        var from = Unit(0f);
        var to = Unit(aimed);
        var way = Unit(planned);
        var first = DriveSim.TurnTowardsVia(from, to, way, 10f);
        Assert.True(Vector2.Distance(Unit(firstSwing), first) < 1e-4f, $"first swing to {first}, wanted {Unit(firstSwing)}");

        var hand = from;
        for (var i = 0; i < 40 && hand != to; i++)
        {
            hand = DriveSim.TurnTowardsVia(hand, to, way, 10f);
        }

        Assert.Equal(to, hand);
    }

    private static void AssertSame(Vector2 from, Vector2 to, float degrees, HandTurn hand)
    {
        var expected = DriveSim.TurnTowards(from, to, degrees);
        var actual = hand.Towards(from, to);
        Assert.True(
            BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X)
            && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y),
            $"from {from} to {to} by {degrees}: expected {expected}, got {actual}");
    }

    private static Vector2 Unit(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector2(cos, sin);
    }
}

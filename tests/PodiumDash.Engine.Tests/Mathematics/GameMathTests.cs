/*
 * Compares GameMath.WrapDegrees with a plain remainder version kept here as the reference. Results
 * are compared as raw bits, because float equality would treat 0 and -0 as equal and would not
 * tell one NaN from another.
 */
using PodiumDash.Engine.Mathematics;
using Xunit;

namespace PodiumDash.Engine.Tests.Mathematics;

public sealed class GameMathTests
{
    /// <summary>The wrap as a remainder alone, the way it is defined: the quick paths must give these very bits.</summary>
    private static float WrapByRemainder(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            // The remainder keeps the sign of its input: -725.5 leaves -5.5, which becomes 354.5.
            wrapped += 360f;
        }

        // Adding 360 to a tiny negative such as -1e-6 rounds to exactly 360, which has to become
        // 0.
        return wrapped >= 360f ? 0f : wrapped;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1e-30f)]
    [InlineData(-1e-30f)]
    [InlineData(-1e-6f)]
    [InlineData(90f)]
    [InlineData(359.99997f)]
    [InlineData(360f)]
    [InlineData(-360f)]
    [InlineData(-359.99997f)]
    [InlineData(-180f)]
    [InlineData(720.25f)]
    [InlineData(-725.5f)]
    [InlineData(1e9f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Wrapping_degrees_gives_the_remainder_form_bit_for_bit(float degrees)
    {
        var wrapped = GameMath.WrapDegrees(degrees);
        Assert.Equal(BitConverter.SingleToInt32Bits(WrapByRemainder(degrees)), BitConverter.SingleToInt32Bits(wrapped));
        if (float.IsFinite(degrees))
        {
            // 359.99997 is the largest float below 360; infinities and NaN give NaN and so skip
            // this check.
            Assert.InRange(wrapped, 0f, 359.99997f);
        }
    }

    [Fact]
    public void A_negative_zero_stays_a_negative_zero()
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(GameMath.WrapDegrees(-0f)));
        Assert.Equal(BitConverter.SingleToInt32Bits(WrapByRemainder(-0f)), BitConverter.SingleToInt32Bits(GameMath.WrapDegrees(-0f)));
    }
}

/*
 * Pins the arithmetic, ordering, conversion and text forms of ScientificFloat, a number held as a
 * prefix times ten to a power. Construction brings the prefix to one digit before the point, and
 * the other operations are checked against that normal form. The Extensions helpers turn such
 * values into short suffixed text and parse them back.
 */
using FloatingPoint;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Numbers;

public sealed class ScientificFloatTests
{
    /// <summary>
    /// Normalising moves the point and adjusts the power to match: 250 with power 1 becomes 2.5
    /// with power 3. A zero prefix has its power reset, so 0 with power 7 ends at power 0.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0, 5f, -2)]
    [InlineData(250f, 1, 2.5f, 3)]
    [InlineData(-0.5f, 0, -5f, -1)]
    [InlineData(1000f, 0, 1f, 3)]
    [InlineData(0f, 7, 0f, 0)]
    public void ConstructionNormalises(float prefix, int power, float expectedPrefix, int expectedPower)
    {
        var value = new ScientificFloat(prefix, power);

        Assert.Equal(expectedPrefix, value.Prefix, 4);
        Assert.Equal(expectedPower, value.Power);
    }

    [Fact]
    public void ANotANumberPrefixIsRefused() =>
        Assert.Throws<ArgumentException>(() => new ScientificFloat(float.NaN, 0));

    [Fact]
    public void AddingANegligibleAmountReturnsTheLargerOperandItself()
    {
        // The powers differ by 35, far beyond float precision, so the sum is the same instance as
        // the larger operand and not an equal copy.
        var big = new ScientificFloat(1f, 40);

        Assert.Same(big, big + new ScientificFloat(1f, 5));
    }

    [Theory]
    [InlineData(3f, 5f, -2f, 0)]
    [InlineData(5f, 5f, 0f, 0)]
    [InlineData(1500f, 500f, 1f, 3)]
    public void Subtracts(float a, float b, float expectedPrefix, int expectedPower)
    {
        ScientificFloat left = a;
        ScientificFloat right = b;

        var result = left - right;

        Assert.Equal(expectedPrefix, result.Prefix, 4);
        Assert.Equal(expectedPower, result.Power);
    }

    [Fact]
    public void RemainderAndProductsWork()
    {
        ScientificFloat a = 47;
        ScientificFloat b = 3;

        // Results are compared with a few decimals of tolerance because the prefix is a float.
        Assert.Equal(2d, (double)(a % b), 3);
        Assert.Equal(141d, (double)(a * b), 2);
        Assert.Throws<DivideByZeroException>(() => a / ScientificFloat.Zero);
    }

    [Fact]
    public void OrderIsByExponentFirst()
    {
        ScientificFloat negative = -9000;
        ScientificFloat positive = 500;

        // The power is compared before the sign: -9000 has power 3 and 500 has power 2, so -9000
        // ranks higher. Zero, at power 0, likewise ranks above 5E-3, yet two zeros are equal
        // whatever their powers.
        Assert.True(negative > positive);
        Assert.True(ScientificFloat.Zero > new ScientificFloat(5f, -3));
        Assert.True(ScientificFloat.Zero == new ScientificFloat { Power = 12 });
    }

    /// <summary>
    /// Suffixes step every three powers: 5.5e16 is 55 times ten to the 15th, hence 55aa, with the
    /// unused decimals dropped.
    /// </summary>
    [Theory]
    [InlineData(999d, 2, "999")]
    [InlineData(1234d, 2, "1.23k")]
    [InlineData(5.5e16, 2, "55aa")]
    [InlineData(2.5e6, 1, "2.5m")]
    public void Beautifies(double value, int decimals, string expected) =>
        Assert.Equal(expected, ((ScientificFloat)value).Beautify(decimals));

    /// <summary>
    /// Two-letter suffixes start at power 15 and count like spreadsheet columns: 90 is 25 steps on,
    /// giving az, and 93 rolls over to ba. Powers inside a step share its suffix, as 15 and 17 do.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(3, "k")]
    [InlineData(12, "t")]
    [InlineData(15, "aa")]
    [InlineData(17, "aa")]
    [InlineData(90, "az")]
    [InlineData(93, "ba")]
    public void PostFixes(int power, string expected) => Assert.Equal(expected, Extensions.PresentationPostFix(power));

    [Theory]
    [InlineData("123456789", 1.23456f, 8)]
    [InlineData("0", 0f, 0)]
    [InlineData("abc", 0f, 0)]
    public void ParsesDigitStrings(string text, float prefix, int power)
    {
        var value = Extensions.ParseScientificFloat(text);

        Assert.Equal(prefix, value.Prefix, 4);
        Assert.Equal(power, value.Power);
    }

    [Fact]
    public void TextRoundTrips()
    {
        ScientificFloat value = 1500;

        Assert.Equal("1.5E+3", value.ToString());
        Assert.Equal("2E-5", ((ScientificFloat)0.00002).ToString());
        // The plus sign is optional when parsing, but the E is required: plain 15 throws, while
        // ParseScientificFloat above reads bare digits and turns unreadable text into zero.
        Assert.True(Extensions.ParseScientificFloatString("1.5E3") == value);
        Assert.Throws<FormatException>(() => Extensions.ParseScientificFloatString("15"));
    }

    [Fact]
    public void ConversionsOutOfRangeGiveZero()
    {
        Assert.Equal(0d, (double)ScientificFloat.MaxValue);
        Assert.Equal(0UL, (ulong)(ScientificFloat)(-5));
    }
}

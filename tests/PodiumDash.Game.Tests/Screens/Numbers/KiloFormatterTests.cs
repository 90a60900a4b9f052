/*
 * Pins how KiloFormatter shortens whole numbers: values below 10000 in size are written out with a
 * dot before the last three digits, and larger ones are cut to one decimal with a K, M, B or T.
 * KiloFormat returns a string, while TryFormat writes the same characters into a caller's buffer
 * and reports the length. The text must not change with the current culture.
 */
using System.Globalization;
using PodiumDash.Game.Screens.Numbers;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Numbers;

public sealed class KiloFormatterTests
{
    /// <summary>
    /// Digits are cut, not rounded: 999999 gives 999.9K, and a zero decimal is dropped, so 10000
    /// gives 10K. int.MinValue is here because its magnitude does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1100, "1.100")]
    [InlineData(9999, "9.999")]
    [InlineData(-9999, "-9.999")]
    [InlineData(10000, "10K")]
    [InlineData(12345, "12.3K")]
    [InlineData(-10000, "-10K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1M")]
    [InlineData(1999999, "1.9M")]
    [InlineData(999999999, "999.9M")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(int.MinValue, "-2.1B")]
    public void FormatsInts(int value, string expected) => Assert.Equal(expected, KiloFormatter.KiloFormat(value));

    [Theory]
    [InlineData(0)]
    [InlineData(-9999)]
    [InlineData(12345)]
    [InlineData(999999)]
    [InlineData(1999999)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void FormattingIntoABufferWritesTheSameTextAndRefusesABufferTooSmall(int value)
    {
        var buffer = new char[KiloFormatter.MaxLength];
        Assert.True(KiloFormatter.TryFormat(value, buffer, out var written));
        var expected = KiloFormatter.KiloFormat(value);
        Assert.Equal(expected, new string(buffer, 0, written));

        // One character short is the tightest failing case, and a refusal must also reset the
        // written count left by the successful call above.
        Assert.False(KiloFormatter.TryFormat(value, buffer.AsSpan(0, expected.Length - 1), out written));
        Assert.Equal(0, written);
    }

    /// <summary>
    /// T is the largest unit reached here, so long.MinValue keeps seven digits in front of it.
    /// </summary>
    [Theory]
    [InlineData(999_999_999_999L, "999.9B")]
    [InlineData(1_000_000_000_000L, "1T")]
    [InlineData(4_560_000_000_000L, "4.5T")]
    [InlineData(long.MinValue, "-9223372T")]
    [InlineData(12345L, "12.3K")]
    public void FormatsLongs(long value, string expected) => Assert.Equal(expected, KiloFormatter.KiloFormat(value));

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void TheTextIsTheSameInEveryCulture(string culture)
    {
        // The culture belongs to the running thread, so it is put back even when an assertion
        // throws.
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal("9.999", KiloFormatter.KiloFormat(9999));
            Assert.Equal("12.3K", KiloFormatter.KiloFormat(12345));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}

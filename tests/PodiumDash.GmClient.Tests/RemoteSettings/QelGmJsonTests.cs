/*
 * Pins how QelGmJson.TryConvert turns loosely typed values into numbers and text: a table drives
 * the int cases, and a second test changes the culture to show that the result does not depend on
 * it.
 */
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.RemoteSettings;

public sealed class QelGmJsonTests
{
    /// <summary>
    /// Doubles round half to even, so 2.5 gives 2 but 3.5 gives 4, while the text "2.5" is refused.
    /// A failed conversion leaves 0.
    /// </summary>
    public static TheoryData<object?, bool, int> ToInt => new()
    {
        { 7L, true, 7 },
        { 2.5, true, 2 },
        { 3.5, true, 4 },
        { "12", true, 12 },
        { " -3 ", true, -3 },
        { "2.5", false, 0 },
        { "1e3", false, 0 },
        { "x", false, 0 },
        { 5_000_000_000L, false, 0 },
        { double.NaN, false, 0 },
        { true, true, 1 },
        { null, false, 0 },
        { new List<object?>(), false, 0 },
    };

    [Theory]
    [MemberData(nameof(ToInt))]
    public void Elements_convert_to_int_by_the_general_conversion(object? value, bool converts, int expected)
    {
        Assert.Equal(converts, QelGmJson.TryConvert<int>(value, out var result));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Texts_and_numbers_convert_between_each_other_in_the_invariant_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        // French uses a decimal comma, so a culture-bound conversion would give "2,5".
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("fr-FR");
        try
        {
            Assert.True(QelGmJson.TryConvert<float>("0.5", out var half));
            Assert.Equal(0.5f, half);
            Assert.True(QelGmJson.TryConvert<string>(2.5, out var text));
            Assert.Equal("2.5", text);
            // 2^53 + 1 has no exact double, so a detour through double would change it.
            Assert.True(QelGmJson.TryConvert<long>(9_007_199_254_740_993L, out var big));
            Assert.Equal(9_007_199_254_740_993L, big);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }
}

/*
 * Pins down how JsonReader turns JSON text into plain .NET values and how its general conversions
 * turn those values into ints, doubles and text. Parsing is checked first for scalars, then for
 * maps and lists, then for input that must give null instead of an exception. The conversion tests
 * mostly feed parsed values onward, so they also rely on the reader producing long, double,
 * string, bool, List and Dictionary.
 */
using System.Globalization;
using PodiumDash.Engine.Serialization;
using Xunit;

namespace PodiumDash.Engine.Tests.Serialization;

public sealed class JsonReaderTests
{
    /// <summary>
    /// The decimal point alone picks the type: "1.5e3" has one and gives the double 1500, while
    /// "1e3" has none, is taken as a long and gives 0. An integer one past long.MaxValue also gives
    /// 0 and still counts as parsed.
    /// </summary>
    public static TheoryData<string, object?> Scalars() => new()
    {
        { "5", 5L },
        { "-7", -7L },
        { "-0", 0L },
        { "9223372036854775807", long.MaxValue },
        { "9223372036854775808", 0L },
        { "1e3", 0L },
        { "1E+300", 0L },
        { "2.5", 2.5d },
        { "1.5e3", 1500d },
        { "-0.125", -0.125d },
        { "\"text \\u00e7\"", "text ç" },
        { "true", true },
        { "false", false },
        { "null", null },
        { "  42  ", 42L },
    };

    [Theory]
    [MemberData(nameof(Scalars))]
    public void Numbers_without_a_point_are_longs_and_with_a_point_doubles(string text, object? expected)
    {
        Assert.True(JsonReader.TryParse(text, out var value));
        Assert.Equal(expected, value);
        // Comparing the runtime types keeps a long 5 and a double 5 apart; for "null" both sides
        // are null.
        Assert.Equal(expected?.GetType(), value?.GetType());
    }

    [Fact]
    public void Objects_become_string_keyed_maps_and_arrays_lists()
    {
        var parsed = JsonReader.Parse(
            "{\"ServerReturnCode\":0,\"playerId\":123456789012,\"settings\":\"{\\\"a\\\":1}\",\"list\":[1,\"2\",2.5,null,{}],\"dup\":1,\"dup\":2}");

        var map = Assert.IsType<Dictionary<string, object?>>(parsed);
        Assert.Equal(0L, map["ServerReturnCode"]);
        Assert.Equal(123456789012L, map["playerId"]);
        Assert.Equal("{\"a\":1}", map["settings"]);
        // A repeated key is not an error; the last value wins, so 1 is replaced by 2.
        Assert.Equal(2L, map["dup"]);
        var list = Assert.IsType<List<object?>>(map["list"]);
        // Only the first four elements are compared by value; the fifth is an empty map and is
        // checked by type below.
        Assert.Equal([1L, "2", 2.5d, null], list.GetRange(0, 4));
        Assert.Empty(Assert.IsType<Dictionary<string, object?>>(list[4]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"a\":}")]
    [InlineData("[1,]")]
    [InlineData("{} trailing")]
    [InlineData("{}{}")]
    [InlineData("// comment\n{}")]
    [InlineData("'single'")]
    [InlineData("<html>500</html>")]
    [InlineData("\"\\uD800\"")]
    [InlineData("NaN")]
    public void Empty_or_malformed_text_gives_null_without_throwing(string? text)
    {
        Assert.Null(JsonReader.Parse(text));
        // Parse returns null both for malformed text and for a valid "null"; only the result of
        // TryParse tells them apart.
        Assert.False(JsonReader.TryParse(text, out var value));
        Assert.Null(value);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_malformed()
    {
        // 200 nested arrays must be refused and 32 accepted, so the limit may move only between
        // those depths.
        Assert.Null(JsonReader.Parse(new string('[', 200) + new string(']', 200)));
        Assert.NotNull(JsonReader.Parse(new string('[', 32) + new string(']', 32)));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Values outside
    /// the int range, NaN, bools and null do not convert and leave 0. Text must be a whole number,
    /// with spaces around it allowed, so "12.0" fails.
    /// </summary>
    public static TheoryData<object?, bool, int> Int32Conversions() => new()
    {
        { 5L, true, 5 },
        { -2147483648L, true, int.MinValue },
        { 3000000000L, false, 0 },
        { 7, true, 7 },
        { 2.5d, true, 2 },
        { 3.5d, true, 4 },
        { -2.5d, true, -2 },
        { 2.4999d, true, 2 },
        { 1e20d, false, 0 },
        { double.NaN, false, 0 },
        { 1.5f, true, 2 },
        { "12", true, 12 },
        { " -3 ", true, -3 },
        { "12.0", false, 0 },
        { "x", false, 0 },
        { "", false, 0 },
        { true, false, 0 },
        { null, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Int32Conversions))]
    public void The_general_int_conversion_keeps_integers_rounds_reals_to_even_and_parses_text(object? value, bool converts, int expected)
    {
        Assert.Equal(converts, JsonReader.TryToInt32General(value, out var result));
        Assert.Equal(expected, result);
        Assert.Equal(expected, JsonReader.ToInt32General(value));
    }

    [Fact]
    public void The_general_int_conversion_takes_a_list_of_mixed_elements_as_the_reader_gives_them()
    {
        // 1 and "2" convert, "x" and true are skipped, and 2.5 rounds to 2, which leaves 1, 2, 2.
        var list = (List<object?>)JsonReader.Parse("[1,\"2\",\"x\",2.5,true]")!;
        var converted = new List<int>();
        foreach (var item in list)
        {
            if (JsonReader.TryToInt32General(item, out var n))
            {
                converted.Add(n);
            }
        }

        Assert.Equal([1, 2, 2], converted);
    }

    /// <summary>
    /// "2,5" must fail outright; accepting the comma as a group separator would silently give 25.
    /// </summary>
    [Theory]
    [InlineData("7", true, 7d)]
    [InlineData("2.5", true, 2.5d)]
    [InlineData("\"2.5\"", true, 2.5d)]
    [InlineData("\"2,5\"", false, 0d)]
    [InlineData("true", false, 0d)]
    public void The_general_double_conversion_reads_numbers_and_invariant_text(string json, bool converts, double expected)
    {
        Assert.Equal(converts, JsonReader.TryToDoubleGeneral(JsonReader.Parse(json), out var result));
        Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("7", "7")]
    [InlineData("2.5", "2.5")]
    [InlineData("0.1", "0.1")]
    [InlineData("-1234567.5", "-1234567.5")]
    [InlineData("\"text\"", "text")]
    [InlineData("null", "")]
    [InlineData("{\"a\":[1,2.5,\"x\",null,true]}", "{\"a\":[1,2.5,\"x\",null,true]}")]
    public void The_text_form_is_invariant_whatever_the_culture(string json, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        // Turkish writes the decimal separator as a comma, so a culture-dependent conversion would
        // give "2,5" for 2.5 and fail here.
        CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
        try
        {
            Assert.Equal(expected, JsonReader.ToText(JsonReader.Parse(json)));
        }
        finally
        {
            // The culture belongs to the running thread, so it is put back even when the assertion
            // fails.
            CultureInfo.CurrentCulture = previous;
        }
    }
}

/*
 * Checks the colour table that CompetitorColorLoader builds, both from the shipped file and from
 * small JSON texts. Loading must reject missing, unknown or out-of-range colours with an error on
 * the matching field, while a bad lookup in a finished table throws.
 */
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using Xunit;

namespace PodiumDash.Game.Tests.Data;

public sealed class CompetitorColorTests
{
    [Fact]
    public void Shipped_colours_cover_all_five_competitors_with_distinct_tints()
    {
        var result = CompetitorColorLoader.LoadFile(TestContent.Root);

        Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Issues));
        // Walks the enum itself, so a newly added competitor colour without shipped data makes
        // this test fail.
        var tints = Enum.GetValues<CompetitorColorType>().Select(t => result.Value!.GetCompetitorColor(t)).ToList();
        Assert.Equal(5, tints.Distinct().Count());
        Assert.All(tints, tint => Assert.Equal(1f, tint.A));
    }

    [Fact]
    public void A_missing_colour_is_an_error_naming_it()
    {
        const string json = """
            {
              "Blue": { "paint": [0, 0, 1], "tint": [0, 0, 1] },
              "Red": { "paint": [1, 0, 0], "tint": [1, 0, 0] },
              "Orange": { "paint": [1, 0.5, 0], "tint": [1, 0.5, 0] },
              "Purple": { "paint": [0.5, 0, 1], "tint": [0.5, 0, 1] }
            }
            """;

        var result = CompetitorColorLoader.Load(json);

        Assert.False(result.Succeeded);
        var error = Assert.Single(result.Errors);
        Assert.Equal("Green", error.Field);
    }

    /// <summary>
    /// The name "3" is refused although .NET enum parsing accepts numeric text. These texts also
    /// leave out other colours, so the test searches the errors for its own field.
    /// </summary>
    [Theory]
    [InlineData("""{ "Pink": { "paint": [1, 0, 1], "tint": [1, 0, 1] } }""", "Pink")]
    [InlineData("""{ "3": { "paint": [1, 0, 1], "tint": [1, 0, 1] } }""", "3")]
    [InlineData("""{ "Blue": { "paint": [2, 0, 1], "tint": [1, 0, 1] } }""", "Blue.paint")]
    [InlineData("""{ "Blue": null }""", "Blue")]
    public void Unknown_names_and_out_of_range_components_are_reported(string json, string field)
    {
        var result = CompetitorColorLoader.Load(json);

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Field == field);
    }

    [Fact]
    public void Looking_up_a_value_outside_the_five_colours_throws()
    {
        var table = CompetitorColorLoader.LoadFile(TestContent.Root).Value!;

        // The five colours have the values 0 to 4, so 5 is the first one outside.
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetCompetitorColor((CompetitorColorType)5));
    }
}

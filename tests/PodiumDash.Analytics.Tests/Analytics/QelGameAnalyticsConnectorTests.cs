/*
 * Checks how `MapDictionaryToHierarchyString` turns an event name and its parameters into a design
 * event id: parts joined by colons, each parameter written as key, underscore and value. The
 * method is called directly, so no host, journal or controller is needed.
 */
using TarvelAnalytics;
using Xunit;

namespace PodiumDash.Analytics.Tests.Analytics;

public sealed class QelGameAnalyticsConnectorTests
{
    /// <summary>
    /// Each row pairs a label with the expected id. A null value leaves the key and a bare
    /// underscore, and a space in a text is kept.
    /// </summary>
    public static TheoryData<string, string> Ids => new()
    {
        { "none", "Ev" },
        { "empty", "Ev" },
        { "one integer", "Ev:Level_12" },
        { "negative integer and text", "Ev:Delta_-3:Name_Red car" },
        { "missing value", "Ev:Missing_" },
        { "five", "Ev:K1_1:K2_2:K3_3:K4_4" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_design_event_id_is_the_name_and_at_most_four_parameters(string table, string expected)
    {
        // The label picks the table. A row whose label has no arm of its own falls through to the
        // five-parameter table, so a new row needs a new arm.
        OrderedDictionary<string, object?>? parameters = table switch
        {
            "none" => null,
            "empty" => [],
            "one integer" => new() { ["Level"] = 12 },
            "negative integer and text" => new() { ["Delta"] = -3, ["Name"] = "Red car" },
            "missing value" => new() { ["Missing"] = null },
            _ => new() { ["K1"] = 1, ["K2"] = 2, ["K3"] = 3, ["K4"] = 4, ["K5"] = 5 },
        };

        Assert.Equal(expected, QelGameAnalyticsConnector.MapDictionaryToHierarchyString("Ev", parameters));
    }

    [Fact]
    public void Integers_are_written_in_the_invariant_culture_whatever_the_thread_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Swedish culture data can write the minus sign as U+2212 instead of the ASCII hyphen,
            // so formatting with the current culture could change the id.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("sv-SE");
            var id = QelGameAnalyticsConnector.MapDictionaryToHierarchyString("Ev", new() { ["Delta"] = -1234567 });
            Assert.Equal("Ev:Delta_-1234567", id);
        }
        finally
        {
            // Restored even when the assertion fails, so that later code on this thread does not
            // run under the Swedish culture.
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }
}

/*
 * Covers the car tier records from JSON text to lookup table. Tests feed CarDataLoader named JSON
 * strings, mostly built by Tier, and check the sorting, the rules that hold between tiers, and the
 * file and field named in each failure. The shipped folder goes through the same loader and must
 * meet the same rules. A last theory checks the speed text that SpeedLabel makes for ramps.
 */
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using Xunit;

namespace PodiumDash.Game.Tests.Data;

public sealed class CarDataTests
{
    /// <summary>
    /// Fills a complete, valid record so that a test varies only what it is about. The two dollar
    /// signs make double braces the placeholders and leave single braces as JSON. Speeds are whole
    /// numbers here because a float is formatted with the current culture, and a decimal comma
    /// would not be valid JSON.
    /// </summary>
    private static string Tier(int tier, int nos, float maxSpeed, string model = "Car") => $$"""
        {
          "tier": {{tier}}, "model": "{{model}}", "forwardAcceleration": 10, "reverseAcceleration": 5,
          "maxSpeed": {{maxSpeed}}, "turnStrength": 150, "requiredNosCount": {{nos}}, "bodySize": [1, 0.6, 2]
        }
        """;

    [Fact]
    public void Shipped_tiers_load_in_asset_name_order_with_rising_boost_counts_and_speeds()
    {
        var result = CarDataLoader.LoadFolder(TestContent.Path(CarDataLoader.FolderName));

        Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Issues));
        // Success alone still allows warnings, such as one for a duplicate tier; shipped data must
        // have none.
        Assert.Empty(result.Issues);
        var records = result.Value!.Records;
        Assert.True(records.Count >= 3);
        // Only the first three models are fixed, so further tiers can be added without touching
        // this test.
        Assert.Equal(["Hatchback", "SportsCar", "Supercar"], records.Take(3).Select(r => r.Model));
        for (var i = 0; i < records.Count; i++)
        {
            Assert.Equal(i, records[i].Tier);
            if (i > 0)
            {
                Assert.True(records[i].RequiredNosCount > records[i - 1].RequiredNosCount);
                Assert.True(records[i].MaxSpeed > records[i - 1].MaxSpeed);
            }
        }
    }

    [Fact]
    public void Lookup_past_the_top_tier_finds_nothing()
    {
        // The table covers tiers 0 to 2. Asking for 3 or -1 gives null and is not clamped to the
        // nearest tier, so callers have to handle a missing record.
        var table = CarDataLoader.Load([("a", Tier(0, 0, 10)), ("b", Tier(1, 3, 14)), ("c", Tier(2, 6, 18))]).Value!;

        Assert.Equal(2, table.GetCarDataByTier(2)!.Tier);
        Assert.Null(table.GetCarDataByTier(3));
        Assert.Null(table.GetCarDataByTier(-1));
        Assert.Equal(2, table.TopTier);
    }

    [Fact]
    public void Two_records_of_one_tier_the_first_by_asset_name_wins_and_the_other_is_reported()
    {
        // Handed over in reverse order: the loader sorts by asset name, so "a_fast" comes first.
        var result = CarDataLoader.Load(
        [
            ("b_slow", Tier(1, 3, 12, "Slow")),
            ("a_fast", Tier(1, 3, 30, "Fast")),
            ("0_base", Tier(0, 0, 10)),
        ]);

        Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Issues));
        Assert.Equal("Fast", result.Value!.GetCarDataByTier(1)!.Model);
        // The losing record costs a warning, not an error, and the load still succeeds with the
        // other one.
        var warning = Assert.Single(result.Issues);
        Assert.Equal(ContentSeverity.Warning, warning.Severity);
        Assert.Equal("cars/b_slow.json", warning.File);
    }

    /// <summary>
    /// An empty field means the fault belongs to the record as a whole, as with a missing member or
    /// text that is cut short. An empty message part matches any message, so those rows check only
    /// the file and the field.
    /// </summary>
    [Theory]
    [InlineData("""{ "tier": 0, "model": "X", "forwardAcceleration": 10, "reverseAcceleration": 5, "turnStrength": 1, "requiredNosCount": 0, "bodySize": [1,1,1] }""", "", "maxSpeed")]
    [InlineData("""{ "tier": "zero", "model": "X" }""", "tier", "")]
    [InlineData("""{ "tier": 0, "model": "X", "forwardAcceleration": 10, "reverseAcceleration": 5, "maxSpeed": 10, "turnStrength": 1, "requiredNosCount": 0, "bodySize": [1,1], }""", "bodySize", "3 numbers")]
    [InlineData("""{ "tier": 0, "modle": "X" }""", "modle", "Unknown field")]
    [InlineData("""{ "tier": 0, "model": "X", "forwardAcceleration": 10, "reverseAcceleration": 5, "maxSpeed": -4, "turnStrength": 1, "requiredNosCount": 0, "bodySize": [1,1,1] }""", "maxSpeed", "positive")]
    [InlineData("""{ "tier": 0, "model": null, "forwardAcceleration": 10 }""", "model", "")]
    [InlineData("""{ "tier": 0, "model": "X" """, "", "")]
    public void A_bad_record_fails_with_an_error_naming_its_file_and_field(string json, string field, string messagePart)
    {
        var result = CarDataLoader.Load([("CarData_0", json)]);

        Assert.False(result.Succeeded);
        var error = result.Errors.First();
        Assert.Equal("cars/CarData_0.json", error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(messagePart, error.Message, StringComparison.Ordinal);
        // Stack trace lines start this way, so the error text must not carry an exception dump.
        Assert.DoesNotContain("   at ", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_field_is_named_in_the_message()
    {
        var error = CarDataLoader.Load([("t", """{ "tier": 0 }""")]).Errors.First();

        Assert.Contains("'model'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last record is at fault in each row, hence c.json. Counts 0, 3, 3 stall and 0, 3, 2
    /// fall; in the third row the counts rise but the speeds run 8, 10, 10. Equal values are
    /// refused, so the rise must be strict.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3, 10, 14, "requiredNosCount")]
    [InlineData(0, 3, 2, 10, 14, "requiredNosCount")]
    [InlineData(0, 3, 6, 10, 10, "maxSpeed")]
    public void Tiers_must_rise_in_boost_count_and_top_speed(int nos0, int nos1, int nos2, float speed1, float speed2, string field)
    {
        var result = CarDataLoader.Load([("a", Tier(0, nos0, 8)), ("b", Tier(1, nos1, speed1)), ("c", Tier(2, nos2, speed2))]);

        Assert.False(result.Succeeded);
        var error = Assert.Single(result.Errors);
        Assert.Equal("cars/c.json", error.File);
        Assert.Equal(field, error.Field);
    }

    [Fact]
    public void A_gap_in_the_tiers_or_no_tier_zero_fails()
    {
        // Tiers 0 and 2 leave a hole at 1, and a lone tier 1 lacks its base. No records at all and
        // a folder that does not exist must fail as results too, without throwing.
        Assert.Contains(CarDataLoader.Load([("a", Tier(0, 0, 8)), ("c", Tier(2, 6, 20))]).Errors,
            e => e.Message.Contains("tier 1 is missing", StringComparison.Ordinal));
        Assert.Contains(CarDataLoader.Load([("b", Tier(1, 3, 12))]).Errors,
            e => e.Message.Contains("tier 0", StringComparison.Ordinal));
        Assert.False(CarDataLoader.Load([]).Succeeded);
        Assert.False(CarDataLoader.LoadFolder(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid())).Succeeded);
    }

    /// <summary>
    /// 16.39 times 5 is 81.95, which shows as 81 and not 82. For 0.4 the product would be 2, but
    /// speeds below one are shown as if they were one, giving 5.
    /// </summary>
    [Theory]
    [InlineData(30f, "150 Mph")]
    [InlineData(12f, "60 Mph")]
    [InlineData(16.39f, "81 Mph")]
    [InlineData(0.4f, "5 Mph")]
    [InlineData(0f, "5 Mph")]
    public void Ramp_label_shows_five_times_the_required_speed_truncated_and_at_least_one(float speed, string text)
    {
        Assert.Equal(text, SpeedLabel.RampLabel(speed));
    }
}

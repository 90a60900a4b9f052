/*
 * Exercises LevelLoader from both ends: parsing level and catalogue text held in memory, and
 * loading from a content folder on disk. Most cases start from the serialized fixture level or a
 * short JSON literal and check that a failure names the right file and field. The folder test
 * builds its own temporary content root and removes it afterwards. The last theory needs no JSON
 * and checks how a player level maps to a catalogue index.
 */
using PodiumDash.Game.Content;
using Xunit;

namespace PodiumDash.Game.Tests.Content;

public sealed class LevelLoaderTests
{
    /// <summary>
    /// Inside this class the constant hides System.IO.File, so file access has to spell out the
    /// namespace.
    /// </summary>
    private const string File = "levels/Level_Fixture.json";

    [Fact]
    public void A_written_level_reads_back_the_same()
    {
        var json = ContentJson.Serialize(LevelFixture.Create());

        var result = LevelLoader.ParseLevel(File, json, LevelFixture.Tiers, "Fixture");

        Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Issues));
        // Comparing serialized text checks the written fields of the whole level at once, down to
        // nested lists.
        Assert.Equal(json, ContentJson.Serialize(result.Value!));
        Assert.Contains("\"requiredForce\": 60000", json, StringComparison.Ordinal);
        Assert.DoesNotContain("\"box\"", json, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("\"requiredForce\": 60000", "\"requiredForce\": \"strong\"", "platforms[0].ramps[0].requiredForce")]
    [InlineData("\"pitch\": 25", "\"pich\": 25", "platforms[0].ramps[0].pich")]
    [InlineData("\"thickness\": 2,", "\"thickness\": [2],", "platforms[0].thickness")]
    [InlineData("\"respawnEnabled\": true", "\"respawnEnabled\": 1", "platforms[0].collectableSlots[0].respawnEnabled")]
    public void A_bad_value_deep_in_a_level_is_reported_with_its_path(string good, string bad, string field)
    {
        // Only the first match is changed, which is why the expected paths point into platforms[0]
        // and its first ramp or slot even where later platforms hold the same text.
        var json = ReplaceFirst(ContentJson.Serialize(LevelFixture.Create()), good, bad);

        var result = LevelLoader.ParseLevel(File, json, LevelFixture.Tiers);

        Assert.False(result.Succeeded);
        var error = Assert.Single(result.Errors);
        Assert.Equal(File, error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains("(line ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_section_names_the_missing_field()
    {
        var json = """{ "name": "Fixture", "platforms": [], "collectables": [] }""";

        // Both absent sections must share one error, since Assert.Single fails on a second one.
        var error = Assert.Single(LevelLoader.ParseLevel(File, json, LevelFixture.Tiers).Errors);

        Assert.Contains("'sky'", error.Message, StringComparison.Ordinal);
        Assert.Contains("'finish'", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_whose_name_differs_from_its_file_is_refused()
    {
        var json = ContentJson.Serialize(LevelFixture.Create());

        // The fourth argument is the name expected from the file; the fixture calls itself
        // "Fixture", so "Other" must clash.
        var result = LevelLoader.ParseLevel(File, json, LevelFixture.Tiers, "Other");

        Assert.Contains(result.Errors, e => e.Field == "name");
    }

    [Theory]
    [InlineData("""{ "levels": [] }""", "levels")]
    [InlineData("""{ "levels": ["Ok", "../../etc/passwd"] }""", "levels[1]")]
    [InlineData("""{ "levels": ["Ok", ""] }""", "levels[1]")]
    [InlineData("""{ "levels": ["Ok", null] }""", "levels[1]")]
    [InlineData("""{ "level": ["Ok"] }""", "level")]
    public void A_bad_catalogue_is_refused(string json, string field)
    {
        var result = LevelLoader.ParseCatalogue(json);

        Assert.False(result.Succeeded);
        Assert.Contains(result.Errors, e => e.Field == field);
    }

    [Fact]
    public void Catalogue_entries_without_a_file_and_missing_files_are_errors_not_exceptions()
    {
        var root = Directory.CreateTempSubdirectory("podiumdash-content-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, LevelLoader.FolderName));
            System.IO.File.WriteAllText(Path.Combine(root, LevelLoader.FolderName, LevelLoader.CatalogueFileName), """{ "levels": ["Gone"] }""");

            // The catalogue lists "Gone" but no level file exists. Three entry points meet that
            // same gap: the catalogue blames its entry, the level loader blames the absent file,
            // and GameContent.Load fails as a whole.
            var catalog = LevelLoader.LoadCatalogue(root);
            var level = LevelLoader.LoadLevel(root, "Gone", LevelFixture.Tiers);
            var content = GameContent.Load(root);

            Assert.Equal("levels[0]", Assert.Single(catalog.Errors).Field);
            Assert.Equal("levels/Level_Gone.json", Assert.Single(level.Errors).File);
            Assert.False(content.Succeeded);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_name_that_would_leave_the_levels_folder_is_refused_before_any_file_is_read()
    {
        var result = LevelLoader.LoadLevel(TestContent.Root, "../cars/CarData_0_Hatchback", LevelFixture.Tiers);

        Assert.False(result.Succeeded);
    }

    /// <summary>
    /// Player levels count from 1 and indexes from 0, so with ten entries level 25 gives (25 - 1) %
    /// 10 = 4, and int.MaxValue gives 2147483646 % 10 = 6. Zero and negative levels fall back to
    /// the first entry.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 9)]
    [InlineData(11, 0)]
    [InlineData(25, 4)]
    [InlineData(0, 0)]
    [InlineData(-7, 0)]
    [InlineData(int.MaxValue, 6)]
    public void Player_level_picks_the_catalogue_entry_and_wraps(int playerLevel, int index)
    {
        var catalog = new LevelCatalog { Levels = [.. Enumerable.Range(1, 10).Select(i => $"L{i}")] };

        Assert.Equal(index, catalog.IndexForPlayerLevel(playerLevel));
    }

    private static string ReplaceFirst(string text, string oldValue, string newValue)
    {
        var at = text.IndexOf(oldValue, StringComparison.Ordinal);
        // Stops a test from passing on unchanged JSON when the fixture or the serializer's
        // formatting no longer contains the expected text.
        Assert.True(at >= 0, $"'{oldValue}' not found");
        return string.Concat(text.AsSpan(0, at), newValue, text.AsSpan(at + oldValue.Length));
    }
}

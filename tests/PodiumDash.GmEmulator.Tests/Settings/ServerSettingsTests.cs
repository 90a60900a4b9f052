/*
 * Pins the rules of ServerSettings: which documents load, which load with a warning, and which are
 * refused. Parse has three outcomes here: a clean result, a result whose Warnings list is filled,
 * and a FormatException. The built-in defaults must fall in the first group and carry the same
 * text as the JSON file in the repository. That file is found by walking up from the test
 * binaries, so the tests need a checkout around them.
 */
using System.Text.Json;
using PodiumDash.GmEmulator.Settings;

namespace PodiumDash.GmEmulator.Tests.Settings;

public sealed class ServerSettingsTests
{
    [Fact]
    public void The_shipped_defaults_hold_all_fifteen_game_settings_and_raise_no_warning()
    {
        var settings = ServerSettings.Default;

        Assert.Empty(settings.Warnings);
        using var gameSettings = JsonDocument.Parse(settings.GameSettingsText!);
        // Compares two arrays, so the order of the members counts as well as their names.
        Assert.Equal(ServerSettings.GameSettingNames, gameSettings.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.True(gameSettings.RootElement.GetProperty("trackProgress").GetBoolean());
        Assert.False(gameSettings.RootElement.GetProperty("legacyMarketingEnabled").GetBoolean());
        using var remote = JsonDocument.Parse(settings.RemoteSettingsText!);
        Assert.Equal(JsonValueKind.True, remote.RootElement.GetProperty("idfaAuthenticationOnInitialize").ValueKind);
        Assert.NotEqual(0, settings.AbTestId);
    }

    [Fact]
    public void The_shipped_file_and_the_built_in_defaults_are_the_same()
    {
        string path = Path.Combine(FindRepositoryRoot(), "tools", "PodiumDash.GmEmulator", "default-settings.json");

        // Compares the source text rather than parsed values, so an edit to one copy must be
        // repeated character for character in the other.
        Assert.Equal(ServerSettings.Load(path).SourceText, ServerSettings.Default.SourceText);
    }

    [Theory]
    [InlineData("""{ "gameSettings": { "trackProgress": "yes" } }""", "should be a boolean")]
    [InlineData("""{ "gameSettings": { "minClientVersion": "1.0" } }""", "should be a number")]
    [InlineData("""{ "gameSettings": { "trackprogress": true } }""", "not one the client reads")]
    [InlineData("""{ "gamesettings": {} }""", "Unknown settings member")]
    public void Doubtful_documents_are_served_as_written_with_a_warning(string json, string warning)
    {
        // Parse must return here; a wrong type, a wrongly cased name or an unknown member only
        // adds to Warnings.
        var settings = ServerSettings.Parse(json);

        Assert.Contains(settings.Warnings, w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("[]")]
    [InlineData("{ \"settings\": \"{}\" }")]
    [InlineData("{ \"abTest\": { \"id\": 1, \"groups\": 0 } }")]
    [InlineData("{ \"abTest\": { \"id\": \"1\" } }")]
    [InlineData("{ \"serverTimeOffsetSeconds\": \"soon\" }")]
    [InlineData("{ nope")]
    public void Unusable_documents_are_refused(string json)
    {
        Assert.Throws<FormatException>(() => ServerSettings.Parse(json));
    }

    private static string FindRepositoryRoot()
    {
        // Climbs from the test output folder until a folder holds PodiumDash.slnx. Parent is null
        // above the drive root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "PodiumDash.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("Repository root not found.");
    }
}

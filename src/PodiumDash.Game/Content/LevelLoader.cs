using System.Text.RegularExpressions;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Content;

/// <summary>
/// Loads the level catalogue (<c>content/levels/catalogue.json</c>) and the levels it names
/// (<c>content/levels/Level_{name}.json</c>), checking each level with <see cref="LevelValidator"/>.
/// </summary>
public static partial class LevelLoader
{
    /// <summary>The levels' folder inside the content folder.</summary>
    public const string FolderName = "levels";

    /// <summary>The catalogue's file name inside the levels' folder.</summary>
    public const string CatalogueFileName = "catalogue.json";

    /// <summary>Level files are named this, followed by the level name and ".json".</summary>
    public const string FilePrefix = "Level_";

    /// <summary>
    /// Whether <paramref name="name"/> can name a level: 1 to 64 letters, digits, '_' or '-'. Names become file names,
    /// so nothing that could climb out of the levels' folder is accepted.
    /// </summary>
    public static bool IsValidName(string? name) => name is not null && NamePattern().IsMatch(name);

    /// <summary>The level file's name for <paramref name="name"/>.</summary>
    public static string FileNameOf(string name) => $"{FilePrefix}{name}.json";

    /// <summary>Loads and checks the catalogue from the content folder <paramref name="contentRoot"/>.</summary>
    public static ContentResult<LevelCatalog> LoadCatalogue(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var issues = new List<ContentIssue>();
        var file = $"{FolderName}/{CatalogueFileName}";
        var catalog = ContentJson.ReadFile<LevelCatalog>(Path.Combine(contentRoot, FolderName, CatalogueFileName), file, issues);
        if (catalog is not null)
        {
            CheckCatalogue(file, catalog, issues);
            for (var i = 0; i < catalog.Levels.Count; i++)
            {
                var name = catalog.Levels[i];
                if (IsValidName(name) && !File.Exists(Path.Combine(contentRoot, FolderName, FileNameOf(name))))
                {
                    issues.Add(ContentIssue.Error(file, $"levels[{i}]", $"There is no level file {FolderName}/{FileNameOf(name)}."));
                }
            }
        }

        return ContentResult<LevelCatalog>.From(catalog, issues);
    }

    /// <summary>Parses and checks catalogue text (the files it names are not looked for).</summary>
    public static ContentResult<LevelCatalog> ParseCatalogue(string json)
    {
        var issues = new List<ContentIssue>();
        var file = $"{FolderName}/{CatalogueFileName}";
        var catalog = ContentJson.Deserialize<LevelCatalog>(file, json, issues);
        if (catalog is not null)
        {
            CheckCatalogue(file, catalog, issues);
        }

        return ContentResult<LevelCatalog>.From(catalog, issues);
    }

    /// <summary>
    /// Loads level <paramref name="name"/> from the content folder <paramref name="contentRoot"/> and checks it
    /// against the tier records.
    /// </summary>
    public static ContentResult<LevelDefinition> LoadLevel(string contentRoot, string name, CarDataTable tiers)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        ArgumentNullException.ThrowIfNull(tiers);
        if (!IsValidName(name))
        {
            return ContentResult<LevelDefinition>.Failure(
                ContentIssue.Error($"{FolderName}/{CatalogueFileName}", string.Empty, $"'{name}' is not a level name."));
        }

        var issues = new List<ContentIssue>();
        var file = $"{FolderName}/{FileNameOf(name)}";
        var level = ContentJson.ReadFile<LevelDefinition>(Path.Combine(contentRoot, FolderName, FileNameOf(name)), file, issues);
        return Check(file, level, name, tiers, issues);
    }

    /// <summary>
    /// Parses and checks level text read from <paramref name="file"/> (the name used in messages). When
    /// <paramref name="expectedName"/> is given, the level's own name must match it.
    /// </summary>
    public static ContentResult<LevelDefinition> ParseLevel(string file, string json, CarDataTable tiers, string? expectedName = null)
    {
        ArgumentNullException.ThrowIfNull(tiers);
        var issues = new List<ContentIssue>();
        var level = ContentJson.Deserialize<LevelDefinition>(file, json, issues);
        return Check(file, level, expectedName, tiers, issues);
    }

    private static ContentResult<LevelDefinition> Check(
        string file, LevelDefinition? level, string? expectedName, CarDataTable tiers, List<ContentIssue> issues)
    {
        if (level is not null)
        {
            if (expectedName is not null && level.Name != expectedName)
            {
                issues.Add(ContentIssue.Error(file, "name", $"The level is called '{level.Name}' but its file names '{expectedName}'."));
            }

            LevelValidator.Validate(file, level, tiers, issues);
        }

        return ContentResult<LevelDefinition>.From(level, issues);
    }

    private static void CheckCatalogue(string file, LevelCatalog catalog, List<ContentIssue> issues)
    {
        if (catalog.Levels.Count == 0)
        {
            issues.Add(ContentIssue.Error(file, "levels", "The catalogue names no level."));
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < catalog.Levels.Count; i++)
        {
            var name = catalog.Levels[i];
            if (!IsValidName(name))
            {
                issues.Add(ContentIssue.Error(file, $"levels[{i}]", $"'{name}' is not a level name (letters, digits, '_' and '-' only)."));
            }
            else if (!seen.Add(name))
            {
                issues.Add(ContentIssue.Warning(file, $"levels[{i}]", $"'{name}' is listed twice; it is played twice a round."));
            }
        }
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex NamePattern();
}

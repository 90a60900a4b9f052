/*
 * Turns the competitor colour JSON into a CompetitorColorTable that is handed out only when it
 * covers every CompetitorColorType without errors. LoadFile and Load differ only in where the text
 * comes from; both pass the parsed dictionary to Build, which checks the entries and then looks
 * for missing colours. Problems gather in one issue list instead of stopping at the first.
 */
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Content;

/// <summary>
/// Loads <c>content/colors/competitors.json</c>: an object with one entry per competitor colour name
/// ("Blue", "Red", "Orange", "Purple", "Green"), each <c>{ "paint": [r, g, b, a], "tint": [r, g, b, a] }</c>.
/// </summary>
public static class CompetitorColorLoader
{
    /// <summary>The file's path inside the content folder.</summary>
    public const string RelativePath = "colors/competitors.json";

    /// <summary>Loads the colour file from the content folder <paramref name="contentRoot"/>.</summary>
    public static ContentResult<CompetitorColorTable> LoadFile(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var issues = new List<ContentIssue>();
        var entries = ContentJson.ReadFile<Dictionary<string, CompetitorColor?>>(
            Path.Combine(contentRoot, RelativePath), RelativePath, issues);
        // With nothing parsed, Build is skipped, so the result isn't flooded with a missing entry
        // error for each colour.
        return entries is null ? ContentResult<CompetitorColorTable>.From(null, issues) : Build(entries, issues);
    }

    /// <summary>Parses and checks the colour file's text.</summary>
    public static ContentResult<CompetitorColorTable> Load(string json)
    {
        var issues = new List<ContentIssue>();
        var entries = ContentJson.Deserialize<Dictionary<string, CompetitorColor?>>(RelativePath, json, issues);
        return entries is null ? ContentResult<CompetitorColorTable>.From(null, issues) : Build(entries, issues);
    }

    private static ContentResult<CompetitorColorTable> Build(
        Dictionary<string, CompetitorColor?> entries, List<ContentIssue> issues)
    {
        var colors = new Dictionary<CompetitorColorType, CompetitorColor>();
        foreach (var (name, entry) in entries)
        {
            // Enum.TryParse also accepts numeric text, so "0" could pass as a colour and is ruled
            // out by the int test, while IsDefined rejects values without a name. Case matters:
            // "blue" is refused.
            if (!Enum.TryParse<CompetitorColorType>(name, ignoreCase: false, out var type) ||
                !Enum.IsDefined(type) || int.TryParse(name, out _))
            {
                issues.Add(ContentIssue.Error(RelativePath, name,
                    $"'{name}' is not a competitor colour (expected {string.Join(", ", Enum.GetNames<CompetitorColorType>())})."));
                continue;
            }

            if (entry is not { } color)
            {
                // Nothing is stored for a null entry, so the loop below reports that colour as
                // missing too.
                issues.Add(ContentIssue.Error(RelativePath, name, "The entry is null."));
                continue;
            }

            if (!color.Paint.IsNormalized)
            {
                issues.Add(ContentIssue.Error(RelativePath, $"{name}.paint", $"Components must lie in [0, 1], found {color.Paint}."));
            }

            if (!color.Tint.IsNormalized)
            {
                issues.Add(ContentIssue.Error(RelativePath, $"{name}.tint", $"Components must lie in [0, 1], found {color.Tint}."));
            }

            // A colour with components out of range is still stored, which keeps it from being
            // reported as missing as well; its error already withholds the table.
            colors[type] = color;
        }

        foreach (var type in Enum.GetValues<CompetitorColorType>())
        {
            if (!colors.ContainsKey(type))
            {
                issues.Add(ContentIssue.Error(RelativePath, type.ToString(), $"No entry for competitor colour {type}."));
            }
        }

        // Looks at the whole list, including issues from parsing. Warnings alone don't withhold
        // the table.
        var failed = issues.Any(issue => issue.Severity == ContentSeverity.Error);
        return ContentResult<CompetitorColorTable>.From(failed ? null : new CompetitorColorTable(colors), issues);
    }
}

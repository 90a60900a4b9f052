/*
 * Turns the leaderboard's JSON into content the table can use, salvaging whatever parts are
 * usable. Both entry points parse the text into a nullable value and hand it, with a single issue
 * list, to Build. Build then checks leagues, names and flag codes separately, so a fault in one
 * part leaves the others as loaded.
 */
using PodiumDash.Game.Content;

namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>
/// Loads <c>content/leaderboard/leaderboard.json</c> (<see cref="LeaderboardContent"/>). A broken league is left out
/// with one line naming what is wrong; with no usable league, no name or no known flag the built-in content takes that
/// part's place, so the leaderboard always has something to show.
/// </summary>
public static class LeaderboardContentLoader
{
    /// <summary>The file's path inside the content folder.</summary>
    public const string RelativePath = "leaderboard/leaderboard.json";

    /// <summary>Loads the file from the content folder <paramref name="contentRoot"/>.</summary>
    public static ContentResult<LeaderboardContent> LoadFile(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var issues = new List<ContentIssue>();
        var content = ContentJson.ReadFile<LeaderboardContent>(Path.Combine(contentRoot, RelativePath), RelativePath, issues);
        return Build(content, issues);
    }

    /// <summary>Parses and checks the file's text.</summary>
    public static ContentResult<LeaderboardContent> Load(string json)
    {
        var issues = new List<ContentIssue>();
        return Build(ContentJson.Deserialize<LeaderboardContent>(RelativePath, json, issues), issues);
    }

    private static ContentResult<LeaderboardContent> Build(LeaderboardContent? content, List<ContentIssue> issues)
    {
        var fallback = LeaderboardContent.Default;
        // The sentence is appended to the last issue, so whichever reader returned null must have
        // added at least one; with an empty list the index would be -1 and the indexer would
        // throw.
        if (content is null)
        {
            var last = issues.Count - 1;
            issues[last] = issues[last] with { Message = issues[last].Message + " The leaderboard uses its built-in leagues." };
            return ContentResult<LeaderboardContent>.Salvaged(fallback, issues);
        }

        var leagues = new List<LeagueData>();
        for (var i = 0; i < content.Leagues.Length; i++)
        {
            var league = content.Leagues[i];
            // A JSON null in the array arrives here as a null element. ToList runs the lazy checks
            // once, for both the count and the message.
            var problems = league is null ? ["The league is null."] : league.Problems().ToList();
            if (problems.Count == 0)
            {
                leagues.Add(league!);
            }
            else
            {
                // The index is the league's place in the file, not in the result: if leagues[1] is
                // broken, leagues[2] becomes index 1 of the kept list.
                issues.Add(ContentIssue.Error(RelativePath, $"leagues[{i}]", $"{string.Join(" ", problems)} The league is left out."));
            }
        }

        if (leagues.Count == 0)
        {
            issues.Add(ContentIssue.Error(RelativePath, "leagues", "No usable league; the built-in leagues are used."));
            leagues.AddRange(fallback.Leagues);
        }

        // Blank names are dropped without an issue; only an empty result is reported.
        var names = content.Names.Where(n => !string.IsNullOrWhiteSpace(n)).ToArray();
        if (names.Length == 0)
        {
            issues.Add(ContentIssue.Error(RelativePath, "names", "No competitor name; the built-in names are used."));
            names = fallback.Names;
        }

        var codes = new List<string>();
        foreach (var code in content.FlagCodes)
        {
            // Invariant lower-casing lets "FR" match "fr" under any system culture. A null code
            // stays null and takes the warning branch, as does the player's own code, which
            // competitors may not use.
            var lower = code?.ToLowerInvariant();
            if (lower is not null && FlagArt.IsKnown(lower) && lower != FlagArt.PlayerCode)
            {
                codes.Add(lower);
            }
            else
            {
                issues.Add(ContentIssue.Warning(RelativePath, "flagCodes", $"No flag is painted for '{code}' (known: {string.Join(", ", FlagArt.Codes)}); it is left out."));
            }
        }

        if (codes.Count == 0)
        {
            issues.Add(ContentIssue.Error(RelativePath, "flagCodes", "No known flag code; the built-in flags are used."));
            codes.AddRange(fallback.FlagCodes);
        }

        return ContentResult<LeaderboardContent>.Salvaged(new LeaderboardContent([.. leagues], names, [.. codes]), issues);
    }
}

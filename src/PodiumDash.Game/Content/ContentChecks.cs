namespace PodiumDash.Game.Content;

/// <summary>Checks of the content that is not level layout, for the content check tool and the tests.</summary>
public static class ContentChecks
{
    /// <summary>
    /// Every problem of the tuning records in the content folder <paramref name="contentRoot"/>: the effect presets,
    /// the car models' shapes (checked against the tier records' models) and the leaderboard's leagues.
    /// </summary>
    public static IReadOnlyList<ContentIssue> Tuning(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var tiers = CarDataLoader.LoadFolder(Path.Combine(contentRoot, CarDataLoader.FolderName)).Value;
        return [.. EffectPresetLoader.LoadFile(contentRoot).Issues, .. CarShapeLoader.LoadFolder(contentRoot, tiers).Issues, .. Screens.Leaderboard.LeaderboardContentLoader.LoadFile(contentRoot).Issues];
    }
}

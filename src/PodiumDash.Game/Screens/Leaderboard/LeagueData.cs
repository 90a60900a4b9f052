namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>
/// One league of the fake leaderboard: its name (shown as "<c>name</c> LEAGUE"), the bottom rank at which the player
/// enters it, and the bounds (inclusive) of the ranks gained at each game-over.
/// </summary>
public sealed record LeagueData(string LeagueName, int PlayerCount, int MINProgressAmount, int MAXProgressAmount)
{
    /// <summary>What is wrong with this league (empty when it can be used).</summary>
    public IEnumerable<string> Problems()
    {
        if (string.IsNullOrWhiteSpace(LeagueName))
        {
            yield return "leagueName: the league has no name.";
        }

        if (PlayerCount < 2)
        {
            yield return $"playerCount: must be 2 or more, found {PlayerCount}.";
        }

        if (MINProgressAmount < 1)
        {
            yield return $"minProgressAmount: must be 1 or more, found {MINProgressAmount}.";
        }

        if (MAXProgressAmount < MINProgressAmount)
        {
            yield return $"maxProgressAmount: must not be below minProgressAmount ({MINProgressAmount}), found {MAXProgressAmount}.";
        }
    }
}

/// <summary>
/// The leaderboard's content: its leagues in order (bottom league first), the made-up first names competitors are
/// given, and the country codes whose flags they fly (each a flag the game paints; see <see cref="FlagArt"/>).
/// </summary>
public sealed record LeaderboardContent(LeagueData[] Leagues, string[] Names, string[] FlagCodes)
{
    /// <summary>The content the game falls back on when the file cannot be used.</summary>
    public static LeaderboardContent Default { get; } = new(
        [
            new LeagueData("BRONZE", 50, 3, 9),
            new LeagueData("SILVER", 100, 5, 14),
            new LeagueData("GOLD", 200, 8, 22),
            new LeagueData("DIAMOND", 500, 12, 35),
        ],
        ["Mia", "Leo", "Ava", "Kai", "Zoe", "Max", "Ivy", "Sam", "Luca", "Nina", "Omar", "Yuki", "Ella", "Finn", "Rosa", "Theo", "Lena", "Ravi", "Ines", "Hugo"],
        ["fr", "de", "it", "jp", "se", "gb", "us", "br", "ca", "es", "nl", "ch"]);
}

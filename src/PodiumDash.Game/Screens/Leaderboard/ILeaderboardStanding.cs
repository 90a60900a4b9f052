namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>The player's stored place on the leaderboard: the only state it keeps.</summary>
public interface ILeaderboardStanding
{
    /// <summary>The league, -1 before the first placement (a stored value outside the league table is clamped when read).</summary>
    int LeaderboardLeagueIndex { get; set; }

    /// <summary>The rank in the league, 1 and up.</summary>
    int LeaderboardPosition { get; set; }
}

/*
 * Keys both PlayerData's table and the preferences store; a changed string makes Initialize miss
 * the saved value and store the default.
 */
namespace PodiumDash.Game.Data;

/// <summary>The stored keys of the player's stats.</summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";
    public const string PlayerLevel = "PlayerLevel";
    public const string FirstLevelCompleted = "FirstLevelCompleted";
    public const string Vibration = "Vibration";
    /// <summary>
    /// PlayerData exposes this as LeaderboardLeagueIndex, without "Type".
    /// </summary>
    public const string LeaderboardLeagueTypeIndex = "LeaderboardLeagueTypeIndex";
    public const string LeaderboardPosition = "LeaderboardPosition";
}

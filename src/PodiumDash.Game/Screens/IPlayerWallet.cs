using PodiumDash.Game.Screens.Leaderboard;

namespace PodiumDash.Game.Screens;

/// <summary>What the screens read and change of the player's stored values.</summary>
public interface IPlayerWallet : ILeaderboardStanding
{
    /// <summary>Coins owned.</summary>
    int CurrencyAmount { get; }

    /// <summary>The player's level (the level being played).</summary>
    int PlayerLevel { get; }

    /// <summary>Raised after <see cref="CurrencyAmount"/> changed.</summary>
    event Action? CurrencyChanged;

    /// <summary>Adds a level's reward to the coins, in one step, and stores it at once.</summary>
    void CreditReward(int coins);
}

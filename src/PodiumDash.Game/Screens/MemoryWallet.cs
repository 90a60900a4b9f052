namespace PodiumDash.Game.Screens;

/// <summary>A wallet kept in memory only: for tests, tools and runs without stored player data.</summary>
public sealed class MemoryWallet : IPlayerWallet
{
    /// <inheritdoc />
    public event Action? CurrencyChanged;

    /// <inheritdoc />
    public int CurrencyAmount { get; private set; }

    /// <inheritdoc />
    public int PlayerLevel { get; set; } = 1;

    /// <inheritdoc />
    public int LeaderboardLeagueIndex { get; set; } = -1;

    /// <inheritdoc />
    public int LeaderboardPosition { get; set; } = 1;

    /// <summary>How many rewards were credited.</summary>
    public int CreditCount { get; private set; }

    /// <summary>Sets the coins, telling the listeners.</summary>
    public void SetCurrency(int amount)
    {
        CurrencyAmount = Math.Max(0, amount);
        CurrencyChanged?.Invoke();
    }

    /// <inheritdoc />
    public void CreditReward(int coins)
    {
        CreditCount++;
        SetCurrency((int)Math.Clamp((long)CurrencyAmount + coins, 0, int.MaxValue));
    }
}

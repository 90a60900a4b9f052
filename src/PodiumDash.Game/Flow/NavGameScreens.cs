using PodiumDash.Engine.UI;
using PodiumDash.Game.Data;
using PodiumDash.Game.Screens;
using PodiumDash.Game.Screens.Leaderboard;

namespace PodiumDash.Game.Flow;

/// <summary>The level cycle's panels on the navigation: the game's loading cover, race HUD and game-over panel.</summary>
public sealed class NavGameScreens : IGameScreens
{
    private readonly GameScreens _screens;

    private NavGameScreens(GameScreens screens, PlayerDataWallet wallet)
    {
        _screens = screens;
        Wallet = wallet;
    }

    /// <summary>The panels themselves.</summary>
    public GameScreens Screens => _screens;

    /// <summary>The player's values as the panels see them (bound to the player data once it is loaded).</summary>
    public PlayerDataWallet Wallet { get; }

    /// <inheritdoc />
    public UiButton? RewardButton => _screens.RewardButton;

    /// <summary>Builds the panels into the running scene (the leaderboard over <paramref name="leaderboard"/>, or the built-in leagues).</summary>
    public static NavGameScreens Build(LeaderboardContent? leaderboard = null)
    {
        var wallet = new PlayerDataWallet();
        var screens = GameScreens.Build(wallet, leaderboard: leaderboard);

        // The drag tutorial shows the player what to do; the HUD keeps its own hint off.
        screens.InGame.ShowDragHint = false;
        return new NavGameScreens(screens, wallet);
    }

    /// <inheritdoc />
    public void OpenLoading() => _screens.OpenLoading();

    /// <inheritdoc />
    public void ShowInGame() => _screens.ShowInGame();

    /// <inheritdoc />
    public void ShowGameOver(bool isSuccess, int earnedCoin, Action onCompleted) => _screens.ShowGameOver(isSuccess, earnedCoin, onCompleted);

    /// <inheritdoc />
    public void Close() => _screens.Close();
}

/// <summary>
/// The screens' view of the player's data: coins and level read from it, its coin stat's changes passed on, rewards
/// credited (and saved at once) through it. Before <see cref="Bind"/> it reads 0 coins at level 1.
/// </summary>
public sealed class PlayerDataWallet : IPlayerWallet
{
    private PlayerData? _data;
    private Action? _onChanged;

    /// <inheritdoc />
    public event Action? CurrencyChanged;

    /// <inheritdoc />
    public int CurrencyAmount => _data?.CurrencyAmount ?? 0;

    /// <inheritdoc />
    public int PlayerLevel => Math.Max(1, _data?.PlayerLevel ?? 1);

    /// <summary>Reads and credits through <paramref name="data"/> from now on.</summary>
    public void Bind(PlayerData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (_data is not null && _onChanged is not null)
        {
            _data.CurrencyStat.Changed -= _onChanged;
        }

        _data = data;
        _onChanged ??= () => CurrencyChanged?.Invoke();
        data.CurrencyStat.Changed += _onChanged;
        CurrencyChanged?.Invoke();
    }

    /// <inheritdoc />
    public int LeaderboardLeagueIndex
    {
        get => _data?.LeaderboardLeagueIndex ?? -1;
        set
        {
            if (_data is not null)
            {
                _data.LeaderboardLeagueIndex = value;
            }
        }
    }

    /// <inheritdoc />
    public int LeaderboardPosition
    {
        get => _data?.LeaderboardPosition ?? 1;
        set
        {
            if (_data is not null)
            {
                _data.LeaderboardPosition = value;
            }
        }
    }

    /// <inheritdoc />
    public void CreditReward(int coins)
    {
        if (_data is null)
        {
            throw new InvalidOperationException("The reward came before the player's data was loaded.");
        }

        _data.CreditReward(coins);
    }
}

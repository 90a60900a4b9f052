using Plugins.ZibStats;
using PodiumDash.Engine.Storage;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;
using TarvelUtils;

namespace PodiumDash.Game.Flow;

/// <summary>
/// The spine of the game. When it comes to life it loads the player's data, opens the loading panel and waits for
/// the GM controller (online or offline); then it plays levels for ever: each one is built under the cross-fade,
/// its progress record opened when it starts and closed with its result when the player leaves the game-over
/// panel, the player level raised after a win (a lost level is played again), and the next one loaded.
/// <para>
/// The stats are saved every 15 s of real time, when the application pauses or quits, and right after a level's
/// reward is credited (with the level's result counted in the same save, so a game killed then keeps both).
/// </para>
/// Configure it (<see cref="Configure"/>) on an inactive object, then activate the object.
/// </summary>
public sealed class GameController : SingletonBehaviour<GameController>
{
    private Action<bool>? _onGameEnded;
    private Action? _onGameStarted;
    private Action<bool>? _onLevelCompleted;
    private Action? _onCurrencyChanged;
    private PreferencesStore? _store;
    private IGameBackend? _backend;
    private IGameScreens? _screens;
    private bool _isInitialized;
    private bool _started;
    private bool _awaitingReward;
    private bool _levelSuccess;
    private bool _levelCounted;
    private int _coinsAtLevelEnd;

    /// <summary>Raised with the new value whenever <see cref="IsInitialized"/> changes.</summary>
    public static event Action<bool>? Initialized
    {
        add => FlowEvents.Current.Initialized.Add(value);
        remove => FlowEvents.CurrentOrNull?.Initialized.Remove(value);
    }

    /// <summary>Raised by <see cref="InsufficientFunds"/>; the coin counter shakes.</summary>
    public static event Action? InsufficientFundOccured
    {
        add => FlowEvents.Current.InsufficientFundOccured.Add(value);
        remove => FlowEvents.CurrentOrNull?.InsufficientFundOccured.Remove(value);
    }

    /// <summary>Raised during start-up once the player's data is loaded, before the loading panel opens.</summary>
    public event Action<PlayerData>? PlayerDataLoaded;

    /// <summary>Raised when a level has ended and the player has left its game-over panel (after the level is counted).</summary>
    public event Action<bool>? LevelCycled;

    /// <summary>True once the GM controller was ready and the first level load began.</summary>
    public bool IsInitialized
    {
        get => _isInitialized;
        set
        {
            if (_isInitialized == value)
            {
                return;
            }

            _isInitialized = value;
            FlowEvents.Of(Host).Initialized.Raise(value);
        }
    }

    /// <summary>The player's data (after start-up).</summary>
    public PlayerData? PlayerData { get; private set; }

    /// <summary>A player level to start at instead of the stored one (set before activation); null keeps the stored one.</summary>
    public int? StartLevel { get; set; }

    /// <summary>How many levels have been played to the end of their game-over panel.</summary>
    public int LevelsCompleted { get; private set; }

    /// <summary>Gives the controller the preferences store, the services it reports to and its panels.</summary>
    public void Configure(PreferencesStore store, IGameBackend backend, IGameScreens screens)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(screens);
        _store = store;
        _backend = backend;
        _screens = screens;
    }

    /// <summary>
    /// Runs <paramref name="action"/> at once when the controller is initialised, else once when it becomes so.
    /// </summary>
    public void DoAfterInitialized(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsInitialized)
        {
            action();
            return;
        }

        Action<bool>? handler = null;
        handler = value =>
        {
            if (!IsInitialized)
            {
                return;
            }

            Initialized -= handler;
            action();
        };
        Initialized += handler;
    }

    /// <summary>Tells the coin counter that the player could not afford something.</summary>
    public static void InsufficientFunds() => FlowEvents.CurrentOrNull?.InsufficientFundOccured.Raise();

    /// <inheritdoc />
    protected override void OnAwake()
    {
        if (_started)
        {
            return;
        }

        if (_store is null || _backend is null || _screens is null)
        {
            throw new InvalidOperationException("The game controller was activated before it was configured.");
        }

        _started = true;
        var stats = new PlayerStats(_store);
        stats.Initialize(PlayerData.CreateStats());
        PlayerData = new PlayerData(stats);
        PlayerData.Bind(Host, PlayerData);
        _onCurrencyChanged = OnCurrencyChanged;
        PlayerData.CurrencyStat.Changed += _onCurrencyChanged;
        if (StartLevel is { } startLevel)
        {
            PlayerData.PlayerLevel = startLevel;
        }

        StartRoutine(stats.SavePlayerStatsCoroutine(PlayerStats.SavePeriod));

        PlayerDataLoaded?.Invoke(PlayerData);

        // The desktop has one pointer, so there is no multi-touch to turn off.
        _screens.OpenLoading();
        _backend.DoAfterReady(InitializeGame);
    }

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            PlayerData?.PlayerStats.SaveDirtyStats();
        }
    }

    /// <inheritdoc />
    protected override void OnApplicationQuit() => PlayerData?.PlayerStats.SaveDirtyStats();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Unsubscribe();
        if (PlayerData is not null && _onCurrencyChanged is not null)
        {
            PlayerData.CurrencyStat.Changed -= _onCurrencyChanged;
        }
    }

    private void InitializeGame()
    {
        if (IsDestroyed)
        {
            return;
        }

        IsInitialized = true;
        LoadMiniGame();
    }

    private void LoadMiniGame()
    {
        var crossfade = CrossfadeBehaviour.Instance;
        var inGame = InGameController.Instance ?? throw new InvalidOperationException("The scene has no in-game controller.");
        Unsubscribe();
        _onGameStarted ??= OnGameStarted;
        _onGameEnded ??= OnGameEnded;
        _onLevelCompleted ??= OnLevelCompleted;
        InGameController.GameStarted += _onGameStarted;
        InGameController.GameEnded += _onGameEnded;
        LevelBehaviour.Completed += _onLevelCompleted;
        if (crossfade is null)
        {
            inGame.Initialize(null);
            return;
        }

        crossfade.BeginTransition(() => inGame.Initialize(() => crossfade.EndTransition(null)));
    }

    private void OnGameStarted()
    {
        InGameController.GameStarted -= _onGameStarted;
        if (!this.IsInRunningHost())
        {
            return;
        }

        _backend!.StartProgress();
    }

    private void OnLevelCompleted(bool success)
    {
        LevelBehaviour.Completed -= _onLevelCompleted;
        if (!this.IsInRunningHost())
        {
            return;
        }

        _awaitingReward = true;
        _levelSuccess = success;
        _levelCounted = false;
        _coinsAtLevelEnd = PlayerData!.CurrencyAmount;
    }

    // The reward is the one rise of the coins between a level's end and the player leaving its panel. The level's
    // result is counted with it and both are saved at once.
    private void OnCurrencyChanged()
    {
        var data = PlayerData!;
        if (!_awaitingReward || data.CurrencyAmount <= _coinsAtLevelEnd)
        {
            return;
        }

        _awaitingReward = false;
        CountLevel();
        data.PlayerStats.SaveDirtyStats();
    }

    private void CountLevel()
    {
        if (_levelCounted)
        {
            return;
        }

        _levelCounted = true;
        if (_levelSuccess)
        {
            PlayerData!.PlayerLevel += 1;
        }
    }

    private void OnGameEnded(bool success)
    {
        InGameController.GameEnded -= _onGameEnded;
        if (!this.IsInRunningHost())
        {
            return;
        }

        var data = PlayerData!;
        if (!data.FirstLevelCompleted)
        {
            _backend!.ReportFirstLevelCompleted();
            data.FirstLevelCompleted = true;
        }

        _backend!.StopProgress(success ? 1 : 0);
        _awaitingReward = false;
        _levelSuccess = success;
        CountLevel();
        _levelCounted = false;
        data.PlayerStats.SaveDirtyStats();
        LevelsCompleted++;
        InGameController.Instance?.Dispose();
        _screens!.Close();
        LevelCycled?.Invoke(success);
        if (!IsDestroyed)
        {
            LoadMiniGame();
        }
    }

    private void Unsubscribe()
    {
        if (_onGameStarted is not null)
        {
            InGameController.GameStarted -= _onGameStarted;
        }

        if (_onGameEnded is not null)
        {
            InGameController.GameEnded -= _onGameEnded;
        }

        if (_onLevelCompleted is not null)
        {
            LevelBehaviour.Completed -= _onLevelCompleted;
        }
    }
}

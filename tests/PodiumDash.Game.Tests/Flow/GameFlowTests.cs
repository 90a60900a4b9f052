/*
 * Follows the game from waiting for its backend, through loading a level, to the game-over panel
 * and the next level. GameScene.Create wires the parts together from shared content, an in-memory
 * store and a chosen backend, without visuals. LateBackend holds initialisation back until told
 * otherwise, ImmediateBackend lets it proceed, and RecordingScreens stands where the panels would
 * be and keeps what it was shown. The tests move time through the host and end races by calling
 * the level directly, so no driving is involved.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Storage;
using PodiumDash.Game.Data;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Tests.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Flow;

[Collection("Engine")]
public sealed class GameFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new(1, 0.02);
    private readonly PreferencesStore _store = PreferencesStore.OpenInMemory();

    public void Dispose()
    {
        // The host goes first because the scene running on it uses the store.
        _host.Dispose();
        _store.Dispose();
    }

    private GameScene Scene(IGameBackend backend) => GameScene.Create(_host, new GameSetup
    {
        Content = TrackRig.Content,
        Store = _store,
        Backend = backend,
        Visuals = false,
    });

    /// <summary>
    /// Levels repeat every ten: 25 gives (25 - 1) % 10 = 4, and 11 wraps to 0. Player levels below
    /// 1 count as level 1, so a negative remainder never becomes an index.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 9)]
    [InlineData(11, 0)]
    [InlineData(25, 4)]
    [InlineData(0, 0)]
    [InlineData(-7, 0)]
    [InlineData(int.MaxValue, (int.MaxValue - 1) % 10)]
    public void The_level_played_is_the_player_level_less_one_modulo_the_catalogue(int playerLevel, int index)
    {
        var scene = Scene(new ImmediateBackend());
        var levels = scene.InGame.Levels;
        // The expected indexes are worked out for ten levels, so a change in the catalogue fails
        // here first with a clear reason.
        Assert.Equal(10, levels.Count);

        Assert.Same(levels[index], scene.InGame.GetLevelToLoad(playerLevel));
    }

    [Fact]
    public void The_game_waits_on_the_loading_panel_until_the_gm_controller_is_ready()
    {
        var backend = new LateBackend();
        var scene = Scene(backend);
        var ran = 0;
        scene.Game.DoAfterInitialized(() => ran++);
        _host.Run(100);

        Assert.False(scene.Game.IsInitialized);
        Assert.Null(scene.InGame.CurrentLevel);
        Assert.Equal(0, ran);

        backend.Ready();
        Assert.True(scene.Game.IsInitialized);
        Assert.Equal(1, ran);
        Assert.True(_host.RunUntil(() => scene.InGame.CurrentLevel is not null, 100));

        // Once initialised, the action runs at once, and the first one never again.
        scene.Game.DoAfterInitialized(() => ran += 10);
        // The second action adds 10 instead of 1, so 11 means each ran once; had the first run
        // again the sum would be 12.
        Assert.Equal(11, ran);
    }

    [Fact]
    public void Initialized_is_raised_only_when_the_value_changes_and_a_false_raise_keeps_the_waiting_action()
    {
        var scene = Scene(new LateBackend());
        var raised = new List<bool>();
        var ran = 0;
        GameController.Initialized += raised.Add;
        try
        {
            scene.Game.DoAfterInitialized(() => ran++);
            // Of the five assignments, the first repeats the initial false and the third repeats
            // true, so only three raise the event. The waiting action is used up by the first true
            // and does not run at the second.
            scene.Game.IsInitialized = false;
            scene.Game.IsInitialized = true;
            scene.Game.IsInitialized = true;
            scene.Game.IsInitialized = false;
            scene.Game.IsInitialized = true;
        }
        finally
        {
            // Initialized is a static event, so the handler is removed even if an assertion or
            // assignment throws.
            GameController.Initialized -= raised.Add;
        }

        Assert.Equal([true, false, true], raised);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Each_level_opens_its_progress_record_while_it_is_set_up_long_before_the_race_starts()
    {
        var backend = new ImmediateBackend();
        var scene = Scene(backend);
        // -1 marks an event that never came. The handler notes how many backend calls had been
        // made by LevelReady, so the 1 below shows that the progress record was already open at
        // that moment.
        var callsWhenReady = -1;
        scene.InGame.LevelReady += _ => callsWhenReady = backend.Calls.Count;

        Assert.True(_host.RunUntil(() => scene.InGame.CurrentLevel is not null, 100));
        _host.Run(50);

        Assert.Equal(1, callsWhenReady);
        Assert.Equal(["start"], backend.Calls);
        Assert.False(scene.InGame.CurrentLevel!.IsStarted);
        Assert.NotNull(scene.Tutorials.ActiveTutorial);
    }

    [Fact]
    public void Pausing_saves_the_changed_stats_and_resuming_saves_nothing()
    {
        var scene = Scene(new LateBackend());
        var data = scene.Game.PlayerData!;
        data.CurrencyAmount = 70;
        Assert.Equal(0, _store.GetInt(StatKeys.CurrencyAmount));

        _host.SetPaused(true);
        Assert.Equal(70, _store.GetInt(StatKeys.CurrencyAmount));

        // Changed while paused, so that resuming has something unsaved to leave alone: the store
        // stays at 70 until quitting writes 90.
        data.CurrencyAmount = 90;
        _host.SetPaused(false);
        Assert.Equal(70, _store.GetInt(StatKeys.CurrencyAmount));

        _host.RaiseQuit();
        Assert.Equal(90, _store.GetInt(StatKeys.CurrencyAmount));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_game_over_panel_opens_a_second_of_game_time_after_the_end_with_a_reward_of_100_to_199(bool win)
    {
        var screens = new RecordingScreens();
        var scene = GameScene.Create(_host, new GameSetup
        {
            Content = TrackRig.Content,
            Store = _store,
            Visuals = false,
            Screens = () => screens,
        });
        Assert.True(_host.RunUntil(() => scene.InGame.CurrentLevel is not null, 100));
        var level = scene.InGame.CurrentLevel!;
        // Starts the race directly, since no input is there to carry the player through the
        // tutorial.
        level.StartRace();
        _host.Run(5);
        var confetti = 0;
        Action onConfetti = () => confetti++;
        ConfettiBehaviour.LaunchBegin += onConfetti;

        if (win)
        {
            level.OnFinishSequenceCompleted(true);
        }
        else
        {
            level.OnPlayerFailed(level.Player!);
        }

        // Taken right after the level ended, to measure the panel's delay on the game clock; the
        // upper limit of 1.1 leaves room for whole steps.
        var endedAt = _host.Clock.Time;
        Assert.True(_host.RunUntil(() => screens.GameOver is not null, 200));
        ConfettiBehaviour.LaunchBegin -= onConfetti;

        var (success, coins, openedAt, onCompleted) = screens.GameOver!.Value;
        Assert.Equal(win, success);
        Assert.InRange(coins, 100, 199);
        Assert.InRange(openedAt - endedAt, 1.0, 1.1);
        // Confetti is launched for a win only.
        Assert.Equal(win ? 1 : 0, confetti);

        // Leaving the panel ends the game: the level goes and the next one loads (a win moves on, a loss replays).
        var before = scene.InGame.CurrentDefinition!.Name;
        // Leaving the panel clears the current level and closes the screens within this call; the
        // next level arrives only as the host runs on.
        onCompleted();
        Assert.Null(scene.InGame.CurrentLevel);
        Assert.Equal(1, screens.Closes);
        Assert.True(_host.RunUntil(() => scene.InGame.CurrentLevel is not null, 100));
        Assert.Equal(win, before != scene.InGame.CurrentDefinition!.Name);
    }

    private sealed class RecordingScreens : IGameScreens
    {
        /// <summary>
        /// Holds the arguments of the last game-over call with the clock time at which it came;
        /// null means the panel has not opened.
        /// </summary>
        public (bool Success, int Coins, double At, Action OnCompleted)? GameOver { get; private set; }

        public int Closes { get; private set; }

        public Engine.UI.UiButton? RewardButton => null;

        public void OpenLoading()
        {
        }

        public void ShowInGame()
        {
        }

        public void ShowGameOver(bool isSuccess, int earnedCoin, Action onCompleted) =>
            GameOver = (isSuccess, earnedCoin, EngineHost.Current!.Clock.Time, onCompleted);

        public void Close() => Closes++;
    }

    /// <summary>
    /// Keeps the actions waiting for readiness until the test calls Ready.
    /// </summary>
    private sealed class LateBackend : IGameBackend
    {
        private Action? _waiting;

        public void Ready()
        {
            var action = _waiting;
            // Cleared before the call, so an action that registers another one during Ready leaves
            // it waiting for the next Ready instead of having it wiped.
            _waiting = null;
            action?.Invoke();
        }

        public void DoAfterReady(Action action) => _waiting += action;

        public void StartProgress()
        {
        }

        public void StopProgress(int status)
        {
        }

        public void ReportFirstLevelCompleted()
        {
        }
    }
}

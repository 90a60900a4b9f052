using System.Collections;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Content;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;
using PodiumDash.Game.Tutorials;
using TarvelLog;
using TarvelUtils;

namespace PodiumDash.Game.Flow;

/// <summary>
/// Runs one level at a time: picks the catalogue entry for the player's level, builds and initialises it, shows the
/// in-game panel, and turns the level's end into the game-over panel (one second of game time later) and, when the
/// player leaves that panel, into <see cref="GameEnded"/>. Owns the current level until <see cref="Dispose"/>.
/// </summary>
public sealed class InGameController : SingletonBehaviour<InGameController>
{
    /// <summary>Seconds of game time between a level's end and the game-over panel.</summary>
    public const float GameOverDelay = 1f;

    /// <summary>Smallest reward of a level (inclusive).</summary>
    public const int MinEarnedCoin = 100;

    /// <summary>Largest reward of a level (inclusive).</summary>
    public const int MaxEarnedCoin = 199;

    private Action<bool>? _onLevelCompleted;
    private GameContent? _content;
    private LevelBuildSettings? _build;
    private IGameScreens? _screens;

    /// <summary>Raised right after the in-game panel is shown for a new level (its progress record opens here).</summary>
    public static event Action? GameStarted
    {
        add => FlowEvents.Current.GameStarted.Add(value);
        remove => FlowEvents.CurrentOrNull?.GameStarted.Remove(value);
    }

    /// <summary>Raised when the player leaves the game-over panel; true when the level was won.</summary>
    public static event Action<bool>? GameEnded
    {
        add => FlowEvents.Current.GameEnded.Add(value);
        remove => FlowEvents.CurrentOrNull?.GameEnded.Remove(value);
    }

    /// <summary>Raised once a level has been built and initialised (its cars are on the start platform).</summary>
    public event Action<LevelBehaviour>? LevelReady;

    /// <summary>The catalogue, in play order.</summary>
    public IReadOnlyList<LevelDefinition> Levels => _content?.Levels ?? [];

    /// <summary>What levels are built with.</summary>
    public LevelBuildSettings? BuildSettings => _build;

    /// <summary>The level of the running cycle, or null between levels.</summary>
    public LevelBehaviour? CurrentLevel { get; private set; }

    /// <summary>The catalogue entry of <see cref="CurrentLevel"/>.</summary>
    public LevelDefinition? CurrentDefinition { get; private set; }

    /// <summary>The player level <see cref="CurrentLevel"/> is played as.</summary>
    public int CurrentPlayerLevel { get; private set; }

    /// <summary>True from a level's end until the player leaves its game-over panel.</summary>
    public bool IsGameOver { get; private set; }

    /// <summary>Gives the controller its catalogue, level parts and panels; call before the first level.</summary>
    /// <exception cref="ArgumentException">The catalogue is empty.</exception>
    public void Configure(GameContent content, LevelBuildSettings build, IGameScreens screens)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(screens);
        if (content.Levels.Count == 0)
        {
            throw new ArgumentException("The level catalogue is empty.", nameof(content));
        }

        _content = content;
        _build = build;
        _screens = screens;
    }

    /// <summary>
    /// The catalogue entry for <paramref name="playerLevel"/>: index (level − 1) mod catalogue size, so the catalogue
    /// repeats for ever. A level below 1 (a damaged store) plays as level 1.
    /// </summary>
    public LevelDefinition GetLevelToLoad(int playerLevel)
    {
        var levels = Levels;
        if (levels.Count == 0)
        {
            throw new InvalidOperationException("The controller has no catalogue.");
        }

        var index = (int)((Math.Max(1L, playerLevel) - 1L) % levels.Count);
        return levels[index];
    }

    /// <summary>
    /// Builds and initialises the level for the stored player level; when it is set up, the in-game panel replaces
    /// the current one, <see cref="GameStarted"/> is raised and <paramref name="callback"/> runs.
    /// </summary>
    public void Initialize(Action? callback)
    {
        if (_build is null || _screens is null)
        {
            throw new InvalidOperationException("The in-game controller is not configured.");
        }

        var playerLevel = PlayerData.Instance?.PlayerLevel ?? 1;
        var definition = GetLevelToLoad(playerLevel);
        CurrentPlayerLevel = Math.Max(1, playerLevel);
        CurrentDefinition = definition;
        var level = LevelBuilder.Build(definition, _build);
        CurrentLevel = level;
        IsGameOver = false;
        level.Initialize(() =>
        {
            _screens.ShowInGame();
            StartGame();
            callback?.Invoke();
        });
        LevelReady?.Invoke(level);
    }

    /// <summary>Listens for the level's end, then raises <see cref="GameStarted"/>.</summary>
    public void StartGame()
    {
        _onLevelCompleted ??= OnLevelCompleted;
        LevelBehaviour.Completed -= _onLevelCompleted;
        LevelBehaviour.Completed += _onLevelCompleted;
        FlowEvents.Of(Host).GameStarted.Raise();
    }

    /// <summary>The level ended: the game-over routine starts and a tutorial still showing is stopped.</summary>
    public void OnLevelCompleted(bool isSuccess)
    {
        if (!this.IsInRunningHost())
        {
            LevelBehaviour.Completed -= _onLevelCompleted;
            return;
        }

        EndGame(isSuccess);
        if (TutorialController.Instance is { ActiveTutorial: not null } tutorials)
        {
            tutorials.StopActiveTutorial();
        }
    }

    /// <summary>Stops listening for the level's end and opens the game-over panel a second of game time later.</summary>
    public void EndGame(bool success)
    {
        if (_onLevelCompleted is not null)
        {
            LevelBehaviour.Completed -= _onLevelCompleted;
        }

        IsGameOver = true;
        StartRoutine(EndGameRoutine(success));
    }

    /// <summary>Tears the current level down and destroys it.</summary>
    public void Dispose()
    {
        var level = CurrentLevel;
        CurrentLevel = null;
        CurrentDefinition = null;
        IsGameOver = false;
        if (level is null || level.IsDestroyed)
        {
            return;
        }

        level.Dispose();
        SceneObject.Destroy(level.SceneObject);
    }

    /// <inheritdoc />
    protected override void OnAwake()
    {
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_onLevelCompleted is not null)
        {
            LevelBehaviour.Completed -= _onLevelCompleted;
        }

        Dispose();
    }

    private IEnumerator EndGameRoutine(bool success)
    {
        yield return new WaitForSeconds(GameOverDelay);
        if (QelLog.IsDebugModeOn)
        {
            // A developer's trace: only with the debug switch (--verbose), so a run prints nothing.
            EngineLog.Info("GameoverPanel");
        }

        var earnedCoin = Host.Random.Race.Range(MinEarnedCoin, MaxEarnedCoin + 1);
        var events = FlowEvents.Of(Host);
        _screens!.ShowGameOver(success, earnedCoin, () => events.GameEnded.Raise(success));
    }
}

using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.GameOver;
using PodiumDash.Game.Screens.Hud;
using PodiumDash.Game.Screens.Leaderboard;
using TarvelNavigation;

namespace PodiumDash.Game.Screens;

/// <summary>
/// The game's three panels on the navigation: the loading cover, the race HUD and the game-over panel, defined in
/// the panel manager under their content types. The level cycle moves between them with the operations below.
/// </summary>
public sealed class GameScreens
{
    private GameScreens(Nav navigation, LoadingPanel loading, InGamePanel inGame, GameOverPanel gameOver)
    {
        Navigation = navigation;
        Loading = loading;
        InGame = inGame;
        GameOver = gameOver;
    }

    /// <summary>The navigation the panels live on.</summary>
    public Nav Navigation { get; }

    /// <summary>The loading cover.</summary>
    public LoadingPanel Loading { get; }

    /// <summary>The race HUD.</summary>
    public InGamePanel InGame { get; }

    /// <summary>The end-of-level panel.</summary>
    public GameOverPanel GameOver { get; }

    /// <summary>The button a player presses now to take the reward, or null while there is none to press.</summary>
    public UiButton? RewardButton => GameOver.RewardButton;

    private PanelManager Panels => Navigation.PanelManager!;

    /// <summary>
    /// Builds the panels into the running scene, on <paramref name="navigation"/> (when null, the scene's navigation,
    /// or a new one when it has none),
    /// reading and crediting the player's values through <paramref name="wallet"/>, the game-over leaderboard over
    /// <paramref name="leaderboard"/> (the built-in leagues when null).
    /// </summary>
    public static GameScreens Build(IPlayerWallet wallet, Nav? navigation = null, LeaderboardContent? leaderboard = null)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        navigation ??= EngineHost.Current?.Scene.FindFirstObjectByType<Nav>() ?? Nav.Create();
        var parent = navigation.PanelRoot.SceneObject;
        var screens = new GameScreens(
            navigation,
            LoadingPanel.Build(parent),
            InGamePanel.Build(parent, wallet),
            GameOverPanel.Build(parent, wallet, leaderboard ?? LeaderboardContent.Default));
        var panels = navigation.PanelManager!;
        panels.AddDefinition(GameContentTypes.LoadingPanel, screens.Loading);
        panels.AddDefinition(GameContentTypes.InGamePanel, screens.InGame);
        panels.AddDefinition(GameContentTypes.GameOverPanel, screens.GameOver);
        Common.CommonScreens.Build(navigation);
        return screens;
    }

    /// <summary>Opens the loading cover (start-up).</summary>
    public void OpenLoading() => Panels.ChangePanel(GameContentTypes.LoadingPanel);

    /// <summary>Replaces the current panel by the race HUD.</summary>
    public void ShowInGame() => Panels.ChangePanel(GameContentTypes.InGamePanel);

    /// <summary>
    /// Replaces the current panel by the game-over panel; it credits the reward once and calls
    /// <paramref name="onCompleted"/> once, a second after the coins have landed.
    /// </summary>
    public void ShowGameOver(bool isSuccess, int earnedCoin, Action onCompleted) =>
        Panels.ChangePanel(new GameOverPanelParams { IsSuccess = isSuccess, EarnedCoin = earnedCoin, OnCompleted = onCompleted });

    /// <summary>Closes the current panel.</summary>
    public void Close() => Panels.Close();
}

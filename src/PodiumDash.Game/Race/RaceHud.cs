using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Screens;

namespace PodiumDash.Game.Race;

/// <summary>
/// The race loop's screens: the game's panels (<see cref="GameScreens"/>) driven from the session's level events.
/// Each level opens the race HUD with its number and the "Drag To Drift" hint; each result opens the game-over
/// panel with a reward of 100 to 199 coins, kept in this run's <see cref="Wallet"/>.
/// </summary>
public sealed class RaceHud : Component
{
    private readonly Random _random = new(0x40D);

    /// <summary>The panels.</summary>
    public GameScreens? Screens { get; private set; }

    /// <summary>The coins and level the screens show.</summary>
    public MemoryWallet Wallet { get; } = new();

    /// <summary>Builds the panels on the navigation of the running scene.</summary>
    public static RaceHud Build(int sortOrder = -10)
    {
        _ = sortOrder;
        var hud = new SceneObject("RaceHud").AddComponent<RaceHud>();
        hud.Screens = GameScreens.Build(hud.Wallet);
        hud.Screens.InGame.ShowDragHint = true;
        return hud;
    }

    /// <summary>Opens the race HUD for player level <paramref name="number"/>.</summary>
    public void ShowLevel(int number, string name)
    {
        _ = name;
        if (Screens is not { } screens)
        {
            return;
        }

        Wallet.PlayerLevel = number;

        // A HUD already shown is closed first, so it reopens with the new level's number.
        if (screens.Navigation.PanelManager!.CompareActiveContentType(GameContentTypes.InGamePanel))
        {
            screens.Close();
        }

        screens.ShowInGame();
    }

    /// <summary>Opens the game-over panel for the level's result.</summary>
    public void ShowResult(bool won) => Screens?.ShowGameOver(won, _random.Next(100, 200), static () => { });
}

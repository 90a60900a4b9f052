using TarvelNavigation;

namespace PodiumDash.Game.Screens.GameOver;

/// <summary>What the game-over panel shows and who to tell when the player has taken the reward.</summary>
public sealed class GameOverPanelParams : PanelParams
{
    /// <summary>A request for the game-over panel.</summary>
    public GameOverPanelParams()
        : base(GameContentTypes.GameOverPanel)
    {
    }

    /// <summary>The level's result.</summary>
    public bool IsSuccess { get; set; }

    /// <summary>The base reward; -1 asks the panel to draw one (a multiple of 10 from 1000 to 1990).</summary>
    public int EarnedCoin { get; set; }

    /// <summary>Called once, when the reward has been credited and the coins have landed.</summary>
    public Action? OnCompleted { get; set; }
}

/// <summary>One segment of the multiplier gauge.</summary>
public readonly record struct MultiplierField(Engine.UI.UiRect Field, Engine.UI.UiText FieldText, int MultiplierValue);

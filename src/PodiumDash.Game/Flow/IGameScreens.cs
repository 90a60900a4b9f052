using PodiumDash.Engine.UI;

namespace PodiumDash.Game.Flow;

/// <summary>The panels the level cycle switches between.</summary>
public interface IGameScreens
{
    /// <summary>Opens the loading panel (start-up, until the GM controller is ready).</summary>
    void OpenLoading();

    /// <summary>Replaces the current panel by the in-game panel (the level has been set up).</summary>
    void ShowInGame();

    /// <summary>
    /// Replaces the current panel by the game-over panel; it credits the reward and calls
    /// <paramref name="onCompleted"/> once when the player leaves it.
    /// </summary>
    void ShowGameOver(bool isSuccess, int earnedCoin, Action onCompleted);

    /// <summary>Closes the current panel (the game-over panel, before the next level loads).</summary>
    void Close();

    /// <summary>The button a player presses now to take the reward, or null while there is none to press.</summary>
    UiButton? RewardButton { get; }
}

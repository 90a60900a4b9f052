namespace PodiumDash.Game.Flow;

/// <summary>The content types under which the navigation finds the game's own panels.</summary>
public static class GameContentTypes
{
    public const string GameOverPanel = "GameOverPanel";
    public const string InGamePanel = "InGamePanel";
    public const string LoadingPanel = "LoadingPanel";
}

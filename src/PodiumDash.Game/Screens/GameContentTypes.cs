namespace PodiumDash.Game.Screens;

/// <summary>Content types of the game's own panels (each the name of the panel's class).</summary>
public static class GameContentTypes
{
    /// <summary>The end-of-level panel with the result and the reward.</summary>
    public static readonly string GameOverPanel = "GameOverPanel";

    /// <summary>The race HUD.</summary>
    public static readonly string InGamePanel = "InGamePanel";

    /// <summary>The start-up cover shown until the game is ready.</summary>
    public static readonly string LoadingPanel = "LoadingPanel";
}

namespace PodiumDash.Game.Tutorials;

/// <summary>What a tutorial shows the player to do.</summary>
public enum TutorialType
{
    Tap = 0,
    Drag = 1,
    Hold = 2,
}

namespace PodiumDash.Game.Data;

/// <summary>
/// The five racers' colours. The value doubles as the spawn-point index on the start platform: the player is Blue on
/// point 0, opponents take points 1 to 4.
/// </summary>
public enum CompetitorColorType
{
    Blue = 0,
    Red = 1,
    Orange = 2,
    Purple = 3,
    Green = 4,
}

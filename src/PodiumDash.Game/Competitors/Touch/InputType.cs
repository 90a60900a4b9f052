namespace PodiumDash.Game.Competitors.Touch;

/// <summary>How a drag is turned into a 2D direction.</summary>
public enum InputType
{
    /// <summary>Relative to the press point.</summary>
    LocalJoystick = 0,

    /// <summary>Relative to the screen centre.</summary>
    ScreenSpace = 1,

    /// <summary>The position divided by the screen size.</summary>
    ScaledScreenSpace = 2,
}

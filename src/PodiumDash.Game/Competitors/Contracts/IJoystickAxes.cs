namespace PodiumDash.Game.Competitors;

/// <summary>The two axes of an on-screen joystick, each in [-1, 1]: x to the right, y up the screen.</summary>
public interface IJoystickAxes
{
    /// <summary>Horizontal axis in [-1, 1].</summary>
    float Horizontal { get; }

    /// <summary>Vertical axis in [-1, 1].</summary>
    float Vertical { get; }
}

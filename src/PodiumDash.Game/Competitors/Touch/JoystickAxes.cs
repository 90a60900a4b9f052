using PodiumDash.Engine.UI;

namespace PodiumDash.Game.Competitors.Touch;

/// <summary>The axes of an on-screen <see cref="FloatingJoystick"/> as the player reads them; zero while it is switched off.</summary>
public sealed class JoystickAxes : IJoystickAxes
{
    private readonly FloatingJoystick _joystick;

    /// <summary>Reads <paramref name="joystick"/>.</summary>
    public JoystickAxes(FloatingJoystick joystick)
    {
        ArgumentNullException.ThrowIfNull(joystick);
        _joystick = joystick;
    }

    /// <inheritdoc />
    public float Horizontal => _joystick.IsActiveAndEnabled ? _joystick.Horizontal : 0f;

    /// <inheritdoc />
    public float Vertical => _joystick.IsActiveAndEnabled ? _joystick.Vertical : 0f;
}

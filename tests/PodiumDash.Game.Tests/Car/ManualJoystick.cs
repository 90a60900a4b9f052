using PodiumDash.Game.Competitors;

namespace PodiumDash.Game.Tests.Car;

/// <summary>A joystick whose axes the test sets.</summary>
internal sealed class ManualJoystick : IJoystickAxes
{
    public float Horizontal { get; set; }

    public float Vertical { get; set; }
}

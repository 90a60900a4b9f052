namespace PodiumDash.Game.Car;

/// <summary>The four wheels of a car. Each name is also the name of the wheel's object in a car model.</summary>
public enum WheelType
{
    FrontLeftWheel = 0,
    FrontRightWheel = 1,
    RearLeftWheel = 2,
    RearRightWheel = 3,
}

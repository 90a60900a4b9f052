namespace PodiumDash.Game.Car;

/// <summary>
/// Live measurements of one car, created with the car and shared with every body it carries. The car writes them
/// (speed and acceleration each physics step, the smoothed inputs each frame); the bodies read them to animate
/// wheels and suspension, and the HUD and the opponents read the speed.
/// </summary>
public sealed class CarStat
{
    /// <summary>Measured speeds and accelerations smaller than this in magnitude are stored as 0.</summary>
    public const float DeadZone = 0.1f;

    private float _acceleration;
    private float _speed;

    /// <summary>Measured forward acceleration, units per second squared; a write below <see cref="DeadZone"/> in magnitude stores 0.</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = MathF.Abs(value) < DeadZone ? 0f : value;
    }

    /// <summary>Measured forward speed, units per second, negative when reversing; a write below <see cref="DeadZone"/> in magnitude stores 0.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = MathF.Abs(value) < DeadZone ? 0f : value;
    }

    /// <summary>Smoothed steering in [-1, 1], positive to the right.</summary>
    public float SteeringDirection { get; set; }

    /// <summary>Sideways component of the car's normalised velocity in its own frame: how much the car slides.</summary>
    public float DriftSteeringDirection { get; set; }

    /// <summary>Smoothed throttle in [-1, 1], negative for reverse.</summary>
    public float AccelerationDirection { get; set; }
}

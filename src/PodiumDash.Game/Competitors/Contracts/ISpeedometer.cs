using PodiumDash.Game.Car;

namespace PodiumDash.Game.Competitors;

/// <summary>The speed gauge that floats above the player's car.</summary>
public interface ISpeedometer
{
    /// <summary>Starts following <paramref name="car"/>.</summary>
    void Initialize(CarController car);

    /// <summary>Marks the gauge as not initialised.</summary>
    void Dispose();

    /// <summary>Shows (true) or hides (false) the gauge's content.</summary>
    void Toggle(bool toggle);

    /// <summary>Shows <paramref name="speed"/> (units per second) as the gauge's figure.</summary>
    void UpdateSpeed(float speed);
}

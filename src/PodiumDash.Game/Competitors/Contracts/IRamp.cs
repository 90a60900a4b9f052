using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;

namespace PodiumDash.Game.Competitors;

/// <summary>What an opponent needs of a launch ramp to reserve it and drive into it.</summary>
public interface IRamp
{
    /// <summary>True while a car is in the ramp's launch sequence or an opponent has reserved it.</summary>
    bool InUse { get; set; }

    /// <summary>The approach point in front of the ramp, on the platform's drivable surface.</summary>
    Transform JumpPathPoint { get; }

    /// <summary>The launch point; its forward axis is the launch direction.</summary>
    Transform JumpStartPoint { get; }

    /// <summary>True while some car is between entering the ramp's mouth and leaving it after the launch.</summary>
    bool IsLaunching { get; }

    /// <summary>True while <paramref name="car"/> is in this ramp's launch sequence.</summary>
    bool HasEntered(CarController car);

    /// <summary>Reserves the ramp (<see cref="InUse"/> = true).</summary>
    void RequestRampUsage();
}

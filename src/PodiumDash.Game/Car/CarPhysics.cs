using System.Numerics;

namespace PodiumDash.Game.Car;

/// <summary>The physical set-up shared by every car.</summary>
public static class CarPhysics
{
    /// <summary>Mass of a car; the ramps' jump prediction assumes it.</summary>
    public const float Mass = 70f;

    /// <summary>Linear drag on the ground, per second: together with the wheel friction it sets how fast a car coasts down and how far it slides.</summary>
    public const float Drag = 0.35f;

    /// <summary>Angular drag, per second: damps the spin a knock gives a car.</summary>
    public const float AngularDrag = 3f;

    /// <summary>Size of the always-on trigger box at the car's root.</summary>
    public static readonly Vector3 RootTriggerSize = new(1.0f, 0.6f, 2.0f);
}

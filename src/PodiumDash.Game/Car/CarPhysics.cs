using System.Numerics;

namespace PodiumDash.Game.Car;

/// <summary>The physical set-up shared by every car.</summary>
public static class CarPhysics
{
    /// <summary>Mass of a car; the ramps' jump prediction assumes it.</summary>
    public const float Mass = 70f;

    /// <summary>Linear drag on the ground, per second: together with the wheel friction it sets how fast a car coasts down and how far it slides.</summary>
    public const float Drag = 0.3f;

    /// <summary>
    /// Most sideways speed the tires of a self-driven car take away per second on the ground, units per second
    /// squared. The wheels are fixed shapes that slide in every direction alike, so without grip a car would keep its
    /// old heading's speed for seconds after a turn.
    /// </summary>
    public const float LateralGrip = 80f;

    /// <summary>
    /// Time constant of the sideways grip, seconds: below the <see cref="LateralGrip"/> limit the sideways speed
    /// decays by e every this long, so a hard turn slides (and smokes) for a moment, then the car bites, at any speed.
    /// </summary>
    public const float LateralGripTime = 0.15f;

    /// <summary>
    /// Deceleration the wheels' friction gives a car sliding on the ground, units per second squared: the wheel
    /// material's friction (the smaller of a contact wins) times the car's weight per unit mass.
    /// </summary>
    public const float TireFriction = CarPhysicsMaterials.WheelFriction * -Content.TrackRules.Gravity;

    /// <summary>Angular drag, per second: damps the spin a knock gives a car.</summary>
    public const float AngularDrag = 3f;

    /// <summary>Size of the always-on trigger box at the car's root.</summary>
    public static readonly Vector3 RootTriggerSize = new(1.0f, 0.6f, 2.0f);
}

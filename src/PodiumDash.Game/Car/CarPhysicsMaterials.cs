using PodiumDash.Engine.Physics;

namespace PodiumDash.Game.Car;

/// <summary>
/// The two surfaces of a car. The wheels slide on the ground (they do not roll physically), so their friction is
/// what grips the car sideways and what the throttle works against: it is kept low and wins over the ground's own
/// material, which makes the car drift out of turns instead of stopping dead. The body is slippery so that cars
/// glance off each other and off walls.
/// </summary>
public static class CarPhysicsMaterials
{
    /// <summary>Friction of the wheels against anything.</summary>
    public const float WheelFriction = 0.2f;

    /// <summary>Friction of the body shell against anything.</summary>
    public const float BodyFriction = 0.05f;

    /// <summary>A new "WheelMaterial": low friction, no bounce, the smaller friction of a contact wins.</summary>
    public static PhysicsMaterial CreateWheel() =>
        new("WheelMaterial", WheelFriction, 0f)
        {
            FrictionCombine = MaterialCombine.Minimum,
            BounceCombine = MaterialCombine.Minimum,
        };

    /// <summary>A new "BodyMaterial": almost no friction, a little bounce.</summary>
    public static PhysicsMaterial CreateBody() =>
        new("BodyMaterial", BodyFriction, 0.1f)
        {
            FrictionCombine = MaterialCombine.Minimum,
        };
}

namespace PodiumDash.Engine.Physics;

/// <summary>How <see cref="PhysicsBody.AddForce(System.Numerics.Vector3, ForceMode)"/> interprets its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step: Δv = F / m · Δt.</summary>
    Force = 0,

    /// <summary>A mass-independent acceleration applied over the next physics step: Δv = a · Δt.</summary>
    Acceleration = 5,

    /// <summary>An impulse applied at once: Δv = J / m.</summary>
    Impulse = 1,

    /// <summary>A velocity change applied at once, whatever the mass.</summary>
    VelocityChange = 2,
}

/// <summary>
/// Axes a body may not move along or turn about (world axes). Only <see cref="None"/> and <see cref="FreezeAll"/>
/// (126) are common: the game freezes a car completely while a tween slides it onto a ramp.
/// </summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Triggers are skipped (the default of every query).</summary>
    Ignore = 0,

    /// <summary>Triggers are reported like solid colliders.</summary>
    Collide = 1,
}

/// <summary>How the friction or bounciness of two touching materials is combined.</summary>
/// <remarks>When the two materials ask for different modes, the one listed last here wins.</remarks>
public enum MaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

namespace PodiumDash.Engine.Physics;

/// <summary>
/// Surface properties of a collider: friction and bounciness, and how each combines with the other surface of a
/// contact. Shared by reference; changes apply to contacts that begin afterwards.
/// </summary>
public sealed class PhysicsMaterial
{
    private float _friction = 0.6f;
    private float _bounciness;

    /// <summary>Creates a material with a name (for logs and content lookups).</summary>
    public PhysicsMaterial(string name = "", float friction = 0.6f, float bounciness = 0f)
    {
        Name = name ?? string.Empty;
        Friction = friction;
        Bounciness = bounciness;
    }

    /// <summary>The material every collider without one uses: friction 0.6, no bounce, averaged.</summary>
    public static PhysicsMaterial Default { get; } = new("Default");

    /// <summary>Name of the material.</summary>
    public string Name { get; set; }

    /// <summary>Coulomb friction coefficient, 0 or more (0 is ice).</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Friction must be a finite value of 0 or more.");
    }

    /// <summary>Restitution in [0, 1]: 0 stops dead, 1 bounces back with the same speed.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = float.IsFinite(value) && value is >= 0f and <= 1f ? value : throw new ArgumentOutOfRangeException(nameof(value), "Bounciness must lie in [0, 1].");
    }

    /// <summary>How friction combines with the other material.</summary>
    public MaterialCombine FrictionCombine { get; set; }

    /// <summary>How bounciness combines with the other material.</summary>
    public MaterialCombine BounceCombine { get; set; }

    internal static float CombineFriction(PhysicsMaterial a, PhysicsMaterial b) =>
        Combine(a._friction, b._friction, (MaterialCombine)System.Math.Max((int)a.FrictionCombine, (int)b.FrictionCombine));

    internal static float CombineBounciness(PhysicsMaterial a, PhysicsMaterial b) =>
        System.Math.Clamp(Combine(a._bounciness, b._bounciness, (MaterialCombine)System.Math.Max((int)a.BounceCombine, (int)b.BounceCombine)), 0f, 1f);

    private static float Combine(float x, float y, MaterialCombine mode) => mode switch
    {
        MaterialCombine.Minimum => MathF.Min(x, y),
        MaterialCombine.Multiply => x * y,
        MaterialCombine.Maximum => MathF.Max(x, y),
        _ => (x + y) * 0.5f,
    };
}

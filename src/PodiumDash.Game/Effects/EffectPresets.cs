namespace PodiumDash.Game.Effects;

/// <summary>
/// The effect presets file: particle effects and trails by name. The names the game looks up are those of
/// <see cref="EffectNames"/>.
/// </summary>
public sealed record EffectPresets
{
    /// <summary>Particle effects by name.</summary>
    public Dictionary<string, ParticlePreset?> Particles { get; set; } = [];

    /// <summary>Trails by name.</summary>
    public Dictionary<string, TrailPreset?> Trails { get; set; } = [];
}

/// <summary>The names of the presets the game uses.</summary>
public static class EffectNames
{
    /// <summary>Tire marks behind the rear wheels while drifting.</summary>
    public const string TireMark = "tireMark";

    /// <summary>Drift smoke from the rear wheels.</summary>
    public const string DriftSmoke = "driftSmoke";

    /// <summary>Drift fire from the rear wheels.</summary>
    public const string DriftFire = "driftFire";

    /// <summary>Sparks round a car that moves up a tier.</summary>
    public const string Upgrade = "upgrade";

    /// <summary>Dull puffs round a car that drops a tier.</summary>
    public const string Downgrade = "downgrade";

    /// <summary>Dust where a car touches down after a jump.</summary>
    public const string Landing = "landing";

    /// <summary>Streaks behind a car during a speed boost.</summary>
    public const string SpeedBoost = "speedBoost";

    /// <summary>Sparkles where a speed boost is taken.</summary>
    public const string CollectBurst = "collectBurst";

    /// <summary>Confetti over the podium of a won race.</summary>
    public const string Confetti = "confetti";

    /// <summary>Every particle preset the game looks up.</summary>
    public static IReadOnlyList<string> Particles { get; } = [DriftSmoke, DriftFire, Upgrade, Downgrade, Landing, SpeedBoost, CollectBurst, Confetti];

    /// <summary>Every trail preset the game looks up.</summary>
    public static IReadOnlyList<string> Trails { get; } = [TireMark];
}

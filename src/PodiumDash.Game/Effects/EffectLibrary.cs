namespace PodiumDash.Game.Effects;

/// <summary>
/// The loaded effect presets. A name with no usable preset gives the fallback look (the content check has already
/// said so); lookups allocate nothing.
/// </summary>
public sealed class EffectLibrary
{
    private readonly Dictionary<string, ParticlePreset> _particles;
    private readonly Dictionary<string, TrailPreset> _trails;
    private readonly ParticlePreset _particleFallback = ParticlePreset.Fallback;
    private readonly TrailPreset _trailFallback = TrailPreset.Fallback;

    /// <summary>A library of the given usable presets.</summary>
    public EffectLibrary(IReadOnlyDictionary<string, ParticlePreset> particles, IReadOnlyDictionary<string, TrailPreset> trails)
    {
        ArgumentNullException.ThrowIfNull(particles);
        ArgumentNullException.ThrowIfNull(trails);
        _particles = new Dictionary<string, ParticlePreset>(particles, StringComparer.Ordinal);
        _trails = new Dictionary<string, TrailPreset>(trails, StringComparer.Ordinal);
    }

    /// <summary>A library with no presets: every effect has the fallback look (for tests and when the file is unusable).</summary>
    public static EffectLibrary Empty { get; } = new(new Dictionary<string, ParticlePreset>(), new Dictionary<string, TrailPreset>());

    /// <summary>The particle preset named <paramref name="name"/>, or <see cref="ParticlePreset.Fallback"/>.</summary>
    public ParticlePreset Particle(string name) => _particles.GetValueOrDefault(name) ?? _particleFallback;

    /// <summary>The trail preset named <paramref name="name"/>, or <see cref="TrailPreset.Fallback"/>.</summary>
    public TrailPreset Trail(string name) => _trails.GetValueOrDefault(name) ?? _trailFallback;

    /// <summary>True when the library holds a particle preset of that name.</summary>
    public bool HasParticle(string name) => _particles.ContainsKey(name);

    /// <summary>True when the library holds a trail preset of that name.</summary>
    public bool HasTrail(string name) => _trails.ContainsKey(name);
}

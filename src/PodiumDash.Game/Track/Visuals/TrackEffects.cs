using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Effects;

namespace PodiumDash.Game.Track.Visuals;

/// <summary>Effect templates of the track, made from their presets.</summary>
public sealed class TrackEffects
{
    /// <summary>The templates for <paramref name="effects"/>' presets.</summary>
    public TrackEffects(EffectLibrary effects)
    {
        ArgumentNullException.ThrowIfNull(effects);
        CollectBurst = OneShot("CollectBurst", effects.Particle(EffectNames.CollectBurst));
        Confetti = OneShot("Confetti", effects.Particle(EffectNames.Confetti));
    }

    /// <summary>The templates with the fallback look (for builds without content).</summary>
    public static TrackEffects Fallback { get; } = new(EffectLibrary.Empty);

    /// <summary>A short burst of sparkles where a speed boost is taken; it destroys itself when done.</summary>
    public SceneTemplate<ParticleEffect> CollectBurst { get; }

    /// <summary>Confetti over the podium for a won race; it destroys itself when done.</summary>
    public SceneTemplate<ParticleEffect> Confetti { get; }

    private static SceneTemplate<ParticleEffect> OneShot(string name, ParticlePreset preset) => new(name, obj =>
    {
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.PlayOnEnable = false;
        preset.ApplyTo(effect);
        effect.StopAction = ParticleStopAction.Destroy;
        return effect;
    });
}

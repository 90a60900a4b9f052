/*
 * Holds two templates for one-shot track effects, each pairing a name with a callback that adds a
 * ParticleEffect to the object it is handed, configures it and returns it. Neither effect plays on
 * enable, so whoever creates one has to start it. Both turn looping off and destroy themselves on
 * stopping, so a looping variant would not reach its own clean-up.
 */
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Track.Visuals;

/// <summary>Effect templates of the track.</summary>
public static class TrackEffects
{
    /// <summary>A short burst of sparkles where a speed boost is taken; it destroys itself when done.</summary>
    public static SceneTemplate<ParticleEffect> CollectBurst { get; } = new("CollectBurst", obj =>
    {
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.PlayOnEnable = false;
        effect.Duration = 0.6f;
        effect.EmissionRate = 0f;
        // With the emission rate at zero, this burst at time 0 is the sole source of particles;
        // its 24 fit under the cap of 32.
        effect.Bursts.Add(new ParticleBurst(0f, 24));
        effect.MaxParticles = 32;
        // The longest lifetime equals the 0.6 s duration, so particles born at time 0 are gone by
        // the time the effect ends.
        effect.Lifetime = new FloatRange(0.35f, 0.6f);
        effect.StartSpeed = new FloatRange(3f, 6f);
        effect.StartSize = new FloatRange(0.18f, 0.32f);
        effect.Shape = EmitterShape.Sphere;
        effect.ShapeRadius = 0.3f;
        effect.Blend = ParticleBlend.Additive;
        effect.RenderShape = ParticleShape.Spark;
        effect.StartColor = new Vector4(1f, 0.95f, 0.6f, 1f);
        effect.ColorOverLife = ColorGradient.FadeOut(0.4f);
        effect.Drag = 2f;
        effect.StopAction = ParticleStopAction.Destroy;
        return effect;
    });

    /// <summary>Confetti over the podium for a won race; it destroys itself when done.</summary>
    public static SceneTemplate<ParticleEffect> Confetti { get; } = new("Confetti", obj =>
    {
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Looping = false;
        effect.PlayOnEnable = false;
        effect.Duration = 2.5f;
        effect.EmissionRate = 60f;
        effect.Bursts.Add(new ParticleBurst(0f, 80));
        // Must cover the opening burst plus the steady stream: 80 + 60 × 2.5 = 230 particles.
        // Lifetimes of 2 s and more let nearly all of them be alive together, so raise this with
        // the rate, burst or duration.
        effect.MaxParticles = 260;
        effect.Lifetime = new FloatRange(2f, 3.2f);
        effect.StartSpeed = new FloatRange(6f, 11f);
        effect.StartSize = new FloatRange(0.15f, 0.3f);
        effect.StartRotation = new FloatRange(0f, 360f);
        effect.AngularVelocity = new FloatRange(-360f, 360f);
        effect.Shape = EmitterShape.Cone;
        effect.ConeAngle = 35f;
        effect.ShapeRadius = 2f;
        effect.GravityScale = 0.35f;
        effect.Drag = 0.8f;
        effect.RenderShape = ParticleShape.Square;
        effect.StartColors =
        [
            new Vector4(1f, 0.25f, 0.3f, 1f), new Vector4(1f, 0.8f, 0.2f, 1f), new Vector4(0.25f, 0.8f, 1f, 1f),
            new Vector4(0.45f, 1f, 0.4f, 1f), new Vector4(0.8f, 0.4f, 1f, 1f),
        ];
        effect.ColorOverLife = ColorGradient.FadeOut(0.75f);
        effect.StopAction = ParticleStopAction.Destroy;
        return effect;
    });
}

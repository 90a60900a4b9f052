using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Effects;

/// <summary>A key of a curve over a particle's life: the value at <see cref="Time"/> (0 at birth, 1 at death).</summary>
public sealed record CurveKey(float Time, float Value);

/// <summary>A key of a colour gradient over a particle's life (multiplies the start colour).</summary>
public sealed record ColorKey(float Time, RgbaColor Color);

/// <summary>
/// The look of one particle effect, as content: where it sits on the object it hangs from, how it emits, how its
/// particles start and change over their lives, and how they are drawn. Ranges are <c>[min, max]</c> (or one
/// number); times in seconds, speeds in units per second, angles in degrees, colours RGBA 0..1. Whether an effect
/// loops, plays by itself or removes itself when done is the code's business, not the preset's.
/// <para>
/// Members have setters (not <c>init</c>) so that the generated JSON reader keeps the defaults of members a file
/// leaves out; a preset is only read once loaded.
/// </para>
/// </summary>
public sealed record ParticlePreset
{
    /// <summary>A faint grey puff (a new one each time): what an effect looks like when its preset is missing or broken.</summary>
    public static ParticlePreset Fallback => new()
    {
        EmissionRate = 8f,
        MaxParticles = 24,
        Lifetime = new FloatRange(0.3f, 0.5f),
        StartSpeed = new FloatRange(0.5f, 1f),
        StartSize = new FloatRange(0.15f, 0.25f),
        StartColor = new RgbaColor(0.8f, 0.8f, 0.8f, 0.5f),
        ColorOverLife = [new ColorKey(0f, RgbaColor.White), new ColorKey(1f, new RgbaColor(1f, 1f, 1f, 0f))],
    };

    /// <summary>Local position on the object the effect hangs from.</summary>
    public Vector3 Position { get; set; }

    /// <summary>Local rotation as Euler angles (degrees, applied z, x, y); the effect emits along its local +Z.</summary>
    public Vector3 Rotation { get; set; }

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Particles per second.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Extra particles emitted at once at set times of each cycle.</summary>
    public IReadOnlyList<ParticleBurst> Bursts { get; set; } = [];

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange Lifetime { get; set; } = new(1f, 1f);

    /// <summary>Speed along the emission direction at birth.</summary>
    public FloatRange StartSpeed { get; set; } = new(2f, 2f);

    /// <summary>Size at birth, units.</summary>
    public FloatRange StartSize { get; set; } = new(0.3f, 0.3f);

    /// <summary>Rotation at birth, degrees.</summary>
    public FloatRange StartRotation { get; set; }

    /// <summary>Spin, degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; }

    /// <summary>Colour at birth (when <see cref="StartColors"/> is empty).</summary>
    public RgbaColor StartColor { get; set; } = RgbaColor.White;

    /// <summary>Colours picked from at random at birth; empty to use <see cref="StartColor"/>.</summary>
    public IReadOnlyList<RgbaColor> StartColors { get; set; } = [];

    /// <summary>Size multiplier over life; empty for none.</summary>
    public IReadOnlyList<CurveKey> SizeOverLife { get; set; } = [];

    /// <summary>Colour multiplier over life; empty for none.</summary>
    public IReadOnlyList<ColorKey> ColorOverLife { get; set; } = [];

    /// <summary>Share of world gravity the particles feel; negative rises.</summary>
    public float GravityScale { get; set; }

    /// <summary>Speed lost per second, as a share of the speed.</summary>
    public float Drag { get; set; }

    /// <summary>Where particles are born.</summary>
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Radius of the emitter shape, units.</summary>
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Half-angle of a cone emitter, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Alpha or additive drawing.</summary>
    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>The particle's picture.</summary>
    public ParticleShape RenderShape { get; set; } = ParticleShape.Soft;

    /// <summary>Whether particles stay where they were born (world) or move with the effect (local).</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>Seed of the effect's own random sequence (0 for the default).</summary>
    public uint Seed { get; set; }

    /// <summary>Every problem with the preset's values, as (field, message); none for a usable preset.</summary>
    public IEnumerable<(string Field, string Message)> Problems()
    {
        if (!(Duration > 0f))
        {
            yield return ("duration", $"Must be positive, found {Duration}.");
        }

        if (!(EmissionRate >= 0f))
        {
            yield return ("emissionRate", $"Must not be negative, found {EmissionRate}.");
        }

        if (MaxParticles <= 0)
        {
            yield return ("maxParticles", $"Must be positive, found {MaxParticles}.");
        }

        if (!(Lifetime.Min > 0f && Lifetime.Max >= Lifetime.Min))
        {
            yield return ("lifetime", $"Must be a positive range [min, max], found [{Lifetime.Min}, {Lifetime.Max}].");
        }

        if (!(StartSize.Min >= 0f && StartSize.Max >= StartSize.Min))
        {
            yield return ("startSize", $"Must be a range [min, max] of sizes of 0 or more, found [{StartSize.Min}, {StartSize.Max}].");
        }

        if (!StartColor.IsNormalized)
        {
            yield return ("startColor", $"Components must lie in [0, 1], found {StartColor}.");
        }

        for (var i = 0; i < StartColors.Count; i++)
        {
            if (!StartColors[i].IsNormalized)
            {
                yield return ($"startColors[{i}]", $"Components must lie in [0, 1], found {StartColors[i]}.");
            }
        }

        for (var i = 0; i < ColorOverLife.Count; i++)
        {
            if (ColorOverLife[i] is not { } key || !key.Color.IsNormalized || !(key.Time is >= 0f and <= 1f))
            {
                yield return ($"colorOverLife[{i}]", "Each key needs a time in [0, 1] and a colour with components in [0, 1].");
            }
        }

        for (var i = 0; i < SizeOverLife.Count; i++)
        {
            if (SizeOverLife[i] is not { } key || !(key.Time is >= 0f and <= 1f) || !float.IsFinite(key.Value))
            {
                yield return ($"sizeOverLife[{i}]", "Each key needs a time in [0, 1] and a finite value.");
            }
        }

        if (!(ShapeRadius >= 0f))
        {
            yield return ("shapeRadius", $"Must not be negative, found {ShapeRadius}.");
        }

        for (var i = 0; i < Bursts.Count; i++)
        {
            if (Bursts[i].Count < 0 || !(Bursts[i].Time >= 0f))
            {
                yield return ($"bursts[{i}]", "A burst needs a time and a count of 0 or more.");
            }
        }
    }

    /// <summary>
    /// A new child of <paramref name="parent"/> named <paramref name="name"/> at the preset's place (moved by
    /// <paramref name="origin"/>, the point of the parent the preset's place is measured from), carrying a particle
    /// effect with the preset's look (seed moved on by <paramref name="seedOffset"/>), stopped and not playing by itself.
    /// </summary>
    public ParticleEffect Create(SceneObject parent, string name, Vector3 origin = default, uint seedOffset = 0)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var effect = parent.CreateChild(name, origin + Position, GameMath.FromEuler(Rotation.X, Rotation.Y, Rotation.Z)).AddComponent<ParticleEffect>();
        effect.PlayOnEnable = false;
        ApplyTo(effect, seedOffset);
        return effect;
    }

    /// <summary>Sets <paramref name="effect"/>'s emission and look from the preset (not its place, looping or stop action).</summary>
    public void ApplyTo(ParticleEffect effect, uint seedOffset = 0)
    {
        ArgumentNullException.ThrowIfNull(effect);
        effect.Duration = Duration;
        effect.EmissionRate = EmissionRate;
        effect.Bursts.Clear();
        effect.Bursts.AddRange(Bursts);
        effect.MaxParticles = MaxParticles;
        effect.Lifetime = Lifetime;
        effect.StartSpeed = StartSpeed;
        effect.StartSize = StartSize;
        effect.StartRotation = StartRotation;
        effect.AngularVelocity = AngularVelocity;
        effect.StartColor = StartColor.ToVector4();
        effect.StartColors = StartColors.Count == 0 ? null : [.. StartColors.Select(color => color.ToVector4())];
        effect.SizeOverLife = SizeOverLife.Count == 0 ? null : new FloatCurve([.. SizeOverLife.Select(key => (key.Time, key.Value))]);
        effect.ColorOverLife = ColorOverLife.Count == 0 ? null : new ColorGradient([.. ColorOverLife.Select(key => (key.Time, key.Color.ToVector4()))]);
        effect.GravityScale = GravityScale;
        effect.Drag = Drag;
        effect.Shape = Shape;
        effect.ShapeRadius = ShapeRadius;
        effect.ConeAngle = ConeAngle;
        effect.Blend = Blend;
        effect.RenderShape = RenderShape;
        effect.SimulationSpace = SimulationSpace;
        effect.Seed = Seed == 0 ? 0 : Seed + seedOffset;
    }
}

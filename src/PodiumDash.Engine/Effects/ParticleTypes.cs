using System.Numerics;

namespace PodiumDash.Engine.Effects;

/// <summary>How particles mix with what is behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Covers by alpha (smoke, dust, confetti).</summary>
    Alpha = 0,

    /// <summary>Adds light (fire, flames, sparkles).</summary>
    Additive = 1,
}

/// <summary>The picture each particle is drawn with.</summary>
public enum ParticleShape
{
    /// <summary>A round blob fading to its edge.</summary>
    Soft = 0,

    /// <summary>A solid square (confetti, chips).</summary>
    Square = 1,

    /// <summary>A small bright star with a soft halo (sparkles).</summary>
    Spark = 2,
}

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSpace
{
    /// <summary>Particles stay where they were emitted when the effect moves (smoke trails).</summary>
    World = 0,

    /// <summary>Particles move with the effect's object (flames on a moving car).</summary>
    Local = 1,
}

/// <summary>The volume new particles start in and the direction they leave it.</summary>
public enum EmitterShape
{
    /// <summary>From the origin along the emission axis (local +Z).</summary>
    Point = 0,

    /// <summary>From the origin in all directions, or from inside a sphere of <c>ShapeRadius</c>.</summary>
    Sphere = 1,

    /// <summary>Like <see cref="Sphere"/>, upper half (local +Y) only.</summary>
    Hemisphere = 2,

    /// <summary>From a disc of <c>ShapeRadius</c> around local +Z, spreading by <c>ConeAngle</c> degrees.</summary>
    Cone = 3,

    /// <summary>From inside a box of <c>BoxSize</c>, along the emission axis (local +Z).</summary>
    Box = 4,
}

/// <summary>What <see cref="ParticleEffect.Stop"/> does to the particles already alive.</summary>
public enum ParticleStopBehavior
{
    /// <summary>Emission stops; live particles fade out over their remaining lifetime.</summary>
    StopEmitting = 0,

    /// <summary>Emission stops and live particles vanish at once.</summary>
    StopEmittingAndClear = 1,
}

/// <summary>What an effect does to its object once it has finished (stopped and no particle left).</summary>
public enum ParticleStopAction
{
    None = 0,

    /// <summary>Deactivates the object.</summary>
    Disable = 1,

    /// <summary>Destroys the object (one-shot effects placed in the world).</summary>
    Destroy = 2,
}

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    /// <summary>A range holding one value.</summary>
    public static implicit operator FloatRange(float value) => new(value, value);

    /// <summary>The value at <paramref name="t"/> (0..1) across the range.</summary>
    public float Lerp(float t) => Min + ((Max - Min) * t);

    public static FloatRange FromSingle(float value) => new(value, value);
}

/// <summary>A burst of <see cref="Count"/> particles at <see cref="Time"/> seconds into each cycle of the effect.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A value over a particle's life (0 at birth, 1 at death): keys joined by straight lines.</summary>
public sealed class FloatCurve
{
    private readonly (float Time, float Value)[] _keys;

    /// <summary>A curve through <paramref name="keys"/>, sorted by time; none means the constant 1.</summary>
    public FloatCurve(params (float Time, float Value)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.Length == 0 ? [(0f, 1f)] : [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static FloatCurve Linear(float start, float end) => new((0f, start), (1f, end));

    /// <summary>The value at <paramref name="t"/>, held flat outside the first and last keys.</summary>
    public float Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var f = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
                return keys[i - 1].Value + ((keys[i].Value - keys[i - 1].Value) * f);
            }
        }

        return keys[^1].Value;
    }
}

/// <summary>A colour over a particle's life: RGBA keys joined by straight lines.</summary>
public sealed class ColorGradient
{
    private readonly (float Time, Vector4 Color)[] _keys;

    /// <summary>A gradient through <paramref name="keys"/>, sorted by time; none means white.</summary>
    public ColorGradient(params (float Time, Vector4 Color)[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.Length == 0 ? [(0f, Vector4.One)] : [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>From <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static ColorGradient Linear(Vector4 start, Vector4 end) => new((0f, start), (1f, end));

    /// <summary>White, fading out to transparent over the life.</summary>
    public static ColorGradient FadeOut(float holdUntil = 0.6f) => new((0f, Vector4.One), (holdUntil, Vector4.One), (1f, new Vector4(1f, 1f, 1f, 0f)));

    /// <summary>The colour at <paramref name="t"/>.</summary>
    public Vector4 Evaluate(float t)
    {
        var keys = _keys;
        if (t <= keys[0].Time)
        {
            return keys[0].Color;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t <= keys[i].Time)
            {
                var span = keys[i].Time - keys[i - 1].Time;
                var f = span <= 0f ? 1f : (t - keys[i - 1].Time) / span;
                return Vector4.Lerp(keys[i - 1].Color, keys[i].Color, f);
            }
        }

        return keys[^1].Color;
    }
}

/// <summary>A small seeded random source per effect, so effects never draw from the game's own random sequence.</summary>
internal struct EffectRandom
{
    private uint _state;

    public EffectRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [0, 1).</summary>
    public float Next()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }

    public float Range(FloatRange range) => range.Lerp(Next());

    /// <summary>A uniformly distributed unit vector.</summary>
    public Vector3 OnSphere()
    {
        var z = (Next() * 2f) - 1f;
        var a = Next() * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}

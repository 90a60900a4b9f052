using System.Numerics;

namespace PodiumDash.Engine.Mathematics;

/// <summary>
/// A colour as four floats (red, green, blue, alpha), each nominally in [0, 1]. Values outside that range are kept
/// (an overshooting tween may pass through them); whoever draws the colour clamps it.
/// </summary>
public readonly record struct ColorF(float R, float G, float B, float A = 1f)
{
    /// <summary>Opaque white.</summary>
    public static ColorF White => new(1f, 1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static ColorF Black => new(0f, 0f, 0f, 1f);

    /// <summary>Fully transparent black.</summary>
    public static ColorF Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public ColorF WithAlpha(float alpha) => new(R, G, B, alpha);

    /// <summary>The colour as a vector (x = red, y = green, z = blue, w = alpha).</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>A colour from a vector (x = red, y = green, z = blue, w = alpha).</summary>
    public static ColorF FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>A colour from 8-bit channels (0..255 each).</summary>
    public static ColorF FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Interpolates every channel; <paramref name="t"/> is not clamped.</summary>
    public static ColorF LerpUnclamped(ColorF from, ColorF to, float t) =>
        new(
            from.R + ((to.R - from.R) * t),
            from.G + ((to.G - from.G) * t),
            from.B + ((to.B - from.B) * t),
            from.A + ((to.A - from.A) * t));

    /// <summary>Interpolates every channel with <paramref name="t"/> clamped to [0, 1].</summary>
    public static ColorF Lerp(ColorF from, ColorF to, float t) => LerpUnclamped(from, to, GameMath.Clamp01(t));

    /// <summary>Channel-wise sum.</summary>
    public static ColorF operator +(ColorF a, ColorF b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    /// <summary>Channel-wise difference.</summary>
    public static ColorF operator -(ColorF a, ColorF b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

    /// <summary>Every channel scaled.</summary>
    public static ColorF operator *(ColorF c, float s) => new(c.R * s, c.G * s, c.B * s, c.A * s);
}

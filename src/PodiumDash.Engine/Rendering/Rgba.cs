using System.Globalization;
using System.Numerics;

namespace PodiumDash.Engine.Rendering;

/// <summary>Helpers for RGBA colours held as <see cref="Vector4"/> (x = red … w = alpha, each 0..1).</summary>
public static class Rgba
{
    /// <summary>Opaque white.</summary>
    public static readonly Vector4 White = Vector4.One;

    /// <summary>Opaque black.</summary>
    public static readonly Vector4 Black = new(0, 0, 0, 1);

    /// <summary>Fully transparent black.</summary>
    public static readonly Vector4 Clear = Vector4.Zero;

    /// <summary>A colour from 0..255 channels.</summary>
    public static Vector4 FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Returns <paramref name="fallback"/> for anything else.
    /// </summary>
    public static Vector4 FromHex(string? hex, Vector4 fallback = default)
    {
        if (string.IsNullOrEmpty(hex))
        {
            return fallback;
        }

        var span = hex.AsSpan();
        if (span[0] == '#')
        {
            span = span[1..];
        }

        if ((span.Length != 6 && span.Length != 8) || !uint.TryParse(span, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return fallback;
        }

        if (span.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        return FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    /// <summary>The same colour with another alpha.</summary>
    public static Vector4 WithAlpha(Vector4 color, float alpha) => new(color.X, color.Y, color.Z, alpha);

    /// <summary>Linear blend of two colours, the factor clamped to 0..1.</summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, System.Math.Clamp(t, 0f, 1f));

    /// <summary>The colour's RGB part scaled by <paramref name="factor"/> (alpha kept).</summary>
    public static Vector4 Scale(Vector4 color, float factor) => new(color.X * factor, color.Y * factor, color.Z * factor, color.W);
}

using System.Globalization;
using System.Numerics;

namespace PodiumDash.Game.Data;

/// <summary>A colour as four floats in [0, 1] (red, green, blue, alpha), the form content files store.</summary>
public readonly record struct RgbaColor(float R, float G, float B, float A)
{
    /// <summary>Opaque colour from three components.</summary>
    public RgbaColor(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    public static readonly RgbaColor White = new(1f, 1f, 1f, 1f);

    /// <summary>True when every component is a finite number in [0, 1].</summary>
    public bool IsNormalized => InUnitRange(R) && InUnitRange(G) && InUnitRange(B) && InUnitRange(A);

    /// <summary>The colour as (R, G, B, A) for renderers that take vectors.</summary>
    public Vector4 ToVector4() => new(R, G, B, A);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");

    private static bool InUnitRange(float value) => float.IsFinite(value) && value is >= 0f and <= 1f;
}

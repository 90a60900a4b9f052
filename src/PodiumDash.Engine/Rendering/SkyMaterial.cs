using System.Numerics;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// A procedural sky: a vertical gradient from the ground colour below the horizon, through the horizon colour, to
/// the zenith colour, with a glow around the sun. A level installs one with <see cref="RenderSettings.Sky"/>.
/// Colours are RGB 0..1.
/// </summary>
public sealed class SkyMaterial
{
    /// <summary>Colour straight up.</summary>
    public Vector3 ZenithColor { get; set; } = new(0.22f, 0.52f, 0.95f);

    /// <summary>Colour at the horizon.</summary>
    public Vector3 HorizonColor { get; set; } = new(0.72f, 0.88f, 1f);

    /// <summary>Colour below the horizon.</summary>
    public Vector3 GroundColor { get; set; } = new(0.55f, 0.66f, 0.8f);

    /// <summary>How fast the gradient leaves the horizon colour going up (1 linear; larger keeps the horizon band thin).</summary>
    public float Exponent { get; set; } = 0.6f;

    /// <summary>Brightness of the glow around the sun (0 for none).</summary>
    public float SunGlow { get; set; } = 0.35f;

    /// <summary>Brightness of the sun's disc (0 for none).</summary>
    public float SunDisc { get; set; } = 1.2f;

    /// <summary>A copy that can be changed without touching this one.</summary>
    public SkyMaterial Clone() => (SkyMaterial)MemberwiseClone();
}

using System.Numerics;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// How a surface looks under the lit shader: a base colour (RGBA, 0..1) times an optional texture, an emitted
/// colour added after lighting, and a specular highlight. Materials are shared by reference; <see cref="Clone"/>
/// makes a per-instance copy (a tinted pickup, a painted car body).
/// </summary>
public sealed class Material
{
    /// <summary>Creates a material of one colour.</summary>
    public Material(Vector4 color, string name = "Material")
    {
        Color = color;
        Name = name;
    }

    /// <summary>Creates a white material.</summary>
    public Material()
        : this(Vector4.One)
    {
    }

    /// <summary>Name for logs.</summary>
    public string Name { get; set; }

    /// <summary>Base colour, RGBA 0..1; alpha below 1 draws the surface blended (see <see cref="Transparent"/>).</summary>
    public Vector4 Color { get; set; }

    /// <summary>Texture multiplied with the base colour, or null.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Colour added after lighting (RGB, may exceed 1 for a glow); zero by default.</summary>
    public Vector3 Emission { get; set; }

    /// <summary>Strength of the sun's highlight, 0..1.</summary>
    public float Specular { get; set; } = 0.2f;

    /// <summary>Sharpness of the highlight (Blinn exponent, 1..256).</summary>
    public float Shininess { get; set; } = 24f;

    /// <summary>Skips lighting and fog shading of the colour (signs, glowing pickups).</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws after the opaque surfaces, blended by alpha, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>A copy that can be changed without touching this one.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>A solid colour from 0..255 channels.</summary>
    public static Material FromRgb(byte r, byte g, byte b, string name = "Material") => new(Rgba.FromBytes(r, g, b), name);
}

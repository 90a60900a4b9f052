using System.Numerics;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// Scene-wide look of the 3D view: sky, sun, ambient light, fog, shadows and the render scale. Read by the window
/// host every frame; headless runs keep the values but draw nothing. Directions are game space (left-handed, Y up).
/// </summary>
public static class RenderSettings
{
    private static float _renderScale = 1f;
    private static Vector3 _sunDirection = DefaultSunDirection;
    private static int _shadowMapSize = 1024;

    private static readonly Vector3 DefaultSunDirection = Vector3.Normalize(new Vector3(0.6f, -0.85f, -0.3f));

    static RenderSettings() => Reset();

    /// <summary>The installed sky, or null for a plain <see cref="FogColor"/> background.</summary>
    public static SkyMaterial? Sky { get; set; }

    /// <summary>Direction the sunlight travels (unit length; a zero vector is ignored).</summary>
    public static Vector3 SunDirection
    {
        get => _sunDirection;
        set
        {
            if (value.LengthSquared() > 1e-8f)
            {
                _sunDirection = Vector3.Normalize(value);
            }
        }
    }

    /// <summary>Sun colour times intensity (RGB).</summary>
    public static Vector3 SunColor { get; set; }

    /// <summary>Ambient light from above (RGB); blended with <see cref="AmbientGround"/> by the surface's facing.</summary>
    public static Vector3 AmbientSky { get; set; }

    /// <summary>Ambient light from below (RGB).</summary>
    public static Vector3 AmbientGround { get; set; }

    /// <summary>True to fade distant surfaces into <see cref="FogColor"/>.</summary>
    public static bool FogEnabled { get; set; }

    /// <summary>Fog colour (RGB); also the background when no sky is installed.</summary>
    public static Vector3 FogColor { get; set; }

    /// <summary>Density of the exponential-squared fog per world unit.</summary>
    public static float FogDensity { get; set; }

    /// <summary>True to draw sun shadows.</summary>
    public static bool ShadowsEnabled { get; set; }

    /// <summary>Side of the square shadow map in pixels (256..4096, rounded to a power of two).</summary>
    public static int ShadowMapSize
    {
        get => _shadowMapSize;
        set => _shadowMapSize = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)System.Math.Clamp(value, 256, 4096));
    }

    /// <summary>Side of the square area around the camera's view that casts shadows, in world units.</summary>
    public static float ShadowDistance { get; set; }

    /// <summary>Darkness of shadows, 0 (none) to 1 (only ambient light).</summary>
    public static float ShadowStrength { get; set; }

    /// <summary>Softness of shadow edges, in shadow-map texels (0.5..4).</summary>
    public static float ShadowSoftness { get; set; }

    /// <summary>
    /// Fraction of the window's size the 3D view renders at before it is scaled up to the window, 0.5..1
    /// (values outside are clamped). Live quality tuning sets it; the UI always draws at full size.
    /// </summary>
    public static float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? System.Math.Clamp(value, 0.5f, 1f) : 1f;
    }

    /// <summary>
    /// Puts every look setting back to its default (tests, level teardown). The render scale is the device's quality,
    /// not a level's look, so it stays.
    /// </summary>
    public static void Reset()
    {
        Sky = new SkyMaterial();
        _sunDirection = DefaultSunDirection;
        SunColor = new Vector3(0.9f, 0.86f, 0.78f);
        AmbientSky = new Vector3(0.42f, 0.48f, 0.6f);
        AmbientGround = new Vector3(0.3f, 0.29f, 0.3f);
        FogEnabled = true;
        FogColor = new Vector3(0.74f, 0.87f, 1f);
        FogDensity = 0.006f;
        ShadowsEnabled = true;
        _shadowMapSize = 1024;
        ShadowDistance = 60f;
        ShadowStrength = 0.85f;
        ShadowSoftness = 1.5f;
    }
}

using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Game.Content;

namespace PodiumDash.Game.Race;

/// <summary>A level's light and air: the fog and the sun that go with its sky.</summary>
public sealed record LevelEnvironment
{
    /// <summary>Colour distant things fade into.</summary>
    public Vector3 FogColor { get; init; } = new(0.8f, 0.9f, 1f);

    /// <summary>Exponential-squared fog density per unit.</summary>
    public float FogDensity { get; init; } = 0.006f;

    /// <summary>Direction the sunlight travels.</summary>
    public Vector3 SunDirection { get; init; } = new(-0.35f, -1f, 0.45f);

    /// <summary>The sky material of a level's sky.</summary>
    public static SkyMaterial SkyOf(SkyDefinition sky)
    {
        ArgumentNullException.ThrowIfNull(sky);
        return new SkyMaterial
        {
            ZenithColor = Rgb(sky.TopColor),
            HorizonColor = Rgb(sky.HorizonColor),
            GroundColor = Rgb(sky.BottomColor),
        };
    }

    /// <summary>
    /// The fog and sun of a level's sky. The fog is nearly complete (95 %) at the sky's fog end; exponential fog has
    /// no start, so the start only shapes nothing.
    /// </summary>
    public static LevelEnvironment From(SkyDefinition sky)
    {
        ArgumentNullException.ThrowIfNull(sky);
        var end = sky.FogEnd > 1f ? sky.FogEnd : 300f;
        return new LevelEnvironment
        {
            FogColor = Rgb(sky.FogColor),
            FogDensity = MathF.Sqrt(3f) / end,
            SunDirection = sky.SunDirection.LengthSquared() > 1e-8f ? sky.SunDirection : new Vector3(-0.35f, -1f, 0.45f),
        };
    }

    /// <summary>Installs the fog and sun as the scene's.</summary>
    public void Apply()
    {
        RenderSettings.FogEnabled = true;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogDensity = FogDensity;
        RenderSettings.SunDirection = SunDirection;
    }

    private static Vector3 Rgb(Data.RgbaColor color) => new(color.R, color.G, color.B);
}

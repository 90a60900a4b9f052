using System.Numerics;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Game.Track.Visuals;

/// <summary>Shared materials of the track pieces.</summary>
public static class TrackMaterials
{
    /// <summary>White, so vertex colours show as they are.</summary>
    public static readonly Material VertexColored = new(Vector4.One, "TrackVertexColours") { Specular = 0.25f, Shininess = 32f };

    /// <summary>A charged wrecking ball: glossy red with a warm glow.</summary>
    public static readonly Material BallCharged = new(Rgba.FromHex("#E03131"), "WreckingBallCharged")
    {
        Emission = new Vector3(0.35f, 0.06f, 0.02f),
        Specular = 0.8f,
        Shininess = 64f,
    };

    /// <summary>A discharged wrecking ball: dull steel.</summary>
    public static readonly Material BallDischarged = new(Rgba.FromHex("#5C636A"), "WreckingBallDischarged")
    {
        Specular = 0.35f,
        Shininess = 24f,
    };

    /// <summary>The base of a speed boost; a slot copies it and tints the copy.</summary>
    public static Material NewBoost() => new(Vector4.One, "SpeedBoost") { Emission = new Vector3(0.22f), Specular = 0.7f, Shininess = 64f };
}

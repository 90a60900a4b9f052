/*
 * Fixes the colour and shine of car parts that look the same whatever the competitor's colour,
 * plus the primer a body wears until it is painted. Each material is built once, when the type is
 * initialised, and every read returns that one, so a changed value here shows on all parts using
 * it.
 */
using System.Numerics;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Game.Car.Models;

/// <summary>The unpainted materials of the car models, shared by every car.</summary>
internal static class CarModelMaterials
{
    /// <summary>Placeholder paint until the body is painted in its competitor's colour.</summary>
    public static Material Primer { get; } = new(new Vector4(0.85f, 0.85f, 0.85f, 1f), "Primer") { Specular = 0.5f, Shininess = 40f };

    /// <summary>
    /// Alpha is 1, so windows are a glossy dark blue, not see-through.
    /// </summary>
    public static Material Glass { get; } = new(new Vector4(0.17f, 0.24f, 0.33f, 1f), "CarGlass") { Specular = 0.9f, Shininess = 96f };

    public static Material Tire { get; } = new(new Vector4(0.07f, 0.07f, 0.08f, 1f), "Tire") { Specular = 0.05f, Shininess = 8f };

    public static Material Rim { get; } = new(new Vector4(0.78f, 0.80f, 0.84f, 1f), "Rim") { Specular = 0.8f, Shininess = 64f };

    public static Material Hub { get; } = new(new Vector4(0.20f, 0.21f, 0.23f, 1f), "Hub") { Specular = 0.5f, Shininess = 32f };

    public static Material Trim { get; } = new(new Vector4(0.09f, 0.09f, 0.10f, 1f), "Trim") { Specular = 0.25f, Shininess = 16f };

    /// <summary>
    /// Nearly as dark as the tire; the 0.7 specular against 0.05 tells them apart.
    /// </summary>
    public static Material Carbon { get; } = new(new Vector4(0.05f, 0.05f, 0.06f, 1f), "Carbon") { Specular = 0.7f, Shininess = 80f };

    public static Material Chrome { get; } = new(new Vector4(0.85f, 0.86f, 0.88f, 1f), "Chrome") { Specular = 1f, Shininess = 128f };

    /// <summary>
    /// Emission keeps the lamp bright without scene light; specular and shininess stay at the
    /// defaults.
    /// </summary>
    public static Material Headlight { get; } = new(new Vector4(1f, 0.97f, 0.85f, 1f), "Headlight") { Emission = new Vector3(0.9f, 0.85f, 0.7f) };

    public static Material Taillight { get; } = new(new Vector4(0.85f, 0.05f, 0.05f, 1f), "Taillight") { Emission = new Vector3(0.7f, 0.02f, 0.02f) };
}

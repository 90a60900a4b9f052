using PodiumDash.Engine.Rendering;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Car;

/// <summary>The glossy body paint of a competitor colour.</summary>
public static class CarPaint
{
    /// <summary>A new glossy paint material of <paramref name="paint"/>, named "Paint_" + <paramref name="name"/>.</summary>
    public static Material Create(RgbaColor paint, string name) =>
        new(paint.ToVector4(), "Paint_" + name)
        {
            Specular = 0.55f,
            Shininess = 48f,
        };
}

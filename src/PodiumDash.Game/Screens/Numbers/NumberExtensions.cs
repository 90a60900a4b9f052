namespace PodiumDash.Game.Screens.Numbers;

/// <summary>Small number helpers.</summary>
public static class NumberExtensions
{
    /// <summary>Clamps <paramref name="value"/> between two bounds given in either order.</summary>
    public static float Clamp(this float value, float edge1, float edge2) =>
        edge1 < edge2 ? System.Math.Clamp(value, edge1, edge2) : System.Math.Clamp(value, edge2, edge1);
}

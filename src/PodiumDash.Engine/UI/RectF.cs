using System.Numerics;

namespace PodiumDash.Engine.UI;

/// <summary>An axis-aligned rectangle: its smallest corner and its size (y up).</summary>
public readonly record struct RectF(Vector2 Min, Vector2 Size)
{
    /// <summary>A rectangle from its corner coordinates and size.</summary>
    public RectF(float x, float y, float width, float height)
        : this(new Vector2(x, y), new Vector2(width, height))
    {
    }

    /// <summary>The largest corner.</summary>
    public Vector2 Max => Min + Size;

    /// <summary>The centre.</summary>
    public Vector2 Center => Min + (Size * 0.5f);

    /// <summary>Width.</summary>
    public float Width => Size.X;

    /// <summary>Height.</summary>
    public float Height => Size.Y;

    /// <summary>True when <paramref name="point"/> lies inside or on the edge.</summary>
    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.Y >= Min.Y && point.X <= Min.X + Size.X && point.Y <= Min.Y + Size.Y;

    /// <summary>The overlap of two rectangles (zero size when they do not overlap).</summary>
    public RectF Intersect(RectF other)
    {
        var min = Vector2.Max(Min, other.Min);
        var max = Vector2.Min(Max, other.Max);
        return new RectF(min, Vector2.Max(Vector2.Zero, max - min));
    }

    /// <summary>The point at normalised coordinates (0,0 bottom-left, 1,1 top-right).</summary>
    public Vector2 PointAt(Vector2 normalized) => Min + (Size * normalized);

    /// <summary>The smallest rectangle holding this one after <paramref name="matrix"/> is applied.</summary>
    public RectF Transformed(in Matrix3x2 matrix)
    {
        var a = Vector2.Transform(Min, matrix);
        var b = Vector2.Transform(new Vector2(Min.X + Size.X, Min.Y), matrix);
        var c = Vector2.Transform(Max, matrix);
        var d = Vector2.Transform(new Vector2(Min.X, Min.Y + Size.Y), matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectF(min, max - min);
    }
}

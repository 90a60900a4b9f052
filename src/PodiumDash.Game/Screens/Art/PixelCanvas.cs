/*
 * Rasterises pictures on the CPU: a shape is a function from a point to a signed distance, and
 * Fill samples it at each pixel centre, turns the distance into coverage and blends the colour
 * over what earlier calls left. The order of Fill calls is therefore the paint order. The Sdf
 * helpers return such functions as closures, and the combining ones wrap other closures, so
 * distances are computed only while Fill runs. Colours stay as floats until ToRgba rounds them to
 * bytes.
 */
using System.Numerics;

namespace PodiumDash.Game.Screens.Art;

/// <summary>
/// A small software painter for the screens' pictures: shapes given as signed distances (negative inside, in
/// pixels) are filled with one-pixel anti-aliased edges and blended over what is there. Pixel (0, 0) is the top-left;
/// y grows downwards. Used once at start-up; nothing here runs per frame.
/// </summary>
internal sealed class PixelCanvas
{
    /// <summary>
    /// Row-major, with straight (not premultiplied) alpha. A new array is all zero, so the canvas
    /// starts fully transparent.
    /// </summary>
    private readonly Vector4[] _pixels;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Fills the shape <paramref name="distance"/> with <paramref name="color"/> (straight RGBA 0..1).</summary>
    public PixelCanvas Fill(Func<Vector2, float> distance, Vector4 color) => Fill(distance, _ => color);

    /// <summary>Fills the shape with a colour that depends on the position (gradients).</summary>
    public PixelCanvas Fill(Func<Vector2, float> distance, Func<Vector2, Vector4> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Coverage falls linearly across one pixel around the outline: distance -0.5 gives
                // 1, 0 gives 0.5 and 0.5 gives 0. This needs distances in pixels; a function on
                // another scale gets a blurred or jagged edge.
                var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var c = color(p);
                Blend(ref _pixels[(y * Width) + x], c with { W = c.W * coverage });
            }
        }

        return this;
    }

    /// <summary>The pixels as RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = _pixels[i];
            bytes[(i * 4) + 0] = ToByte(p.X);
            bytes[(i * 4) + 1] = ToByte(p.Y);
            bytes[(i * 4) + 2] = ToByte(p.Z);
            bytes[(i * 4) + 3] = ToByte(p.W);
        }

        return bytes;
    }

    /// <summary>
    /// The clamp comes before the cast because a value outside 0..255 would otherwise wrap round in
    /// the byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Blend(ref Vector4 dst, Vector4 src)
    {
        // Source-over for straight alpha. With both alphas 0.5, a is 0.5 + 0.5 * 0.5 = 0.75, and
        // the colours weigh 0.5 and 0.25 before the division by a.
        var a = src.W + (dst.W * (1f - src.W));
        if (a <= 0f)
        {
            dst = Vector4.Zero;
            return;
        }

        var rgb = ((new Vector3(src.X, src.Y, src.Z) * src.W) + (new Vector3(dst.X, dst.Y, dst.Z) * dst.W * (1f - src.W))) / a;
        dst = new Vector4(rgb, a);
    }
}

/// <summary>Signed distance functions (pixels, negative inside) for <see cref="PixelCanvas"/>.</summary>
internal static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    public static Func<Vector2, float> Ellipse(Vector2 centre, Vector2 radii) => p =>
    {
        // Measures in a space where the ellipse is a unit circle, then scales back by the smaller
        // radius. The outline is exact, but distances along the longer axis come out short: with
        // radii 16 and 8, a point 2 pixels past the long end gives 1.
        var q = (p - centre) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    };

    public static Func<Vector2, float> Ring(Vector2 centre, float radius, float halfWidth) => p => MathF.Abs(Vector2.Distance(p, centre) - radius) - halfWidth;

    public static Func<Vector2, float> Box(Vector2 centre, Vector2 halfSize, float cornerRadius) => p =>
    {
        // halfSize includes the rounding: the box is shrunk by cornerRadius here and grown back by
        // the subtraction below.
        var q = Vector2.Abs(p - centre) - halfSize + new Vector2(cornerRadius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - cornerRadius;
    };

    public static Func<Vector2, float> Capsule(Vector2 a, Vector2 b, float radius) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        // The position of the nearest point along the segment, 0 at a and 1 at b. The lower bound
        // on the divisor avoids 0 / 0 when a equals b, which then gives a circle.
        var h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, Vector2.Dot(ba, ba)), 0f, 1f);
        return (pa - (ba * h)).Length() - radius;
    };

    /// <summary>An arc of a ring between two angles (radians, 0 along +x, growing towards +y, that is downwards).</summary>
    public static Func<Vector2, float> Arc(Vector2 centre, float radius, float halfWidth, float from, float to)
    {
        // The ends of the centre line, computed once per arc. Points outside the angle range
        // measure to the nearer end, which gives the arc round caps.
        var a = centre + (new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius);
        var b = centre + (new Vector2(MathF.Cos(to), MathF.Sin(to)) * radius);
        return p =>
        {
            var d = p - centre;
            var angle = MathF.Atan2(d.Y, d.X);
            if (InArc(angle, from, to))
            {
                return MathF.Abs(d.Length() - radius) - halfWidth;
            }

            return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - halfWidth;
        };
    }

    /// <summary>A closed polygon (any winding).</summary>
    public static Func<Vector2, float> Polygon(Vector2[] points) => p =>
    {
        // Holds the squared distance to the nearest edge so far, so one square root at the end is
        // enough.
        var d = Vector2.DistanceSquared(p, points[0]);
        var inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var e = points[j] - points[i];
            var w = p - points[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Even-odd test: each edge crossed to the right of p flips inside. The division runs
            // only when the two Y values differ, so its divisor is not zero.
            if ((points[i].Y > p.Y) != (points[j].Y > p.Y) && p.X < ((points[j].X - points[i].X) * (p.Y - points[i].Y) / (points[j].Y - points[i].Y)) + points[i].X)
            {
                inside = !inside;
            }
        }

        return (inside ? -1f : 1f) * MathF.Sqrt(d);
    };

    /// <summary>The points of a star with <paramref name="tips"/> tips, the first pointing up.</summary>
    public static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int tips = 5)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            // Starts straight up, as y grows downwards, and steps half a tip at a time: 36 degrees
            // for 5 tips, even indices on the outer radius.
            var angle = (-MathF.PI / 2f) + (i * MathF.PI / tips);
            var r = (i & 1) == 0 ? outer : inner;
            points[i] = centre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }

        return points;
    }

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] shapes) => p =>
    {
        // With no shapes this stays the result, so nothing is painted.
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }

        return d;
    };

    public static Func<Vector2, float> Grow(Func<Vector2, float> shape, float by) => p => shape(p) - by;

    public static Func<Vector2, float> Offset(Func<Vector2, float> shape, Vector2 by) => p => shape(p - by);

    public static Func<Vector2, float> Subtract(Func<Vector2, float> shape, Func<Vector2, float> cut) => p => MathF.Max(shape(p), -cut(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    private static bool InArc(float angle, float from, float to)
    {
        // Both angles are measured from the start of the arc, so the jump of Atan2 at pi does not
        // matter. For 1.2 pi to 1.8 pi, straight up is -0.5 pi; minus 1.2 pi it wraps to 0.3 pi,
        // within the span of 0.6 pi. A full turn would wrap to 0, so spans must stay below it.
        var span = Wrap(to - from);
        return Wrap(angle - from) <= span;
    }

    private static float Wrap(float a)
    {
        // The remainder keeps the sign of a, so a negative one is moved up by a turn.
        var t = a % MathF.Tau;
        return t < 0f ? t + MathF.Tau : t;
    }
}

using PodiumDash.Engine.Window;

namespace PodiumDash.Game.Branding;

/// <summary>
/// The game's icon, drawn in code: a rounded amber-to-coral badge with a sunburst, a chequered band across the top,
/// and the podium (gold, silver, bronze) with the player's blue car on the winner's step. Drawn at any size with
/// 4×4 samples per pixel, so small window icons stay smooth.
/// </summary>
public static class GameIcon
{
    /// <summary>The size the window gets (window systems scale it for the task bar and title).</summary>
    public const int WindowSize = 64;

    /// <summary>The size of the PNG that goes beside a release (desktop entries use it for menus and docks).</summary>
    public const int FileSize = 256;

    private const int Samples = 4;

    private static readonly Rgb Outline = new(0.09f, 0.10f, 0.24f);
    private static readonly Rgb Top = new(1.00f, 0.80f, 0.16f);
    private static readonly Rgb Bottom = new(1.00f, 0.30f, 0.38f);
    private static readonly Rgb Gold = new(1.00f, 0.84f, 0.10f);
    private static readonly Rgb Silver = new(0.80f, 0.84f, 0.90f);
    private static readonly Rgb Bronze = new(0.86f, 0.52f, 0.24f);
    private static readonly Rgb CarBlue = new(0.12f, 0.45f, 1.00f);
    private static readonly Rgb Glass = new(0.72f, 0.90f, 1.00f);
    private static readonly Rgb Tyre = new(0.10f, 0.10f, 0.14f);
    private static readonly Rgb Hub = new(0.78f, 0.80f, 0.86f);
    private static readonly Rgb White = new(1f, 1f, 1f);

    /// <summary>The icon as a square image of <paramref name="size"/> pixels.</summary>
    public static WindowIcon Create(int size = WindowSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var rgba = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        {
            for (var px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var u = (px + (sx + 0.5f) / Samples) / size;
                        var v = (py + (sy + 0.5f) / Samples) / size;
                        if (Sample(u, v, out var colour))
                        {
                            r += colour.R;
                            g += colour.G;
                            b += colour.B;
                            a += 1f;
                        }
                    }
                }

                var i = ((py * size) + px) * 4;
                if (a > 0)
                {
                    rgba[i] = ToByte(r / a);
                    rgba[i + 1] = ToByte(g / a);
                    rgba[i + 2] = ToByte(b / a);
                    rgba[i + 3] = ToByte(a / (Samples * Samples));
                }
            }
        }

        return new WindowIcon(size, size, rgba);
    }

    /// <summary>The colour at (u, v) in the unit square (y down), or false where the icon is transparent.</summary>
    private static bool Sample(float u, float v, out Rgb colour)
    {
        colour = default;
        if (!InRoundedBox(u, v, 0.02f, 0.02f, 0.98f, 0.98f, 0.22f))
        {
            return false;
        }

        colour = Outline;
        if (!InRoundedBox(u, v, 0.06f, 0.06f, 0.94f, 0.94f, 0.18f))
        {
            return true;
        }

        // Badge: warm gradient with a soft sunburst behind the podium.
        colour = Rgb.Lerp(Top, Bottom, v);
        var angle = MathF.Atan2(v - 0.62f, u - 0.5f);
        if (MathF.Sin(angle * 8f) > 0.25f)
        {
            colour = Rgb.Lerp(colour, White, 0.16f);
        }

        // Chequered band across the top.
        if (v > 0.10f && v < 0.26f)
        {
            var column = (int)MathF.Floor((u - 0.06f) / 0.11f);
            var row = (int)MathF.Floor((v - 0.10f) / 0.08f);
            colour = ((column + row) & 1) == 0 ? Outline : White;
            return true;
        }

        // The podium: each step outlined, the winner's in the middle.
        if (Step(u, v, 0.12f, 0.66f, 0.37f, 0.88f, Silver, ref colour) ||
            Step(u, v, 0.63f, 0.73f, 0.88f, 0.88f, Bronze, ref colour) ||
            Step(u, v, 0.36f, 0.55f, 0.64f, 0.88f, Gold, ref colour))
        {
            return true;
        }

        // The player's car on the top step.
        if (InCircle(u, v, 0.385f, 0.505f, 0.05f) || InCircle(u, v, 0.615f, 0.505f, 0.05f))
        {
            colour = InCircle(u, v, 0.385f, 0.505f, 0.022f) || InCircle(u, v, 0.615f, 0.505f, 0.022f) ? Hub : Tyre;
            return true;
        }

        if (InRoundedBox(u, v, 0.285f, 0.405f, 0.715f, 0.505f, 0.035f))
        {
            colour = InRoundedBox(u, v, 0.30f, 0.42f, 0.70f, 0.49f, 0.025f) ? CarBlue : Outline;
            return true;
        }

        if (InRoundedBox(u, v, 0.365f, 0.325f, 0.625f, 0.42f, 0.04f))
        {
            colour = InRoundedBox(u, v, 0.39f, 0.345f, 0.60f, 0.415f, 0.025f) ? Glass : Outline;
            return true;
        }

        return true;
    }

    private static bool Step(float u, float v, float left, float top, float right, float bottom, Rgb fill, ref Rgb colour)
    {
        if (!InRoundedBox(u, v, left, top, right, bottom, 0.02f))
        {
            return false;
        }

        const float edge = 0.018f;
        colour = InRoundedBox(u, v, left + edge, top + edge, right - edge, bottom - edge, 0.01f)
            ? (v < top + 0.06f ? Rgb.Lerp(fill, White, 0.35f) : fill)
            : Outline;
        return true;
    }

    private static bool InRoundedBox(float u, float v, float left, float top, float right, float bottom, float radius)
    {
        if (u < left || u > right || v < top || v > bottom)
        {
            return false;
        }

        var dx = MathF.Max(MathF.Max(left + radius - u, u - (right - radius)), 0f);
        var dy = MathF.Max(MathF.Max(top + radius - v, v - (bottom - radius)), 0f);
        return (dx * dx) + (dy * dy) <= radius * radius;
    }

    private static bool InCircle(float u, float v, float cx, float cy, float radius) =>
        ((u - cx) * (u - cx)) + ((v - cy) * (v - cy)) <= radius * radius;

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private readonly record struct Rgb(float R, float G, float B)
    {
        public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));
    }
}

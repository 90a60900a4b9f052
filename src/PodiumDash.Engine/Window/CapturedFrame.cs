namespace PodiumDash.Engine.Window;

/// <summary>A copy of the window's pixels: RGBA bytes, row by row from the top.</summary>
public sealed class CapturedFrame
{
    internal CapturedFrame(int width, int height, byte[] rgba, double gameTime, long frame)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
        GameTime = gameTime;
        Frame = frame;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Four bytes per pixel (red, green, blue, alpha), top row first.</summary>
    public byte[] Rgba { get; }

    /// <summary>Game time of the captured frame, in seconds.</summary>
    public double GameTime { get; }

    /// <summary>Frame number of the captured frame.</summary>
    public long Frame { get; }

    /// <summary>The colour at (x, y) from the top-left corner as 0xRRGGBB.</summary>
    public int PixelRgb(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return (Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2];
    }

    /// <summary>Number of distinct colours, counted on a grid of at most <paramref name="samples"/> × <paramref name="samples"/> pixels.</summary>
    public int DistinctColors(int samples = 64)
    {
        var seen = new HashSet<int>();
        for (var j = 0; j < samples; j++)
        {
            for (var i = 0; i < samples; i++)
            {
                seen.Add(PixelRgb(i * (Width - 1) / System.Math.Max(1, samples - 1), j * (Height - 1) / System.Math.Max(1, samples - 1)));
            }
        }

        return seen.Count;
    }
}

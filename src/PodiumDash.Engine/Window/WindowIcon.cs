using Raylib_cs;

namespace PodiumDash.Engine.Window;

/// <summary>
/// An image for the window's icon: straight (not premultiplied) RGBA pixels, rows top to bottom. The host gives it to
/// the window when it opens; <see cref="SavePng"/> writes it for a desktop entry.
/// </summary>
public sealed class WindowIcon
{
    /// <summary>An icon of <paramref name="width"/> × <paramref name="height"/> pixels from <paramref name="rgba"/>.</summary>
    public WindowIcon(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"An icon of {width}x{height} needs {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, four bytes each.</summary>
    public byte[] Rgba { get; }

    /// <summary>Writes the icon as a PNG file (needs no window).</summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    public unsafe void SavePng(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var full = Path.GetFullPath(path);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool written;
        fixed (byte* pixels = Rgba)
        {
            written = Raylib.ExportImage(AsImage(pixels), full);
        }

        if (!written || !File.Exists(full))
        {
            throw new IOException($"The icon could not be written to '{full}'.");
        }
    }

    /// <summary>Sets the icon of the open window (the window library copies the pixels).</summary>
    internal unsafe void Apply()
    {
        fixed (byte* pixels = Rgba)
        {
            Raylib.SetWindowIcon(AsImage(pixels));
        }
    }

    private unsafe Image AsImage(byte* pixels) => new()
    {
        Data = pixels,
        Width = Width,
        Height = Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}

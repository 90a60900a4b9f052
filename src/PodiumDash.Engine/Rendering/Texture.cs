namespace PodiumDash.Engine.Rendering;

/// <summary>How a texture is sampled when drawn larger or smaller than its pixels.</summary>
public enum TextureFilter
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}

/// <summary>
/// An image for materials, UI images and particles: loaded from a file, made from pixels in code, or the colour
/// output of a <see cref="RenderTarget"/>. Pixels go to the GPU on first draw under the window host; headless runs
/// never load them. A file that cannot be loaded draws as white, with a warning in the log.
/// </summary>
public sealed class Texture
{
    private Texture(string name, string? path, byte[]? pixels, int width, int height, RenderTarget? target)
    {
        Name = name;
        Path = path;
        Pixels = pixels;
        Width = width;
        Height = height;
        Target = target;
    }

    /// <summary>Name for logs.</summary>
    public string Name { get; }

    /// <summary>Width in pixels (0 for a file that has not been loaded yet).</summary>
    public int Width { get; internal set; }

    /// <summary>Height in pixels (0 for a file that has not been loaded yet).</summary>
    public int Height { get; internal set; }

    /// <summary>Sampling filter; bilinear by default.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>True for the output of a render target (stored bottom row first).</summary>
    public bool IsRenderTarget => Target is not null;

    internal string? Path { get; }

    internal byte[]? Pixels { get; }

    internal RenderTarget? Target { get; }

    internal object? Gpu { get; set; }

    internal int Version { get; private set; }

    /// <summary>A texture read from an image file (PNG) when first drawn.</summary>
    public static Texture FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new Texture(System.IO.Path.GetFileName(path), path, null, 0, 0, null);
    }

    /// <summary>A texture from RGBA bytes, row by row from the top; <paramref name="rgba"/> must hold width × height × 4 bytes.</summary>
    public static Texture FromPixels(int width, int height, byte[] rgba, string name = "Pixels")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for a {width}×{height} texture, got {rgba.Length}.", nameof(rgba));
        }

        return new Texture(name, null, rgba, width, height, null);
    }

    /// <summary>Marks code-made pixels as changed so the GPU copy is refreshed on the next draw.</summary>
    public void MarkChanged() => Version++;

    internal static Texture ForTarget(RenderTarget target) => new($"RenderTarget{target.Width}x{target.Height}", null, null, target.Width, target.Height, target);
}

/// <summary>
/// An off-screen picture a camera renders into (the near-miss view); show it with a UI image's texture.
/// Sizes are pixels, at least 1. Nothing is allocated on the GPU until a window host draws into it.
/// </summary>
public sealed class RenderTarget
{
    /// <summary>Creates a target of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public RenderTarget(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Texture = Texture.ForTarget(this);
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The colour output, for UI images and materials.</summary>
    public Texture Texture { get; }

    /// <summary>Frames rendered into this target so far.</summary>
    public long FramesRendered { get; internal set; }

    internal object? Gpu { get; set; }
}

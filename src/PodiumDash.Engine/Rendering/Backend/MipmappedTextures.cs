using Raylib_cs;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>
/// Uploads textures with their whole mip chain made on the CPU. Asking the GL driver to make the chain instead
/// (<c>GenTextureMipmaps</c>) makes a software driver build its blitting machinery on the main thread during start-up;
/// a plain 2×2 box filter here gives the same levels, on any thread, with no scratch memory.
/// </summary>
internal static unsafe class MipmappedTextures
{
    /// <summary>
    /// Adds the mip levels to <paramref name="image"/> (CPU only, any thread). The image must be owned by raylib
    /// (loaded or made by it), since its pixel buffer is replaced.
    /// </summary>
    public static void AddMipmaps(ref Image image)
    {
        var channels = image.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (channels == 0)
        {
            Raylib.ImageMipmaps(ref image);
            return;
        }

        if (image.Mipmaps > 1 || image.Data is null)
        {
            return;
        }

        // The chain's size: every level down to 1×1, each dimension halved (never below 1).
        long total = 0;
        var levels = 0;
        for (int w = image.Width, h = image.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
            levels++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        var chain = (byte*)Raylib.MemAlloc((uint)total);
        if (chain is null)
        {
            return;
        }

        var baseBytes = (long)image.Width * image.Height * channels;
        Buffer.MemoryCopy(image.Data, chain, total, baseBytes);
        var source = chain;
        int sw = image.Width, sh = image.Height;
        var target = chain + baseBytes;
        for (var level = 1; level < levels; level++)
        {
            var tw = Math.Max(1, sw / 2);
            var th = Math.Max(1, sh / 2);
            Downsample(source, sw, sh, target, tw, th, channels);
            source = target;
            target += (long)tw * th * channels;
            sw = tw;
            sh = th;
        }

        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
    }

    /// <summary>Uploads a raylib-owned image with a full mip chain (main thread, window open); the image is changed, not freed.</summary>
    public static Texture2D Load(ref Image image)
    {
        AddMipmaps(ref image);
        return Raylib.LoadTextureFromImage(image);
    }

    /// <summary>Each target pixel is the mean of the (up to) 2×2 source pixels it covers.</summary>
    private static void Downsample(byte* source, int sw, int sh, byte* target, int tw, int th, int channels)
    {
        for (var y = 0; y < th; y++)
        {
            var y0 = Math.Min(sh - 1, y * 2);
            var y1 = Math.Min(sh - 1, (y * 2) + 1);
            for (var x = 0; x < tw; x++)
            {
                var x0 = Math.Min(sw - 1, x * 2);
                var x1 = Math.Min(sw - 1, (x * 2) + 1);
                var a = source + (((long)y0 * sw) + x0) * channels;
                var b = source + (((long)y0 * sw) + x1) * channels;
                var c = source + (((long)y1 * sw) + x0) * channels;
                var d = source + (((long)y1 * sw) + x1) * channels;
                var t = target + (((long)y * tw) + x) * channels;
                for (var i = 0; i < channels; i++)
                {
                    t[i] = (byte)((a[i] + b[i] + c[i] + d[i] + 2) >> 2);
                }
            }
        }
    }
}

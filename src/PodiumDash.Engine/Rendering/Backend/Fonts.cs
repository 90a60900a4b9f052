using PodiumDash.Engine.Logging;
using Raylib_cs;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>
/// The bundled fonts (content/fonts), loaded into glyph atlases while a window is open. Falls back to raylib's
/// built-in font, with a warning, when the files are missing.
/// <para>
/// Rasterising the glyphs is pure CPU work, so <see cref="Prepare"/> starts it on a worker while the window and its
/// graphics context are still being created; <see cref="Load"/> then only uploads the atlases. The per-glyph bitmaps
/// are freed once the atlas holds them: drawing text needs only the atlas and the glyph metrics.
/// </para>
/// </summary>
internal static unsafe class Fonts
{
    /// <summary>Pixel size the atlases are rasterised at; text is scaled from it.</summary>
    public const int AtlasSize = 72;

    private const string RegularFile = "OpenSans-Bold.ttf";
    private const string BoldFile = "OpenSans-ExtraBold.ttf";

    // Space around each glyph in the atlas (as raylib leaves it), so filtering never bleeds a neighbour in.
    private const int GlyphPadding = 4;

    private static Font _regular;
    private static Font _bold;
    private static bool _loaded;
    private static Task<Rasterised?[]>? _prepared;

    public static Font Regular => _regular;

    public static Font Bold => _bold;

    /// <summary>Starts rasterising the fonts on a worker (any thread, before or while the window opens).</summary>
    public static void Prepare()
    {
        if (_loaded || _prepared is not null)
        {
            return;
        }

        var folder = FindFontFolder();
        var codepoints = Codepoints();
        var regular = Task.Run(() => Rasterise(folder, RegularFile, codepoints));
        var bold = Task.Run(() => Rasterise(folder, BoldFile, codepoints));
        _prepared = Task.WhenAll(regular, bold);
    }

    /// <summary>Makes the atlases (main thread, window open), waiting for <see cref="Prepare"/>'s work if it started.</summary>
    public static void Load()
    {
        if (_loaded)
        {
            return;
        }

        Prepare();
        var rasterised = _prepared!.GetAwaiter().GetResult();
        _prepared = null;
        _regular = Upload(RegularFile, rasterised[0]);
        _bold = Upload(BoldFile, rasterised[1]);
        _loaded = true;
    }

    public static void Unload()
    {
        if (!_loaded)
        {
            return;
        }

        if (_regular.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(_regular);
        }

        if (_bold.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(_bold);
        }

        _loaded = false;
    }

    /// <summary>
    /// The folder with the bundled fonts: the "fonts" folder the build copies beside the program, else the nearest
    /// content/fonts above it. (The copy is not called "content", so it never hides the real content folder from the
    /// searches that walk up from the program.)
    /// </summary>
    public static string? FindFontFolder()
    {
        var start = AppContext.BaseDirectory;
        var local = Path.Combine(start, "fonts");
        if (File.Exists(Path.Combine(local, RegularFile)))
        {
            return local;
        }

        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fonts");
            if (File.Exists(Path.Combine(candidate, RegularFile)))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The glyphs of one font file and their atlas image, made without the graphics context; null when unavailable.</summary>
    private static Rasterised? Rasterise(string? folder, string file, int[] codepoints)
    {
        if (folder is null)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(Path.Combine(folder, file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, AtlasSize, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return null;
        }

        var atlas = PackAtlas(glyphs, codepoints.Length, out var recs);
        MipmappedTextures.AddMipmaps(ref atlas);

        // The atlas holds every glyph's pixels now; the separate bitmaps are not needed to draw text.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        return new Rasterised(glyphs, recs, codepoints.Length, atlas);
    }

    private static Font Upload(string file, Rasterised? rasterised)
    {
        if (rasterised is null)
        {
            EngineLog.Warning(FindFontFolder() is null
                ? $"Font '{file}' not found under content/fonts; using the built-in font."
                : $"Font '{file}' could not be loaded; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = rasterised.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(rasterised.Atlas),
            Recs = rasterised.Recs,
            Glyphs = rasterised.Glyphs,
        };
        Raylib.UnloadImage(rasterised.Atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
            EngineLog.Warning($"Font '{file}' could not be loaded; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Packs the glyph bitmaps into the smallest power-of-two atlas they fit (shelves, tallest glyphs first), as white
    /// pixels with the glyph's coverage as alpha. Raylib's own atlas sizes rows by the full font height and so needs
    /// twice the area for these glyphs; under a software driver every texel of it is resident memory.
    /// </summary>
    private static Image PackAtlas(GlyphInfo* glyphs, int count, out Rectangle* recs)
    {
        var order = new int[count];
        for (var i = 0; i < count; i++)
        {
            order[i] = i;
        }

        Array.Sort(order, (a, b) =>
        {
            var byHeight = glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height);
            return byHeight != 0 ? byHeight : a.CompareTo(b);
        });

        recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int width = 256, height = 256;
        while (!TryPlace(glyphs, order, width, height, recs))
        {
            if (width == height)
            {
                width *= 2;
            }
            else
            {
                height *= 2;
            }
        }

        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        for (var i = 0; i < width * height; i++)
        {
            pixels[i * 2] = 255;
            pixels[(i * 2) + 1] = 0;
        }

        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data is null)
            {
                continue;
            }

            var source = (byte*)image.Data;
            var x0 = (int)recs[i].X;
            var y0 = (int)recs[i].Y;
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    pixels[((((y0 + y) * width) + x0 + x) * 2) + 1] = source[(y * image.Width) + x];
                }
            }
        }

        return new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Places every glyph (with its padding) in rows of a <paramref name="width"/>×<paramref name="height"/> atlas; false when they do not fit.</summary>
    private static bool TryPlace(GlyphInfo* glyphs, int[] order, int width, int height, Rectangle* recs)
    {
        int x = 0, y = 0, row = 0;
        foreach (var i in order)
        {
            var w = glyphs[i].Image.Width + (2 * GlyphPadding);
            var h = glyphs[i].Image.Height + (2 * GlyphPadding);
            if (x + w > width)
            {
                x = 0;
                y += row;
                row = 0;
            }

            if (w > width || y + h > height)
            {
                return false;
            }

            recs[i] = new Rectangle(x + GlyphPadding, y + GlyphPadding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            row = System.Math.Max(row, h);
        }

        return true;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x00D7]);
        return [.. list];
    }

    private sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Atlas { get; } = atlas;
    }
}

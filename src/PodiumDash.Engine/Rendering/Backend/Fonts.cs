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

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, AtlasSize, GlyphPadding, 0);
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

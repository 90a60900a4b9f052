using PodiumDash.Engine.Logging;
using Raylib_cs;

namespace PodiumDash.Engine.Rendering.Backend;

/// <summary>
/// The bundled fonts (content/fonts), loaded into glyph atlases while a window is open. Falls back to raylib's
/// built-in font, with a warning, when the files are missing.
/// </summary>
internal static unsafe class Fonts
{
    /// <summary>Pixel size the atlases are rasterised at; text is scaled from it.</summary>
    public const int AtlasSize = 72;

    private const string RegularFile = "OpenSans-Bold.ttf";
    private const string BoldFile = "OpenSans-ExtraBold.ttf";

    private static Font _regular;
    private static Font _bold;
    private static bool _loaded;

    public static Font Regular => _regular;

    public static Font Bold => _bold;

    public static void Load()
    {
        if (_loaded)
        {
            return;
        }

        var codepoints = Codepoints();
        _regular = LoadOne(RegularFile, codepoints);
        _bold = LoadOne(BoldFile, codepoints);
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

    private static Font LoadOne(string file, int[] codepoints)
    {
        var folder = FindFontFolder();
        if (folder is null)
        {
            EngineLog.Warning($"Font '{file}' not found under content/fonts; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        var font = Raylib.LoadFontEx(Path.Combine(folder, file), AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            EngineLog.Warning($"Font '{file}' could not be loaded; using the built-in font.");
            return Raylib.GetFontDefault();
        }

        Raylib.GenTextureMipmaps(ref font.Texture);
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
}

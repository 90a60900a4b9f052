/*
 * Paints small flag pictures from distance-function shapes and hands them out as textures by
 * lower-case code. A static table, shared by every host, maps each code to a painter, while each
 * instance keeps the textures made for one host. Get looks in that cache first, then in the table;
 * on a hit there, Paint runs the painter on a fresh canvas and finishes it with shine and rim, and
 * Make turns the pixels into a texture. Shapes are placed in canvas pixels with y growing
 * downward. Later fills cover earlier ones, so the order of calls inside a painter is part of the
 * picture.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Rendering;
using PodiumDash.Game.Screens.Art;

namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>
/// The leaderboard's flags, painted in code (3:2, rounded corners, a dark rim and a soft shine so they sit well on
/// the rows). Each host has flags of its own (<see cref="Of"/>), since a texture carries its renderer's GPU copy:
/// each flag is painted the first time the host asks for it and kept by the host afterwards. The player flies the
/// <see cref="PlayerCode"/> flag (a globe: the rest of the world); an unknown code gets the neutral default flag.
/// </summary>
public sealed class FlagArt
{
    /// <summary>The code of the player's own flag.</summary>
    public const string PlayerCode = "row";

    /// <summary>Pixel width of a painted flag.</summary>
    public const int Width = 72;

    /// <summary>Pixel height of a painted flag.</summary>
    public const int Height = 48;

    /// <summary>
    /// Each painter receives the canvas and a clip function that cuts a shape to the rounded frame,
    /// so shapes may run past the edges. Keys compare ordinally and must be lower case; adding an
    /// entry is enough for Codes, IsKnown and Get to pick it up.
    /// </summary>
    private static readonly Dictionary<string, Action<PixelCanvas, Func<Func<Vector2, float>, Func<Vector2, float>>>> _painters = new(StringComparer.Ordinal)
    {
        ["fr"] = (c, clip) => Vertical(c, clip, "#0055A4", "#FFFFFF", "#EF4135"),
        ["it"] = (c, clip) => Vertical(c, clip, "#009246", "#FFFFFF", "#CE2B37"),
        ["de"] = (c, clip) => Horizontal(c, clip, "#1A1A1A", "#DD0000", "#FFCE00"),
        ["nl"] = (c, clip) => Horizontal(c, clip, "#AE1C28", "#FFFFFF", "#21468B"),
        ["es"] = (c, clip) =>
        {
            Fill(c, clip, Band(0f, Height), "#AA151B");
            // Covers the middle half of the height, y 12 to 36, leaving 12 pixels of the base
            // colour above and below.
            Fill(c, clip, Band(Height * 0.25f, Height * 0.75f), "#F1BF00");
        },
        ["jp"] = (c, clip) =>
        {
            Fill(c, clip, Band(0f, Height), "#FFFFFF");
            Fill(c, clip, Sdf.Circle(new Vector2(Width / 2f, Height / 2f), Height * 0.3f), "#BC002D");
        },
        ["se"] = (c, clip) => Nordic(c, clip, "#006AA7", "#FECC00", null),
        ["dk"] = (c, clip) => Nordic(c, clip, "#C8102E", "#FFFFFF", null),
        ["fi"] = (c, clip) => Nordic(c, clip, "#FFFFFF", "#002F6C", null),
        ["ch"] = (c, clip) =>
        {
            Fill(c, clip, Band(0f, Height), "#DA291C");
            var centre = new Vector2(Width / 2f, Height / 2f);
            // Box takes half sizes, so each arm is 26 pixels long and 9 thick.
            Fill(c, clip, Sdf.Union(Sdf.Box(centre, new Vector2(13f, 4.5f), 0f), Sdf.Box(centre, new Vector2(4.5f, 13f), 0f)), "#FFFFFF");
        },
        ["gb"] = (c, clip) =>
        {
            Fill(c, clip, Band(0f, Height), "#012169");
            var a = new Vector2(0f, 0f);
            var b = new Vector2(Width, Height);
            var d = new Vector2(0f, Height);
            var e = new Vector2(Width, 0f);
            // The diagonals go down before the upright cross, which has to cover them where they
            // meet.
            Fill(c, clip, Sdf.Union(Sdf.Capsule(a, b, 5.5f), Sdf.Capsule(d, e, 5.5f)), "#FFFFFF");
            // The narrower red lies over the wider white, so white stays visible as an edge on
            // both sides.
            Fill(c, clip, Sdf.Union(Sdf.Capsule(a, b, 2f), Sdf.Capsule(d, e, 2f)), "#C8102E");
            var centre = new Vector2(Width / 2f, Height / 2f);
            Fill(c, clip, Sdf.Union(Sdf.Box(centre, new Vector2(Width, 8f), 0f), Sdf.Box(centre, new Vector2(8f, Height), 0f)), "#FFFFFF");
            // Half thickness 4.5 over 8 leaves 3.5 pixels of white along each side of the red
            // arms.
            Fill(c, clip, Sdf.Union(Sdf.Box(centre, new Vector2(Width, 4.5f), 0f), Sdf.Box(centre, new Vector2(4.5f, Height), 0f)), "#C8102E");
        },
        ["us"] = (c, clip) =>
        {
            Fill(c, clip, Band(0f, Height), "#FFFFFF");
            var stripe = Height / 13f;
            // Stepping by two paints stripes 0, 2, up to 12, seven in all; the six between them
            // are the white base showing through.
            for (var i = 0; i < 13; i += 2)
            {
                Fill(c, clip, Band(i * stripe, (i + 1) * stripe), "#B22234");
            }

            // Centre and half size are equal, which pins the box to the top left corner: 28.8
            // pixels wide and seven stripes high, so its lower edge meets a stripe boundary.
            Fill(c, clip, Sdf.Box(new Vector2(Width * 0.2f, stripe * 3.5f), new Vector2(Width * 0.2f, stripe * 3.5f), 0f), "#3C3B6E");
            for (var row = 0; row < 4; row++)
            {
                for (var col = 0; col < 5; col++)
                {
                    // Odd rows shift right by 2.8, half the column step of 5.6, which staggers the
                    // dots: row 0 starts at x 4.5, row 1 at x 7.3.
                    var p = new Vector2(4.5f + (col * 5.6f) + ((row & 1) * 2.8f), 3.6f + (row * 5.6f));
                    Fill(c, clip, Sdf.Circle(p, 1.1f), "#FFFFFF");
                }
            }
        },
        ["br"] = (c, clip) =>
        {
            Fill(c, clip, Band(0f, Height), "#009C3B");
            Fill(c, clip, Sdf.Polygon([new(Width / 2f, 5f), new(Width - 7f, Height / 2f), new(Width / 2f, Height - 5f), new(7f, Height / 2f)]), "#FFDF00");
            Fill(c, clip, Sdf.Circle(new Vector2(Width / 2f, Height / 2f), 10f), "#002776");
            // The arc is intersected with the same disc as the fill before it, so the white band
            // stops at the disc's edge.
            Fill(c, clip, Sdf.Intersect(Sdf.Arc(new Vector2(Width / 2f - 4f, Height / 2f + 18f), 22f, 1.4f, -2.1f, -0.9f), Sdf.Circle(new Vector2(Width / 2f, Height / 2f), 10f)), "#FFFFFF");
        },
        ["ca"] = (c, clip) =>
        {
            Fill(c, clip, Band(0f, Height), "#FFFFFF");
            // Centre 9 with half width 9 spans x 0 to 18, a quarter of the flag; the right-hand
            // box mirrors it from 54 to 72.
            Fill(c, clip, Sdf.Box(new Vector2(Width / 8f, Height / 2f), new Vector2(Width / 8f, Height), 0f), "#D80621");
            Fill(c, clip, Sdf.Box(new Vector2(Width * 7f / 8f, Height / 2f), new Vector2(Width / 8f, Height), 0f), "#D80621");
            Fill(c, clip, MapleLeaf(new Vector2(Width / 2f, Height / 2f - 1f), 14f), "#D80621");
        },
        ["kr"] = (c, clip) =>
        {
            Fill(c, clip, Band(0f, Height), "#FFFFFF");
            var centre = new Vector2(Width / 2f, Height / 2f);
            var disc = Sdf.Circle(centre, 11f);
            Fill(c, clip, disc, "#0047A0");
            // Red takes the disc's upper half plus a small circle bulging below the middle line on
            // the left. The next fill puts a blue circle back on the right, and the two together
            // bend the border into an S, so their order matters.
            Fill(c, clip, Sdf.Intersect(disc, Sdf.Union(Sdf.Box(centre - new Vector2(0f, 11f), new Vector2(12f, 11f), 0f), Sdf.Circle(centre + new Vector2(-5.5f, 0f), 5.5f))), "#CD2E3A");
            Fill(c, clip, Sdf.Circle(centre + new Vector2(5.5f, 0f), 5.5f), "#0047A0");
            foreach (var corner in new[] { new Vector2(-1f, -1f), new Vector2(1f, -1f), new Vector2(-1f, 1f), new Vector2(1f, 1f) })
            {
                // The corner signs place the bars 23 pixels sideways and 14 up or down from the
                // centre; the same signs tilt them to suit that corner.
                Fill(c, clip, Bars(centre + new Vector2(corner.X * 23f, corner.Y * 14f), new Vector2(corner.X, corner.Y * 1.5f)), "#1A1A1A");
            }
        },
        ["gr"] = (c, clip) =>
        {
            var stripe = Height / 9f;
            for (var i = 0; i < 9; i++)
            {
                // Even stripes are blue, so the first and the last of the nine are both blue.
                Fill(c, clip, Band(i * stripe, (i + 1) * stripe), (i & 1) == 0 ? "#0D5EAF" : "#FFFFFF");
            }

            // Five stripes, about 26.7 pixels, used as both width and height so the corner field
            // is square and ends on a stripe boundary.
            var canton = 5f * stripe;
            Fill(c, clip, Sdf.Box(new Vector2(canton / 2f, canton / 2f), new Vector2(canton / 2f), 0f), "#0D5EAF");
            // Each arm is one stripe thick, so the horizontal one lines up with the third stripe
            // from the top.
            Fill(c, clip, Sdf.Union(Sdf.Box(new Vector2(canton / 2f, canton / 2f), new Vector2(canton / 2f, stripe / 2f), 0f), Sdf.Box(new Vector2(canton / 2f, canton / 2f), new Vector2(stripe / 2f, canton / 2f), 0f)), "#FFFFFF");
        },
        [PlayerCode] = (c, clip) =>
        {
            // The rest of the world: a white globe on the sky blue of the game.
            Fill(c, clip, Band(0f, Height), ScreenPalette.Sky);
            var centre = new Vector2(Width / 2f, Height / 2f);
            Fill(c, clip, Sdf.Circle(centre, 16f), "#1C7ED6");
            var ink = Vector4.One;
            Fill(c, clip, Sdf.Ring(centre, 16f, 1.6f), ink);
            // The inner ring and the upright line are cut to the globe's disc, which trims the
            // line's ends at the outline.
            Fill(c, clip, Sdf.Intersect(Sdf.Union(Sdf.Ring(centre, 7f, 1.2f), Sdf.Capsule(centre - new Vector2(0f, 16f), centre + new Vector2(0f, 16f), 1.2f)), Sdf.Intersect(Sdf.Box(centre, new Vector2(7.2f, 16f), 0f), Sdf.Circle(centre, 16f))), ink);
            var horizon = Sdf.Union(Sdf.Box(centre, new Vector2(16f, 1.2f), 0f), Sdf.Box(centre - new Vector2(0f, 8f), new Vector2(16f, 1.1f), 0f), Sdf.Box(centre + new Vector2(0f, 8f), new Vector2(16f, 1.1f), 0f));
            // The three lines are drawn 32 pixels wide and cut here: 8 pixels off the centre the
            // disc is only about 13.9 to each side, so the outer two come out shorter.
            Fill(c, clip, Sdf.Intersect(horizon, Sdf.Circle(centre, 16f)), ink);
        },
    };

    /// <summary>
    /// Holds only codes that have a painter, so it can't outgrow the table. It has no lock, so
    /// calls must stay on one thread.
    /// </summary>
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
    /// <summary>
    /// Made on the first request and then shared by every unknown code.
    /// </summary>
    private Texture? _default;

    /// <summary>
    /// Private, so instances come only through Of and each stays tied to a host.
    /// </summary>
    private FlagArt()
    {
    }

    /// <summary>The codes that have a painted flag (the player's included).</summary>
    public static IEnumerable<string> Codes => _painters.Keys;

    /// <summary>True when <paramref name="code"/> (lower case) has a painted flag.</summary>
    public static bool IsKnown(string code) => _painters.ContainsKey(code);

    /// <summary>The flags of <paramref name="host"/>, made on first use. Main thread only.</summary>
    public static FlagArt Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Feature(static _ => new FlagArt());
    }

    /// <summary>The flag of <paramref name="code"/> (lower case); the default flag for an unknown code.</summary>
    public Texture Get(string code)
    {
        // The match is case-sensitive: "FR" would miss here and in the table and come back as the
        // default flag, so callers lower-case first.
        if (_textures.TryGetValue(code, out var texture))
        {
            return texture;
        }

        if (!_painters.TryGetValue(code, out var painter))
        {
            // Returns without storing under the code, so unknown codes add no cache entries.
            return Default;
        }

        texture = Make(Paint(painter), "Flag_" + code);
        // Stored so that later calls return the same texture instance instead of painting again.
        _textures[code] = texture;
        return texture;
    }

    /// <summary>The flag shown for a code with no flag of its own: a plain white flag with a grey band.</summary>
    public Texture Default => _default ??= Make(Paint(static (c, clip) =>
    {
        Fill(c, clip, Band(0f, Height), "#F1F3F5");
        Fill(c, clip, Band(Height * 0.38f, Height * 0.62f), "#ADB5BD");
    }), "Flag_default");

    /// <summary>Paints the flag of <paramref name="code"/> into a canvas (for tests and tools); null when unknown.</summary>
    internal static PixelCanvas? PaintCode(string code) => _painters.TryGetValue(code, out var painter) ? Paint(painter) : null;

    /// <summary>
    /// Runs one painter on a new canvas, then lays the shine and the rim over it; those two must
    /// come last or the flag's own fills would cover them.
    /// </summary>
    private static PixelCanvas Paint(Action<PixelCanvas, Func<Func<Vector2, float>, Func<Vector2, float>>> painter)
    {
        var canvas = new PixelCanvas(Width, Height);
        var centre = new Vector2(Width / 2f, Height / 2f);
        // Inset by 1.5 pixels, with corners of radius 6, to leave room inside the canvas for the
        // rim that grows outward.
        var frame = Sdf.Box(centre, new Vector2((Width / 2f) - 1.5f, (Height / 2f) - 1.5f), 6f);
        // Every shape a painter fills passes through this intersection, which gives all flags the
        // same rounded outline.
        painter(canvas, shape => Sdf.Intersect(shape, frame));

        // The shine across the top and the dark rim make every flag read as a little badge.
        canvas.Fill(Sdf.Intersect(frame, Sdf.Box(new Vector2(centre.X, Height * 0.18f), new Vector2(Width, Height * 0.2f), 0f)), new Vector4(1f, 1f, 1f, 0.16f));
        // The rim runs from 1.2 pixels outside the frame to 1 inside, so it hides the cut edges of
        // the fills and still ends 0.3 pixels short of the canvas edge.
        canvas.Fill(Sdf.Subtract(Sdf.Grow(frame, 1.2f), Sdf.Grow(frame, -1f)), ScreenPalette.Ink with { W = 0.85f });
        return canvas;
    }

    private static Texture Make(PixelCanvas canvas, string name)
    {
        var texture = Texture.FromPixels(canvas.Width, canvas.Height, canvas.ToRgba(), name);
        // Rows show the flag in a 48 by 32 box, smaller than the 72 by 48 painting, so it is
        // sampled smoothly when scaled.
        texture.Filter = TextureFilter.Bilinear;
        return texture;
    }

    /// <summary>
    /// Three stripes of 24 pixels, left to right. Each is widened by half a pixel per side so that
    /// neighbours overlap and the background can't show in a seam; the later stripe wins the
    /// overlap.
    /// </summary>
    private static void Vertical(PixelCanvas c, Func<Func<Vector2, float>, Func<Vector2, float>> clip, string a, string b, string d)
    {
        var third = Width / 3f;
        Fill(c, clip, Sdf.Box(new Vector2(third / 2f, Height / 2f), new Vector2(third / 2f + 0.5f, Height), 0f), a);
        Fill(c, clip, Sdf.Box(new Vector2(third * 1.5f, Height / 2f), new Vector2(third / 2f + 0.5f, Height), 0f), b);
        Fill(c, clip, Sdf.Box(new Vector2(third * 2.5f, Height / 2f), new Vector2(third / 2f + 0.5f, Height), 0f), d);
    }

    /// <summary>
    /// Three stripes of 16 pixels, top to bottom. The first two reach half a pixel further down and
    /// the next one covers that, so the visible borders stay at y 16 and 32.
    /// </summary>
    private static void Horizontal(PixelCanvas c, Func<Func<Vector2, float>, Func<Vector2, float>> clip, string a, string b, string d)
    {
        var third = Height / 3f;
        Fill(c, clip, Band(0f, third + 0.5f), a);
        Fill(c, clip, Band(third, (2f * third) + 0.5f), b);
        Fill(c, clip, Band(2f * third, Height), d);
    }

    /// <summary>
    /// Paints a field with a cross whose upright stands left of the middle, at x 25.92. The arms
    /// are 10 pixels thick and drawn overlong so they reach the edges; a non-null inner colour adds
    /// a cross half as thick on top.
    /// </summary>
    private static void Nordic(PixelCanvas c, Func<Func<Vector2, float>, Func<Vector2, float>> clip, string field, string cross, string? inner)
    {
        Fill(c, clip, Band(0f, Height), field);
        var at = new Vector2(Width * 0.36f, Height / 2f);
        Fill(c, clip, Sdf.Union(Sdf.Box(at, new Vector2(Width, 5f), 0f), Sdf.Box(at, new Vector2(5f, Height), 0f)), cross);
        if (inner is not null)
        {
            Fill(c, clip, Sdf.Union(Sdf.Box(at, new Vector2(Width, 2.5f), 0f), Sdf.Box(at, new Vector2(2.5f, Height), 0f)), inner);
        }
    }

    /// <summary>
    /// A full-width strip between two heights. Box wants a centre and half sizes, so Band(12, 36)
    /// becomes centre y 24 with half height 12; the half width is the whole flag width, which
    /// safely overshoots both sides.
    /// </summary>
    private static Func<Vector2, float> Band(float top, float bottom) =>
        Sdf.Box(new Vector2(Width / 2f, (top + bottom) / 2f), new Vector2(Width, (bottom - top) / 2f), 0f);

    private static Func<Vector2, float> MapleLeaf(Vector2 centre, float size)
    {
        // A stylised leaf: a star of eleven points, widest at the sides, on a short stem.
        var points = new List<Vector2>();
        // Tip and notch radii alternate from the top (index 0) down one side to the bottom (index
        // 8), as fractions of the size.
        float[] radii = [1f, 0.45f, 0.85f, 0.5f, 0.95f, 0.4f, 0.55f, 0.3f, 0.35f];
        for (var i = 0; i < 16; i++)
        {
            var angle = (-MathF.PI / 2f) + (i * MathF.Tau / 16f);
            // Indexes past 8 read the list backwards, so 9 uses entry 7 and 15 uses entry 1, which
            // makes the left half mirror the right.
            var r = radii[i <= 8 ? i : 16 - i] * size;
            points.Add(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r);
        }

        // The stem box runs from 2.1 to 13.3 pixels below the centre at size 14, overlapping the
        // leaf so the two join.
        return Sdf.Union(Sdf.Polygon([.. points]), Sdf.Box(centre + new Vector2(0f, size * 0.55f), new Vector2(1.3f, size * 0.4f), 0f));
    }

    /// <summary>
    /// The direction must not be zero, since normalising it would give NaN coordinates.
    /// </summary>
    private static Func<Vector2, float> Bars(Vector2 centre, Vector2 direction)
    {
        // Three short black bars across the diagonal through the flag's centre.
        var along = Vector2.Normalize(direction);
        // The direction turned by a quarter, along which each bar is drawn.
        var across = new Vector2(-along.Y, along.X);
        var shapes = new Func<Vector2, float>[3];
        for (var i = 0; i < 3; i++)
        {
            // Offsets of -2.6, 0 and 2.6 keep the group centred on the given point.
            var mid = centre + (along * ((i - 1) * 2.6f));
            shapes[i] = Sdf.Capsule(mid - (across * 4f), mid + (across * 4f), 0.8f);
        }

        return Sdf.Union(shapes);
    }

    /// <summary>
    /// Painters draw through this and the overload below rather than on the canvas directly, so
    /// clipping is applied in one place.
    /// </summary>
    private static void Fill(PixelCanvas c, Func<Func<Vector2, float>, Func<Vector2, float>> clip, Func<Vector2, float> shape, string hex) =>
        c.Fill(clip(shape), Rgba.FromHex(hex));

    /// <summary>
    /// For colours that are already vectors, such as the palette's sky blue.
    /// </summary>
    private static void Fill(PixelCanvas c, Func<Func<Vector2, float>, Func<Vector2, float>> clip, Func<Vector2, float> shape, Vector4 color) =>
        c.Fill(clip(shape), color);
}

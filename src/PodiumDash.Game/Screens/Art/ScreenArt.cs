/*
 * Produces the pictures in two cached stages. The static Lazy fields run a painter on first demand
 * and hold its bytes for the whole process; the properties of an instance then build a texture
 * from those bytes through Make and keep it. Callers get their instance from Of, which stores it
 * with the host. The painters lay out their shapes in pixels of a fixed design size, scale them by
 * s, and work from back to front, because each fill covers the ones before it. An outline is the
 * same shape grown and filled with ink first, so that only its margin stays visible.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Screens.Art;

/// <summary>
/// The screens' pictures for one host, painted in code the first time each is asked for and kept by the host
/// afterwards (they never change). Each is drawn at twice the size it is shown at on the reference layout, so it
/// stays crisp on larger windows. A texture carries its renderer's GPU copy, so every host gets textures of its
/// own; only the painted pixels, which nobody writes once painted, are shared, so a second host does not paint
/// them again.
/// </summary>
public sealed class ScreenArt
{
    /// <summary>
    /// The default mode of Lazy lets one thread paint while others wait, so hosts on different
    /// threads can share these fields. If a painter throws, the exception is kept and thrown again
    /// on each later access. The number passed is the side of the picture in pixels.
    /// </summary>
    private static readonly Lazy<Painted> _coinPixels = new(() => Painted.From(PaintCoin(128)));
    private static readonly Lazy<Painted> _sunburstPixels = new(() => Painted.From(PaintSunburst(512)));
    private static readonly Lazy<Painted> _victoryPixels = new(() => Painted.From(PaintVictory(320)));
    private static readonly Lazy<Painted> _defeatPixels = new(() => Painted.From(PaintDefeat(320)));
    private static readonly Lazy<Painted> _handPixels = new(() => Painted.From(PaintHand(256)));
    private static readonly Lazy<Painted> _pointerPixels = new(() => Painted.From(PaintPointer(96)));
    private static readonly Lazy<Painted> _wheelPixels = new(() => Painted.From(PaintWheel(192)));
    private static readonly Lazy<Painted> _glowPixels = new(() => Painted.From(PaintGlow(128)));
    private static readonly Lazy<Painted> _mutedPixels = new(() => Painted.From(PaintMuted(96)));
    /// <summary>
    /// One pixel per tile: 16 columns and 2 rows.
    /// </summary>
    private static readonly Lazy<Painted> _checkerPixels = new(() => Painted.From(PaintChecker(16, 2)));
    /// <summary>
    /// Four pixels of width are enough, as the colour depends on the height alone.
    /// </summary>
    private static readonly Lazy<Painted> _coverSkyPixels = new(() => Painted.From(PaintVerticalGradient(4, 256, Rgba.FromHex("#59C3FF"), Rgba.FromHex("#3B5BDB"), Rgba.FromHex("#7048E8"))));
    private static readonly Lazy<Painted> _dimmerPixels = new(() => Painted.From(PaintVerticalGradient(4, 256, new Vector4(0.06f, 0.09f, 0.3f, 0.55f), new Vector4(0.06f, 0.09f, 0.3f, 0.7f), new Vector4(0.04f, 0.05f, 0.18f, 0.9f))));

    /// <summary>
    /// Null until the matching property is first read. The ??= in the properties takes no lock,
    /// which is why the main thread rule on Of matters for them.
    /// </summary>
    private Texture? _coin;
    private Texture? _sunburst;
    private Texture? _victory;
    private Texture? _defeat;
    private Texture? _hand;
    private Texture? _pointer;
    private Texture? _wheel;
    private Texture? _glow;
    private Texture? _muted;
    private Texture? _checker;
    private Texture? _coverSky;
    private Texture? _dimmer;

    private ScreenArt()
    {
    }

    /// <summary>A gold coin with a star.</summary>
    public Texture Coin => _coin ??= Make(_coinPixels, "Coin");

    /// <summary>White rays fading outwards, shown tinted and turning behind the victory picture.</summary>
    public Texture Sunburst => _sunburst ??= Make(_sunburstPixels, "Sunburst");

    /// <summary>The beaming face of a won level.</summary>
    public Texture Victory => _victory ??= Make(_victoryPixels, "VictoryEmoji");

    /// <summary>The crying face of a lost level.</summary>
    public Texture Defeat => _defeat ??= Make(_defeatPixels, "DefeatEmoji");

    /// <summary>A white glove pointing up, the finger tip at (0.42, 0.06) of the picture.</summary>
    public Texture Hand => _hand ??= Make(_handPixels, "Hand");

    /// <summary>The multiplier gauge's pointer: a triangle pointing down.</summary>
    public Texture Pointer => _pointer ??= Make(_pointerPixels, "GaugePointer");

    /// <summary>A racing wheel (tyre and rim), turned by the loading cover.</summary>
    public Texture Wheel => _wheel ??= Make(_wheelPixels, "Wheel");

    /// <summary>A soft white disc fading to nothing.</summary>
    public Texture Glow => _glow ??= Make(_glowPixels, "Glow");

    /// <summary>A white speaker with a red cross: the sound is off.</summary>
    public Texture Muted => _muted ??= Make(_mutedPixels, "Muted");

    /// <summary>A two-row chequered strip (tiles horizontally).</summary>
    public Texture Checker => _checker ??= Make(_checkerPixels, "Checker", TextureFilter.Point);

    /// <summary>The loading cover's sky, top to bottom.</summary>
    public Texture CoverSky => _coverSky ??= Make(_coverSkyPixels, "CoverSky");

    /// <summary>The game-over panel's backdrop: a blue shade darkening downwards.</summary>
    public Texture Dimmer => _dimmer ??= Make(_dimmerPixels, "Dimmer");

    /// <summary>The pictures of <paramref name="host"/>, made on first use. Main thread only.</summary>
    public static ScreenArt Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // The constructor is private and this is its only call, so having one set of textures per
        // host rests on Feature keeping the instance the factory returns.
        return host.Feature(static _ => new ScreenArt());
    }

    /// <summary>The pictures of the host <paramref name="sceneObject"/> lives in.</summary>
    public static ScreenArt Of(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        return Of(sceneObject.Scene.Host);
    }

    /// <summary>Dresses <paramref name="image"/> as the tutorial's hand (the glove picture, no plate around it).</summary>
    public static void ApplyHand(Engine.UI.UiImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        // Looked up before the other properties are set: if the image has no host, Of throws and
        // the image is left as it was.
        image.Texture = Of(image.Host).Hand;
        image.Color = Vector4.One;
        image.CornerRadius = 0f;
        image.OutlineColor = Vector4.Zero;
        image.ShadowColor = Vector4.Zero;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }

    private static Texture Make(Lazy<Painted> painted, string name, TextureFilter filter = TextureFilter.Bilinear)
    {
        // The first read of Value runs the painter. The same array serves every host, so writing
        // to it here would change the picture for hosts that come later.
        var pixels = painted.Value;
        var texture = Texture.FromPixels(pixels.Width, pixels.Height, pixels.Rgba, name);
        texture.Filter = filter;
        return texture;
    }

    internal static PixelCanvas PaintCoin(int size)
    {
        // Positions and radii below are for a 128-pixel coin; s carries them over to other sizes.
        var s = size / 128f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        // The shadow has the radius of the rim and sits 3 pixels lower, so only a crescent shows
        // below the coin. It ends exactly at the border: 64 + 3 + 61 = 128.
        canvas.Fill(Sdf.Circle(c + new Vector2(0f, 3f * s), 61f * s), ScreenPalette.Ink with { W = 0.35f });
        canvas.Fill(Sdf.Circle(c, 61f * s), ScreenPalette.DarkGold);
        // Raising the face by 2 pixels makes the rim uneven, 4 pixels at the top and 8 at the
        // bottom, which reads as thickness.
        canvas.Fill(Sdf.Circle(c - new Vector2(0f, 2f * s), 55f * s), Vertical(c.Y - (55f * s), c.Y + (55f * s), Rgba.FromHex("#FFE787"), Rgba.FromHex("#FFB703")));
        canvas.Fill(Sdf.Ring(c - new Vector2(0f, 2f * s), 44f * s, 3f * s), Rgba.FromHex("#E09A00"));
        var star = Sdf.Polygon(Sdf.StarPoints(c - new Vector2(0f, 1f * s), 30f * s, 13f * s));
        // The darker copy must come before the star: the star then hides all but its lower edges,
        // and it looks raised.
        canvas.Fill(Sdf.Offset(star, new Vector2(0f, 3f * s)), Rgba.FromHex("#C77800"));
        canvas.Fill(star, Rgba.FromHex("#FFF4C2"));
        canvas.Fill(Sdf.Ellipse(c + new Vector2(-22f * s, -30f * s), new Vector2(16f * s, 8f * s)), new Vector4(1f, 1f, 1f, 0.55f));
        return canvas;
    }

    internal static PixelCanvas PaintSunburst(int size)
    {
        var c = new Vector2(size / 2f);
        var radius = size / 2f;
        const int rays = 14;
        var canvas = new PixelCanvas(size, size);
        canvas.Fill(
            p =>
            {
                var d = p - c;
                var angle = MathF.Atan2(d.Y, d.X);
                var sector = MathF.Tau / rays;
                // Atan2 gives negative angles for the upper half, and the remainder keeps their
                // sign. Adding a sector and taking the remainder again brings local into 0..sector
                // on both halves.
                var local = ((angle % sector) + sector) % sector;

                // Distance to the nearer ray edge, in pixels at this radius: inside the first half of each sector.
                var edge = MathF.Min(local, (sector / 2f) - local) * d.Length();
                // Rays fill the first half of each sector, gaps the second. Multiplying the angle
                // by the radius gives an arc length in pixels, so ray edges are equally sharp near
                // the centre and far out. With 14 rays a sector is about 0.449: at radius 100,
                // local 0.1 gives -10 (inside a ray), and local 0.3 gives about 7.6 (in a gap).
                return local < sector / 2f ? -edge : MathF.Min(sector - local, local - (sector / 2f)) * d.Length();
            },
            p =>
            {
                var t = Vector2.Distance(p, c) / radius;
                // Alpha falls from 0.9 at the centre to 0 at the inscribed circle. The clamp keeps
                // the corners, where t goes up to about 1.4, from getting a negative alpha.
                return new Vector4(1f, 1f, 1f, Math.Clamp(1f - t, 0f, 1f) * 0.9f);
            });
        return canvas;
    }

    internal static PixelCanvas PaintVictory(int size)
    {
        var s = size / 320f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        // Has to come first: the face is opaque and would cover the features.
        Face(canvas, c, s, Rgba.FromHex("#FFE45C"), Rgba.FromHex("#FFB020"));

        // Star eyes.
        foreach (var x in new[] { -50f, 50f })
        {
            var eye = Sdf.Polygon(Sdf.StarPoints(c + new Vector2(x * s, -28f * s), 34f * s, 15f * s));
            canvas.Fill(Sdf.Grow(eye, 5f * s), ScreenPalette.Ink);
            canvas.Fill(eye, Rgba.FromHex("#FF4D6D"));
            // Both eyes use x - 8 rather than a mirrored offset, so the glints lie on the same
            // side, as from one light.
            canvas.Fill(Sdf.Circle(c + new Vector2((x - 8f) * s, -38f * s), 6f * s), new Vector4(1f, 1f, 1f, 0.8f));
        }

        // A wide open smile with a tongue.
        var mouth = Sdf.Intersect(Sdf.Circle(c + new Vector2(0f, 30f * s), 72f * s), p => (c.Y + (34f * s)) - p.Y);
        // The mouth is a circle cut by a half-plane: the lambda is negative below c.Y + 34, so
        // only the part from 34 down to 30 + 72 = 102 remains.
        canvas.Fill(Sdf.Grow(mouth, 6f * s), ScreenPalette.Ink);
        canvas.Fill(mouth, Rgba.FromHex("#8C1C3A"));
        // The tongue's circle starts at 112 - 42 = 70 and reaches below the mouth; the
        // intersection cuts it off at the lip, so the ink outline stays whole.
        canvas.Fill(Sdf.Intersect(mouth, Sdf.Circle(c + new Vector2(0f, 112f * s), 42f * s)), Rgba.FromHex("#FF6B8A"));
        // The half-plane is negative above c.Y + 52, which leaves a white band 18 pixels high
        // along the top of the mouth.
        canvas.Fill(Sdf.Intersect(mouth, p => p.Y - (c.Y + (52f * s))), Vector4.One);

        // Cheeks.
        foreach (var x in new[] { -92f, 92f })
        {
            canvas.Fill(Sdf.Ellipse(c + new Vector2(x * s, 30f * s), new Vector2(22f * s, 13f * s)), new Vector4(1f, 0.35f, 0.45f, 0.45f));
        }

        return canvas;
    }

    /// <summary>
    /// The frown's arc runs from 1.2 pi to 1.8 pi, passing 1.5 pi, which is straight up because y
    /// grows downwards. Its curve therefore bulges upwards, with the top of its centre line at 96 -
    /// 52 = 44 below the middle of the face.
    /// </summary>
    internal static PixelCanvas PaintDefeat(int size)
    {
        var s = size / 320f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        Face(canvas, c, s, Rgba.FromHex("#FFE27A"), Rgba.FromHex("#F2A93B"));

        // Sad brows and eyes.
        canvas.Fill(Sdf.Capsule(c + new Vector2(-82f * s, -62f * s), c + new Vector2(-30f * s, -82f * s), 7f * s), ScreenPalette.Ink);
        // Mirrors the brow before it. The outer ends lie at -62 and the inner ones at -82, which
        // is higher on the picture, and that slope makes the look sad.
        canvas.Fill(Sdf.Capsule(c + new Vector2(82f * s, -62f * s), c + new Vector2(30f * s, -82f * s), 7f * s), ScreenPalette.Ink);
        foreach (var x in new[] { -50f, 50f })
        {
            canvas.Fill(Sdf.Ellipse(c + new Vector2(x * s, -22f * s), new Vector2(16f * s, 22f * s)), ScreenPalette.Ink);
            canvas.Fill(Sdf.Circle(c + new Vector2((x + 5f) * s, -30f * s), 6f * s), Vector4.One);
        }

        // The frown.
        canvas.Fill(Sdf.Arc(c + new Vector2(0f, 96f * s), 52f * s, 8f * s, MathF.PI * 1.2f, MathF.PI * 1.8f), ScreenPalette.Ink);

        // A tear under the left eye.
        var tearTop = c + new Vector2(-62f * s, 6f * s);
        // A drop made of a circle and a triangle whose base, 30 below the tip, lies inside the
        // circle's height range, so the two overlap without a gap. Growing the union rather than
        // each part keeps ink from being drawn across the joint.
        var tear = Sdf.Union(
            Sdf.Circle(tearTop + new Vector2(0f, 34f * s), 17f * s),
            Sdf.Polygon([tearTop, tearTop + new Vector2(-16f * s, 30f * s), tearTop + new Vector2(16f * s, 30f * s)]));
        canvas.Fill(Sdf.Grow(tear, 4f * s), ScreenPalette.Ink);
        canvas.Fill(tear, Vertical(tearTop.Y, tearTop.Y + (52f * s), Rgba.FromHex("#A5E4FF"), Rgba.FromHex("#339AF0")));
        canvas.Fill(Sdf.Circle(tearTop + new Vector2(-5f * s, 30f * s), 5f * s), new Vector4(1f, 1f, 1f, 0.8f));
        return canvas;
    }

    internal static PixelCanvas PaintHand(int size)
    {
        var s = size / 256f;
        var canvas = new PixelCanvas(size, size);
        // Scales without an offset, so it serves for sizes and shifts as well as for positions on
        // the 256-pixel layout.
        Vector2 P(float x, float y) => new(x * s, y * s);

        // This capsule sets the finger tip: x is 108 / 256 = 0.42 of the width, and its top is at
        // 34 - 21 = 13, about 0.05 of the height, before the outline. Moving it means updating the
        // position stated on Hand.
        var finger = Sdf.Capsule(P(108f, 34f), P(108f, 132f), 21f * s);
        var palm = Sdf.Box(P(132f, 172f), P(52f, 48f), 30f * s);
        var knuckles = Sdf.Union(
            Sdf.Capsule(P(146f, 118f), P(146f, 140f), 19f * s),
            Sdf.Capsule(P(180f, 128f), P(180f, 148f), 17f * s));
        var thumb = Sdf.Capsule(P(70f, 178f), P(96f, 150f), 20f * s);
        var glove = Sdf.Union(finger, palm, knuckles, thumb);
        var cuff = Sdf.Box(P(134f, 228f), P(50f, 18f), 10f * s);

        // The shadow takes the outlined silhouette, hence the same growth of 7, and moves it 6
        // right and 8 down. Growing less would let the outline hide more of it.
        canvas.Fill(Sdf.Offset(Sdf.Grow(Sdf.Union(glove, cuff), 7f * s), P(6f, 8f)), new Vector4(0f, 0f, 0.1f, 0.3f));
        canvas.Fill(Sdf.Grow(Sdf.Union(glove, cuff), 7f * s), ScreenPalette.Ink);
        canvas.Fill(glove, Vertical(20f * s, 220f * s, Vector4.One, Rgba.FromHex("#DDE4F0")));
        // Painted after the glove because they overlap: the palm reaches down to 220 and the cuff
        // starts at 210. The shared outline above draws no ink line between them.
        canvas.Fill(cuff, ScreenPalette.Blue);
        // The union has no inner outlines, so these two thin strokes are what sets the fingers
        // apart.
        canvas.Fill(Sdf.Capsule(P(138f, 122f), P(138f, 146f), 3f * s), Rgba.FromHex("#AEB8CC"));
        canvas.Fill(Sdf.Capsule(P(164f, 130f), P(164f, 152f), 3f * s), Rgba.FromHex("#AEB8CC"));
        canvas.Fill(Sdf.Capsule(P(100f, 46f), P(100f, 80f), 5f * s), new Vector4(1f, 1f, 1f, 0.9f));
        return canvas;
    }

    internal static PixelCanvas PaintPointer(int size)
    {
        var s = size / 96f;
        var canvas = new PixelCanvas(size, size);
        // The tip points down at y = 82. Growing by 6 takes the outline to 88 and rounds its
        // corners, since points beyond a corner measure their distance to that corner.
        var tri = Sdf.Polygon([new Vector2(14f * s, 14f * s), new Vector2(82f * s, 14f * s), new Vector2(48f * s, 82f * s)]);
        canvas.Fill(Sdf.Grow(tri, 6f * s), ScreenPalette.Ink);
        canvas.Fill(tri, Vertical(14f * s, 82f * s, Vector4.One, Rgba.FromHex("#DDE4F0")));
        return canvas;
    }

    internal static PixelCanvas PaintMuted(int size)
    {
        var s = size / 96f;
        var canvas = new PixelCanvas(size, size);
        Vector2 P(float x, float y) => new(x * s, y * s);

        // The box ends at x = 32 and the cone starts at 28; the overlap makes them one silhouette
        // under a single outline.
        var speaker = Sdf.Union(
            Sdf.Box(P(22f, 48f), P(10f, 12f), 3f * s),
            Sdf.Polygon([P(28f, 36f), P(50f, 18f), P(50f, 78f), P(28f, 60f)]));
        canvas.Fill(Sdf.Grow(speaker, 5f * s), ScreenPalette.Ink);
        canvas.Fill(speaker, Vertical(18f * s, 78f * s, Vector4.One, Rgba.FromHex("#DDE4F0")));

        // Both strokes go into one union so that all the ink lies under all the red. Outlining
        // them one after the other would draw the second outline across the first stroke.
        var cross = Sdf.Union(Sdf.Capsule(P(62f, 36f), P(84f, 60f), 5f * s), Sdf.Capsule(P(62f, 60f), P(84f, 36f), 5f * s));
        canvas.Fill(Sdf.Grow(cross, 4f * s), ScreenPalette.Ink);
        canvas.Fill(cross, ScreenPalette.Red);
        return canvas;
    }

    internal static PixelCanvas PaintWheel(int size)
    {
        var s = size / 192f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        canvas.Fill(Sdf.Circle(c, 92f * s), ScreenPalette.Ink);
        // Covers radii 74 to 86, leaving 6 pixels of dark tyre outside it and 18 between it and
        // the rim at 56.
        canvas.Fill(Sdf.Ring(c, 80f * s, 6f * s), Rgba.FromHex("#3A4366"));
        canvas.Fill(Sdf.Circle(c, 56f * s), Rgba.FromHex("#CED4DA"));
        canvas.Fill(Sdf.Circle(c, 48f * s), Rgba.FromHex("#868E96"));
        for (var i = 0; i < 5; i++)
        {
            var angle = (i * MathF.Tau / 5f) - (MathF.PI / 2f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            // Five spokes, 72 degrees apart, the first pointing up. They start at 12, under the
            // hub of radius 14 painted next, and their round ends reach 46 + 9 = 55, just within
            // the rim at 56.
            canvas.Fill(Sdf.Capsule(c + (dir * 12f * s), c + (dir * 46f * s), 9f * s), Rgba.FromHex("#F1F3F5"));
        }

        canvas.Fill(Sdf.Circle(c, 14f * s), ScreenPalette.Red);
        canvas.Fill(Sdf.Circle(c, 5f * s), ScreenPalette.Ink);
        return canvas;
    }

    internal static PixelCanvas PaintGlow(int size)
    {
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        canvas.Fill(Sdf.Circle(c, size / 2f), p =>
        {
            var t = Math.Clamp(Vector2.Distance(p, c) / (size / 2f), 0f, 1f);
            // Squaring makes the light drop quickly and then level out: halfway to the edge alpha
            // is 0.25. It reaches 0 at the circle's outline, so no rim shows.
            return new Vector4(1f, 1f, 1f, (1f - t) * (1f - t));
        });
        return canvas;
    }

    internal static PixelCanvas PaintChecker(int columns, int rows)
    {
        var canvas = new PixelCanvas(columns, rows);
        // A constant distance of -1 gives full coverage, so the whole canvas is filled. The casts
        // turn pixel centres into column and row, and an even sum is white. The column count must
        // be even for the strip to repeat: with 16, column 15 is the opposite of column 0.
        canvas.Fill(_ => -1f, p => (((int)p.X + (int)p.Y) & 1) == 0 ? Vector4.One : ScreenPalette.Ink);
        return canvas;
    }

    internal static PixelCanvas PaintVerticalGradient(int width, int height, Vector4 top, Vector4 middle, Vector4 bottom)
    {
        var canvas = new PixelCanvas(width, height);
        canvas.Fill(_ => -1f, p =>
        {
            var t = p.Y / height;
            // Each half of the height has its own blend, with t stretched to 0..1. At t = 0.5 both
            // give middle, so there is no step between them. At a height of 256, row 64 has t =
            // 64.5 / 256, about 0.252, and lies just past halfway from top to middle.
            return t < 0.5f ? Vector4.Lerp(top, middle, t * 2f) : Vector4.Lerp(middle, bottom, (t - 0.5f) * 2f);
        });
        return canvas;
    }

    private static void Face(PixelCanvas canvas, Vector2 c, float s, Vector4 light, Vector4 dark)
    {
        // The base shared by the victory and defeat faces, on a 320-pixel layout. The shadow sits
        // 8 lower and ends at 160 + 8 + 146 = 314, still within the picture.
        canvas.Fill(Sdf.Circle(c + new Vector2(0f, 8f * s), 146f * s), new Vector4(0f, 0f, 0.1f, 0.25f));
        canvas.Fill(Sdf.Circle(c, 146f * s), ScreenPalette.Ink);
        // 10 pixels smaller than the ink disc, which leaves the outline. The gradient spans
        // exactly this disc.
        canvas.Fill(Sdf.Circle(c, 136f * s), Vertical(c.Y - (136f * s), c.Y + (136f * s), light, dark));
        canvas.Fill(Sdf.Ellipse(c + new Vector2(-56f * s, -88f * s), new Vector2(38f * s, 20f * s)), new Vector4(1f, 1f, 1f, 0.45f));
    }

    /// <summary>
    /// top and bottom are canvas rows in pixels, not relative to the shape being filled. Rows
    /// beyond them keep the end colours through the clamp, and the minimum span of 1 avoids
    /// dividing by zero when top and bottom are equal.
    /// </summary>
    private static Func<Vector2, Vector4> Vertical(float top, float bottom, Vector4 from, Vector4 to) =>
        p => Vector4.Lerp(from, to, Math.Clamp((p.Y - top) / MathF.Max(1f, bottom - top), 0f, 1f));

    // A picture's painted pixels, row by row from the top; read-only once made.
    private sealed record Painted(int Width, int Height, byte[] Rgba)
    {
        /// <summary>
        /// ToRgba builds a new array, so the result keeps no hold on the canvas and its much larger
        /// float pixels can be freed.
        /// </summary>
        public static Painted From(PixelCanvas canvas) => new(canvas.Width, canvas.Height, canvas.ToRgba());
    }
}

using System.Numerics;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Game.Screens.Art;

/// <summary>
/// The screens' pictures, painted in code the first time each is asked for and shared afterwards (they never
/// change). Each is drawn at twice the size it is shown at on the reference layout, so it stays crisp on larger
/// windows.
/// </summary>
public static class ScreenArt
{
    private static readonly Lazy<Texture> _coin = new(() => Make(PaintCoin(128), "Coin"));
    private static readonly Lazy<Texture> _sunburst = new(() => Make(PaintSunburst(512), "Sunburst"));
    private static readonly Lazy<Texture> _victory = new(() => Make(PaintVictory(320), "VictoryEmoji"));
    private static readonly Lazy<Texture> _defeat = new(() => Make(PaintDefeat(320), "DefeatEmoji"));
    private static readonly Lazy<Texture> _hand = new(() => Make(PaintHand(256), "Hand"));
    private static readonly Lazy<Texture> _pointer = new(() => Make(PaintPointer(96), "GaugePointer"));
    private static readonly Lazy<Texture> _wheel = new(() => Make(PaintWheel(192), "Wheel"));
    private static readonly Lazy<Texture> _glow = new(() => Make(PaintGlow(128), "Glow"));
    private static readonly Lazy<Texture> _checker = new(() => Make(PaintChecker(16, 2), "Checker", TextureFilter.Point));
    private static readonly Lazy<Texture> _coverSky = new(() => Make(PaintVerticalGradient(4, 256, Rgba.FromHex("#59C3FF"), Rgba.FromHex("#3B5BDB"), Rgba.FromHex("#7048E8")), "CoverSky"));
    private static readonly Lazy<Texture> _dimmer = new(() => Make(PaintVerticalGradient(4, 256, new Vector4(0.06f, 0.09f, 0.3f, 0.55f), new Vector4(0.06f, 0.09f, 0.3f, 0.7f), new Vector4(0.04f, 0.05f, 0.18f, 0.9f)), "Dimmer"));

    /// <summary>A gold coin with a star.</summary>
    public static Texture Coin => _coin.Value;

    /// <summary>White rays fading outwards, shown tinted and turning behind the victory picture.</summary>
    public static Texture Sunburst => _sunburst.Value;

    /// <summary>The beaming face of a won level.</summary>
    public static Texture Victory => _victory.Value;

    /// <summary>The crying face of a lost level.</summary>
    public static Texture Defeat => _defeat.Value;

    /// <summary>A white glove pointing up, the finger tip at (0.42, 0.06) of the picture.</summary>
    public static Texture Hand => _hand.Value;

    /// <summary>The multiplier gauge's pointer: a triangle pointing down.</summary>
    public static Texture Pointer => _pointer.Value;

    /// <summary>A racing wheel (tyre and rim), turned by the loading cover.</summary>
    public static Texture Wheel => _wheel.Value;

    /// <summary>A soft white disc fading to nothing.</summary>
    public static Texture Glow => _glow.Value;

    /// <summary>A two-row chequered strip (tiles horizontally).</summary>
    public static Texture Checker => _checker.Value;

    /// <summary>The loading cover's sky, top to bottom.</summary>
    public static Texture CoverSky => _coverSky.Value;

    /// <summary>The game-over panel's backdrop: a blue shade darkening downwards.</summary>
    public static Texture Dimmer => _dimmer.Value;

    /// <summary>Dresses <paramref name="image"/> as the tutorial's hand (the glove picture, no plate around it).</summary>
    public static void ApplyHand(Engine.UI.UiImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        image.Texture = Hand;
        image.Color = Vector4.One;
        image.CornerRadius = 0f;
        image.OutlineColor = Vector4.Zero;
        image.ShadowColor = Vector4.Zero;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
    }

    private static Texture Make(PixelCanvas canvas, string name, TextureFilter filter = TextureFilter.Bilinear)
    {
        var texture = Texture.FromPixels(canvas.Width, canvas.Height, canvas.ToRgba(), name);
        texture.Filter = filter;
        return texture;
    }

    internal static PixelCanvas PaintCoin(int size)
    {
        var s = size / 128f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        canvas.Fill(Sdf.Circle(c + new Vector2(0f, 3f * s), 61f * s), ScreenPalette.Ink with { W = 0.35f });
        canvas.Fill(Sdf.Circle(c, 61f * s), ScreenPalette.DarkGold);
        canvas.Fill(Sdf.Circle(c - new Vector2(0f, 2f * s), 55f * s), Vertical(c.Y - (55f * s), c.Y + (55f * s), Rgba.FromHex("#FFE787"), Rgba.FromHex("#FFB703")));
        canvas.Fill(Sdf.Ring(c - new Vector2(0f, 2f * s), 44f * s, 3f * s), Rgba.FromHex("#E09A00"));
        var star = Sdf.Polygon(Sdf.StarPoints(c - new Vector2(0f, 1f * s), 30f * s, 13f * s));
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
                var local = ((angle % sector) + sector) % sector;

                // Distance to the nearer ray edge, in pixels at this radius: inside the first half of each sector.
                var edge = MathF.Min(local, (sector / 2f) - local) * d.Length();
                return local < sector / 2f ? -edge : MathF.Min(sector - local, local - (sector / 2f)) * d.Length();
            },
            p =>
            {
                var t = Vector2.Distance(p, c) / radius;
                return new Vector4(1f, 1f, 1f, Math.Clamp(1f - t, 0f, 1f) * 0.9f);
            });
        return canvas;
    }

    internal static PixelCanvas PaintVictory(int size)
    {
        var s = size / 320f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        Face(canvas, c, s, Rgba.FromHex("#FFE45C"), Rgba.FromHex("#FFB020"));

        // Star eyes.
        foreach (var x in new[] { -50f, 50f })
        {
            var eye = Sdf.Polygon(Sdf.StarPoints(c + new Vector2(x * s, -28f * s), 34f * s, 15f * s));
            canvas.Fill(Sdf.Grow(eye, 5f * s), ScreenPalette.Ink);
            canvas.Fill(eye, Rgba.FromHex("#FF4D6D"));
            canvas.Fill(Sdf.Circle(c + new Vector2((x - 8f) * s, -38f * s), 6f * s), new Vector4(1f, 1f, 1f, 0.8f));
        }

        // A wide open smile with a tongue.
        var mouth = Sdf.Intersect(Sdf.Circle(c + new Vector2(0f, 30f * s), 72f * s), p => (c.Y + (34f * s)) - p.Y);
        canvas.Fill(Sdf.Grow(mouth, 6f * s), ScreenPalette.Ink);
        canvas.Fill(mouth, Rgba.FromHex("#8C1C3A"));
        canvas.Fill(Sdf.Intersect(mouth, Sdf.Circle(c + new Vector2(0f, 112f * s), 42f * s)), Rgba.FromHex("#FF6B8A"));
        canvas.Fill(Sdf.Intersect(mouth, p => p.Y - (c.Y + (52f * s))), Vector4.One);

        // Cheeks.
        foreach (var x in new[] { -92f, 92f })
        {
            canvas.Fill(Sdf.Ellipse(c + new Vector2(x * s, 30f * s), new Vector2(22f * s, 13f * s)), new Vector4(1f, 0.35f, 0.45f, 0.45f));
        }

        return canvas;
    }

    internal static PixelCanvas PaintDefeat(int size)
    {
        var s = size / 320f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        Face(canvas, c, s, Rgba.FromHex("#FFE27A"), Rgba.FromHex("#F2A93B"));

        // Sad brows and eyes.
        canvas.Fill(Sdf.Capsule(c + new Vector2(-82f * s, -62f * s), c + new Vector2(-30f * s, -82f * s), 7f * s), ScreenPalette.Ink);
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
        Vector2 P(float x, float y) => new(x * s, y * s);

        var finger = Sdf.Capsule(P(108f, 34f), P(108f, 132f), 21f * s);
        var palm = Sdf.Box(P(132f, 172f), P(52f, 48f), 30f * s);
        var knuckles = Sdf.Union(
            Sdf.Capsule(P(146f, 118f), P(146f, 140f), 19f * s),
            Sdf.Capsule(P(180f, 128f), P(180f, 148f), 17f * s));
        var thumb = Sdf.Capsule(P(70f, 178f), P(96f, 150f), 20f * s);
        var glove = Sdf.Union(finger, palm, knuckles, thumb);
        var cuff = Sdf.Box(P(134f, 228f), P(50f, 18f), 10f * s);

        canvas.Fill(Sdf.Offset(Sdf.Grow(Sdf.Union(glove, cuff), 7f * s), P(6f, 8f)), new Vector4(0f, 0f, 0.1f, 0.3f));
        canvas.Fill(Sdf.Grow(Sdf.Union(glove, cuff), 7f * s), ScreenPalette.Ink);
        canvas.Fill(glove, Vertical(20f * s, 220f * s, Vector4.One, Rgba.FromHex("#DDE4F0")));
        canvas.Fill(cuff, ScreenPalette.Blue);
        canvas.Fill(Sdf.Capsule(P(138f, 122f), P(138f, 146f), 3f * s), Rgba.FromHex("#AEB8CC"));
        canvas.Fill(Sdf.Capsule(P(164f, 130f), P(164f, 152f), 3f * s), Rgba.FromHex("#AEB8CC"));
        canvas.Fill(Sdf.Capsule(P(100f, 46f), P(100f, 80f), 5f * s), new Vector4(1f, 1f, 1f, 0.9f));
        return canvas;
    }

    internal static PixelCanvas PaintPointer(int size)
    {
        var s = size / 96f;
        var canvas = new PixelCanvas(size, size);
        var tri = Sdf.Polygon([new Vector2(14f * s, 14f * s), new Vector2(82f * s, 14f * s), new Vector2(48f * s, 82f * s)]);
        canvas.Fill(Sdf.Grow(tri, 6f * s), ScreenPalette.Ink);
        canvas.Fill(tri, Vertical(14f * s, 82f * s, Vector4.One, Rgba.FromHex("#DDE4F0")));
        return canvas;
    }

    internal static PixelCanvas PaintWheel(int size)
    {
        var s = size / 192f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        canvas.Fill(Sdf.Circle(c, 92f * s), ScreenPalette.Ink);
        canvas.Fill(Sdf.Ring(c, 80f * s, 6f * s), Rgba.FromHex("#3A4366"));
        canvas.Fill(Sdf.Circle(c, 56f * s), Rgba.FromHex("#CED4DA"));
        canvas.Fill(Sdf.Circle(c, 48f * s), Rgba.FromHex("#868E96"));
        for (var i = 0; i < 5; i++)
        {
            var angle = (i * MathF.Tau / 5f) - (MathF.PI / 2f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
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
            return new Vector4(1f, 1f, 1f, (1f - t) * (1f - t));
        });
        return canvas;
    }

    internal static PixelCanvas PaintChecker(int columns, int rows)
    {
        var canvas = new PixelCanvas(columns, rows);
        canvas.Fill(_ => -1f, p => (((int)p.X + (int)p.Y) & 1) == 0 ? Vector4.One : ScreenPalette.Ink);
        return canvas;
    }

    internal static PixelCanvas PaintVerticalGradient(int width, int height, Vector4 top, Vector4 middle, Vector4 bottom)
    {
        var canvas = new PixelCanvas(width, height);
        canvas.Fill(_ => -1f, p =>
        {
            var t = p.Y / height;
            return t < 0.5f ? Vector4.Lerp(top, middle, t * 2f) : Vector4.Lerp(middle, bottom, (t - 0.5f) * 2f);
        });
        return canvas;
    }

    private static void Face(PixelCanvas canvas, Vector2 c, float s, Vector4 light, Vector4 dark)
    {
        canvas.Fill(Sdf.Circle(c + new Vector2(0f, 8f * s), 146f * s), new Vector4(0f, 0f, 0.1f, 0.25f));
        canvas.Fill(Sdf.Circle(c, 146f * s), ScreenPalette.Ink);
        canvas.Fill(Sdf.Circle(c, 136f * s), Vertical(c.Y - (136f * s), c.Y + (136f * s), light, dark));
        canvas.Fill(Sdf.Ellipse(c + new Vector2(-56f * s, -88f * s), new Vector2(38f * s, 20f * s)), new Vector4(1f, 1f, 1f, 0.45f));
    }

    private static Func<Vector2, Vector4> Vertical(float top, float bottom, Vector4 from, Vector4 to) =>
        p => Vector4.Lerp(from, to, Math.Clamp((p.Y - top) / MathF.Max(1f, bottom - top), 0f, 1f));
}

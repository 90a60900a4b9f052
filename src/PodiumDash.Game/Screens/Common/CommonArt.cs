using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Game.Screens.Art;

namespace PodiumDash.Game.Screens.Common;

/// <summary>The pictures of the common overlays and popups, painted in code once and shared, like the screens' own.</summary>
internal static class CommonArt
{
    private static readonly Lazy<Texture> _noSignal = new(() => Make(PaintNoSignal(256), "NoSignal"));
    private static readonly Lazy<Texture> _update = new(() => Make(PaintUpdate(256), "UpdateBadge"));

    /// <summary>A wireless sign crossed out by a red bar, on a round badge.</summary>
    public static Texture NoSignal => _noSignal.Value;

    /// <summary>An arrow pointing up out of a green badge, with a sparkle.</summary>
    public static Texture Update => _update.Value;

    internal static PixelCanvas PaintNoSignal(int size)
    {
        var s = size / 256f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        Badge(canvas, c, s, Rgba.FromHex("#74C0FC"), ScreenPalette.Blue);

        // The wireless sign: a dot and three arcs opening upwards.
        var dot = c + new Vector2(0f, 52f * s);
        var sign = Sdf.Union(
            Sdf.Circle(dot, 14f * s),
            Sdf.Arc(dot, 40f * s, 8f * s, MathF.PI * 1.25f, MathF.PI * 1.75f),
            Sdf.Arc(dot, 70f * s, 8f * s, MathF.PI * 1.25f, MathF.PI * 1.75f),
            Sdf.Arc(dot, 100f * s, 8f * s, MathF.PI * 1.25f, MathF.PI * 1.75f));
        canvas.Fill(Sdf.Grow(sign, 5f * s), ScreenPalette.Ink);
        canvas.Fill(sign, Vector4.One);

        // The bar that crosses it out.
        var bar = Sdf.Capsule(c + new Vector2(-70f * s, -70f * s), c + new Vector2(70f * s, 70f * s), 13f * s);
        canvas.Fill(Sdf.Grow(bar, 6f * s), ScreenPalette.Ink);
        canvas.Fill(bar, ScreenPalette.Red);
        canvas.Fill(Sdf.Capsule(c + new Vector2(-62f * s, -66f * s), c + new Vector2(-20f * s, -24f * s), 4f * s), new Vector4(1f, 1f, 1f, 0.5f));
        return canvas;
    }

    internal static PixelCanvas PaintUpdate(int size)
    {
        var s = size / 256f;
        var c = new Vector2(size / 2f);
        var canvas = new PixelCanvas(size, size);
        Badge(canvas, c, s, Rgba.FromHex("#8CE99A"), ScreenPalette.Green);

        // An arrow pointing up (y grows downwards in the picture).
        var arrow = Sdf.Union(
            Sdf.Polygon([c + new Vector2(0f, -78f * s), c + new Vector2(-58f * s, -12f * s), c + new Vector2(58f * s, -12f * s)]),
            Sdf.Box(c + new Vector2(0f, 30f * s), new Vector2(24f * s, 46f * s), 6f * s));
        canvas.Fill(Sdf.Offset(Sdf.Grow(arrow, 6f * s), new Vector2(0f, 6f * s)), new Vector4(0f, 0f, 0.1f, 0.3f));
        canvas.Fill(Sdf.Grow(arrow, 6f * s), ScreenPalette.Ink);
        canvas.Fill(arrow, Vector4.One);

        // A sparkle at the top right.
        var star = Sdf.Polygon(Sdf.StarPoints(c + new Vector2(74f * s, -74f * s), 26f * s, 9f * s, 4));
        canvas.Fill(Sdf.Grow(star, 4f * s), ScreenPalette.Ink);
        canvas.Fill(star, ScreenPalette.Gold);
        return canvas;
    }

    private static void Badge(PixelCanvas canvas, Vector2 c, float s, Vector4 light, Vector4 dark)
    {
        canvas.Fill(Sdf.Circle(c + new Vector2(0f, 6f * s), 118f * s), new Vector4(0f, 0f, 0.1f, 0.3f));
        canvas.Fill(Sdf.Circle(c, 118f * s), ScreenPalette.Ink);
        canvas.Fill(Sdf.Circle(c, 108f * s), p => Vector4.Lerp(light, dark, Math.Clamp((p.Y - (c.Y - (108f * s))) / (216f * s), 0f, 1f)));
        canvas.Fill(Sdf.Ellipse(c + new Vector2(-42f * s, -64f * s), new Vector2(30f * s, 15f * s)), new Vector4(1f, 1f, 1f, 0.4f));
    }

    private static Texture Make(PixelCanvas canvas, string name)
    {
        var texture = Texture.FromPixels(canvas.Width, canvas.Height, canvas.ToRgba(), name);
        texture.Filter = TextureFilter.Bilinear;
        return texture;
    }
}

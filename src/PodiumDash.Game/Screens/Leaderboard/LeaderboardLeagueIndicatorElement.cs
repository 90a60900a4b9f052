/*
 * Shows one league's cup in one of three states and paints the textures for it. An element creates
 * its four images once, and changing state only switches their scene objects on or off, so nothing
 * is repainted. The textures come from a static cache that paints each cup on first request and
 * then shares it between elements.
 */
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;
using PodiumDash.Game.Screens.Hud;

namespace PodiumDash.Game.Screens.Leaderboard;

/// <summary>Where a league stands for the player.</summary>
public enum LeagueIndicatorState
{
    /// <summary>Not reached yet: a grey cup.</summary>
    Locked = 0,

    /// <summary>The league the player is in: the cup on a lit plate with a frame.</summary>
    Current = 1,

    /// <summary>Left behind: the cup alone.</summary>
    Passed = 2,
}

/// <summary>One league's cup in the row above the table.</summary>
public sealed class LeaderboardLeagueIndicatorElement : Component
{
    private UiImage? _background;
    private UiImage? _outerFrame;
    private UiImage? _disabledCupImage;
    private UiImage? _enabledCupImage;

    /// <summary>The league's name.</summary>
    public string LeagueName { get; private set; } = string.Empty;

    /// <summary>The state shown.</summary>
    public LeagueIndicatorState State { get; private set; }

    /// <summary>
    /// Children are created back to front: frame, background, then the two cups. The index picks
    /// the metal, and both cup textures are requested here, so the first build of a metal pays for
    /// its painting.
    /// </summary>
    internal static LeaderboardLeagueIndicatorElement Build(SceneObject parent, int index, Vector2 position, string leagueName)
    {
        var rect = UiBuild.Centered(parent, "League" + index, position, new Vector2(64f, 64f));
        var cup = rect.SceneObject.AddComponent<LeaderboardLeagueIndicatorElement>();
        cup.LeagueName = leagueName;
        // The frame is a slightly larger plate behind the background, showing as a rim.
        cup._outerFrame = UiBuild.Image(UiBuild.Stretched(rect.SceneObject, "OuterFrame", -4f), Rgba.FromHex("#FF922B"), 20f);
        cup._outerFrame.ShadowColor = new Vector4(0f, 0f, 0.12f, 0.35f);
        cup._outerFrame.ShadowOffset = new Vector2(0f, -4f);
        cup._background = UiBuild.Image(UiBuild.Stretched(rect.SceneObject, "Background"), Rgba.FromHex("#FFF3BF"), 16f);
        cup._disabledCupImage = UiBuild.Picture(rect.SceneObject, "DisabledCup", Vector2.Zero, 54f, CupArt.Locked);
        cup._enabledCupImage = UiBuild.Picture(rect.SceneObject, "EnabledCup", Vector2.Zero, 54f, CupArt.For(index));
        // State already defaults to Locked, but the new images do not follow it by themselves;
        // this call brings them in line.
        cup.SetState(LeagueIndicatorState.Locked);
        return cup;
    }

    /// <summary>Shows <paramref name="state"/>.</summary>
    public void SetState(LeagueIndicatorState state)
    {
        State = state;
        // Everything is switched off first, so each case lists only what it shows and nothing
        // lingers from the previous state. A value outside the enum falls to the default and shows
        // the grey cup.
        _background?.SceneObject.SetActive(false);
        _outerFrame?.SceneObject.SetActive(false);
        _disabledCupImage?.SceneObject.SetActive(false);
        _enabledCupImage?.SceneObject.SetActive(false);
        switch (state)
        {
            case LeagueIndicatorState.Passed:
                _enabledCupImage?.SceneObject.SetActive(true);
                break;
            case LeagueIndicatorState.Current:
                _background?.SceneObject.SetActive(true);
                _enabledCupImage?.SceneObject.SetActive(true);
                _outerFrame?.SceneObject.SetActive(true);
                break;
            default:
                _disabledCupImage?.SceneObject.SetActive(true);
                break;
        }
    }
}

/// <summary>The league cups, painted in code: a trophy in the league's metal, or a grey one for a locked league.</summary>
internal static class CupArt
{
    private static readonly (string Light, string Dark)[] _metals =
    [
        ("#F0B27A", "#A0522D"),
        ("#F1F3F5", "#868E96"),
        ("#FFE066", "#E67700"),
        ("#99E9F2", "#1C7ED6"),
        ("#FCC2D7", "#C2255C"),
    ];

    /// <summary>
    /// Keyed by the clamped metal rather than the league index, so leagues past the last metal
    /// share one texture.
    /// </summary>
    private static readonly Dictionary<int, Texture> _cups = [];
    /// <summary>
    /// Guards both the dictionary and the locked cup. Painting happens while it is held, so two
    /// callers cannot paint the same cup twice.
    /// </summary>
    private static readonly Lock _gate = new();
    private static Texture? _locked;

    public static Texture Locked
    {
        get
        {
            lock (_gate)
            {
                return _locked ??= Make(Paint(96, Rgba.FromHex("#ADB5BD"), Rgba.FromHex("#5C6476"), 0.6f), "Cup_locked");
            }
        }
    }

    /// <summary>The cup of league <paramref name="index"/>: bronze, silver, gold, diamond, ruby, then ruby again.</summary>
    public static Texture For(int index)
    {
        // With five metals, index 6 gives 4 and index -1 gives 0, so the array lookups below stay
        // in range.
        var metal = Math.Clamp(index, 0, _metals.Length - 1);
        lock (_gate)
        {
            if (!_cups.TryGetValue(metal, out var cup))
            {
                cup = Make(Paint(96, Rgba.FromHex(_metals[metal].Light), Rgba.FromHex(_metals[metal].Dark), 1f), "Cup_" + metal);
                _cups[metal] = cup;
            }

            return cup;
        }
    }

    /// <summary>
    /// Shapes are laid out on a 96 by 96 grid, with y growing downwards from bowl to foot, and
    /// scaled by s: at size 48, s is 0.5 and the bowl's radius of 26 becomes 13. Later fills land
    /// on earlier ones, so their order matters.
    /// </summary>
    internal static PixelCanvas Paint(int size, Vector4 light, Vector4 dark, float alpha)
    {
        var s = size / 96f;
        var canvas = new PixelCanvas(size, size);
        var ink = ScreenPalette.Ink with { W = 0.9f * alpha };
        var cx = size / 2f;
        // The box cuts the circle down to its lower part for the rounded bottom, and the second
        // box adds the straight rim.
        Func<System.Numerics.Vector2, float> Bowl(float grow) => Sdf.Grow(Sdf.Union(
            Sdf.Intersect(Sdf.Circle(new Vector2(cx, 30f * s), 26f * s), Sdf.Box(new Vector2(cx, 44f * s), new Vector2(30f * s, 16f * s), 0f)),
            Sdf.Box(new Vector2(cx, 24f * s), new Vector2(26f * s, 10f * s), 3f * s)), grow);
        var handles = Sdf.Union(Sdf.Ring(new Vector2(cx - 27f * s, 32f * s), 10f * s, 3.2f * s), Sdf.Ring(new Vector2(cx + 27f * s, 32f * s), 10f * s, 3.2f * s));
        var stem = Sdf.Box(new Vector2(cx, 64f * s), new Vector2(6f * s, 9f * s), 2f * s);
        var foot = Sdf.Union(Sdf.Box(new Vector2(cx, 78f * s), new Vector2(20f * s, 6f * s), 3f * s), Sdf.Box(new Vector2(cx, 86f * s), new Vector2(26f * s, 5f * s), 3f * s));
        var whole = Sdf.Union(Bowl(0f), handles, stem, foot);
        // The outline is the whole silhouette grown by 3 grid units; filled before the body, it
        // stays visible as a rim.
        canvas.Fill(Sdf.Grow(whole, 3f * s), ink);
        // Shades from left to right across 60 grid units. At size 96, x = 18 gives pure light, x =
        // 48 a blend of 0.4 and x = 78 a blend of 0.8, so the body never reaches full dark. Alpha
        // is set after the blend, replacing the colours' own.
        canvas.Fill(whole, p => Vector4.Lerp(light, dark, Math.Clamp((p.X - (cx - 30f * s)) / (60f * s), 0f, 1f) * 0.8f) with { W = alpha });
        canvas.Fill(Sdf.Ellipse(new Vector2(cx - 11f * s, 30f * s), new Vector2(5f * s, 12f * s)), new Vector4(1f, 1f, 1f, 0.5f * alpha));
        var star = Sdf.Polygon(Sdf.StarPoints(new Vector2(cx + 2f * s, 36f * s), 10f * s, 4.5f * s));
        canvas.Fill(star, dark with { W = 0.85f * alpha });
        return canvas;
    }

    private static Texture Make(PixelCanvas canvas, string name)
    {
        var texture = Texture.FromPixels(canvas.Width, canvas.Height, canvas.ToRgba(), name);
        // The cups are painted at 96 pixels but laid out at 54 units, so they are resampled when
        // drawn; bilinear filtering smooths that.
        texture.Filter = TextureFilter.Bilinear;
        return texture;
    }
}

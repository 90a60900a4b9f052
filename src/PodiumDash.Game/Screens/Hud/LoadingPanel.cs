/*
 * Draws and animates the start-up cover. Build makes the whole element tree once, hands the panel
 * the wheel, title and loading text it will move later, and leaves the tree inactive. Open
 * restarts two endless tweens, the wheel's turn and the title's pulse, and Close kills them before
 * the base class closes; Update steps the dots with a timer of its own. Without Build those three
 * fields stay null and the motions are skipped. The motions run on unscaled time, so a changed
 * time scale neither slows nor stops them.
 */
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;
using TarvelNavigation;

namespace PodiumDash.Game.Screens.Hud;

/// <summary>
/// The start-up cover: a sky, the game's name over chequered bands, a turning wheel and "LOADING" with running dots.
/// It covers the whole screen and takes the pointer, so nothing under it reacts while the game gets ready.
/// </summary>
public sealed class LoadingPanel : PanelView
{
    private static readonly string[] _loadingTexts = ["LOADING", "LOADING.", "LOADING..", "LOADING..."];

    /// <summary>
    /// The tween reads and writes the angle through these two delegates, made once in the
    /// constructor so that reopening the panel reuses them.
    /// </summary>
    private readonly Func<float> _getSpin;
    private readonly Action<float> _setSpin;
    private UiRect? _wheel;
    private UiRect? _title;
    private UiText? _loadingText;
    /// <summary>
    /// The wheel's angle in degrees as the tween sees it; the setter copies each new value to the
    /// wheel's Rotation.
    /// </summary>
    private float _spin;
    /// <summary>
    /// Unscaled seconds gathered since the dots last changed.
    /// </summary>
    private float _dots;
    private int _dotIndex;

    /// <summary>Creates the panel; <see cref="Build"/> lays it out.</summary>
    public LoadingPanel()
    {
        _getSpin = () => _spin;
        _setSpin = v =>
        {
            _spin = v;
            // The constructor runs before Build assigns the wheel, so the setter has to allow for
            // null.
            if (_wheel is not null)
            {
                _wheel.Rotation = v;
            }
        };
    }

    /// <summary>Builds the panel, hidden, under <paramref name="parent"/>.</summary>
    public static LoadingPanel Build(SceneObject parent)
    {
        var root = UiBuild.Stretched(parent, GameContentTypes.LoadingPanel);
        var art = ScreenArt.Of(parent);
        var panel = root.SceneObject.AddComponent<LoadingPanel>();
        var sky = root.SceneObject.AddComponent<UiImage>();
        sky.Texture = art.CoverSky;

        // Sun glow behind the title.
        var glow = UiBuild.Centered(root.SceneObject, "Glow", new Vector2(0f, 150f), new Vector2(620f, 620f));
        UiBuild.Image(glow, new Vector4(1f, 0.95f, 0.7f, 0.35f), 0f, art.Glow);
        var rays = UiBuild.Centered(root.SceneObject, "Rays", new Vector2(0f, 150f), new Vector2(760f, 760f));
        UiBuild.Image(rays, new Vector4(1f, 1f, 1f, 0.12f), 0f, art.Sunburst);

        // Both bands are anchored to the middle line, 300 and 0 units above it. They frame the
        // title block, which is centred at 160 and 220 high and so spans 50 to 270.
        Band(root.SceneObject, "TopBand", 0.5f, 300f);
        Band(root.SceneObject, "BottomBand", 0.5f, 0f);

        panel._title = UiBuild.Centered(root.SceneObject, "Title", new Vector2(0f, 160f), new Vector2(520f, 220f));
        var podium = UiBuild.Text(UiBuild.Element(panel._title.SceneObject, "Podium", new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(520f, 100f)), "PODIUM", 96f, Vector4.One);
        // Replaces the width UiBuild.Text derived from the font size (96 × 0.07 = 6.72), so PODIUM
        // and DASH share one outline despite their different sizes.
        podium.OutlineWidth = 7f;
        podium.ShadowOffset = new Vector2(0f, -9f);
        var dash = UiBuild.Text(UiBuild.Element(panel._title.SceneObject, "Dash", new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(520f, 100f)), "DASH", 104f, ScreenPalette.Gold);
        dash.OutlineWidth = 7f;
        dash.ShadowOffset = new Vector2(0f, -9f);
        var tagline = UiBuild.Text(UiBuild.Centered(root.SceneObject, "Tagline", new Vector2(0f, 48f), new Vector2(520f, 40f)), "JUMP  ·  DRIFT  ·  WIN", 26f, Vector4.One);
        tagline.OutlineWidth = 3f;

        BuildPodium(root.SceneObject);

        panel._wheel = UiBuild.Centered(root.SceneObject, "Wheel", new Vector2(0f, -120f), new Vector2(96f, 96f));
        UiBuild.Image(panel._wheel, Vector4.One, 0f, art.Wheel).PreserveAspect = true;
        panel._loadingText = UiBuild.Text(UiBuild.Centered(root.SceneObject, "Loading", new Vector2(0f, -200f), new Vector2(400f, 50f)), _loadingTexts[0], 30f, Vector4.One);
        panel._loadingText.Alignment = TextAlign.MiddleCenter;

        // The cover blocks the pointer.
        sky.RaycastTarget = true;
        root.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>Shows the cover and starts its motion.</summary>
    public override void Open(PanelParams panelParams)
    {
        base.Open(panelParams);
        IsSuccess = false;
        if (_wheel is not null)
        {
            Tweens.Kill(_wheel);
            // The turn must start from zero. If it began at a leftover -90, each loop would cover
            // only -90 to -360 and then jump; from 0 to -360 the end looks the same as the start,
            // so the repeat is seamless.
            _spin = 0f;
            Tweens.To(_getSpin, _setSpin, -360f, 1.1f, _wheel).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(TweenUpdate.Unscaled);
        }

        if (_title is not null)
        {
            Tweens.Kill(_title.Transform);
            // The pulse takes the current scale as its low end, so a title stopped part-way
            // through is put back to 1 first. It then swings between 1 and 1.05, 0.8 s each way.
            _title.Transform.LocalScale = Vector3.One;
            _title.Transform.TweenLocalScale(1.05f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(TweenUpdate.Unscaled);
        }
    }

    /// <summary>Hides the cover and stops its motion.</summary>
    public override void Close()
    {
        // The loops never finish on their own. They are found by the same targets Open used, the
        // wheel's rect and the title's transform, so a change of target there must be made here
        // too.
        Tweens.Kill(_wheel);
        Tweens.Kill(_title?.Transform);
        base.Close();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        _dots += Engine.Timing.GameTime.UnscaledDeltaTime;
        // Below 0.35 s the text is left alone, so it is not set again each frame.
        if (_dots < 0.35f || _loadingText is null)
        {
            return;
        }

        // The excess over 0.35 s is dropped rather than carried on, so a long frame moves the dots
        // one step only. The index runs 0, 1, 2, 3 and back to 0.
        _dots = 0f;
        _dotIndex = (_dotIndex + 1) % _loadingTexts.Length;
        _loadingText.Text = _loadingTexts[_dotIndex];
    }

    private static void BuildPodium(SceneObject parent)
    {
        // The finish podium in miniature along the bottom edge: first in the middle, second left, third right.
        Step(parent, "Second", -132f, 112f, Rgba.FromHex("#CED4DA"), "2");
        Step(parent, "Third", 132f, 80f, Rgba.FromHex("#D9822B"), "3");
        var first = Step(parent, "First", 0f, 150f, ScreenPalette.Gold, "1");
        var medal = UiBuild.Element(first.SceneObject, "Medal", new Vector2(0.5f, 1f), new Vector2(0f, 2f), new Vector2(80f, 80f));
        medal.Pivot = new Vector2(0.5f, 0f);
        UiBuild.Image(medal, Vector4.One, 0f, ScreenArt.Of(parent).Coin).PreserveAspect = true;
    }

    /// <summary>
    /// Makes one block of the podium and returns its rect so that more can be attached, as the
    /// medal is to the first step. Blocks are 128 wide and stand 132 apart, which leaves a gap of
    /// 4.
    /// </summary>
    private static UiRect Step(SceneObject parent, string name, float x, float height, Vector4 color, string rank)
    {
        // The block starts 12 units below the parent's bottom edge and is 12 taller to make up for
        // it. A height of 150 gives a 162-unit block with 150 showing.
        var step = UiBuild.Element(parent, name, new Vector2(0.5f, 0f), new Vector2(x, -12f), new Vector2(128f, height + 12f));
        step.Pivot = new Vector2(0.5f, 0f);
        var image = UiBuild.Image(step, color, 14f);
        image.OutlineColor = ScreenPalette.Ink;
        image.OutlineWidth = 4f;
        var top = UiBuild.Element(step.SceneObject, "Top", new Vector2(0.5f, 1f), new Vector2(0f, -6f), new Vector2(112f, 14f));
        top.Pivot = new Vector2(0.5f, 1f);
        UiBuild.Image(top, new Vector4(1f, 1f, 1f, 0.35f), 7f);
        UiBuild.Text(UiBuild.Element(step.SceneObject, "Rank", new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(100f, 60f)), rank, 50f, Vector4.One);
        return step;
    }

    private static void Band(SceneObject parent, string name, float anchorY, float y)
    {
        var band = UiBuild.Element(parent, name, new Vector2(0.5f, anchorY), new Vector2(0f, y), new Vector2(0f, 24f));
        // Spreading the anchors from left to right replaces the single point given to Element, so
        // the band follows the parent's width.
        band.AnchorMin = new Vector2(0f, anchorY);
        band.AnchorMax = new Vector2(1f, anchorY);
        // With stretched anchors the width is added to the parent's: 160 puts 80 units past each
        // side, which keeps the tilted band's ends out of view.
        band.SizeDelta = new Vector2(160f, 24f);
        band.Rotation = -4f;
        var image = UiBuild.Image(band, Vector4.One, 0f, ScreenArt.Of(parent).Checker);
        image.UvRect = new RectF(0f, 0f, 5f, 1f);
        image.OutlineColor = ScreenPalette.Ink;
        image.OutlineWidth = 3f;
    }
}

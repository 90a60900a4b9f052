using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Window;

namespace PodiumDash.Engine.UI;

/// <summary>
/// The root of a UI drawn over the 3D view. Its rectangle covers the screen, measured in reference units: the
/// reference resolution (1080×1920 by default) is scaled with the screen's size as <see cref="ScreenMatch"/> says. By
/// default (<see cref="CanvasScreenMatch.Expand"/>) the whole reference rectangle always fits the screen, so a
/// portrait layout stays whole and centred on a landscape screen (full screen on a monitor), and the canvas grows
/// sideways or upwards to fill the rest. Canvases draw by ascending <see cref="SortOrder"/> (ties by enable order);
/// the pointer reaches the highest first.
/// </summary>
public sealed class Canvas : Component
{
    private UiRect? _rect;
    private float _scale;
    private int _scaleWidth;
    private int _scaleHeight;
    private Vector2 _scaleReference;
    private float _scaleMatch;
    private CanvasScreenMatch _scaleMode;
    private bool _hasScale;

    /// <summary>Draw and input order among canvases: higher draws later, above, and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>The screen size the UI was designed for, in reference units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>How the reference resolution is scaled to the screen.</summary>
    public CanvasScreenMatch ScreenMatch { get; set; } = CanvasScreenMatch.Expand;

    /// <summary>
    /// With <see cref="CanvasScreenMatch.MatchWidthOrHeight"/>: 0 scales by width, 1 by height, between them a
    /// logarithmic blend. Unused by the other modes.
    /// </summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public float ScaleFactor
    {
        get
        {
            // Asked several times a frame (pointer routing, drawing, the joystick) while the screen seldom changes:
            // the logarithms are worked out again only when one of their inputs has.
            var width = Screen.Width;
            var height = Screen.Height;
            var reference = ReferenceResolution;
            var match = MatchWidthOrHeight;
            var mode = ScreenMatch;
            if (!_hasScale || width != _scaleWidth || height != _scaleHeight || !GameMath.SameBits(reference.X, _scaleReference.X)
                || !GameMath.SameBits(reference.Y, _scaleReference.Y) || !GameMath.SameBits(match, _scaleMatch) || mode != _scaleMode)
            {
                _scale = ComputeScale(reference, mode, match);
                _scaleMode = mode;
                _scaleWidth = width;
                _scaleHeight = height;
                _scaleReference = reference;
                _scaleMatch = match;
                _hasScale = true;
            }

            return _scale;
        }
    }

    /// <summary>The root rectangle.</summary>
    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    internal long EnableSequence { get; private set; }

    /// <summary>The canvas's own-units-to-screen matrix and its rectangle (the pivot at the screen centre).</summary>
    public void GetRootTransform(out Matrix3x2 localToScreen, out RectF rect) => GetScreenRoot(ScaleFactor, out localToScreen, out rect);

    /// <summary>Screen pixel to reference units of this canvas (the canvas centre at the origin).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => (screen - new Vector2(Screen.Width, Screen.Height) * 0.5f) / ScaleFactor;

    internal static void GetScreenRoot(float scale, out Matrix3x2 localToScreen, out RectF rect)
    {
        var screen = new Vector2(Screen.Width, Screen.Height);
        var size = screen / scale;
        rect = new RectF(-size * 0.5f, size);
        localToScreen = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(screen * 0.5f);
    }

    internal static float ComputeScale(Vector2 reference, CanvasScreenMatch mode, float match)
    {
        var byWidth = Screen.Width / MathF.Max(1f, reference.X);
        var byHeight = Screen.Height / MathF.Max(1f, reference.Y);
        switch (mode)
        {
            case CanvasScreenMatch.Expand:
                return MathF.Min(byWidth, byHeight);
            case CanvasScreenMatch.Shrink:
                return MathF.Max(byWidth, byHeight);
            default:
                var logWidth = MathF.Log2(byWidth);
                var logHeight = MathF.Log2(byHeight);
                var blend = logWidth + ((logHeight - logWidth) * System.Math.Clamp(match, 0f, 1f));
                return MathF.Pow(2f, blend);
        }
    }

    protected override void Awake() => _ = Rect;

    protected override void OnEnable()
    {
        if (EngineHost.Current is { } host)
        {
            EnableSequence = UiSystem.NextSequence();
            UiSystem.For(host).AddCanvas(this);
        }
    }

    protected override void OnDisable()
    {
        if (EngineHost.Current is { } host)
        {
            UiSystem.For(host).RemoveCanvas(this);
        }
    }
}

/// <summary>How a <see cref="Canvas"/> scales its reference resolution to the screen.</summary>
public enum CanvasScreenMatch
{
    /// <summary>
    /// The smaller of the width and height ratios: the whole reference rectangle is always on screen, and the canvas is
    /// wider or taller than it where the screen's shape differs.
    /// </summary>
    Expand = 0,

    /// <summary>The larger ratio: the canvas fills the screen and is cropped to the reference rectangle's shape.</summary>
    Shrink = 1,

    /// <summary>A blend of the width and height ratios set by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 2,
}

/*
 * Creates the demo's interface and runs its behaviour. DemoUi.Build makes the canvas tree once and
 * returns the few elements that change later; DemoScene passes them to DemoDirector, a component
 * whose Update moves the player and refreshes the read-out, while clicks on the boost button reach
 * it as an event. A click adds coins, plays the burst, opens the near-miss view for a while and
 * swaps the main camera. The director reads its wiring from settable properties, which have to be
 * assigned before Start; most uses tolerate a missing one, but Update does nothing without both a
 * joystick and a player.
 */
using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;

namespace PodiumDash.Engine.Window.Demo;

/// <summary>The demo's UI: a level panel, a coin counter, a boost button, a steering read-out and the joystick.</summary>
internal static class DemoUi
{
    public static readonly Vector4 Ink = Rgba.FromHex("#1D2440");

    /// <summary>
    /// Returns the canvas plus the elements that are read or changed after construction; everything
    /// else stays reachable only through the scene tree. The texture is shown as is, so later
    /// renders into it appear without further calls.
    /// </summary>
    public static (Canvas Canvas, FloatingJoystick Joystick, UiButton Button, UiText Status, UiText Coins, SceneObject NearMiss) Build(Texture sideView)
    {
        var root = new SceneObject("DemoCanvas");
        var canvas = root.AddComponent<Canvas>();
        // Positions, sizes and radii below are in units of this portrait layout, not in screen
        // pixels.
        canvas.ReferenceResolution = new Vector2(1080, 1920);

        var stick = root.CreateChild("Joystick");
        // Covers the whole canvas, so a drag can begin wherever no other element takes the
        // pointer.
        stick.AddComponent<UiRect>().Stretch();
        var joystick = stick.AddComponent<FloatingJoystick>();

        // Level panel across the top.
        var panel = Element(root, "TopPanel", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(880, 190));
        var panelImage = panel.SceneObject.AddComponent<UiImage>();
        panelImage.Color = new Vector4(1f, 1f, 1f, 0.94f);
        panelImage.CornerRadius = 60f;
        panelImage.ShadowColor = new Vector4(0.05f, 0.1f, 0.3f, 0.25f);
        panelImage.ShadowOffset = new Vector2(0, -12);
        var title = Element(panel.SceneObject, "Title", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(800, 90)).SceneObject.AddComponent<UiText>();
        title.Text = "LEVEL 3";
        title.FontSize = 78f;
        title.Bold = true;
        title.Color = Ink;

        var barBack = Element(panel.SceneObject, "ProgressBack", new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(700, 34));
        var back = barBack.SceneObject.AddComponent<UiImage>();
        back.Color = Rgba.FromHex("#E3E8F4");
        // Half of the height of 34, which makes the ends full semicircles. The same rule gives 50
        // for the coin pill, 36 for the round coin icon, 30 for the tag and 85 for the button;
        // change height and radius together.
        back.CornerRadius = 17f;
        // A fixed sample level of 440 out of 700, about 63 percent; the director does not update
        // it.
        var fill = Element(barBack.SceneObject, "ProgressFill", new Vector2(0f, 0.5f), new Vector2(0, 0), new Vector2(440, 34)).SceneObject.AddComponent<UiImage>();
        fill.Color = Rgba.FromHex("#34C759");
        fill.CornerRadius = 17f;

        // Coin counter under the panel, right.
        var pill = Element(root, "Coins", new Vector2(1f, 1f), new Vector2(-60, -290), new Vector2(300, 100));
        var pillImage = pill.SceneObject.AddComponent<UiImage>();
        pillImage.Color = Rgba.FromHex("#1D2440");
        pillImage.CornerRadius = 50f;
        var coin = Element(pill.SceneObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(72, 72)).SceneObject.AddComponent<UiImage>();
        coin.Color = Rgba.FromHex("#FFC53D");
        coin.CornerRadius = 36f;
        coin.OutlineColor = Rgba.FromHex("#FFE9A8");
        coin.OutlineWidth = 5f;
        var coinsRect = Element(pill.SceneObject, "CoinText", new Vector2(1f, 0.5f), new Vector2(-26, 0), new Vector2(190, 90));
        var coins = coinsRect.SceneObject.AddComponent<UiText>();
        // Must match the starting value of DemoDirector._coins, because the director first writes
        // this text on a boost, when it shows 1275.
        coins.Text = "1250";
        coins.FontSize = 56f;
        coins.Bold = true;
        coins.Alignment = TextAlign.MiddleRight;
        coins.Color = Vector4.One;

        // Near-miss picture from the second camera brain, framed and clipped by a mask.
        var frame = Element(root, "NearMiss", new Vector2(0f, 1f), new Vector2(60, -290), new Vector2(360, 240));
        var frameImage = frame.SceneObject.AddComponent<UiImage>();
        frameImage.Color = Vector4.One;
        frameImage.CornerRadius = 30f;
        frameImage.ShadowColor = new Vector4(0.05f, 0.1f, 0.3f, 0.3f);
        // An inset of 10 on each side leaves a window of 340 × 220 inside the 360 × 240 frame, and
        // the uncovered white border is the picture's frame.
        var clip = frame.SceneObject.CreateChild("Clip").AddComponent<UiRect>().Stretch(inset: 10f);
        clip.SceneObject.AddComponent<UiMask>();
        var picture = clip.SceneObject.CreateChild("Picture").AddComponent<UiRect>().Stretch();
        var pictureImage = picture.SceneObject.AddComponent<UiImage>();
        pictureImage.Texture = sideView;
        pictureImage.RaycastTarget = false;
        // Parented to the frame and not to the clip, so the mask does not cut it off where it
        // hangs over the bottom edge.
        var tag = Element(frame.SceneObject, "Tag", new Vector2(0.5f, 0f), new Vector2(0, -30), new Vector2(240, 60));
        var tagImage = tag.SceneObject.AddComponent<UiImage>();
        tagImage.Color = Rgba.FromHex("#FF2D55");
        tagImage.CornerRadius = 30f;
        var tagText = Element(tag.SceneObject, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 60)).SceneObject.AddComponent<UiText>();
        tagText.Text = "NEAR MISS";
        tagText.FontSize = 36f;
        tagText.Bold = true;

        // Steering read-out on a nine-sliced plate made in code.
        var plate = Element(root, "StatusPlate", new Vector2(0.5f, 0f), new Vector2(0, 320), new Vector2(640, 100)).SceneObject.AddComponent<UiImage>();
        plate.Texture = MakePlate();
        // Each margin of 20 texels is wider than the plate's corner radius of 18, so the curves
        // stay inside the corner pieces and just the straight middle, 64 - 40 = 24 texels, is
        // stretched.
        plate.Slice = new Vector4(20, 20, 20, 20);
        plate.SliceScale = 1.5f;
        plate.Color = new Vector4(1f, 1f, 1f, 0.9f);
        // Lets a drag that starts on the plate pass through it, as the text on top does.
        plate.RaycastTarget = false;
        var statusRect = Element(root, "Status", new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(900, 80));
        var status = statusRect.SceneObject.AddComponent<UiText>();
        status.Text = "Drag To Drift";
        status.FontSize = 58f;
        status.Bold = true;
        status.Color = Vector4.One;
        status.ShadowColor = new Vector4(0f, 0f, 0f, 0.35f);

        // Boost button.
        var buttonRect = Element(root, "BoostButton", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(560, 170));
        var buttonImage = buttonRect.SceneObject.AddComponent<UiImage>();
        buttonImage.Color = Rgba.FromHex("#FF8A00");
        buttonImage.CornerRadius = 85f;
        buttonImage.OutlineColor = Vector4.One;
        buttonImage.OutlineWidth = 8f;
        buttonImage.ShadowColor = new Vector4(0.6f, 0.25f, 0f, 0.55f);
        buttonImage.ShadowOffset = new Vector2(0, -14);
        var button = buttonRect.SceneObject.AddComponent<UiButton>();
        var label = Element(buttonRect.SceneObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(540, 150)).SceneObject.AddComponent<UiText>();
        label.Text = "BOOST!";
        label.FontSize = 80f;
        label.Bold = true;
        label.Color = Vector4.One;
        label.ShadowColor = new Vector4(0.55f, 0.2f, 0f, 0.6f);
        label.ShadowOffset = new Vector2(0, -6);
        // The panel starts hidden, in step with the near-miss camera, which is created inactive;
        // DemoDirector turns both on together.
        frame.SceneObject.SetActive(false);
        return (canvas, joystick, button, status, coins, frame.SceneObject);
    }

    /// <summary>A 64×64 rounded plate: dark fill, light rim, transparent outside the corners.</summary>
    private static Texture MakePlate()
    {
        const int size = 64;
        const float radius = 18f;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // dx and dy tell how far the pixel's centre lies outside the inner square spanned
                // by the corner circles' centres, and are 0 within it. Adding 0.5 samples pixel
                // centres, which keeps the plate symmetric: x = 0 and x = 63 both give 17.5.
                var dx = MathF.Max(0f, MathF.Max(radius - (x + 0.5f), (x + 0.5f) - (size - radius)));
                var dy = MathF.Max(0f, MathF.Max(radius - (y + 0.5f), (y + 0.5f) - (size - radius)));
                // Depth inside the rounded outline, negative outside it. Pixel (0, 0) gives 18 -
                // 24.75 = -6.75, hence alpha 0; pixel (0, 32) gives 0.5, hence half coverage and a
                // smooth edge.
                var d = radius - MathF.Sqrt((dx * dx) + (dy * dy));
                var edge = MathF.Min(MathF.Min(x + 0.5f, size - x - 0.5f), MathF.Min(y + 0.5f, size - y - 0.5f));
                var inside = System.Math.Clamp(d, 0f, 1f);
                // Taking the smaller of the two depths bends the rim around the corners. Pixel (5,
                // 5) is 5.5 from the sides but only about 0.32 inside the curve, so it belongs to
                // the rim; pixel (5, 32) has 5.5 for both and is fill.
                var rim = MathF.Min(edge, d) < 5f;
                var i = ((y * size) + x) * 4;
                // The fill of 29, 36, 64 is the same colour as Ink, so adjust both if the palette
                // changes.
                pixels[i] = (byte)(rim ? 255 : 29);
                pixels[i + 1] = (byte)(rim ? 255 : 36);
                pixels[i + 2] = (byte)(rim ? 255 : 64);
                // Coverage scales the opacity, so an edge pixel that is half inside gets 0.5 × 230
                // = 115. The fill stays at 170 and lets the scene show through.
                pixels[i + 3] = (byte)(inside * (rim ? 230 : 170));
            }
        }

        return Texture.FromPixels(size, size, pixels, "StatusPlate");
    }

    private static UiRect Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        return obj.AddComponent<UiRect>().Place(anchor, position, size);
    }
}

/// <summary>Drives the demo: the player's car follows the joystick, the button bursts confetti and counts coins.</summary>
internal sealed class DemoDirector : Component
{
    private int _coins = 1250;
    /// <summary>
    /// NaN compares unequal to everything, so the first Update that reaches the comparison writes
    /// the read-out whatever the stick says.
    /// </summary>
    private Vector2 _shown = new(float.NaN);
    /// <summary>
    /// Strongest deflection during the current hold; logged and cleared on release.
    /// </summary>
    private Vector2 _peak;
    private bool _wasHeld;
    private int _boosts;

    public FloatingJoystick? Joystick { get; set; }

    public UiButton? Button { get; set; }

    public UiText? Status { get; set; }

    public UiText? Coins { get; set; }

    public Transform? Player { get; set; }

    public Cameras.VirtualCamera? Follow { get; set; }

    public Cameras.VirtualCamera? Showcase { get; set; }

    public Cameras.VirtualCamera? NearMissCamera { get; set; }

    public SceneObject? NearMissPanel { get; set; }

    /// <summary>
    /// Handle of the running near-miss routine, kept so that another boost can cancel it.
    /// </summary>
    private Routines.Routine? _nearMiss;

    public ParticleEffect? Burst { get; set; }

    /// <summary>
    /// Units per second at a stick length of 1; half deflection moves the car at half this speed.
    /// </summary>
    public float Speed { get; set; } = 6f;

    protected override void Start()
    {
        Button?.OnClick.AddListener(OnBoost);
    }

    protected override void Update()
    {
        if (Joystick is null || Player is null)
        {
            return;
        }

        var axes = Joystick.Direction;
        var dt = Timing.GameTime.DeltaTime;
        // With the stick at rest the car keeps its last position and heading.
        if (axes != Vector2.Zero)
        {
            var p = Player.Position + (new Vector3(axes.X, 0f, axes.Y) * (Speed * dt));
            // Limits the car's centre: 3.6 lies within the track's half width of 4, and 18 is
            // where the ramp begins.
            p.X = System.Math.Clamp(p.X, -3.6f, 3.6f);
            p.Z = System.Math.Clamp(p.Z, -4f, 18f);
            Player.Position = p;
            // The Z part is held at 0.4 or more, so the car never turns its back to the camera and
            // the direction is never zero. Full right (1, 0) turns it about 68 degrees, while
            // straight back (0, -1) leaves it facing forward as it rolls backwards.
            Player.Rotation = Mathematics.GameMath.LookRotation(new Vector3(axes.X, 0f, MathF.Max(0.4f, axes.Y)));
        }

        // Rewrite the read-out only when the rounded value changes, so an idle frame allocates nothing.
        var rounded = new Vector2(MathF.Round(axes.X, 2), MathF.Round(axes.Y, 2));
        if (Status is not null && rounded != _shown)
        {
            _shown = rounded;
            Status.Text = Joystick.IsHeld
                ? string.Create(CultureInfo.InvariantCulture, $"x {rounded.X:0.00}   y {rounded.Y:0.00}")
                : "Drag To Drift";
        }

        if (Joystick.IsHeld)
        {
            // Compares squared lengths, which gives the same order without a square root; a tie
            // keeps the earlier value.
            _peak = axes.LengthSquared() > _peak.LengthSquared() ? axes : _peak;
            _wasHeld = true;
        }
        else if (_wasHeld)
        {
            Logging.EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Demo: joystick released, strongest input x {_peak.X:0.00} y {_peak.Y:0.00}."));
            _wasHeld = false;
            _peak = Vector2.Zero;
        }
    }

    /// <summary>
    /// Runs up to the yield, then resumes after three seconds to hide what it showed. If it is
    /// stopped while waiting, the hiding part does not run and the view stays open for whoever
    /// stopped it.
    /// </summary>
    private System.Collections.IEnumerator ShowNearMiss()
    {
        NearMissCamera?.SceneObject.SetActive(true);
        NearMissPanel?.SetActive(true);
        yield return new Routines.WaitForSeconds(3f);
        NearMissPanel?.SetActive(false);
        NearMissCamera?.SceneObject.SetActive(false);
    }

    private void OnBoost()
    {
        _boosts++;
        Logging.EngineLog.Info(string.Create(CultureInfo.InvariantCulture, $"Demo: boost button clicked ({_boosts})."));
        // The count grows even without a Coins text, which merely displays it.
        _coins += 25;
        if (Coins is not null)
        {
            Coins.Text = _coins.ToString(CultureInfo.InvariantCulture);
        }

        Burst?.Play();

        // Show the side view for a few seconds, as a near miss would.
        StopRoutine(_nearMiss);
        // Restarting instead of stacking means an older routine cannot close the view early:
        // clicks at 0 and 2 seconds keep it open until 5, not 3.
        _nearMiss = StartRoutine(ShowNearMiss());

        // Every boost swaps between the chase view and the showcase view, so the brain's blend can be seen.
        if (Follow is not null && Showcase is not null)
        {
            // Derives the new state from the showcase camera's own flag, so no separate field can
            // drift from it. The first boost finds it inactive and switches to it, the second
            // returns to the chase view, and afterwards exactly one of the two is flagged active.
            var showcase = !Showcase.SceneObject.ActiveSelf;
            Showcase.SceneObject.SetActive(showcase);
            Follow.SceneObject.SetActive(!showcase);
        }
    }
}

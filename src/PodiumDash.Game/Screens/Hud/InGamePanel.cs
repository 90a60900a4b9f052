using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Race;
using PodiumDash.Game.Screens.Art;
using PodiumDash.Game.Track;
using TarvelNavigation;

namespace PodiumDash.Game.Screens.Hud;

/// <summary>
/// The race HUD: "LEVEL {0}" at the top, the coin counter, and the near-miss picture (the side cameras' own
/// texture) while a near miss is shown. It draws only and never takes the pointer, so the steering joystick below
/// gets every drag. With <see cref="ShowDragHint"/> it also shows a "Drag To Drift" hand until the race starts.
/// </summary>
public sealed class InGamePanel : PanelView
{
    private readonly Action _onNearMissOn;
    private readonly Action _onNearMissOff;
    private readonly Action _onStarted;
    private IPlayerWallet? _wallet;
    private UiText? _levelText;
    private SceneObject? _nearMissCamera;
    private SceneObject? _dragHint;
    private UiRect? _hand;
    private CurrencyElement? _currency;
    private bool _subscribed;

    /// <summary>Creates the panel; <see cref="Build"/> lays it out.</summary>
    public InGamePanel()
    {
        _onNearMissOn = () => ToggleNearMissCamera(true);
        _onNearMissOff = () => ToggleNearMissCamera(false);
        _onStarted = HideDragHint;
    }

    /// <summary>True to show the drag hint at each open, until the level starts.</summary>
    public bool ShowDragHint { get; set; }

    /// <summary>The level text.</summary>
    public UiText? LevelText => _levelText;

    /// <summary>The coin counter.</summary>
    public CurrencyElement? Currency => _currency;

    /// <summary>The camera that renders the near-miss picture (from the side cameras' channel).</summary>
    public Camera? NearMissViewCamera { get; private set; }

    /// <summary>True while the near-miss picture is shown.</summary>
    public bool IsNearMissShown => _nearMissCamera is { ActiveSelf: true };

    /// <summary>Builds the panel, hidden, under <paramref name="parent"/>.</summary>
    public static InGamePanel Build(SceneObject parent, IPlayerWallet wallet)
    {
        ArgumentNullException.ThrowIfNull(wallet);
        var root = UiBuild.Stretched(parent, GameContentTypes.InGamePanel);
        var panel = root.SceneObject.AddComponent<InGamePanel>();
        panel._wallet = wallet;

        // The HUD never takes the pointer: the whole branch is passed over when the pointer is routed, every frame.
        root.SceneObject.AddComponent<UiGroup>().BlocksRaycasts = false;

        // The level pill, a white-rimmed blue plate hanging from the top edge.
        var pill = UiBuild.Element(root.SceneObject, "Level", new Vector2(0f, 1f), new Vector2(14f, -16f), new Vector2(170f, 54f));
        var plate = UiBuild.Image(pill, ScreenPalette.Blue, 27f);
        plate.OutlineColor = Vector4.One;
        plate.OutlineWidth = 4f;
        plate.ShadowColor = new Vector4(0.02f, 0.05f, 0.2f, 0.35f);
        plate.ShadowOffset = new Vector2(0f, -6f);
        panel._levelText = UiBuild.Text(UiBuild.Stretched(pill.SceneObject, "Text"), "LEVEL 1", 30f, Vector4.One);

        panel._currency = CurrencyElement.Build(root.SceneObject, new Vector2(1f, 1f), new Vector2(-14f, -16f));
        panel._currency.Initialize(wallet);

        panel._nearMissCamera = BuildNearMissPicture(root.SceneObject, out var viewCamera);
        panel.NearMissViewCamera = viewCamera;
        panel._dragHint = BuildDragHint(root.SceneObject, out panel._hand);
        root.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>Shows the level's number, follows the near-miss camera and shows the panel.</summary>
    public override void Open(PanelParams panelParams)
    {
        if (_levelText is not null && _wallet is not null)
        {
            _levelText.Text = string.Create(CultureInfo.InvariantCulture, $"LEVEL {_wallet.PlayerLevel}");
        }

        ToggleNearMissCamera(false);
        if (!_subscribed)
        {
            NearMissBehaviour.NearMissCameraEnabled += _onNearMissOn;
            NearMissBehaviour.NearMissCameraDisabled += _onNearMissOff;
            LevelBehaviour.Started += _onStarted;
            _subscribed = true;
        }

        base.Open(panelParams);
        if (ShowDragHint)
        {
            ShowHint();
        }
    }

    /// <summary>Hides the panel and stops following the near-miss camera.</summary>
    public override void Close()
    {
        base.Close();
        Unsubscribe();
    }

    /// <summary>Shows or hides the near-miss picture.</summary>
    public void ToggleNearMissCamera(bool toggle)
    {
        if (_nearMissCamera is not { } picture || picture.ActiveSelf == toggle)
        {
            return;
        }

        picture.SetActive(toggle);
        if (toggle)
        {
            var t = picture.Transform;
            Tweens.Kill(t);
            t.LocalScale = new Vector3(0.6f);
            t.TweenLocalScale(1f, 0.25f).SetEase(Ease.OutBack).SetUpdate(TweenUpdate.Unscaled);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }

        NearMissBehaviour.NearMissCameraEnabled -= _onNearMissOn;
        NearMissBehaviour.NearMissCameraDisabled -= _onNearMissOff;
        LevelBehaviour.Started -= _onStarted;
        _subscribed = false;
    }

    private void ShowHint()
    {
        if (_dragHint is null || _hand is null)
        {
            return;
        }

        _dragHint.SetActive(true);
        var hand = _hand;
        Tweens.Kill(hand);
        hand.AnchoredPosition = new Vector2(-120f, 200f);
        Tweens.To(() => hand.AnchoredPosition.X, x => hand.AnchoredPosition = hand.AnchoredPosition with { X = x }, 120f, 0.9f, hand)
            .SetEase(Ease.InOutSine)
            .SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(TweenUpdate.Unscaled);
    }

    private void HideDragHint()
    {
        if (_dragHint is null)
        {
            return;
        }

        _dragHint.SetActive(false);
        Tweens.Kill(_hand);
    }

    private static SceneObject BuildNearMissPicture(SceneObject root, out Camera camera)
    {
        // The side views live on their own camera channel; a second brain renders them into this texture.
        var view = new RenderTarget(320, 214);
        var cameraObject = new SceneObject("NearMissView");
        camera = cameraObject.AddComponent<Camera>();
        camera.TargetTexture = view;
        camera.DrawEffects = false;
        camera.FarClip = 120f;
        cameraObject.AddComponent<CameraBrain>().ChannelMask = NearMissRig.SideCameraChannel;

        var frame = UiBuild.Element(root, "NearMiss", new Vector2(0f, 1f), new Vector2(14f, -96f), new Vector2(200f, 138f));
        frame.Pivot = new Vector2(0f, 1f);
        var frameImage = UiBuild.Image(frame, Vector4.One, 16f);
        frameImage.OutlineColor = ScreenPalette.Ink;
        frameImage.OutlineWidth = 3f;
        frameImage.ShadowColor = new Vector4(0.05f, 0.1f, 0.3f, 0.35f);
        var clip = UiBuild.Stretched(frame.SceneObject, "Clip", inset: 6f);
        clip.SceneObject.AddComponent<UiMask>().ShowGraphic = false;
        clip.SceneObject.AddComponent<UiImage>().RaycastTarget = false;
        var picture = UiBuild.Stretched(clip.SceneObject, "Picture");
        UiBuild.Image(picture, Vector4.One, 0f, view.Texture);
        var tag = UiBuild.Element(frame.SceneObject, "Tag", new Vector2(0.5f, 0f), new Vector2(0f, -14f), new Vector2(150f, 36f));
        var tagImage = UiBuild.Image(tag, ScreenPalette.Red, 18f);
        tagImage.OutlineColor = Vector4.One;
        tagImage.OutlineWidth = 3f;
        UiBuild.Text(UiBuild.Stretched(tag.SceneObject, "Text"), "NEAR MISS!", 22f, Vector4.One);
        frame.SceneObject.SetActive(false);
        return frame.SceneObject;
    }

    private static SceneObject BuildDragHint(SceneObject root, out UiRect hand)
    {
        var hint = UiBuild.Stretched(root, "DragHint");
        UiBuild.Text(UiBuild.Element(hint.SceneObject, "Text", new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(520f, 80f)), "Drag To Drift", 50f, Vector4.One);
        hand = UiBuild.Element(hint.SceneObject, "Hand", new Vector2(0.5f, 0f), new Vector2(0f, 200f), new Vector2(110f, 110f));
        var image = UiBuild.Image(hand, Vector4.One, 0f, ScreenArt.Of(root).Hand);
        image.PreserveAspect = true;
        hint.SceneObject.SetActive(false);
        return hint.SceneObject;
    }
}

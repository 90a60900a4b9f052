using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Audio;
using PodiumDash.Game.Screens.Art;
using TarvelNavigation;

namespace PodiumDash.Game.Screens.Hud;

/// <summary>
/// Says on screen that the sound is off: a speaker with a cross in the top-left corner, under the level pill, for
/// as long as the host's sound is muted, and a short toast ("Sound off" / "Sound on") for about a second each time
/// the mute is switched (by <c>M</c> or from code). It sits on a canvas of its own above every screen and never
/// takes the pointer. It reads the host's <see cref="SoundDirector"/> each frame (nothing when there is none) and
/// shows the state it finds at start-up without a toast. The toast runs on real time, so it shows while paused too.
/// </summary>
public sealed class MuteIndicator : Component
{
    /// <summary>The toast when the sound goes off.</summary>
    public const string SoundOffText = "Sound off";

    /// <summary>The toast when the sound comes back.</summary>
    public const string SoundOnText = "Sound on";

    /// <summary>Seconds (real time) the toast is shown, its fade included.</summary>
    public const float ToastDuration = 1.1f;

    // The toast fades out over its last seconds.
    private const float ToastFade = 0.25f;

    private SceneObject? _icon;
    private SceneObject? _toast;
    private UiGroup? _toastGroup;
    private UiText? _toastText;
    private bool _known;
    private bool _muted;
    private double _toastUntil = double.NegativeInfinity;

    /// <summary>The corner icon, shown while muted.</summary>
    public SceneObject? Icon => _icon;

    /// <summary>The toast, shown for a moment after each switch.</summary>
    public SceneObject? Toast => _toast;

    /// <summary>The toast's text.</summary>
    public UiText? ToastText => _toastText;

    /// <summary>Builds the indicator on a canvas of its own (above the screens and the cross-fade cover), both parts hidden.</summary>
    public static MuteIndicator Build(int sortOrder = 1100)
    {
        var root = new SceneObject("MuteIndicator", parent: null, active: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;

        // Laid out and scaled as the screens are, so it lines up with the level pill on any window.
        canvas.ReferenceResolution = Nav.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        var indicator = root.AddComponent<MuteIndicator>();

        var icon = UiBuild.Element(root, "MutedIcon", new Vector2(0f, 1f), new Vector2(14f, -84f), new Vector2(54f, 54f));
        icon.Pivot = new Vector2(0f, 1f);
        var plate = UiBuild.Image(icon, new Vector4(0.07f, 0.1f, 0.3f, 0.78f), 27f);
        plate.OutlineColor = new Vector4(1f, 1f, 1f, 0.9f);
        plate.OutlineWidth = 3f;
        UiBuild.Picture(icon.SceneObject, "Speaker", Vector2.Zero, 42f, ScreenArt.Of(root).Muted);
        icon.SceneObject.SetActive(false);
        indicator._icon = icon.SceneObject;

        var toast = UiBuild.Element(root, "MuteToast", new Vector2(0.5f, 1f), new Vector2(0f, -96f), new Vector2(210f, 56f));
        toast.Pivot = new Vector2(0.5f, 1f);
        var toastPlate = UiBuild.Image(toast, new Vector4(0.07f, 0.1f, 0.3f, 0.85f), 28f);
        toastPlate.OutlineColor = new Vector4(1f, 1f, 1f, 0.9f);
        toastPlate.OutlineWidth = 3f;
        indicator._toastText = UiBuild.Text(UiBuild.Stretched(toast.SceneObject, "Text"), SoundOffText, 28f, Vector4.One);
        indicator._toastGroup = toast.SceneObject.AddComponent<UiGroup>();
        toast.SceneObject.SetActive(false);
        indicator._toast = toast.SceneObject;

        root.SetActive(true);
        return indicator;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var muted = SoundDirector.For(Host)?.Muted ?? false;
        var now = Host.Clock.UnscaledTime;
        if (!_known || muted != _muted)
        {
            if (_known)
            {
                _toastUntil = now + ToastDuration;
                if (_toastText is not null)
                {
                    _toastText.Text = muted ? SoundOffText : SoundOnText;
                }
            }

            _known = true;
            _muted = muted;
            _icon?.SetActive(muted);
        }

        if (_toast is null)
        {
            return;
        }

        var left = _toastUntil - now;
        var showing = left > 0;
        if (_toast.ActiveSelf != showing)
        {
            _toast.SetActive(showing);
        }

        if (showing && _toastGroup is not null)
        {
            _toastGroup.Alpha = (float)Math.Clamp(left / ToastFade, 0.0, 1.0);
        }
    }
}

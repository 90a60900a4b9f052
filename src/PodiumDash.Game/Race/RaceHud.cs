/*
 * Builds a portrait canvas in code and then only reacts to events. The static Build method creates
 * the widgets and stores references to them on the component, and the Show and Hide methods merely
 * change text, colour and active flags on that fixed set. Level titles and results are pushed in
 * by the owner through ShowLevel and ShowResult, while the prompt and the near-miss picture also
 * follow static track events that are subscribed only while the component is enabled. ShowLevel is
 * the per-level reset and must run before each race, since nothing else hides the previous result.
 */
using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Track;

namespace PodiumDash.Game.Race;

/// <summary>
/// The interim race screen over the 3D view: the level's number and name at the top, "Drag To Drift" until the race
/// starts, the near-miss picture while a near miss is shown, and the result when the level ends. It draws only;
/// it never takes the pointer (the joystick below it does).
/// </summary>
public sealed class RaceHud : Component
{
    private static readonly Vector4 _ink = Rgba.FromHex("#1D2440");
    private static readonly Vector4 _win = Rgba.FromHex("#34C759");
    private static readonly Vector4 _lose = Rgba.FromHex("#FF3B30");

    /// <summary>
    /// The handlers are kept in fields so that OnDisable removes the very delegate instances
    /// OnEnable added; a lambda written again at the unsubscribe would not match.
    /// </summary>
    private Action? _onNearMissOn;
    private Action? _onNearMissOff;
    private Action? _onStarted;
    /// <summary>
    /// Filled in by Build after the component is added, hence nullable; the methods below tolerate
    /// a component that lacks them.
    /// </summary>
    private UiText? _title;
    private UiText? _prompt;
    private UiRect? _banner;
    private UiImage? _bannerImage;
    private UiText? _bannerText;
    private SceneObject? _nearMiss;

    /// <summary>Builds the screen on a canvas of its own, with the near-miss picture from a second camera brain.</summary>
    public static RaceHud Build(int sortOrder = -10)
    {
        // Starts inactive and is switched on as the last step of Build, once the widgets and the
        // fields that point to them exist.
        var root = new SceneObject("RaceHud", parent: null, active: false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        var hud = root.AddComponent<RaceHud>();

        // Anchor y runs from 0 at the bottom to 1 at the top, so a top-anchored plate needs a
        // negative offset to sit inside the screen. The radius of 75 is half the height of 150,
        // which rounds the ends fully.
        var pill = Place(root, "TitlePlate", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(760f, 150f));
        var plate = Image(pill, new Vector4(1f, 1f, 1f, 0.94f), 75f);
        plate.ShadowColor = new Vector4(0.05f, 0.1f, 0.3f, 0.25f);
        hud._title = Text(pill, "Title", new Vector2(740f, 140f), 66f, _ink);

        var prompt = Place(root, "Prompt", new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(980f, 120f));
        hud._prompt = Text(prompt, "Text", new Vector2(980f, 120f), 82f, Vector4.One);
        hud._prompt.Text = "Drag To Drift";
        hud._prompt.ShadowColor = new Vector4(0f, 0f, 0f, 0.4f);

        hud._banner = Place(root, "Result", new Vector2(0.5f, 0.5f), new Vector2(0f, 380f), new Vector2(900f, 190f));
        hud._bannerImage = Image(hud._banner, _win, 95f);
        hud._bannerImage.OutlineColor = Vector4.One;
        hud._bannerImage.OutlineWidth = 10f;
        hud._bannerImage.ShadowColor = new Vector4(0f, 0f, 0f, 0.3f);
        hud._bannerText = Text(hud._banner, "Text", new Vector2(880f, 170f), 92f, Vector4.One);
        hud._banner.SceneObject.SetActive(false);

        hud._nearMiss = BuildNearMissPicture(root);
        root.SetActive(true);
        return hud;
    }

    /// <summary>Shows the level's number and name and the drag prompt; hides the last result.</summary>
    public void ShowLevel(int number, string name)
    {
        if (_title is not null)
        {
            _title.Text = string.Create(CultureInfo.InvariantCulture, $"LEVEL {number}  ·  {Spaced(name)}");
        }

        _prompt?.SceneObject.SetActive(true);
        _banner?.SceneObject.SetActive(false);
        // Hidden here as well as by the event, so a level that ended in the middle of a near miss
        // cannot leave its picture up.
        _nearMiss?.SetActive(false);
    }

    /// <summary>Hides the drag prompt (the race has started).</summary>
    public void HidePrompt() => _prompt?.SceneObject.SetActive(false);

    /// <summary>Shows the level's result.</summary>
    public void ShowResult(bool won)
    {
        if (_banner is null || _bannerImage is null || _bannerText is null)
        {
            return;
        }

        _bannerImage.Color = won ? _win : _lose;
        _bannerText.Text = won ? "LEVEL COMPLETE!" : "TRY AGAIN";
        _banner.SceneObject.SetActive(true);
        // A level can complete before its race has started, in which case the started event has
        // not hidden the prompt.
        _prompt?.SceneObject.SetActive(false);
    }

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        // The lambdas read the field when they run, and the null-coalescing assignment reuses the
        // same delegates each time the component is enabled again.
        _onNearMissOn ??= () => _nearMiss?.SetActive(true);
        _onNearMissOff ??= () => _nearMiss?.SetActive(false);
        _onStarted ??= HidePrompt;
        NearMissBehaviour.NearMissCameraEnabled += _onNearMissOn;
        NearMissBehaviour.NearMissCameraDisabled += _onNearMissOff;
        LevelBehaviour.Started += _onStarted;
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // These events are static and outlive any one screen, so a subscription left behind would
        // keep this object referenced and called.
        NearMissBehaviour.NearMissCameraEnabled -= _onNearMissOn;
        NearMissBehaviour.NearMissCameraDisabled -= _onNearMissOff;
        LevelBehaviour.Started -= _onStarted;
    }

    // "CoastalClimb" reads "COASTAL CLIMB".
    private static string Spaced(string name)
    {
        var chars = new List<char>(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            // A space goes in only where a capital follows a lowercase letter: in "CoastalClimb"
            // that is index 7, "C" after "l". Runs of capitals and digits stay joined, so
            // "ABTest2" gives "ABTEST2".
            if (i > 0 && char.IsUpper(name[i]) && char.IsLower(name[i - 1]))
            {
                chars.Add(' ');
            }

            chars.Add(char.ToUpperInvariant(name[i]));
        }

        return new string([.. chars]);
    }

    private static SceneObject BuildNearMissPicture(SceneObject root)
    {
        // The side views live on their own camera channel; a second brain renders them into a texture.
        var view = new RenderTarget(360, 240);
        // Created apart from the screen's root, so switching the frame on or off shows or hides
        // the picture without touching this camera.
        var cameraObject = new SceneObject("NearMissView");
        var camera = cameraObject.AddComponent<Camera>();
        camera.TargetTexture = view;
        camera.DrawEffects = false;
        camera.FarClip = 120f;
        cameraObject.AddComponent<CameraBrain>().ChannelMask = NearMissRig.SideCameraChannel;

        var frame = Place(root, "NearMiss", new Vector2(0f, 1f), new Vector2(230f, -340f), new Vector2(400f, 270f));
        var frameImage = Image(frame, Vector4.One, 30f);
        frameImage.ShadowColor = new Vector4(0.05f, 0.1f, 0.3f, 0.3f);
        // The inset leaves a 10-unit white border of the frame visible, making the picture area
        // 380 by 250.
        var clip = frame.SceneObject.CreateChild("Clip").AddComponent<UiRect>().Stretch(inset: 10f);
        clip.SceneObject.AddComponent<UiMask>();
        var picture = clip.SceneObject.CreateChild("Picture").AddComponent<UiRect>().Stretch();
        var pictureImage = picture.SceneObject.AddComponent<UiImage>();
        pictureImage.Texture = view.Texture;
        pictureImage.RaycastTarget = false;
        // Parented to the frame rather than to the masked clip, because it hangs over the bottom
        // edge and would be cut off there.
        var tag = Place(frame.SceneObject, "Tag", new Vector2(0.5f, 0f), new Vector2(0f, -26f), new Vector2(260f, 64f));
        Image(tag, Rgba.FromHex("#FF2D55"), 32f);
        Text(tag, "Text", new Vector2(260f, 64f), 38f, Vector4.One).Text = "NEAR MISS";
        frame.SceneObject.SetActive(false);
        return frame.SceneObject;
    }

    private static UiRect Place(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        parent.CreateChild(name).AddComponent<UiRect>().Place(anchor, position, size);

    private static UiImage Image(UiRect rect, Vector4 color, float cornerRadius)
    {
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        // Lets the pointer pass through to the joystick.
        image.RaycastTarget = false;
        return image;
    }

    private static UiText Text(UiRect parent, string name, Vector2 size, float fontSize, Vector4 color)
    {
        var text = Place(parent.SceneObject, name, new Vector2(0.5f, 0.5f), Vector2.Zero, size).SceneObject.AddComponent<UiText>();
        text.FontSize = fontSize;
        text.Bold = true;
        text.Color = color;
        text.WordWrap = false;
        return text;
    }
}

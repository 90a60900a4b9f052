using System.Numerics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using TarvelLog;
using TarvelUtils;

namespace PodiumDash.Game.Flow;

/// <summary>
/// The full-screen cover between levels: <see cref="BeginTransition"/> fades it in and calls back once the screen
/// is covered; <see cref="EndTransition"/> fades it out (in a time scaled by how opaque it is), hides it and calls
/// back. Starting either while a fade runs first completes the running fade, its callback included. The fades run on
/// real time, whatever the game's time scale. Hidden from start-up until first used.
/// </summary>
public sealed class CrossfadeBehaviour : SingletonBehaviour<CrossfadeBehaviour>
{
    private UiImage? _image;
    private bool _triggered;
    private float _fade;

    /// <summary>Seconds the cover takes to cover the screen.</summary>
    public float CrossfadeIn { get; set; } = 0.35f;

    /// <summary>Seconds a fully opaque cover takes to clear.</summary>
    public float CrossfadeOut { get; set; } = 0.45f;

    /// <summary>The cover's colour while the screen is covered.</summary>
    public Vector4 OpenColor { get; set; } = Rgba.FromHex("#2A3A8C");

    /// <summary>The cover's colour while the screen is clear.</summary>
    public Vector4 CloseColor { get; set; } = Rgba.FromHex("#2A3A8C") with { W = 0f };

    /// <summary>The cover; when none is set, the image on this object, looked up once.</summary>
    public UiImage? Image
    {
        get => _image ??= GetComponent<UiImage>();
        set => _image = value;
    }

    /// <summary>True while the cover's object is shown.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Builds the cover on a canvas of its own, above every other screen, hidden.</summary>
    public static CrossfadeBehaviour Build(int sortOrder = 1000)
    {
        var root = new SceneObject("Crossfade", parent: null, active: false);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var fade = root.AddComponent<CrossfadeBehaviour>();
        var coverObject = root.CreateChild("Cover");
        coverObject.AddComponent<UiRect>().Stretch();
        var cover = coverObject.AddComponent<UiImage>();

        // The cover never takes the pointer: a drag begun while it clears still reaches the game.
        cover.RaycastTarget = false;
        fade.Image = cover;
        cover.Color = fade.CloseColor;
        root.SetActive(true);
        return fade;
    }

    /// <summary>Fades the cover in; <paramref name="transitionActiveCallback"/> runs once the screen is covered.</summary>
    public void BeginTransition(Action? transitionActiveCallback)
    {
        Trace("Begin TRANSITION");
        if (Tweens.IsTweening(this))
        {
            Tweens.Kill(this, complete: true);
        }

        SetFade(0f);
        _triggered = true;
        SceneObject.SetActive(true);
        Tweens.To(() => _fade, SetFade, 1f, CrossfadeIn, this)
            .SetEase(Ease.Linear)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(transitionActiveCallback);
    }

    /// <summary>
    /// Fades the cover out over <see cref="CrossfadeOut"/> × its opacity, then hides it and runs
    /// <paramref name="transitionCompleteCallback"/>.
    /// </summary>
    public void EndTransition(Action? transitionCompleteCallback)
    {
        Trace("End TRANSITION");
        if (Tweens.IsTweening(this))
        {
            Tweens.Kill(this, complete: true);
        }

        var alpha = Image?.Color.W ?? 0f;
        var duration = CrossfadeOut * alpha;
        Tweens.To(() => _fade, SetFade, 0f, duration, this)
            .SetEase(Ease.Linear)
            .SetUpdate(TweenUpdate.Unscaled)
            .OnComplete(() =>
            {
                SceneObject.SetActive(false);
                transitionCompleteCallback?.Invoke();
            });
    }

    /// <inheritdoc />
    protected override void OnAwake()
    {
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        if (!_triggered && !IsDestroyed)
        {
            SceneObject.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Tweens.Kill(this);

    // A developer's trace of each fade: only with the debug switch (--verbose), so a run prints nothing.
    private static void Trace(string line)
    {
        if (QelLog.IsDebugModeOn)
        {
            EngineLog.Info(line);
        }
    }

    private void SetFade(float fade)
    {
        _fade = fade;
        if (Image is { } image)
        {
            image.Color = Vector4.Lerp(CloseColor, OpenColor, fade);
        }
    }
}

using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Screens.Art;

namespace PodiumDash.Game.Tutorials;

/// <summary>
/// Shows a hand sweeping along a path, once a second for ever, until the player's first real drag
/// (<see cref="InputController.DragBegin"/>). Its speed argument is not used: the hand always takes one second.
/// </summary>
public sealed class DragTutorial : TutorialBase
{
    /// <summary>Seconds the hand takes along its path.</summary>
    public const float PathDuration = 1f;

    private readonly List<Vector3> _path = [];
    private Action<Vector3>? _onDragBegin;
    private bool _subscribed;

    /// <summary>The points the hand moves along, in the hand's parent's units (x, y, 0).</summary>
    public IList<Vector3> PathTransforms => _path;

    /// <summary>
    /// Builds the tutorial under <paramref name="parent"/>: "Drag To Drift" in large type, and the glove sweeping left
    /// and right below it.
    /// </summary>
    public static DragTutorial Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var root = new SceneObject("DragTutorial", parent, active: false);
        root.AddComponent<UiRect>().Stretch();
        var tutorial = root.AddComponent<DragTutorial>();
        var view = root.CreateChild("View");
        view.AddComponent<UiRect>().Stretch();
        tutorial.View = view;

        var textObject = view.CreateChild("Text");
        textObject.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 640f), new Vector2(1040f, 170f));
        var text = textObject.AddComponent<UiText>();
        text.FontSize = 124f;
        text.Bold = true;
        text.Color = Vector4.One;
        text.OutlineColor = Rgba.FromHex("#1D2440");
        text.OutlineWidth = 6f;
        text.ShadowColor = new Vector4(0f, 0f, 0f, 0.35f);
        tutorial.Text = text;

        var handObject = view.CreateChild("Hand");
        var hand = handObject.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 360f), new Vector2(230f, 230f));
        var glove = handObject.AddComponent<UiImage>();
        ScreenArt.ApplyHand(glove);
        tutorial.HandImage = hand;
        tutorial.HandArt = glove;

        // A drift's swing: right, back through the middle to the left, and home.
        tutorial.PathTransforms.Add(new Vector3(0f, 360f, 0f));
        tutorial.PathTransforms.Add(new Vector3(240f, 400f, 0f));
        tutorial.PathTransforms.Add(new Vector3(0f, 330f, 0f));
        tutorial.PathTransforms.Add(new Vector3(-240f, 400f, 0f));
        tutorial.PathTransforms.Add(new Vector3(0f, 360f, 0f));
        view.SetActive(false);
        root.SetActive(true);
        return tutorial;
    }

    /// <summary>The hand's picture.</summary>
    public UiImage? HandArt { get; set; }

    /// <inheritdoc />
    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        if (HandImage is not null && _path.Count > 0)
        {
            HandImage.AnchoredPosition = new Vector2(_path[0].X, _path[0].Y);
        }

        base.Animate(onComplete, text, 1f);
        _onDragBegin ??= OnDragBegin;
        if (InputController.Instance is not null && !_subscribed)
        {
            InputController.DragBegin += _onDragBegin;
            _subscribed = true;
        }

        if (HandImage is { } hand && _path.Count > 1)
        {
            Tweens.ToPath(() => new Vector3(hand.AnchoredPosition, 0f), p => hand.AnchoredPosition = new Vector2(p.X, p.Y), _path, PathDuration, hand)
                .SetEase(Ease.Linear)
                .SetLoops(-1, LoopType.Restart);
        }
    }

    /// <inheritdoc />
    public override void OnFinish()
    {
        Unsubscribe();
        base.OnFinish();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Unsubscribe();
        if (HandImage is not null)
        {
            Tweens.Kill(HandImage);
        }
    }

    private void OnDragBegin(Vector3 pressPosition)
    {
        if (!this.IsInRunningHost())
        {
            Unsubscribe();
            return;
        }

        OnFinish();
    }

    private void Unsubscribe()
    {
        if (_subscribed && _onDragBegin is not null)
        {
            InputController.DragBegin -= _onDragBegin;
        }

        _subscribed = false;
    }
}

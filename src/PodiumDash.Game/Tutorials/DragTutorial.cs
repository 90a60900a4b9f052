using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Competitors.Touch;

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
    private readonly FirstInputWatch<Vector3> _dragBegin;

    /// <summary>Creates the tutorial; it finishes on the player's first drag.</summary>
    public DragTutorial() =>
        _dragBegin = new(this, static h => InputController.DragBegin += h, static h => InputController.DragBegin -= h);

    /// <summary>The points the hand moves along, in the hand's parent's units (x, y, 0).</summary>
    public IList<Vector3> PathTransforms => _path;

    /// <summary>
    /// Builds the tutorial under <paramref name="parent"/>: "Drag To Drift" in large type, and the glove sweeping left
    /// and right below it.
    /// </summary>
    public static DragTutorial Build(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var tutorial = BuildView<DragTutorial>(parent, "DragTutorial", out var glove);
        tutorial.Text!.ShadowColor = new Vector4(0f, 0f, 0f, 0.35f);
        tutorial.HandArt = glove;

        // A drift's swing: right, back through the middle to the left, and home.
        tutorial.PathTransforms.Add(new Vector3(0f, 360f, 0f));
        tutorial.PathTransforms.Add(new Vector3(240f, 400f, 0f));
        tutorial.PathTransforms.Add(new Vector3(0f, 330f, 0f));
        tutorial.PathTransforms.Add(new Vector3(-240f, 400f, 0f));
        tutorial.PathTransforms.Add(new Vector3(0f, 360f, 0f));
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
        _dragBegin.Start();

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
        _dragBegin.Stop();
        base.OnFinish();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _dragBegin.Stop();
        base.OnDestroy();
    }
}

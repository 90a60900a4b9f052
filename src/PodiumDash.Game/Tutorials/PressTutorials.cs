using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Competitors.Touch;

namespace PodiumDash.Game.Tutorials;

/// <summary>
/// A tutorial finished by the player's first press (<see cref="InputController.PointerDown"/>): the tap and hold
/// tutorials. Builds its view with the glove and the text; the subclass animates the hand.
/// </summary>
public abstract class PressTutorial : TutorialBase
{
    private readonly FirstInputWatch<Vector2> _pointerDown;

    /// <summary>Creates the tutorial; it finishes on the player's first press.</summary>
    protected PressTutorial() =>
        _pointerDown = new(this, static h => InputController.PointerDown += h, static h => InputController.PointerDown -= h);

    /// <summary>The hand's scale at rest.</summary>
    public Vector2 InitialScale { get; set; } = Vector2.One;

    /// <inheritdoc />
    public override void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        base.Animate(onComplete, text, 1f);
        if (HandImage is not null)
        {
            HandImage.Scale = InitialScale;
        }

        _pointerDown.Start();

        if (HandImage is { } hand)
        {
            PlayHand(hand, 1f / Math.Max(0.01f, speedMultiplier));
        }
    }

    /// <inheritdoc />
    public override void OnFinish()
    {
        _pointerDown.Stop();
        base.OnFinish();
        if (HandImage is not null)
        {
            HandImage.Scale = InitialScale;
        }
    }

    /// <summary>Starts the hand's endless animation; <paramref name="d"/> is 1 / the speed asked for.</summary>
    protected abstract void PlayHand(UiRect hand, float d);

    /// <summary>Builds a press tutorial of type <typeparamref name="T"/> under <paramref name="parent"/>.</summary>
    protected static T BuildPress<T>(Transform parent, string name)
        where T : PressTutorial, new() => BuildView<T>(parent, name, out _);

    /// <summary>A linear tween of <paramref name="rect"/>'s scale to <paramref name="to"/>, targeted at the rect.</summary>
    protected static Tweener<Vector2> ScaleTo(UiRect rect, Vector2 to, float duration) =>
        Tweens.To(() => rect.Scale, s => rect.Scale = s, to, duration, rect).SetEase(Ease.Linear);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _pointerDown.Stop();
        base.OnDestroy();
    }
}

/// <summary>A hand pulsing as it taps, until the player's first press.</summary>
public sealed class TapTutorial : PressTutorial
{
    /// <summary>Builds the tap tutorial under <paramref name="parent"/>.</summary>
    public static TapTutorial Build(Transform parent) => BuildPress<TapTutorial>(parent, "TapTutorial");

    /// <inheritdoc />
    protected override void PlayHand(UiRect hand, float d) =>
        ScaleTo(hand, hand.Scale * 0.8f, d * 0.6f).SetLoops(-1, LoopType.Yoyo);
}

/// <summary>A hand pressing and holding on a point that swells under it, until the player's first press.</summary>
public sealed class HoldTutorial : PressTutorial
{
    /// <summary>What swells under the hand.</summary>
    public UiRect? HoldPoint { get; set; }

    /// <summary>Builds the hold tutorial under <paramref name="parent"/>, with a ring as its hold point.</summary>
    public static HoldTutorial Build(Transform parent)
    {
        var tutorial = BuildPress<HoldTutorial>(parent, "HoldTutorial");
        var point = tutorial.View!.CreateChild("HoldPoint");
        tutorial.HoldPoint = point.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(-40f, 420f), new Vector2(120f, 120f));
        var ring = point.AddComponent<UiImage>();
        ring.Color = new Vector4(1f, 1f, 1f, 0.35f);
        ring.CornerRadius = 60f;
        ring.RaycastTarget = false;
        point.Transform.SetSiblingIndex(0);
        return tutorial;
    }

    /// <inheritdoc />
    public override void OnFinish()
    {
        base.OnFinish();
        if (HoldPoint is not null)
        {
            Tweens.Kill(HoldPoint, complete: true);
            HoldPoint.Scale = InitialScale;
        }
    }

    /// <inheritdoc />
    protected override void PlayHand(UiRect hand, float d)
    {
        var point = HoldPoint;
        var rest = InitialScale;
        var sequence = Tweens.Sequence()
            .Append(ScaleTo(hand, rest * 0.9f, 0.9f * d));
        if (point is not null)
        {
            point.Scale = rest;
            sequence.Append(ScaleTo(point, rest * 1.5f, 0.9f * d))
                .AppendInterval(0.5f)
                .Append(ScaleTo(hand, rest, 0.6f * d))
                .Join(ScaleTo(point, rest, 0.6f * d));
        }
        else
        {
            sequence.AppendInterval(1.4f * d)
                .Append(ScaleTo(hand, rest, 0.6f * d));
        }

        sequence.SetTarget(hand).SetLoops(-1, LoopType.Restart);
    }
}

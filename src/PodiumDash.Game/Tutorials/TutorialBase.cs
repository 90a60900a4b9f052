using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;

namespace PodiumDash.Game.Tutorials;

/// <summary>
/// An animated hand over the game view that shows the player what to do and waits for it. Playing shows the
/// tutorial; when the player acts (<see cref="OnFinish"/>) it hides itself, completes the hand's tweens and calls
/// back. The tutorial's object stays active; only its <see cref="View"/> is shown and hidden.
/// </summary>
public abstract class TutorialBase : Component
{
    private Action? _onComplete;

    /// <summary>What is shown while the tutorial plays (the hand and the text); this object when none is set.</summary>
    public SceneObject? View { get; set; }

    /// <summary>The hand picture.</summary>
    public UiRect? HandImage { get; set; }

    /// <summary>The instruction text.</summary>
    public UiText? Text { get; set; }

    /// <summary>The speed the last play asked for.</summary>
    public float SpeedMultiplier { get; protected set; } = 1f;

    /// <summary>True once the player has done what the tutorial shows.</summary>
    public bool IsClicked { get; protected set; }

    /// <summary>True from a play until the player acts.</summary>
    public bool IsPlaying => _onComplete is not null;

    /// <summary>
    /// Plays the tutorial: shows it, sets <paramref name="text"/> (an empty text keeps the last one), and calls
    /// <paramref name="onComplete"/> once the player has acted.
    /// </summary>
    public virtual void Animate(Action? onComplete, string text, float speedMultiplier)
    {
        IsClicked = false;
        (View ?? SceneObject).SetActive(true);
        SpeedMultiplier = speedMultiplier;
        if (!string.IsNullOrEmpty(text) && Text is not null)
        {
            Text.Text = text;
        }

        _onComplete = onComplete ?? NoAction;
    }

    /// <summary>The player acted (or the tutorial was stopped): hide, complete the hand's tweens, call back once.</summary>
    public virtual void OnFinish()
    {
        IsClicked = true;
        var onComplete = _onComplete;
        _onComplete = null;
        if (onComplete is null)
        {
            return;
        }

        (View ?? SceneObject).SetActive(false);
        if (HandImage is not null)
        {
            Tweens.Kill(HandImage, complete: true);
        }

        onComplete();
    }

    /// <summary>
    /// Builds a tutorial of type <typeparamref name="T"/> named <paramref name="name"/> under <paramref name="parent"/>:
    /// a hidden view with the instruction text in large type and the glove below it (<paramref name="handArt"/>).
    /// </summary>
    protected static T BuildView<T>(Transform parent, string name, out UiImage handArt)
        where T : TutorialBase, new()
    {
        var root = new SceneObject(name, parent, active: false);
        root.AddComponent<UiRect>().Stretch();
        var tutorial = root.AddComponent<T>();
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
        tutorial.Text = text;
        var handObject = view.CreateChild("Hand");
        tutorial.HandImage = handObject.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 360f), new Vector2(230f, 230f));
        handArt = handObject.AddComponent<UiImage>();
        ScreenArt.ApplyHand(handArt);
        view.SetActive(false);
        root.SetActive(true);
        return tutorial;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (HandImage is not null)
        {
            Tweens.Kill(HandImage);
        }
    }

    private static void NoAction()
    {
    }
}

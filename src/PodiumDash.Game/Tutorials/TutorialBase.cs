using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;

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

    private static void NoAction()
    {
    }
}

using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;

namespace PodiumDash.Game.Screens.Hud;

/// <summary>
/// A praise word that pops up over the game: grows in over 0.5 s (back-out), stays a second, shrinks away over
/// 0.5 s (back-in) and hides. Nothing in the current screens shoots one; it is ready for moments worth cheering.
/// </summary>
public sealed class SuccessWordsElement : Component
{
    private readonly List<string> _successWords = ["Great", "Excellent", "Perfect", "Amazing", "VeryGood"];
    private readonly Random _random = new(0x90D);
    private UiText? _successWord;
    private Sequence? _successWordTween;

    /// <summary>The words drawn from, uniformly.</summary>
    public IList<string> SuccessWords => _successWords;

    /// <summary>The word's text element.</summary>
    public UiText? Word => _successWord;

    /// <summary>Builds the element, hidden, under <paramref name="parent"/> at <paramref name="position"/> from its centre.</summary>
    public static SuccessWordsElement Build(SceneObject parent, Vector2 position)
    {
        var rect = UiBuild.Centered(parent, "SuccessWord", position, new Vector2(480f, 100f));
        var element = rect.SceneObject.AddComponent<SuccessWordsElement>();
        element._successWord = UiBuild.Text(UiBuild.Stretched(rect.SceneObject, "Text"), string.Empty, 64f, ScreenPalette.Gold);
        element._successWord.OutlineWidth = 6f;
        element._successWord.SceneObject.SetActive(false);
        return element;
    }

    /// <summary>Shows a random word; <paramref name="onStartAction"/> runs as it starts growing, <paramref name="onCompleteAction"/> once it has gone.</summary>
    public void ShootRandomWord(Action? onStartAction, Action? onCompleteAction)
    {
        if (_successWord is not { } word || _successWords.Count == 0)
        {
            return;
        }

        _successWordTween?.Kill();
        Tweens.Kill(word.Transform);
        word.Text = _successWords[_random.Next(_successWords.Count)];
        word.SceneObject.SetActive(true);
        word.Transform.LocalScale = Vector3.Zero;
        var t = word.Transform;
        _successWordTween = Tweens.Sequence()
            .Append(t.TweenLocalScale(1f, 0.5f).SetEase(Ease.OutBack).OnStart(onStartAction))
            .AppendInterval(1f)
            .Append(t.TweenLocalScale(0f, 0.5f).SetEase(Ease.InBack))
            .AppendCallback(() =>
            {
                onCompleteAction?.Invoke();
                word.SceneObject.SetActive(false);
            });
    }
}

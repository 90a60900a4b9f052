using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using TarvelUtils;

namespace PodiumDash.Game.Tutorials;

/// <summary>
/// Plays one tutorial at a time. The level uses it as its start gate: the drag tutorial runs until the player's
/// first drag, whose completion starts the race. The controller is idle again before the caller's callback runs, so
/// the callback may play the next tutorial.
/// </summary>
public sealed class TutorialController : SingletonBehaviour<TutorialController>
{
    private readonly Dictionary<TutorialType, TutorialBase> _tutorialDictionary = [];
    private TutorialBase? _activeTutorial;

    /// <summary>The tutorials by type.</summary>
    public IDictionary<TutorialType, TutorialBase> Tutorials => _tutorialDictionary;

    /// <summary>The tutorial now playing, or null.</summary>
    public TutorialBase? ActiveTutorial => _activeTutorial;

    /// <summary>Builds the controller on a canvas of its own with the tap, drag and hold tutorials.</summary>
    public static TutorialController Build(int sortOrder = 20)
    {
        var root = new SceneObject("Tutorials", parent: null, active: false);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var controller = root.AddComponent<TutorialController>();
        controller.Tutorials[TutorialType.Tap] = TapTutorial.Build(root.Transform);
        controller.Tutorials[TutorialType.Drag] = DragTutorial.Build(root.Transform);
        controller.Tutorials[TutorialType.Hold] = HoldTutorial.Build(root.Transform);
        root.SetActive(true);
        return controller;
    }

    /// <summary>
    /// Plays the tutorial of <paramref name="type"/>; <paramref name="onComplete"/> runs when the player has acted.
    /// While one plays, or without a tutorial of the type, an error is logged and nothing else happens.
    /// </summary>
    public void Play(TutorialType type, Action? onComplete, string text, float speedMultiplier)
    {
        if (_activeTutorial is not null)
        {
            EngineLog.Error("There is a tutorial which is currently running!");
            return;
        }

        if (!_tutorialDictionary.TryGetValue(type, out var tutorial))
        {
            EngineLog.Error("There is not a tutorial with type: type");
            return;
        }

        _activeTutorial = tutorial;
        tutorial.Animate(
            () =>
            {
                _activeTutorial = null;
                onComplete?.Invoke();
            },
            text,
            speedMultiplier);
    }

    /// <summary>Finishes the running tutorial as if the player had acted; with none running, a warning.</summary>
    public void StopActiveTutorial()
    {
        if (_activeTutorial is null)
        {
            EngineLog.Warning("There is not an active tutorial!");
            return;
        }

        _activeTutorial.OnFinish();
    }

    /// <inheritdoc />
    protected override void OnAwake()
    {
    }
}

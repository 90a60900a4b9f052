using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Flow;

namespace PodiumDash.Game.Tutorials;

/// <summary>
/// Finishes a tutorial on the player's first input of one kind (a press, a drag): listens to one of the input
/// controller's events from <see cref="Start"/> until it fires or <see cref="Stop"/> is called. A tutorial left
/// behind by a host that went away stops listening instead of finishing.
/// </summary>
internal sealed class FirstInputWatch<T>
{
    private readonly TutorialBase _tutorial;
    private readonly Action<Action<T>> _subscribe;
    private readonly Action<Action<T>> _unsubscribe;
    private readonly Action<T> _onInput;
    private bool _subscribed;

    /// <summary>Watches for <paramref name="tutorial"/> through the given event's add and remove.</summary>
    public FirstInputWatch(TutorialBase tutorial, Action<Action<T>> subscribe, Action<Action<T>> unsubscribe)
    {
        _tutorial = tutorial;
        _subscribe = subscribe;
        _unsubscribe = unsubscribe;
        _onInput = OnInput;
    }

    /// <summary>Starts listening, once, while an input controller is there.</summary>
    public void Start()
    {
        if (InputController.Instance is not null && !_subscribed)
        {
            _subscribe(_onInput);
            _subscribed = true;
        }
    }

    /// <summary>Stops listening.</summary>
    public void Stop()
    {
        if (_subscribed)
        {
            _unsubscribe(_onInput);
        }

        _subscribed = false;
    }

    private void OnInput(T value)
    {
        if (!_tutorial.IsInRunningHost())
        {
            Stop();
            return;
        }

        _tutorial.OnFinish();
    }
}

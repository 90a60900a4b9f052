using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Events;

/// <summary>
/// Implemented by the owned events: what a component's end of life calls to drop a handler it still holds there.
/// </summary>
internal interface IOwnedEvent
{
    void Release(Delegate handler);
}

/// <summary>
/// Bookkeeping shared by the owned events: a handler whose target is a <see cref="Component"/> is owned by it, and
/// the component drops it when it is destroyed, so a torn-down object is never kept alive (or called) by an event
/// it forgot to leave. Handlers that are lambdas capturing locals belong to no component; their subscriber removes
/// them.
/// </summary>
internal static class OwnedSubscriptions
{
    internal static void Track(IOwnedEvent owner, Delegate handler)
    {
        if (handler.Target is Component component)
        {
            component.TrackSubscription(owner, handler);
        }
    }

    internal static void Untrack(IOwnedEvent owner, Delegate handler)
    {
        if (handler.Target is Component component)
        {
            component.UntrackSubscription(owner, handler);
        }
    }
}

/// <summary>
/// A notification with no argument, raised synchronously to its handlers in subscription order. Raising costs
/// nothing when nobody listens and allocates nothing. A handler on a component is dropped when that component is
/// destroyed. Main thread of its host only.
/// </summary>
public sealed class OwnedEvent : IOwnedEvent
{
    private Action? _handlers;

    /// <summary>True when at least one handler is subscribed.</summary>
    public bool HasHandlers => _handlers is not null;

    /// <summary>Adds a handler (null is ignored).</summary>
    public void Add(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        _handlers += handler;
        OwnedSubscriptions.Track(this, handler);
    }

    /// <summary>Removes a handler; one that is not subscribed is ignored.</summary>
    public void Remove(Action? handler)
    {
        if (handler is null)
        {
            return;
        }

        _handlers -= handler;
        OwnedSubscriptions.Untrack(this, handler);
    }

    /// <summary>Calls every handler.</summary>
    public void Raise() => _handlers?.Invoke();

    void IOwnedEvent.Release(Delegate handler) => _handlers -= (Action)handler;
}

/// <summary>An <see cref="OwnedEvent"/> with one argument.</summary>
public sealed class OwnedEvent<T> : IOwnedEvent
{
    private Action<T>? _handlers;

    /// <inheritdoc cref="OwnedEvent.HasHandlers"/>
    public bool HasHandlers => _handlers is not null;

    /// <inheritdoc cref="OwnedEvent.Add"/>
    public void Add(Action<T>? handler)
    {
        if (handler is null)
        {
            return;
        }

        _handlers += handler;
        OwnedSubscriptions.Track(this, handler);
    }

    /// <inheritdoc cref="OwnedEvent.Remove"/>
    public void Remove(Action<T>? handler)
    {
        if (handler is null)
        {
            return;
        }

        _handlers -= handler;
        OwnedSubscriptions.Untrack(this, handler);
    }

    /// <inheritdoc cref="OwnedEvent.Raise"/>
    public void Raise(T arg) => _handlers?.Invoke(arg);

    void IOwnedEvent.Release(Delegate handler) => _handlers -= (Action<T>)handler;
}

/// <summary>An <see cref="OwnedEvent"/> with two arguments.</summary>
public sealed class OwnedEvent<T1, T2> : IOwnedEvent
{
    private Action<T1, T2>? _handlers;

    /// <inheritdoc cref="OwnedEvent.HasHandlers"/>
    public bool HasHandlers => _handlers is not null;

    /// <inheritdoc cref="OwnedEvent.Add"/>
    public void Add(Action<T1, T2>? handler)
    {
        if (handler is null)
        {
            return;
        }

        _handlers += handler;
        OwnedSubscriptions.Track(this, handler);
    }

    /// <inheritdoc cref="OwnedEvent.Remove"/>
    public void Remove(Action<T1, T2>? handler)
    {
        if (handler is null)
        {
            return;
        }

        _handlers -= handler;
        OwnedSubscriptions.Untrack(this, handler);
    }

    /// <inheritdoc cref="OwnedEvent.Raise"/>
    public void Raise(T1 arg1, T2 arg2) => _handlers?.Invoke(arg1, arg2);

    void IOwnedEvent.Release(Delegate handler) => _handlers -= (Action<T1, T2>)handler;
}

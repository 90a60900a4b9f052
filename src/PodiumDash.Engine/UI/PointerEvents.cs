using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.UI;

/// <summary>
/// One pointer's event data, reused for every event (do not keep it). Positions are screen pixels, bottom-left
/// origin, y up.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event of this press, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the press began.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object that took the press (it gets the release), or null.</summary>
    public SceneObject? PressObject { get; internal set; }

    /// <summary>The object that takes the drag events of this press, or null.</summary>
    public SceneObject? DragObject { get; internal set; }

    /// <summary>The topmost UI object under the pointer now (null over no UI).</summary>
    public SceneObject? CurrentObject { get; internal set; }

    /// <summary>True once the pointer has moved past the drag threshold during this press.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>False once a drag has taken the press away from a press handler that does not drag.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>True when <see cref="CurrentObject"/> is <paramref name="obj"/> or below it.</summary>
    public bool IsOver(SceneObject obj) => CurrentObject is { } current && current.Transform.IsChildOf(obj.Transform);
}

/// <summary>Receives the press of a pointer that went down on this element (or a child that does not take it).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>Receives the release of a press this element took, wherever the pointer is.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Receives a click: a press and a release over the same element.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Receives the start of a drag (the pointer moved past the threshold).</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>Receives each movement of a drag.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}

/// <summary>Receives the end of a drag (the release).</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}

/// <summary>Told when the pointer comes over this element or one below it.</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>Told when the pointer leaves this element and those below it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>A list of listeners called in order; adding and removing while it runs is safe, and calling allocates nothing.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];
    private Action[] _snapshot = [];
    private bool _dirty;

    /// <summary>Listeners now.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (the same one twice is called twice).</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    /// <summary>Removes one registration of <paramref name="listener"/>; unknown ones are ignored.</summary>
    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _dirty = true;
        }
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    /// <summary>Calls the listeners registered when the call starts; a throwing listener is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_dirty)
        {
            _snapshot = [.. _listeners];
            _dirty = false;
        }

        var listeners = _snapshot;
        for (var i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
#pragma warning disable CA1031 // one failing listener must not stop the others
            catch (Exception ex)
            {
                Logging.EngineLog.Exception(ex);
            }
#pragma warning restore CA1031
        }
    }
}

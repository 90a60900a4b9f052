using System.Numerics;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Race;

/// <summary>
/// Waits for the player's first drag: once armed, it calls back (once) on the first frame the pointer is held and has
/// moved at least <see cref="DragThreshold"/> pixels from where it was pressed. It stands in front of the race the
/// way the drag tutorial does.
/// </summary>
public sealed class DragStartWatcher : Component
{
    private Action? _onDrag;

    /// <summary>Pixels the pointer must move while held before it counts as a drag. Default 10.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True while waiting.</summary>
    public bool IsArmed => _onDrag is not null;

    /// <summary>Waits for the next first drag and then calls <paramref name="onDrag"/> once.</summary>
    public void Arm(Action onDrag)
    {
        ArgumentNullException.ThrowIfNull(onDrag);
        _onDrag = onDrag;
    }

    /// <summary>Stops waiting.</summary>
    public void Disarm() => _onDrag = null;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (_onDrag is null)
        {
            return;
        }

        var state = Input.State;
        if (!state.PointerDown || Vector2.Distance(state.PointerPosition, state.PressPosition) < DragThreshold)
        {
            return;
        }

        var callback = _onDrag;
        _onDrag = null;
        callback();
    }
}

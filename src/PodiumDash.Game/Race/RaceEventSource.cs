using System.Numerics;
using PodiumDash.Engine.Events;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.UI;

namespace PodiumDash.Game.Race;

/// <summary>
/// The race's notifications of one host: the level's start and end, the finish sequence, the near-miss view and the
/// touch hub's press and drag. The static events the game names (<c>LevelBehaviour.Started</c>,
/// <c>FinishPlatform.FinishSequenceStarted</c>, <c>InputController.DragBegin</c>, …) are these, for the host running
/// on the calling thread; code that has an object reaches them with <see cref="Of"/> and its host. Handlers run
/// synchronously on the host's thread in subscription order; a component's handlers are dropped when it is
/// destroyed.
/// </summary>
public sealed class RaceEventSource
{
    private RaceEventSource()
    {
    }

    /// <summary>The race has started (the player's first drag).</summary>
    public OwnedEvent Started { get; } = new();

    /// <summary>The level is over; true when the player won.</summary>
    public OwnedEvent<bool> Completed { get; } = new();

    /// <summary>A finish sequence has started: the race is over for everyone.</summary>
    public OwnedEvent FinishSequenceStarted { get; } = new();

    /// <summary>A finish sequence has ended; true when the player is on the podium.</summary>
    public OwnedEvent<bool> FinishSequenceCompleted { get; } = new();

    /// <summary>A near-miss side view opened.</summary>
    public OwnedEvent NearMissCameraEnabled { get; } = new();

    /// <summary>The near-miss view closed.</summary>
    public OwnedEvent NearMissCameraDisabled { get; } = new();

    /// <summary>A press began (true) or ended (false).</summary>
    public OwnedEvent<bool> Pressed { get; } = new();

    /// <summary>A press began, with its screen position in pixels.</summary>
    public OwnedEvent<Vector2> PointerDown { get; } = new();

    /// <summary>A press ended.</summary>
    public OwnedEvent PointerUp { get; } = new();

    /// <summary>A touch became a real drag; carries the press position (x, y, 0).</summary>
    public OwnedEvent<Vector3> DragBegin { get; } = new();

    /// <summary>Each drag step: current position and movement since the last step, pixels.</summary>
    public OwnedEvent<Vector2, Vector2> Dragging { get; } = new();

    /// <summary>Each drag step: a camera-relative ground direction, and the screen direction (x, y, 0).</summary>
    public OwnedEvent<Vector3, Vector3> DragInProgress { get; } = new();

    /// <summary>Each drag step in scaled screen space: the scaled position (x, y, 0).</summary>
    public OwnedEvent<Vector3> ScaledDragging { get; } = new();

    /// <summary>A drag ended.</summary>
    public OwnedEvent<PointerEventData> DragEnd { get; } = new();

    /// <summary>True between a press and its release.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The source of the host running on this thread.</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static RaceEventSource Current =>
        Of(EngineHost.Current ?? throw new InvalidOperationException("Race events belong to a host: none is running on this thread."));

    /// <summary>The source of the host running on this thread, or null when none is.</summary>
    public static RaceEventSource? CurrentOrNull => EngineHost.Current is { } host ? Of(host) : null;

    /// <summary>The source of <paramref name="host"/>, made on first use.</summary>
    public static RaceEventSource Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Feature(static _ => new RaceEventSource());
    }
}

using PodiumDash.Engine.Events;
using PodiumDash.Engine.Hosting;

namespace PodiumDash.Game.Flow;

/// <summary>
/// The level cycle's notifications of one host. The static events the game names
/// (<see cref="InGameController.GameStarted"/>, <see cref="InGameController.GameEnded"/>,
/// <see cref="GameController.Initialized"/>, <see cref="GameController.InsufficientFundOccured"/>,
/// <see cref="ConfettiBehaviour.LaunchBegin"/>, <see cref="ConfettiBehaviour.LaunchEnd"/>) are these, for the host
/// running on the calling thread. Handlers run on the host's thread in subscription order.
/// </summary>
public sealed class FlowEvents
{
    private FlowEvents()
    {
    }

    /// <summary>A level has been set up and its in-game panel shown.</summary>
    public OwnedEvent GameStarted { get; } = new();

    /// <summary>The player left a level's game-over panel; true when the level was won.</summary>
    public OwnedEvent<bool> GameEnded { get; } = new();

    /// <summary>The game controller's initialised flag changed.</summary>
    public OwnedEvent<bool> Initialized { get; } = new();

    /// <summary>The player could not afford something.</summary>
    public OwnedEvent InsufficientFundOccured { get; } = new();

    /// <summary>The scene's confetti is to play.</summary>
    public OwnedEvent LaunchBegin { get; } = new();

    /// <summary>A confetti component finished its sequence.</summary>
    public OwnedEvent LaunchEnd { get; } = new();

    /// <summary>The events of the host running on this thread.</summary>
    /// <exception cref="InvalidOperationException">No host is running.</exception>
    public static FlowEvents Current =>
        Of(EngineHost.Current ?? throw new InvalidOperationException("Flow events belong to a host: none is running on this thread."));

    /// <summary>The events of the host running on this thread, or null when none is.</summary>
    public static FlowEvents? CurrentOrNull => EngineHost.Current is { } host ? Of(host) : null;

    /// <summary>The events of <paramref name="host"/>, made on first use.</summary>
    public static FlowEvents Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Feature(static _ => new FlowEvents());
    }
}

using System.Numerics;
using PodiumDash.Engine.Pathfinding;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Competitors.Opponents;

/// <summary>The engine's <see cref="NavigationAgent"/> as an opponent's agent.</summary>
public sealed class NavigationOpponentAgent : IOpponentAgent
{
    private readonly NavigationAgent _agent;

    /// <summary>Wraps <paramref name="agent"/>.</summary>
    public NavigationOpponentAgent(NavigationAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        _agent = agent;
    }

    /// <summary>The wrapped agent.</summary>
    public NavigationAgent Agent => _agent;

    /// <inheritdoc />
    public bool Enabled
    {
        get => _agent.Enabled;
        set => _agent.Enabled = value;
    }

    /// <inheritdoc />
    public Vector3 Destination
    {
        get => _agent.Destination;
        set => _agent.SetDestination(value);
    }

    /// <inheritdoc />
    public bool UpdateRotation
    {
        get => _agent.UpdateRotation;
        set => _agent.UpdateRotation = value;
    }

    /// <inheritdoc />
    public float BaseOffset
    {
        get => _agent.BaseOffset;
        set => _agent.BaseOffset = value;
    }

    /// <inheritdoc />
    public bool AutoBraking
    {
        get => _agent.AutoBraking;
        set => _agent.AutoBraking = value;
    }

    /// <inheritdoc />
    public float Radius
    {
        get => _agent.Radius;
        set => _agent.Radius = value;
    }

    /// <inheritdoc />
    public float Height
    {
        get => _agent.Height;
        set => _agent.Height = value;
    }

    /// <inheritdoc />
    public float Speed
    {
        get => _agent.Speed;
        set => _agent.Speed = value;
    }

    /// <inheritdoc />
    public float Acceleration
    {
        get => _agent.Acceleration;
        set => _agent.Acceleration = value;
    }

    /// <inheritdoc />
    public float AngularSpeed
    {
        get => _agent.AngularSpeed;
        set => _agent.AngularSpeed = value;
    }

    /// <inheritdoc />
    public Vector3 Velocity => _agent.Velocity;

    /// <summary>
    /// True when the current path no longer holds. A switched-off agent follows no path, so it is never stale: the
    /// opponent switches its agent off for a jump, and a stale report in the air would turn the agent back on and
    /// stop the car's flight.
    /// </summary>
    public bool IsPathStale => _agent.Enabled && _agent.IsPathStale;

    /// <summary>Adds a navigation agent to <paramref name="carObject"/> and wraps it (the templates' default factory).</summary>
    public static IOpponentAgent Create(SceneObject carObject)
    {
        ArgumentNullException.ThrowIfNull(carObject);
        return new NavigationOpponentAgent(carObject.AddComponent<NavigationAgent>());
    }

    /// <inheritdoc />
    public void UseHighestQualityAvoidance() => _agent.Avoidance = AvoidanceQuality.High;
}

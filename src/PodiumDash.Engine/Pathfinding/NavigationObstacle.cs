using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Pathfinding;

/// <summary>
/// Something agents steer around without it steering back (the player's car, a wrecking ball): a disc of
/// <see cref="Radius"/> at its object's position, moving with its physics body's velocity, or with its transform's
/// motion over the last physics step when it has no body.
/// </summary>
public sealed class NavigationObstacle : Component
{
    private float _radius = 0.5f;
    private Vector3 _lastPosition;
    private Vector3 _transformVelocity;
    private bool _hasLast;

    /// <summary>Radius of the disc agents keep clear of (0 or more).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "The radius must be finite and 0 or more.");
    }

    /// <summary>The obstacle's velocity as agents see it (world units per second).</summary>
    public Vector3 CurrentVelocity =>
        GetComponent<PhysicsBody>() is { World: not null, IsKinematic: false } body ? body.Velocity : _transformVelocity;

    internal void RememberPosition()
    {
        var position = Transform.Position;
        var step = Timing.GameTime.FixedDeltaTime;
        _transformVelocity = _hasLast && step > 0f ? (position - _lastPosition) / step : Vector3.Zero;
        _lastPosition = position;
        _hasLast = true;
    }

    protected override void OnEnable()
    {
        _hasLast = false;
        NavigationSystem.ForScene(SceneObject.Scene).Add(this);
    }

    protected override void OnDisable()
    {
        if (Hosting.EngineHost.Current is { } host)
        {
            NavigationSystem.For(host).Remove(this);
        }
    }
}

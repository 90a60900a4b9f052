using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Game.Track;

/// <summary>
/// Passes the trigger and collision call-ins of a collider on its object (or a child) on as events, so that the
/// component that owns the volume (a ramp's mouth) can listen to it. Each event is raised only when someone listens.
/// </summary>
public sealed class CollisionDetector : Component
{
    private Collider? _collider;

    /// <summary>Something entered the trigger.</summary>
    public event Action<Collider>? TriggerEnter;

    /// <summary>Something left the trigger.</summary>
    public event Action<Collider>? TriggerExit;

    /// <summary>A solid contact began.</summary>
    public event Action<Collision>? CollisionEnterEnter;

    /// <summary>The collider it relays, found by <see cref="Initialize"/>.</summary>
    public Collider? Collider => _collider;

    /// <summary>True while the collider is enabled.</summary>
    public bool IsActive => _collider is { Enabled: true };

    /// <summary>Finds the first collider on its object or its children and makes it a trigger or a solid.</summary>
    public void Initialize(bool isTrigger)
    {
        _collider = GetComponentInChildren<Collider>(includeInactive: true);
        if (_collider is not null)
        {
            _collider.IsTrigger = isTrigger;
        }
    }

    /// <summary>Nothing to release.</summary>
    public void Dispose()
    {
    }

    /// <summary>Enables or disables the collider.</summary>
    public void Toggle(bool toggle)
    {
        if (_collider is not null)
        {
            _collider.Enabled = toggle;
        }
    }

    /// <inheritdoc/>
    protected override void OnTriggerEnter(Collider other) => TriggerEnter?.Invoke(other);

    /// <inheritdoc/>
    protected override void OnTriggerExit(Collider other) => TriggerExit?.Invoke(other);

    /// <inheritdoc/>
    protected override void OnCollisionEnter(Collision collision) => CollisionEnterEnter?.Invoke(collision);
}

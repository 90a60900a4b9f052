using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Track.Collectables;

/// <summary>
/// Something a car picks up or runs into: a speed boost spawned by a platform's slot, or a wrecking ball. The
/// competitor whose car touches it calls <see cref="GetCollected"/> (from its car's contact call-ins) and applies the
/// boost itself.
/// </summary>
public abstract class CollectableBehaviour : Component
{
    /// <summary>Raised by <see cref="OnCollected"/> with the collectable itself, when it has been taken.</summary>
    public event Action<CollectableBehaviour>? Collected;

    /// <summary>What kind of collectable this is.</summary>
    public abstract CollectableType CollectableType { get; }

    /// <summary>The renderer that shows it; its first material is the one a slot tints.</summary>
    public abstract MeshRenderer? Renderer { get; }

    /// <summary>Prepares a slot's copy for <paramref name="colorType"/>, showing <paramref name="material"/>.</summary>
    public abstract void Init(CompetitorColorType colorType, Material material);

    /// <summary>Prepares a collectable that stands on the track by itself.</summary>
    public abstract void Init();

    /// <summary>Stops whatever the collectable animates or waits for.</summary>
    public abstract void Dispose();

    /// <summary>Called by the competitor whose car touched it.</summary>
    public abstract void GetCollected();

    /// <summary>Raises <see cref="Collected"/> if anyone listens.</summary>
    protected virtual void OnCollected() => Collected?.Invoke(this);
}

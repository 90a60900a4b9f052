using System.Collections;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Track.Collectables;

/// <summary>
/// A place on a landing platform where one competitor's collectable appears. The platform deals the slot to a colour
/// when that competitor first lands there (<see cref="Initialize"/>); the slot then spawns its collectable tinted in
/// that colour, hides it when it is taken and, with respawn on, shows it again after <see cref="RespawnDuration"/>
/// seconds of game time.
/// </summary>
public sealed class CollectableSlotBehaviour : Component
{
    // Sums of step lengths drift below round totals; this much short of the total counts as reaching it.
    private const float TimeTolerance = 1e-4f;

    private CollectableBehaviour? _collectableBehaviourObject;
    // Made with the slot: a slot is dealt during the race, at its competitor's first landing on the platform.
    private readonly Action<CollectableBehaviour> _onCollected;
    private Routine? _respawnRoutine;
    private PreparedCopy[]? _prepared;
    private bool _initialized;

    /// <summary>Creates an empty slot.</summary>
    public CollectableSlotBehaviour()
    {
        _onCollected = OnObjectCollected;
    }

    /// <summary>Whether a collected item comes back.</summary>
    public bool RespawnEnabled { get; set; } = true;

    /// <summary>Seconds of game time until a collected item comes back.</summary>
    public float RespawnDuration { get; set; } = 3f;

    /// <summary>
    /// The platform's shared timer the respawn waits run on (set by the platform); without a running one the slot
    /// waits in a routine of its own.
    /// </summary>
    public RespawnTimer? RespawnTimer { get; set; }

    /// <summary>Where the tints come from; set by whoever builds the platform.</summary>
    public CompetitorColorTable? Colors { get; set; }

    /// <summary>True while its collectable is there to be picked up.</summary>
    public bool IsActive { get; private set; }

    /// <summary>True between <see cref="Initialize"/> and <see cref="Dispose"/>.</summary>
    public bool IsInitialized => _initialized;

    /// <summary>The collectable this slot spawned, or null before its first deal.</summary>
    public CollectableBehaviour? Collectable => _collectableBehaviourObject;

    /// <summary>
    /// Builds an inactive copy of every template of <paramref name="templates"/> under this slot, each with its own
    /// copy of its first material, woken once and switched off again, so a later <see cref="Initialize"/> with one of them only switches its copy on
    /// (building copies during a race allocates). Call once, while the level is built; a second call, or one after
    /// <see cref="Initialize"/>, does nothing.
    /// </summary>
    public void Prepare(IReadOnlyList<SceneTemplate<CollectableBehaviour>> templates)
    {
        ArgumentNullException.ThrowIfNull(templates);
        if (_initialized || _prepared is not null)
        {
            return;
        }

        _prepared = new PreparedCopy[templates.Count];
        for (var i = 0; i < templates.Count; i++)
        {
            var template = templates[i];
            var copy = template.InstantiateInactive(Transform);

            // Switched on once and off again: its colliders build their shapes and bodies now and keep them.
            copy.SceneObject.SetActive(true);
            copy.SceneObject.SetActive(false);
            _prepared[i] = new PreparedCopy(template, copy, CopiedMaterial(copy));
        }
    }

    /// <summary>
    /// Switches every prepared copy on (true) or off again (false) before the slot is dealt, so the level can have all
    /// of its collectables in the world at once while it is built: every list they join then has room for all of
    /// them, and none grows during the race. Nothing once the slot is dealt.
    /// </summary>
    internal void ShowPrepared(bool show)
    {
        if (_initialized || _prepared is null)
        {
            return;
        }

        for (var i = 0; i < _prepared.Length; i++)
        {
            if (!_prepared[i].Copy.IsDestroyed)
            {
                _prepared[i].Copy.SceneObject.SetActive(show);
            }
        }
    }

    /// <summary>
    /// Spawns one copy of <paramref name="objectToSpawn"/> under this slot for <paramref name="colorType"/>, with a
    /// copy of its first material tinted in that colour; a copy <see cref="Prepare"/>d for that template is switched
    /// on instead of building one. A slot spawns once: later calls do nothing.
    /// </summary>
    public void Initialize(CompetitorColorType colorType, SceneTemplate<CollectableBehaviour> objectToSpawn)
    {
        ArgumentNullException.ThrowIfNull(objectToSpawn);
        if (_initialized)
        {
            return;
        }

        _initialized = true;
        CollectableBehaviour? copy = null;
        Material? material = null;
        if (_prepared is not null)
        {
            for (var i = 0; i < _prepared.Length; i++)
            {
                if (ReferenceEquals(_prepared[i].Template, objectToSpawn) && !_prepared[i].Copy.IsDestroyed)
                {
                    copy = _prepared[i].Copy;
                    material = _prepared[i].Material;
                    copy.SceneObject.SetActive(true);
                    break;
                }
            }
        }

        if (copy is null)
        {
            copy = objectToSpawn.Instantiate(Transform);
            material = CopiedMaterial(copy);
        }

        Tint(material!, colorType);
        copy.Init(colorType, material!);
        copy.Collected += _onCollected;
        _collectableBehaviourObject = copy;
        IsActive = true;
    }

    /// <summary>Stops a pending respawn and lets go of the collectable.</summary>
    public void Dispose()
    {
        _initialized = false;
        if (_respawnRoutine is not null)
        {
            StopRoutine(_respawnRoutine);
            _respawnRoutine = null;
        }

        RespawnTimer?.Cancel(this);
        if (_collectableBehaviourObject is not null)
        {
            _collectableBehaviourObject.Dispose();
            _collectableBehaviourObject.Collected -= _onCollected;
        }
    }

    /// <summary>
    /// The collectable was taken: it stops animating and hides; with respawn on it shows again later, where it was
    /// hidden, without the scale-in.
    /// </summary>
    public void OnObjectCollected(CollectableBehaviour collectable)
    {
        ArgumentNullException.ThrowIfNull(collectable);
        collectable.Dispose();
        collectable.SceneObject.SetActive(false);
        IsActive = false;
        if (RespawnEnabled)
        {
            if (_respawnRoutine is not null)
            {
                StopRoutine(_respawnRoutine);
                _respawnRoutine = null;
            }

            if (RespawnTimer is { IsRunning: true } timer)
            {
                timer.Begin(this, collectable, RespawnDuration);
            }
            else
            {
                _respawnRoutine = StartRoutine(Respawn(collectable));
            }
        }
    }

    /// <summary>Shows the taken collectable again, where it was hidden, unless it is gone.</summary>
    internal void ShowAgain(CollectableBehaviour collectable)
    {
        if (!collectable.IsDestroyed)
        {
            collectable.SceneObject.SetActive(true);
            IsActive = true;
        }
    }

    private static Material CopiedMaterial(CollectableBehaviour copy)
    {
        var renderer = copy.Renderer;
        var source = renderer is not null && renderer.Materials.Count > 0 ? renderer.Materials[0] : null;
        return source is not null ? source.Clone() : new Material();
    }

    private void Tint(Material material, CompetitorColorType colorType)
    {
        if (Colors is not null)
        {
            material.Color = Colors.GetCompetitorColor(colorType).ToVector4();
        }
    }

    private IEnumerator Respawn(CollectableBehaviour collectable)
    {
        var elapsed = 0f;
        while (elapsed + TimeTolerance < RespawnDuration)
        {
            yield return null;
            elapsed += GameTime.DeltaTime;
        }

        _respawnRoutine = null;
        ShowAgain(collectable);
    }

    /// <summary>A copy built ahead for one template, and the material it will be tinted through.</summary>
    private readonly record struct PreparedCopy(SceneTemplate<CollectableBehaviour> Template, CollectableBehaviour Copy, Material Material);
}

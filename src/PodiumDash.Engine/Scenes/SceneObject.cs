using System.Numerics;

namespace PodiumDash.Engine.Scenes;

/// <summary>Anything that can tell whether the scene object behind it has been destroyed.</summary>
public interface ISceneLifetime
{
    /// <summary>True once the object (or component) has been destroyed.</summary>
    bool IsDestroyed { get; }
}

/// <summary>
/// A node of the scene: a name, a layer, an activation flag, a transform with ordered children, and components.
/// Created into the running host's scene. Destroy is deferred to the end of the frame.
/// </summary>
public sealed class SceneObject : ISceneLifetime
{
    private static int _nextInstanceId;
    private readonly List<Component> _components = [];
    private bool _activeSelf;
    private int _layer;

    /// <summary>Creates an active object at the root of the running scene, or under <paramref name="parent"/>.</summary>
    public SceneObject(string name, Transform? parent = null, bool active = true)
        : this(Scene.Active, name, parent, active)
    {
    }

    /// <summary>Creates an object in a given scene, at the root or under <paramref name="parent"/> (keeping a zero local pose).</summary>
    public SceneObject(Scene scene, string name, Transform? parent = null, bool active = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene = scene;
        Name = name ?? string.Empty;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        Transform = new Transform(this);
        _activeSelf = active;
        if (parent is null)
        {
            scene.AddRoot(this);
            ActiveInHierarchy = active;
        }
        else
        {
            Transform.SetParent(parent, worldPositionStays: false);
            _layer = parent.SceneObject.Layer;
        }
    }

    /// <summary>The scene that holds this object.</summary>
    public Scene Scene { get; }

    /// <summary>The object's name; searches compare it exactly.</summary>
    public string Name { get; set; }

    /// <summary>Unique id of this object in the process.</summary>
    public int InstanceId { get; }

    /// <summary>Position, rotation, scale and hierarchy.</summary>
    public Transform Transform { get; }

    /// <summary>Layer index 0..31 (see <see cref="Layers"/>). New children take their parent's layer.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, Layers.Count);
            if (_layer == value)
            {
                return;
            }

            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Raised after <see cref="Layer"/> changes (physics re-filters the object's colliders).</summary>
    public event Action<SceneObject>? LayerChanged;

    /// <summary>The object's own activation flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once destroyed (at the end of the frame in which <see cref="Destroy(SceneObject)"/> was called).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True between a destroy call and the end of that frame.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>Kept across scene changes. There is one scene, so this is a marker only.</summary>
    public bool SurvivesSceneChanges { get; set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when <paramref name="obj"/> exists and has not been destroyed.</summary>
    public static bool Alive(ISceneLifetime? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Marks the object to be destroyed at the end of the frame, with its children.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroyPending)
        {
            return;
        }

        obj.IsDestroyPending = true;
        obj.Scene.QueueDestroy(obj);
    }

    /// <summary>Marks this object to be destroyed at the end of the frame.</summary>
    public void Destroy() => Destroy(this);

    /// <summary>Activates or deactivates this object. Components below get their enable or disable call-ins.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    /// <summary>Adds a new component of type <typeparamref name="T"/>. On an active object it wakes at once.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component made by the caller. On an active object it wakes (and enables) at once.</summary>
    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            Scene.Lifecycle.Activate(component);
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>True and the component when this object has one of type <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>
    /// The first component of type <typeparamref name="T"/> on this object or its descendants (depth-first, child
    /// order). Inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on this object and below, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var found = t.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Depth-first search of the descendants for an object with that exact name, or null.</summary>
    public SceneObject? FindInDescendants(string name) => Transform.FindRecursive(name)?.SceneObject;

    /// <summary>Creates an empty child object with a local pose.</summary>
    public SceneObject CreateChild(string name, Vector3 localPosition = default, Quaternion? localRotation = null)
    {
        var child = new SceneObject(Scene, name, Transform);
        child.Transform.SetLocalPositionAndRotation(localPosition, localRotation ?? Quaternion.Identity);
        return child;
    }

    public override string ToString() => $"{Name} ({InstanceId})";

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentChanged()
    {
        RefreshActiveInHierarchy();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        ActiveInHierarchy = false;
    }

    private void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        var shouldBeActive = !IsDestroyed && _activeSelf && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (shouldBeActive == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = shouldBeActive;
        if (shouldBeActive)
        {
            for (var i = 0; i < _components.Count; i++)
            {
                Scene.Lifecycle.Activate(_components[i]);
            }
        }
        else
        {
            for (var i = 0; i < _components.Count; i++)
            {
                Scene.Lifecycle.Deactivate(_components[i]);
            }
        }

        // Children follow; iterate over a copy by index since call-ins may reshape the hierarchy.
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActiveInHierarchy();
        }
    }
}

using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Routines;

namespace PodiumDash.Engine.Scenes;

/// <summary>
/// The one scene of a host: its root objects in order, the life cycle of their components, the routines hosted on
/// them and the queue of objects to destroy at the end of the frame.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<object> _destroyQueue = [];
    private readonly List<object> _destroyWork = [];

    internal Scene(EngineHost host)
    {
        Host = host;
        Routines = new RoutineScheduler();
    }

    /// <summary>The scene of the host running on this thread.</summary>
    public static Scene Active => EngineHost.Current?.Scene ?? throw new InvalidOperationException("No engine host is running: create a host before making scene objects.");

    /// <summary>The host that owns this scene.</summary>
    public EngineHost Host { get; }

    /// <summary>Root objects in order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Raised for each object as it is destroyed (end of frame), after its components' OnDestroy.</summary>
    public event Action<SceneObject>? ObjectDestroyed;

    internal ComponentLifecycle Lifecycle { get; } = new();

    internal RoutineScheduler Routines { get; }

    /// <summary>Components with a live per-frame hook (diagnostics).</summary>
    public int UpdatingComponentCount => Lifecycle.UpdateCount;

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object, depth-first from the roots.</summary>
    public T? FindFirstObjectByType<T>()
        where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            var found = FindActive<T>(_roots[i]);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type <typeparamref name="T"/> on active objects, in hierarchy order.</summary>
    public void FindObjectsByType<T>(List<T> results)
        where T : class
    {
        for (var i = 0; i < _roots.Count; i++)
        {
            _roots[i].GetComponentsInChildren(results);
        }
    }

    /// <summary>The first root object with that exact name, or a descendant of a root with it; null when none.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            if (root.Name == name)
            {
                return root;
            }

            var found = root.FindInDescendants(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    internal void AddRoot(SceneObject obj)
    {
        _roots.Add(obj);
        obj.Transform.ListedAsRoot = true;
    }

    /// <summary>
    /// Takes <paramref name="obj"/> off the root list. An object that was never on it (one made under a parent) costs
    /// nothing: searching a level's few hundred roots for it was most of making a car's parts.
    /// </summary>
    internal void RemoveRoot(SceneObject obj)
    {
        if (obj.Transform.ListedAsRoot)
        {
            _roots.Remove(obj);
            obj.Transform.ListedAsRoot = false;
        }
    }

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        _roots.Remove(obj);
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), obj);
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>Destroys everything queued this frame (and whatever their OnDestroy queues in turn).</summary>
    internal void FlushDestroyQueue()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroyWork.Clear();
            _destroyWork.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var target in _destroyWork)
            {
                switch (target)
                {
                    case SceneObject obj:
                        DestroyNow(obj);
                        break;
                    case Component component:
                        DestroyNow(component);
                        break;
                }
            }
        }

        _destroyWork.Clear();
    }

    /// <summary>Destroys an object and its children at once (engine use: tear-down, tests).</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        // Deactivate first so every component gets OnDisable while the hierarchy is still whole.
        var wasActive = obj.ActiveInHierarchy;
        if (wasActive)
        {
            obj.SetActive(false);
        }

        DestroyTree(obj);
        obj.Transform.DetachFromParent();
    }

    internal void DestroyNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        Lifecycle.Destroy(component);
        component.SceneObject.RemoveComponent(component);
    }

    private void DestroyTree(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            Lifecycle.Destroy(components[i]);
        }

        obj.MarkDestroyed();
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            DestroyTree(children[i].SceneObject);
        }

        ObjectDestroyed?.Invoke(obj);
    }

    private static T? FindActive<T>(SceneObject obj)
        where T : class
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && components[i].Enabled && !components[i].IsDestroyed)
            {
                return match;
            }
        }

        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var found = FindActive<T>(children[i].SceneObject);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }
}

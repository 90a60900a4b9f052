using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;

namespace TarvelUtils;

/// <summary>
/// Base of a scene component class with one global instance. <see cref="Instance"/> finds the component in the
/// running scene on demand and runs its <see cref="OnAwake"/> once per caching: at the first read of
/// <see cref="Instance"/> or when the component wakes, whichever comes first. A second component of the class that
/// wakes while an instance is cached destroys its own scene object (end of frame).
/// <para>
/// A cached instance counts as gone once destroyed or once its scene is no longer the running host's (tests make a
/// host per test); the next read searches again.
/// </para>
/// Main thread only.
/// </summary>
/// <typeparam name="T">The subclass itself.</typeparam>
public abstract class SingletonBehaviour<T> : Component
    where T : SingletonBehaviour<T>
{
    // One cache per thread: each engine host runs on its own thread, and the cache answers only for its scene.
    [ThreadStatic]
    private static T? _instance;

    /// <summary>
    /// The cached instance, or the first active, enabled component of type <typeparamref name="T"/> in the running
    /// scene (which is then cached and initialised through <see cref="OnAwake"/>). When there is none, an error is
    /// written to the engine log and null returned; the caller must cope. Setting overwrites the cache.
    /// </summary>
    public static T? Instance
    {
        get
        {
            if (IsAlive(_instance))
            {
                return _instance;
            }

            _instance = Find();
            if (_instance is not null)
            {
                _instance.OnAwake();
                return _instance;
            }

            WriteMissing();
            return null;
        }

        set => _instance = value;
    }

    /// <summary>
    /// The subclass's one-time initialisation; runs once per caching of the instance, possibly before this
    /// component's own <see cref="Awake"/> (when something reads <see cref="Instance"/> first).
    /// </summary>
    protected abstract void OnAwake();

    /// <summary>Initialises this component as the instance, or destroys its object when another one is cached.</summary>
    protected override void Awake()
    {
        var instance = Instance;
        if (instance is null)
        {
            _instance = Find();
            if (_instance is not null)
            {
                _instance.OnAwake();
            }
            else
            {
                WriteMissing();
            }

            return;
        }

        if (!ReferenceEquals(instance, this))
        {
            SceneObject.Destroy();
        }
    }

    private static bool IsAlive(T? instance) =>
        instance is not null && !instance.IsDestroyed && ReferenceEquals(instance.SceneObject.Scene, EngineHost.Current?.Scene);

    private static T? Find() => EngineHost.Current?.Scene.FindFirstObjectByType<T>();

    private static void WriteMissing() =>
        EngineLog.Error("An instance of " + typeof(T).FullName + " is needed in the scene, but there is none.");
}

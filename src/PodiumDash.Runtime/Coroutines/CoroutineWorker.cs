using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;

namespace TarvelCoroutine;

/// <summary>
/// The scene object every routine of the <see cref="CoroutineController"/> runs on: a root object named
/// "_CoroutineWorker", marked to survive scene changes, made on first use and made again whenever the previous one
/// is gone (destroyed, deactivated, or left behind in the scene of an engine host that is no longer current).
/// Its <see cref="ActiveCoroutines"/> mirrors the registry's keys in start order, for inspection.
/// </summary>
public sealed class CoroutineWorker : Component
{
    /// <summary>Name of the worker's scene object.</summary>
    public const string ObjectName = "_CoroutineWorker";

    private KeyedRoutines? _registry;
    private Action<QelCoroutine>? _onStarted;
    private Action<QelCoroutine, bool>? _onFinished;

    /// <summary>
    /// The worker of the current host's scene; created when there is none or the previous one is gone, in which
    /// case the routines registered on the old one are dropped (see <see cref="CoroutineController"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public static CoroutineWorker Instance => KeyedRoutines.Shared.Worker;

    /// <summary>Keys of the registered routines in start order (one entry per registration).</summary>
    public List<string> ActiveCoroutines { get; } = [];

    /// <summary>If the running host's worker is gone, forgets it and drops its routines; a live worker stays.</summary>
    internal static void ReleaseIfGone() => KeyedRoutines.Shared.ReleaseIfGone();

    protected override void Awake() => Follow(KeyedRoutines.Shared);

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Mirrors the keys of <paramref name="registry"/> from now on (instead of those it mirrored before).</summary>
    internal void Follow(KeyedRoutines registry)
    {
        Unsubscribe();
        _registry = registry;
        _onStarted = OnCoroutineStarted;
        _onFinished = OnCoroutineFinished;
        registry.CoroutineStarted += _onStarted;
        registry.CoroutineFinished += _onFinished;
    }

    /// <summary>Whether <paramref name="worker"/> can still run routines in <paramref name="scene"/> (the running host's when null).</summary>
    internal static bool IsUsable(CoroutineWorker? worker, Scene? scene = null)
    {
        if (worker is null || worker.IsDestroyed)
        {
            return false;
        }

        var obj = worker.SceneObject;
        return !obj.IsDestroyed && !obj.IsDestroyPending && obj.ActiveInHierarchy
            && ReferenceEquals(obj.Scene, scene ?? EngineHost.Current?.Scene);
    }

    /// <summary>Stops a worker mirroring its registry; one switched off in <paramref name="scene"/> is removed.</summary>
    internal static void Retire(CoroutineWorker? worker, Scene? scene = null)
    {
        if (worker is null)
        {
            return;
        }

        worker.Unsubscribe();

        // A worker switched off in the running scene is removed so only one "_CoroutineWorker" remains.
        var obj = worker.SceneObject;
        if (!obj.IsDestroyed && ReferenceEquals(obj.Scene, scene ?? EngineHost.Current?.Scene))
        {
            obj.Destroy();
        }
    }

    private void Unsubscribe()
    {
        if (_registry is null)
        {
            return;
        }

        if (_onStarted is not null)
        {
            _registry.CoroutineStarted -= _onStarted;
            _onStarted = null;
        }

        if (_onFinished is not null)
        {
            _registry.CoroutineFinished -= _onFinished;
            _onFinished = null;
        }

        _registry = null;
    }

    private void OnCoroutineStarted(QelCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnCoroutineFinished(QelCoroutine coroutine, bool isStopped) => ActiveCoroutines.Remove(coroutine.Key);
}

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

    // The worker is the running host's: it lives in that host's coroutine registry.
    private static CoroutineWorker? Current
    {
        get => CoroutineController.State.Worker;
        set => CoroutineController.State.Worker = value;
    }

    private Action<QelCoroutine>? _onStarted;
    private Action<QelCoroutine, bool>? _onFinished;

    /// <summary>
    /// The worker of the current host's scene; created when there is none or the previous one is gone, in which
    /// case the routines registered on the old one are dropped (see <see cref="CoroutineController"/>).
    /// </summary>
    /// <exception cref="InvalidOperationException">No engine host is running.</exception>
    public static CoroutineWorker Instance
    {
        get
        {
            if (IsUsable(Current))
            {
                return Current!;
            }

            Retire(Current);
            Current = null;

            var host = new SceneObject(ObjectName) { SurvivesSceneChanges = true };
            var worker = host.AddComponent<CoroutineWorker>();
            Current = worker;
            CoroutineController.ReleaseRoutinesNotOn(worker);
            return worker;
        }
    }

    /// <summary>Keys of the registered routines in start order (one entry per registration).</summary>
    public List<string> ActiveCoroutines { get; } = [];

    /// <summary>If the worker is gone, forgets it and drops its routines from the registry; a live worker stays.</summary>
    internal static void ReleaseIfGone()
    {
        if (Current is null || IsUsable(Current))
        {
            return;
        }

        var old = Current;
        Current = null;
        Retire(old);
        CoroutineController.ReleaseRoutinesNotOn(null);
    }

    protected override void Awake()
    {
        _onStarted = OnCoroutineStarted;
        _onFinished = OnCoroutineFinished;
        CoroutineController.CoroutineStarted += _onStarted;
        CoroutineController.CoroutineFinished += _onFinished;
    }

    protected override void OnDestroy() => Unsubscribe();

    private static bool IsUsable(CoroutineWorker? worker)
    {
        if (worker is null || worker.IsDestroyed)
        {
            return false;
        }

        var obj = worker.SceneObject;
        return !obj.IsDestroyed && !obj.IsDestroyPending && obj.ActiveInHierarchy
            && ReferenceEquals(obj.Scene, EngineHost.Current?.Scene);
    }

    private static void Retire(CoroutineWorker? worker)
    {
        if (worker is null)
        {
            return;
        }

        worker.Unsubscribe();

        // A worker switched off in the running scene is removed so only one "_CoroutineWorker" remains.
        var obj = worker.SceneObject;
        if (!obj.IsDestroyed && ReferenceEquals(obj.Scene, EngineHost.Current?.Scene))
        {
            obj.Destroy();
        }
    }

    private void Unsubscribe()
    {
        if (_onStarted is not null)
        {
            CoroutineController.CoroutineStarted -= _onStarted;
            _onStarted = null;
        }

        if (_onFinished is not null)
        {
            CoroutineController.CoroutineFinished -= _onFinished;
            _onFinished = null;
        }
    }

    private void OnCoroutineStarted(QelCoroutine coroutine) => ActiveCoroutines.Add(coroutine.Key);

    private void OnCoroutineFinished(QelCoroutine coroutine, bool isStopped) => ActiveCoroutines.Remove(coroutine.Key);
}

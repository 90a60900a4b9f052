using System.Collections;
using System.Collections.Concurrent;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using TarvelLog;

namespace TarvelCoroutine;

/// <summary>
/// One registry of keyed routines and delayed calls and the worker they run on. <see cref="CoroutineController"/>
/// is the static front of the running host's own registry (<see cref="Shared"/>, one per host); a service that owns its scheduling
/// makes its own registry bound to one host (<see cref="KeyedRoutines(EngineHost)"/>), so two hosts, or two
/// services in one test process, never see each other's keys.
/// <para>
/// Timing: a keyed routine first runs on the frame after its start (the wrapper waits one frame); an unkeyed delayed
/// call is started directly on the worker, so its wait begins inside the call. Stops are cooperative (see
/// <see cref="QelCoroutine"/>). A keyed routine that throws is logged with its key, finishes as stopped
/// (its onFinished gets true) and leaves the registry with <see cref="CoroutineFinished"/>(isStopped: false).
/// When the worker is gone (destroyed, or its host replaced), its routines are dead: the next operation drops them,
/// each with <see cref="CoroutineFinished"/>(isStopped: true) and no onFinished call.
/// </para>
/// Main thread of its host only.
/// </summary>
public sealed class KeyedRoutines
{
    private const string AlreadyExistsHint =
        "\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    private static readonly ConcurrentDictionary<Type, string> _keysByType = new();

    // With no host running, reads see an empty registry of this thread's own; starting anything needs a host.
    [ThreadStatic]
    private static KeyedRoutines? _idle;

    private readonly Dictionary<string, QelCoroutine> _coroutines = new(StringComparer.Ordinal);
    private readonly Action<QelCoroutine, bool> _onCoroutineFinished;
    private readonly EngineHost? _host;
    private CoroutineWorker? _worker;

    /// <summary>A registry whose routines run on a worker in <paramref name="host"/>'s scene, made on first use.</summary>
    public KeyedRoutines(EngineHost host)
        : this()
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
    }

    /// <summary>A registry bound to no host: the one read when none is running.</summary>
    private KeyedRoutines() => _onCoroutineFinished = OnCoroutineFinished;

    /// <summary>Raised after a keyed routine is registered (inside the start call).</summary>
    public event Action<QelCoroutine>? CoroutineStarted;

    /// <summary>
    /// Raised when a registered routine leaves the registry: by a stop (isStopped true, at the stop call), by running
    /// to its end or throwing (isStopped false, when the wrapper ends), or because its host went away (true).
    /// </summary>
    public event Action<QelCoroutine, bool>? CoroutineFinished;

    /// <summary>The live keyed routines by key.</summary>
    public IReadOnlyDictionary<string, QelCoroutine> Coroutines => _coroutines;

    /// <summary>The host this registry is bound to; null for the shared one.</summary>
    public EngineHost? Host => _host;

    /// <summary>The registry behind the static <see cref="CoroutineController"/>: the running host's, made on first use.</summary>
    internal static KeyedRoutines Shared =>
        EngineHost.Current is { } host ? host.Feature(static h => new KeyedRoutines(h)) : _idle ??= new KeyedRoutines();

    /// <summary>The worker routines of this registry run on (made again when the previous one is gone).</summary>
    internal CoroutineWorker Worker
    {
        get
        {
            if (_host is null)
            {
                throw new InvalidOperationException("Keyed routines need a running engine host.");
            }

            if (_worker is not null && CoroutineWorker.IsUsable(_worker, _host.Scene))
            {
                return _worker;
            }

            var old = _worker;
            _worker = null;
            CoroutineWorker.Retire(old, _host.Scene);
            var root = new SceneObject(_host.Scene, CoroutineWorker.ObjectName) { SurvivesSceneChanges = true };
            var worker = root.AddComponent<CoroutineWorker>();
            worker.Follow(this);
            _worker = worker;
            ReleaseRoutinesNotOn(worker);
            return worker;
        }
    }

    /// <summary>
    /// The key of a routine's kind: the name of the class that declares the routine followed by the routine's own
    /// type name (for an iterator method, its compiler-made type), so every routine made by one method has the same
    /// key whatever its arguments, and different methods have different keys. Null, or a type with no declaring
    /// class, gives the empty key.
    /// </summary>
    public static string GenerateKey(IEnumerator? routine)
    {
        if (routine is null)
        {
            return string.Empty;
        }

        return _keysByType.GetOrAdd(
            routine.GetType(),
            static type => type.DeclaringType is { } owner ? owner.Name + type.Name : string.Empty);
    }

    /// <summary>Starts a routine under the key of its kind (<see cref="GenerateKey"/>).</summary>
    /// <param name="routine">The routine; first stepped on the next frame.</param>
    /// <param name="overrideIfExists">When the key is taken: false refuses (error line, nothing starts, onFinished
    /// never called); true stops the registered routine (its onFinished gets true later) and starts this one.</param>
    /// <param name="onFinished">Called once at the end with true when stopped (or failed), false when it ran out.</param>
    public void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null)
        => StartCoroutine(routine, null, overrideIfExists, onFinished);

    /// <summary>Starts a routine under <paramref name="key"/> (null: the key of its kind). See the other overload.</summary>
    public void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        ReleaseIfGone();
        key ??= GenerateKey(routine);
        if (_coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                CoroutineController.Log.Error("Coroutine ALREADY exists! Key: " + key + AlreadyExistsHint);
                return;
            }

            CoroutineController.Log.Info("Coroutine already exists! It will be OVERRIDEN! Key: " + key);
            StopCoroutine(key);
        }

        RegisterAndStart(routine, key, onFinished);
    }

    /// <summary>
    /// Stops the routine registered under <paramref name="key"/>: it leaves the registry at once (the key is free)
    /// with <see cref="CoroutineFinished"/>(true); its onFinished(true) comes when its wrapper next resumes.
    /// An unknown key writes an error line and changes nothing.
    /// </summary>
    public void StopCoroutine(string? key)
    {
        ReleaseIfGone();
        if (key is null || !_coroutines.TryGetValue(key, out var coroutine))
        {
            CoroutineController.Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }

        coroutine.Stop();
        _coroutines.Remove(key);
        CoroutineFinished?.Invoke(coroutine, true);
        CoroutineController.Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    /// <summary>Stops by the key of the routine's kind; a null routine does nothing and writes nothing.</summary>
    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null)
        {
            return;
        }

        StopCoroutine(GenerateKey(routine));
    }

    /// <summary>True when <paramref name="key"/> is registered and its routine is running (from the start call on).</summary>
    public bool IsCoroutineRunning(string? key)
    {
        ReleaseIfGone();
        return key is not null && _coroutines.TryGetValue(key, out var coroutine) && coroutine.Running;
    }

    /// <summary>Same as <see cref="IsCoroutineRunning(string?)"/> with the key of the routine's kind.</summary>
    public bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="time"/> seconds.
    /// Without a key the wait starts at once on the worker and can be neither queried nor stopped. With a key it is a
    /// keyed start with <paramref name="overrideIfExists"/> (a replaced call never runs).
    /// </summary>
    /// <param name="time">Seconds to wait; 0 or less runs the action on a later frame, never inside the call.</param>
    /// <param name="ignoreTimeScale">True: real time; false: scaled game time.</param>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public void DoAfterGivenTime(float time, Action action, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var routine = ignoreTimeScale ? WaitRealTime(time, action) : WaitGameTime(time, action);
        if (key is null)
        {
            Worker.StartRoutine(routine);
            return;
        }

        StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>
    /// Calls <paramref name="action"/> once after one physics-step length of time (read now). With a key that is
    /// already registered the call is refused with the "ALREADY exists" error; there is no override.
    /// </summary>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public void DoAfterFixedUpdate(Action action, string? key = null, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var time = _host?.Clock.FixedDeltaTime ?? PodiumDash.Engine.Timing.GameTime.FixedDeltaTime;
        var routine = ignoreTimeScale ? WaitRealTime(time, action) : WaitGameTime(time, action);
        StartUnkeyedOrRefusing(routine, key);
    }

    /// <summary>
    /// Calls <paramref name="action"/> (if any) once, on the first frame on which <paramref name="predicate"/> is
    /// true (checked once per frame, never inside this call). A registered key is refused as for
    /// <see cref="DoAfterFixedUpdate"/>.
    /// </summary>
    /// <exception cref="ArgumentNullException">The predicate is null.</exception>
    public void DoAfterCondition(Func<bool> predicate, Action? action, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        StartUnkeyedOrRefusing(WaitCondition(predicate, action), key);
    }

    /// <summary>
    /// Drops every registered routine that does not run on <paramref name="liveWorker"/> (its host is gone, so it
    /// will never be stepped again): marked stopped, removed, <see cref="CoroutineFinished"/>(true). No onFinished.
    /// </summary>
    internal void ReleaseRoutinesNotOn(CoroutineWorker? liveWorker)
    {
        if (_coroutines.Count == 0)
        {
            return;
        }

        var dead = new List<QelCoroutine>();
        foreach (var coroutine in _coroutines.Values)
        {
            if (liveWorker is null || coroutine.Handle is null || !ReferenceEquals(coroutine.Handle.Host, liveWorker))
            {
                dead.Add(coroutine);
            }
        }

        foreach (var coroutine in dead)
        {
            if (!_coroutines.TryGetValue(coroutine.Key, out var registered) || !ReferenceEquals(registered, coroutine))
            {
                continue;
            }

            coroutine.Stop();
            coroutine.Finished -= _onCoroutineFinished;
            _coroutines.Remove(coroutine.Key);
            CoroutineController.Log.Warning("Coroutine's host is gone, it is dropped. Key: " + coroutine.Key);
            CoroutineFinished?.Invoke(coroutine, true);
        }
    }

    /// <summary>If the worker is gone, forgets it and drops its routines; a live worker stays.</summary>
    internal void ReleaseIfGone()
    {
        if (_host is null)
        {
            return;
        }

        if (_worker is not null && !CoroutineWorker.IsUsable(_worker, _host.Scene))
        {
            var old = _worker;
            _worker = null;
            CoroutineWorker.Retire(old, _host.Scene);
            ReleaseRoutinesNotOn(null);
        }
    }

    private void StartUnkeyedOrRefusing(IEnumerator routine, string? key)
    {
        if (key is null)
        {
            Worker.StartRoutine(routine);
            return;
        }

        ReleaseIfGone();
        if (_coroutines.ContainsKey(key))
        {
            CoroutineController.Log.Error("Coroutine ALREADY exists! Key: " + key + AlreadyExistsHint);
            return;
        }

        RegisterAndStart(routine, key, null);
    }

    private void RegisterAndStart(IEnumerator? routine, string key, Action<bool>? onFinished)
    {
        CoroutineController.Log.Debug("Coroutine will be started. Key: " + key);
        var coroutine = new QelCoroutine(key, routine, onFinished);
        coroutine.Finished += _onCoroutineFinished;

        // The wrapper's first step is a one-frame wait, so registering after the start is safe.
        coroutine.Start(Worker);
        _coroutines.Add(key, coroutine);
        CoroutineStarted?.Invoke(coroutine);
    }

    private void OnCoroutineFinished(QelCoroutine coroutine, bool isStopped)
    {
        coroutine.Finished -= _onCoroutineFinished;

        // A stop already released the key, which may by now belong to a new routine. A failure did not.
        if (isStopped && !coroutine.Faulted)
        {
            return;
        }

        if (!_coroutines.TryGetValue(coroutine.Key, out var registered) || !ReferenceEquals(registered, coroutine))
        {
            CoroutineController.Log.Error("Coroutine does NOT exist! Key: " + coroutine.Key);
            return;
        }

        _coroutines.Remove(coroutine.Key);
        CoroutineFinished?.Invoke(coroutine, false);
    }

    private static IEnumerator WaitGameTime(float time, Action action)
    {
        yield return new WaitForSeconds(time);
        action();
    }

    private static IEnumerator WaitRealTime(float time, Action action)
    {
        yield return new WaitForSecondsRealtime(time);
        action();
    }

    private static IEnumerator WaitCondition(Func<bool> predicate, Action? action)
    {
        yield return new WaitUntil(predicate);
        action?.Invoke();
    }
}

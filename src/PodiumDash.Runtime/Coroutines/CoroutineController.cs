using System.Collections;
using System.Collections.Concurrent;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Timing;
using TarvelLog;

namespace TarvelCoroutine;

/// <summary>
/// Runs routines and delayed calls for any code, including plain objects with no presence in the scene, under
/// string keys. Keyed routines are kept in <see cref="Coroutines"/> while they live, so callers can ask whether one
/// is running, stop it, or replace it by starting another under the same key. Everything runs on the
/// <see cref="CoroutineWorker"/>.
/// <para>
/// Timing: a keyed routine first runs on the frame after its start (the wrapper waits one frame); an unkeyed delayed
/// call is started directly on the worker, so its wait begins inside the call. Stops are cooperative (see
/// <see cref="QelCoroutine"/>). A keyed routine that throws is logged with its key, finishes as stopped
/// (its onFinished gets true) and leaves the registry with <see cref="CoroutineFinished"/>(isStopped: false).
/// </para>
/// <para>
/// The registry lives as long as the worker's scene. When the worker is gone (destroyed, or its engine host
/// replaced, as in tests), its routines are dead: the next operation drops them from the registry, each with
/// <see cref="CoroutineFinished"/>(isStopped: true) and no onFinished call. Within one run with one host the
/// registry is only ever changed by starts, stops and ends.
/// </para>
/// The registry, the worker and the events belong to the engine host running on the calling thread: each host has
/// its own, so hosts on other threads never see each other's keys. All operations are main-thread only and need a
/// running engine host when they start something.
/// </summary>
public static class CoroutineController
{
    private const string AlreadyExistsHint =
        "\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    // The key of a routine's kind depends on its type only, so one table serves every host.
    private static readonly ConcurrentDictionary<Type, string> _keysByType = new();
    private static readonly Action<QelCoroutine, bool> _onCoroutineFinished = OnCoroutineFinished;

    // With no host running, reads see an empty registry of this thread's own.
    [ThreadStatic]
    private static CoroutineRegistry? _idle;

    /// <summary>Raised after a keyed routine is registered (inside the start call).</summary>
    public static event Action<QelCoroutine>? CoroutineStarted
    {
        add => State.Started += value;
        remove => State.Started -= value;
    }

    /// <summary>
    /// Raised when a registered routine leaves the registry: by a stop (isStopped true, at the stop call), by running
    /// to its end or throwing (isStopped false, when the wrapper ends), or because its host went away (true).
    /// </summary>
    public static event Action<QelCoroutine, bool>? CoroutineFinished
    {
        add => State.Finished += value;
        remove => State.Finished -= value;
    }

    /// <summary>The controller's logger ("CoroutineController", threshold Warning: only errors get through).</summary>
    public static QelLog Log { get; } = new("CoroutineController", DebugLevels.Warning);

    /// <summary>The live keyed routines by key. Entries of a host that has gone away are dropped at the next operation.</summary>
    public static IReadOnlyDictionary<string, QelCoroutine> Coroutines => State.Coroutines;

    /// <summary>The registry of the host running on this thread.</summary>
    internal static CoroutineRegistry State =>
        EngineHost.Current is { } host ? host.Feature(static _ => new CoroutineRegistry()) : _idle ??= new CoroutineRegistry();

    private static Dictionary<string, QelCoroutine> Registered => State.Coroutines;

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

        var type = routine.GetType();
        if (_keysByType.TryGetValue(type, out var key))
        {
            return key;
        }

        key = type.DeclaringType is { } owner ? owner.Name + type.Name : string.Empty;
        _keysByType.TryAdd(type, key);
        return key;
    }

    /// <summary>Starts a routine under the key of its kind (<see cref="GenerateKey"/>).</summary>
    /// <param name="routine">The routine; first stepped on the next frame.</param>
    /// <param name="overrideIfExists">When the key is taken: false refuses (error line, nothing starts, onFinished
    /// never called); true stops the registered routine (its onFinished gets true later) and starts this one.</param>
    /// <param name="onFinished">Called once at the end with true when stopped (or failed), false when it ran out.</param>
    public static void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null)
        => StartCoroutine(routine, null, overrideIfExists, onFinished);

    /// <summary>Starts a routine under <paramref name="key"/> (null: the key of its kind). See the other overload.</summary>
    public static void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        CoroutineWorker.ReleaseIfGone();
        key ??= GenerateKey(routine);
        if (Registered.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error("Coroutine ALREADY exists! Key: " + key + AlreadyExistsHint);
                return;
            }

            Log.Info("Coroutine already exists! It will be OVERRIDEN! Key: " + key);
            StopCoroutine(key);
        }

        RegisterAndStart(routine, key, onFinished);
    }

    /// <summary>
    /// Stops the routine registered under <paramref name="key"/>: it leaves the registry at once (the key is free)
    /// with <see cref="CoroutineFinished"/>(true); its onFinished(true) comes when its wrapper next resumes.
    /// An unknown key writes an error line and changes nothing.
    /// </summary>
    public static void StopCoroutine(string? key)
    {
        CoroutineWorker.ReleaseIfGone();
        if (key is null || !Registered.TryGetValue(key, out var coroutine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }

        coroutine.Stop();
        Registered.Remove(key);
        State.Finished?.Invoke(coroutine, true);
        Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    /// <summary>Stops by the key of the routine's kind; a null routine does nothing and writes nothing.</summary>
    public static void StopCoroutine(IEnumerator? routine)
    {
        if (routine is null)
        {
            return;
        }

        StopCoroutine(GenerateKey(routine));
    }

    /// <summary>True when <paramref name="key"/> is registered and its routine is running (from the start call on).</summary>
    public static bool IsCoroutineRunning(string? key)
    {
        CoroutineWorker.ReleaseIfGone();
        return key is not null && Registered.TryGetValue(key, out var coroutine) && coroutine.Running;
    }

    /// <summary>Same as <see cref="IsCoroutineRunning(string?)"/> with the key of the routine's kind.</summary>
    public static bool IsCoroutineRunning(IEnumerator? routine) => IsCoroutineRunning(GenerateKey(routine));

    /// <summary>
    /// Calls <paramref name="action"/> once after <paramref name="time"/> seconds.
    /// Without a key the wait starts at once on the worker and can be neither queried nor stopped. With a key it is a
    /// keyed start with <paramref name="overrideIfExists"/> (a replaced call never runs).
    /// </summary>
    /// <param name="time">Seconds to wait; 0 or less runs the action on a later frame, never inside the call.</param>
    /// <param name="ignoreTimeScale">True: real time; false: scaled game time.</param>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public static void DoAfterGivenTime(float time, Action action, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var routine = ignoreTimeScale ? WaitRealTime(time, action) : WaitGameTime(time, action);
        if (key is null)
        {
            CoroutineWorker.Instance.StartRoutine(routine);
            return;
        }

        StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>
    /// Calls <paramref name="action"/> once after one physics-step length of time (read now). With a key that is
    /// already registered the call is refused with the "ALREADY exists" error; there is no override.
    /// </summary>
    /// <exception cref="ArgumentNullException">The action is null.</exception>
    public static void DoAfterFixedUpdate(Action action, string? key = null, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(action);
        var time = GameTime.FixedDeltaTime;
        var routine = ignoreTimeScale ? WaitRealTime(time, action) : WaitGameTime(time, action);
        StartUnkeyedOrRefusing(routine, key);
    }

    /// <summary>
    /// Calls <paramref name="action"/> (if any) once, on the first frame on which <paramref name="predicate"/> is
    /// true (checked once per frame, never inside this call). A registered key is refused as for
    /// <see cref="DoAfterFixedUpdate"/>.
    /// </summary>
    /// <exception cref="ArgumentNullException">The predicate is null.</exception>
    public static void DoAfterCondition(Func<bool> predicate, Action? action, string? key = null)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        StartUnkeyedOrRefusing(WaitCondition(predicate, action), key);
    }

    /// <summary>
    /// Drops every registered routine that does not run on <paramref name="liveWorker"/> (its host is gone, so it
    /// will never be stepped again): marked stopped, removed, <see cref="CoroutineFinished"/>(true). No onFinished.
    /// </summary>
    internal static void ReleaseRoutinesNotOn(CoroutineWorker? liveWorker)
    {
        if (Registered.Count == 0)
        {
            return;
        }

        var dead = new List<QelCoroutine>();
        foreach (var coroutine in Registered.Values)
        {
            if (liveWorker is null || coroutine.Handle is null || !ReferenceEquals(coroutine.Handle.Host, liveWorker))
            {
                dead.Add(coroutine);
            }
        }

        foreach (var coroutine in dead)
        {
            if (!Registered.TryGetValue(coroutine.Key, out var registered) || !ReferenceEquals(registered, coroutine))
            {
                continue;
            }

            coroutine.Stop();
            coroutine.Finished -= _onCoroutineFinished;
            Registered.Remove(coroutine.Key);
            Log.Warning("Coroutine's host is gone, it is dropped. Key: " + coroutine.Key);
            State.Finished?.Invoke(coroutine, true);
        }
    }

    private static void StartUnkeyedOrRefusing(IEnumerator routine, string? key)
    {
        if (key is null)
        {
            CoroutineWorker.Instance.StartRoutine(routine);
            return;
        }

        CoroutineWorker.ReleaseIfGone();
        if (Registered.ContainsKey(key))
        {
            Log.Error("Coroutine ALREADY exists! Key: " + key + AlreadyExistsHint);
            return;
        }

        RegisterAndStart(routine, key, null);
    }

    private static void RegisterAndStart(IEnumerator? routine, string key, Action<bool>? onFinished)
    {
        Log.Debug("Coroutine will be started. Key: " + key);
        var coroutine = new QelCoroutine(key, routine, onFinished);
        coroutine.Finished += _onCoroutineFinished;

        // The wrapper's first step is a one-frame wait, so registering after the start is safe.
        coroutine.Start();
        Registered.Add(key, coroutine);
        State.Started?.Invoke(coroutine);
    }

    private static void OnCoroutineFinished(QelCoroutine coroutine, bool isStopped)
    {
        coroutine.Finished -= _onCoroutineFinished;

        // A stop already released the key, which may by now belong to a new routine. A failure did not.
        if (isStopped && !coroutine.Faulted)
        {
            return;
        }

        if (!Registered.TryGetValue(coroutine.Key, out var registered) || !ReferenceEquals(registered, coroutine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + coroutine.Key);
            return;
        }

        Registered.Remove(coroutine.Key);
        State.Finished?.Invoke(coroutine, false);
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

/// <summary>The keyed routines, the worker and the registry's listeners of one engine host.</summary>
internal sealed class CoroutineRegistry
{
    public Dictionary<string, QelCoroutine> Coroutines { get; } = new(StringComparer.Ordinal);

    public CoroutineWorker? Worker { get; set; }

    public Action<QelCoroutine>? Started { get; set; }

    public Action<QelCoroutine, bool>? Finished { get; set; }
}

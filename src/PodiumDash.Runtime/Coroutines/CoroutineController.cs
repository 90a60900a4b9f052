using System.Collections;
using TarvelLog;

namespace TarvelCoroutine;

/// <summary>
/// Runs routines and delayed calls for any code, including plain objects with no presence in the scene, under
/// string keys: the static front of the shared <see cref="KeyedRoutines"/> registry, whose routines run on the
/// running host's <see cref="CoroutineWorker"/>. Keyed routines are kept in <see cref="Coroutines"/> while they
/// live, so callers can ask whether one is running, stop it, or replace it by starting another under the same key.
/// The timing, failure and host-change rules are those of <see cref="KeyedRoutines"/>. A service that owns its
/// scheduling makes its own registry instead.
/// All operations are main-thread only and need a running engine host when they start something.
/// </summary>
public static class CoroutineController
{
    /// <summary>Raised after a keyed routine is registered (inside the start call).</summary>
    public static event Action<QelCoroutine>? CoroutineStarted
    {
        add => KeyedRoutines.Shared.CoroutineStarted += value;
        remove => KeyedRoutines.Shared.CoroutineStarted -= value;
    }

    /// <summary>
    /// Raised when a registered routine leaves the registry: by a stop (isStopped true, at the stop call), by running
    /// to its end or throwing (isStopped false, when the wrapper ends), or because its host went away (true).
    /// </summary>
    public static event Action<QelCoroutine, bool>? CoroutineFinished
    {
        add => KeyedRoutines.Shared.CoroutineFinished += value;
        remove => KeyedRoutines.Shared.CoroutineFinished -= value;
    }

    /// <summary>The controller's logger ("CoroutineController", threshold Warning: only errors get through).</summary>
    public static QelLog Log { get; } = new("CoroutineController", DebugLevels.Warning);

    /// <summary>The live keyed routines by key. Entries of a host that has gone away are dropped at the next operation.</summary>
    public static IReadOnlyDictionary<string, QelCoroutine> Coroutines => KeyedRoutines.Shared.Coroutines;

    /// <inheritdoc cref="KeyedRoutines.GenerateKey"/>
    public static string GenerateKey(IEnumerator? routine) => KeyedRoutines.GenerateKey(routine);

    /// <inheritdoc cref="KeyedRoutines.StartCoroutine(IEnumerator?, bool, Action{bool}?)"/>
    public static void StartCoroutine(IEnumerator? routine, bool overrideIfExists = false, Action<bool>? onFinished = null)
        => KeyedRoutines.Shared.StartCoroutine(routine, null, overrideIfExists, onFinished);

    /// <inheritdoc cref="KeyedRoutines.StartCoroutine(IEnumerator?, string?, bool, Action{bool}?)"/>
    public static void StartCoroutine(IEnumerator? routine, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
        => KeyedRoutines.Shared.StartCoroutine(routine, key, overrideIfExists, onFinished);

    /// <inheritdoc cref="KeyedRoutines.StopCoroutine(string?)"/>
    public static void StopCoroutine(string? key) => KeyedRoutines.Shared.StopCoroutine(key);

    /// <inheritdoc cref="KeyedRoutines.StopCoroutine(IEnumerator?)"/>
    public static void StopCoroutine(IEnumerator? routine) => KeyedRoutines.Shared.StopCoroutine(routine);

    /// <inheritdoc cref="KeyedRoutines.IsCoroutineRunning(string?)"/>
    public static bool IsCoroutineRunning(string? key) => KeyedRoutines.Shared.IsCoroutineRunning(key);

    /// <inheritdoc cref="KeyedRoutines.IsCoroutineRunning(IEnumerator?)"/>
    public static bool IsCoroutineRunning(IEnumerator? routine) => KeyedRoutines.Shared.IsCoroutineRunning(routine);

    /// <inheritdoc cref="KeyedRoutines.DoAfterGivenTime"/>
    public static void DoAfterGivenTime(float time, Action action, string? key = null, bool overrideIfExists = false, bool ignoreTimeScale = true)
        => KeyedRoutines.Shared.DoAfterGivenTime(time, action, key, overrideIfExists, ignoreTimeScale);

    /// <inheritdoc cref="KeyedRoutines.DoAfterFixedUpdate"/>
    public static void DoAfterFixedUpdate(Action action, string? key = null, bool ignoreTimeScale = true)
        => KeyedRoutines.Shared.DoAfterFixedUpdate(action, key, ignoreTimeScale);

    /// <inheritdoc cref="KeyedRoutines.DoAfterCondition"/>
    public static void DoAfterCondition(Func<bool> predicate, Action? action, string? key = null)
        => KeyedRoutines.Shared.DoAfterCondition(predicate, action, key);

    /// <summary>Drops every shared routine that does not run on <paramref name="liveWorker"/>.</summary>
    internal static void ReleaseRoutinesNotOn(CoroutineWorker? liveWorker) => KeyedRoutines.Shared.ReleaseRoutinesNotOn(liveWorker);
}

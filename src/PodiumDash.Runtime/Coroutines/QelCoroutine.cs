using System.Collections;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Routines;

namespace TarvelCoroutine;

/// <summary>
/// One routine run through the keyed controller. <see cref="Start"/> hands a wrapper routine to the
/// <see cref="CoroutineWorker"/>; the wrapper waits one frame, then steps the wrapped routine once per resume and
/// passes on every wait it yields, until the routine ends or is stopped. At the end the wrapper calls
/// <see cref="Callback"/> and then raises <see cref="Finished"/>, both with the stopped flag.
/// <para>
/// Stopping is cooperative: the wrapped routine is never stepped again, but the wrapper notices the stop only when
/// the host next resumes it (the next frame, or when a pending timed wait elapses), and reports then.
/// </para>
/// <para>
/// A wrapped routine that throws is caught here: the failure is written with the key (controller logger at error
/// level, and the engine's exception channel), <see cref="Faulted"/> becomes true, and the routine finishes as
/// "stopped": <see cref="Callback"/> and <see cref="Finished"/> get true, so nobody carries on as if it had
/// completed. The controller then releases its key (see <see cref="CoroutineController.CoroutineFinished"/>).
/// </para>
/// Main thread only.
/// </summary>
public sealed class QelCoroutine
{
    private readonly IEnumerator? _iEnumerator;
    private readonly List<IEnumerator> _nested = [];
    private bool _running;
    private bool _paused;
    private bool _stopped;
    private bool _started;
    private object? _pendingCondition;

    /// <summary>Creates a keyed routine; nothing runs until <see cref="Start"/>.</summary>
    /// <param name="key">Registry key; null is kept as empty.</param>
    /// <param name="routine">The routine to step; null ends the wrapper at its first check.</param>
    /// <param name="callback">Called once at the end with the stopped flag.</param>
    public QelCoroutine(string? key, IEnumerator? routine, Action<bool>? callback = null)
    {
        Key = key ?? string.Empty;
        _iEnumerator = routine;
        Callback = callback;
    }

    /// <summary>Creates a routine with an empty key.</summary>
    public QelCoroutine(IEnumerator? routine, Action<bool>? callback = null)
        : this(string.Empty, routine, callback)
    {
    }

    /// <summary>Raised by the wrapper at the end, after <see cref="Callback"/>, with the stopped flag.</summary>
    public event Action<QelCoroutine, bool>? Finished;

    /// <summary>The registry key.</summary>
    public string Key { get; }

    /// <summary>The caller's completion callback (argument: stopped); may be null.</summary>
    public Action<bool>? Callback { get; set; }

    /// <summary>True from <see cref="Start"/> until the routine ends, fails or is stopped.</summary>
    public bool Running => _running;

    /// <summary>While true the wrapped routine is not stepped (its pending wait still elapses).</summary>
    public bool Paused => _paused;

    /// <summary>True when the routine was stopped, or ended by throwing.</summary>
    public bool Stopped => _stopped;

    /// <summary>True when the wrapped routine threw; it was then finished as stopped.</summary>
    public bool Faulted { get; private set; }

    /// <summary>The engine routine running the wrapper, once started.</summary>
    internal Routine? Handle { get; private set; }

    /// <summary>
    /// Starts the wrapper on the <see cref="CoroutineWorker"/>. The wrapped routine first runs on the next frame.
    /// A second call does nothing. Needs a running engine host.
    /// </summary>
    public void Start() => Start(null);

    /// <summary>Starts the wrapper on <paramref name="worker"/> (the running host's worker when null).</summary>
    internal void Start(CoroutineWorker? worker)
    {
        if (_started)
        {
            return;
        }

        _started = true;
        _running = true;
        Handle = (worker ?? CoroutineWorker.Instance).StartRoutine(CallWrapper());
    }

    /// <summary>Marks the routine stopped: it is never stepped again, and the wrapper ends at its next resume.</summary>
    public void Stop()
    {
        _stopped = true;
        _running = false;
    }

    /// <summary>Holds the routine: it is not stepped until <see cref="Resume"/>.</summary>
    public void Pause() => _paused = true;

    /// <summary>Lets a paused routine be stepped again from the next resume.</summary>
    public void Resume() => _paused = false;

    private IEnumerator CallWrapper()
    {
        // Nothing of the wrapped routine runs inside the start call.
        yield return null;

        while (_running)
        {
            // Condition waits are polled here, once per frame (as the engine would), so that a condition that
            // throws is caught like any other failure of the routine, and a stop is seen on the next frame.
            if (_pendingCondition is not null)
            {
                bool satisfied;
                try
                {
                    satisfied = IsSatisfied(_pendingCondition);
                }
#pragma warning disable CA1031 // a failing routine must not leave its key behind
                catch (Exception ex)
                {
                    Fail(ex);
                    break;
                }
#pragma warning restore CA1031

                if (!satisfied)
                {
                    yield return null;
                    continue;
                }

                _pendingCondition = null;
            }

            if (_paused)
            {
                yield return null;
                continue;
            }

            bool alive;
            object? wait;
            try
            {
                alive = StepWrapped(out wait);
            }
#pragma warning disable CA1031 // a failing routine must not leave its key behind
            catch (Exception ex)
            {
                Fail(ex);
                break;
            }
#pragma warning restore CA1031

            if (!alive)
            {
                _running = false;
                break;
            }

            if (wait is WaitUntil or WaitWhile or CustomWait)
            {
                _pendingCondition = wait;
                yield return null;
                continue;
            }

            yield return wait;
        }

        _nested.Clear();
        _pendingCondition = null;
        Complete();
    }

    /// <summary>Steps the wrapped routine up to its next wait; nested routines it yields run inside it.</summary>
    /// <returns>False when the routine has ended.</returns>
    private bool StepWrapped(out object? wait)
    {
        wait = null;
        while (true)
        {
            var top = _nested.Count > 0 ? _nested[^1] : _iEnumerator;
            if (top is null)
            {
                return false;
            }

            if (!top.MoveNext())
            {
                if (_nested.Count == 0)
                {
                    return false;
                }

                _nested.RemoveAt(_nested.Count - 1);
                if (!_running)
                {
                    // Stopped from inside its own step: leave the rest for the next resume, which ends it.
                    return true;
                }

                continue;
            }

            var current = top.Current;
            if (current is IEnumerator nested)
            {
                _nested.Add(nested);
                if (!_running)
                {
                    return true;
                }

                continue;
            }

            wait = current;
            return true;
        }
    }

    private static bool IsSatisfied(object condition) => condition switch
    {
        WaitUntil until => until.Condition(),
        WaitWhile whileWait => !whileWait.Condition(),
        CustomWait custom => !custom.KeepWaiting,
        _ => true,
    };

    private void Fail(Exception ex)
    {
        // A routine that stopped itself and then threw has already left the registry; only report it.
        Faulted = !_stopped;
        _stopped = true;
        _running = false;
        CoroutineController.Log.Error("Coroutine FAILED with an exception! Key: " + Key + "\n" + ex);
        EngineLog.Exception(new InvalidOperationException("Coroutine '" + Key + "' threw: " + ex.Message, ex));
    }

    private void Complete()
    {
        try
        {
            Callback?.Invoke(_stopped);
        }
#pragma warning disable CA1031 // the registry must still hear about the end
        catch (Exception ex)
        {
            EngineLog.Exception(new InvalidOperationException("The completion callback of coroutine '" + Key + "' threw: " + ex.Message, ex));
        }
#pragma warning restore CA1031

        try
        {
            Finished?.Invoke(this, _stopped);
        }
#pragma warning disable CA1031 // a listener's failure stays with the listener
        catch (Exception ex)
        {
            EngineLog.Exception(new InvalidOperationException("A finish listener of coroutine '" + Key + "' threw: " + ex.Message, ex));
        }
#pragma warning restore CA1031
    }
}

/*
 * Pins the contract of CoroutineController, a static registry that runs enumerator routines under
 * string keys on a worker object in the scene. A key comes from the caller or from the routine's
 * method, and a taken key refuses a new start unless it overrides. Two signals report an end: the
 * onFinished callback given at the start, and the shared CoroutineFinished event, which can differ
 * in timing and in value. Routines write to _trace and the event handler writes to _finished, so
 * tests advance the host by frames or seconds and compare those lists.
 */
using System.Collections;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using TarvelCoroutine;
using Xunit;

namespace PodiumDash.Runtime.Tests.Coroutines;

public sealed class CoroutineControllerTests : RuntimeTestHost
{
    private readonly List<string> _trace = [];
    /// <summary>
    /// Holds what the shared event reported, kept apart from the callbacks because the two do not
    /// always agree.
    /// </summary>
    private readonly List<(string Key, bool IsStopped)> _finished = [];
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; a second lambda
    /// would not match.
    /// </summary>
    private readonly Action<QelCoroutine, bool> _onFinished;

    public CoroutineControllerTests()
    {
        _onFinished = (c, stopped) => _finished.Add((c.Key, stopped));
        CoroutineController.CoroutineFinished += _onFinished;
    }

    protected override void Dispose(bool disposing)
    {
        // The event is static, so a handler left on it would go on receiving reports from later
        // tests.
        CoroutineController.CoroutineFinished -= _onFinished;
        base.Dispose(disposing);
    }

    /// <summary>
    /// Ticker("a", 2) writes a0, a1 and a.end on three successive steps, so its end comes one step
    /// after the last tick.
    /// </summary>
    private IEnumerator Ticker(string name, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _trace.Add(name + i);
            yield return null;
        }

        _trace.Add(name + ".end");
    }

    /// <summary>
    /// Has the same body as Ticker on purpose: being another method, it gets another automatic key.
    /// </summary>
    private IEnumerator OtherTicker(string name, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _trace.Add(name + i);
            yield return null;
        }

        _trace.Add(name + ".end");
    }

    /// <summary>
    /// Yields the given object once; null means a wait of a single frame.
    /// </summary>
    private IEnumerator Waiting(string name, object? wait)
    {
        _trace.Add(name + ".begin");
        yield return wait;
        _trace.Add(name + ".end");
    }

    /// <summary>
    /// The yield break makes this an iterator, so nothing is traced until its first step, which is
    /// also its last.
    /// </summary>
    private IEnumerator EndsAtOnce()
    {
        _trace.Add("once");
        yield break;
    }

    /// <summary>
    /// Throws on the step after the given number of yields: with 2, the first two steps succeed and
    /// the third one throws.
    /// </summary>
    private IEnumerator Throws(int afterFrames)
    {
        for (var i = 0; i < afterFrames; i++)
        {
            yield return null;
        }

        throw new InvalidOperationException("broken routine");
    }

    private static Action<bool> Record(List<bool> into) => into.Add;

    [Fact]
    public void Keys_of_one_routine_method_are_equal_and_different_methods_differ()
    {
        var a = CoroutineController.GenerateKey(Ticker("x", 1));
        // The arguments play no part, only the method does. Making a key does not run the
        // iterator's body, so nothing is traced.
        Assert.Equal(a, CoroutineController.GenerateKey(Ticker("y", 5)));
        Assert.StartsWith(nameof(CoroutineControllerTests), a, StringComparison.Ordinal);
        Assert.NotEqual(a, CoroutineController.GenerateKey(Waiting("x", null)));
        Assert.Equal(string.Empty, CoroutineController.GenerateKey(null));
        // With no routine, or a routine type that is not nested in a class, there is no method to
        // name and the key is empty.
        Assert.Equal(string.Empty, CoroutineController.GenerateKey(new LooseRoutine()));
    }

    [Fact]
    public void A_second_start_of_the_same_kind_is_refused_and_its_callback_never_runs()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        CoroutineController.StartCoroutine(Ticker("a", 3), onFinished: Record(first));
        // The name differs but the method does not, so this start meets the key taken by the line
        // above.
        CoroutineController.StartCoroutine(Ticker("b", 3), onFinished: Record(second));

        var key = CoroutineController.GenerateKey(Ticker("", 0));
        Assert.True(Log.Contains("Coroutine ALREADY exists! Key: " + key + "\nHint: You can override it or if you want multiple instances then give this coroutine a key!"));
        Host.Run(10);
        Assert.DoesNotContain("b0", _trace);
        // The flag passed to a callback is false when the routine ran to its end and true when it
        // was cut short.
        Assert.Equal([false], first);
        Assert.Empty(second);
    }

    [Fact]
    public void An_override_stops_the_registered_routine_which_hears_true_later_and_the_new_one_runs()
    {
        var first = new List<bool>();
        var second = new List<bool>();
        // The ten-second wait keeps this routine pending while the override takes its key.
        CoroutineController.StartCoroutine(Waiting("a", new WaitForSecondsRealtime(10)), onFinished: Record(first));
        Host.Step();
        CoroutineController.StartCoroutine(Waiting("b", null), overrideIfExists: true, onFinished: Record(second));

        // The stopped routine reports when its pending wait elapses, never by stepping on.
        Host.Run(5);
        Assert.Equal([false], second);
        // The replaced routine is still inside its wait, so its callback has not run, although the
        // new routine has already finished.
        Assert.Empty(first);
        Host.RunSeconds(10);
        Assert.Equal([true], first);
        Assert.DoesNotContain("a.end", _trace);
        Assert.Contains("b.end", _trace);
        // The late report must not try to release a key that the replaced routine no longer owns.
        Assert.False(Log.Contains("does NOT exist"));
    }

    [Fact]
    public void Different_kinds_run_side_by_side_and_one_kind_runs_twice_under_two_keys()
    {
        CoroutineController.StartCoroutine(Ticker("a", 2));
        CoroutineController.StartCoroutine(OtherTicker("b", 2));
        CoroutineController.StartCoroutine(Ticker("c", 2), "one");
        CoroutineController.StartCoroutine(Ticker("d", 2), "two");
        Assert.Equal(4, CoroutineController.Coroutines.Count);

        Host.Run(5);
        // Within a frame the routines step in start order, so the trace goes through a, b, c and d
        // before the next tick begins.
        Assert.Equal(["a0", "b0", "c0", "d0", "a1", "b1", "c1", "d1", "a.end", "b.end", "c.end", "d.end"], _trace);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void A_routine_is_running_from_the_start_call_but_first_steps_on_the_next_frame_and_stops_at_once()
    {
        var routine = Ticker("a", 100);
        CoroutineController.StartCoroutine(routine, "k");
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        // The key is registered by the call itself, but the body waits for the next frame.
        Assert.Empty(_trace);

        Host.Step();
        Assert.Equal(["a0"], _trace);

        CoroutineController.StopCoroutine("k");
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        // No frame has run since the stop, so the shared event is raised inside StopCoroutine.
        Assert.Equal([("k", true)], _finished);
        Host.Run(3);
        Assert.Equal(["a0"], _trace);
    }

    [Fact]
    public void A_routine_that_ends_at_its_first_step_reports_false_on_the_next_frame_and_frees_its_key()
    {
        var callbacks = new List<bool>();
        var routine = EndsAtOnce();
        var key = CoroutineController.GenerateKey(routine);
        var order = new List<string>();
        CoroutineController.StartCoroutine(routine, onFinished: stopped => order.Add("callback:" + stopped));
        // Added beside the fixture's own handler so that callback and event land in one list and
        // their order can be compared.
        CoroutineController.CoroutineFinished += OnFinished;
        try
        {
            Assert.Empty(order);
            Host.Step();
        }
        finally
        {
            CoroutineController.CoroutineFinished -= OnFinished;
        }

        // The routine's own callback comes before the shared event.
        Assert.Equal(["callback:False", "registry:False"], order);
        Assert.False(CoroutineController.IsCoroutineRunning(key));
        Assert.False(CoroutineController.Coroutines.ContainsKey(key));

        void OnFinished(QelCoroutine c, bool stopped) => order.Add("registry:" + stopped);
    }

    [Fact]
    public void A_stop_then_a_new_start_under_the_same_key_keeps_the_new_routine()
    {
        var old = new List<bool>();
        CoroutineController.StartCoroutine(Ticker("old", 100), "k", onFinished: Record(old));
        Host.Step();
        CoroutineController.StopCoroutine("k");
        // Starts in the same frame as the stop, while the old routine has yet to report to its
        // callback.
        CoroutineController.StartCoroutine(Ticker("new", 100), "k");

        Host.Step();
        Assert.Equal([true], old);
        // The old routine's report on this frame must not remove the entry that now belongs to the
        // new one.
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        Assert.False(Log.Contains("does NOT exist"));
        Host.Step();
        // The old routine got one step before the stop and the new one got both steps after it.
        Assert.Equal(["old0", "new0", "new1"], _trace);
    }

    [Fact]
    public void Stopping_a_null_routine_is_silent_and_stopping_an_unknown_key_is_an_error()
    {
        // The cast picks the overload that takes a routine, since a bare null would also fit the
        // string key.
        CoroutineController.StopCoroutine((IEnumerator?)null);
        ((IEnumerator?)null).StopCoroutine();
        Assert.Empty(Log.Lines);

        CoroutineController.StopCoroutine("missing");
        Assert.True(Log.Contains("[CoroutineController] : Coroutine does NOT exist! Key: missing"));
        // An unknown key is logged but raises no finished event, because nothing ended.
        Assert.Empty(_finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_keyed_delayed_call_with_a_taken_key_is_refused_or_replaces_the_pending_one(bool overrideIfExists)
    {
        // Without override the second call is dropped and "first" runs; with override the pending
        // first call is cancelled and only "second" runs.
        CoroutineController.DoAfterGivenTime(1f, () => _trace.Add("first"), "timer");
        CoroutineController.DoAfterGivenTime(1f, () => _trace.Add("second"), "timer", overrideIfExists);

        Host.RunSeconds(3);
        Assert.Equal([overrideIfExists ? "second" : "first"], _trace);
        Assert.Equal(!overrideIfExists, Log.Contains("Coroutine ALREADY exists! Key: timer"));
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void Keyed_fixed_update_and_condition_calls_refuse_a_taken_key_without_override()
    {
        CoroutineController.DoAfterFixedUpdate(() => _trace.Add("fixed1"), "f");
        CoroutineController.DoAfterFixedUpdate(() => _trace.Add("fixed2"), "f");
        CoroutineController.DoAfterCondition(() => false, () => _trace.Add("cond1"), "c");
        CoroutineController.DoAfterCondition(() => true, () => _trace.Add("cond2"), "c");
        // One refusal for key "f" and one for key "c".
        Assert.Equal(2, CountLines("Coroutine ALREADY exists!"));

        Host.Run(10);
        Assert.Equal(["fixed1"], _trace);
        // The registered condition never holds, so its key stays taken. The refused call's
        // condition was true, and "cond2" would be in the trace had it replaced the first.
        Assert.True(CoroutineController.IsCoroutineRunning("c"));
    }

    [Fact]
    public void Unkeyed_delayed_calls_never_run_inside_the_call_and_follow_their_clock()
    {
        var open = false;
        // Even a delay of zero waits for the next frame, as the empty trace below shows.
        CoroutineController.DoAfterGivenTime(0f, () => _trace.Add("zero"));
        CoroutineController.DoAfterCondition(() => open, () => _trace.Add("cond"));
        // A null action is accepted; its condition holds at once and there is simply nothing to
        // run.
        CoroutineController.DoAfterCondition(() => true, null);
        CoroutineController.DoAfterGivenTime(1f, () => _trace.Add("game"), ignoreTimeScale: false);
        CoroutineController.DoAfterGivenTime(1f, () => _trace.Add("real"));
        Assert.Empty(_trace);

        // Freezes game time, which holds back only the call made with ignoreTimeScale set to
        // false.
        Host.Clock.TimeScale = 0f;
        Host.Step();
        Assert.Equal(["zero"], _trace);

        open = true;
        Host.RunSeconds(2);
        // The condition is met on the first of these frames, well before the one-second real-time
        // call.
        Assert.Equal(["zero", "cond", "real"], _trace);
        Host.Clock.TimeScale = 1f;
        // No game time has passed so far, so the frozen call still needs its full second.
        Host.RunSeconds(1.1);
        Assert.Equal(["zero", "cond", "real", "game"], _trace);
        Assert.Empty(CoroutineController.Coroutines);
    }

    [Fact]
    public void A_fixed_update_call_waits_one_physics_step_length_and_in_game_time_stops_with_the_clock()
    {
        Host.Clock.TimeScale = 0f;
        CoroutineController.DoAfterFixedUpdate(() => _trace.Add("game"), "g", ignoreTimeScale: false);
        Action real = () => _trace.Add("real");
        // The extension form passes neither key nor clock, and the trace shows that it follows
        // real time by default.
        real.DoAfterFixedUpdate();
        Host.Run(30);
        Assert.Equal(["real"], _trace);
        Host.Clock.TimeScale = 1f;
        Host.Run(5);
        Assert.Equal(["real", "game"], _trace);
    }

    [Fact]
    public void Wrapped_routines_wait_on_the_waits_they_yield()
    {
        // At half speed, 1.1 real seconds are 0.55 game seconds, so the real-time wait ends and
        // the game-time one does not. The second 1.1 seconds bring game time past 1.
        Host.Clock.TimeScale = 0.5f;
        CoroutineController.StartCoroutine(Waiting("game", new WaitForSeconds(1)), "g");
        CoroutineController.StartCoroutine(Waiting("real", new WaitForSecondsRealtime(1)), "r");
        var open = false;
        CoroutineController.StartCoroutine(Waiting("until", new WaitUntil(() => open)), "u");
        Host.RunSeconds(1.1);
        Assert.Contains("real.end", _trace);
        Assert.DoesNotContain("game.end", _trace);
        Assert.DoesNotContain("until.end", _trace);

        open = true;
        Host.Step();
        Assert.Contains("until.end", _trace);
        Host.RunSeconds(1.1);
        Assert.Contains("game.end", _trace);
    }

    [Fact]
    public void A_routine_stopped_while_waiting_on_a_condition_reports_on_the_next_frame()
    {
        var callbacks = new List<bool>();
        CoroutineController.StartCoroutine(Waiting("never", new WaitUntil(() => false)), "k", onFinished: Record(callbacks));
        Host.Run(3);
        CoroutineController.StopCoroutine("k");
        Host.Step();
        // A condition is looked at every frame, so the stop is noticed on the next one. A timed
        // wait reports only once its time is up.
        Assert.Equal([true], callbacks);
        Assert.DoesNotContain("never.end", _trace);
    }

    [Fact]
    public void A_paused_routine_is_not_stepped_until_resumed()
    {
        CoroutineController.StartCoroutine(Ticker("a", 100), "k");
        Host.Run(2);
        var coroutine = CoroutineController.Coroutines["k"];
        coroutine.Pause();
        Host.Run(5);
        Assert.Equal(["a0", "a1"], _trace);
        // Pausing keeps the key registered, so a start under "k" would still meet a taken key.
        Assert.True(CoroutineController.IsCoroutineRunning("k"));
        coroutine.Resume();
        Host.Step();
        // The routine goes on with the tick after the last one; the paused frames are not made up.
        Assert.Equal(["a0", "a1", "a2"], _trace);
    }

    [Fact]
    public void Nested_routines_run_inside_the_wrapped_one_and_a_stop_ends_them_too()
    {
        CoroutineController.StartCoroutine(Outer(), "outer");
        Host.Run(2);
        // The nested routine takes its first step in the same frame as the outer one, so two
        // frames give "outer", a0 and a1.
        Assert.Equal(["outer", "a0", "a1"], _trace);
        CoroutineController.StopCoroutine("outer");
        Host.Run(5);
        // The stop reaches the nested ticker, and the outer routine does not move on to "after".
        Assert.Equal(["outer", "a0", "a1"], _trace);

        IEnumerator Outer()
        {
            _trace.Add("outer");
            yield return Ticker("a", 10);
            _trace.Add("after");
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_with_its_key_its_key_released_and_its_callback_hears_not_completed()
    {
        var callbacks = new List<bool>();
        // Yields on two frames and throws on the third, so five frames are enough to see the
        // failure handled.
        var routine = Throws(2);
        var key = CoroutineController.GenerateKey(routine);
        CoroutineController.StartCoroutine(routine, onFinished: Record(callbacks));
        Host.Run(5);

        // The failure is logged twice: as an error with key and message, and on the exception
        // channel with the key.
        Assert.Contains(Log.Lines, l => l.Channel == LogChannel.Error && l.Message.Contains("Key: " + key, StringComparison.Ordinal) && l.Message.Contains("broken routine", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Channel == LogChannel.Exception && l.Message.Contains(key, StringComparison.Ordinal));
        // The two signals differ for a failure: the callback hears true because the routine did
        // not complete, while the shared event hears false because nobody stopped it. A listener
        // to the event alone cannot tell a failure from a normal end.
        Assert.Equal([true], callbacks);
        Assert.Equal([(key, false)], _finished);
        Assert.False(CoroutineController.IsCoroutineRunning(key));

        // The kind can be started again.
        CoroutineController.StartCoroutine(Throws(100));
        Assert.True(CoroutineController.IsCoroutineRunning(key));
    }

    [Fact]
    public void A_throwing_condition_or_callback_does_not_leave_the_key_behind()
    {
        // Here the failure comes from the wait's predicate, not from a routine body; below it
        // comes from the finished callback.
        CoroutineController.DoAfterCondition(() => throw new InvalidOperationException("bad predicate"), () => _trace.Add("never"), "cond");
        CoroutineController.StartCoroutine(EndsAtOnce(), "cb", onFinished: _ => throw new InvalidOperationException("bad callback"));
        Host.Run(3);

        Assert.True(Log.Contains("Key: cond"));
        Assert.True(Log.Contains("bad callback"));
        // Both keys must be free again, or later starts under them would be refused.
        Assert.Empty(CoroutineController.Coroutines);
        Assert.DoesNotContain("never", _trace);
    }

    [Fact]
    public void The_worker_lists_the_registered_keys_in_start_order()
    {
        CoroutineController.StartCoroutine(Ticker("a", 1), "one");
        CoroutineController.StartCoroutine(Ticker("b", 5), "two");
        CoroutineController.StartCoroutine(Ticker("c", 5), "three");
        var worker = CoroutineWorker.Instance;
        Assert.Equal(["one", "two", "three"], worker.ActiveCoroutines);

        CoroutineController.StopCoroutine("three");
        // "one" ticks once and ends on the second frame, while "two" has five ticks and is still
        // running after three frames.
        Host.Run(3);
        Assert.Equal(["two"], worker.ActiveCoroutines);
    }

    [Fact]
    public void A_destroyed_worker_is_made_again_and_its_dead_routines_leave_the_registry()
    {
        var callbacks = new List<bool>();
        CoroutineController.StartCoroutine(Ticker("a", 100), "k", onFinished: Record(callbacks));
        var first = CoroutineWorker.Instance;
        Assert.Equal(CoroutineWorker.ObjectName, first.SceneObject.Name);
        // The worker must outlive scene changes, since the routines it runs end with it.
        Assert.True(first.SceneObject.SurvivesSceneChanges);

        first.SceneObject.Destroy();
        // The step lets the requested destruction take effect.
        Host.Step();
        Assert.True(first.IsDestroyed);

        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        // Losing the worker counts as a stop, so the event reports true although StopCoroutine was
        // not called.
        Assert.Equal([("k", true)], _finished);
        CoroutineController.StartCoroutine(Ticker("b", 100), "k");
        var second = CoroutineWorker.Instance;
        // Starting under the freed key has led to a new worker, which is the one now found in the
        // scene.
        Assert.NotSame(first, second);
        Assert.Same(second.SceneObject, Host.Scene.Find(CoroutineWorker.ObjectName));
        Assert.Equal(["k"], second.ActiveCoroutines);
        Host.Step();
        Assert.Contains("b0", _trace);
        // The callback would be run by the routine on the destroyed worker, so it stays silent;
        // only the shared event tells of this end.
        Assert.Empty(callbacks);
    }

    [Fact]
    public void Routines_left_on_a_disposed_host_do_not_block_the_next_host()
    {
        CoroutineController.StartCoroutine(Ticker("a", 100), "k");
        Host.Step();
        // Disposed without stopping the routine, which leaves "k" in the static registry with a
        // host that no longer runs.
        Host.Dispose();

        // From here on, the controller must work with this host and ignore the entry left by the
        // old one.
        using var next = new HeadlessHost();
        Assert.False(CoroutineController.IsCoroutineRunning("k"));
        CoroutineController.StartCoroutine(Ticker("b", 100), "k");
        next.Step();
        Assert.Equal(["a0", "b0"], _trace);
        Assert.False(Log.Contains("ALREADY exists"));
        // Exactly one worker is made for the new scene.
        Assert.Equal(1, CountSceneWorkers(next.Scene));
    }

    [Fact]
    public void Enumerator_forwarders_start_and_stop_like_the_controller()
    {
        var routine = Ticker("a", 100);
        routine.StartCoroutine();
        Ticker("b", 100).StartCoroutine("b");
        // Looks the routine up by its automatic key, as it was started without one.
        Assert.True(CoroutineController.IsCoroutineRunning(routine));
        routine.StopCoroutine();
        // The receiver only gives access to the extension method. The key decides what stops, here
        // the ticker started as "b".
        Ticker("unused", 0).StopCoroutine("b");
        Assert.Empty(CoroutineController.Coroutines);
    }

    private static int CountSceneWorkers(Scene scene)
    {
        var n = 0;
        foreach (var root in scene.Roots)
        {
            // Roots that are destroyed or about to be are passed over, so a dying worker is not
            // counted beside its successor.
            if (root.Name == CoroutineWorker.ObjectName && !root.IsDestroyed && !root.IsDestroyPending)
            {
                n++;
            }
        }

        return n;
    }
}

/// <summary>A routine type declared outside any class.</summary>
internal sealed class LooseRoutine : IEnumerator
{
    public object? Current => null;

    public bool MoveNext() => false;

    public void Reset()
    {
    }
}

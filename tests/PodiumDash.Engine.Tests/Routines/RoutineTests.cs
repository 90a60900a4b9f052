/*
 * Checks when routines resume, by stepping a HeadlessHost by hand and looking at what the routine
 * bodies have logged. The constructor makes one scene object whose component owns most of the
 * routines. Starting a routine runs it up to its first yield, and each later step or run of the
 * host moves frame time on and resumes those whose wait is over. The tests therefore compare the
 * log before and after a known number of frames or seconds.
 */
using System.Collections;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using Xunit;

namespace PodiumDash.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Host _hostComponent;

    /// <summary>
    /// Field initialisers run before the constructor body, so the headless host exists before the
    /// first scene object is made.
    /// </summary>
    public RoutineTests() => _hostComponent = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds nothing to Component; it only gives routines an owner that can be deactivated or
    /// destroyed.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Logs on both sides of one wait, so a missing ".end" means the routine is still waiting or
    /// was stopped. A null wait resumes on the next frame.
    /// </summary>
    private static IEnumerator Mark(List<string> log, string name, object? wait)
    {
        log.Add(name + ".begin");
        yield return wait;
        log.Add(name + ".end");
    }

    [Fact]
    public void A_real_time_wait_fires_with_time_scale_zero_while_a_game_time_wait_does_not()
    {
        var log = new List<string>();
        _hostComponent.StartRoutine(Mark(log, "real", new WaitForSecondsRealtime(10)));
        _hostComponent.StartRoutine(Mark(log, "game", new WaitForSeconds(10)));
        // From here game time stands still: the real wait ends between 9.9 and 10.1 s, while the
        // game wait outlasts another 60 s and needs 10.1 s more once the scale is 1 again.
        _host.Clock.TimeScale = 0f;
        _host.RunSeconds(9.9);
        Assert.DoesNotContain("real.end", log);
        _host.RunSeconds(0.2);
        Assert.Contains("real.end", log);
        _host.RunSeconds(60);
        Assert.DoesNotContain("game.end", log);
        _host.Clock.TimeScale = 1f;
        _host.RunSeconds(10.1);
        Assert.Contains("game.end", log);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_a_zero_wait_resumes_next_frame()
    {
        var log = new List<string>();
        _hostComponent.StartRoutine(Mark(log, "r", new WaitForSecondsRealtime(0)));
        Assert.Equal(["r.begin"], log);
        _host.Step();
        Assert.Equal(["r.begin", "r.end"], log);
    }

    [Fact]
    public void A_game_time_wait_resumes_on_the_first_frame_with_enough_time()
    {
        var log = new List<string>();
        _hostComponent.StartRoutine(Mark(log, "r", new WaitForSeconds(1)));
        // The test leaves FrameTime at its default and expects 60 frames to make up one second, so
        // frame 59 is too early and frame 60 must be enough.
        _host.Run(59);
        Assert.DoesNotContain("r.end", log);
        _host.Step();
        Assert.Contains("r.end", log);
    }

    [Fact]
    public void A_physics_step_wait_resumes_inside_the_next_step()
    {
        var inStep = false;
        IEnumerator Body()
        {
            yield return WaitForFixedStep.Instance;
            // Sampled right after the wait, because both values hold only while the physics step
            // is running.
            inStep = GameTime.InFixedStep && GameTime.DeltaTime == 0.02f;
        }

        _hostComponent.StartRoutine(Body());
        // A frame as long as the 0.02 s physics step makes a step fall due in the single frame run
        // below.
        _host.FrameTime = 0.02;
        _host.Step();
        Assert.True(inStep);
    }

    [Fact]
    public void Conditions_are_checked_once_per_frame_and_nested_routines_run_inline()
    {
        var flag = false;
        var log = new List<string>();
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            log.Add("condition");
            // Yielding an enumerator runs it as a nested routine: its first part runs in the same
            // frame as "condition", and the outer routine goes on in the frame in which the inner
            // one ends.
            yield return Mark(log, "inner", null);
            log.Add("after inner");
        }

        _hostComponent.StartRoutine(Outer());
        _host.Run(5);
        Assert.Empty(log);
        flag = true;
        _host.Step();
        Assert.Equal(["condition", "inner.begin"], log);
        _host.Step();
        Assert.Equal(["condition", "inner.begin", "inner.end", "after inner"], log);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_rendering_in_the_same_frame()
    {
        var order = new List<string>();
        _host.Systems.Add(Loop.LoopPhase.Render, () => order.Add("render"));
        IEnumerator Body()
        {
            // The first part runs inside StartRoutine, so this yield moves the rest into the frame
            // under test.
            yield return null;
            order.Add("frame");
            yield return WaitForEndOfFrame.Instance;
            order.Add("end");
        }

        _hostComponent.StartRoutine(Body());
        _host.Step();
        Assert.Equal(["frame", "render", "end"], order);
    }

    [Fact]
    public void Routines_stop_by_handle_on_deactivation_and_on_destroy()
    {
        var log = new List<string>();
        var stopped = _hostComponent.StartRoutine(Mark(log, "byHandle", null));
        stopped.Stop();

        var other = new SceneObject("other").AddComponent<Host>();
        var onDeactivated = other.StartRoutine(Mark(log, "deactivated", null));
        other.SceneObject.SetActive(false);

        var third = new SceneObject("third").AddComponent<Host>();
        // Destroy takes effect only during the next step, so a null wait might still resume in
        // that frame. Half a second outlasts it, yet would be over well within the 60 frames run
        // below.
        var onDestroyed = third.StartRoutine(Mark(log, "destroyed", new WaitForSeconds(0.5f)));
        third.SceneObject.Destroy();

        _host.Run(60);
        Assert.Equal(["byHandle.begin", "deactivated.begin", "destroyed.begin"], log);
        Assert.False(stopped.IsRunning);
        Assert.False(onDeactivated.IsRunning);
        Assert.False(onDestroyed.IsRunning);
    }

    [Fact]
    public void A_throwing_routine_ends_and_is_logged()
    {
        var sink = new global::PodiumDash.Engine.Logging.MemoryLogSink();
        // The sink has to be in place before the step that throws, and is removed in the finally
        // block so that it doesn't collect later tests' messages.
        global::PodiumDash.Engine.Logging.EngineLog.AddThreadSink(sink);
        try
        {
            IEnumerator Body()
            {
                yield return null;
                throw new InvalidOperationException("bad step");
            }

            var routine = _hostComponent.StartRoutine(Body());
            _host.Step();
            Assert.False(routine.IsRunning);
            Assert.True(sink.Contains("bad step"));
        }
        finally
        {
            global::PodiumDash.Engine.Logging.EngineLog.RemoveThreadSink(sink);
        }
    }
}

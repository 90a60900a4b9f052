/*
 * Checks single tweens: values over time, easing, loops, delays, killing and completing,
 * callbacks, the different update clocks, and what happens when a target is destroyed or a
 * callback throws. Tweens are created through the static Tweens class, and the headless host plays
 * them as it steps; the tests also read the host's runner for the number of active tweens. Kill
 * and IsTweening find tweens by their target, so tests that use them on a box must attach that box
 * as the target, which the Linear helper does. Tests that expect log output add a sink for the
 * current thread and must remove it again, even after a failure.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.Tweening;
using Xunit;

namespace PodiumDash.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    // A frame length that floats and doubles hold exactly keeps the expected values exact.
    private readonly HeadlessHost _host = new(frameTime: 0.125);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The box is also passed as the tween's target, which is what lets Tweens.Kill(box) and
    /// Tweens.IsTweening(box) find it. The linear ease replaces the default, so a value is simply
    /// start plus share of time times distance.
    /// </summary>
    private static Tweener<float> Linear(Box box, float to, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, to, duration, box).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_moves_to_its_end_completes_once_and_is_gone()
    {
        var box = new Box();
        var completions = 0;
        var tween = Linear(box, 10f, 1f).OnComplete(() => completions++);
        // 4 frames of 0.125 s are half of the 1 s duration.
        _host.Run(4);
        Assert.Equal(5f, box.Value, 5);
        Assert.True(tween.IsActive);
        Assert.True(Tweens.IsTweening(box));
        _host.Run(4);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        // A finished tween is no longer active, but its handle still tells that it completed.
        Assert.True(tween.IsComplete);
        Assert.False(Tweens.IsTweening(box));
        // Further frames would reveal a completion that runs a second time.
        _host.Run(4);
        Assert.Equal(1, completions);
        Assert.Equal(0, _host.Tweens.ActiveCount);
    }

    [Fact]
    public void The_default_ease_is_out_quad()
    {
        var box = new Box();
        var tween = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        _host.Run(4);
        // Out-quad at half time is 1 - (1 - 0.5)² = 0.75, where a linear ease would give 0.5.
        Assert.Equal(0.75f, box.Value, 5);
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_runs_the_completion_first()
    {
        var image = new SceneObject("fader").AddComponent<Tint>();
        image.Color = new ColorF(0f, 0f, 0f, 0f);
        // Holds the colour as the callback sees it, which proves that the end value is applied
        // before the completion runs.
        var seenAtCompletion = default(ColorF);
        var loaded = false;
        image.TweenColor(ColorF.Black, 2f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.Unscaled).OnComplete(() =>
        {
            seenAtCompletion = image.Color;
            loaded = true;
        });
        _host.Run(4);
        // 0.5 s of a 2 s fade.
        Assert.Equal(0.25f, image.Color.A, 5);

        // The fade-out path: a running fade-in is finished (its callback loads the level) before fading out.
        Assert.True(Tweens.IsTweening(image));
        Assert.Equal(1, Tweens.Kill(image, complete: true));
        Assert.True(loaded);
        Assert.Equal(ColorF.Black, seenAtCompletion);
        Assert.Equal(ColorF.Black, image.Color);
        Assert.False(Tweens.IsTweening(image));
    }

    [Fact]
    public void Kill_without_completion_runs_no_callback_and_leaves_the_value_where_it_was()
    {
        var box = new Box();
        var calls = 0;
        // One counter serves both callbacks: an update adds 100 and a completion adds 1, so 200
        // means two updates and no completion.
        Linear(box, 10f, 1f).OnComplete(() => calls++).OnUpdate(() => calls += 100);
        _host.Run(2);
        var updates = calls;
        Assert.Equal(1, Tweens.Kill(box));
        _host.Run(10);
        Assert.Equal(2.5f, box.Value, 5);
        Assert.Equal(updates, calls);
        Assert.Equal(200, updates);
    }

    [Fact]
    public void Kill_with_completion_does_not_complete_an_endless_loop()
    {
        var box = new Box();
        var completed = false;
        Linear(box, 10f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // SetTarget replaces the helper's own target, so this tween is found under the first box
        // although it writes to another one.
        var finite = Linear(new Box(), 1f, 1f).SetTarget(box);
        _host.Run(2);
        // Both tweens are counted, yet the endless one merely stops at 2.5 after two frames, while
        // the finite one jumps to its end.
        Assert.Equal(2, Tweens.CompleteAndKill(box));
        Assert.False(completed);
        Assert.Equal(2.5f, box.Value, 5);
        Assert.True(finite.IsComplete);
        Assert.False(Tweens.IsTweening(box));
    }

    [Fact]
    public void Kill_by_target_leaves_tweens_of_other_targets_and_tweens_created_by_the_callbacks()
    {
        var container = new Box();
        var counter = new Box();

        // The counter tween has no target, so killing the container's tweens does not stop it.
        Tweens.To(() => counter.Count, v => counter.Count = v, 100, 1f);
        Tweener<float>? replacement = null;
        // The completion callback starts a new tween on the very target that is being killed.
        Linear(container, 1f, 1f).OnComplete(() => replacement = Linear(container, 0f, 1f));
        _host.Step();
        // The count is 1 and the replacement survives, so the kill covers the tweens that existed
        // when it was called.
        Assert.Equal(1, Tweens.Kill(container, complete: true));
        Assert.NotNull(replacement);
        Assert.True(replacement!.IsActive);
        Assert.True(Tweens.IsTweening(container));
        // The counter tween and the replacement.
        Assert.Equal(2, _host.Tweens.ActiveCount);
        // The replacement needs these 8 frames to go from 1 back to 0; the counter, one frame
        // ahead, has finished as well.
        _host.Run(8);
        Assert.Equal(100, counter.Count);
        Assert.Equal(0f, container.Value);
    }

    [Fact]
    public void Killing_from_inside_callbacks_is_safe()
    {
        var target = new Box();
        var completions = new List<string>();
        var first = Linear(target, 1f, 1f).OnComplete(() => completions.Add("first"));
        Linear(new Box(), 1f, 1f).SetTarget(target).OnComplete(() => completions.Add("second"));
        var third = Linear(new Box(), 1f, 1f).SetTarget(target).OnComplete(() => completions.Add("third"));

        // The first tween's update completes every tween of its own target, itself included, then kills one more.
        var other = Linear(new Box(), 1f, 1f);
        // This runs while the runner is in the middle of its pass, so tweens vanish from under it,
        // among them the one being updated. The third tween is already complete when its handle is
        // killed, and that call does nothing more.
        first.OnUpdate(() =>
        {
            Tweens.Kill(target, complete: true);
            other.Kill();
            third.Kill();
        });
        _host.Step();
        // Each completion ran once, in the order the tweens were created.
        Assert.Equal(["first", "second", "third"], completions);
        Assert.False(other.IsActive);
        Assert.Equal(0, _host.Tweens.ActiveCount);
        _host.Run(10);
        // No completion comes late, from a tween that was ended during the pass.
        Assert.Equal(3, completions.Count);
    }

    [Fact]
    public void A_tween_that_kills_itself_in_its_update_never_completes()
    {
        var box = new Box();
        var completed = false;
        Tweener<float>? tween = null;
        // The callback runs after the value is written: the first frame is half of 0.25 s, so the
        // box keeps 0.5. The variable is declared beforehand so that the lambda can reach its own
        // tween.
        tween = Linear(box, 1f, 0.25f).OnUpdate(() => tween!.Kill()).OnComplete(() => completed = true);
        _host.Run(4);
        Assert.False(completed);
        Assert.Equal(0.5f, box.Value, 5);
    }

    [Fact]
    public void Handle_complete_applies_the_end_and_runs_the_completion()
    {
        var box = new Box();
        var completions = 0;
        var tween = Linear(box, 4f, 1f).SetDelay(3f).OnComplete(() => completions++);
        // The 3 s delay has not even begun to run; Complete skips it and goes straight to the end
        // value.
        tween.Complete();
        Assert.Equal(4f, box.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        // On a tween that is already finished, both calls leave the completion count alone.
        tween.Complete();
        tween.Kill();
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Yoyo_loops_go_back_and_forth_and_end_where_the_last_round_ends()
    {
        var box = new Box();
        var completions = 0;
        Linear(box, 8f, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completions++);
        var seen = new List<float>();
        // Two rounds of 1 s are 16 frames, one unit each. The second round runs backwards, so the
        // tween finishes at 0, not at its end value 8.
        for (var i = 0; i < 16; i++)
        {
            _host.Step();
            seen.Add(box.Value);
        }

        Assert.Equal([1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 7f, 6f, 5f, 4f, 3f, 2f, 1f, 0f], seen);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void Endless_yoyo_keeps_bouncing()
    {
        var box = new Box();
        Linear(box, 8f, 1f).SetLoops(-1, LoopType.Yoyo);
        // 3.25 s lies in the fourth round, which runs backwards: 8 - 2 = 6. One second later a
        // forward round is at 2.
        _host.RunSeconds(3.25);
        Assert.Equal(6f, box.Value, 5);
        _host.RunSeconds(1);
        Assert.Equal(2f, box.Value, 5);
        Assert.True(Tweens.IsTweening(box));
    }

    [Fact]
    public void Restart_loops_start_each_round_from_the_start_value()
    {
        var box = new Box { Value = 2f };
        var completions = 0;
        Linear(box, 10f, 1f).SetLoops(3).OnComplete(() => completions++);
        // Half a round beyond the first: halfway from 2 to 10 is 6. At 2.75 s the third round has
        // covered three quarters, which gives 8.
        _host.RunSeconds(1.5);
        Assert.Equal(6f, box.Value, 5);
        _host.RunSeconds(1.25);
        Assert.Equal(8f, box.Value, 5);
        Assert.Equal(0, completions);
        _host.RunSeconds(0.25);
        Assert.Equal(10f, box.Value);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_delay_captures_the_start_value_when_it_ends_and_starts_then()
    {
        var box = new Box();
        var starts = new List<float>();
        Linear(box, 10f, 1f).SetDelay(0.5f).OnStart(() => starts.Add(box.Value));
        _host.Step();
        // Changed during the delay, after one of its four frames. The tween must neither overwrite
        // the 4 nor remember the 0 it was created with.
        box.Value = 4f;
        _host.Step();
        Assert.Empty(starts);
        Assert.Equal(4f, box.Value);
        // The fourth frame ends the delay exactly. The tween starts there with no time left over,
        // so the value is still 4.
        _host.Run(2);
        Assert.Equal([4f], starts);
        Assert.Equal(4f, box.Value);
        // Halfway from the captured 4 to 10.
        _host.Run(4);
        Assert.Equal(7f, box.Value, 5);
        _host.Run(4);
        Assert.Equal(10f, box.Value);
        Assert.Single(starts);
    }

    [Fact]
    public void From_sets_the_start_value_at_once()
    {
        var obj = new SceneObject("collectable");
        var tween = obj.Transform.TweenLocalScale(1f, 0.5f).From(Vector3.Zero).SetDelay(1f);
        // From writes the start value on creation and does not wait for the 1 s delay, so the
        // object does not show at its full size meanwhile.
        Assert.Equal(Vector3.Zero, obj.Transform.LocalScale);
        _host.RunSeconds(1.25);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        // 0.25 s after the delay is half of the duration, and out-quad gives 0.75 there.
        Assert.Equal(new Vector3(0.75f), obj.Transform.LocalScale);
        _host.RunSeconds(0.25);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void Relative_tweens_end_at_the_start_plus_the_offset()
    {
        var obj = new SceneObject("coins");
        obj.Transform.LocalPosition = new Vector3(100f, 5f, 0f);
        var tween = obj.Transform.TweenLocalPositionX(-300f, 1f).SetRelative().SetEase(Ease.Linear);
        _host.RunSeconds(0.5);
        // The end is 100 - 300 = -200, so halfway is -50. Y keeps its 5 because this tween changes
        // X alone.
        Assert.Equal(new Vector3(-50f, 5f, 0f), obj.Transform.LocalPosition);
        _host.RunSeconds(0.5);
        Assert.Equal(-200f, obj.Transform.LocalPosition.X);
        Assert.Equal(100f, tween.StartValue);
        // EndValue reports the absolute end, not the offset of -300 that was passed in.
        Assert.Equal(-200f, tween.EndValue);
    }

    [Fact]
    public void Snapping_rounds_every_value_to_whole_units()
    {
        var position = Vector2.Zero;
        var seen = new List<Vector2>();
        Tweens.To(() => position, v => position = v, new Vector2(10f, -3f), 1f).SetEase(Ease.Linear).SetSnapping()
            .OnUpdate(() => seen.Add(position));
        _host.Run(8);
        Assert.All(seen, v => Assert.True(v.X == MathF.Round(v.X) && v.Y == MathF.Round(v.Y), v.ToString()));
        // The first frame gives (1.25, -0.375) before rounding.
        Assert.Equal(new Vector2(1f, 0f), seen[0]);
        Assert.Equal(new Vector2(10f, -3f), position);
    }

    [Fact]
    public void Int_tweens_count_through_whole_numbers_and_report_each_update()
    {
        var box = new Box { Count = 10 };
        var texts = new List<string>();
        // From 10 to 18 in 8 frames is one whole number per frame, so a skipped or doubled update
        // would show in the list.
        Tweens.To(() => box.Count, v => box.Count = v, 18, 1f).SetEase(Ease.Linear).OnUpdate(() => texts.Add("#" + box.Count));
        _host.Run(8);
        Assert.Equal(["#11", "#12", "#13", "#14", "#15", "#16", "#17", "#18"], texts);
    }

    [Fact]
    public void Unscaled_tweens_run_at_time_scale_zero_and_scaled_ones_do_not()
    {
        var scaled = new Box();
        var unscaled = new Box();
        Linear(scaled, 1f, 1f);
        Linear(unscaled, 1f, 1f).SetUpdate(TweenUpdate.Unscaled);
        // Stops game time for the scaled tween, while the unscaled one goes on with the real frame
        // length.
        _host.Clock.TimeScale = 0f;
        _host.Run(4);
        Assert.Equal(0f, scaled.Value);
        Assert.Equal(0.5f, unscaled.Value, 5);
        _host.Run(4);
        Assert.Equal(1f, unscaled.Value);
        Assert.Equal(0f, scaled.Value);
        _host.Clock.TimeScale = 2f;
        // At double speed 2 frames of 0.125 s count as 0.5 s; the scaled tween starts from 0
        // because it had not moved at all.
        _host.Run(2);
        Assert.Equal(0.5f, scaled.Value, 5);
    }

    /// <summary>
    /// Records the car's X position in its fixed update, to show what game code sees within a
    /// physics step.
    /// </summary>
    private sealed class StepProbe : Component
    {
        public List<float> SeenAtStep { get; } = [];

        protected override void FixedUpdate() => SeenAtStep.Add(Transform.Position.X);
    }

    [Fact]
    public void Physics_step_tweens_advance_by_exactly_one_step_inside_each_step()
    {
        // Frames of 1/60 s do not line up with the 0.02 s physics steps, so a tween driven by
        // frames would give other values in the steps.
        _host.FrameTime = 1.0 / 60.0;
        var car = new SceneObject("car");
        var probe = car.AddComponent<StepProbe>();
        var completedInStep = false;
        // -1 stands for "not completed yet" and is what the run below waits to see replaced.
        long completedAtStep = -1;
        car.Transform.TweenPosition(new Vector3(1f, 0f, 0f), 0.4f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.PhysicsStep)
            .OnComplete(() =>
            {
                completedInStep = GameTime.InFixedStep;
                completedAtStep = _host.Clock.FixedStepCount;
            });
        _host.RunUntil(() => completedAtStep >= 0, 100);

        // Each physics step sees the value the previous steps left: k steps of 0.02 s out of 0.4 s.
        Assert.Equal(20, probe.SeenAtStep.Count);
        for (var k = 0; k < probe.SeenAtStep.Count; k++)
        {
            // Each step adds 0.02 / 0.4 = 0.05. The first record is 0 and the twentieth 0.95; the
            // final 1 is written after the last record.
            Assert.Equal(k * 0.05f, probe.SeenAtStep[k], 5);
        }

        Assert.True(completedInStep);
        Assert.Equal(20, completedAtStep);
        Assert.Equal(1f, car.Transform.Position.X);
    }

    [Fact]
    public void Physics_step_tweens_stop_with_the_physics_at_time_scale_zero()
    {
        // One frame equals one physics step, so 10 frames are 10 steps, or 0.2 s.
        _host.FrameTime = 0.02;
        var box = new Box();
        Linear(box, 1f, 1f).SetUpdate(TweenUpdate.PhysicsStep);
        _host.Run(10);
        Assert.Equal(0.2f, box.Value, 5);
        _host.Clock.TimeScale = 0f;
        _host.Run(10);
        Assert.Equal(0.2f, box.Value, 5);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_silently()
    {
        // Collects what the engine logs on this thread, to prove at the end that stopping was
        // silent.
        var log = new MemoryLogSink();
        EngineLog.AddThreadSink(log);
        try
        {
            var pillar = new SceneObject("pillar");
            var image = new SceneObject("glow").AddComponent<Tint>();
            var calls = 0;
            pillar.Transform.TweenLocalPositionY(5f, 1f).OnComplete(() => calls++);
            image.TweenAlpha(0f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => calls++);
            _host.Run(2);
            Assert.True(Tweens.IsTweening(pillar.Transform));
            pillar.Destroy();
            image.SceneObject.Destroy();
            // The destroyed objects last until the end of this frame and still move in it, so the
            // values to compare against are read after the step.
            _host.Step();
            var y = pillar.Transform.LocalPosition.Y;
            var alpha = image.Color.A;
            _host.Run(20);
            Assert.Equal(y, pillar.Transform.LocalPosition.Y);
            Assert.Equal(alpha, image.Color.A);
            Assert.Equal(0, calls);
            Assert.False(Tweens.IsTweening(pillar.Transform));
            Assert.False(Tweens.IsTweening(image));
            Assert.Equal(0, _host.Tweens.ActiveCount);
            // No tween is left under the destroyed target, so even a kill with completion finds
            // nothing and runs no callback.
            Assert.Equal(0, Tweens.Kill(pillar.Transform, complete: true));
            Assert.Empty(log.Lines);
        }
        finally
        {
            // Removed in a finally block so that a failed assertion does not leave the sink on a
            // thread that later tests may use.
            EngineLog.RemoveThreadSink(log);
        }
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_tween_goes_on()
    {
        var log = new MemoryLogSink();
        EngineLog.AddThreadSink(log);
        // The setting belongs to the thread and may outlive this test, so its old value is kept
        // and put back at the end. Switching it off keeps the expected error out of the test
        // output.
        var wasWriting = EngineLog.WriteToStandardErrorOnThisThread;
        EngineLog.WriteToStandardErrorOnThisThread = false;
        try
        {
            var box = new Box();
            var completed = false;
            Linear(box, 1f, 0.25f).OnUpdate(() => throw new InvalidOperationException("boom")).OnComplete(() => completed = true);
            // The update callback throws in both frames, yet the end value is reached and the
            // completion runs.
            _host.Run(2);
            Assert.True(completed);
            Assert.Equal(1f, box.Value);
            Assert.True(log.Contains("boom"));
        }
        finally
        {
            EngineLog.WriteToStandardErrorOnThisThread = wasWriting;
            EngineLog.RemoveThreadSink(log);
        }
    }

    [Fact]
    public void A_zero_length_tween_completes_on_the_next_tween_update()
    {
        var box = new Box { Value = 0.3f };
        var completed = false;
        Linear(box, 0f, 0f).OnComplete(() => completed = true);
        // Creating the tween never completes it on the spot, even with no duration; callers can
        // still attach callbacks before the next step.
        Assert.False(completed);
        _host.Step();
        Assert.True(completed);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_delay()
    {
        var calls = 0;
        Tweens.DelayedCall(0.5f, () => calls++);
        // 3 frames are 0.375 s, just short of the delay; the fourth reaches 0.5 s.
        _host.Run(3);
        Assert.Equal(0, calls);
        _host.Step();
        Assert.Equal(1, calls);
        _host.Run(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Bad_times_from_content_are_logged_and_taken_as_zero()
    {
        var log = new MemoryLogSink();
        EngineLog.AddThreadSink(log);
        var wasWriting = EngineLog.WriteToStandardErrorOnThisThread;
        EngineLog.WriteToStandardErrorOnThisThread = false;
        try
        {
            var box = new Box();
            // Two bad values, NaN as the duration and -1 as the delay, account for the two log
            // lines. With both taken as zero, the tween finishes on the next step.
            Linear(box, 1f, float.NaN).SetDelay(-1f);
            _host.Step();
            Assert.Equal(1f, box.Value);
            Assert.Equal(2, log.Lines.Count);
        }
        finally
        {
            EngineLog.WriteToStandardErrorOnThisThread = wasWriting;
            EngineLog.RemoveThreadSink(log);
        }
    }

    [Fact]
    public void Tweens_need_a_running_host()
    {
        // xUnit disposes the test class after this as well, so the host has to accept being
        // disposed twice.
        _host.Dispose();
        Assert.Throws<InvalidOperationException>(() => Tweens.To(() => 0f, _ => { }, 1f, 1f));
    }
}

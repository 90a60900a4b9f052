/*
 * Checks that a finished or killed tween can be played again through the runner's Replay, with its
 * callbacks still attached and, if wanted, with a new end. The order is the same throughout: let
 * the tween stop, change its end or turn while it is at rest, call Replay, then step the host,
 * which runs in frames of 0.125 s. A replayed tween takes its start value afresh, so it continues
 * from where the target is now.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using Xunit;

namespace PodiumDash.Engine.Tests.Tweening;

public sealed class TweenReplayTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.125);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The getter reads the box whenever a start value is captured, so a replay picks up what the
    /// box holds by then.
    /// </summary>
    private static Tweener<float> Linear(Box box, float to, float duration) =>
        Tweens.To(() => box.Value, v => box.Value = v, to, duration, box).SetEase(Ease.Linear);

    [Fact]
    public void A_finished_tween_replayed_with_a_new_end_plays_again_from_the_current_value()
    {
        var box = new Box();
        var completions = 0;
        var tween = Linear(box, 10f, 1f).OnComplete(() => completions++);
        _host.Run(8);
        Assert.Equal(10f, box.Value);
        Assert.False(tween.IsActive);

        tween.ChangeEndValue(20f);
        _host.Tweens.Replay(tween);
        Assert.True(tween.IsActive);
        // Replay makes the tween active but not started; the start value is taken when the host
        // next steps.
        Assert.False(tween.IsStarted);
        _host.Run(4);
        // Halfway from 10, where the first run ended, to the new end 20.
        Assert.Equal(15f, box.Value, 5);
        _host.Run(4);
        Assert.Equal(20f, box.Value);
        Assert.Equal(2, completions);
        Assert.Equal(0, _host.Tweens.ActiveCount);
    }

    [Fact]
    public void A_killed_tween_can_be_replayed_and_a_playing_one_refuses_a_new_end()
    {
        var box = new Box();
        var tween = Linear(box, 10f, 1f);
        tween.Kill();
        _host.Run(4);
        Assert.Equal(0f, box.Value);

        _host.Tweens.Replay(tween);
        _host.Run(2);
        // The kill came before any frame, so this is a full first run: 2 of 8 frames towards 10.
        Assert.Equal(2.5f, box.Value, 5);
        Assert.Throws<InvalidOperationException>(() => tween.ChangeEndValue(1f));
    }

    [Fact]
    public void A_tween_replayed_from_its_own_completion_runs_once_per_pass_after_the_older_tweens()
    {
        var order = new List<string>();
        var box = new Box();
        var other = new Box();
        // Declared before it is assigned so that the completion callback can refer to the tween it
        // belongs to.
        Tweener<float>? looped = null;
        var rounds = 0;
        looped = Linear(box, 1f, 0.25f).OnUpdate(() => order.Add("a")).OnComplete(() =>
        {
            // Replays after the first and second completion and stops at the third: three rounds
            // of two frames, hence 6 frames and an end value of 3.
            if (++rounds < 3)
            {
                looped!.ChangeEndValue(box.Value + 1f);
                _host.Tweens.Replay(looped);
            }
        });
        Linear(other, 1f, 10f).OnUpdate(() => order.Add("b"));

        _host.Run(6);

        // The first replay happens in the second pass, so from the third pass on "b" comes before
        // "a".
        Assert.Equal(3f, box.Value, 5);
        // Replayed during a pass, it first advances in the next pass, and then after the tween made before it.
        Assert.Equal(["a", "b", "a", "b", "b", "a", "b", "a", "b", "a", "b", "a"], order);
    }

    [Fact]
    public void A_blendable_turn_replayed_with_a_new_turn_adds_it_on_top()
    {
        var obj = new SceneObject("turner");
        var tween = obj.Transform.TweenBlendableRotateBy(new Vector3(0f, 90f, 0f), 0.5f).SetEase(Ease.Linear);
        _host.Run(4);
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 3);

        // The new turn replaces the old 90 degrees and is added to the rotation reached: 90 + 45 =
        // 135.
        tween.ChangeBy(new Vector3(0f, 45f, 0f));
        _host.Tweens.Replay(tween);
        _host.Run(4);
        Assert.Equal(135f, obj.Transform.EulerAngles.Y, 3);
        // ChangeBy belongs to blendable turns; a tween towards a fixed rotation rejects it.
        Assert.Throws<InvalidOperationException>(() => obj.Transform.TweenRotation(Vector3.Zero, 1f, RotateMode.Shortest).ChangeBy(Vector3.One));
    }

    [Fact]
    public void A_turn_to_euler_angles_replayed_with_a_new_end_goes_there()
    {
        var obj = new SceneObject("pillar car");
        var tween = obj.Transform.TweenRotation(new Vector3(0f, 90f, 0f), 0.5f);
        _host.Run(4);
        Assert.Equal(90f, obj.Transform.EulerAngles.Y, 3);

        // Unlike a blendable turn, this end is absolute, so the car turns back from 90 to 30
        // degrees.
        tween.ChangeEndEuler(new Vector3(0f, 30f, 0f));
        _host.Tweens.Replay(tween);
        _host.Run(4);
        Assert.Equal(30f, obj.Transform.EulerAngles.Y, 3);
        Assert.True(_host.Tweens.Owns(tween));
        Assert.False(_host.Tweens.Owns(null));
        Assert.Throws<InvalidOperationException>(() => obj.Transform.TweenBlendableRotateBy(Vector3.One, 1f).ChangeEndEuler(Vector3.One));
    }

    [Fact]
    public void Only_top_level_tweens_of_the_same_runner_replay()
    {
        var box = new Box();
        var sequence = Tweens.Runner.Sequence();
        var element = Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f);
        sequence.Append(element);
        // The element is driven by its sequence, so the runner will not replay it by itself.
        Assert.Throws<ArgumentException>(() => _host.Tweens.Replay(element));
    }
}

/*
 * Checks sequences, which place tweens, pauses and callbacks on one timeline and play them as a
 * single tween. Most tests build the shared timeline from Hold, or a small one of their own, and
 * step the headless host to chosen moments, where the scales, positions or logged callbacks tell
 * which element is playing. The sequence owns its elements: it counts as one active tween, and
 * killing an element or destroying a target ends the whole sequence. Building has to be finished
 * before the first host step that plays the sequence, since a started one refuses further
 * elements.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using Xunit;

namespace PodiumDash.Engine.Tests.Tweening;

public sealed class SequenceTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before the two objects below
    /// are created.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.125);
    private readonly Transform _hand = new SceneObject("hand").Transform;
    private readonly Transform _holdPoint = new SceneObject("holdPoint").Transform;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Reading X is enough because the scales set in these tests are the same on all three axes.
    /// </summary>
    private static float Scale(Transform t) => t.LocalScale.X;

    /// <summary>Hand shrinks (0.5 s), hold point grows (0.5 s), a 0.25 s pause, then both go back together (0.75 s).</summary>
    private Sequence Hold() =>
        Tweens.Sequence()
            .Append(_hand.TweenLocalScale(0.9f, 0.5f).SetEase(Ease.Linear))
            .Append(_holdPoint.TweenLocalScale(1.5f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.25f)
            .Append(_hand.TweenLocalScale(1f, 0.75f).SetEase(Ease.Linear))
            .Join(_holdPoint.TweenLocalScale(1f, 0.75f).SetEase(Ease.Linear));

    [Fact]
    public void Append_join_and_interval_place_the_elements_on_the_timeline()
    {
        var completions = 0;
        var sequence = Hold().OnComplete(() => completions++);
        // 0.5 + 0.5 + 0.25 + 0.75 = 2 s; the joined tween shares the time of the one before it and
        // adds nothing.
        Assert.Equal(2f, sequence.Duration);
        // The interval takes up time but is not counted as an element.
        Assert.Equal(4, sequence.Elements.Count);
        // The four tweens were created on their own but now belong to the sequence, so the runner
        // counts one.
        Assert.Equal(1, _host.Tweens.ActiveCount);

        _host.RunSeconds(0.25);
        Assert.Equal(0.95f, Scale(_hand), 5);
        Assert.Equal(1f, Scale(_holdPoint));

        // At 0.75 s the hold point is halfway through its own half second: 1 to 1.5 gives 1.25.
        _host.RunSeconds(0.5);
        Assert.Equal(0.9f, Scale(_hand), 5);
        Assert.Equal(1.25f, Scale(_holdPoint), 5);

        // The pause: nothing moves.
        _host.RunSeconds(0.375);
        // 1.125 s lies inside the pause, which lasts from 1 s to 1.25 s.
        Assert.Equal(0.9f, Scale(_hand), 5);
        Assert.Equal(1.5f, Scale(_holdPoint), 5);

        // Both joined elements run together.
        _host.RunSeconds(0.5);
        // 1.625 s is 0.375 s into the joined pair, half of their 0.75 s.
        Assert.Equal(0.95f, Scale(_hand), 5);
        Assert.Equal(1.25f, Scale(_holdPoint), 5);
        Assert.Equal(0, completions);

        _host.RunSeconds(0.375);
        Assert.Equal(1f, Scale(_hand));
        Assert.Equal(1f, Scale(_holdPoint));
        Assert.Equal(1, completions);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Each_element_captures_its_start_value_when_the_timeline_reaches_it()
    {
        Hold();
        _host.RunSeconds(0.25);
        // The hold point's element begins at 0.5 s, so a scale set at 0.25 s becomes its start
        // value. At 0.75 s it is halfway from 2 to 1.5, which is 1.75; a start captured at
        // creation would give 1.25.
        _holdPoint.LocalScale = new Vector3(2f);
        _host.RunSeconds(0.5);
        Assert.Equal(1.75f, Scale(_holdPoint), 5);
    }

    [Fact]
    public void Restart_loops_put_every_element_back_on_its_start_value()
    {
        var sequence = Hold().SetLoops(-1);
        _host.RunSeconds(2.25);
        // One round lasts 2 s, so this is 0.25 s into the second, with the hand shrinking from 1
        // again.
        Assert.Equal(0.95f, Scale(_hand), 5);
        Assert.Equal(1f, Scale(_holdPoint), 5);
        _host.RunSeconds(0.5);
        Assert.Equal(1.25f, Scale(_holdPoint), 5);
        Assert.True(sequence.IsActive);

        // Completing an endless loop only kills it (there is no end to jump to).
        Assert.Equal(1, Tweens.Kill(_hand, complete: true));
        Assert.False(sequence.IsActive);
        // The value at 0.75 s into the round stays as it was.
        Assert.Equal(1.25f, Scale(_holdPoint), 5);
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backwards()
    {
        var sequence = Tweens.Sequence()
            .Append(_hand.TweenLocalPositionX(1f, 0.5f).SetEase(Ease.Linear))
            .Append(_hand.TweenLocalPositionY(1f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // The forward round ends at 1 s with both axes at 1. Going back, the last element is
        // undone first: at 1.25 s Y is halfway down while X still holds 1.
        _host.RunSeconds(1.25);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), _hand.LocalPosition);
        // At 1.75 s Y is back at 0 and X is halfway home.
        _host.RunSeconds(0.5);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), _hand.LocalPosition);
        _host.RunSeconds(0.25);
        Assert.Equal(Vector3.Zero, _hand.LocalPosition);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Element_delays_shift_elements_and_callbacks_fire_in_timeline_order()
    {
        var log = new List<string>();
        var box = new Box();
        // The timeline: "early" at 0.125 s, the first tween from 0.25 s to 0.5 s because its delay
        // counts as part of its slot, "callback" at 0.5 s, and the second tween from 0.5 s to 1 s.
        var sequence = Tweens.Sequence()
            .Append(Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.25f).SetDelay(0.25f)
                .OnStart(() => log.Add("start"))
                .OnComplete(() => log.Add("first")))
            .AppendCallback(() => log.Add("callback"))
            .Append(Tweens.To(() => box.Value, v => box.Value = v, 3f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("second")))
            .InsertCallback(0.125f, () => log.Add("early"))
            .OnStart(() => log.Add("sequence start"))
            .OnComplete(() => log.Add("sequence"));
        Assert.Equal(1f, sequence.Duration);
        _host.RunSeconds(0.125);
        Assert.Equal(["sequence start", "early"], log);
        Assert.Equal(0f, box.Value);

        // Long frames cross several elements at once; their call-ins still come in timeline order.
        _host.FrameTime = 0.3;
        // Two frames of 0.3 s reach 0.725 s. The second tween is then 0.225 s old, 45% of its way
        // from 1 to 3, which is 1.9.
        _host.Run(2);
        Assert.Equal(["sequence start", "early", "start", "first", "callback"], log);
        Assert.Equal(1.9f, box.Value, 5);
        _host.Step();
        Assert.Equal(["sequence start", "early", "start", "first", "callback", "second", "sequence"], log);
        Assert.Equal(3f, box.Value);
    }

    [Fact]
    public void Kill_with_completion_finishes_a_finite_sequence_through_its_elements()
    {
        var completions = new List<string>();
        Hold().OnComplete(() => completions.Add("sequence"));
        _host.RunSeconds(0.25);
        // The hold point's own element has not begun yet, but its target already counts as
        // tweening through the sequence.
        Assert.True(Tweens.IsTweening(_holdPoint));
        // The result counts the sequence once, not its elements.
        Assert.Equal(1, Tweens.Kill(_holdPoint, complete: true));
        Assert.Equal(["sequence"], completions);
        // Completion plays the elements through to their ends, so both scales finish at 1 rather
        // than at the values of the first two elements.
        Assert.Equal(1f, Scale(_hand));
        Assert.Equal(1f, Scale(_holdPoint));
        Assert.False(Tweens.IsTweening(_hand));
    }

    [Fact]
    public void Killing_an_element_handle_kills_the_sequence()
    {
        var element = _hand.TweenLocalScale(2f, 1f);
        var sequence = Tweens.Sequence().Append(element);
        _host.RunSeconds(0.25);
        // The element has no life apart from its sequence, so its handle stops the whole of it and
        // the scale stays put.
        element.Kill();
        Assert.False(sequence.IsActive);
        var scale = Scale(_hand);
        _host.RunSeconds(1);
        Assert.Equal(scale, Scale(_hand));
    }

    [Fact]
    public void A_sequence_stops_silently_when_a_target_is_destroyed()
    {
        var completed = false;
        var sequence = Hold().OnComplete(() => completed = true);
        _host.RunSeconds(0.25);
        _holdPoint.SceneObject.Destroy();
        // One more frame plays to 0.375 s, where the hand stands at 1 - 0.1 × 0.75 = 0.925; then
        // the sequence ends without its completion callback, although the hand itself still
        // exists.
        _host.RunSeconds(3);
        Assert.False(completed);
        Assert.False(sequence.IsActive);

        // The frame of the destroy call still animates; the object goes at the end of that frame.
        Assert.Equal(0.925f, Scale(_hand), 5);
    }

    [Fact]
    public void A_sequence_can_be_an_element_of_another()
    {
        var inner = Tweens.Sequence()
            .Append(_hand.TweenLocalPositionX(1f, 0.25f).SetEase(Ease.Linear))
            .Append(_hand.TweenLocalPositionY(1f, 0.25f).SetEase(Ease.Linear))
            .SetLoops(2);
        var outer = Tweens.Sequence()
            .AppendInterval(0.25f)
            .Append(inner)
            .Append(_holdPoint.TweenLocalPositionZ(2f, 0.25f).SetEase(Ease.Linear));
        // The inner sequence takes 2 × 0.5 s = 1 s, with 0.25 s before and after it.
        Assert.Equal(1.5f, outer.Duration);
        Assert.True(Tweens.IsTweening(_hand));
        // 0.625 s is 0.375 s into the inner sequence: X is done and Y is halfway.
        _host.RunSeconds(0.625);
        Assert.Equal(new Vector3(1f, 0.5f, 0f), _hand.LocalPosition);

        // The inner sequence's second round starts over from its start values.
        _host.RunSeconds(0.25);
        Assert.Equal(new Vector3(0.5f, 0f, 0f), _hand.LocalPosition);
        _host.RunSeconds(0.625);
        Assert.Equal(new Vector3(1f, 1f, 0f), _hand.LocalPosition);
        Assert.Equal(2f, _holdPoint.LocalPosition.Z);
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void Only_fresh_tweens_can_join_and_a_started_sequence_is_closed()
    {
        var started = _hand.TweenLocalScale(2f, 1f);
        _host.Step();
        var sequence = Tweens.Sequence();
        // A tween that has already been stepped cannot be given a place on a timeline.
        Assert.Throws<InvalidOperationException>(() => sequence.Append(started));
        // An endless element has no length, so nothing could be placed after it.
        Assert.Throws<InvalidOperationException>(() => sequence.Append(_hand.TweenLocalScale(2f, 1f).SetLoops(-1)));
        var element = _hand.TweenLocalScale(2f, 1f);
        sequence.Append(element);
        // An element belongs to one sequence, and from then on its delay is fixed, because the
        // timeline was laid out with it.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(element));
        Assert.Throws<InvalidOperationException>(() => element.SetDelay(1f));
        _host.Step();
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
    }
}

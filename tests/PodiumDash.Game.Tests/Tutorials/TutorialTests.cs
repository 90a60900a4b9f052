/*
 * Checks the tutorial controller on a windowless host, driving scripted pointer input frame by
 * frame. The constructor sets the screen size and log sink, then builds the input and tutorial
 * controllers and runs one frame. A test then calls Play with a completion callback, steps the
 * host, and looks at the view, the hand, the log and the _completed counter. Callbacks add
 * different amounts to that counter, so its total tells which of them ran. Stopping a tutorial
 * also runs its callback, and several tests count on that.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Tutorials;
using Xunit;

namespace PodiumDash.Game.Tests.Tutorials;

/// <summary>
/// Screen and EngineLog are static, so this class must not run beside others that use them. xUnit
/// runs the classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// The second argument is the frame length in seconds, so 50 steps make one second of tutorial
    /// time.
    /// </summary>
    private readonly HeadlessHost _host = new(0, 0.02);
    private readonly MemoryLogSink _log = new();
    private readonly TutorialController _tutorials;
    private readonly InputController _input;
    /// <summary>
    /// xUnit builds a new instance for each test, so the count starts at 0 every time.
    /// </summary>
    private int _completed;

    public TutorialTests()
    {
        Screen.Configure(540, 960);
        EngineLog.AddThreadSink(_log);
        _input = InputController.Build();
        _tutorials = TutorialController.Build();
        _host.Step();
    }

    public void Dispose()
    {
        // The sink was registered with a static log, so it has to be taken off again or it would
        // stay there after the test.
        EngineLog.RemoveThreadSink(_log);
        _host.Dispose();
    }

    private DragTutorial Drag => (DragTutorial)_tutorials.Tutorials[TutorialType.Drag];

    [Fact]
    public void The_drag_tutorial_shows_its_text_and_finishes_on_the_first_real_drag_not_on_a_tap()
    {
        _tutorials.Play(TutorialType.Drag, () => _completed++, "Drag To Drift", 3f);
        Assert.True(Drag.View!.ActiveSelf);
        Assert.Equal("Drag To Drift", Drag.Text!.Text);
        var input = Input.For(_host);

        // A press and release on the same spot, held for three frames, is a tap and must leave the
        // tutorial running.
        input.PressPointer(new Vector2(270f, 500f));
        _host.Run(3);
        input.ReleasePointer();
        _host.Run(3);
        Assert.Equal(0, _completed);

        input.PressPointer(new Vector2(270f, 500f));
        _host.Step();
        // The pointer moves by (30, 40), which is 50 units from where it was pressed, enough to
        // count as a drag.
        input.MovePointer(new Vector2(300f, 540f));
        Assert.True(_host.RunUntil(() => _completed > 0, 10));

        // The count must be exactly 1: the drag goes on while the pointer is down, but the
        // callback runs once.
        Assert.Equal(1, _completed);
        Assert.False(Drag.View.ActiveSelf);
        Assert.Null(_tutorials.ActiveTutorial);
        input.ReleasePointer();
        _host.Run(3);
    }

    [Fact]
    public void The_hand_loops_its_path_in_one_second_whatever_the_speed_asked_for()
    {
        _tutorials.Play(TutorialType.Drag, null, string.Empty, 4f);
        var hand = Drag.HandImage!;
        var positions = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            _host.Step();
            positions.Add(hand.AnchoredPosition.X);
        }

        // 0.02 s frames: the sweep repeats every 50 frames, and it does move.
        Assert.InRange(positions.Max() - positions.Min(), 200f, 500f);
        // Each position must match the one 50 frames later to one decimal. A hand that stood still
        // would pass this too, which is why the spread is checked first.
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal(positions[i], positions[i + 50], 1);
        }

        // Play was asked for speed 4, yet the drag tutorial stays at 1.
        Assert.Equal(1f, Drag.SpeedMultiplier);
    }

    [Fact]
    public void Playing_while_one_runs_or_an_unknown_type_logs_an_error_and_never_calls_back()
    {
        _tutorials.Play(TutorialType.Drag, () => _completed++, "Drag To Drift", 1f);
        // The callbacks add 1, 10 and 100, so a final count of 1 proves that only the first ran.
        _tutorials.Play(TutorialType.Drag, () => _completed += 10, "Other", 1f);
        _tutorials.Play(TutorialType.Hold, () => _completed += 100, "Hold", 1f);

        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Message == "There is a tutorial which is currently running!");
        Assert.Equal("Drag To Drift", Drag.Text!.Text);
        Assert.Same(Drag, _tutorials.ActiveTutorial);

        // Stopping runs the first callback and leaves the controller idle, so the next Play can't
        // be refused because something is running. Removing Hold then makes it an unknown type.
        _tutorials.StopActiveTutorial();
        _tutorials.Tutorials.Remove(TutorialType.Hold);
        _tutorials.Play(TutorialType.Hold, () => _completed += 100, "Hold", 1f);

        Assert.Equal(1, _completed);
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Error && l.Message == "There is not a tutorial with type: type");
    }

    [Theory]
    [InlineData(TutorialType.Tap)]
    [InlineData(TutorialType.Hold)]
    public void The_press_tutorials_pulse_the_hand_at_the_speed_asked_for_and_finish_on_the_first_press(TutorialType type)
    {
        var tutorial = (PressTutorial)_tutorials.Tutorials[type];
        _tutorials.Play(type, () => _completed++, "Tap", 2f);
        var hand = tutorial.HandImage!;

        // At speed 2 the tap shrinks to 0.8 in 0.3 s; the hold takes 0.45 s to 0.9.
        _host.RunSeconds(0.28);
        // The limit of 0.95 lies above both low points, 0.8 for the tap and 0.9 for the hold. The
        // check comes at 0.28 s, before either hand has finished shrinking, so one limit serves
        // both types.
        Assert.True(hand.Scale.X < 0.95f, $"{type} hand at {hand.Scale.X}");
        Assert.Equal(0, _completed);

        Input.For(_host).PressPointer(new Vector2(270f, 500f));
        _host.Step();

        Assert.Equal(1, _completed);
        // Finishing must put the hand back to full size, although the press came in the middle of
        // a pulse.
        Assert.Equal(Vector2.One, hand.Scale);
        Assert.False(tutorial.View!.ActiveSelf);
        Input.For(_host).ReleasePointer();
        _host.Step();
    }

    [Fact]
    public void Stopping_with_no_tutorial_warns_and_an_empty_text_keeps_the_last_one()
    {
        _tutorials.StopActiveTutorial();
        Assert.Contains(_log.Lines, l => l.Channel == LogChannel.Warning && l.Message == "There is not an active tutorial!");

        _tutorials.Play(TutorialType.Drag, null, "Drag To Drift", 1f);
        _tutorials.StopActiveTutorial();
        // The outer callback starts a second tutorial. The first stop below runs that callback,
        // and the second stop ends the inner tutorial and raises the count to 1. Both plays pass
        // an empty text, so the label must still show the text from the earlier play.
        _tutorials.Play(TutorialType.Drag, () => _tutorials.Play(TutorialType.Drag, () => _completed++, string.Empty, 1f), string.Empty, 1f);
        _tutorials.StopActiveTutorial();

        // The controller is idle before the callback runs, so the callback could play the next one.
        Assert.NotNull(_tutorials.ActiveTutorial);
        Assert.Equal("Drag To Drift", Drag.Text!.Text);
        _tutorials.StopActiveTutorial();
        Assert.Equal(1, _completed);
    }
}

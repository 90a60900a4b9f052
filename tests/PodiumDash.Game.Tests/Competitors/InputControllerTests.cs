/*
 * Plays pointer input into a headless host frame by frame and checks what the input hub publishes,
 * in which order, and how the joystick steers a real car. The hub's events are static, so most
 * tests call NewListenedHost first, which makes the host and then attaches the recording handlers;
 * only after that do they build the hub and fetch the host's input. Each handler appends a line of
 * text to a shared log, which the assertions read, and Dispose detaches the handlers again. The
 * joystick test runs on a race rig and the screen-space test gathers drag vectors, each with a
 * handler of its own.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Race;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Tests.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Competitors;

public sealed class InputControllerTests : IDisposable
{
    /// <summary>
    /// Entries stand in the order the events were raised, so comparing the whole list checks both
    /// the order and that nothing else was published. xUnit makes a new instance for each test, so
    /// the log starts empty.
    /// </summary>
    private readonly List<string> _events = [];
    /// <summary>
    /// The delegates are kept in fields because -= must be given the same delegate that was added;
    /// the same lambda written out again in Dispose would not match and would stay attached.
    /// </summary>
    private readonly Action<bool> _pressed;
    private readonly Action<Vector2> _pointerDown;
    private readonly Action _pointerUp;
    private readonly Action<Vector3> _dragBegin;
    private readonly Action<Vector2, Vector2> _dragging;

    public InputControllerTests()
    {
        _pressed = p => _events.Add($"Pressed({p})");
        _pointerDown = p => _events.Add($"PointerDown({p.X},{p.Y})");
        _pointerUp = () => _events.Add("PointerUp");
        _dragBegin = p => _events.Add($"DragBegin({p.X},{p.Y})");
        // The positions are dropped, so the tests can ask only whether a drag step was published,
        // not where it was.
        _dragging = (_, _) => _events.Add("Dragging");
    }

    public void Dispose()
    {
        InputController.Pressed -= _pressed;
        InputController.PointerDown -= _pointerDown;
        InputController.PointerUp -= _pointerUp;
        InputController.DragBegin -= _dragBegin;
        InputController.Dragging -= _dragging;
    }

    // The hub's events belong to the host running on this thread: listen once it is made.
    private HeadlessHost NewListenedHost()
    {
        var host = new HeadlessHost(1, 0.02);
        InputController.Pressed += _pressed;
        InputController.PointerDown += _pointerDown;
        InputController.PointerUp += _pointerUp;
        InputController.DragBegin += _dragBegin;
        InputController.Dragging += _dragging;
        return host;
    }

    [Fact]
    public void ATapThatStaysBelowTheThresholdNeverBecomesADrag()
    {
        using var host = NewListenedHost();
        InputController.Build();
        var input = Input.For(host);

        input.PressPointer(new Vector2(100f, 100f));
        host.Run(3);
        // Four units from the press, held for three frames: movement alone, short of the
        // threshold, must add nothing to the log.
        input.MovePointer(new Vector2(104f, 100f));
        host.Run(3);
        input.ReleasePointer(new Vector2(104f, 100f));
        host.Run(5);

        Assert.Equal(["PointerDown(100,100)", "Pressed(True)", "PointerUp", "Pressed(False)"], _events);
    }

    [Fact]
    public void TheFirstDragBeginCarriesThePressPositionAndNothingIsPublishedBeforeIt()
    {
        using var host = NewListenedHost();
        InputController.Build();
        var input = Input.For(host);

        input.PressPointer(new Vector2(200f, 300f));
        host.Run(2);

        // Below the UI's drag threshold nothing is a drag yet.
        input.MovePointer(new Vector2(203f, 300f));
        host.Run(3);
        Assert.Equal(["PointerDown(200,300)", "Pressed(True)"], _events);

        // One frame per move, x running 206, 212 and so on to 260, so the threshold is crossed
        // somewhere on the way. DragBegin must still report x = 200, where the press was.
        for (var i = 1; i <= 10; i++)
        {
            input.MovePointer(new Vector2(200f + (i * 6f), 300f));
            host.Run(1);
        }

        host.Run(3);
        Assert.Contains("DragBegin(200,300)", _events);
        Assert.Equal(1, _events.Count(e => e.StartsWith("DragBegin", StringComparison.Ordinal)));
        Assert.Contains("Dragging", _events);
    }

    [Fact]
    public void ADragStartWhileInactiveIsReplayedOnTheFirstDragStepAfterSwitchingOn()
    {
        using var host = NewListenedHost();
        var hub = InputController.Build();
        var input = Input.For(host);
        input.PressPointer(new Vector2(200f, 300f));
        host.Run(2);
        // Switched off after the press has been seen but before any movement, so the whole start
        // of the drag falls in the inactive time.
        hub.Toggle(false);
        for (var i = 1; i <= 8; i++)
        {
            input.MovePointer(new Vector2(200f + (i * 6f), 300f));
            host.Run(1);
        }

        host.Run(3);
        Assert.DoesNotContain(_events, e => e.StartsWith("DragBegin", StringComparison.Ordinal));

        hub.Toggle(true);
        // The replay comes with a drag step, so the pointer has to move again after switching on.
        // The new point differs from the press, which shows that the position reported below is
        // the remembered one.
        input.MovePointer(new Vector2(260f, 310f));
        host.Run(3);

        Assert.Contains("DragBegin(200,300)", _events);
    }

    [Fact]
    public void TheJoystickSwitchedOnMidDragAdoptsThePressAndTheCarSteersAtOnce()
    {
        using var rig = new RaceRig();
        var hub = InputController.Build();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f), 0f, hub.JoystickAxes);
        var input = Input.For(rig.Host);
        // Runs inside the DragBegin event itself: the joystick comes on while the finger is
        // already down, and only then does the race start.
        Action<Vector3> startRace = _ =>
        {
            hub.ToggleJoyStick(true);
            RaceEventSource.Current.Started.Raise();
        };
        InputController.DragBegin += startRace;
        try
        {
            input.PressPointer(new Vector2(270f, 300f));
            rig.Host.Run(2);
            for (var i = 1; i <= 10; i++)
            {
                input.MovePointer(new Vector2(270f + (i * 10f), 300f));
                rig.Host.Run(1);
            }

            // The pointer stays held 100 units right of the press, giving the car time to gather
            // speed and turn.
            rig.Host.Run(40);
        }
        finally
        {
            InputController.DragBegin -= startRace;
        }

        Assert.True(player.IsRaceActive, "race");
        Assert.True(hub.Joystick!.IsHeld, "held");
        Assert.True(hub.JoystickAxes!.Horizontal > 0.5f, $"axis {hub.JoystickAxes.Horizontal}");
        Assert.True(player.Car!.Transform.Forward.X > 0.3f, $"heading {player.Car.Transform.Forward}");
        Assert.True(player.Car.Speed > 1f, $"speed {player.Car.Speed}");

        // The pointer is still down here. The axis must read zero at once, with no frame run,
        // while the car's steering gets 60 frames to settle and is checked with a tolerance.
        hub.ToggleJoyStick(false);
        Assert.Equal(0f, hub.JoystickAxes.Horizontal);
        rig.Host.Run(60);
        Assert.True(MathF.Abs(player.Car.SteeringDirection) < 0.05f);
    }

    [Fact]
    public void ResetForgetsThePressAndSwitchesTheHubOff()
    {
        using var host = NewListenedHost();
        var hub = InputController.Build();
        var input = Input.For(host);
        input.PressPointer(new Vector2(100f, 100f));
        host.Run(2);
        Assert.True(InputController.IsPressed);

        hub.Reset();

        Assert.False(InputController.IsPressed);
        Assert.False(hub.IsActive);
        Assert.False(hub.RaycastCatcher!.SceneObject.ActiveSelf);
        // No release was played in, so this last entry comes from Reset itself, which has to tell
        // listeners that the press is over.
        Assert.Equal("Pressed(False)", _events[^1]);
    }

    [Fact]
    public void AScreenSpaceDragIsMeasuredFromTheCentreOfTheScreenAsItIsWhenTheDragStarts()
    {
        using var host = NewListenedHost();
        var hub = InputController.Build();
        hub.InputType = InputType.ScreenSpace;
        var directions = new List<Vector3>();
        Action<Vector3, Vector3> onDrag = (_, screen) => directions.Add(screen);
        InputController.DragInProgress += onDrag;
        try
        {
            var input = Input.For(host);
            void DragRightFrom(Vector2 start)
            {
                // Emptied for each drag, so the last entry read afterwards cannot be left from the
                // drag before.
                directions.Clear();
                input.PressPointer(start);
                host.Run(2);
                for (var i = 1; i <= 10; i++)
                {
                    input.MovePointer(start + new Vector2(i * 6f, 0f));
                    host.Run(1);
                }

                input.ReleasePointer(start + new Vector2(60f, 0f));
                host.Run(2);
            }

            DragRightFrom(new Vector2(270f, 480f));
            Assert.NotEmpty(directions);
            Assert.Equal(new Vector3(60f, 0f, 0f), directions[^1]);

            // The window goes full screen between two drags.
            host.Screen.Configure(1920, 1080);
            DragRightFrom(new Vector2(960f, 540f));
            Assert.NotEmpty(directions);
            // The drag starts at the centre of the 1920 by 1080 screen and ends at x = 1020, so
            // 1020 - 960 = 60. Measured from the first drag's starting point, x would be 1020 -
            // 270 = 750.
            Assert.Equal(new Vector3(60f, 0f, 0f), directions[^1]);
        }
        finally
        {
            InputController.DragInProgress -= onDrag;
        }
    }
}

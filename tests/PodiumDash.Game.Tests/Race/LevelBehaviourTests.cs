/*
 * Checks one level's life from spawn to completion, with autoplay off so that the tests themselves
 * supply the input, the falls and the finish. The constructor builds the race, subscribes to the
 * level's start and completion events and runs the host until the level exists; each test then
 * acts on that level and steps frames. The handlers record into a counter and a list, which lets
 * tests tell one event from two. Dispose removes the handlers before it disposes the race.
 */
using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Hosting;
using PodiumDash.Game.Cameras;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Race;
using PodiumDash.Game.Tests.Track;
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Race;

public sealed class LevelBehaviourTests : IDisposable
{
    private readonly HeadlessRace _race;
    /// <summary>
    /// Holds one entry per completion event, true for a win, so a repeated event shows up as a
    /// second entry.
    /// </summary>
    private readonly List<bool> _completed = [];
    private readonly Action<bool> _onCompleted;
    private int _started;
    /// <summary>
    /// Kept in a field because removing a handler needs the same delegate that was added; writing
    /// the lambda again in Dispose would remove nothing.
    /// </summary>
    private readonly Action _onStarted;

    public LevelBehaviourTests()
    {
        _race = new HeadlessRace(new HeadlessRaceOptions { Content = TrackRig.Content, Seed = 2, Levels = 1, Autoplay = false });
        _onCompleted = _completed.Add;
        _onStarted = () => _started++;
        // These events belong to the type and not to a level, so the handlers would outlive this
        // test if Dispose did not take them off. They are added before the host runs, so nothing
        // raised while the level is built is missed.
        LevelBehaviour.Completed += _onCompleted;
        LevelBehaviour.Started += _onStarted;
        Assert.True(_race.Host.RunUntil(() => _race.Scene.InGame.CurrentLevel is not null, 100), "the first level was never built");
    }

    /// <summary>
    /// Looked up on each use, so it throws if the scene has no level at that moment.
    /// </summary>
    private LevelBehaviour Level => _race.Scene.InGame.CurrentLevel!;

    private HeadlessHost Host => _race.Host;

    public void Dispose()
    {
        LevelBehaviour.Completed -= _onCompleted;
        LevelBehaviour.Started -= _onStarted;
        _race.Dispose();
    }

    private VirtualCamera Camera(CameraType type) => Level.CameraController!.VirtualCameras[type];

    [Fact]
    public void The_player_and_four_opponents_start_on_the_spawn_points_in_colour_order()
    {
        var start = Level.PlatformList[0];

        Assert.Equal(CompetitorColorType.Blue, Level.Player!.ColorType);
        Assert.Equal(start.CarSpawnPoints[0].Position, Level.Player.Transform.Position);
        Assert.Equal(
            [CompetitorColorType.Red, CompetitorColorType.Orange, CompetitorColorType.Purple, CompetitorColorType.Green],
            Level.OpponentControllers.Select(o => o.ColorType));
        // The player holds spawn point 0, so opponents are shifted by one: Red (index 0) stands on
        // point 1 and Green (index 3) on point 4.
        for (var i = 0; i < Level.OpponentControllers.Count; i++)
        {
            Assert.Equal(start.CarSpawnPoints[i + 1].Position, Level.OpponentControllers[i].Transform.Position);
            Assert.Same(start, Level.OpponentControllers[i].CurrentPlatform);
        }

        Assert.Same(start, Level.Player.CurrentPlatform);
        // The explicit type argument widens the opponents to the shared base type, so that the
        // player can be appended to the same sequence.
        Assert.All(Level.OpponentControllers.Append<CompetitorController>(Level.Player), c => Assert.NotNull(start.CollectableSlotsOf(c.ColorType)));
    }

    [Fact]
    public void Before_the_first_drag_the_start_camera_frames_the_player_and_nobody_races()
    {
        Host.Run(30);

        Assert.True(Camera(CameraType.StartCamera).SceneObject.ActiveSelf);
        Assert.Same(Level.Player!.Car!.Transform, Camera(CameraType.StartCamera).Follow);
        Assert.False(Camera(CameraType.FollowCamera).SceneObject.ActiveSelf);
        Assert.Equal(0, _started);
        Assert.False(Level.Player.IsRaceActive);
        Assert.All(Level.OpponentControllers, o => Assert.False(o.IsRaceActive));
    }

    [Fact]
    public void The_first_drag_starts_the_race_and_the_follow_camera_takes_over()
    {
        var input = Engine.Inputs.Input.For(Host);
        // A press without movement must not start the race, hence the check before the pointer
        // moves 40 units in Y.
        input.PressPointer(new Vector2(270f, 600f));
        Host.Step();
        Assert.Equal(0, _started);
        input.MovePointer(new Vector2(270f, 560f));
        Assert.True(Host.RunUntil(() => _started > 0, 5), "the drag never started the race");

        Assert.Equal(1, _started);
        Assert.True(Level.IsStarted);
        Assert.True(Camera(CameraType.FollowCamera).SceneObject.ActiveSelf);
        Assert.False(Camera(CameraType.StartCamera).SceneObject.ActiveSelf);
        Assert.True(Level.Player!.IsRaceActive);
        Assert.All(Level.OpponentControllers, o => Assert.True(o.IsRaceActive));
        input.ReleasePointer();
        Host.Step();
        // Starting a level that already runs must be ignored, so the counter stays at 1.
        Level.StartRace();
        Assert.Equal(1, _started);
    }

    [Fact]
    public void A_player_falling_below_the_track_loses_the_level_once_and_the_follow_camera_lets_go()
    {
        Level.StartRace();
        Host.Run(5);
        var car = Level.Player!.Car!;

        // Beside the start platform, held in the air: just above and then just below the fall height.
        car.Transform.Position = new Vector3(40f, -1.9f, car.Transform.Position.Z);
        // With gravity off and no velocity the car stays at the height it is given. The checks
        // then depend on -1.9 and -2.1 alone, which lie on either side of the limit.
        car.Rigidbody!.UseGravity = false;
        car.Rigidbody.Velocity = Vector3.Zero;
        Host.Run(3);
        Assert.Empty(_completed);

        car.Transform.Position = new Vector3(40f, -2.1f, car.Transform.Position.Z);
        Host.Step();
        Assert.True(Level.IsCompleted);
        // The completed flag is expected after a single frame, while the event is given three more
        // to arrive.
        Host.Run(3);

        Assert.Equal([false], _completed);
        Assert.Null(Camera(CameraType.FollowCamera).Follow);
        // The follow camera stays switched on but has lost its target, so it no longer chases the
        // falling car.
        Assert.True(Camera(CameraType.FollowCamera).SceneObject.ActiveSelf);
        // The car is still below the limit during these frames, which would expose a completion
        // raised again on each one.
        Host.Run(30);
        Assert.Equal([false], _completed);
    }

    [Fact]
    public void The_finish_sequence_ending_completes_the_level_with_its_result_under_the_finish_camera()
    {
        Level.StartRace();
        Host.Run(5);

        Level.OnFinishSequenceCompleted(true);
        // The call must not raise the event itself; it arrives within the next few frames.
        Assert.Empty(_completed);
        Host.Run(3);
        // A failure reported after the win must change neither the recorded result nor the camera.
        Level.OnPlayerFailed(Level.Player!);
        Host.Run(3);

        Assert.Equal([true], _completed);
        Assert.True(Camera(CameraType.FinishCamera).SceneObject.ActiveSelf);
        Assert.NotNull(Camera(CameraType.FinishCamera).LookAt);
    }
}

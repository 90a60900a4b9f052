/*
 * Checks which virtual camera a CameraBrain shows, how it blends between two of them, and how
 * follow damping behaves over time. A headless host is created first and becomes the current one,
 * so scene objects made afterwards land in its scene. The tests then change cameras or targets and
 * step the host, because the brain picks a camera and moves its own transform during a frame.
 * Results are read from the brain's transform, ActiveCamera and IsBlending, so an assertion placed
 * before the next step would still see the old pose.
 */
using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Cameras;

public sealed class CameraBrainTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host is already current when the
    /// constructor builds the main camera. xUnit creates a new instance per test, which gives each
    /// one a fresh scene.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly CameraBrain _brain;

    public CameraBrainTests()
    {
        var main = new SceneObject("Main Camera");
        main.AddComponent<Camera>().IsMain = true;
        _brain = main.AddComponent<CameraBrain>();
        // The one-second length is what the frame counts in the blend tests are worked out from;
        // changing it means recalculating them.
        _brain.DefaultBlend = new CameraBlend(CameraBlendCurve.EaseInOut, 1f);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Cameras in a test are told apart by activation order as well as by name, so the order of
    /// Place calls matters when priorities are equal.
    /// </summary>
    private static VirtualCamera Place(string name, Vector3 position, float fov = 60f, bool active = true, int channel = 1)
    {
        var obj = new SceneObject(name, active: active);
        obj.Transform.Position = position;
        var cam = obj.AddComponent<VirtualCamera>();
        cam.FieldOfView = fov;
        cam.Channel = channel;
        return cam;
    }

    [Fact]
    public void The_first_live_camera_cuts_in()
    {
        var start = Place("Start", new Vector3(0, 5, -10));
        _host.Step();

        Assert.Same(start, _brain.ActiveCamera);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(0, 5, -10), _brain.Transform.Position);
    }

    [Fact]
    public void A_blend_between_two_cameras_reports_blending_until_its_duration_has_passed()
    {
        var start = Place("Start", new Vector3(0, 5, -10), fov: 40f);
        var follow = Place("Follow", new Vector3(10, 5, -10), fov: 80f, active: false);
        _host.Step();

        start.SceneObject.SetActive(false);
        follow.SceneObject.SetActive(true);
        // This step both notices the switch and counts as the first frame of the blend, so 58 more
        // frames make 59 of 60 and two more go just past the end.
        _host.Step();
        Assert.True(_brain.IsBlending);
        Assert.Same(follow, _brain.ActiveCamera);

        // 1 s at 60 frames per second: blending on the frame before the second has passed, done after it.
        _host.Run(58);
        Assert.True(_brain.IsBlending);
        var halfway = _brain.Transform.Position.X;
        // With 59/60 of the time gone the eased position is almost at the follow camera's X of 10,
        // but must not have passed it.
        Assert.InRange(halfway, 9f, 10f);
        _host.Run(2);
        Assert.False(_brain.IsBlending);
        Assert.Equal(new Vector3(10, 5, -10), _brain.Transform.Position);
        Assert.Equal(80f, _brain.OutputCamera!.FieldOfView, 3);
    }

    [Fact]
    public void The_blend_eases_through_the_middle_and_pauses_with_game_time()
    {
        var start = Place("Start", new Vector3(0, 5, -10));
        var follow = Place("Follow", new Vector3(10, 5, -10), active: false);
        _host.Step();
        start.SceneObject.SetActive(false);
        follow.SceneObject.SetActive(true);
        // 31 frames are about 0.52 s of the 1 s blend. Easing in and out is symmetric, so X is
        // close to half of 10, and the comparison rounds to whole units.
        _host.Run(31);
        Assert.Equal(5f, _brain.Transform.Position.X, 0);

        _host.Clock.TimeScale = 0f;
        // 200 frames would be over 3 s at normal speed, far more than the blend has left, so still
        // blending shows that it runs on scaled game time.
        _host.Run(200);
        Assert.True(_brain.IsBlending);
    }

    /// <summary>
    /// Both cameras start with the same priority, so B wins by being activated later. Raising A to
    /// 5 must then override that order on the next step, without A being activated again.
    /// </summary>
    [Fact]
    public void Among_active_cameras_priority_wins_then_the_latest_activated()
    {
        var a = Place("A", new Vector3(1, 0, 0));
        var b = Place("B", new Vector3(2, 0, 0));
        _host.Step();
        Assert.Same(b, _brain.ActiveCamera);

        a.Priority = 5;
        _host.Step();
        Assert.Same(a, _brain.ActiveCamera);
    }

    [Fact]
    public void The_main_brain_ignores_cameras_of_another_channel_and_a_second_brain_shows_them()
    {
        var follow = Place("Follow", new Vector3(0, 5, -10));
        var side = Place("Side", new Vector3(-3, 1, 0), channel: 2);
        var pip = new SceneObject("NearMiss Camera");
        pip.AddComponent<Camera>().TargetTexture = new RenderTarget(180, 320);
        var second = pip.AddComponent<CameraBrain>();
        // The mask selects the camera placed on channel 2, while the main brain keeps its default
        // mask and must go on showing the channel 1 camera.
        second.ChannelMask = 2;
        _host.Step();

        Assert.Same(follow, _brain.ActiveCamera);
        Assert.Same(side, second.ActiveCamera);
        Assert.Equal(new Vector3(-3, 1, 0), pip.Transform.Position);
    }

    /// <summary>
    /// The camera draws to a texture and its brain's only matching virtual camera is inactive, so
    /// it is idle. Activating that virtual camera must wake it on the next step.
    /// </summary>
    [Fact]
    public void An_off_screen_camera_whose_brain_has_nothing_to_show_is_idle()
    {
        var pip = new SceneObject("NearMiss Camera");
        var camera = pip.AddComponent<Camera>();
        camera.TargetTexture = new RenderTarget(180, 320);
        pip.AddComponent<CameraBrain>().ChannelMask = 2;
        var side = Place("Side", new Vector3(-3, 1, 0), active: false, channel: 2);
        _host.Step();
        Assert.True(camera.IsIdle);

        side.SceneObject.SetActive(true);
        _host.Step();
        Assert.False(camera.IsIdle);
    }

    [Fact]
    public void Clearing_the_targets_holds_the_last_pose()
    {
        var held = Place("Held", new Vector3(0, 3, 0));
        var target = new SceneObject("T");
        held.SetTargets(target.Transform);
        _host.Step();
        // Targets are cleared before the object moves and no frame runs in between, so any later
        // movement of the brain could only come from a target it still followed.
        held.SetTargets(null);
        target.Transform.Position = new Vector3(50, 0, 50);
        var before = _brain.Transform.Position;
        _host.Run(30);
        Assert.Equal(before, _brain.Transform.Position);
    }
}

public sealed class CameraDampingTests
{
    /// <summary>
    /// Runs the same follow move at a given frame time and returns where the brain ends up. The
    /// first step settles the camera behind the car at Z -8; the car then jumps to Z 20, which
    /// makes the goal 20 - 8 = 12.
    /// </summary>
    private static Vector3 RunAt(double frameTime)
    {
        using var host = new HeadlessHost(frameTime: frameTime);
        var car = new SceneObject("Car");
        var cam = new SceneObject("Cam").AddComponent<VirtualCamera>();
        cam.FollowOffset = new Vector3(0, 4, -8);
        cam.PositionDamping = new Vector3(0.5f);
        cam.SetTargets(car.Transform);
        var brain = new SceneObject("Main").AddComponent<CameraBrain>();
        host.Step();
        car.Transform.Position = new Vector3(0, 0, 20);
        host.RunSeconds(0.6);
        return brain.Transform.Position;
    }

    [Fact]
    public void Follow_damping_gives_the_same_path_at_any_frame_rate()
    {
        var at30 = RunAt(1.0 / 30.0);
        var at120 = RunAt(1.0 / 120.0);

        // 0.6 s is 18 frames at 30 per second and 72 at 120. Damping by a fixed fraction per frame
        // would give clearly different results, while these must agree to one decimal.
        Assert.Equal(at30.Z, at120.Z, 1);
        // About 1 - e^(-0.6 / 0.5) = 70% of the way from -8 to 12.
        Assert.InRange(at30.Z, 5f, 7f);
    }
}

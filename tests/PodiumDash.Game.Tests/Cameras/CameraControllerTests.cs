/*
 * Tests how the camera controller switches virtual cameras and how the brain on the main camera
 * blends between them. The constructor builds a small scene with one virtual camera per
 * CameraType. Tests then call ChangeCamera or SetTarget and read the active flags and targets
 * directly, but step the host before they look at the brain.
 */
using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Cameras;
using Xunit;

namespace PodiumDash.Game.Tests.Cameras;

public sealed class CameraControllerTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the constructor body, so the host exists before the
    /// first scene object is made.
    /// </summary>
    private readonly HeadlessHost _host = new(1, 0.02);
    private readonly CameraController _controller;
    private readonly CameraBrain _brain;
    private readonly Transform _car;
    private readonly Transform _podium;

    public CameraControllerTests()
    {
        var main = new SceneObject("Main Camera");
        main.AddComponent<Camera>().IsMain = true;
        _brain = main.AddComponent<CameraBrain>();
        // The blend lasts one second, or 50 steps of 0.02 s, which leaves time to interrupt it
        // halfway.
        _brain.DefaultBlend = new CameraBlend(CameraBlendCurve.EaseInOut, 1f);
        _controller = new SceneObject("Level").AddComponent<CameraController>();
        _car = new SceneObject("Car").Transform;
        _podium = new SceneObject("Podium").Transform;
        foreach (var type in Enum.GetValues<CameraType>())
        {
            var obj = _controller.SceneObject.CreateChild(type.ToString());
            _controller.VirtualCameras[type] = obj.AddComponent<VirtualCamera>();
            // Every virtual camera starts inactive, so one found active later was switched on by
            // the controller.
            obj.SetActive(false);
        }

        // Only LookAt is set here; Follow stays null, and the test without a target expects both
        // to be left as they are.
        _controller.VirtualCameras[CameraType.FinishCamera].LookAt = _podium;
    }

    public void Dispose() => _host.Dispose();

    private bool IsActive(CameraType type) => _controller.VirtualCameras[type].SceneObject.ActiveSelf;

    [Fact]
    public void Changing_to_the_follow_camera_activates_only_it_and_aims_it_at_the_car()
    {
        _controller.ChangeCamera(CameraType.StartCamera, _car);

        _controller.ChangeCamera(CameraType.FollowCamera, _car);

        Assert.False(IsActive(CameraType.StartCamera));
        Assert.True(IsActive(CameraType.FollowCamera));
        Assert.False(IsActive(CameraType.FinishCamera));
        var follow = _controller.VirtualCameras[CameraType.FollowCamera];
        Assert.Same(_car, follow.Follow);
        Assert.Same(_car, follow.LookAt);
        _host.Step();
        Assert.Same(follow, _brain.ActiveCamera);
    }

    [Fact]
    public void Changing_without_a_target_keeps_the_cameras_own_targets()
    {
        _controller.ChangeCamera(CameraType.FinishCamera, target: null);

        var finish = _controller.VirtualCameras[CameraType.FinishCamera];
        Assert.True(IsActive(CameraType.FinishCamera));
        Assert.Same(_podium, finish.LookAt);
        Assert.Null(finish.Follow);
    }

    [Fact]
    public void Clearing_the_follow_target_keeps_the_camera_active_but_still()
    {
        _controller.ChangeCamera(CameraType.FollowCamera, _car);

        _controller.SetTarget(CameraType.FollowCamera, null);

        var follow = _controller.VirtualCameras[CameraType.FollowCamera];
        Assert.True(IsActive(CameraType.FollowCamera));
        Assert.Null(follow.Follow);
        Assert.Null(follow.LookAt);
    }

    [Fact]
    public void A_second_change_with_a_callback_cancels_the_first_callback()
    {
        _controller.ChangeCamera(CameraType.StartCamera, _car);
        // The start camera gets a few steps to become the live one, so that the next change has a
        // camera to blend from.
        _host.Run(3);
        var calls = new List<string>();

        _controller.ChangeCamera(CameraType.FollowCamera, () => calls.Add("follow"));
        // Ten steps are 0.2 s into the one-second blend, so the second change arrives while the
        // first callback is still pending.
        _host.Run(10);
        Assert.True(_brain.IsBlending);
        _controller.ChangeCamera(CameraType.FinishCamera, () => calls.Add("finish"));
        _host.RunUntil(() => calls.Count > 0, 200);
        // The extra steps give a late "follow" call time to show up, and let the brain finish its
        // blend before the last check.
        _host.Run(30);

        Assert.Equal(["finish"], calls);
        Assert.False(_brain.IsBlending);
    }

    [Fact]
    public void The_main_camera_and_brain_are_found_on_first_use()
    {
        // Both static properties must lead to the objects this test's constructor built, not to
        // ones kept from an earlier test's scene.
        Assert.Same(Camera.Main, CameraController.MainCamera);
        Assert.Same(_brain, CameraController.MainCameraBrain);
    }
}

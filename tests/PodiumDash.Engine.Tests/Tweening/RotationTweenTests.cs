/*
 * Checks rotation tweens: absolute Euler targets, turns beyond 360 degrees, relative turns and
 * blendable turns that add to whatever else moves the transform. Each test sets a start rotation,
 * creates the tween and then steps the headless host in frames of 0.125 s, mostly looking at the
 * halfway point as well as the end, because the halfway value shows which way the turn went.
 * Rotations are compared through the angle between quaternions, not through their Euler angles.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using Xunit;

namespace PodiumDash.Engine.Tests.Tweening;

public sealed class RotationTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.125);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Measures the angle between the two rotations, since one rotation can be written as several
    /// Euler triples (350 and -10 degrees, for example). The tolerance is 0.05 degrees.
    /// </summary>
    private static void AssertRotation(Vector3 expectedEuler, Quaternion actual)
    {
        var angle = GameMath.Angle(GameMath.FromEuler(expectedEuler), actual);
        Assert.True(angle < 0.05f, $"expected {expectedEuler}, got {GameMath.ToEuler(actual)} ({angle} degrees off)");
    }

    [Fact]
    public void An_euler_target_is_reached_along_the_shortest_arc()
    {
        var car = new SceneObject("car");
        car.Transform.EulerAngles = new Vector3(0f, 350f, 0f);
        var completed = false;
        // From 350 to 10 the short way is 20 degrees through 0, so halfway is 0; the long way
        // round would pass 180 instead.
        car.Transform.TweenRotation(new Vector3(0f, 10f, 0f), 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        _host.RunSeconds(0.5);
        AssertRotation(Vector3.Zero, car.Transform.Rotation);
        _host.RunSeconds(0.5);
        AssertRotation(new Vector3(0f, 10f, 0f), car.Transform.Rotation);
        Assert.True(completed);
    }

    [Fact]
    public void From_euler_angles_turns_through_zero()
    {
        var container = new SceneObject("coins");
        container.Transform.TweenLocalRotation(new Vector3(0f, 0f, -5f), 1f).From(new Vector3(0f, 0f, 5f)).SetEase(Ease.Linear);
        // From has already written the start rotation here, before the host has made a single
        // step.
        AssertRotation(new Vector3(0f, 0f, 5f), container.Transform.LocalRotation);
        _host.RunSeconds(0.5);
        AssertRotation(Vector3.Zero, container.Transform.LocalRotation);
        _host.RunSeconds(0.5);
        AssertRotation(new Vector3(0f, 0f, -5f), container.Transform.LocalRotation);
    }

    [Fact]
    public void A_relative_beyond_360_tween_makes_a_full_turn_and_loops_seamlessly()
    {
        var emoji = new SceneObject("emoji");
        emoji.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        emoji.Transform.TweenLocalRotation(new Vector3(0f, 0f, 360f), 1f, RotateMode.Beyond360).SetRelative()
            .SetEase(Ease.Linear).SetLoops(-1);
        // A full turn in 8 frames is 45 degrees per frame, starting from 30. The eighth value is
        // 390, the same as 30, and the ninth is the first frame of the second round, which must
        // show no jump.
        float[] expected = [75f, 120f, 165f, 210f, 255f, 300f, 345f, 30f, 75f];
        foreach (var z in expected)
        {
            _host.Step();
            AssertRotation(new Vector3(0f, 0f, z), emoji.Transform.LocalRotation);
        }
    }

    [Fact]
    public void A_shortest_relative_quarter_turn_matches_the_added_angles()
    {
        var obj = new SceneObject("obj");
        obj.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        // The end is 45 + 90 = 135 degrees, so halfway stands at 90.
        obj.Transform.TweenRotation(new Vector3(0f, 90f, 0f), 1f).SetRelative().SetEase(Ease.Linear);
        _host.RunSeconds(0.5);
        AssertRotation(new Vector3(0f, 90f, 0f), obj.Transform.Rotation);
        _host.RunSeconds(0.5);
        AssertRotation(new Vector3(0f, 135f, 0f), obj.Transform.Rotation);
    }

    [Fact]
    public void Blendable_rotations_on_one_target_add_up()
    {
        var car = new SceneObject("car");
        car.Transform.EulerAngles = new Vector3(0f, 10f, 0f);
        car.Transform.TweenBlendableRotateBy(new Vector3(0f, 30f, 0f), 1f).SetEase(Ease.Linear);
        car.Transform.TweenBlendableRotateBy(new Vector3(0f, 60f, 0f), 0.5f).SetEase(Ease.InQuad);
        _host.RunSeconds(0.5);
        // After 0.5 s the linear turn has given half of its 30 degrees, and the shorter one all of
        // its 60; its ease shapes the way there but not the total.
        AssertRotation(new Vector3(0f, 10f + 15f + 60f, 0f), car.Transform.Rotation);

        // Someone else turns the car meanwhile: blendable tweens only add their increments, so nothing is lost.
        car.Transform.Rotate(Vector3.UnitY, 5f, Space.World);
        _host.RunSeconds(0.5);
        // 85 degrees so far, 5 from the outside turn and the remaining 15 of the first tween make
        // 105.
        AssertRotation(new Vector3(0f, 105f, 0f), car.Transform.Rotation);
        Assert.False(Tweens.IsTweening(car.Transform));
    }

    [Fact]
    public void A_blendable_rotation_adds_to_a_running_position_tween_and_turns_about_world_axes()
    {
        var car = new SceneObject("car");
        car.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        car.Transform.TweenPosition(new Vector3(0f, 2f, 4f), 0.5f).SetEase(Ease.Linear);
        car.Transform.TweenBlendableRotateBy(new Vector3(-20f, 0f, 0f), 0.5f);
        _host.RunSeconds(0.5);
        Assert.Equal(new Vector3(0f, 2f, 4f), car.Transform.Position);
        // The product applies the right-hand rotation first, so the -20 degrees turn about the
        // world X axis comes after the 90 degree heading. A turn about the car's own X axis would
        // have the factors the other way round.
        var expected = GameMath.AngleAxis(-20f, Vector3.UnitX) * GameMath.FromEuler(0f, 90f, 0f);
        Assert.True(GameMath.Angle(expected, car.Transform.Rotation) < 0.05f);
    }

    [Fact]
    public void A_world_rotation_tween_under_a_turned_parent_reaches_the_world_rotation()
    {
        var parent = new SceneObject("pillar");
        parent.Transform.EulerAngles = new Vector3(0f, 40f, 0f);
        var car = parent.CreateChild("car");
        // The parent is turned by 40 degrees, so writing the target straight into the local
        // rotation would miss it.
        car.Transform.TweenRotation(new Vector3(10f, 200f, 0f), 0.5f);
        _host.RunSeconds(0.5);
        AssertRotation(new Vector3(10f, 200f, 0f), car.Transform.Rotation);
    }

    [Fact]
    public void A_blendable_rotation_has_no_from()
    {
        var obj = new SceneObject("obj");
        var tween = obj.Transform.TweenBlendableLocalRotateBy(new Vector3(0f, 10f, 0f), 1f);
        // A blendable tween adds increments to the current rotation and has no absolute start to
        // set, so From throws.
        Assert.Throws<InvalidOperationException>(() => tween.From(Quaternion.Identity));
    }
}

/*
 * Checks tweens that move a transform along a list of waypoints, in world space, in local space
 * and with relative offsets. Progress comes from stepping the headless host, in frames of 0.125 s
 * that floats hold exactly, so expected positions can be worked out by hand. xUnit builds a new
 * instance for each test and disposes it afterwards, which gives every test its own host.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using Xunit;

namespace PodiumDash.Engine.Tests.Tweening;

public sealed class PathTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.125);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_path_is_travelled_at_constant_speed_across_segments_of_different_lengths()
    {
        var hand = new SceneObject("hand");
        Vector3[] points = [new(1f, 0f, 0f), new(1f, 3f, 0f), new(1f, 3f, 4f)];
        var tween = hand.Transform.TweenPath(points, 2f).SetEase(Ease.Linear);
        var previous = hand.Transform.Position;
        for (var i = 0; i < 16; i++)
        {
            _host.Step();
            var position = hand.Transform.Position;

            // 8 units in 2 s: half a unit per frame of 0.125 s, whichever segment the hand is on.
            Assert.Equal(0.5f, Vector3.Distance(previous, position), 4);
            previous = position;
        }

        // The length is 1 + 3 + 4: the leg from the hand's start at the origin to the first
        // waypoint counts too.
        Assert.Equal(8f, tween.PathLength, 5);
        Assert.Equal(new Vector3(1f, 3f, 4f), hand.Transform.Position);
    }

    [Fact]
    public void A_path_starts_from_the_position_at_start_and_restarts_there()
    {
        var hand = new SceneObject("hand");
        hand.Transform.Position = new Vector3(0f, 0f, -2f);
        hand.Transform.TweenPath([new Vector3(0f, 0f, 0f), new Vector3(2f, 0f, 0f)], 1f).SetEase(Ease.Linear).SetLoops(-1);
        _host.RunSeconds(0.5);
        // The path is 2 + 2 = 4 units long, so half the time ends exactly on the first waypoint.
        Assert.Equal(Vector3.Zero, hand.Transform.Position);
        _host.RunSeconds(0.75);
        // At 1.25 s the second round is 0.25 s old: one unit on from -2 gives -1.
        Assert.Equal(new Vector3(0f, 0f, -1f), hand.Transform.Position);
    }

    [Fact]
    public void Relative_waypoints_are_offsets_from_the_start_and_repeated_points_are_harmless()
    {
        var obj = new SceneObject("obj");
        obj.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        // The zero offset and the repeated last point make two legs of length zero, leaving 2
        // units of real travel.
        obj.Transform.TweenLocalPath([Vector3.Zero, new Vector3(0f, 2f, 0f), new Vector3(0f, 2f, 0f)], 1f)
            .SetRelative().SetEase(Ease.Linear);
        _host.RunSeconds(0.5);
        Assert.Equal(new Vector3(5f, 1f, 0f), obj.Transform.LocalPosition);
        _host.RunSeconds(0.5);
        Assert.Equal(new Vector3(5f, 2f, 0f), obj.Transform.LocalPosition);
    }
}

using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;
using Xunit;

namespace PodiumDash.Engine.Tests.Tweening;

public sealed class TweenAllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var car = new SceneObject("car").Transform;
        var hand = new SceneObject("hand").Transform;
        var holdPoint = new SceneObject("holdPoint").Transform;
        var glow = new SceneObject("glow").AddComponent<Tint>();
        var box = new Box();
        var updates = 0;
        Action countUpdate = () => updates++;

        car.TweenPosition(new Vector3(0f, 0f, 50f), 60f).SetEase(Ease.Linear).SetUpdate(TweenUpdate.PhysicsStep);
        car.TweenBlendableRotateBy(new Vector3(0f, 720f, 0f), 60f, RotateMode.Beyond360);
        car.TweenBlendableRotateBy(new Vector3(-20f, 0f, 0f), 60f).SetUpdate(TweenUpdate.PhysicsStep);
        car.TweenLocalScale(2f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutFlash);
        hand.TweenPath([new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 1f, 3f)], 0.7f).SetLoops(-1);
        holdPoint.TweenLocalRotation(new Vector3(0f, 0f, 360f), 0.9f, RotateMode.Beyond360).SetRelative().SetLoops(-1);
        glow.TweenColor(ColorF.White.WithAlpha(0f), 0.6f).SetLoops(-1, LoopType.Yoyo);
        Tweens.To(() => box.Count, v => box.Count = v, 1_000_000, 60f).SetUpdate(TweenUpdate.Unscaled).OnUpdate(countUpdate);
        Tweens.To(() => box.Value, v => box.Value = v, 5f, 0.25f).SetSnapping().SetLoops(-1, LoopType.Yoyo);
        Tweens.Sequence()
            .Append(hand.TweenLocalScale(0.9f, 0.2f))
            .Append(holdPoint.TweenLocalScale(1.5f, 0.2f))
            .AppendInterval(0.1f)
            .AppendCallback(countUpdate)
            .Append(hand.TweenLocalScale(1f, 0.2f))
            .Join(holdPoint.TweenLocalScale(1f, 0.2f))
            .SetLoops(-1);

        // Warm up: every tween has started and every code path (loop wraps included) has run once.
        _host.Run(120);
        // A steady allocation shows in every window; a one-off of the runtime's own on this thread (a method swapped for
        // its optimised code late, on a machine busy with parallel tests) in one at most: the fewest bytes of a few
        // windows must be none.
        var allocated = long.MaxValue;
        for (var window = 0; window < 4 && allocated != 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                _host.Step();
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.Equal(10, _host.Tweens.ActiveCount);
        Assert.True(updates > 200);
    }
}

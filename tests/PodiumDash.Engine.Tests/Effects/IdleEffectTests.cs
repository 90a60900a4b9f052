/*
 * Checks that particle effects and trails with nothing left to do stop taking part in frame
 * updates, and rejoin when used again. Each test brings an effect to rest by stepping the host,
 * looks at the scene's updating count or the effect's parked flag, then restarts it and checks
 * that it really works again.
 */
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Effects;

/// <summary>Finished effects leave the frame loop and come back when they are used again.</summary>
public sealed class IdleEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_finished_one_shot_leaves_the_loop_and_plays_again_in_full_when_played()
    {
        var fx = new SceneObject("Burst").AddComponent<ParticleEffect>();
        fx.Looping = false;
        fx.PlayOnEnable = false;
        fx.EmissionRate = 0f;
        fx.Duration = 0.2f;
        fx.Bursts.Add(new ParticleBurst(0f, 10));
        fx.Lifetime = new FloatRange(0.3f, 0.3f);
        fx.Stop();
        var scene = fx.SceneObject.Scene;
        _host.Run(2);
        // Counts are compared with this baseline rather than with fixed numbers, so other updating
        // components in the scene do not matter.
        var idle = scene.UpdatingComponentCount;

        fx.Play();
        Assert.Equal(idle + 1, scene.UpdatingComponentCount);
        // The burst at time 0 fires inside Play itself, before a frame has run.
        Assert.Equal(10, fx.ParticleCount);
        // One second is well past both the 0.2 s duration and the 0.3 s lifetime, so the effect
        // has finished and left the loop.
        _host.RunSeconds(1.0);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.Equal(idle, scene.UpdatingComponentCount);

        // Played again: back in the loop, its particles age and die as the first time.
        fx.Play();
        Assert.Equal(idle + 1, scene.UpdatingComponentCount);
        // At 0.1 s the particles are younger than their 0.3 s lifetime, so all ten must still be
        // there. Stale ages from the first run would make them vanish early.
        _host.RunSeconds(0.1);
        Assert.Equal(10, fx.ParticleCount);
        _host.RunSeconds(1.0);
        Assert.Equal(0, fx.ParticleCount);
        Assert.Equal(idle, scene.UpdatingComponentCount);
    }

    [Fact]
    public void An_idle_effect_switched_off_and_on_with_play_on_enable_plays()
    {
        var fx = new SceneObject("Smoke").AddComponent<ParticleEffect>();
        fx.PlayOnEnable = false;
        fx.EmissionRate = 20f;
        fx.Lifetime = new FloatRange(5f, 5f);
        fx.Stop();
        _host.Run(3);
        Assert.False(fx.IsPlaying);
        Assert.True(fx.FrameUpdatesParked);

        fx.PlayOnEnable = true;
        // Both switches happen between frames, so waking up cannot depend on a frame seeing the
        // object inactive.
        fx.SceneObject.SetActive(false);
        fx.SceneObject.SetActive(true);
        _host.RunSeconds(1.0);

        Assert.True(fx.IsPlaying);
        // 20 per second for 1 s gives about 20, and the 5 s lifetime means that none has died yet.
        Assert.InRange(fx.ParticleCount, 18, 22);
    }

    [Fact]
    public void A_trail_that_stopped_and_faded_leaves_the_loop_and_lays_points_again_when_it_emits()
    {
        var obj = new SceneObject("Mark");
        var trail = obj.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.2f;
        for (var i = 0; i < 10; i++)
        {
            obj.Transform.Position += new Vector3(0.5f, 0f, 0f);
            _host.Run(1);
        }

        Assert.True(trail.PointCount >= 2);
        Assert.False(trail.FrameUpdatesParked);
        trail.Emitting = false;
        // Half a second outlasts the 0.2 s lifetime, so the points left behind have faded.
        _host.RunSeconds(0.5);
        Assert.Equal(0, trail.PointCount);
        Assert.True(trail.FrameUpdatesParked);

        trail.Emitting = true;
        // Checked before another frame runs: setting Emitting must itself put the trail back in
        // the loop, as a parked component gets no update in which to notice.
        Assert.False(trail.FrameUpdatesParked);
        for (var i = 0; i < 5; i++)
        {
            obj.Transform.Position += new Vector3(0.5f, 0f, 0f);
            _host.Run(1);
        }

        Assert.True(trail.PointCount >= 2, $"points {trail.PointCount}");
    }
}

/*
 * Checks the emission, bursts, stopping, hierarchy, clean-up and memory use of particle effects,
 * and how trails lay and drop their points. Most tests configure a component, let the headless
 * host run for a set time and compare the live count with rate times time. The allocation tests
 * call Simulate directly instead, so that the measured bytes come from the effect and not from the
 * rest of the frame.
 */
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Effects;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Equal lower and upper lifetimes remove the randomness, so the moment a particle dies can be
    /// calculated. The limit of 500 stays above what these tests emit, and Duration is the length
    /// of one cycle.
    /// </summary>
    private static ParticleEffect Make(string name = "Fx", Transform? parent = null, float rate = 10f, float lifetime = 1f)
    {
        var obj = new SceneObject(name, parent);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.EmissionRate = rate;
        fx.Lifetime = new FloatRange(lifetime, lifetime);
        fx.MaxParticles = 500;
        fx.Duration = 1f;
        return fx;
    }

    [Fact]
    public void It_emits_at_its_rate_and_particles_die_after_their_lifetime()
    {
        var fx = Make(rate: 30f, lifetime: 10f);
        _host.RunSeconds(1.0);
        Assert.InRange(fx.ParticleCount, 29, 31);

        fx.EmissionRate = 0f;
        // The youngest particle was born just before the rate became zero, so waiting slightly
        // longer than the 10 s lifetime covers it too.
        _host.RunSeconds(10.1);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_at_their_time_in_every_cycle()
    {
        var fx = Make(rate: 0f, lifetime: 0.1f);
        // Keeps the effect from starting by itself, so that the cycle begins exactly at Play.
        fx.PlayOnEnable = false;
        fx.Bursts.Add(new ParticleBurst(0f, 12));
        fx.Bursts.Add(new ParticleBurst(0.5f, 5));

        fx.Play();
        Assert.Equal(12, fx.ParticleCount);
        // At 0.55 s the first burst died at 0.1 s and the second is 0.05 s old, which leaves 5. At
        // 1.05 s the second is gone and the next cycle has fired its 12 at 1.0 s.
        _host.RunSeconds(0.55);
        Assert.Equal(5, fx.ParticleCount);
        _host.RunSeconds(0.5);
        Assert.Equal(12, fx.ParticleCount);
    }

    [Fact]
    public void Stopping_lets_live_particles_fade_out_and_clearing_removes_them()
    {
        var fx = Make(rate: 50f, lifetime: 1f);
        _host.RunSeconds(0.5);
        var alive = fx.ParticleCount;

        fx.Stop();
        _host.Step();
        Assert.False(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsAlive());
        // Right after stopping, the count may fall but not rise, and the particles already out
        // must not vanish at once.
        Assert.InRange(fx.ParticleCount, 1, alive);

        _host.RunSeconds(1.1);
        Assert.False(fx.IsAlive());

        fx.Play();
        _host.RunSeconds(0.5);
        // Unlike a plain Stop, this takes effect immediately, so no step is needed before the
        // assertions.
        fx.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive());
    }

    [Fact]
    public void With_children_play_stop_and_clear_reach_the_effects_below()
    {
        var parent = Make("Parent", rate: 20f, lifetime: 5f);
        var child = Make("Child", parent.Transform, rate: 20f, lifetime: 5f);
        // Both effects are emptied first, so that particles found in the child later must come
        // from the parent's Play.
        parent.Stop(behavior: ParticleStopBehavior.StopEmittingAndClear);
        Assert.False(child.IsEmitting);

        parent.Play();
        _host.RunSeconds(0.5);
        Assert.True(child.ParticleCount > 0);

        parent.Stop();
        Assert.False(child.IsEmitting);
        // Stopping ends emission in both, but particles with a 5 s lifetime are still out, so the
        // hierarchy counts as alive until Clear.
        Assert.True(parent.IsAlive(withChildren: true));

        parent.Clear();
        Assert.Equal(0, child.ParticleCount);
        Assert.False(parent.IsAlive(withChildren: true));

        parent.Play(withChildren: false);
        Assert.True(parent.IsEmitting);
        Assert.False(child.IsEmitting);
    }

    /// <summary>
    /// The object may go only when emission has ended and the last particle is dead: at 0.1 s the
    /// burst is still alive, and 0.6 s is past both the 0.2 s duration and the 0.3 s lifetime.
    /// </summary>
    [Fact]
    public void A_one_shot_effect_with_the_destroy_action_removes_its_object_when_done()
    {
        var fx = Make(rate: 0f, lifetime: 0.3f);
        fx.Looping = false;
        fx.Duration = 0.2f;
        fx.Bursts.Add(new ParticleBurst(0f, 10));
        fx.StopAction = ParticleStopAction.Destroy;
        fx.Play();

        _host.RunSeconds(0.1);
        Assert.False(fx.SceneObject.IsDestroyed);
        _host.RunSeconds(0.5);
        Assert.True(fx.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_effect_first_played_long_after_it_started_takes_no_buffer_then()
    {
        // Warm: the same kind of effect played once, so the measured one meets compiled code only.
        var warm = Make(rate: 100f);
        warm.PlayOnEnable = false;
        _host.Step();
        warm.Play();
        _host.Step();

        var fx = Make("Late", rate: 100f);
        fx.PlayOnEnable = false;
        // Raised after the component was added, so the larger buffer has to be taken during the
        // half second of waiting and not inside the measured calls.
        fx.MaxParticles = 700;
        _host.RunSeconds(0.5);

        // The counter covers this thread alone, so allocations on other threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        fx.Play();
        // One frame at 100 per second is due about 1.7 particles, so the count check below proves
        // that emission was part of the measurement.
        fx.Simulate(1f / 60f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(fx.ParticleCount > 0);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_running_effect_allocates_nothing_once_warm()
    {
        var fx = Make(rate: 300f, lifetime: 1f);
        fx.Bursts.Add(new ParticleBurst(0.3f, 50));
        fx.SizeOverLife = FloatCurve.Linear(1f, 2f);
        fx.ColorOverLife = ColorGradient.FadeOut();
        // Two seconds is two cycles and twice the lifetime, so births, deaths and bursts have all
        // happened before measuring.
        for (var i = 0; i < 120; i++)
        {
            fx.Simulate(1f / 60f);
        }

        // One window is ten simulated seconds, long enough to take in about ten cycles with their
        // bursts.
        long Window()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++)
            {
                fx.Simulate(1f / 60f);
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // A steady allocation shows in every window. A one-off of the runtime's own on this thread (a method swapped
        // for its optimised code, which parallel tests can push well past any warm-up) shows in one at most, so the fewest
        // bytes of a few windows must be none.
        var fewest = long.MaxValue;
        // Stops at the first window without allocations, since one is enough to rule out a steady
        // cost.
        for (var window = 0; window < 4 && fewest != 0; window++)
        {
            fewest = Math.Min(fewest, Window());
        }

        Assert.Equal(0, fewest);
        // At 300 per second and a 1 s lifetime about 300 particles are alive, so zero bytes was
        // not reached by an effect doing nothing.
        Assert.True(fx.ParticleCount > 200);
    }
}

public sealed class TrailRendererTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Points_are_laid_while_emitting_and_age_away_after()
    {
        var trail = new SceneObject("Tyre").AddComponent<TrailRenderer>();
        trail.Lifetime = 1f;
        trail.MinVertexDistance = 0.5f;
        for (var i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(0, 0, i * 0.2f);
            _host.Step();
        }

        // Moving 0.2 per frame, the 0.5 spacing is first exceeded at 0.6, so 5.8 units give
        // roughly ten points plus the moving end. The 30 frames last half a second, too short for
        // a point to age out.
        Assert.InRange(trail.PointCount, 10, 14);
        trail.Emitting = false;
        _host.RunSeconds(1.1);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_trail_emitting_on_a_still_object_keeps_a_ribbon_past_its_lifetime()
    {
        // A parked car's tyre trail: every laid point ages out but the one riding with the object.
        var trail = new SceneObject("Tyre").AddComponent<TrailRenderer>();
        trail.Lifetime = 0.3f;
        trail.MinVertexDistance = 0.5f;
        _host.Step();
        _host.RunSeconds(1.0);
        // A ribbon needs two points to span anything, so this is the least that may remain.
        Assert.True(trail.PointCount >= 2, $"{trail.PointCount} points");

        trail.Transform.Position = new Vector3(0, 0, 2f);
        // The jump of 2 exceeds the minimum distance and 0.1 s is shorter than the lifetime, so a
        // new point joins the two that were kept.
        _host.RunSeconds(0.1);
        Assert.True(trail.PointCount >= 3, $"{trail.PointCount} points");
    }
}

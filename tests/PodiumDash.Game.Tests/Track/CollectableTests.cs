/*
 * Exercises the track's collectables: speed boosts dealt by slots, and wrecking balls that lose
 * and regain their charge. Each test gets its own TrackRig and advances it in steps of 0.02
 * seconds, so step counts stand for durations. A slot may first Prepare switched-off copies of
 * templates; Initialize then deals one for a competitor colour, and GetCollected hides it until a
 * respawn timer, its own or a shared one, brings it back.
 */
using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;
using PodiumDash.Game.Track.Collectables;
using PodiumDash.Game.Track.Visuals;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class CollectableTests : IDisposable
{
    private readonly TrackRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds a slot that has not been dealt. Tests that need a shared timer or prepared copies add
    /// them before calling Initialize.
    /// </summary>
    private CollectableSlotBehaviour Slot(bool respawn = true, float respawnDuration = 3f)
    {
        var slot = new SceneObject("Slot").AddComponent<CollectableSlotBehaviour>();
        slot.Transform.Position = new Vector3(2f, 0.7f, 5f);
        slot.Colors = TrackRig.Content.Colors;
        slot.RespawnEnabled = respawn;
        slot.RespawnDuration = respawnDuration;
        return slot;
    }

    [Fact]
    public void A_slot_initialised_twice_spawns_one_collectable()
    {
        var slot = Slot();
        var template = LevelBuilder.SpeedBoostTemplate(5f);

        // The first call wins: the second neither adds a child nor recolours the boost, which
        // stays Orange.
        slot.Initialize(CompetitorColorType.Orange, template);
        slot.Initialize(CompetitorColorType.Green, template);

        Assert.Equal(1, slot.Transform.ChildCount);
        var boost = Assert.IsType<SpeedBoostBehaviour>(slot.Collectable);
        Assert.Equal(CompetitorColorType.Orange, boost.ColorType);
    }

    [Fact]
    public void Dealing_a_prepared_slot_mid_race_and_showing_its_boost_allocates_nothing()
    {
        // A slot is dealt when its competitor first lands on the platform, in the middle of the race: the copy, its
        // collect burst and the slot's call-in are all made while the level is built.
        var templates = new[] { LevelBuilder.SpeedBoostTemplate(5f) };
        var slots = new List<CollectableSlotBehaviour>();
        for (var i = 0; i < 5; i++)
        {
            var slot = Slot();
            slot.Prepare(templates);
            slots.Add(slot);
        }

        // The first slot is a warm-up, so one-time costs such as JIT compilation fall outside the
        // measurements.
        _rig.Steps(2);
        slots[0].Initialize(CompetitorColorType.Blue, templates[0]);
        _rig.Steps(40);

        // The lowest figure of up to four deals is kept, because an unrelated allocation can spoil
        // one sample while a real cost in dealing would show in all of them. The loop stops at the
        // first zero.
        var fewest = long.MaxValue;
        for (var i = 1; i < slots.Count && fewest != 0; i++)
        {
            // The counter covers the current thread, so the measured work has to run on it.
            var before = GC.GetAllocatedBytesForCurrentThread();
            slots[i].Initialize(CompetitorColorType.Green, templates[0]);
            _rig.Steps(3);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
        // The loop may stop after slot 1, so slots 0 and 1 are the ones certain to have been
        // dealt.
        Assert.All(slots.Take(2), s => Assert.True(s.IsActive));
    }

    [Fact]
    public void A_boost_grows_in_half_a_second_then_bobs_two_tenths_up_and_down()
    {
        var slot = Slot();
        slot.Initialize(CompetitorColorType.Blue, LevelBuilder.SpeedBoostTemplate(5f));
        var boost = slot.Collectable!;
        Assert.Equal(Vector3.Zero, boost.Transform.LocalScale);

        // 26 steps are 0.52 seconds, just past the half second of growth.
        _rig.Steps(26);
        Assert.Equal(Vector3.One, boost.Transform.LocalScale);

        var highest = 0f;
        var lowest = float.MaxValue;
        // 100 steps give two seconds of bobbing, sampled at every step so that both ends of the
        // movement are seen.
        for (var i = 0; i < 100; i++)
        {
            _rig.Steps(1);
            highest = MathF.Max(highest, boost.Transform.LocalPosition.Y);
            lowest = MathF.Min(lowest, boost.Transform.LocalPosition.Y);
        }

        Assert.Equal(0f, lowest, 2);
        Assert.Equal(SpeedBoostBehaviour.BobHeight, highest, 2);
    }

    [Fact]
    public void A_taken_boost_hides_and_comes_back_where_it_was_after_the_respawn_time()
    {
        var slot = Slot(respawn: true, respawnDuration: 3f);
        slot.Initialize(CompetitorColorType.Red, LevelBuilder.SpeedBoostTemplate(5f, visuals: false));
        // 40 steps are 0.8 seconds, so growth is over and the boost is already bobbing when it is
        // taken.
        _rig.Steps(40);
        var boost = slot.Collectable!;
        var collected = 0;
        boost.Collected += _ => collected++;

        boost.GetCollected();
        var hiddenAt = boost.Transform.LocalPosition;

        Assert.Equal(1, collected);
        Assert.False(slot.IsActive);
        Assert.False(boost.SceneObject.ActiveSelf);
        // The three-second respawn takes 150 steps: the slot is still empty at 140 and filled
        // again by 160.
        _rig.Steps(140);
        Assert.False(slot.IsActive);
        _rig.Steps(20);
        Assert.True(slot.IsActive);
        Assert.True(boost.SceneObject.ActiveSelf);
        Assert.Equal(hiddenAt, boost.Transform.LocalPosition);
        // Another 0.6 seconds on, the boost still rests at the height where it was taken and has
        // not taken up its bob again.
        _rig.Steps(30);
        Assert.Equal(hiddenAt, boost.Transform.LocalPosition);
    }

    [Fact]
    public void Every_pickup_of_a_boost_replays_its_one_burst_where_it_was_taken_and_the_burst_goes_with_the_boost()
    {
        var slot = Slot(respawn: true, respawnDuration: 1f);
        slot.Initialize(CompetitorColorType.Red, LevelBuilder.SpeedBoostTemplate(5f));
        _rig.Steps(2);
        var boost = slot.Collectable!;
        var scene = boost.SceneObject.Scene;
        // The burst is a root object of the scene, not a child of the slot. It therefore stays
        // visible when the boost is hidden, but has to be moved to the pickup point and destroyed
        // along with the boost.
        var bursts = scene.Roots.Count(static o => o.Name == "CollectBurst");
        Assert.Equal(1, bursts);
        var burst = scene.Roots.First(static o => o.Name == "CollectBurst");
        Assert.False(burst.ActiveSelf);

        for (var pickup = 0; pickup < 3; pickup++)
        {
            // Read before the pickup, so the burst is compared with where the boost was at that
            // moment.
            var takenAt = boost.Transform.Position;
            boost.GetCollected();
            _rig.Steps(1);
            Assert.True(burst.ActiveSelf);
            Assert.True(burst.GetComponent<Engine.Effects.ParticleEffect>()!.IsPlaying);
            Assert.Equal(takenAt, burst.Transform.Position);

            // Put away once its particles are gone, then the boost comes back and is taken again.
            _rig.Steps(150);
            Assert.False(burst.ActiveSelf);
            Assert.True(slot.IsActive);
        }

        Assert.Equal(bursts, scene.Roots.Count(static o => o.Name == "CollectBurst"));
        slot.SceneObject.Destroy();
        // The burst is given one step to follow its boost into destruction.
        _rig.Steps(1);
        Assert.True(burst.IsDestroyed);
    }

    [Fact]
    public void Without_respawn_a_taken_boost_stays_gone()
    {
        var slot = Slot(respawn: false);
        slot.Initialize(CompetitorColorType.Red, LevelBuilder.SpeedBoostTemplate(5f, visuals: false));

        slot.Collectable!.GetCollected();
        // 600 steps are 12 seconds, four times the slot's three-second respawn duration.
        _rig.Steps(600);

        Assert.False(slot.IsActive);
    }

    [Fact]
    public void A_boost_driven_through_by_its_own_colour_is_collected_and_by_another_is_not()
    {
        _rig.Ground("Floor", Vector3.Zero, new Vector3(40f, 1f, 60f));
        var blueSlot = Slot();
        blueSlot.Initialize(CompetitorColorType.Blue, LevelBuilder.SpeedBoostTemplate(5f, visuals: false));
        // The red car goes first, while the boost is still there to refuse it; the blue car then
        // takes the same spot and shows that the position does allow a pickup.
        var red = _rig.Competitor(CompetitorColorType.Red, blueSlot.Transform.Position with { Y = 0f });
        _rig.Steps(5);
        Assert.True(blueSlot.IsActive);
        Assert.Equal(0, red.CollectedCollectablesCount);

        var blue = _rig.Competitor(CompetitorColorType.Blue, blueSlot.Transform.Position with { Y = 0f }, isPlayer: true);
        _rig.Steps(5);

        Assert.False(blueSlot.IsActive);
        Assert.Equal(1, blue.CollectedCollectablesCount);
    }

    [Fact]
    public void A_wrecking_ball_hit_twice_recharges_once_after_five_seconds_of_physics_time()
    {
        var ball = new SceneObject("Ball").AddComponent<WreckingBallBehaviour>();
        var renderer = ball.SceneObject.AddComponent<Engine.Rendering.MeshRenderer>();
        renderer.Set(TrackMeshes.WreckingBall(1f), TrackMaterials.BallCharged);
        ball.BallRenderer = renderer;
        ball.ActiveMaterial = TrackMaterials.BallCharged;
        ball.InactiveMaterial = TrackMaterials.BallDischarged;
        ball.ToggleChargeStatus(true);

        // Five seconds are 250 steps from this first hit. The second hit comes at step 100 and
        // must not restart the wait: the ball is still flat at 248 and charged at 250, where a
        // restart would delay it to 350.
        ball.GetCollected();
        _rig.Steps(100);
        ball.GetCollected();

        Assert.False(ball.IsCharged);
        Assert.Same(TrackMaterials.BallDischarged, renderer.Material);
        _rig.Steps(148);
        Assert.False(ball.IsCharged);
        _rig.Steps(2);
        Assert.True(ball.IsCharged);
        Assert.Same(TrackMaterials.BallCharged, renderer.Material);
        // Runs past step 350, when a recharge counted from the second hit would end, to see that
        // the charge holds.
        _rig.Steps(300);
        Assert.True(ball.IsCharged);
    }

    [Fact]
    public void A_car_hitting_a_swinging_ball_is_slowed_and_discharges_it()
    {
        _rig.Ground("Floor", Vector3.Zero, new Vector3(40f, 1f, 60f));
        var competitor = _rig.Competitor(CompetitorColorType.Green, new Vector3(0f, 0f, 0f));
        var pivot = new SceneObject("Pivot");
        pivot.Transform.Position = new Vector3(0f, 5f, 0f);
        // The ball swings along X over the car, so a push shows up as sideways movement in X, in
        // whichever direction the ball was travelling.
        var swing = pivot.AddComponent<PendulumSwing>();
        swing.SwingDirection = Vector3.UnitX;
        swing.Amplitude = 40f;
        swing.Period = 3f;
        swing.Phase = 0.75f;
        var ball = WreckingBallRig.Add(pivot, chainLength: 4.3f, radius: 0.9f, speedBoostAmount: -10f, rechargeDuration: 5f, visuals: false);

        Assert.True(_rig.RunUntil(() => !ball.IsCharged, 150), $"the ball never hit the car: car at {competitor.Car!.Transform.Position}, ball at {ball.Transform.Position}");
        // Being slowed uses the same boost state as being sped up, here with an amount of -10, so
        // IsBoosting is true after the hit.
        Assert.True(competitor.Car!.IsBoosting);
        _rig.Steps(30);
        Assert.True(MathF.Abs(competitor.Car.Transform.Position.X) > 0.5f, "the ball went through the car");
    }

    [Fact]
    public void A_prepared_slot_switches_on_its_ready_copy_of_the_dealt_template_and_it_plays_as_a_new_one()
    {
        var slot = Slot();
        var small = LevelBuilder.SpeedBoostTemplate(5f, visuals: false);
        var big = LevelBuilder.SpeedBoostTemplate(9f, visuals: false);
        slot.Prepare([small, big]);

        // Both copies wait, switched off, under the slot.
        Assert.Equal(2, slot.Transform.ChildCount);
        Assert.Null(slot.Collectable);
        Assert.False(slot.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(slot.Transform.GetChild(1).SceneObject.ActiveSelf);
        // Time passes while the copies wait switched off. It must not count towards their growth,
        // which is why the scale is still zero after the deal below.
        _rig.Steps(10);

        slot.Initialize(CompetitorColorType.Green, big);

        Assert.Equal(2, slot.Transform.ChildCount);
        var boost = Assert.IsType<SpeedBoostBehaviour>(slot.Collectable);
        // Copies are kept in the order of the templates given to Prepare, so the second child
        // belongs to the big one. Dealing switches that copy on, adds no new child and leaves the
        // other one off.
        Assert.Same(slot.Transform.GetChild(1), boost.Transform);
        Assert.True(boost.SceneObject.ActiveSelf);
        Assert.False(slot.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(9f, boost.SpeedBoostAmount);
        Assert.Equal(CompetitorColorType.Green, boost.ColorType);
        var tint = TrackRig.Content.Colors.GetCompetitorColor(CompetitorColorType.Green).ToVector4();
        Assert.Equal(tint, boost.Renderer!.Materials[0].Color);

        // Fresh: from zero scale, grown in half a second, then bobbing.
        Assert.Equal(Vector3.Zero, boost.Transform.LocalScale);
        _rig.Steps(26);
        Assert.Equal(Vector3.One, boost.Transform.LocalScale);
        var highest = 0f;
        for (var i = 0; i < 60; i++)
        {
            _rig.Steps(1);
            highest = MathF.Max(highest, boost.Transform.LocalPosition.Y);
        }

        Assert.Equal(SpeedBoostBehaviour.BobHeight, highest, 2);
    }

    [Fact]
    public void Prepared_copies_of_two_slots_have_their_own_materials()
    {
        var template = LevelBuilder.SpeedBoostTemplate(5f, visuals: false);
        var first = Slot();
        var second = Slot();
        first.Prepare([template]);
        second.Prepare([template]);

        first.Initialize(CompetitorColorType.Red, template);
        second.Initialize(CompetitorColorType.Blue, template);

        // Dealing writes the competitor's colour into the material, so a material shared between
        // copies would let the second slot repaint the first.
        Assert.NotSame(first.Collectable!.Renderer!.Materials[0], second.Collectable!.Renderer!.Materials[0]);
        Assert.NotEqual(first.Collectable.Renderer.Materials[0].Color, second.Collectable.Renderer.Materials[0].Color);
    }

    [Fact]
    public void A_prepared_boost_is_collected_by_a_car_driving_through_it()
    {
        _rig.Ground("Floor", Vector3.Zero, new Vector3(40f, 1f, 60f));
        var template = LevelBuilder.SpeedBoostTemplate(5f, visuals: false);
        var slot = Slot();
        slot.Prepare([template]);
        // Physics runs with the copy switched off first, so the test covers a boost that becomes
        // collectable only when it is dealt.
        _rig.Steps(5);
        slot.Initialize(CompetitorColorType.Blue, template);
        var blue = _rig.Competitor(CompetitorColorType.Blue, slot.Transform.Position with { Y = 0f }, isPlayer: true);
        _rig.Steps(5);

        Assert.False(slot.IsActive);
        Assert.Equal(1, blue.CollectedCollectablesCount);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(0.5f)]
    [InlineData(0.03f)]
    public void A_shared_respawn_timer_brings_a_boost_back_in_the_same_frame_as_a_slot_of_its_own(float duration)
    {
        var timerHost = new SceneObject("Platform").AddComponent<RespawnProbe>();
        var timer = new RespawnTimer();
        // The timer runs as a routine on a component, and one timer can serve several slots, hence
        // the separate host object.
        timer.Start(timerHost);
        var shared = Slot(respawn: true, respawnDuration: duration);
        shared.RespawnTimer = timer;
        var own = Slot(respawn: true, respawnDuration: duration);
        shared.Initialize(CompetitorColorType.Red, LevelBuilder.SpeedBoostTemplate(5f, visuals: false));
        own.Initialize(CompetitorColorType.Red, LevelBuilder.SpeedBoostTemplate(5f, visuals: false));
        _rig.Steps(3);

        shared.Collectable!.GetCollected();
        own.Collectable!.GetCollected();
        Assert.Equal(1, timer.Pending);
        var frames = 0;
        // Inside the loop the shared slot must not return early, and the check after it means it
        // must not return late, so both come back on the same step. The limit of 1000 stops the
        // loop if neither does.
        while (!own.IsActive && frames < 1000)
        {
            Assert.False(shared.IsActive);
            _rig.Steps(1);
            frames++;
        }

        Assert.True(shared.IsActive);
        Assert.True(shared.Collectable.SceneObject.ActiveSelf);
        Assert.Equal(0, timer.Pending);
        // Durations need not be whole steps, so one step of 0.02 plus a little float slack is
        // allowed either way: 0.03 may take one or two steps.
        Assert.InRange(frames * 0.02f, duration - 0.021f, duration + 0.021f);
    }

    [Fact]
    public void A_slot_disposed_while_waiting_on_the_shared_timer_does_not_come_back()
    {
        var timer = new RespawnTimer();
        timer.Start(new SceneObject("Platform").AddComponent<RespawnProbe>());
        var slot = Slot(respawn: true, respawnDuration: 1f);
        slot.RespawnTimer = timer;
        slot.Initialize(CompetitorColorType.Red, LevelBuilder.SpeedBoostTemplate(5f, visuals: false));

        slot.Collectable!.GetCollected();
        slot.Dispose();
        // 100 steps are two seconds, twice the respawn time. The entry must leave the timer's
        // pending count even though its slot is gone.
        _rig.Steps(100);

        Assert.False(slot.IsActive);
        Assert.Equal(0, timer.Pending);
    }

    /// <summary>A bare component to host a timer's routine.</summary>
    private sealed class RespawnProbe : Component
    {
    }
}

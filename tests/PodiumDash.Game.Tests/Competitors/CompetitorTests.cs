/*
 * Checks the rules a competitor applies around its car: falling out, collecting boosts, landing,
 * jumping, being hit by a wrecking ball and following the race events. Contacts are made by
 * placing a boost or ball on or near the car and stepping the rig until the object reports a hit.
 * Race state is switched either by calling the player's own methods or by raising events on
 * RaceEventSource.Current, to which a player listens until it is disposed. The speedometer tests
 * replace the rig's settings before spawning, since the player template is built from them at that
 * moment.
 */
using System.Numerics;
using PodiumDash.Game.Race;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;
using PodiumDash.Game.Tests.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Competitors;

public sealed class CompetitorTests
{
    [Fact]
    public void ACarBelowMinusTwoFailsOnceHoweverFarItFalls()
    {
        using var rig = new RaceRig(withGround: false);
        var player = rig.SpawnFloatingPlayer(new Vector3(0f, -1.9f, 0f));
        var failed = 0;
        player.Failed += c => { failed++; Assert.Same(player, c); };
        // A fall counts as a failure only while the race is on, so without this call the later
        // drop would raise nothing.
        player.OnRaceStarted();
        rig.Host.Run(5);
        Assert.Equal(0, failed);
        Assert.False(player.Eliminated);

        // Until now the car hung at -1.9, just above the limit of -2. Gravity takes it across.
        player.Car!.Rigidbody!.UseGravity = true;
        Assert.True(rig.RunUntil(() => player.Car.Transform.Position.Y < -2.1f, 100));
        // Two more seconds of falling, in which a check that fired on every frame would push the
        // count far past 1.
        rig.Host.Run(100);

        Assert.Equal(1, failed);
        Assert.True(player.Eliminated);
    }

    [Fact]
    public void BeforeTheRaceStartsThePlayerIgnoresTheJoystickAndCannotFallOut()
    {
        using var rig = new RaceRig(withGround: false);
        var stick = new ManualJoystick { Vertical = 1f };
        var player = rig.SpawnPlayer(new Vector3(0f, 0f, 0f), 0f, stick);
        var failed = 0;
        player.Failed += _ => failed++;

        rig.Host.RunSeconds(2);

        // Well below the limit of -2, yet no failure is raised because the race has not started.
        Assert.True(player.Car!.Transform.Position.Y < -5f);
        Assert.Equal(0, failed);
        Assert.Equal(0f, player.Car.AccelerationDirection);

        RaceEventSource.Current.Started.Raise();
        // The height is checked again once the race is on, so a car that is already too low fails
        // on the next frame.
        rig.Host.Run(1);
        Assert.Equal(1, failed);
        // The rig disposes its competitors as well, so Dispose has to tolerate being called twice.
        player.Dispose();
    }

    [Fact]
    public void ABoostOfAnotherColourPassesThroughUntouched()
    {
        using var rig = new RaceRig();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        rig.Host.Run(10);
        // Placed on the car itself, so the two overlap from the next step and the boost has every
        // chance to be collected.
        var red = TestBoost.Place(player.Car!.Transform.Position + new Vector3(0f, 0.4f, 0f), CompetitorColorType.Red);

        rig.Host.Run(5);

        Assert.Equal(0, red.Collected);
        Assert.Equal(0, player.CollectedCollectablesCount);
        Assert.False(player.Car.IsBoosting);
        Assert.Equal(0, player.Car.CurrentUpgradeLevel);
    }

    [Fact]
    public void TheBoostThatReachesTheNextTierUpgradesTheCarInTheSameContactAfterItsPushStarted()
    {
        using var rig = new RaceRig();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        var car = player.Car!;
        rig.Host.Run(10);
        // One short of the 3 that tier 1 needs, so the next blue boost triggers the upgrade.
        player.CollectedCollectablesCount = 2;
        var bodyBefore = car.Body;
        car.UpgradeParticle!.Stop();

        var boost = TestBoost.Place(car.Transform.Position + new Vector3(0f, 0.4f, 0f), CompetitorColorType.Blue, 6f);
        Assert.True(rig.RunUntil(() => boost.Collected > 0, 10));
        // Read straight after the frame of the contact, before the push has time to run out. It
        // shows that swapping the body does not cancel the boost.
        var boostRunningAtUpgrade = car.IsBoosting;

        Assert.Equal(1, boost.Collected);
        Assert.Equal(3, player.CollectedCollectablesCount);
        Assert.Equal(1, car.CurrentUpgradeLevel);
        Assert.NotSame(bodyBefore, car.Body);
        Assert.True(boostRunningAtUpgrade);
        Assert.True(car.UpgradeParticle.IsPlaying);
    }

    [Fact]
    public void SeveralUpgradesFollowOneAnotherOnOnePlatform()
    {
        using var rig = new RaceRig();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        var car = player.Car!;
        rig.Host.Run(10);
        var seen = new List<int>();

        for (var i = 0; i < 6; i++)
        {
            var boost = TestBoost.Place(car.Transform.Position + new Vector3(0f, 0.4f, 0f), CompetitorColorType.Blue, 0f);
            Assert.True(rig.RunUntil(() => boost.Collected > 0, 10));
            seen.Add(car.CurrentUpgradeLevel);
        }

        // The counts run from 1 to 6, and the tier is noted after each: the third boost reaches
        // tier 1 and the sixth tier 2. The count therefore carries on through an upgrade instead
        // of starting again.
        Assert.Equal([0, 0, 1, 1, 1, 2], seen);
    }

    [Fact]
    public void LandingOnALandingPlatformResetsCountAndTierWithTheDowngradeEffect()
    {
        using var rig = new RaceRig();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        var car = player.Car!;
        player.CollectedCollectablesCount = 4;
        car.Upgrade();
        // Set by hand so that the Waiting state asserted below must come from the landing.
        player.State = State.Jumping;
        car.DowngradeParticle!.Stop();

        // FakePlatform is an ILandingPlatform, and that kind of platform is what makes the landing
        // reset the player. FinishLike, in the next test, implements just IRacePlatform and leaves
        // count and tier alone.
        player.OnLanded(new FakePlatform(Vector3.Zero));

        Assert.Equal(0, player.CollectedCollectablesCount);
        Assert.Equal(0, car.CurrentUpgradeLevel);
        Assert.Equal(State.Waiting, player.State);
        Assert.True(car.DowngradeParticle.IsPlaying);
    }

    [Fact]
    public void LandingOnAnotherKindOfPlatformKeepsCountAndTier()
    {
        using var rig = new RaceRig();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        player.CollectedCollectablesCount = 4;
        player.Car!.Upgrade();

        var finish = new FinishLike();
        player.OnLanded(finish);

        Assert.Same(finish, player.CurrentPlatform);
        Assert.Equal(4, player.CollectedCollectablesCount);
        Assert.Equal(1, player.Car.CurrentUpgradeLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWreckingBallPushesTheCarThroughItsTriggerOrItsSolidCollider(bool solid)
    {
        using var rig = new RaceRig();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        var car = player.Car!;
        rig.Host.Run(10);

        // The trigger version sits on the car and overlaps it at once. The solid one stands 1.5
        // units ahead, so that it is met by a collision and not by starting inside it.
        var ball = TestWreckingBall.Place(car.Transform.Position + new Vector3(0f, 0.5f, solid ? 1.5f : 0f), solid);
        if (solid)
        {
            // At 6 units per second the car can cover 3.6 units in the 30 frames allowed, enough
            // to reach the ball.
            car.Rigidbody!.Velocity = new Vector3(0f, 0f, 6f);
        }

        Assert.True(rig.RunUntil(() => ball.Hits > 0, 30));
        Assert.True(car.IsBoosting);
        Assert.Equal(0, player.CollectedCollectablesCount);
    }

    [Fact]
    public void TheSpeedometerClimbsInEqualStepsToTheNextTiersTopSpeedAndDropsBackOnLanding()
    {
        // The thresholds 5 and 7 give the two tiers different step sizes: (30 - 20) / 5 = 2, then
        // (40 - 30) / (7 - 5) = 5.
        var tiers = new[] { RaceRig.Tier(0, "Hatchback", 10f, 20f, 0), RaceRig.Tier(1, "SportsCar", 12f, 30f, 5), RaceRig.Tier(2, "Supercar", 14f, 40f, 7) };
        using var rig = new RaceRig(tiers: tiers);
        var gauge = new RecordingSpeedometer();
        rig.Settings = new CompetitorTemplateSettings { Resources = rig.Resources, Shapes = TestContent.Shapes, Speedometer = _ => gauge };
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        rig.Host.Run(10);
        // Spawning alone shows the top speed of tier 0 once, before any boost.
        Assert.Equal([20f], gauge.Shown);

        for (var i = 0; i < 6; i++)
        {
            var boost = TestBoost.Place(player.Car!.Transform.Position + new Vector3(0f, 0.4f, 0f), CompetitorColorType.Blue, 0f);
            Assert.True(rig.RunUntil(() => boost.Collected > 0, 10));
        }

        // Five steps of 2 to 30 (the fifth upgrades the car), then one step of 10 / 2 = 5 towards tier 2.
        Assert.Equal([20f, 22f, 24f, 26f, 28f, 30f, 35f], gauge.Shown);
        Assert.Equal(1, player.Car!.CurrentUpgradeLevel);

        player.OnLanded(new FakePlatform(Vector3.Zero));
        // The landing takes the car back to tier 0, so the gauge returns to 20 and drops the
        // partial step to 35.
        Assert.Equal(20f, gauge.Shown[^1]);
        Assert.Equal(20f, player.DisplayedTopSpeed);
    }

    [Fact]
    public void TheRaceEventsSwitchTheRaceOnAndOffAndTheSpeedometerWithIt()
    {
        using var rig = new RaceRig();
        var gauge = new RecordingSpeedometer();
        rig.Settings = new CompetitorTemplateSettings { Resources = rig.Resources, Shapes = TestContent.Shapes, Speedometer = _ => gauge };
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));

        RaceEventSource.Current.Started.Raise();
        Assert.True(player.IsRaceActive);
        Assert.True(gauge.Visible);

        RaceEventSource.Current.FinishSequenceStarted.Raise();
        Assert.False(player.IsRaceActive);
        Assert.False(gauge.Visible);

        player.Dispose();
        // Raised again after disposal: a subscription left behind would switch the race back on
        // for a player that is gone.
        RaceEventSource.Current.Started.Raise();
        Assert.False(player.IsRaceActive);
        Assert.Null(gauge.Car);
    }

    [Fact]
    public void OnJumpPutsThePlayerInTheJumpingStateAndTheCarStopsThrottling()
    {
        using var rig = new RaceRig();
        var stick = new ManualJoystick { Vertical = 1f };
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f), 0f, stick);
        player.OnRaceStarted();
        rig.Host.Run(60);
        // The speed after 60 frames (1.2 s) at full throttle, kept as the mark to compare with.
        var speed = player.Car!.Speed;

        player.OnJump();
        // The stick stays fully forward for these 30 frames, so the loss of speed shows that the
        // Jumping state overrides the input.
        rig.Host.Run(30);

        Assert.Equal(State.Jumping, player.State);
        Assert.True(player.Car.Speed < speed);
    }

    /// <summary>
    /// A platform with a transform and nothing more: no slots, ramps or required level, so it is
    /// not a landing platform.
    /// </summary>
    private sealed class FinishLike : IRacePlatform
    {
        public PodiumDash.Engine.Scenes.Transform Transform { get; } = new PodiumDash.Engine.Scenes.SceneObject("Finish").Transform;
    }
}

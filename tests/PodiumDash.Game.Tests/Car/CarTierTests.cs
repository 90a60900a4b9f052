/*
 * Checks the car's tier changes: which body is active, what the physics body holds, which effects
 * play and when the next tier is within reach. Upgrade, Downgrade and ResetUpgrades move between
 * the three default tiers of the rig, and AssertOnlyActive inspects the whole car after a change.
 * The bodies stay in CarBodies and are switched on and off, which is why one test can demand that
 * repeated changes allocate nothing. Most tests run two frames after spawning before they touch
 * the tier.
 */
using System.Numerics;
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Physics;
using PodiumDash.Game.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Car;

public sealed class CarTierTests
{
    [Fact]
    public void EveryTierChangeLeavesExactlyOneBodyActiveWithItsCollidersInThePhysicsBody()
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;
        rig.Host.Run(2);

        AssertOnlyActive(car, 0);
        car.Upgrade();
        AssertOnlyActive(car, 1);
        car.Upgrade();
        AssertOnlyActive(car, 2);
        car.Downgrade();
        AssertOnlyActive(car, 1);
        car.Upgrade();
        // From tier 2 this goes straight to tier 0, a two-tier drop that Downgrade does not cover.
        car.ResetUpgrades();
        AssertOnlyActive(car, 0);
    }

    [Fact]
    public void TierChangesAfterEachBodysFirstAllocateNothing()
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;
        rig.Host.Run(2);
        // Visits tiers 1, 2 and 0 once before measuring, so that each body's first-use allocations
        // are already paid for.
        car.Upgrade();
        car.Upgrade();
        car.ResetUpgrades();
        rig.Host.Run(2);

        // Upgrades happen many times a race. The fewest bytes of a few rounds must be none (a one-off of the
        // runtime's own on this thread spoils one round at most).
        var fewest = long.MaxValue;
        // Stops at the first round that allocates nothing; four rounds with some allocation in
        // each make the test fail.
        for (var round = 0; round < 4 && fewest != 0; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            car.Upgrade();
            car.Upgrade();
            car.Downgrade();
            car.ResetUpgrades();
            // The counter is read before the frames below run, so allocations made by the host's
            // own stepping are not charged to the tier changes.
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            rig.Host.Run(2);
        }

        Assert.Equal(0, fewest);
        AssertOnlyActive(car, 0);
        Assert.Equal(0f, car.Body!.Suspension!.SteeringSlopeAngle);
    }

    [Fact]
    public void UpgradingAtTheTopTierAndResettingAtTierZeroChangeNothingAndPlayNoEffect()
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;
        rig.Host.Run(2);

        // The car is already at tier 0, so neither this reset nor the downgrade below has a tier
        // to leave.
        car.ResetUpgrades();
        car.Downgrade();
        Assert.False(car.DowngradeParticle!.IsPlaying);
        Assert.Equal(0, car.CurrentUpgradeLevel);

        car.Upgrade();
        car.Upgrade();
        // The two real upgrades left the effect running. Clearing it means that any emission seen
        // after the third call would have to come from that call.
        car.UpgradeParticle!.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        var top = car.Body;
        car.Upgrade();
        Assert.Equal(2, car.CurrentUpgradeLevel);
        Assert.Same(top, car.Body);
        Assert.False(car.UpgradeParticle.IsEmitting);
    }

    [Fact]
    public void TheUpgradeEffectPlaysAndIsStoppedTwoSecondsOfRealTimeLater()
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;
        rig.Host.Run(2);

        car.Upgrade();
        Assert.True(car.UpgradeParticle!.IsEmitting);
        // The two checks bracket the two-second limit: still emitting at 1.9 s, stopped by 2.1 s.
        rig.Host.RunSeconds(1.9);
        Assert.True(car.UpgradeParticle.IsEmitting);
        rig.Host.RunSeconds(0.2);
        Assert.False(car.UpgradeParticle.IsEmitting);
    }

    [Fact]
    public void NextUpgradeDataAndCanBeUpgradedFollowTheTierTableAndTheOwnersCount()
    {
        using var rig = new RaceRig();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f));
        var car = player.Car!;

        Assert.Equal(1, car.NextUpgradeData!.Tier);
        // Tier 1 needs 3 collectables, so 2 is one short and 3 is exactly enough.
        player.CollectedCollectablesCount = 2;
        Assert.False(car.CanBeUpgraded);
        player.CollectedCollectablesCount = 3;
        Assert.True(car.CanBeUpgraded);

        car.Upgrade();
        car.Upgrade();
        // Far more than any tier needs, which shows that the missing next tier decides the answer
        // here and not the count.
        player.CollectedCollectablesCount = 100;
        Assert.Null(car.NextUpgradeData);
        Assert.False(car.CanBeUpgraded);
    }

    [Fact]
    public void AMissingBodyIsLoggedAndChangesNothing()
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;
        var body = car.Body;

        // The tier table ends at 2, so there is no body 7: the call returns false, logs one error
        // and keeps the current body.
        Assert.False(car.TryChangeBody(7));

        Assert.Equal(1, rig.CountErrors("Car body not found"));
        Assert.Same(body, car.Body);
    }

    [Fact]
    public void TheWheelEffectAnchorsSitOnTheActiveBodysWheelPivots()
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;
        car.Upgrade();
        car.Upgrade();

        // The pivot is the wheel's parent, and the anchor must be its child at the same position.
        // Two upgrades come first, so the anchors must have moved on from the tier 0 body.
        var pivot = car.Body!.GetWheel(WheelType.RearLeftWheel)!.Parent!;
        Assert.Same(pivot, car.RearLeftWheelEffectParent!.Parent);
        Assert.Equal(pivot.Position, car.RearLeftWheelEffectParent.Position);
    }

    /// <summary>
    /// Asserts the full state of a car at the given tier: one active and initialised body, matching
    /// level and data, and colliders attached to the car's rigidbody. Call it after the change is
    /// complete, as it steps no frames itself.
    /// </summary>
    private static void AssertOnlyActive(CarController car, int tier)
    {
        var active = 0;
        foreach (var entry in car.CarBodies)
        {
            if (entry.Value.SceneObject.ActiveSelf)
            {
                active++;
                Assert.Equal(tier, entry.Key);
            }

            // Checked for inactive bodies as well: a body that has been left must no longer count
            // as initialised.
            Assert.Equal(entry.Key == tier, entry.Value.IsInitialized);
        }

        Assert.Equal(1, active);
        Assert.Equal(tier, car.CurrentUpgradeLevel);
        Assert.Same(car.CarBodies[tier], car.Body);
        Assert.Equal(RaceRig.DefaultTiers[tier].MaxSpeed, car.Body!.Data!.MaxSpeed);

        // Four wheel hulls, the body hull and the root trigger.
        Assert.Equal(6, car.Rigidbody!.Colliders.Count);
        foreach (var collider in car.Body.Colliders)
        {
            // A collider still tied to another body, or to none, would leave the car's physics
            // shape out of step with the visible tier.
            Assert.Same(car.Rigidbody, collider.AttachedBody);
        }

        Assert.Contains(car.Rigidbody.Colliders, c => c is BoxCollider { IsTrigger: true });
    }
}

/*
 * Checks how a jump and a speed boost change the car's rigidbody velocity, and how drag and the
 * particle effects follow along. Tests that compare exact velocities spawn a floating player with
 * no ground, gravity or drag, so the push under test is what changes the speed. The drag test uses
 * a car resting on real ground because it needs a take-off and a touch-down. Each test first runs
 * a few frames, then calls the car and steps the host on to read the result.
 */
using System.Numerics;
using PodiumDash.Game.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Car;

public sealed class CarJumpAndBoostTests
{
    [Fact]
    public void AJumpAddsOneImpulseOfDirectionTimesForceTimesStepOverMass()
    {
        using var rig = new RaceRig(withGround: false);
        var car = rig.SpawnFloatingPlayer(new Vector3(0f, 20f, 0f)).Car!;
        rig.Host.Run(2);
        var direction = Vector3.Normalize(new Vector3(0f, 1f, 1f));

        // The force acts for one 0.02 s step, so the impulse is 59500 * 0.02 = 1190, shared
        // equally between Y and Z by the normalised direction.
        car.Jump(59500f, direction);
        rig.Host.Run(1);

        var expected = direction * (59500f * 0.02f / CarPhysics.Mass);
        Assert.Equal(expected.Y, car.Rigidbody!.Velocity.Y, 2);
        Assert.Equal(expected.Z, car.Rigidbody.Velocity.Z, 2);
    }

    [Fact]
    public void DragIsOffFromTheJumpUntilTheNextTouchDownThenRestored()
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f)).Car!;
        rig.Host.Run(20);
        Assert.True(car.IsGrounded);
        var landings = 0;
        // Stopped here so that IsPlaying at the end must come from the landing after the jump.
        car.LandingParticle!.Stop();

        car.Jump(25000f, Vector3.UnitY);
        Assert.Equal(0f, car.Rigidbody!.Drag);
        Assert.Equal(0f, car.Rigidbody.AngularDrag);
        Assert.True(rig.RunUntil(() => !car.IsGrounded, 30));
        Assert.Equal(0f, car.Rigidbody.Drag);

        // Subscribed once the car is airborne, so the count covers the touch-down that follows.
        car.Grounded += _ => landings++;
        Assert.True(rig.RunUntil(() => car.IsGrounded, 300));
        Assert.Equal(1, landings);
        Assert.Equal(CarPhysics.Drag, car.Rigidbody.Drag);
        Assert.Equal(CarPhysics.AngularDrag, car.Rigidbody.AngularDrag);
        Assert.True(car.LandingParticle.IsPlaying);
    }

    [Fact]
    public void ASpeedBoostAddsItsVelocityOverItsDurationAndThenStops()
    {
        using var rig = new RaceRig(withGround: false);
        var car = rig.SpawnFloatingPlayer(new Vector3(0f, 20f, 0f)).Car!;
        rig.Host.Run(2);

        car.DoSpeedBoost(6f, 1f);
        Assert.True(car.SpeedBoostParticle!.IsEmitting);
        rig.Host.RunSeconds(0.5);
        // Half the duration gives half the velocity: 25 steps of 6 * 0.02 = 0.12 make 3.
        Assert.Equal(3f, car.Rigidbody!.Velocity.Z, 1);
        rig.Host.RunSeconds(1.0);

        Assert.Equal(6f, car.Rigidbody.Velocity.Z, 1);
        Assert.False(car.IsBoosting);
        Assert.False(car.SpeedBoostParticle.IsEmitting);
    }

    [Fact]
    public void ANewBoostReplacesTheRunningOne()
    {
        using var rig = new RaceRig(withGround: false);
        var car = rig.SpawnFloatingPlayer(new Vector3(0f, 20f, 0f)).Car!;
        rig.Host.Run(2);

        car.DoSpeedBoost(10f, 1f);
        rig.Host.RunSeconds(0.5);
        car.DoSpeedBoost(4f, 1f);
        rig.Host.RunSeconds(1.5);

        // The first boost's pushes up to the switch (25 of 0.2), then the whole second one (50 of 0.08).
        Assert.Equal(9f, car.Rigidbody!.Velocity.Z, 2);
    }
}

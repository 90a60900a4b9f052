/*
 * Tests how stick input becomes throttle, steering and motion, and how speed is measured and
 * braked away. Some tests call MoveTo or Turn on the car directly and check a single smoothing
 * step. Others give the player a ManualJoystick, call OnRaceStarted and let the host drive the car
 * through physics. Floating players without ground isolate the speed and braking rules from tire
 * contact.
 */
using System.Numerics;
using PodiumDash.Game.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Car;

public sealed class CarDrivingTests
{
    [Theory]
    [InlineData(0.01f, 0f)]
    [InlineData(0f, 5f)]
    [InlineData(-0.3f, -0.3f)]
    public void AnyNonZeroJoystickVectorGivesFullThrottle(float x, float y)
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;
        rig.Host.Step();

        // The inputs range in length from 0.01 to 5 yet must give the same throttle, so the length
        // of the vector plays no part.
        car.MoveTo(new Vector2(x, y));

        // One smoothing step of (frame time 0.02 × 5) towards full throttle.
        Assert.Equal(0.1f, car.AccelerationDirection, 5);
        Assert.Equal(0.1f * RaceRig.DefaultTiers[0].ForwardAcceleration, car.AccelerationStrength, 4);
    }

    [Fact]
    public void AZeroJoystickVectorBrakesTheCarToAHaltWithoutReversing()
    {
        using var rig = new RaceRig();
        var stick = new ManualJoystick { Vertical = 1f };
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f), 0f, stick);
        var car = player.Car!;
        player.OnRaceStarted();
        // The car must first be really moving, within 300 steps or 6 s; otherwise the braking
        // below would prove nothing.
        Assert.True(rig.RunUntil(() => car.Speed > 8f, 300));

        stick.Vertical = 0f;
        // Starts at the largest float so that the first reading replaces it; after that it keeps
        // the lowest speed seen up to the halt.
        var lowest = float.MaxValue;
        var stopped = rig.RunUntil(
            () =>
            {
                lowest = MathF.Min(lowest, car.Speed);
                return MathF.Abs(car.Speed) <= 0.1f;
            },
            400);

        Assert.True(stopped);
        Assert.True(lowest > -0.5f, $"the car reversed to {lowest}");
        Assert.Equal(0f, car.AccelerationDirection, 2);
    }

    [Theory]
    [InlineData(0.19f, 0f)]
    [InlineData(-0.19f, 0f)]
    [InlineData(0.2f, 0.02f)]
    [InlineData(-0.5f, -0.05f)]
    [InlineData(3f, 0.1f)]
    public void SteeringBelowTheMinimumIsIgnored(float input, float expectedAfterOneFrame)
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;
        rig.Host.Step();

        car.Turn(input);

        // One call closes a tenth of the gap to the target: 0.2 gives 0.02, while 3 is limited to
        // 1 and gives 0.1. An input of 0.19 is under the minimum of 0.2 and leaves the steering at
        // zero.
        Assert.Equal(expectedAfterOneFrame, car.SteeringDirection, 5);
        Assert.Equal(expectedAfterOneFrame, car.Stat.SteeringDirection, 5);
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(0.7f, 0.7f, 0.707f)]
    public void TheJoystickSteersByTheSidewaysPartOfItsWorldDirection(float x, float y, float expectedSteering)
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;

        // Enough frames for the smoothing to settle while the car cannot move (kinematic).
        car.ToggleMoverRigidbody(false);
        rig.Host.Step();
        for (var i = 0; i < 200; i++)
        {
            // No host step runs between these calls, so the heading stays fixed. Each call closes
            // a tenth of the gap, and after 200 of them the rest is far below the two decimals
            // compared.
            car.MoveTo(new Vector2(x, y));
        }

        // The stick is normalised first, so (0.7, 0.7) steers by 0.707. Pulling straight back
        // gives 0, since that direction has no sideways part.
        Assert.Equal(expectedSteering, car.SteeringDirection, 2);
    }

    [Fact]
    public void TheCarTurnsTowardsTheDragDirectionAndSettlesOnIt()
    {
        using var rig = new RaceRig();
        var stick = new ManualJoystick { Horizontal = 1f };
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f), 0f, stick);
        player.OnRaceStarted();

        rig.Host.RunSeconds(3);

        var forward = player.Car!.Transform.Forward;
        // The car starts out facing +Z; a forward X above 0.97 puts it within about 14 degrees of
        // the drag direction +X.
        Assert.True(forward.X > 0.97f, $"heading {forward}");
        Assert.True(player.Car.Speed > 5f);
    }

    [Fact]
    public void SteeringTurnsTheCarOnlyWhileThrottleIsApplied()
    {
        using var rig = new RaceRig();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        var car = player.Car!;
        player.OnRaceStarted();
        rig.Host.Run(30);

        for (var i = 0; i < 60; i++)
        {
            // Steering is smoothed, so it is fed in every frame to reach a large value. The stick
            // is not used, so there is no throttle and the heading must hold.
            car.Turn(1f);
            rig.Host.Step();
        }

        Assert.True(MathF.Abs(car.Transform.Forward.X) < 1e-3f);
    }

    [Fact]
    public void AboveTopSpeedTheCarStopsAddingThrottleButDoesNotBrake()
    {
        using var rig = new RaceRig();
        var stick = new ManualJoystick { Vertical = 1f };
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f), 0f, stick);
        var car = player.Car!;
        player.OnRaceStarted();
        rig.Host.Run(30);
        car.Rigidbody!.Velocity = new Vector3(0f, 0f, 25f);
        // Speed comes from changes in position, so the forced velocity shows up in it only after
        // steps have run.
        rig.Host.Run(2);
        var start = car.Speed;

        // Ten steps last 0.2 s, in which braking at 10 would take 2 u/s; the loss has to stay
        // below that but above 0.3.
        rig.Host.Run(10);

        var lost = start - car.Speed;
        Assert.True(start > 20f);
        Assert.True(lost > 0.3f, "no throttle above top speed");

        // Drag and tire friction only: far less than the braking acceleration of 10 would take.
        Assert.True(lost < 0.2f * 10f, $"lost {lost}");
    }

    [Fact]
    public void SpeedIsMeasuredFromPositionsAlongTheCarsForwardAxisWithADeadZone()
    {
        using var rig = new RaceRig(withGround: false);
        var player = rig.SpawnFloatingPlayer(new Vector3(0f, 20f, 0f));
        var car = player.Car!;
        rig.Host.Run(2);

        // The sideways 3 must drop out: the length of this vector is 5, but its part along the
        // forward axis is -4.
        car.Rigidbody!.Velocity = new Vector3(3f, 0f, -4f);
        rig.Host.Run(3);
        Assert.Equal(-4f, car.Speed, 2);
        Assert.Equal(0f, car.Acceleration);

        // 0.05 falls within the dead zone, so the speed must read exactly 0 and not merely
        // something small.
        car.Rigidbody.Velocity = new Vector3(0f, 0f, 0.05f);
        rig.Host.Run(3);
        Assert.Equal(0f, car.Speed);
        Assert.False(car.IsMoving);
    }

    [Fact]
    public void StopBrakesUntilStillThenZeroesVelocityAndSteering()
    {
        using var rig = new RaceRig(withGround: false);
        var player = rig.SpawnFloatingPlayer(new Vector3(0f, 20f, 0f));
        var car = player.Car!;
        rig.Host.Run(2);
        // The small sideways part shows that Stop clears the whole velocity at the end, not just
        // the forward part it brakes.
        car.Rigidbody!.Velocity = new Vector3(0.3f, 0f, 6f);
        rig.Host.Run(2);
        car.Turn(1f);

        car.Stop(20f);
        // The comparison is exact, so a slow creep would not pass. The four steps run before Stop
        // already take 0.08 s of the 0.5 s allowed below.
        Assert.True(rig.RunUntil(() => car.Rigidbody.Velocity == Vector3.Zero, 60));

        // 6 u/s at 20 u/s² is 0.3 s of braking.
        Assert.True(rig.Host.Clock.FixedTime < 0.5, $"took until {rig.Host.Clock.FixedTime}");
        Assert.Equal(0f, car.SteeringDirection);
    }
}

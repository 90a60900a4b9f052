/*
 * Tests ground detection by wheel rays and the rescues for a car that is tilted, stuck or hung off
 * the ground. HeldCar gives a kinematic car that stays in place while PadUnder lays small pads
 * beneath chosen wheels, so a test decides exactly which rays hit. The rescue tests use floating
 * or resting cars and count time in steps of 0.02 s. A platform passed to OnLanded supplies the
 * slots to which a car is put back.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Game.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Car;

public sealed class CarGroundTests
{
    [Theory]
    [InlineData(4, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void TheCarIsGroundedWhenAtLeastThreeWheelRaysHitGround(int padsUnderWheels, bool grounded)
    {
        using var rig = new RaceRig(withGround: false);
        var car = HeldCar(rig);
        for (var i = 0; i < padsUnderWheels; i++)
        {
            // The cast numbers the wheels from 0, so a count of 3 covers wheels 0, 1 and 2, and a
            // count of 0 lays no pad.
            PadUnder(rig, car, (WheelType)i);
        }

        rig.Host.Run(2);

        Assert.Equal(grounded, car.IsGrounded);
    }

    [Fact]
    public void GroundedIsRaisedOnceWhenTheThirdRayHitsAndNotAgainWhileTheCarStaysDown()
    {
        using var rig = new RaceRig(withGround: false);
        var car = HeldCar(rig);
        var raised = 0;
        car.Grounded += _ => raised++;
        PadUnder(rig, car, WheelType.FrontLeftWheel);
        PadUnder(rig, car, WheelType.FrontRightWheel);
        // Two hits are one short of the three needed, so the event must stay silent however many
        // steps pass.
        rig.Host.Run(3);
        Assert.Equal(0, raised);

        PadUnder(rig, car, WheelType.RearLeftWheel);
        rig.Host.Run(1);
        Assert.Equal(1, raised);

        PadUnder(rig, car, WheelType.RearRightWheel);
        // The fourth hit changes nothing, because the event marks the change from airborne to
        // grounded and not each step on the ground.
        rig.Host.Run(20);
        Assert.Equal(1, raised);
    }

    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 }, 3, true)]
    [InlineData(new[] { 0, 1, 2 }, 2, true)]
    [InlineData(new[] { 1, 2, 3 }, 3, true)]
    [InlineData(new[] { 0, 2, 3 }, 3, true)]
    [InlineData(new[] { 0, 1, 3 }, 3, true)]
    [InlineData(new[] { 0, 3 }, -1, false)]
    [InlineData(new[] { 2, 3 }, -1, false)]
    [InlineData(new[] { 1 }, -1, false)]
    public void ALandingReportsTheGroundUnderTheLastWheelOverItAndStaysGroundedAfterwards(int[] wheels, int reported, bool grounded)
    {
        using var rig = new RaceRig(withGround: false);
        var car = HeldCar(rig);
        RaycastHit? landing = null;
        // Keeps the hit from the latest raise; it stays null if the car never counts as grounded,
        // which the cases with one or two pads check.
        car.Grounded += hit => landing = hit;
        foreach (var wheel in wheels)
        {
            PadUnder(rig, car, (WheelType)wheel);
        }

        rig.Host.Run(3);

        Assert.Equal(grounded, car.IsGrounded);
        if (!grounded)
        {
            Assert.Null(landing);
            return;
        }

        // The expected point lies below the pivot of the highest-numbered wheel with a pad: wheel
        // 2 for {0, 1, 2}, wheel 3 for {0, 1, 3}. Height is left out because the hit lies on the
        // pad, not at the pivot.
        var under = car.Body!.GetWheel((WheelType)reported)!.Parent!.Position;
        Assert.NotNull(landing);
        Assert.Equal(under.X, landing.Value.Point.X, 3);
        Assert.Equal(under.Z, landing.Value.Point.Z, 3);
    }

    [Fact]
    public void GroundOutsideTheGroundLayerDoesNotCount()
    {
        using var rig = new RaceRig(withGround: false);
        var car = HeldCar(rig);
        for (var i = 0; i < 4; i++)
        {
            // All four wheels have something below them, so the layer alone decides the result.
            PadUnder(rig, car, (WheelType)i, RaceLayers.RampLayer);
        }

        rig.Host.Run(2);

        Assert.False(car.IsGrounded);
    }

    [Fact]
    public void ACarOffTheGroundIsLevelledEveryStepFromTwoSecondsOn()
    {
        using var rig = new RaceRig(withGround: false);
        var player = rig.SpawnFloatingPlayer(new Vector3(0f, 30f, 0f));
        var car = player.Car!;
        // About 29 degrees around X combined with 17 around Z, well clear of the 10 and 0.5 degree
        // limits checked below.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);

        // 1.9 s in the air: still tilted.
        rig.Host.Run(1);
        car.Transform.Rotation = tilt;
        // With the first step this makes 95 steps, or 1.9 s; the ten that follow bring it to 2.1
        // s, past the limit.
        rig.Host.Run(94);
        Assert.True(Pitch(car) > 10f);

        // Past 2 s: levelled, and again on the next step after every new knock.
        rig.Host.Run(10);
        Assert.True(Pitch(car) < 0.5f && Roll(car) < 0.5f);
        car.Transform.Rotation = tilt;
        // A single step must be enough here: once the two seconds have passed, levelling does not
        // wait for a new countdown.
        rig.Host.Run(1);
        Assert.True(Pitch(car) < 0.5f && Roll(car) < 0.5f);
    }

    [Fact]
    public void AKinematicCarIsNeverLevelled()
    {
        using var rig = new RaceRig(withGround: false);
        var player = rig.SpawnFloatingPlayer(new Vector3(0f, 30f, 0f));
        var car = player.Car!;
        car.ToggleMoverRigidbody(false);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

        // 150 steps are 3 s, a full second past the point at which a car that is not kinematic
        // would be levelled.
        rig.Host.Run(150);

        Assert.True(Pitch(car) > 10f);
    }

    [Fact]
    public void ACarStuckAboveARampIsPutBackOnItsPlatformsNearestSlot()
    {
        using var rig = new RaceRig(withGround: false);
        var player = rig.SpawnFloatingPlayer(new Vector3(0f, 3f, 0f));
        var car = player.Car!;
        // From the car at (0, 3, 0) the squared distances to the slots are 19 and 13, so the
        // second slot is nearer. Listing it second shows that the first entry is not simply taken.
        var platform = new FakePlatform(new Vector3(10f, 0f, 10f), new Vector3(3f, 0f, 1f), new Vector3(-2f, 0f, 0f));
        // Landing tells the player which platform it belongs to, so this must come before the
        // rescue needs a slot.
        player.OnLanded(platform);
        rig.AddGround(new Vector3(0f, 1f, 0f), new Vector3(4f, 0.2f, 6f), RaceLayers.RampLayer);

        rig.Host.Run(110);

        // The position can be compared exactly because a floating car does not fall away from the
        // slot after it is put back.
        Assert.Equal(new Vector3(-2f, 0f, 0f), car.Transform.Position);
    }

    [Fact]
    public void ACarHungOnSomethingThatIsNeitherGroundNorRampIsPutBackOnceItHasRestedThreeSecondsOffTheGround()
    {
        // A ledge on no race layer (a platform's rim, say): the car settles on it with no wheel on the ground.
        using var rig = new RaceRig(withGround: false);
        rig.AddGround(Vector3.Zero, new Vector3(4f, 0.2f, 6f), layer: 0);
        var player = rig.SpawnPlayer(new Vector3(0f, 0.3f, 0f));
        var car = player.Car!;
        var platform = new FakePlatform(new Vector3(10f, 0f, 10f), new Vector3(-6f, 0f, 2f));
        player.OnLanded(platform);

        // 140 steps are 2.8 s, just short of the three seconds of rest; the 20 further steps below
        // reach 3.2 s.
        rig.Host.Run(140);
        Assert.False(car.IsGrounded);
        Assert.True(Vector3.Distance(car.Transform.Position, Vector3.Zero) < 1f, $"still on the ledge at 2.8 s: {car.Transform.Position}");

        // Put back on the slot within the next steps (then falling, as the test has no ground there).
        rig.Host.Run(20);
        var at = car.Transform.Position;
        // X and Z must match the slot exactly, since the car drops straight down from it; Y gets
        // some room for that short fall.
        Assert.True(at.X == -6f && at.Z == 2f && at.Y > -0.5f, $"put back onto the slot: {at}");
    }

    [Fact]
    public void ACarStillMovingOffTheGroundIsNotTakenAsHung()
    {
        using var rig = new RaceRig(withGround: false);
        var player = rig.SpawnFloatingPlayer(new Vector3(0f, 30f, 0f));
        var car = player.Car!;
        player.OnLanded(new FakePlatform(new Vector3(10f, 0f, 10f)));
        // At 2 u/s for 200 steps, or 4 s, the car would cover 8 units without losses, so the check
        // for more than 6 leaves some room. The time is well past the three-second limit, so
        // motion is what prevents a rescue.
        car.Rigidbody!.Velocity = new Vector3(0f, 0f, 2f);

        rig.Host.Run(200);

        Assert.True(car.Transform.Position.Y > 29f && car.Transform.Position.Z > 6f, $"moved as thrown: {car.Transform.Position}");
    }

    [Fact]
    public void GroundedHandlersRunInAddOrderAndOnesAddedOrRemovedDuringARaiseCountFromTheNext()
    {
        using var rig = new RaceRig(withGround: false);
        var car = HeldCar(rig);
        var calls = new List<string>();
        Action<RaycastHit> late = _ => calls.Add("late");
        // Declared before it is assigned because the lambda has to name itself in order to
        // unsubscribe.
        Action<RaycastHit>? once = null;
        once = _ =>
        {
            calls.Add("once");
            car.Grounded -= once;
            // Added in the middle of a raise, so it must not run until the next one.
            car.Grounded += late;
        };
        Action<RaycastHit> always = _ => calls.Add("always");
        car.Grounded += once;
        car.Grounded += always;
        car.Grounded += always;
        // The handler was added twice; removing it takes away one entry, so it still runs once per
        // raise.
        car.Grounded -= always;
        for (var i = 0; i < 4; i++)
        {
            PadUnder(rig, car, (WheelType)i);
        }

        rig.Host.Run(2);
        Assert.Equal(["once", "always"], calls);

        // Off the ground and down again: the handler removed in the first raise is gone, the one it added runs.
        car.Transform.Position += new Vector3(0f, 5f, 0f);
        // Five units up puts the pads out of reach of the rays. The steps let the car register as
        // airborne, without which coming down would not raise the event again.
        rig.Host.Run(2);
        Assert.False(car.IsGrounded);
        car.Transform.Position -= new Vector3(0f, 5f, 0f);
        rig.Host.Run(2);
        Assert.Equal(["once", "always", "always", "late"], calls);
    }

    /// <summary>
    /// Turning the mover rigidbody off makes the car kinematic, so it hangs at its spawn height
    /// with or without pads below and the wheel positions stay fixed.
    /// </summary>
    internal static CarController HeldCar(RaceRig rig)
    {
        var player = rig.SpawnPlayer(new Vector3(0f, 0.5f, 0f));
        var car = player.Car!;
        car.ToggleMoverRigidbody(false);
        return car;
    }

    internal static void PadUnder(RaceRig rig, CarController car, WheelType wheel, int layer = RaceLayers.GroundLayer)
    {
        // The pad is centred below the wheel's pivot and only 0.3 wide, so it serves that one
        // wheel. It uses the pivot's current position, so the car should not be moved before its
        // pads are laid.
        var pivot = car.Body!.GetWheel(wheel)!.Parent!.Position;
        rig.AddGround(new Vector3(pivot.X, 0f, pivot.Z), new Vector3(0.3f, 0.2f, 0.3f), layer);
    }

    /// <summary>
    /// The Y part of the unit forward vector is the sine of the pitch, so a turn of 0.5 radians
    /// around X reads as about 28.6 degrees. The absolute value drops nose up or down, and the
    /// clamp keeps rounding from giving NaN.
    /// </summary>
    private static float Pitch(CarController car) => MathF.Abs(MathF.Asin(Math.Clamp(car.Transform.Forward.Y, -1f, 1f))) * 180f / MathF.PI;

    private static float Roll(CarController car) => MathF.Abs(MathF.Asin(Math.Clamp(car.Transform.Right.Y, -1f, 1f))) * 180f / MathF.PI;
}

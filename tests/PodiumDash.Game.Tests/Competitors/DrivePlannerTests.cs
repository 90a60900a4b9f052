using System.Numerics;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Tests.Car;
using Xunit;
using Xunit.Abstractions;

namespace PodiumDash.Game.Tests.Competitors;

[Collection("Engine")]
public sealed class DrivePlannerTests(ITestOutputHelper output)
{
    /// <summary>
    /// The planner is only as good as its model: a real car on flat ground, its stick swung to a new world direction
    /// while at speed, must end up where the model said, within a car's length, a second later.
    /// </summary>
    [Theory]
    [InlineData(0, 90f)]
    [InlineData(0, -135f)]
    [InlineData(1, 45f)]
    [InlineData(2, 100f)]
    [InlineData(2, 0f)]
    [InlineData(1, 120f, 1.0 / 60.0)]
    [InlineData(2, -90f, 1.0 / 60.0)]
    public void TheModelPredictsWhereTheRealCarDrives(int tier, float swingDegrees, double frameTime = 0.02)
    {
        var tiers = new[]
        {
            RaceRig.Tier(0, "Hatchback", 10f, 10f, 0, 280f),
            RaceRig.Tier(1, "SportsCar", 13f, 13f, 3, 300f),
            RaceRig.Tier(2, "Supercar", 16f, 16f, 6, 320f),
        };
        using var rig = new RaceRig(tiers: tiers, withGround: false, frameTime: frameTime);
        rig.AddGround(Vector3.Zero, new Vector3(400f, 1f, 400f));
        var stick = new ManualJoystick { Vertical = 1f };
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, -150f), 0f, stick);
        var car = player.Car!;
        for (var i = 0; i < tier; i++)
        {
            car.Upgrade();
        }

        player.OnRaceStarted();
        Assert.True(rig.RunUntil(() => car.Speed > tiers[tier].MaxSpeed * 0.8f, 600), "the car gets up to speed");

        var data = car.Body!.Data!;
        var model = new DriveModel(data.ForwardAcceleration, data.MaxSpeed, data.TurnStrength, data.BreakForce, car.LateralGrip, car.LateralGripTime, CarPhysics.Drag);
        var wanted = DrivePlanner.Rotate(new Vector2(car.Transform.Forward.X, car.Transform.Forward.Z), swingDegrees);
        var state = new DriveState(
            GroundMap.Flat(car.Transform.Position),
            GroundMap.Flat(car.Rigidbody!.Velocity),
            GroundMap.Flat(car.Transform.Forward),
            car.AccelerationDirection,
            car.SteeringDirection);
        stick.Horizontal = wanted.X;
        stick.Vertical = wanted.Y;
        var predicted = DrivePlanner.Predict(state, model, wanted, 1f);
        for (var i = 0; i < (int)Math.Round(1.0 / frameTime); i++)
        {
            rig.Host.Step();
        }

        var actual = GroundMap.Flat(car.Transform.Position);
        output.WriteLine($"tier {tier} swing {swingDegrees}: predicted {predicted.Position} heading {predicted.Heading}, actual {actual} heading {GroundMap.Flat(car.Transform.Forward)}");
        Assert.True(Vector2.Distance(predicted.Position, actual) < 2f, $"predicted {predicted.Position}, flown {actual}");
    }
}

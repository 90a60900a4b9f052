using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Tests.Car;
using Xunit;
using Xunit.Abstractions;

namespace PodiumDash.Game.Tests.Competitors;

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

    /// <summary>
    /// A choice must be the best of the whole fan, however early the planner drops the candidates that can no longer
    /// win: the price of each candidate rolled out in full (plus the same preference for small offsets) gives the
    /// same least price and the same stick, on a small platform with an edge, a ramp lane and another car near; and a
    /// choice asked to beat a price finds that choice when it does, and nothing under the price when it does not.
    /// </summary>
    [Theory]
    [InlineData(DriveGoalKind.Reach)]
    [InlineData(DriveGoalKind.Roam)]
    [InlineData(DriveGoalKind.Ramp)]
    public void AChoiceIsTheBestOfTheWholeFan(DriveGoalKind goal)
    {
        float[] offsets = [0f, 12f, -12f, 25f, -25f, 45f, -45f, 70f, -70f, 95f, -95f, 125f, -125f, 160f, -160f];
        using var rig = new RaceRig(withGround: false);
        rig.AddGround(Vector3.Zero, new Vector3(24f, 1f, 30f));
        rig.Host.Step();
        var ground = new GroundMap();
        ground.Use(this, Vector3.Zero, LayerMask.FromLayer(RaceLayers.GroundLayer), null);
        var planner = new DrivePlanner { Home = Vector2.Zero, Ready = goal == DriveGoalKind.Ramp };
        planner.Lanes.Add(new RampLane(new Vector2(4f, 6f), new Vector2(4f, 12f), 2.1f));
        planner.Obstacles.Add(new DriveObstacle(new Vector2(-3f, 2f), new Vector2(1f, 0f), 0.9f));
        var model = new DriveModel(10f, 10f, 280f, 20f, CarPhysics.LateralGrip, CarPhysics.LateralGripTime, CarPhysics.Drag, 6f, new DriveUpgrade(13f, 13f, 300f), 1000f);
        var random = new Random(5);
        var pruned = 0;
        for (var trial = 0; trial < 300; trial++)
        {
            var position = new Vector2((random.NextSingle() - 0.5f) * 18f, (random.NextSingle() - 0.5f) * 24f);
            var heading = DrivePlanner.Rotate(Vector2.UnitY, random.NextSingle() * 360f);
            var state = new DriveState(position, heading * (random.NextSingle() * 9f), heading, random.NextSingle(), (random.NextSingle() * 2f) - 1f, Stick: heading);
            var target = goal switch
            {
                DriveGoalKind.Ramp => new Vector2(4f, 2f),

                // Mostly boosts within reach, so many candidates get there and most are dropped early.
                DriveGoalKind.Reach => position + (DrivePlanner.Rotate(heading, (random.NextSingle() - 0.5f) * 150f) * (2f + (random.NextSingle() * 6f))),
                _ => new Vector2((random.NextSingle() - 0.5f) * 16f, (random.NextSingle() - 0.5f) * 20f),
            };
            var chosen = planner.Choose(state, model, ground, goal, target, 0);

            // The same fan, each rolled out to the end.
            var best = float.MaxValue;
            Vector2? bestStick = null;
            var direct = GroundMap.SafeNormalize(target - state.Position);
            var unitHeading = GroundMap.SafeNormalize(state.Heading);
            for (var i = 0; i < offsets.Length; i++)
            {
                var stick = DrivePlanner.Rotate(unitHeading, offsets[i]);
                var cost = planner.RollOut(state, model, ground, stick, goal, target, 0) + (MathF.Abs(offsets[i]) * 0.0004f);
                Consider(cost, stick);
            }

            if (direct != Vector2.Zero && goal != DriveGoalKind.Roam)
            {
                Consider(planner.RollOut(state, model, ground, direct, goal, target, 0), direct);
            }

            Consider(planner.RollOut(state, model, ground, Vector2.Zero, goal, target, 0), Vector2.Zero);
            if (goal != DriveGoalKind.Roam)
            {
                // The chasing stick: its direction is the planner's own, so only its price is compared.
                Consider(planner.RollOut(state, model, ground, Vector2.Zero, goal, target, 0, pursue: true), null);
            }

            Assert.Equal(BitConverter.SingleToInt32Bits(best), BitConverter.SingleToInt32Bits(planner.LastCost));
            if (bestStick is { } expected)
            {
                Assert.Equal(expected, chosen);
            }

            if (best < 10f)
            {
                pruned++;
            }

            // Asked only for something cheaper than a price: the same choice below it, nothing below it above.
            foreach (var beat in new[] { best * 0.9f, best, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(best) + 1), best * 1.1f, best + 0.3f })
            {
                var again = planner.Choose(state, model, ground, goal, target, 0, beat);
                if (best < beat)
                {
                    Assert.Equal(BitConverter.SingleToInt32Bits(best), BitConverter.SingleToInt32Bits(planner.LastCost));
                    Assert.Equal(chosen, again);
                }
                else
                {
                    Assert.True(planner.LastCost >= beat, $"nothing under {beat}, yet the price was {planner.LastCost}");
                }
            }

            void Consider(float cost, Vector2? stick)
            {
                if (cost < best)
                {
                    best = cost;
                    bestStick = stick;
                }
            }
        }

        output.WriteLine($"{goal}: {pruned} of 300 plans had a candidate under a miss's price");
    }
}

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
    /// The planner is only as good as its model, and its model is the car's own: a real car on flat ground, its stick
    /// swung to a new world direction at speed (also right after a boost, faster than its top speed), goes where the
    /// model rolled forward at the physics step says, step by step, for a second and a half; with a window's shorter
    /// frames (inputs eased per frame, not per step) it still ends within a car's width.
    /// </summary>
    [Theory]
    [InlineData(0, 90f, 0f)]
    [InlineData(0, -135f, 0f)]
    [InlineData(1, 45f, 0f)]
    [InlineData(2, 100f, 0f)]
    [InlineData(2, 0f, 0f)]
    [InlineData(0, 70f, 12f)]
    [InlineData(1, -110f, 12f)]
    [InlineData(0, 0f, 0f, true)]
    [InlineData(1, 120f, 0f, false, 1.0 / 60.0)]
    [InlineData(2, -90f, 12f, false, 1.0 / 60.0)]
    public void TheModelPredictsWhereTheRealCarDrives(int tier, float swingDegrees, float boost, bool letGo = false, double frameTime = 0.02)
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
        Assert.True(rig.RunUntil(() => car.Speed > tiers[tier].MaxSpeed * 0.95f, 600), "the car gets up to speed");
        if (boost > 0f)
        {
            car.DoSpeedBoost(boost, 1f);
            rig.Host.RunSeconds(0.3);
            Assert.True(car.Speed > tiers[tier].MaxSpeed + 1f, $"the boost took the car over its top speed ({car.Speed})");
        }

        var model = new DriveModel(car.Handling);
        var wanted = letGo ? Vector2.Zero : DrivePlanner.Rotate(car.Motion.Heading, swingDegrees);
        var sim = new DriveSim(new DriveState(car.Motion, wanted));
        var step = (float)frameTime;
        var hand = new HandTurn(0f);
        stick.Horizontal = wanted.X;
        stick.Vertical = wanted.Y;
        var worst = 0f;
        var frames = (int)Math.Round(1.5 / frameTime);
        for (var k = 1; k <= frames; k++)
        {
            rig.Host.Step();
            sim.Advance(model, wanted, step, model.Handling.GripShare(step), hand);
            var actual = car.Motion;
            worst = MathF.Max(worst, Vector2.Distance(sim.Position, actual.Position));
            if (frameTime == 0.02)
            {
                // At the top speed a hair's difference in the measured speed can cut the throttle a step earlier or
                // later (a few tenths of a unit per second for a step or two), so the velocity is held less tightly.
                Assert.True(Vector2.Distance(sim.Position, actual.Position) < 0.05f, $"step {k}: predicted {sim.Position}, driven {actual.Position}");
                Assert.True(Vector2.Distance(sim.Velocity, actual.Velocity) < 0.5f, $"step {k}: predicted velocity {sim.Velocity}, driven {actual.Velocity}");
                Assert.True(MathF.Abs(GroundMap.SignedAngle(sim.Heading, actual.Heading)) < 0.5f, $"step {k}: predicted heading {sim.Heading}, driven {actual.Heading}");
            }
        }

        output.WriteLine($"tier {tier} swing {swingDegrees} boost {boost}: worst gap {worst:F4} over {frames} frames");
        Assert.True(worst < 0.6f, $"the model strayed {worst} from the car");
        var predicted = DrivePlanner.Predict(new DriveState(car.Motion, wanted), model, wanted, 0f, step);
        Assert.Equal(car.Motion.Position, predicted.Position);
    }

    /// <summary>
    /// A choice must be the best of the whole fan, however early the planner drops the candidates that can no longer
    /// win: the price of each candidate (the fan, the direct line, letting go, the chase, the last plan carried on and
    /// heading home at once) rolled out in full (plus the same preference for small offsets) gives the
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
        var model = new DriveModel(new Handling(10f, 6f, 20f, 10f, 280f), 6f, new Handling(13f, 7f, 20f, 13f, 300f), 1000f);
        var random = new Random(5);
        var pruned = 0;
        for (var trial = 0; trial < 300; trial++)
        {
            var position = new Vector2((random.NextSingle() - 0.5f) * 18f, (random.NextSingle() - 0.5f) * 24f);
            var heading = DrivePlanner.Rotate(Vector2.UnitY, random.NextSingle() * 360f);
            var throttle = random.NextSingle();
            var car = new DriveMotion
            {
                Position = position,
                Velocity = heading * (random.NextSingle() * 9f),
                Heading = heading,
                Controls = new DriveControls { Throttle = throttle, Steering = (random.NextSingle() * 2f) - 1f, Strength = throttle * 10f },
            };
            car.MeasuredSpeed = car.Velocity.Length();
            var state = new DriveState(car, heading);
            var target = goal switch
            {
                DriveGoalKind.Ramp => new Vector2(4f, 2f),

                // Mostly boosts within reach, so many candidates get there and most are dropped early.
                DriveGoalKind.Reach => position + (DrivePlanner.Rotate(heading, (random.NextSingle() - 0.5f) * 150f) * (2f + (random.NextSingle() * 6f))),
                _ => new Vector2((random.NextSingle() - 0.5f) * 16f, (random.NextSingle() - 0.5f) * 20f),
            };

            // The last plan, carried on: a held direction, the chase or none, for part of a hold.
            var carried = random.Next(3);
            planner.Held = carried == 0 ? DrivePlanner.Rotate(heading, (random.NextSingle() - 0.5f) * 360f) : Vector2.Zero;
            planner.HeldPursuit = carried == 1;
            planner.HeldFor = carried == 2 ? 0f : random.NextSingle() * DrivePlanner.PursuitHorizon;
            var chosen = planner.Choose(state, model, ground, goal, target, 0);

            // The same fan, each rolled out to the end.
            var best = float.MaxValue;
            Vector2? bestStick = null;
            var direct = GroundMap.SafeNormalize(target - state.Car.Position);
            var unitHeading = GroundMap.SafeNormalize(state.Car.Heading);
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

            if (planner.HeldFor > 0f && !(planner.HeldPursuit && goal == DriveGoalKind.Roam))
            {
                Consider(planner.RollOut(state, model, ground, planner.Held, goal, target, 0, planner.HeldPursuit, planner.HeldFor), planner.HeldPursuit ? null : planner.Held);
            }

            var homeward = GroundMap.SafeNormalize(planner.Home - state.Car.Position);
            if (homeward != Vector2.Zero)
            {
                Consider(planner.RollOut(state, model, ground, homeward, goal, target, 0, pursue: false, hold: 0f), homeward);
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

    /// <summary>
    /// A line that runs over one of the car's own boosts, whatever the goal, is kicked forward by it: coasting
    /// towards an edge with room to stop is safe, but with a boost on the way the same line goes over the edge.
    /// </summary>
    [Theory]
    [InlineData(DriveGoalKind.Roam)]
    [InlineData(DriveGoalKind.Ramp)]
    public void ABoostOnTheWayKicksTheLine(DriveGoalKind goal)
    {
        using var rig = new RaceRig(withGround: false);
        rig.AddGround(Vector3.Zero, new Vector3(24f, 1f, 30f));
        rig.Host.Step();
        var ground = new GroundMap();
        ground.Use(this, Vector3.Zero, LayerMask.FromLayer(RaceLayers.GroundLayer), null);
        var planner = new DrivePlanner { Home = new Vector2(-6f, 0f), Ready = true };
        planner.Lanes.Add(new RampLane(new Vector2(-8f, -12f), new Vector2(-8f, -6f), 2.1f));
        var model = new DriveModel(new Handling(10f, 6f, 10f, 10f, 280f), 6f, null, 1000f);
        var car = new DriveMotion
        {
            Position = new Vector2(0f, 1.5f),
            Velocity = new Vector2(0f, 10f),
            Heading = Vector2.UnitY,
            MeasuredSpeed = 10f,
            Controls = new DriveControls { Throttle = 1f, Strength = 10f },
        };
        var state = new DriveState(car, Vector2.UnitY);
        var target = new Vector2(-8f, -16f);

        // Let go for the whole roll-out: the car coasts to a stop short of the edge 13.5 units ahead.
        var clear = planner.RollOut(state, model, ground, Vector2.Zero, goal, target, 0, pursue: false, hold: 4f);
        Assert.True(clear < 100f, $"coasting with room to stop costs {clear}");

        planner.Pickups.Add(new Vector2(0.3f, 3f));
        var kicked = planner.RollOut(state, model, ground, Vector2.Zero, goal, target, 0, pursue: false, hold: 4f);
        Assert.True(kicked >= 1000f, $"the kick of the boost on the way takes the car over the edge, yet the line costs {kicked}");
    }
}

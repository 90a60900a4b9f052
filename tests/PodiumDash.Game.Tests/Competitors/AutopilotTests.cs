/*
 * Drives a player car through PlayerAutopilot and real pointer input, and checks where it presses,
 * how it collects and where it ends up. InputController.Build supplies the hub whose joystick axes
 * steer the car, and the autopilot is attached to the same hub, so its presses and drags travel
 * the route a finger would. The two driving tests listen for the first drag, show the joystick and
 * raise the race's Started event themselves. FakePlatform supplies the boosts and ramps, and must
 * be handed over with OnLanded before the autopilot is attached.
 */
using System.Numerics;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Race;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Data;
using PodiumDash.Game.Tests.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Competitors;

public sealed class AutopilotTests
{
    [Fact]
    public void TheAutopilotPressesAtTheStickAnchorOfTheScreenAsItIsWhenItPresses()
    {
        using var rig = new RaceRig(1);
        var hub = InputController.Build();
        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f), 0f, hub.JoystickAxes);
        PlayerAutopilot.Attach(player, hub);
        var presses = new List<Vector2>();
        Action<Vector2> onPress = presses.Add;
        // PointerDown is a static event that outlives the test, so the handler is removed in the
        // finally block even when an assertion fails.
        InputController.PointerDown += onPress;
        try
        {
            // The window goes full screen after the autopilot took the wheel, before its first press.
            rig.Host.Screen.Configure(1920, 1080);

            Assert.True(rig.RunUntil(() => presses.Count > 0, 400), "the autopilot presses to start the race");
            // The anchor lies at half the width and three tenths of the height: 1920 * 0.5 = 960
            // and 1080 * 0.3 = 324.
            Assert.Equal(new Vector2(960f, 324f), presses[0]);
        }
        finally
        {
            InputController.PointerDown -= onPress;
        }
    }

    /// <summary>
    /// The rows cover required tiers 2, 1 and 0. The last two share a seed and differ in whether
    /// the free ramp becomes reserved during the drive.
    /// </summary>
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(8, 1, false)]
    [InlineData(23, 0, false)]
    [InlineData(23, 0, true)]
    public void TheAutopilotStartsTheRaceCollectsItsOwnBoostsToTheTierThenDrivesIntoAFreeRamp(int seed, int requiredTier, bool everyRampReserved)
    {
        using var rig = new RaceRig(seed, withGround: false);
        // The top face is at y = 0 and spans x from -12 to 12 and z from -22 to 22; past those
        // edges the car falls.
        rig.AddGround(Vector3.Zero, new Vector3(24f, 1f, 44f));
        var hub = InputController.Build();
        var platform = FakePlatform.At(Vector3.Zero);
        platform.RequiredUpgradeLevel = requiredTier;
        var boosts = new List<TestBoost>();
        // Seven blue boosts, one more than the six that tier 2 needs.
        Vector3[] spots = [new(-6f, 0.4f, -8f), new(5f, 0.4f, -4f), new(-3f, 0.4f, 2f), new(7f, 0.4f, 6f), new(-7f, 0.4f, 9f), new(2f, 0.4f, -13f), new(8f, 0.4f, -12f)];
        foreach (var spot in spots)
        {
            var boost = TestBoost.Place(spot, CompetitorColorType.Blue, 3f);
            boosts.Add(boost);
            platform.AddSlot(CompetitorColorType.Blue, boost.Transform);
        }

        // A red boost near the middle of the platform. It is registered under Red, so a request
        // for the blue slots does not return it.
        platform.AddSlot(CompetitorColorType.Red, TestBoost.Place(new Vector3(0f, 0.4f, -3f), CompetitorColorType.Red).Transform);
        // InUse keeps this ramp out of GetAvailableRamps, which leaves the other one as the ramp
        // on offer.
        var busy = new FakeRamp(new Vector3(-7f, 0f, 14f), new Vector3(-7f, 0.5f, 19f)) { InUse = true };
        var free = new FakeRamp(new Vector3(6f, 0f, 14f), new Vector3(6f, 0.5f, 19f));
        platform.Ramps.Add(busy);
        platform.Ramps.Add(free);

        var player = rig.SpawnPlayer(new Vector3(0f, 0.05f, -16f), 0f, hub.JoystickAxes);
        player.OnLanded(platform);
        var pilot = PlayerAutopilot.Attach(player, hub);
        Action<Vector3> startRace = _ =>
        {
            hub.ToggleJoyStick(true);
            RaceEventSource.Current.Started.Raise();
        };
        InputController.DragBegin += startRace;
        try
        {
            Assert.True(rig.RunUntil(() => player.IsRaceActive, 200), "the autopilot's drag starts the race");

            // An opponent reserves the last free ramp once the car is on its way. The ready car still drives into
            // one: a reservation does not close a ramp, and roaming for boosts at top speed instead is how cars
            // ended up over the rim.
            var frames = 0;
            // The condition is just a frame counter: it lets the car drive for about 25 frames
            // before the reservation changes.
            rig.RunUntil(() => ++frames > 25, 100);
            free.InUse = everyRampReserved;
            var rampBeforeTier = false;
            var inRamp = rig.RunUntil(
                () =>
                {
                    // Latched with |= so that a single frame of heading for a ramp below the
                    // required tier is remembered until the assertion after the run.
                    rampBeforeTier |= player.Car!.CurrentUpgradeLevel < requiredTier && pilot.Goal is AutopilotGoal.RampApproach or AutopilotGoal.RampFinal;

                    // A fall below -3 also ends the run, so a lost car fails at once on the
                    // elimination and height checks below instead of using up all 3000 frames (60
                    // s).
                    return AtRampMouth(player, free) || player.Car!.Transform.Position.Y < -3f;
                },
                60 * 50);

            Assert.True(inRamp, $"tier {player.Car!.CurrentUpgradeLevel}, goal {pilot.Goal}, at {player.Car.Transform.Position}");
            Assert.True(player.Car.CurrentUpgradeLevel >= requiredTier);
            Assert.False(rampBeforeTier);
            Assert.True(player.CollectedCollectablesCount >= rig.Resources.GetCarDataByTier(requiredTier)!.RequiredNosCount);
            Assert.False(player.Eliminated, $"fell at {player.Car.Transform.Position} goal {pilot.Goal}");
            Assert.True(player.Car.Transform.Position.Y > -0.5f);
        }
        finally
        {
            InputController.DragBegin -= startRace;
        }
    }

    [Fact]
    public void AStandingCarWithNoSafeLineAheadTurnsRoundOnTheSpotInsteadOfWaitingForever()
    {
        // Nosed up to the far rim in the corner beside a ramp it may not take yet: every line the planner tries
        // either leaves the ground or enters the ramp too early, so its best plan is to stay put.
        using var rig = new RaceRig(3, withGround: false);
        rig.AddGround(Vector3.Zero, new Vector3(24f, 1f, 44f));
        var hub = InputController.Build();
        var platform = FakePlatform.At(Vector3.Zero);
        // Tier 1 needs three boosts, and exactly three are placed, all of them far behind the car
        // at negative z.
        platform.RequiredUpgradeLevel = 1;
        foreach (var spot in new Vector3[] { new(-4f, 0.4f, -10f), new(4f, 0.4f, -12f), new(0f, 0.4f, -16f) })
        {
            platform.AddSlot(CompetitorColorType.Blue, TestBoost.Place(spot, CompetitorColorType.Blue, 3f).Transform);
        }

        platform.Ramps.Add(new FakeRamp(new Vector3(-8f, 0f, 11f), new Vector3(-8f, 0.5f, 22f)));
        platform.Ramps.Add(new FakeRamp(new Vector3(7f, 0f, 11f), new Vector3(7f, 0.5f, 22f)));
        // One unit short of the rim at z = 22, turned 42 degrees away from straight ahead, so
        // driving on would soon take it over the edge.
        var start = new Vector3(-4.2f, 0.05f, 21f);
        var player = rig.SpawnPlayer(start, -42f, hub.JoystickAxes);
        player.OnLanded(platform);
        PlayerAutopilot.Attach(player, hub);
        Action<Vector3> startRace = _ =>
        {
            hub.ToggleJoyStick(true);
            RaceEventSource.Current.Started.Raise();
        };
        InputController.DragBegin += startRace;
        try
        {
            Assert.True(rig.RunUntil(() => player.IsRaceActive, 200), "the autopilot's drag starts the race");
            // Allows 300 frames, or 6 s, to get more than 4 units away. Elimination ends the wait
            // too, and the last assertion tells the two apart.
            var away = rig.RunUntil(() => player.Eliminated || Vector3.Distance(player.Car!.Transform.Position, start) > 4f, 6 * 50);

            Assert.True(away, $"still at {player.Car!.Transform.Position}");
            Assert.False(player.Eliminated, $"fell at {player.Car.Transform.Position}");
        }
        finally
        {
            InputController.DragBegin -= startRace;
        }
    }

    /// <summary>
    /// True when the car is within 2.5 units of the ramp's start, ignoring height, and heads within
    /// 50 degrees of +Z, the direction in which the test's ramps run. Cos 50 is about 0.64, so a
    /// car crossing the mouth sideways, with a forward Z near 0, does not count.
    /// </summary>
    private static bool AtRampMouth(PlayerController player, FakeRamp ramp)
    {
        var car = player.Car!;
        var start = ramp.JumpStartPoint.Position;
        var position = car.Transform.Position;
        var flat = new Vector3(position.X - start.X, 0f, position.Z - start.Z);
        return flat.Length() < 2.5f && car.Transform.Forward.Z > MathF.Cos(50f * MathF.PI / 180f);
    }
}

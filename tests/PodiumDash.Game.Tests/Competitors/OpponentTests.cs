/*
 * Checks how a computer-driven opponent decides, drives and turns, using a scripted agent,
 * platform and ramps in place of the real ones. Spawn builds an opponent in a RaceRig, Racing also
 * lands it on a platform and usually starts the race, and HeadingToRamp goes on until it holds a
 * ramp reservation. The tests then change counts, slots, ramps or agent flags by hand, run a few
 * frames and read the opponent's state, destination and reservation. Landing draws a new boost
 * goal, so a test that needs a fixed goal has to set it after Racing returns.
 */
using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Race;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Competitors.Opponents;
using PodiumDash.Game.Data;
using PodiumDash.Game.Tests.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Competitors;

public sealed class OpponentTests
{
    /// <summary>
    /// Initialization alone has to fill in the agent: no frame runs and no race starts before the
    /// checks. Speed is half the tier's top speed while acceleration is taken over whole, and the
    /// radius is half the longer horizontal side of the body, so the agent's circle spans its
    /// length.
    /// </summary>
    [Fact]
    public void InitializationTunesTheAgentFromTheTierZeroBodyAndLeavesItOff()
    {
        using var rig = new RaceRig();
        var (opponent, agent) = Spawn(rig, Vector3.Zero);

        Assert.False(agent.Enabled);
        Assert.False(agent.UpdateRotation);
        Assert.Equal(-0.18f, agent.BaseOffset);
        Assert.False(agent.AutoBraking);
        Assert.True(agent.HighestQuality);
        Assert.Equal(0.5f * RaceRig.DefaultTiers[0].MaxSpeed, agent.Speed);
        Assert.Equal(RaceRig.DefaultTiers[0].ForwardAcceleration, agent.Acceleration);
        Assert.Equal(200f, agent.AngularSpeed);
        var size = opponent.Car!.Body!.Size;
        Assert.Equal(0.5f * MathF.Max(size.X, size.Z), agent.Radius);
        Assert.Equal(size.Y, agent.Height);
        Assert.Equal(GameConfig.AiJumpFailurePercentage, opponent.JumpFailurePercentage);
        Assert.False(opponent.IsPlayer);
    }

    [Fact]
    public void TheAgentComesOnWithTheRaceAndTheBoostGoalIsDrawnFromTwoToEleven()
    {
        using var rig = new RaceRig();
        var seen = new HashSet<int>();
        // The goal is random, so one draw proves nothing. With ten equally likely values, 300
        // draws leave one out with a chance far below one in a billion, which lets the test demand
        // the exact set.
        for (var i = 0; i < 300; i++)
        {
            var (opponent, _) = Spawn(rig, Vector3.Zero);
            opponent.SetRequiredCollectableCount();
            seen.Add(opponent.RequiredCollectableCount);
        }

        // Range takes a start and a count, so 2 and 10 give the values 2 to 11.
        Assert.Equal(Enumerable.Range(2, 10).ToHashSet(), seen);

        var (racer, agent) = Spawn(rig, Vector3.Zero);
        racer.OnRaceStarted();
        Assert.True(agent.Enabled);
        racer.OnRaceCompleted();
        Assert.False(agent.Enabled);
    }

    /// <summary>
    /// The platform has no slots, so an opponent that may not take a ramp has nothing else to do
    /// and stays in Waiting. That makes the state a direct reading of whether the ramp conditions
    /// hold.
    /// </summary>
    [Fact]
    public void WithAGoalOfElevenItNeedsTwelveBoostsAndThePlatformsTierBeforeItGoesForARamp()
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero) { RequiredUpgradeLevel = 1 };
        var ramp = new FakeRamp(new Vector3(0f, 0f, 20f), new Vector3(0f, 0f, 25f));
        platform.Ramps.Add(ramp);
        var (opponent, _) = Racing(rig, platform);
        opponent.RequiredCollectableCount = 11;

        // The tier is now high enough and the count equals the goal, 11 against 11. It still
        // waits, because the count must exceed the goal.
        opponent.CollectedCollectablesCount = 11;
        opponent.Car!.Upgrade();
        rig.Host.Run(2);
        Assert.Equal(State.Waiting, opponent.State);

        // This is the opposite case: 20 boosts are plenty, but the car is back at tier 0 and the
        // platform asks for tier 1.
        opponent.CollectedCollectablesCount = 20;
        opponent.Car.ResetUpgrades();
        rig.Host.Run(2);
        Assert.Equal(State.Waiting, opponent.State);

        // With both conditions met a single frame is enough to choose the ramp, reserve it and set
        // the destination. The first destination is the path point, not the jump's start point.
        opponent.Car.Upgrade();
        rig.Host.Run(1);
        Assert.Equal(State.HeadingToRamp, opponent.State);
        Assert.True(ramp.InUse);
        Assert.Same(ramp, opponent.ReservedRamp);
        Assert.Equal(ramp.JumpPathPoint.Position, opponent.Destination);
    }

    [Fact]
    public void HeadingToARampAccelerationIsTenfoldAndTheCarDrivesPastThePathPointOntoTheStartPoint()
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero);
        var ramp = new FakeRamp(new Vector3(0f, 0f, 6f), new Vector3(0f, 0f, 12f));
        platform.Ramps.Add(ramp);
        var (opponent, agent) = Racing(rig, platform);
        opponent.RequiredCollectableCount = 2;
        opponent.CollectedCollectablesCount = 3;

        // Three boosts against a goal of two pass the strict comparison, so the ramp is chosen on
        // the first frame.
        rig.Host.Run(1);
        Assert.Equal(State.HeadingToRamp, opponent.State);
        Assert.Equal(10f * RaceRig.DefaultTiers[0].ForwardAcceleration, agent.Acceleration);
        // The destination switches to the start point only once the path point has been reached,
        // so the car has to be given time to drive there.
        Assert.True(rig.RunUntil(() => opponent.Destination == ramp.JumpStartPoint.Position, 200));

        // The launch is triggered by hand, so the test doesn't depend on the car touching the
        // ramp. Taking off must switch the agent off, drop the destination and undo the tenfold
        // acceleration, while the ramp stays in use because this car is the one jumping.
        ramp.Launch(opponent);
        Assert.Equal(State.Jumping, opponent.State);
        Assert.False(agent.Enabled);
        Assert.False(opponent.IsHeadingSomewhere);
        Assert.Equal(RaceRig.DefaultTiers[0].ForwardAcceleration, agent.Acceleration);
        Assert.True(ramp.InUse);
    }

    [Fact]
    public void WithoutAFreeRampItKeepsCollecting()
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero);
        // The boost count already allows a jump, so the occupied ramp is the only thing that keeps
        // the opponent collecting.
        platform.Ramps.Add(new FakeRamp(new Vector3(0f, 0f, 6f), new Vector3(0f, 0f, 12f)) { InUse = true });
        var slot = platform.AddSlot(CompetitorColorType.Red, new Vector3(3f, 0f, 3f));
        var (opponent, _) = Racing(rig, platform);
        opponent.RequiredCollectableCount = 2;
        opponent.CollectedCollectablesCount = 3;

        rig.Host.Run(1);

        Assert.Equal(State.HeadingToCollectable, opponent.State);
        Assert.Equal(slot.Position, opponent.Destination);
        Assert.Null(opponent.ReservedRamp);
    }

    [Fact]
    public void ARampReservationIsGivenBackWhenThePathGoesStale()
    {
        using var rig = new RaceRig();
        var (opponent, agent, ramp) = HeadingToRamp(rig);

        // The flag is raised for one frame only. In that frame the opponent lets go of the ramp
        // without reserving it again, which is why both checks can be made straight afterwards.
        agent.IsPathStale = true;
        rig.Host.Run(1);
        agent.IsPathStale = false;

        Assert.False(ramp.InUse);
        Assert.Null(opponent.ReservedRamp);
        Assert.True(agent.Enabled);
    }

    [Fact]
    public void ARampReservationIsGivenBackWhenAnotherRampRefusesOrTakesTheCar()
    {
        using var rig = new RaceRig();
        var (opponent, _, ramp) = HeadingToRamp(rig);
        var other = new FakeRamp(new Vector3(8f, 0f, 6f), new Vector3(8f, 0f, 12f));

        // A refusal by a ramp the opponent never reserved still cancels its plan: the reserved
        // ramp is freed and the opponent decides afresh.
        other.Refuse(opponent);
        Assert.False(ramp.InUse);
        Assert.Equal(State.Waiting, opponent.State);

        // One frame later it has reserved the first ramp again, which sets up the second case:
        // being launched by the other ramp must free the reserved one and leave the launching one
        // in use.
        rig.Host.Run(1);
        Assert.True(ramp.InUse);
        other.Launch(opponent);
        Assert.False(ramp.InUse);
        Assert.True(other.InUse);
    }

    [Fact]
    public void AReservationIsNotTakenFromARampThatIsLaunchingSomeoneElse()
    {
        using var rig = new RaceRig();
        var (opponent, agent, ramp) = HeadingToRamp(rig);
        var bystander = rig.SpawnPlayer(new Vector3(20f, 0.05f, 0f));
        // Listing another car as having entered makes the ramp busy for a reason other than the
        // reservation. When the opponent gives up, it forgets the ramp but must not clear InUse,
        // or a third car could take the ramp during the launch.
        ramp.Entered.Add(bystander.Car!);

        agent.IsPathStale = true;
        rig.Host.Run(1);

        Assert.True(ramp.InUse);
        Assert.Null(opponent.ReservedRamp);
    }

    [Fact]
    public void TheRaceEndingGivesBackAReservation()
    {
        using var rig = new RaceRig();
        var (opponent, _, ramp) = HeadingToRamp(rig);

        // The opponent learns of the finish through the shared event source; nothing is called on
        // it directly.
        RaceEventSource.Current.FinishSequenceStarted.Raise();

        Assert.False(ramp.InUse);
        Assert.False(opponent.IsRaceActive);
    }

    /// <summary>
    /// The car stands at the origin facing positive Z. The red slot at z 30 wins over the nearer
    /// one at z 3 because it comes later in the list. The third red slot comes later still but lies
    /// behind the car, and the blue one is another competitor's colour. The race is not started, so
    /// the car can't move before the question is asked.
    /// </summary>
    [Fact]
    public void OfTwoSlotsAheadTheLaterInTheListIsChosenWhateverTheDistance()
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero);
        platform.AddSlot(CompetitorColorType.Red, new Vector3(0f, 0f, 3f));
        var later = platform.AddSlot(CompetitorColorType.Red, new Vector3(10f, 0f, 30f));
        platform.AddSlot(CompetitorColorType.Red, new Vector3(0f, 0f, -3f));
        platform.AddSlot(CompetitorColorType.Blue, new Vector3(0f, 0f, 50f));
        var (opponent, _) = Racing(rig, platform, start: false);

        Assert.Same(later, opponent.GetAvailableCollectable());
    }

    [Fact]
    public void WithEverySlotBehindTheCarARandomOneIsChosen()
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero);
        var a = platform.AddSlot(CompetitorColorType.Red, new Vector3(-5f, 0f, -3f));
        var b = platform.AddSlot(CompetitorColorType.Red, new Vector3(5f, 0f, -3f));
        var c = platform.AddSlot(CompetitorColorType.Red, new Vector3(0f, 0f, -6f));
        var (opponent, _) = Racing(rig, platform, start: false);

        // If the three slots are equally likely, 60 picks miss one of them with a chance of about
        // one in ten billion, so the complete set can be expected.
        var chosen = new HashSet<Transform>();
        for (var i = 0; i < 60; i++)
        {
            chosen.Add(opponent.GetAvailableCollectable()!);
        }

        Assert.Equal(new HashSet<Transform> { a, b, c }, chosen);
    }

    [Fact]
    public void WithNoActiveSlotItStandsAndTriesAgainEachFrame()
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero);
        var (opponent, _) = Racing(rig, platform);

        rig.Host.Run(5);
        Assert.Equal(State.Waiting, opponent.State);

        // Nothing tells the opponent about the new slot. It finds it because it looks again on
        // each frame while waiting.
        var slot = platform.AddSlot(CompetitorColorType.Red, new Vector3(4f, 0f, 4f));
        rig.Host.Run(1);
        Assert.Equal(State.HeadingToCollectable, opponent.State);
        Assert.Equal(slot.Position, opponent.Destination);
    }

    /// <summary>
    /// The limit itself is outside: at exactly 2.0 the opponent keeps heading for the point, at
    /// 1.99 it has arrived.
    /// </summary>
    [Theory]
    [InlineData(2.0f, false)]
    [InlineData(1.99f, true)]
    public void ADestinationCountsAsReachedOnlyWithinTwoUnits(float distance, bool reached)
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero);
        var (opponent, agent) = Racing(rig, platform, start: false);
        // The agent is frozen before the race starts, so the car can't close the distance and blur
        // the boundary being measured.
        agent.Frozen = true;
        opponent.OnRaceStarted();
        var position = opponent.Car!.Transform.Position;
        var calls = 0;

        opponent.MoveTo(position + new Vector3(distance, 0f, 0f), () => calls++);
        rig.Host.Run(5);

        // Five frames have passed, so a count of 1 also shows that the callback runs once and not
        // on each frame spent near the destination.
        Assert.Equal(reached ? 1 : 0, calls);
        Assert.Equal(reached, !opponent.IsHeadingSomewhere);
    }

    [Fact]
    public void ArrivingAtASlotSendsTheOpponentBackToWaiting()
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero);
        platform.AddSlot(CompetitorColorType.Red, new Vector3(0f, 0f, 6f));
        var (opponent, _) = Racing(rig, platform);
        rig.Host.Run(1);
        Assert.Equal(State.HeadingToCollectable, opponent.State);

        // The slot is removed while the car is on its way. The destination is kept, but on arrival
        // nothing is left to choose, so Waiting lasts long enough to be seen.
        platform.ActiveSlots.Clear();
        Assert.True(rig.RunUntil(() => opponent.State == State.Waiting, 200));
        Assert.True(Vector3.Distance(opponent.Car!.Transform.Position, new Vector3(0f, 0f, 6f)) < 2f);
    }

    [Fact]
    public void WithFullDriftIntensityTheFacingNeverChanges()
    {
        using var rig = new RaceRig();
        var (opponent, agent) = Spawn(rig, Vector3.Zero);
        // An intensity of 1 keeps the whole of the old smoothed velocity and takes in none of the
        // new. The first reported velocity, 4 along X, is adopted as the starting value, and 30
        // frames of a different one leave it unchanged.
        opponent.DriftIntensity = 1f;
        opponent.OnLanded(new FakePlatform(Vector3.Zero));
        opponent.OnRaceStarted();
        agent.Frozen = true;
        agent.ReportedVelocity = new Vector3(4f, 0f, 0f);
        opponent.Destination = new Vector3(10f, 0f, 0f);
        // The facing is stored before the first frame with a velocity, so the comparison at the
        // end also covers the frames in which that velocity is adopted.
        var forward = opponent.Car!.Transform.Forward;
        rig.Host.Run(2);

        agent.ReportedVelocity = new Vector3(-4f, 0f, 4f);
        rig.Host.Run(30);

        Assert.Equal(new Vector3(4f, 0f, 0f), opponent.SmoothedVelocity);
        Assert.True(Vector3.Distance(forward, opponent.Car.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void WithNoDriftTheCarAtOnceFacesTheBlendOfItsDestinationAndItsVelocity()
    {
        using var rig = new RaceRig();
        var (opponent, agent) = Spawn(rig, Vector3.Zero);
        opponent.DriftIntensity = 0f;
        opponent.OnLanded(new FakePlatform(Vector3.Zero));
        opponent.OnRaceStarted();
        agent.Frozen = true;
        agent.ReportedVelocity = new Vector3(5f, 0f, 0f);
        var car = opponent.Car!;
        opponent.Destination = car.Transform.Position + new Vector3(0f, 0f, 10f);

        rig.Host.Run(1);

        // Both directions count equally and their lengths don't matter: 10 units ahead along Z and
        // a speed of 5 along X become unit vectors, whose normalized sum is about (0.71, 0, 0.71).
        // Adding the raw vectors would have turned the car mostly towards Z.
        var expected = Vector3.Normalize(new Vector3(1f, 0f, 1f));
        Assert.True(Vector3.Distance(expected, car.Transform.Forward) < 0.02f, $"forward {car.Transform.Forward}");
    }

    [Fact]
    public void TheDefaultDriftTurnsTheCarTowardsItsMotionWithALagAndSteersItsWheels()
    {
        using var rig = new RaceRig();
        var (opponent, agent) = Spawn(rig, Vector3.Zero);
        opponent.OnLanded(new FakePlatform(Vector3.Zero));
        opponent.OnRaceStarted();
        agent.Frozen = true;
        agent.ReportedVelocity = new Vector3(0f, 0f, 5f);
        var car = opponent.Car!;
        opponent.Destination = car.Transform.Position + new Vector3(0f, 0f, 10f);
        // The car first settles facing along Z with a matching velocity, so the turn measured
        // below begins from a known heading with X near zero.
        rig.Host.Run(2);

        agent.ReportedVelocity = new Vector3(5f, 0f, 0f);
        opponent.Destination = car.Transform.Position + new Vector3(10f, 0f, 0f);
        rig.Host.Run(10);
        var early = car.Transform.Forward;
        rig.Host.Run(300);

        // After ten frames the turn must have begun yet be less than about 45 degrees, which shows
        // the lag. After 300 more the car has to be within about 18 degrees of its motion.
        Assert.True(early.X is > 0.01f and < 0.7f, $"after 10 steps {early}");
        Assert.True(car.Transform.Forward.X > 0.95f);
        // The steering eases off as the car lines up with its motion, so a nearly finished turn is
        // accepted in place of a steered wheel.
        Assert.True(car.Stat.SteeringDirection > 0.2f || car.Transform.Forward.X > 0.99f);
    }

    [Fact]
    public void LandingRetunesTheAgentForTheResetBodyDrawsANewGoalAndWaits()
    {
        using var rig = new RaceRig();
        var (opponent, agent) = Spawn(rig, Vector3.Zero);
        opponent.Car!.Upgrade();
        opponent.UpdateAgent();
        Assert.Equal(0.5f * RaceRig.DefaultTiers[1].MaxSpeed, agent.Speed);
        opponent.OnJump();
        // 99 lies outside the range of the draw, so a value from 2 to 11 after landing can only
        // come from a new draw.
        opponent.RequiredCollectableCount = 99;

        opponent.OnLanded(new FakePlatform(Vector3.Zero));

        Assert.Equal(State.Waiting, opponent.State);
        Assert.True(agent.Enabled);
        Assert.Equal(0.5f * RaceRig.DefaultTiers[0].MaxSpeed, agent.Speed);
        Assert.InRange(opponent.RequiredCollectableCount, 2, 11);
    }

    [Fact]
    public void OnTheFinishItTakesNoDecisions()
    {
        using var rig = new RaceRig();
        var platform = new FakePlatform(Vector3.Zero);
        platform.AddSlot(CompetitorColorType.Red, new Vector3(4f, 0f, 4f));
        var (opponent, _) = Racing(rig, platform);
        opponent.OnJump();
        // The stub is not a platform to collect on, so CurrentPlatform becomes null. The slot on
        // the earlier platform is still active and would attract an opponent that went on
        // deciding.
        opponent.OnLanded(new FinishStub());
        Assert.Null(opponent.CurrentPlatform);

        rig.Host.Run(5);

        Assert.Equal(State.Waiting, opponent.State);
        Assert.False(opponent.IsHeadingSomewhere);
    }

    /// <summary>
    /// Replaces the rig's settings so that the template's agent factory adds a FakeAgent, which is
    /// what makes the cast in the return safe to rely on. The opponent starts 0.05 above the given
    /// position and is registered with the rig's competitors.
    /// </summary>
    private static (OpponentController Opponent, FakeAgent Agent) Spawn(RaceRig rig, Vector3 position, CompetitorColorType color = CompetitorColorType.Red)
    {
        rig.Settings = new CompetitorTemplateSettings { Resources = rig.Resources, Shapes = TestContent.Shapes, AgentFactory = obj => obj.AddComponent<FakeAgent>() };
        var opponent = CompetitorTemplates.CreateOpponentTemplate(rig.Settings).Instantiate(position + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        opponent.Initialize(color);
        rig.Competitors.Add(opponent);
        return (opponent, (FakeAgent)opponent.Agent!);
    }

    /// <summary>
    /// Runs five frames before landing, so the car has had time to come to rest. Pass false for
    /// start when a test has to freeze the agent first or question an opponent that has not moved.
    /// </summary>
    private static (OpponentController Opponent, FakeAgent Agent) Racing(RaceRig rig, FakePlatform platform, bool start = true)
    {
        var (opponent, agent) = Spawn(rig, Vector3.Zero);
        rig.Host.Run(5);
        opponent.OnLanded(platform);
        if (start)
        {
            opponent.OnRaceStarted();
        }

        return (opponent, agent);
    }

    /// <summary>
    /// Puts the ramp 30 units or more away, so the opponent is still on its way during the few
    /// frames a test runs. The asserts confirm the starting point, so a failure here isn't mistaken
    /// for one in the caller.
    /// </summary>
    private static (OpponentController Opponent, FakeAgent Agent, FakeRamp Ramp) HeadingToRamp(RaceRig rig)
    {
        var platform = new FakePlatform(Vector3.Zero);
        var ramp = new FakeRamp(new Vector3(0f, 0f, 30f), new Vector3(0f, 0f, 36f));
        platform.Ramps.Add(ramp);
        var (opponent, agent) = Racing(rig, platform);
        opponent.RequiredCollectableCount = 2;
        opponent.CollectedCollectablesCount = 3;
        rig.Host.Run(1);
        Assert.Equal(State.HeadingToRamp, opponent.State);
        Assert.True(ramp.InUse);
        return (opponent, agent, ramp);
    }

    /// <summary>
    /// Implements only the general platform interface, so landing on it gives the opponent neither
    /// slots nor ramps.
    /// </summary>
    private sealed class FinishStub : IRacePlatform
    {
        public Transform Transform { get; } = new SceneObject("Finish").Transform;
    }
}

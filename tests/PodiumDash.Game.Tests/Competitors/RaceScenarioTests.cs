using System.Numerics;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Tests.Car;
using Xunit;
using Xunit.Abstractions;

namespace PodiumDash.Game.Tests.Competitors;

public sealed class RaceScenarioTests(ITestOutputHelper output)
{
    [Fact]
    public void OpponentsOnRealNavigationAgentsCollectTheirBoostsAndHeadForARamp()
    {
        using var race = new RaceScenario(seed: 3);

        var ok = race.Rig.RunUntil(() => race.Opponents.TrueForAll(o => o.State == State.HeadingToRamp || o.CollectedCollectablesCount > o.RequiredCollectableCount), 60 * 50);

        foreach (var o in race.Opponents)
        {
            output.WriteLine($"{o.ColorType}: {o.State} n {o.CollectedCollectablesCount}/{o.RequiredCollectableCount} tier {o.Car!.CurrentUpgradeLevel} at {o.Car.Transform.Position}");
        }

        Assert.True(ok);
    }

    [Fact]
    public void SteadyRacingAllocatesNothingInTheGamesPerStepAndPerFrameWork()
    {
        // Racing on one platform without tier changes (those rebuild collision shapes): boosts are driven to and
        // collected, every car keeps moving.
        var tiers = new[] { RaceRig.Tier(0, "Hatchback", 10f, 12f, 0), RaceRig.Tier(1, "SportsCar", 13f, 16f, 1000) };
        using var race = new RaceScenario(seed: 5, requiredTier: 1, tiers: tiers, slotsPerColour: 14);
        foreach (var opponent in race.Opponents)
        {
            opponent.RequiredCollectableCount = 1000;
        }

        race.Rig.Host.RunSeconds(8);
        race.Respawner.Paused = true;
        race.Rig.Host.RunSeconds(1);
        var counter = new PhaseAllocations(race.Rig.Host);
        race.Rig.Host.Run(3);
        var collected = race.Rig.Competitors.ConvertAll(c => c.CollectedCollectablesCount);
        counter.Reset();

        race.Rig.Host.Run(200);

        // A steady allocation shows in every window. A one-off of the runtime's own on this thread (a method swapped
        // for its optimised code, which parallel tests can push well past any warm-up) does not come back, so the race
        // goes on for up to three more windows until one is clean; the last one measured is checked.
        for (var window = 1; window < 4 && counter.Game != 0; window++)
        {
            output.WriteLine($"window {window}: {counter.Game} bytes, first in frame {counter.GameByFrame.FindIndex(b => b != 0)}");
            collected = race.Rig.Competitors.ConvertAll(c => c.CollectedCollectablesCount);
            counter.Reset();
            race.Rig.Host.Run(200);
        }

        var pickups = 0;
        for (var i = 0; i < collected.Count; i++)
        {
            pickups += race.Rig.Competitors[i].CollectedCollectablesCount - collected[i];
        }

        for (var f = 0; f < counter.GameByFrame.Count; f++)
        {
            if (counter.GameByFrame[f] != 0)
            {
                output.WriteLine($"frame {f}: {counter.GameByFrame[f]} bytes");
            }
        }

        output.WriteLine($"game work {counter.Game} bytes, physics and navigation {counter.Engine} bytes, {pickups} pickups");
        Assert.True(race.Player.IsRaceActive);
        Assert.True(pickups > 0);
        Assert.Equal(0, counter.Game);
    }

    [Fact]
    public void TheSameSeedDrivesTheSameRace()
    {
        var first = Poses(11);
        var second = Poses(11);

        Assert.Equal(first, second);
    }

    private static List<Vector3> Poses(int seed)
    {
        using var race = new RaceScenario(seed);
        var poses = new List<Vector3>();
        for (var i = 0; i < 20; i++)
        {
            race.Rig.Host.RunSeconds(0.5);
            poses.Add(race.Player.Car!.Transform.Position);
            foreach (var opponent in race.Opponents)
            {
                poses.Add(opponent.Car!.Transform.Position);
            }
        }

        return poses;
    }
}

using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Screens.Hud;
using PodiumDash.Game.Tests.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Hud;

public sealed class SpeedometerTests
{
    [Fact]
    public void EveryFigureBetweenTheTiersTopSpeedsIsReadyBeforeTheRace()
    {
        using var rig = new RaceRig();
        var car = rig.SpawnPlayer(new Vector3(0f, 0.1f, 0f)).Car!;

        // The figures a race climbs through (steps from one tier's top speed to the next, 12 to 20 here), each shown
        // for the first time mid-race, with the pop of each step up. Each climb has a speedometer of its own, so each
        // meets every figure new; the fewest bytes of a few climbs must be none (a one-off of the runtime's own on
        // this thread spoils one at most).
        var fewest = long.MaxValue;
        for (var climb = 0; climb < 4 && fewest != 0; climb++)
        {
            var speedometer = Speedometer.Add(new SceneObject("Player"));
            speedometer.Initialize(car);
            speedometer.Toggle(true);
            speedometer.UpdateSpeed(12f);
            speedometer.UpdateSpeed(12.1f);
            rig.Host.Run(100);

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var speed = 12.2f; speed < 20f; speed += 0.2f)
            {
                speedometer.UpdateSpeed(speed);
                rig.Host.Step();
            }

            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal("99 mph", speedometer.Text);
        }

        Assert.Equal(0, fewest);
    }
}

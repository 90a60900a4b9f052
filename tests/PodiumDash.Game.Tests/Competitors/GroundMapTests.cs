using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Tests.Car;
using Xunit;

namespace PodiumDash.Game.Tests.Competitors;

public sealed class GroundMapTests
{
    /// <summary>
    /// A point the map calls clear has ground at every point within the reach, on an L-shaped platform (an inner
    /// corner and outer ones), and asking probes no cell: the rays cast stay those the checks themselves cast.
    /// Near the rim, off the map and before the cells are known it is never clear.
    /// </summary>
    [Theory]
    [InlineData(2.11f)]
    [InlineData(0.61f)]
    public void ClearMeansEveryCheckWithinReachPasses(float reach)
    {
        using var rig = new RaceRig(withGround: false);
        rig.AddGround(new Vector3(0f, 0f, 0f), new Vector3(20f, 1f, 12f));
        rig.AddGround(new Vector3(-6f, 0f, 12f), new Vector3(8f, 1f, 14f));
        rig.Host.Step();
        var ground = new GroundMap();
        ground.Use(this, Vector3.Zero, LayerMask.FromLayer(RaceLayers.GroundLayer), null);
        Assert.False(ground.IsClear(Vector2.Zero, reach));
        Assert.Equal(0, ground.Probes);

        // Half the area's cells known, as plans over a platform make them, the rest probed only by the checks below.
        for (var z = -8f; z < 26f; z += 0.5f)
        {
            for (var x = -15f; x < 15f; x += 1f)
            {
                ground.HasGround(new Vector2(x, z));
            }
        }

        var random = new Random(3);
        var clear = 0;
        for (var trial = 0; trial < 4000; trial++)
        {
            var point = new Vector2((random.NextSingle() - 0.5f) * 30f, (random.NextSingle() * 34f) - 8f);

            // Some checks first, as a plan makes them, so that cells become known.
            ground.HasGroundAround(point, reach * 0.5f);
            var probes = ground.Probes;
            if (!ground.IsClear(point, reach))
            {
                Assert.Equal(probes, ground.Probes);
                continue;
            }

            Assert.Equal(probes, ground.Probes);
            clear++;
            for (var k = 0; k < 24; k++)
            {
                var offset = DrivePlanner.Rotate(Vector2.UnitX, k * 15f) * reach;
                Assert.True(ground.HasGround(point + offset), $"{point} is clear for {reach}, but {point + offset} has no ground");
                Assert.True(ground.HasGroundAround(point, reach));
            }

            Assert.Equal(probes, ground.Probes);
        }

        Assert.True(clear > 10, $"only {clear} clear points");
        Assert.False(ground.IsClear(new Vector2(9.9f, 0f), reach));
        Assert.False(ground.IsClear(new Vector2(500f, 0f), reach));
    }
}

/*
 * Plays one seeded level without a window and writes each opponent's state to the test output at
 * intervals, then the race results. It asserts nothing, so it fails only on an exception and
 * serves to show how opponents behave. The LevelReady callback both starts the race and hands the
 * level to the sampling loop through a captured local.
 */
using System.Globalization;
using PodiumDash.Game.Competitors.Opponents;
using PodiumDash.Game.Content;
using PodiumDash.Game.Race;
using PodiumDash.Game.Track;
using Xunit;
using Xunit.Abstractions;

namespace PodiumDash.Game.Tests.Race;

[Collection("Engine")]
public sealed class RaceProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        var content = GameContent.Load(TestContent.Root).Value!;
        LevelBehaviour? current = null;
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = content,
            Seed = 1,
            Levels = 1,
            LevelTimeLimit = 60f,
            LevelReady = level => { current = level; level.StartRace(); },
        });
        // Twelve batches of 250 give a ceiling of 3000 frames, so a race that never finishes still
        // ends the probe.
        for (var t = 0; t < 12 && !race.Scene.Session.IsFinished; t++)
        {
            race.Host.Run(250);
            // Once the level is destroyed its opponents can no longer be sampled, so the loop ends
            // and the results are printed.
            if (current is null || current.IsDestroyed)
            {
                break;
            }

            foreach (var o in current.OpponentControllers)
            {
                var p = o.Car!.Transform.Position;
                var plat = o.CurrentPlatform is PlatformBehaviour pb ? pb.Name : "none";
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"t={race.GameSeconds:0} {o.ColorType} pos=({p.X:0.0},{p.Y:0.0},{p.Z:0.0}) state={o.State} plat={plat} count={o.CollectedCollectablesCount}/{o.RequiredCollectableCount} tier={o.Car.CurrentUpgradeLevel} agent={o.Agent?.Enabled} stale={o.Agent?.IsPathStale} v={o.Agent?.Velocity.Length():0.0} dest={o.Destination}"));
            }
        }

        foreach (var r in race.Results)
        {
            output.WriteLine(r.ToLine());
            output.WriteLine(r.ToDetailLine());
        }
    }
}

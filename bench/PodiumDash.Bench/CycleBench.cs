using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Logging;
using PodiumDash.Game.Content;
using PodiumDash.Game.Flow;

namespace PodiumDash.Bench;

/// <summary>
/// The cycle suite: the endless level cycle, many levels in a row in one headless race with the autopilot, as the
/// game plays them. It reports the managed heap after a full collection at the end of level 20 and of the last
/// level, so anything a torn-down level leaves reachable shows as growth. Usage: <c>cycle [LEVELS] [SEED]</c> (300 and 3 by default).
/// </summary>
internal static class CycleBench
{
    private const int EarlyLevel = 20;

    public static int Run(string[] args)
    {
        EngineLog.WriteToStandardError = false;
        var levels = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? Math.Max(EarlyLevel + 1, l) : 300;
        var seed = args.Length > 1 && int.TryParse(args[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : 3;
        var content = GameContent.Load().Value;
        if (content is null)
        {
            Console.Error.WriteLine("cycle: the game content could not be loaded");
            return 1;
        }

        var wall = Stopwatch.StartNew();
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = content,
            Seed = seed,
            Levels = levels,
        });
        long early = 0;
        long late = 0;
        var played = 0;
        race.Scene.Recorder.LevelFinished += _ =>
        {
            // Both figures are taken at the same moment of a level: its end, before its tear-down.
            played++;
            if (played == EarlyLevel)
            {
                early = SettledHeap();
            }
            else if (played == levels)
            {
                late = SettledHeap();
            }
        };

        var complete = race.RunToEnd();
        wall.Stop();

        Report("cycle_levels", played, "");
        Report($"cycle_heap_mb_after_{EarlyLevel}", early / 1048576.0, "MB");
        Report($"cycle_heap_mb_after_{played}", late / 1048576.0, "MB");
        Report("cycle_heap_growth", early > 0 ? (double)late / early : double.NaN, "x");
        Report("cycle_wall_seconds", wall.Elapsed.TotalSeconds, "s");
        return complete ? 0 : 1;
    }

    private static long SettledHeap()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private static void Report(string name, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {value:0.###} {unit}").TrimEnd());
}

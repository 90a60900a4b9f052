using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Storage;

namespace PodiumDash.Bench;

/// <summary>
/// Latency of durable preference writes and of reads, on the disk that holds the given folder (the system temp
/// folder by default; pass the real data folder to measure that disk). Target: a typical write well under 1 ms.
/// Then the share of wall time whole headless runs of the app spend committing preferences, with their data folder
/// on the same disk: the catalogue played by the autopilot, and 60,000 frames of the bare game with its services
/// (the GM session saves its clock every game second). Target: under 10 %.
/// </summary>
internal static class PreferencesBench
{
    public static int Run(string? folder)
    {
        var root = Path.Combine(folder ?? Path.GetTempPath(), "podiumdash-prefs-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        try
        {
            using var store = PreferencesStore.Open(Path.Combine(root, "preferences.db"));
            for (var i = 0; i < 200; i++)
            {
                store.SetInt("warm" + i.ToString(CultureInfo.InvariantCulture), i);
            }

            const int writes = 2000;
            var times = new double[writes];
            for (var i = 0; i < writes; i++)
            {
                var start = Stopwatch.GetTimestamp();
                store.SetInt("CurrencyAmount", i);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            Array.Sort(times);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                store.SetString("settings", i % 2 == 0 ? "{\"a\":1}" : "{\"a\":2}");
            }

            var writeBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;

            long sum = 0;
            before = GC.GetAllocatedBytesForCurrentThread();
            var readStart = Stopwatch.GetTimestamp();
            for (var i = 0; i < 100_000; i++)
            {
                sum += store.GetInt("CurrencyAmount");
            }

            var readMicros = Stopwatch.GetElapsedTime(readStart).TotalMicroseconds / 100_000;
            var readBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prefs write (durable): median {times[writes / 2]:F3} ms, p90 {times[writes * 9 / 10]:F3} ms, p99 {times[writes * 99 / 100]:F3} ms, max {times[^1]:F3} ms; {writeBytes:F0} B/write"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prefs read: {readMicros:F3} us, {readBytes:F1} B/read (checksum {sum})"));
            var catalogue = MeasureRun(root, "catalogue", ["--headless", "--autoplay", "--levels", "10", "--seed", "7"]);
            var frames = MeasureRun(root, "frames60000", ["--headless", "--frames", "60000"]);
            return times[writes / 2] < 1.0 && catalogue < 10.0 && frames < 10.0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>Runs the app with <paramref name="args"/> (its output dropped) and reports its commits; returns their share of the run in percent.</summary>
    private static double MeasureRun(string root, string name, string[] args)
    {
        var data = Path.Combine(root, name);
        if (!App.CommandLine.CommandLineParser.TryParse([.. args, "--data-dir", data], out var options, out var error))
        {
            throw new InvalidOperationException(error);
        }

        var commits = PreferencesStore.ProcessCommits;
        var commitTime = PreferencesStore.ProcessCommitTime;
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        var wall = Stopwatch.StartNew();
        try
        {
            _ = App.GameApp.Run(options);
        }
        finally
        {
            wall.Stop();
            Console.SetOut(output);
        }

        commits = PreferencesStore.ProcessCommits - commits;
        var seconds = (PreferencesStore.ProcessCommitTime - commitTime).TotalSeconds;
        var share = 100.0 * seconds / wall.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prefs_run_{name}_commits {commits} count"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prefs_run_{name}_commit_ms {seconds * 1000.0:F1} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prefs_run_{name}_wall_ms {wall.Elapsed.TotalMilliseconds:F0} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"prefs_run_{name}_commit_share {share:F2} %"));
        return share;
    }
}

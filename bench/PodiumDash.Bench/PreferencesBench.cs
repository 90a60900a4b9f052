/*
 * Times single preference writes and bulk reads against a store file and prints latencies and
 * bytes allocated per call. Run creates a folder of its own, warms the store with 200 writes,
 * measures, and deletes the folder again even when a step throws. The exit code is 1 when the
 * median write takes 1 ms or more.
 */
using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Storage;

namespace PodiumDash.Bench;

/// <summary>
/// Latency of durable preference writes and of reads, on the disk that holds the given folder (the system temp
/// folder by default; pass the real data folder to measure that disk). Target: a typical write well under 1 ms.
/// </summary>
internal static class PreferencesBench
{
    public static int Run(string? folder)
    {
        var root = Path.Combine(folder ?? Path.GetTempPath(), "podiumdash-prefs-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        try
        {
            // The store is scoped to the try block, so it is disposed before the finally clause
            // deletes the folder that holds its file.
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

            // Sorting turns positions into percentiles: of 2000 times, index 1000 is the median,
            // 1800 the p90, 1980 the p99 and the last one the maximum.
            Array.Sort(times);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 1000; i++)
            {
                // Two values alternate so that no write repeats the value stored just before.
                store.SetString("settings", i % 2 == 0 ? "{\"a\":1}" : "{\"a\":2}");
            }

            var writeBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 1000.0;

            long sum = 0;
            before = GC.GetAllocatedBytesForCurrentThread();
            var readStart = Stopwatch.GetTimestamp();
            for (var i = 0; i < 100_000; i++)
            {
                // Summing uses each result; with 1999 stored last, the checksum comes to
                // 199900000.
                sum += store.GetInt("CurrencyAmount");
            }

            var readMicros = Stopwatch.GetElapsedTime(readStart).TotalMicroseconds / 100_000;
            var readBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 100_000.0;

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prefs write (durable): median {times[writes / 2]:F3} ms, p90 {times[writes * 9 / 10]:F3} ms, p99 {times[writes * 99 / 100]:F3} ms, max {times[^1]:F3} ms; {writeBytes:F0} B/write"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"prefs read: {readMicros:F3} us, {readBytes:F1} B/read (checksum {sum})"));
            return times[writes / 2] < 1.0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using PodiumDash.Game.Audio;

namespace PodiumDash.Bench;

/// <summary>
/// Making the game's sounds at start-up: the first time in the process (compiling the synthesiser included, as a
/// player's start pays it), then the median of later runs, and each sound's share.
/// </summary>
internal static class SoundBench
{
    private const int WarmRuns = 21;

    public static int Run(string[] args)
    {
        var cold = Stopwatch.StartNew();
        var sounds = SoundLibrary.SynthesizeAll();
        cold.Stop();

        var runs = new double[WarmRuns];
        for (var i = 0; i < WarmRuns; i++)
        {
            var t = Stopwatch.GetTimestamp();
            _ = SoundLibrary.SynthesizeAll();
            runs[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }

        Array.Sort(runs);
        var samples = sounds.Sum(s => s.Samples.Length);
        Print("sound_synth_cold", cold.Elapsed.TotalMilliseconds, "ms");
        Print("sound_synth_warm_median", runs[WarmRuns / 2], "ms");
        Print("sound_seconds", samples / 44100.0, "s");
        foreach (var id in SoundLibrary.All)
        {
            var t = Stopwatch.GetTimestamp();
            _ = SoundLibrary.Synthesize(id);
            Print("sound_" + SoundLibrary.NameOf(id), Stopwatch.GetElapsedTime(t).TotalMilliseconds, "ms");
        }

        return 0;
    }

    private static void Print(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.00} {unit}"));
}

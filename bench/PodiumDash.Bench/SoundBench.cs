using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Audio;
using PodiumDash.Engine.Storage;
using PodiumDash.Game.Content;
using PodiumDash.Game.Flow;

namespace PodiumDash.Bench;

/// <summary>
/// Making the game's sounds at start-up: the first time in the process (compiling the synthesiser included, as a
/// player's start pays it), then the median of later runs, and each sound's share. With <c>--window</c> (needs a
/// display, and a sound card or a PulseAudio null sink to measure the real backend): a level raced by the autopilot
/// in a window, and what the sound's per-frame work (the director and the backend's stream feed) allocates.
/// </summary>
internal static class SoundBench
{
    private const int WarmRuns = 21;
    private const int WindowWarmupFrames = 300;
    private const int WindowMeasuredFrames = 900;

    public static int Run(string[] args)
    {
        if (args.Contains("--window"))
        {
            return RunWindow();
        }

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

    private static int RunWindow()
    {
        var content = GameContent.Load().Value;
        if (content is null)
        {
            Console.Error.WriteLine("sound: the game content could not be loaded");
            return 1;
        }

        using var host = new WindowHost(new WindowOptions { Width = 540, Height = 960, TargetFps = 60 });
        using var store = PreferencesStore.OpenInMemory();
        _ = GameScene.Create(host, new GameSetup { Content = content, Store = store, Autoplay = true });
        using var director = SoundDirector.Attach(host);
        long mark = 0, allocated = 0;
        var frames = 0;
        var counting = false;
        host.Systems.Add(LoopPhase.PostLateUpdate, () => mark = GC.GetAllocatedBytesForCurrentThread(), SoundDirector.UpdateOrder - 1);
        host.Systems.Add(LoopPhase.PostLateUpdate, () => allocated += counting ? GC.GetAllocatedBytesForCurrentThread() - mark : 0, SoundDirector.UpdateOrder + 1);
        host.Systems.Add(LoopPhase.FrameEnd, () => mark = GC.GetAllocatedBytesForCurrentThread(), AudioSystem.UpdateOrder - 1);
        host.Systems.Add(LoopPhase.FrameEnd, () => allocated += counting ? GC.GetAllocatedBytesForCurrentThread() - mark : 0, AudioSystem.UpdateOrder + 1);
        var followed = 0;
        host.FrameCompleted += _ =>
        {
            frames++;
            counting = frames > WindowWarmupFrames;
            followed += counting && director.FollowedCar is not null ? 1 : 0;
            if (frames >= WindowWarmupFrames + WindowMeasuredFrames)
            {
                host.RequestQuit();
            }
        };
        host.Run();
        Console.WriteLine($"sound_window_backend {director.Audio.Backend.Description.Replace(' ', '_')}");
        Print("sound_window_frames_following_car", followed, "frames");
        Print("sound_window_alloc_per_frame", allocated / (double)WindowMeasuredFrames, "bytes");
        return 0;
    }

    private static void Print(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.00} {unit}"));
}

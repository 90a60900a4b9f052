using System.Diagnostics;
using System.Globalization;
using PodiumDash.App;
using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Diagnostics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Flow;

namespace PodiumDash.Bench;

/// <summary>
/// The real game in a 540×960 window: the composition root as a player starts it (GM client, analytics, sound,
/// panels), on a fresh data folder so the cycle begins at level 1, with the autopilot playing it (it drags to start,
/// five cars race under the HUD). Once the race has run a moment it measures frames uncapped and what the frame
/// loop's thread allocates meanwhile; then the game starts again the same way for the frames capped at 60 (level 1's
/// race is too short for both). Only frames of a race in progress count (not the start, the
/// podium or the panels): a phase cut short by the end of the race is thrown away and measured again in the next race.
/// Run it under <c>xvfb-run -a -s "-screen 0 540x960x24"</c> on a machine without a display.
/// Usage: <c>game-window [--frames N] [--breakdown]</c> (the breakdown lists each allocating racing frame with the
/// measured calls that allocated in it, and the uncapped frames' calls by type with what they allocate themselves;
/// the profiler's own bookkeeping is kept out of every figure; counting costs time, so its frame rate reads lower).
/// </summary>
internal static class GameWindowBench
{
    private const int WarmupFrames = 90;
    private const double StartTimeoutSeconds = 90;

    internal enum Phase
    {
        WaitRace,
        Uncapped,
        WaitCappedRace,
        Capped,
        Done,
    }

    public static int Run(string[] args)
    {
        var measured = IntOption(args, "--frames", 480);
        var breakdown = Array.IndexOf(args, "--breakdown") >= 0;
        var run = new Measurement(measured, breakdown);

        // Level 1's race is too short for both measures, so each has a game of its own: two starts on fresh data.
        for (var game = 0; game < 2 && run.Phase != Phase.Done && !run.TimedOut; game++)
        {
            var rc = RunGame(run);
            if (rc != 0)
            {
                return rc;
            }
        }

        return run.Report();
    }

    private static int RunGame(Measurement run)
    {
        var dataDir = Directory.CreateTempSubdirectory("podiumdash-bench-").FullName;
        try
        {
            // Port 9 refuses at once: the GM client goes offline as it does on a player's machine with no server,
            // and the bench never talks to a server someone runs on the default port.
            string[] gameArgs = ["--autoplay", "--level", "1", "--seed", "1", "--window", "540x960", "--data-dir", dataDir, "--gm-url", "http://127.0.0.1:9/tracker"];
            if (!CommandLineParser.TryParse(gameArgs, out var options, out var error))
            {
                Console.Error.WriteLine($"game-window: {error}");
                return 1;
            }

            return GameApp.Run(options, run.Attach);
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int IntOption(string[] args, string name, int fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value > 0 ? value : fallback;
    }

    private sealed class Measurement(int frames, bool breakdown)
    {
        private readonly double[] _uncapped = new double[frames];
        private readonly double[] _capped = new double[frames];
        private readonly long[] _frameBytes = new long[frames];
        private long _lastThreadBytes;
        private long _lastOverhead;
        private long _overheadBefore;
        private double _sceneMs;
        private double _shadowMs;
        private double _uiMs;
        private double _presentMs;
        private readonly Stopwatch _sinceStart = new();
        private WindowHost? _host;
        private GameScene? _scene;
        private Phase _phase;

        public Phase Phase => _phase;

        public bool TimedOut => _timedOut;
        private int _frame;
        private int _racingFrames;
        private long _threadBytesBefore;
        private long _processBytesBefore;
        private int _gen0Before;
        private TimeSpan _cpuBefore;
        private long _threadBytes;
        private long _processBytes;
        private int _gen0;
        private TimeSpan _cpu;
        private int _restarts;
        private int _meshDraws;
        private readonly HashSet<int> _levels = [];
        private string _profile = string.Empty;
        private bool _timedOut;

        public void Attach(WindowHost host, GameScene scene)
        {
            _host = host;
            _scene = scene;
            host.SetTargetFps(_phase == Phase.WaitCappedRace ? 60 : 0);
            _racingFrames = 0;
            _sinceStart.Restart();
            host.FrameCompleted += OnFrame;
        }

        private bool Racing => _scene!.InGame.CurrentLevel is { IsStarted: true, IsCompleted: false } && !_scene.InGame.IsGameOver;

        private void OnFrame(double wall)
        {
            var host = _host!;
            var racing = Racing;
            if (!racing)
            {
                _racingFrames = 0;
                if (_phase is Phase.Uncapped or Phase.Capped)
                {
                    // The race ended under a phase: measure that phase again in the next race.
                    _restarts++;
                    Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"game-window: level {_scene!.InGame.CurrentPlayerLevel}'s race ended {_frame} frames into the {_phase} phase ({_sinceStart.Elapsed.TotalSeconds:0.0} s after the measure began); it is measured again in the next race"));
                    LoopProfile.Enabled = false;
                    _phase = _phase == Phase.Uncapped ? Phase.WaitRace : Phase.WaitCappedRace;
                    _frame = 0;
                }

                if (_sinceStart.Elapsed.TotalSeconds > StartTimeoutSeconds && _phase != Phase.Done)
                {
                    _timedOut = true;
                    host.RequestQuit(0);
                }

                return;
            }

            _racingFrames++;
            switch (_phase)
            {
                case Phase.WaitRace when _racingFrames >= WarmupFrames:
                    _phase = Phase.Uncapped;
                    _frame = 0;
                    _sinceStart.Restart();
                    LoopProfile.Enabled = breakdown;
                    LoopProfile.CountBytes = breakdown;
                    // Counters read last, so the frame they start is the first measured one.
                    using (var process = Process.GetCurrentProcess())
                    {
                        _cpuBefore = process.TotalProcessorTime;
                    }

                    _gen0Before = GC.CollectionCount(0);
                    _processBytesBefore = GC.GetTotalAllocatedBytes(precise: true);
                    _threadBytesBefore = GC.GetAllocatedBytesForCurrentThread();
                    _lastThreadBytes = _threadBytesBefore;
                    _overheadBefore = LoopProfile.OverheadBytes;
                    _lastOverhead = _overheadBefore;
                    LoopProfile.Frame = 0;
                    break;
                case Phase.Uncapped:
                    var bytesNow = GC.GetAllocatedBytesForCurrentThread();

                    // The breakdown's own bookkeeping is not the game's: it is kept out of the frame's figure.
                    var overheadNow = LoopProfile.OverheadBytes;
                    _frameBytes[_frame] = bytesNow - _lastThreadBytes - (overheadNow - _lastOverhead);
                    _lastThreadBytes = bytesNow;
                    _lastOverhead = overheadNow;
                    LoopProfile.Frame = _frame + 1;
                    _sceneMs += host.SceneMilliseconds;
                    _shadowMs += host.ShadowMilliseconds;
                    _uiMs += host.UiMilliseconds;
                    _presentMs += host.PresentMilliseconds;
                    _uncapped[_frame++] = wall;
                    if (_frame == frames)
                    {
                        var overhead = LoopProfile.OverheadBytes - _overheadBefore;
                        _threadBytes = GC.GetAllocatedBytesForCurrentThread() - _threadBytesBefore - overhead;
                        _processBytes = GC.GetTotalAllocatedBytes(precise: true) - _processBytesBefore - overhead;
                        _gen0 = GC.CollectionCount(0) - _gen0Before;
                        using (var process = Process.GetCurrentProcess())
                        {
                            _cpu = process.TotalProcessorTime - _cpuBefore;
                        }

                        LoopProfile.Enabled = false;
                        if (breakdown)
                        {
                            _profile = LoopProfile.Report(frames);
                        }

                        _meshDraws = host.LastMeshDrawCalls;
                        _levels.Add(_scene!.InGame.CurrentPlayerLevel);
                        _phase = Phase.WaitCappedRace;
                        _frame = 0;
                        host.RequestQuit(0);
                    }

                    break;
                case Phase.WaitCappedRace when _racingFrames >= WarmupFrames:
                    _phase = Phase.Capped;
                    _frame = 0;
                    break;
                case Phase.Capped:
                    _capped[_frame++] = wall;
                    if (_frame == frames)
                    {
                        _levels.Add(_scene!.InGame.CurrentPlayerLevel);
                        _phase = Phase.Done;
                        host.RequestQuit(0);
                    }

                    break;
            }
        }

        public int Report()
        {
            if (_phase != Phase.Done)
            {
                Console.Error.WriteLine(_timedOut
                    ? "game-window: no race was measured (none started, or each ended before its frames were taken)"
                    : "game-window: the window closed before the race was measured");
                return 1;
            }

            var inv = CultureInfo.InvariantCulture;
            Console.WriteLine(string.Create(inv, $"game_window_levels {string.Join(",", _levels.Order())} level"));
            Console.WriteLine(string.Create(inv, $"game_window_render_scale {RenderSettings.RenderScale:0.00} x"));
            Console.WriteLine(string.Create(inv, $"game_window_mesh_draws {_meshDraws} calls/frame"));
            Console.WriteLine(string.Create(inv, $"game_window_uncapped_fps {frames / _uncapped.Sum():0.0} fps"));
            Console.WriteLine(string.Create(inv, $"game_window_uncapped_p95_ms {Percentile(_uncapped, 0.95) * 1000:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"game_window_capped_fps {frames / _capped.Sum():0.0} fps"));
            Console.WriteLine(string.Create(inv, $"game_window_capped_p95_ms {Percentile(_capped, 0.95) * 1000:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"game_window_capped_max_ms {_capped.Max() * 1000:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"game_window_alloc_per_frame {_threadBytes / (double)frames:0.0} bytes"));
            var allocating = _frameBytes.Count(static b => b > 0);
            Console.WriteLine(string.Create(inv, $"game_window_allocating_frames {allocating} of {frames}"));
            var sortedBytes = (long[])_frameBytes.Clone();
            Array.Sort(sortedBytes);
            Console.WriteLine(string.Create(inv, $"game_window_alloc_median_frame {sortedBytes[frames / 2]} bytes"));
            Console.WriteLine(string.Create(inv, $"game_window_alloc_largest_frame {sortedBytes[^1]} bytes"));
            Console.WriteLine(string.Create(inv, $"game_window_process_alloc_per_frame {_processBytes / (double)frames:0.0} bytes"));
            Console.WriteLine(string.Create(inv, $"game_window_gen0_collections {_gen0} count"));
            Console.WriteLine(string.Create(inv, $"game_window_scene_ms {_sceneMs / frames:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"game_window_shadow_pass_ms {_shadowMs / frames:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"game_window_ui_ms {_uiMs / frames:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"game_window_present_ms {_presentMs / frames:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"game_window_cpu_per_frame {_cpu.TotalMilliseconds / frames:0.00} ms"));
            Console.WriteLine(string.Create(inv, $"game_window_phase_restarts {_restarts} count"));
            if (breakdown)
            {
                Console.WriteLine("racing frames that allocated (frame: bytes, then the measured calls that allocated them):");
                for (var i = 0; i < frames; i++)
                {
                    if (_frameBytes[i] > 0)
                    {
                        Console.WriteLine(string.Create(inv, $"  {i}: {_frameBytes[i]}  [{LoopProfile.SourcesOf(i)}]"));
                    }
                }

                Console.WriteLine("calls by type over the uncapped frames:");
                Console.Write(_profile);
            }

            return 0;
        }

        private static double Percentile(double[] values, double share)
        {
            var sorted = (double[])values.Clone();
            Array.Sort(sorted);
            return sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * share) - 1, 0, sorted.Length - 1)];
        }
    }
}

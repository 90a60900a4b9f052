/*
 * Measures simulation speed, per-step cost and allocation of whole levels played without a window.
 * Run first plays unmeasured levels, then one measured race with a StepProbe attached, and last
 * times level building on its own. The probe's callbacks run inside the host's loop and share
 * marks and totals: each callback charges what has passed since an earlier mark, so their order
 * numbers decide what an interval covers. Attach has to come before the race runs, and the probe's
 * averages are read after it has ended. Totals are not reset, so a probe belongs to one race.
 */
using System.Diagnostics;
using System.Globalization;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Loop;
using PodiumDash.Game.Content;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Race;

namespace PodiumDash.Bench;

/// <summary>
/// The race suite: whole levels of the catalogue played headless with the autopilot, one physics step per frame.
/// It reports how many times faster than real time a level simulates, what the whole game costs per physics step
/// against the physics world's step alone (both timed in the same run), and what steady racing allocates per step.
/// Usage: <c>race [--breakdown] [--steady-from STEPS]</c> (the breakdown lists each allocating steady step with the
/// measured calls that allocated in it; steady racing starts 500 steps into a level's race unless told).
/// </summary>
internal static class RaceBench
{
    /// <summary>
    /// The measured race plays levels 1 to 3 in one go, and the warm-up cycles through the same
    /// three.
    /// </summary>
    private const int Levels = 3;
    /// <summary>
    /// Checked only between whole levels, so the warm-up overshoots by whatever remains of the
    /// level in progress.
    /// </summary>
    private const double WarmUpSeconds = 4.0;

    /// <summary>
    /// Returns 1 when the content does not load and 0 after reporting; the figures are held to no
    /// threshold here.
    /// </summary>
    public static int Run(string[] args)
    {
        EngineLog.WriteToStandardError = false;
        var content = GameContent.Load().Value;
        if (content is null)
        {
            Console.Error.WriteLine("race: the game content could not be loaded");
            return 1;
        }

        var breakdown = args.Contains("--breakdown");

        // Warm-up: whole levels for a few seconds, so every path of the game has been compiled to its final tier.
        var warm = Stopwatch.StartNew();
        // With three levels the rounds play level 1, 2, 3, 1 and so on, with seeds 7, 8, 9, 10. No
        // probe is passed, so nothing from these rounds enters the totals.
        for (var i = 0; warm.Elapsed.TotalSeconds < WarmUpSeconds; i++)
        {
            Play(content, firstLevel: 1 + (i % Levels), levels: 1, seed: 7 + i, probe: null);
        }

        var at = Array.IndexOf(args, "--steady-from");
        // An absent flag gives at = -1. That, a missing value, text that is not an integer and a
        // negative number all fall back to 500, while 0 is accepted.
        var steadyFrom = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var from) && from >= 0 ? from : 500;
        var probe = new StepProbe(breakdown, steadyFrom);
        var (game, wall, steps) = Play(content, firstLevel: 1, levels: Levels, seed: 1, probe);
        // Sixty game seconds played in two wall seconds give 30.
        var speed = game / wall;
        var stepMs = wall * 1000.0 / steps;
        // The probe's seconds cover both the simulate and the contacts stamps, divided by simulate
        // steps. The floor of 1 avoids dividing by zero when no step was counted.
        var physicsMs = probe.PhysicsSeconds * 1000.0 / Math.Max(1, probe.PhysicsSteps);

        Report("race_speed_x", speed, "x");
        Report("race_step_ms", stepMs, "ms");
        Report("race_physics_step_ms", physicsMs, "ms");
        Report("race_wall_seconds", wall, "s");
        Report("race_game_seconds", game, "s");
        Report("race_step_cost_ratio", stepMs / physicsMs, "x");
        Report("race_alloc_bytes_per_step", probe.MedianWindowBytesPerStep, "B");
        Report("race_alloc_bytes_per_step_mean", probe.SteadyBytesPerStep, "B");
        Report("race_level_build_ms", MeasureBuild(content), "ms");
        if (breakdown)
        {
            probe.PrintBreakdown();
        }

        return 0;
    }

    /// <summary>
    /// Plays one race to its end. Clock and game time are taken as differences from just before
    /// RunToEnd, so building the race, and any steps taken while doing so, stay out of the result.
    /// The probe attaches before those baselines for the same reason.
    /// </summary>
    private static (double GameSeconds, double WallSeconds, long Steps) Play(GameContent content, int firstLevel, int levels, int seed, StepProbe? probe)
    {
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = content,
            Seed = seed,
            FirstLevel = firstLevel,
            Levels = levels,
            Autoplay = true,
        });
        probe?.Attach(race);
        var startSteps = race.Host.Clock.FixedStepCount;
        var startGame = race.GameSeconds;
        var watch = Stopwatch.StartNew();
        race.RunToEnd();
        watch.Stop();
        return (race.GameSeconds - startGame, watch.Elapsed.TotalSeconds, race.Host.Clock.FixedStepCount - startSteps);
    }

    /// <summary>Milliseconds to build, initialise and tear down the first level (no racing).</summary>
    private static double MeasureBuild(GameContent content)
    {
        using var race = new HeadlessRace(new HeadlessRaceOptions { Content = content, Seed = 3, Levels = 1, Autoplay = false });
        var inGame = race.Scene.InGame;
        var definition = inGame.GetLevelToLoad(1);
        var settings = inGame.BuildSettings!;
        var watch = new Stopwatch();
        const int rounds = 5;
        // Six rounds run but only five are timed: the watch starts at i = 1, so first-use costs in
        // round 0 are left out, and the total is divided by 5.
        for (var i = 0; i < rounds + 1; i++)
        {
            if (i == 1)
            {
                watch.Start();
            }

            var level = LevelBuilder.Build(definition, settings);
            level.Initialize(null);
            // This step and the one after Destroy lie inside the timed span, so each round's
            // figure includes two host steps as well as the build and teardown.
            race.Host.Step();
            level.Dispose();
            PodiumDash.Engine.Scenes.SceneObject.Destroy(level.SceneObject);
            race.Host.Step();
        }

        watch.Stop();
        return watch.Elapsed.TotalMilliseconds / rounds;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. At most three
    /// decimals are printed and trailing zeros dropped: 2.5 stays 2.5, and 0.0004 prints as 0.
    /// </summary>
    private static void Report(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.###} {unit}"));

    /// <summary>
    /// Times the physics world's step inside a running race (stamps right before and after it in the loop), and
    /// measures allocation over the steady middle of each level's race.
    /// </summary>
    private sealed class StepProbe(bool breakdown, int steadyFrom)
    {
        /// <summary>
        /// The position in this array is the phase index used by Lap and by the three nine-element
        /// arrays below, so a new phase must be added to all of them together.
        /// </summary>
        private readonly string[] _names = ["fixed+starts", "tweens", "navigation", "physics", "contacts", "routines+update", "tweens+late", "brain+end", "-"];
        private readonly long[] _phaseTicks = new long[9];
        private readonly long[] _phaseBytes = new long[9];
        /// <summary>
        /// Receives the same amounts as _phaseBytes but is cleared after each steady frame, which
        /// gives the split for a single step.
        /// </summary>
        private readonly long[] _stepPhaseBytes = new long[9];
        private readonly List<string> _allocatingSteps = [];
        /// <summary>
        /// End of the previous interval. Each lap starts where the last one ended, so the phases
        /// follow one another without gaps being counted twice.
        /// </summary>
        private long _mark;
        private long _markBytes;
        private long _physicsStart;
        private long _contactsStart;
        private readonly List<double> _windows = [];
        private readonly double[] _stageMs = new double[PhysicsWorld.StageNames.Length];
        private HeadlessHost? _host;
        private PhysicsWorld? _world;
        private string? _census;
        private InGameController? _session;
        private long _steadyBytes;
        private long _steadySteps;
        /// <summary>
        /// Step count when the current level's race was first seen running; -1 means none is
        /// recorded.
        /// </summary>
        private long _levelStartStep = -1;
        private long _bytesMark;
        private long _windowBytes;
        private long _windowSteps;
        /// <summary>
        /// Step count at the last steady baseline; 0 means there is no baseline yet, so the next
        /// steady frame only sets one.
        /// </summary>
        private long _stepsMark;
        /// <summary>
        /// Decided at the end of a frame and used by the laps of the next, because a lap cannot
        /// know in advance whether its own frame will count.
        /// </summary>
        private bool _steadyNow;
        private int _frameIndex;

        public double PhysicsSeconds { get; private set; }

        public long PhysicsSteps { get; private set; }

        /// <summary>Mean bytes per step over steady racing (pickups, landings and launches included).</summary>
        public double SteadyBytesPerStep => _steadySteps > 0 ? _steadyBytes / (double)_steadySteps : 0;

        /// <summary>
        /// Median over the physics steps of steady racing of the bytes each allocated: what a step costs when
        /// nothing happens besides racing (pickups, landings and launches allocate; see the mean).
        /// </summary>
        public double MedianWindowBytesPerStep
        {
            // For an even count this takes the upper of the two middle values. With 0, 0, 0 and
            // 4096 bytes the median is 0 while the mean is 1024, so rare bursts do not hide a
            // clean step.
            get
            {
                if (_windows.Count == 0)
                {
                    return 0;
                }

                var sorted = _windows.OrderBy(w => w).ToList();
                return sorted[sorted.Count / 2];
            }
        }

        /// <summary>
        /// Profiling and the lap callbacks are switched on only for the breakdown, so a plain run
        /// does not pay for them.
        /// </summary>
        public void Attach(HeadlessRace race)
        {
            _host = race.Host;
            _session = race.Scene.InGame;
            if (breakdown)
            {
                _world = PhysicsWorld.For(race.Host);
                _world.Profiling = true;
                PodiumDash.Engine.Diagnostics.LoopProfile.Enabled = true;
            }

            var systems = race.Host.Systems;
            // Orders -1 and 1 put the stamps on either side of the physics step within its phase.
            systems.Add(LoopPhase.PhysicsSimulate, BeforePhysics, -1);
            systems.Add(LoopPhase.PhysicsSimulate, AfterPhysics, 1);
            // These sit one inside the extreme order values, which the breakdown's laps take, so
            // the contact timing is nested within the contact lap.
            systems.Add(LoopPhase.PhysicsContacts, BeforeContacts, int.MinValue + 1);
            systems.Add(LoopPhase.PhysicsContacts, AfterContacts, int.MaxValue - 1);
            // Runs after Lap(7), registered one lower, so the step's last phase has been charged
            // before OnFrameEnd reports and clears the split.
            systems.Add(LoopPhase.FrameEnd, OnFrameEnd, int.MaxValue);
            if (breakdown)
            {
                // Resets the marks at the start of a frame, so whatever happens between two frames
                // is charged to no phase.
                systems.Add(LoopPhase.FrameStart, () =>
                {
                    _mark = Stopwatch.GetTimestamp();
                    _markBytes = ThreadBytes();
                }, int.MinValue);
                systems.Add(LoopPhase.PhysicsTweens, () => Lap(0), int.MinValue);
                systems.Add(LoopPhase.PhysicsSimulate, () => Lap(1), int.MinValue);
                // Adds the stretch between AfterPhysics and the contacts phase to index 3, which
                // AfterPhysics has already charged in the same step.
                systems.Add(LoopPhase.PhysicsContacts, () => Lap(3), int.MinValue);
                systems.Add(LoopPhase.PhysicsContacts, () => Lap(4), int.MaxValue);
                systems.Add(LoopPhase.FrameTweens, () => Lap(5), int.MinValue);
                systems.Add(LoopPhase.PostLateUpdate, () => Lap(6), int.MinValue);
                systems.Add(LoopPhase.FrameEnd, () => Lap(7), int.MaxValue - 1);
            }
        }

        public void PrintBreakdown()
        {
            // The percentages divide by the ticks of all phases over the whole run, whereas the
            // byte column holds steady racing only and is divided by steady steps.
            long total = 0;
            foreach (var t in _phaseTicks)
            {
                total += t;
            }

            for (var i = 0; i < _names.Length; i++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {_names[i],-18} {_phaseTicks[i] * 100.0 / total,5:0.0} %  {_phaseBytes[i] / (double)Math.Max(1, _steadySteps),8:0.0} B/step in steady racing"));
            }

            Console.WriteLine("solver stages (ms per step):");
            for (var i = 0; i < _stageMs.Length; i++)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {PhysicsWorld.StageNames[i],-18} {_stageMs[i] / Math.Max(1, PhysicsSteps),7:0.0000}"));
            }

            Console.WriteLine("physics world parts (ms per step):");
            Console.Write(_world?.LapReport(PhysicsSteps));
            Console.WriteLine("world in the middle of the run:");
            Console.Write(_census);
            Console.WriteLine("broad-phase pair checks by layer:");
            Console.Write(_world?.PairCheckReport(PhysicsSteps));
            Console.WriteLine("moves outside the solver:");
            Console.Write(_world?.MoveReport(PhysicsSteps));
            Console.Write(_world?.ContactReport(PhysicsSteps));
            Console.WriteLine("steady steps that allocated (level step, bytes by phase):");
            foreach (var line in _allocatingSteps)
            {
                Console.WriteLine(line);
            }

            Console.WriteLine("calls by type (bytes in steady racing):");
            Console.Write(PodiumDash.Engine.Diagnostics.LoopProfile.Report(PhysicsSteps));
        }

        // What the thread allocated, less the breakdown's own bookkeeping (which is not the game's).
        private static long ThreadBytes() => GC.GetAllocatedBytesForCurrentThread() - PodiumDash.Engine.Diagnostics.LoopProfile.OverheadBytes;

        /// <summary>
        /// Charges the time and bytes since the last mark to one phase, then moves the mark: a mark
        /// of 100 and a clock of 130 add 30 ticks. Outside steady racing bytes count as 0, yet the
        /// byte mark still advances, so earlier allocation does not spill into the first steady
        /// lap.
        /// </summary>
        private void Lap(int index)
        {
            var now = Stopwatch.GetTimestamp();
            var bytes = ThreadBytes();
            _phaseTicks[index] += now - _mark;
            _phaseBytes[index] += _steadyNow ? bytes - _markBytes : 0;
            _stepPhaseBytes[index] += _steadyNow ? bytes - _markBytes : 0;
            _mark = now;
            _markBytes = bytes;
        }

        private void BeforePhysics()
        {
            // One timestamp both closes navigation and opens physics, so the two phases meet
            // exactly. The tick mark is left alone because AfterPhysics charges from
            // _physicsStart.
            var now = Stopwatch.GetTimestamp();
            if (breakdown)
            {
                _phaseTicks[2] += now - _mark;
                var bytes = ThreadBytes();
                _phaseBytes[2] += _steadyNow ? bytes - _markBytes : 0;
                _stepPhaseBytes[2] += _steadyNow ? bytes - _markBytes : 0;
                _markBytes = bytes;
            }

            _physicsStart = now;
        }

        private void BeforeContacts() => _contactsStart = Stopwatch.GetTimestamp();

        /// <summary>
        /// Adds contact time to the physics total without counting a step; AfterPhysics alone
        /// counts steps, so the per-step cost holds both parts.
        /// </summary>
        private void AfterContacts() => PhysicsSeconds += (Stopwatch.GetTimestamp() - _contactsStart) / (double)Stopwatch.Frequency;

        private void AfterPhysics()
        {
            // Read before the breakdown's bookkeeping, which therefore stays out of
            // PhysicsSeconds.
            var now = Stopwatch.GetTimestamp();
            PhysicsSeconds += (now - _physicsStart) / (double)Stopwatch.Frequency;
            PhysicsSteps++;
            if (breakdown)
            {
                _world?.AddStageTimings(_stageMs);
                _world?.NoteStepDone();
                // Taken once, at physics step 1500; a shorter run leaves the census null and its
                // section prints empty.
                if (PhysicsSteps == 1500)
                {
                    _census = _world?.Census();
                }

                _phaseTicks[3] += now - _physicsStart;
                _mark = now;
                var bytes = ThreadBytes();
                _phaseBytes[3] += _steadyNow ? bytes - _markBytes : 0;
                _stepPhaseBytes[3] += _steadyNow ? bytes - _markBytes : 0;
                _markBytes = bytes;
            }
        }

        // Steady racing: from ten seconds after a level's race started until it ends; level changes (building and
        // tearing down a level) are not racing.
        private void OnFrameEnd()
        {
            var level = _session?.CurrentLevel;
            var steps = _host!.Clock.FixedStepCount;
            var racing = level is { IsStarted: true, IsCompleted: false };
            // With a start recorded at step 1200 and steadyFrom 500, frames count from step 1700.
            // The frame that first sees the race has no start yet, so it is never steady.
            _steadyNow = racing && _levelStartStep >= 0 && steps - _levelStartStep >= steadyFrom;
            PodiumDash.Engine.Diagnostics.LoopProfile.CountBytes = _steadyNow;
            if (!racing)
            {
                if (_levelStartStep >= 0 && _stepsMark > 0)
                {
                    _levelStartStep = -1;
                }

                // Dropping the baseline keeps the bytes of a level change from being charged to
                // the next level's first steady step.
                _stepsMark = 0;
                return;
            }

            if (_levelStartStep < 0)
            {
                _levelStartStep = steps;
            }

            if (steps - _levelStartStep < steadyFrom)
            {
                return;
            }

            var bytes = ThreadBytes();
            // Needs a baseline to subtract from and lists at most 200 steps, which bounds the
            // report's length and memory.
            if (breakdown && _stepsMark > 0 && bytes - _bytesMark > 0 && _allocatingSteps.Count < 200)
            {
                var split = new System.Text.StringBuilder();
                for (var i = 0; i < _stepPhaseBytes.Length; i++)
                {
                    if (_stepPhaseBytes[i] != 0)
                    {
                        split.Append(CultureInfo.InvariantCulture, $" {_names[i]}={_stepPhaseBytes[i]}");
                    }
                }

                _allocatingSteps.Add(string.Create(CultureInfo.InvariantCulture, $"  level {level!.Name} step {steps - _levelStartStep}: {bytes - _bytesMark} B{split}  [{PodiumDash.Engine.Diagnostics.LoopProfile.SourcesOf(_frameIndex)}]"));
            }

            Array.Clear(_stepPhaseBytes);
            // SourcesOf above asks for the frame that has just ended, so the index may only move
            // on after that line has been built.
            PodiumDash.Engine.Diagnostics.LoopProfile.Frame = ++_frameIndex;
            if (_stepsMark > 0)
            {
                _steadyBytes += bytes - _bytesMark;
                _steadySteps += steps - _stepsMark;
                _windowBytes += bytes - _bytesMark;
                _windowSteps += steps - _stepsMark;
                // A frame without a physics step keeps its bytes in the window until a step
                // arrives. With one step per frame each entry is simply that step's bytes.
                if (_windowSteps >= 1)
                {
                    _windows.Add(_windowBytes / (double)_windowSteps);
                    _windowBytes = 0;
                    _windowSteps = 0;
                }
            }

            // Read again rather than reusing bytes, so the strings and list growth of this method
            // are not charged to the next step.
            _bytesMark = ThreadBytes();
            _stepsMark = steps;
        }
    }
}

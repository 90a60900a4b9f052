/*
 * Runs the published Linux program as a separate process and measures it from outside, through its
 * output, exit code, wall time and /proc entries. Run publishes the program unless a folder is
 * given, then calls Headless, CompareWithDotnetRun and Window in turn, each returning 0 or 1. They
 * share one Scratch, which supplies a working folder and a new data path for each launch, and
 * RunProcess, which waits for exit and captures output. The memory race in Window is the
 * exception: it starts its process directly so it can be sampled while running.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace PodiumDash.Bench;

/// <summary>
/// The release suite: the linux-x64 native release, run as a player runs it (a separate process, from another
/// folder), timed from the moment the process is started. It reports how long the window takes to draw its first
/// frame, how fast the first level plays headless counting the whole process (start-up included), the resident
/// memory of a race in the window, and whether the release's level lines for a seed equal `dotnet run`'s.
/// <para>
/// <c>release [--dir FOLDER] [--runs N]</c>: without <c>--dir</c> the release is built first with the README's
/// command. The window figures need a display; without one the suite starts its own Xvfb.
/// </para>
/// </summary>
internal static partial class ReleaseBench
{
    /// <summary>
    /// Used by the comparison only; Headless passes its own literal 7, so changing this leaves that
    /// measurement as it is.
    /// </summary>
    private const int Seed = 7;
    private const int ComparedLevels = 10;
    /// <summary>
    /// The race has to outlast two seconds to give memory samples and five seconds to give the
    /// breakdown, so a much smaller count can lose those figures.
    /// </summary>
    private const int RaceFrames = 600;

    /// <summary>
    /// A failed publish or a missing program ends the suite with 1, since nothing after it could
    /// run.
    /// </summary>
    public static int Run(string[] args)
    {
        var repo = FindRepository();
        var runs = 5;
        string? folder = null;
        // A value is consumed with its flag. A flag that comes last without a value is ignored, as
        // are unknown arguments, and a zero, negative or unreadable run count leaves 5 in place.
        // At least one run is needed because Median cannot take an empty list.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--dir" && i + 1 < args.Length)
            {
                // Made absolute because the program is later started from another working folder,
                // where a relative path would point elsewhere.
                folder = Path.GetFullPath(args[++i]);
            }
            else if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                runs = n;
            }
        }

        if (folder is null)
        {
            folder = Path.Combine(Path.GetTempPath(), "podiumdash-bench-release");
            var build = Stopwatch.StartNew();
            var publish = RunProcess("dotnet", ["publish", Path.Combine(repo, "src", "PodiumDash.App"), "-c", "Release", "-r", "linux-x64", "-o", folder], repo, null);
            if (publish.ExitCode != 0)
            {
                Console.Error.WriteLine("release: the build failed:\n" + publish.Output + publish.Error);
                return 1;
            }

            Report("release_build_seconds", build.Elapsed.TotalSeconds, "s");
        }

        var program = Path.Combine(folder, "PodiumDash");
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"release: no program at {program}");
            return 1;
        }

        // Divides by 1024 * 1024, so the figure is in binary megabytes.
        Report("release_folder_mb", FolderBytes(folder) / 1048576.0, "MB");
        using var scratch = new Scratch();
        // The results are combined with |=, so each part runs even after an earlier one failed,
        // and a single failure makes the exit code 1.
        var rc = Headless(program, scratch, runs);
        rc |= CompareWithDotnetRun(repo, program, scratch);
        rc |= Window(program, scratch, runs);
        return rc;
    }

    /// <summary>The first level headless, whole process: game seconds over the wall time from start to exit.</summary>
    private static int Headless(string program, Scratch scratch, int runs)
    {
        var speeds = new List<double>();
        var walls = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // Started before the process is, so loading and start-up count: 60 game seconds in a
            // process that lives 1.5 seconds give 40.
            var clock = Stopwatch.StartNew();
            var result = RunProcess(program, ["--headless", "--autoplay", "--levels", "1", "--seed", "7", "--data-dir", scratch.NewFolder()], scratch.WorkingFolder, null);
            var wall = clock.Elapsed.TotalSeconds;
            var game = GameSeconds().Match(result.Output);
            // One bad run gives up the whole measurement without reporting medians of the runs
            // before it.
            if (result.ExitCode != 0 || !game.Success)
            {
                Console.Error.WriteLine($"release: the headless level failed (exit {result.ExitCode}):\n{result.Output}{result.Error}");
                return 1;
            }

            speeds.Add(double.Parse(game.Groups[1].Value, CultureInfo.InvariantCulture) / wall);
            walls.Add(wall);
        }

        Report("release_first_level_speed_from_start", Median(speeds), "x");
        Report("release_first_level_process_seconds", Median(walls), "s");
        return 0;
    }

    /// <summary>The level lines of one seed from the release and from `dotnet run` (the JIT build) must be equal.</summary>
    private static int CompareWithDotnetRun(string repo, string program, Scratch scratch)
    {
        // Both programs get this same argument list; only their data folders differ, so stored
        // preferences from one cannot affect the other.
        string[] race = ["--headless", "--autoplay", "--levels", ComparedLevels.ToString(CultureInfo.InvariantCulture), "--seed", Seed.ToString(CultureInfo.InvariantCulture)];
        var released = RunProcess(program, [.. race, "--data-dir", scratch.NewFolder()], scratch.WorkingFolder, null);
        var jit = RunProcess("dotnet", ["run", "-c", "Release", "--project", Path.Combine(repo, "src", "PodiumDash.App"), "--", .. race, "--data-dir", scratch.NewFolder()], repo, null);
        var releasedLines = LevelLines(released.Output);
        var jitLines = LevelLines(jit.Output);
        // The count check matters: if both runs printed no level lines, the two empty lists would
        // compare equal. Order and exact text must match too.
        var same = releasedLines.Count == ComparedLevels && releasedLines.SequenceEqual(jitLines);
        Report("release_level_lines_match_dotnet_run", same ? 1 : 0, "bool");
        if (!same)
        {
            Console.Error.WriteLine("release: level lines differ\n-- release\n" + string.Join('\n', releasedLines) + "\n-- dotnet run\n" + string.Join('\n', jitLines));
            return 1;
        }

        return 0;
    }

    /// <summary>Start to first drawn frame (the game logs its wall-clock stamp with --verbose), and a race's memory.</summary>
    private static int Window(string program, Scratch scratch, int runs)
    {
        // Held until the method returns, so a display started here outlives the processes that
        // draw on it.
        using var display = VirtualDisplay.Ensure();
        if (display.Name is null)
        {
            Console.Error.WriteLine("release: no display and no Xvfb; the window figures are left out");
            return 1;
        }

        // Passed explicitly because the name of an Xvfb started here is not in this process's own
        // environment.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        var firstFrames = new List<double>();
        var processes = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            // Wall-clock time is used because the game prints its stamp in Unix milliseconds, and
            // the two can be subtracted across processes: a start of 1000 and a stamp of 1350 give
            // 0.35 seconds.
            var started = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var clock = Stopwatch.StartNew();
            var result = RunProcess(program, ["--frames", "1", "--verbose", "--data-dir", scratch.NewFolder()], scratch.WorkingFolder, env);
            processes.Add(clock.Elapsed.TotalSeconds);
            // Searches both streams, so it does not matter which of them carries the log line.
            var stamp = FirstFrameStamp().Match(result.Output + result.Error);
            if (result.ExitCode != 0 || !stamp.Success)
            {
                Console.Error.WriteLine($"release: the window run failed (exit {result.ExitCode}):\n{result.Output}{result.Error}");
                return 1;
            }

            firstFrames.Add((long.Parse(stamp.Groups[1].Value, CultureInfo.InvariantCulture) - started) / 1000.0);
        }

        Report("release_first_frame_seconds", Median(firstFrames), "s");
        Report("release_one_frame_process_seconds", Median(processes), "s");

        // A race in the window with the autopilot driving; resident memory sampled while it runs.
        var peak = 0L;
        // Holds readings taken after the first two seconds, which keeps start-up out of the
        // median; the peak considers every reading.
        var samples = new List<long>();
        (long Driver, long Private)? breakdown = null;
        var start = new ProcessStartInfo(program)
        {
            WorkingDirectory = scratch.WorkingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "--autoplay", "--frames", RaceFrames.ToString(CultureInfo.InvariantCulture), "--data-dir", scratch.NewFolder() })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = display.Name;
        using (var race = Process.Start(start)!)
        {
            // The empty handlers, with the asynchronous reads below, drain both pipes. Undrained,
            // a full pipe would block the game and the race would not finish.
            race.OutputDataReceived += (_, _) => { };
            race.ErrorDataReceived += (_, _) => { };
            race.BeginOutputReadLine();
            race.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            // The wait is also the sampling interval: it returns false after 100 ms while the race
            // still runs, and true as soon as it has ended.
            while (!race.WaitForExit(100))
            {
                var rss = ResidentBytes(race.Id);
                if (clock.Elapsed.TotalSeconds > 2 && rss > 0)
                {
                    samples.Add(rss);
                    // Taken once, at the first good sample after five seconds. If reading fails
                    // the value stays null and the next sample tries again.
                    if (breakdown is null && clock.Elapsed.TotalSeconds > 5)
                    {
                        breakdown = MemoryBreakdown(race.Id);
                    }
                }

                peak = Math.Max(peak, rss);
            }
        }

        // Guards the index below, which needs at least one sample.
        if (samples.Count == 0)
        {
            Console.Error.WriteLine("release: the race in the window ended before memory could be sampled");
            return 1;
        }

        samples.Sort();
        Report("release_race_rss_median_mb", samples[samples.Count / 2] / 1048576.0, "MB");
        Report("release_race_rss_peak_mb", peak / 1048576.0, "MB");
        // Still null when the race ended too early or the map could not be read; the two figures
        // are then left out without failing the suite.
        if (breakdown is { } parts)
        {
            // What of it is the graphics driver's own code (software GL under Xvfb), and what the process alone holds.
            Report("release_race_rss_gl_driver_libraries_mb", parts.Driver / 1048576.0, "MB");
            Report("release_race_private_mb", parts.Private / 1048576.0, "MB");
        }

        return 0;
    }

    /// <summary>Resident bytes in the GL driver's libraries, and the process's private (unshared) resident bytes.</summary>
    private static (long Driver, long Private)? MemoryBreakdown(int pid)
    {
        try
        {
            long driver = 0, unshared = 0;
            // The map lists a header line per mapping followed by its size fields, so this flag
            // carries the header's verdict to the fields below it.
            var inDriver = false;
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                // A header starts with a hexadecimal address range such as 7f00-7f10. Field names
                // like AnonHugePages also begin with a hexadecimal letter, so the dash and the
                // missing final colon are what tell the two apart.
                if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-', StringComparison.Ordinal) && !line.EndsWith(':'))
                {
                    inDriver = line.Contains("libLLVM", StringComparison.Ordinal) || line.Contains("/dri/", StringComparison.Ordinal) ||
                        line.Contains("libgallium", StringComparison.Ordinal) || line.Contains("libGLX_mesa", StringComparison.Ordinal);
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal) && inDriver)
                {
                    // Resident size is added for driver mappings only, while the private sizes
                    // below are added for all mappings, so the two totals can overlap.
                    driver += Kilobytes(line);
                }
                else if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                {
                    unshared += Kilobytes(line);
                }
            }

            // The kernel gives these sizes in units of 1024 bytes.
            return (driver * 1024, unshared * 1024);
        }
        catch (IOException)
        {
            // The process may end while its map is being read; the caller takes null as no
            // breakdown.
            return null;
        }
    }

    /// <summary>
    /// Takes the number between the colon and the unit: "Rss:    1234 kB" gives 1234.
    /// </summary>
    private static long Kilobytes(string line) =>
        long.Parse(line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads VmRSS from the status entry, so 2048 kB gives 2097152 bytes. An ended process, or a
    /// status without that line, gives 0, which the caller does not keep as a sample.
    /// </summary>
    private static long ResidentBytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    var kb = line[6..].Trim().Split(' ')[0];
                    return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
            // The process has just ended.
        }

        return 0;
    }

    /// <summary>
    /// Keeps only lines starting with "level ", so build messages from dotnet run do not disturb
    /// the comparison, and strips a carriage return so line endings do not either.
    /// </summary>
    private static List<string> LevelLines(string output) =>
        [.. output.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("level ", StringComparison.Ordinal))];

    /// <summary>
    /// Sorts a copy and takes the element at Count / 2: the middle of five, the third of four. The
    /// list must not be empty.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static long FolderBytes(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

    /// <summary>
    /// Climbs from the folder of the running binary, not the current directory, so the suite can be
    /// started from anywhere as long as the binary lies below the solution file.
    /// </summary>
    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "PodiumDash.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The release suite runs from the repository (no PodiumDash.slnx above the bench).");
    }

    /// <summary>
    /// Arguments go in one by one, so paths with spaces need no quoting. Entries in environment are
    /// laid over the inherited variables, and null leaves those unchanged.
    /// </summary>
    private static (int ExitCode, string Output, string Error) RunProcess(
        string file, IEnumerable<string> arguments, string workingFolder, Dictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingFolder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment ?? [])
        {
            start.Environment[key] = value;
        }

        using var process = Process.Start(start)!;
        // Errors are read in the background while output is read to its end. Reading one after the
        // other could hang both processes once the child filled the pipe not being read.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output, error.Result);
    }

    private static void Report(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.###} {unit}"));

    /// <summary>
    /// The group captures the number alone, so game_seconds=61.25 yields 61.25 for the speed
    /// calculation.
    /// </summary>
    [GeneratedRegex(@"game_seconds=([0-9.]+)")]
    private static partial Regex GameSeconds();

    [GeneratedRegex(@"first frame drawn .*unix_ms=(\d+)")]
    private static partial Regex FirstFrameStamp();

    /// <summary>A scratch area: a working folder away from the release and the repository, and fresh data folders.</summary>
    private sealed class Scratch : IDisposable
    {
        private readonly string _root = Directory.CreateTempSubdirectory("podiumdash-bench-").FullName;
        private int _next;

        /// <summary>
        /// Created at once because a process cannot be started in a working folder that does not
        /// exist.
        /// </summary>
        public Scratch() => Directory.CreateDirectory(WorkingFolder);

        public string WorkingFolder => Path.Combine(_root, "elsewhere");

        /// <summary>
        /// Only returns a path, data0, then data1 and so on, and creates nothing; a new one per
        /// launch means no run finds preferences saved by another.
        /// </summary>
        public string NewFolder() => Path.Combine(_root, "data" + (_next++).ToString(CultureInfo.InvariantCulture));

        public void Dispose()
        {
            try
            {
                // Failing to delete with an I/O error is tolerated, so leftover files do not void
                // figures already reported.
                Directory.Delete(_root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The display the window runs on: the one given in DISPLAY, else an Xvfb the suite starts and stops.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        /// <summary>
        /// Stays null when DISPLAY was already set, so Dispose stops only a server that was started
        /// here.
        /// </summary>
        private Process? _server;

        public string? Name { get; private set; }

        public static VirtualDisplay Ensure()
        {
            var display = new VirtualDisplay { Name = Environment.GetEnvironmentVariable("DISPLAY") };
            if (!string.IsNullOrEmpty(display.Name))
            {
                return display;
            }

            try
            {
                var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
                // With -displayfd 1 the server picks a free display number itself and writes it to
                // standard output, which is redirected above and read below.
                foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                {
                    start.ArgumentList.Add(a);
                }

                display._server = Process.Start(start)!;
                display._server.ErrorDataReceived += (_, _) => { };
                display._server.BeginErrorReadLine();
                // Blocks until the server announces its number, so the display is up before a game
                // starts. A reply of 99 becomes ":99"; if the server exits first the line is null
                // and so is Name.
                var number = display._server.StandardOutput.ReadLine();
                display.Name = string.IsNullOrWhiteSpace(number) ? null : ":" + number.Trim();
            }
            catch (System.ComponentModel.Win32Exception)
            {
                // Raised when Xvfb cannot be started, for instance because it is not installed;
                // the caller then leaves out the window figures.
                display.Name = null;
            }

            return display;
        }

        public void Dispose()
        {
            // The pattern is false for null as well as for a server that has exited, so Kill is
            // reached only while one is running.
            if (_server is { HasExited: false })
            {
                _server.Kill();
                _server.WaitForExit();
            }

            _server?.Dispose();
        }
    }
}

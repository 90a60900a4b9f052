namespace PodiumDash.Bench;

/// <summary>
/// The benchmark console: <c>dotnet run -c Release --project bench/PodiumDash.Bench -- SUITE</c> runs one suite and
/// prints one line per figure, <c>figure value unit</c>. <c>all</c> runs every suite that needs no window.
/// </summary>
internal static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> _suites = new(StringComparer.Ordinal)
    {
        ["core"] = CoreBench.Run,
        ["physics"] = _ => PhysicsBench.Run(),
        ["tweens"] = TweenBench.Run,
        ["prefs"] = args => PreferencesBench.Run(args.Length > 0 ? args[0] : null),
        ["window"] = WindowBench.Run,
        ["game-window"] = GameWindowBench.Run,
        ["race"] = RaceBench.Run,
        ["cycle"] = CycleBench.Run,
        ["release"] = ReleaseBench.Run,
        ["sound"] = SoundBench.Run,
    };

    // Suites that open a window need a display, so "all" leaves them out (and the release suite builds a release).
    private static readonly HashSet<string> _needsDisplay = new(StringComparer.Ordinal) { "window", "game-window", "release" };

    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
        {
            return WindowBench.Run(args[1..]);
        }

        if (args.Length == 0 || !(_suites.ContainsKey(args[0]) || args[0] == "all"))
        {
            Console.Error.WriteLine("usage: PodiumDash.Bench <suite> (suites: all, " + string.Join(", ", _suites.Keys) + ", window)");
            return 2;
        }

        Engine.Logging.EngineLog.WriteToStandardError = false;
        if (args[0] == "all")
        {
            var rc = 0;
            foreach (var suite in _suites)
            {
                if (_needsDisplay.Contains(suite.Key))
                {
                    continue;
                }

                rc |= suite.Value(args[1..]);
            }

            return rc;
        }

        return _suites[args[0]](args[1..]);
    }
}

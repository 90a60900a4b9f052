namespace PodiumDash.Bench;

/// <summary>
/// Runs benchmark suites by name: <c>dotnet run -c Release --project bench/PodiumDash.Bench -- physics</c>. Each suite
/// prints one line per figure, <c>&lt;figure&gt; &lt;value&gt; &lt;unit&gt;</c>, and returns its exit code. Add a suite
/// with one line in <see cref="Suites"/> and a file of its own.
/// </summary>
internal static class Program
{
    private static readonly Dictionary<string, Func<int>> Suites = new(StringComparer.OrdinalIgnoreCase)
    {
        ["physics"] = PhysicsBench.Run,
    };

    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.WriteLine("usage: PodiumDash.Bench <suite>...   suites: " + string.Join(", ", Suites.Keys));
            return 0;
        }

        var exitCode = 0;
        foreach (var name in args)
        {
            if (!Suites.TryGetValue(name, out var suite))
            {
                Console.Error.WriteLine($"unknown suite '{name}'; known: {string.Join(", ", Suites.Keys)}");
                return 2;
            }

            var code = suite();
            if (code != 0)
            {
                exitCode = code;
            }
        }

        return exitCode;
    }
}

namespace PodiumDash.Bench;

internal static class Program
{
    private static int Main(string[] args) => args switch
    {
        ["prefs", ..] => PreferencesBench.Run(args.Length > 1 ? args[1] : null),
        _ => 0,
    };
}

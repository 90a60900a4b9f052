namespace PodiumDash.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
        {
            return WindowBench.Run(args[1..]);
        }

        Console.Error.WriteLine("usage: PodiumDash.Bench <suite> [options]; suites: window");
        return 2;
    }
}

using PodiumDash.App.CommandLine;

namespace PodiumDash.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (!CommandLineParser.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"PodiumDash: {error}. {CommandLineParser.UsageLine}");
            return CommandLineParser.UsageExitCode;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLineParser.HelpText());
            return 0;
        }

        if (!OptionPaths.TryCheck(options, out error))
        {
            Console.Error.WriteLine($"PodiumDash: {error}.");
            return CommandLineParser.UsageExitCode;
        }

        return GameApp.Run(options);
    }
}

using PodiumDash.App.CommandLine;
using PodiumDash.Game.Branding;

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

        if (options.ExportIcon is not null)
        {
            return ExportIcon(options.ExportIcon);
        }

        if (!OptionPaths.TryCheck(options, out error))
        {
            Console.Error.WriteLine($"PodiumDash: {error}.");
            return CommandLineParser.UsageExitCode;
        }

        return GameApp.Run(options);
    }

    /// <summary>Writes the icon a desktop entry shows (the release build puts one beside the program).</summary>
    private static int ExportIcon(string path)
    {
        try
        {
            GameIcon.Create(GameIcon.FileSize).SavePng(path);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"PodiumDash: the icon could not be written to '{path}': {ex.Message}");
            return 1;
        }
    }
}

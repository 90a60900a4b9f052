using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Logging;
using PodiumDash.Game.Branding;

namespace PodiumDash.App;

internal static class Program
{
    /// <summary>Exit code of a run stopped by a fault in the game itself (the line says what it was).</summary>
    private const int FaultExitCode = 70;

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

        if (options.Headless && options.DataDir is null)
        {
            // A headless run is a developer's or a bench's: without --data-dir it starts from fresh data, so the same
            // seed prints the same lines every time and the player's own saved game is never advanced by it.
            options.DataDir = Path.Combine(Path.GetTempPath(), "podiumdash-headless-" + Guid.NewGuid().ToString("N"));
            options.DataDirIsTemporary = true;
        }

        if (!OptionPaths.TryCheck(options, out error))
        {
            Console.Error.WriteLine($"PodiumDash: {error}.");
            return CommandLineParser.UsageExitCode;
        }

        try
        {
            return GameApp.Run(options);
        }
#pragma warning disable CA1031 // the last line of defence: one line for the player instead of a stack dump
        catch (Exception ex)
        {
            if (options.Verbose)
            {
                // Developers get the whole trace, in the console and the log file.
                EngineLog.Exception(ex);
            }

            Console.Error.WriteLine($"PodiumDash: stopped by an unexpected error: {ex.GetType().Name}: {FirstLine(ex.Message)}{(options.Verbose ? string.Empty : " (run with --verbose for details)")}");
            return FaultExitCode;
        }
#pragma warning restore CA1031
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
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

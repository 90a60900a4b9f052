/*
 * Runs the emulator as a console process: parses the arguments, starts the host and waits for
 * shutdown. It exits with 0 after help or a normal stop, and with 2 when the arguments cannot be
 * parsed.
 */
using PodiumDash.GmEmulator.Hosting;

namespace PodiumDash.GmEmulator;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        // Matches only when the switch is the sole argument; beside others it goes to the parser.
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        EmulatorOptions options;
        try
        {
            options = CommandLine.Parse(args, Environment.GetEnvironmentVariable);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync(e.Message).ConfigureAwait(false);
            await Console.Error.WriteLineAsync(CommandLine.Usage).ConfigureAwait(false);
            return 2;
        }

        await using var host = await EmulatorHost.StartAsync(options).ConfigureAwait(false);
        Console.WriteLine($"GM emulator ready: tracker base {host.TrackerUrl}, overview {host.BaseUrl}/ (Ctrl+C stops)");
        await host.WaitForShutdownAsync().ConfigureAwait(false);
        return 0;
    }
}

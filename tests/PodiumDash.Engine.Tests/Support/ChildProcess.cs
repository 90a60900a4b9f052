using System.Diagnostics;
using System.Runtime.InteropServices;
using PodiumDash.Engine.Tests.Storage;

namespace PodiumDash.Engine.Tests.Support;

/// <summary>
/// Runs this test assembly again as a separate process in a named mode, for tests that must kill a process
/// (durability). The test runner never calls <see cref="Main"/>; without arguments it does nothing.
/// </summary>
internal static class ChildProcess
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "--child")
        {
            return 0;
        }

        return args[1] switch
        {
            PreferencesChild.WriteOneMode => PreferencesChild.WriteOne(args[2]),
            PreferencesChild.WriteManyMode => PreferencesChild.WriteMany(args[2]),
            _ => 2,
        };
    }

    /// <summary>Starts the child with stdout and stderr redirected.</summary>
    public static Process Start(string mode, params string[] args)
    {
        var assembly = typeof(ChildProcess).Assembly.Location;
        var info = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        info.ArgumentList.Add("--child");
        info.ArgumentList.Add(mode);
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }

    /// <summary>Reads one line of the child's output, failing the test after <paramref name="timeout"/>.</summary>
    public static string? ReadLine(Process process, TimeSpan timeout)
    {
        var line = process.StandardOutput.ReadLineAsync();
        if (!line.Wait(timeout))
        {
            throw new TimeoutException("the child process wrote nothing in time");
        }

        return line.Result;
    }

    /// <summary>SIGKILL on Unix: no finalisers, no flush, no exit handlers.</summary>
    public static void KillHard(Process process)
    {
        process.Kill(entireProcessTree: false);
        if (!process.WaitForExit(30_000))
        {
            throw new TimeoutException("the child process did not die");
        }
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }

        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        // <root>/shared/Microsoft.NETCore.App/<version>/ -> <root>/dotnet
        var runtime = RuntimeEnvironment.GetRuntimeDirectory();
        var root = Path.GetFullPath(Path.Combine(runtime, "..", "..", ".."));
        var host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(host) ? host : "dotnet";
    }
}

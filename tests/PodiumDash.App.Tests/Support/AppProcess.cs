using System.Diagnostics;
using Xunit;

namespace PodiumDash.App.Tests.Support;

/// <summary>Runs the built app as a child process, as a player's shell would.</summary>
internal static class AppProcess
{
    /// <summary>Starts the app with <paramref name="args"/>; <paramref name="environment"/> entries are set (a null value removes one).</summary>
    public static Process Start(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "PodiumDash.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // A test run started in the background (a CI job, nohup) ignores Ctrl-C, and a child inherits that: the app
        // would never see a SIGINT. A player's shell starts the game with the default handling, so the app gets it back.
        if (IgnoresInterrupt() && File.Exists("/usr/bin/env"))
        {
            start.FileName = "/usr/bin/env";
            start.ArgumentList.Add("--default-signal=INT");
            start.ArgumentList.Add("dotnet");
        }

        start.ArgumentList.Add(app);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return Process.Start(start)!;
    }

    /// <summary>True when this process ignores SIGINT (Linux: the SigIgn mask of /proc/self/status, bit 2).</summary>
    private static bool IgnoresInterrupt()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/status"))
        {
            return false;
        }

        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("SigIgn:", StringComparison.Ordinal))
            {
                var mask = ulong.Parse(line["SigIgn:".Length..].Trim(), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);
                return (mask & (1UL << (2 - 1))) != 0;
            }
        }

        return false;
    }

    /// <summary>Runs the app to its end (a minute at most) and returns its exit code and output.</summary>
    public static (int ExitCode, string StdOut, string StdErr) Run(IReadOnlyDictionary<string, string?>? environment, params string[] args) =>
        Run(environment, TimeSpan.FromSeconds(60), args);

    /// <summary>Runs the app to its end (within <paramref name="timeout"/>) and returns its exit code and output.</summary>
    public static (int ExitCode, string StdOut, string StdErr) Run(IReadOnlyDictionary<string, string?>? environment, TimeSpan timeout, params string[] args)
    {
        using var process = Start(environment, args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(timeout), "the app did not exit");
        return (process.ExitCode, stdout.Result, stderr.Result);
    }
}

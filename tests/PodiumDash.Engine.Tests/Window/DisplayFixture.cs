using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PodiumDash.Engine.Tests.Window;

/// <summary>
/// Makes sure an X display is there for window tests: the one in DISPLAY, else a private Xvfb started once for the
/// whole test run (every test class shares it; it is stopped when the test process exits). <see cref="Available"/>
/// is false when neither can be had.
/// </summary>
public sealed partial class DisplayFixture : IDisposable
{
    // One display for the process: a class that stopped its own Xvfb would leave DISPLAY naming a dead server for
    // the next class, and the window library cannot recover from a display that fails to open.
    private static readonly Lazy<DisplayFixture> Shared = new(() => new DisplayFixture(start: true), LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        var shared = Shared.Value;
        Available = shared.Available;
        Reason = shared.Reason;
    }

    private DisplayFixture(bool start)
    {
        _ = start;
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Available = true;
            Reason = "using the existing display";
            return;
        }

        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null)
        {
            Reason = "DISPLAY is not set and Xvfb is not installed";
            return;
        }

        // A random display number far above the ones people and xvfb-run use: two test runs starting at once
        // (Xvfb's own search for a free number races, and a loser can unlink the winner's socket) never meet. A
        // number that is taken makes Xvfb exit at once, and another is tried. -displayfd writes the number out
        // once the server accepts clients. -noreset: by default the server resets whenever its last client leaves and
        // refuses connections meanwhile, so the window opened after a closed one could fail.
        KeepInheritedFilesFromChildren();
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var display = Random.Shared.Next(300, 30000);
            if (File.Exists($"/tmp/.X{display}-lock") || File.Exists($"/tmp/.X11-unix/X{display}"))
            {
                continue;
            }

            var process = Process.Start(new ProcessStartInfo(xvfb, $":{display} -displayfd 1 -noreset -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            });
            if (process is null)
            {
                continue;
            }

            process.ErrorDataReceived += static (_, _) => { };
            process.BeginErrorReadLine();
            var line = process.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(10)) && line.Result?.Trim() == display.ToString(System.Globalization.CultureInfo.InvariantCulture) && !process.HasExited)
            {
                _xvfb = process;
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                WatchForCrash(process.Id);

                // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
                _ = SetEnv("DISPLAY", $":{display}", 1);
                Environment.SetEnvironmentVariable("DISPLAY", $":{display}");
                Available = true;
                Reason = $"started Xvfb on :{display}";
                return;
            }

            if (!process.HasExited)
            {
                process.Kill();
            }

            process.Dispose();
        }

        Reason = "Xvfb could not be started";
    }

    /// <summary>True when a display can be used.</summary>
    public bool Available { get; }

    /// <summary>How the display was found, or why there is none.</summary>
    public string Reason { get; } = string.Empty;

    /// <summary>True when running in continuous integration, where a missing display is a failure.</summary>
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Nothing: the shared display lives until the test process exits.</summary>
    public void Dispose()
    {
    }

    private void Stop()
    {
        if (_xvfb is { HasExited: false })
        {
            // Asked to stop, Xvfb removes its lock and socket; killed outright it leaves them behind, and every run
            // would use up one more display number.
            _ = SendSignal(_xvfb.Id, SigTerm);
            if (!_xvfb.WaitForExit(3000))
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(2000);
            }
        }

        _xvfb?.Dispose();
    }

    /// <summary>
    /// Marks every file this process inherited (beyond the standard three) close-on-exec, so the Xvfb it starts does
    /// not hold them. A test run started under a lock (the landing script holds its lock file open) would otherwise
    /// pass that lock to the server, and a server outliving a crashed test process would keep it for ever.
    /// </summary>
    private static void KeepInheritedFilesFromChildren()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/proc/self/fd"))
        {
            return;
        }

        foreach (var entry in Directory.GetFiles("/proc/self/fd"))
        {
            if (int.TryParse(Path.GetFileName(entry), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var fd) && fd > 2)
            {
                var flags = Fcntl(fd, GetFdFlags, 0);
                if (flags >= 0 && (flags & CloseOnExec) == 0)
                {
                    _ = Fcntl(fd, SetFdFlags, flags | CloseOnExec);
                }
            }
        }
    }

    private const int GetFdFlags = 1;
    private const int SetFdFlags = 2;
    private const int CloseOnExec = 1;

    [LibraryImport("libc", EntryPoint = "fcntl")]
    private static partial int Fcntl(int fd, int command, int argument);

    /// <summary>
    /// A test process that crashes never runs its exit handlers: a small shell waits for it to end and then stops the
    /// server, so no Xvfb is left running after the test run.
    /// </summary>
    private static void WatchForCrash(int xvfbPid)
    {
        var shell = FindOnPath("sh");
        if (shell is null)
        {
            return;
        }

        var start = new ProcessStartInfo(shell) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("while kill -0 \"$1\" 2>/dev/null; do sleep 1; done; kill -TERM \"$2\" 2>/dev/null");
        start.ArgumentList.Add("watch-xvfb");
        start.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add(xvfbPid.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var watcher = Process.Start(start);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private const int SigTerm = 15;

    /// <summary>kill(2): 0 when the signal was sent.</summary>
    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int SetEnv(string name, string value, int overwrite);
}

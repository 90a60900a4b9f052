using System.Runtime.InteropServices;
using PodiumDash.App.Tests.Support;
using Xunit;

namespace PodiumDash.App.Tests;

/// <summary>
/// Ctrl-C and SIGTERM quit the way closing the window does: the run ends through its own quit (the summary line is
/// printed), the preferences are checkpointed and closed (no write-ahead log left beside the store), exit code 0.
/// </summary>
public sealed partial class QuitSignalTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly string _data = Directory.CreateTempSubdirectory("podiumdash-signal-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(SigTerm, "--headless", "--frames", "100000000")]
    [InlineData(SigInt, "--headless", "--frames", "100000000")]
    [InlineData(SigTerm, "--headless", "--autoplay", "--levels", "1000")]
    public async Task A_quit_signal_saves_and_exits_0(int signal, params string[] args)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        using var process = AppProcess.Start(null, [.. args, "--data-dir", _data]);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();

        // Running once the preferences' write-ahead log is there (the first commit of the run has happened).
        var wal = Path.Combine(_data, "preferences.db-wal");
        for (var i = 0; i < 600 && !File.Exists(wal) && !process.HasExited; i++)
        {
            await Task.Delay(50);
        }

        Assert.False(process.HasExited, $"the app ended before the signal: {(process.HasExited ? await stderr : string.Empty)}");
        Assert.True(File.Exists(wal), "the app never wrote its preferences");
        Assert.Equal(0, Kill(process.Id, signal));
        Assert.True(process.WaitForExit(30_000), "the app did not quit on the signal");

        Assert.Equal(0, process.ExitCode);
        Assert.Equal(string.Empty, (await stderr).Trim());
        var last = (await stdout).TrimEnd().Split('\n')[^1];
        Assert.True(last.StartsWith("frames=", StringComparison.Ordinal) || last.StartsWith("summary ", StringComparison.Ordinal), $"no summary line: '{last}'");
        Assert.False(File.Exists(wal), "the write-ahead log was left behind");
        Assert.True(new FileInfo(Path.Combine(_data, "preferences.db")).Length > 0);
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}

/*
 * Checks that the scripted physics scene hashes to the same value twice in this process and once
 * in a child process, and that a different seed gives a different hash. The child is this same
 * test assembly, started through the dotnet host with itself as startup hook; it prints one marked
 * line, which the parent finds and compares as sixteen hex digits.
 */
using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class DeterminismTests
{
    [Fact]
    public void The_scripted_scene_gives_the_same_hash_twice_and_in_another_process()
    {
        var first = DeterminismScene.Run();
        // Guards the hash comparison: a scene in which hardly anything touches would hash equally
        // without proving much.
        Assert.True(DeterminismScene.LastEvents > 20, $"only {DeterminismScene.LastEvents} call-ins; bodies at {DeterminismScene.LastPositions}");
        var second = DeterminismScene.Run();
        Assert.Equal(first, second);

        var child = RunInChildProcess();
        Assert.Equal(first.ToString("X16", CultureInfo.InvariantCulture), child);
    }

    [Fact]
    public void The_hash_depends_on_the_inputs()
    {
        Assert.NotEqual(DeterminismScene.Run(seed: 7), DeterminismScene.Run(seed: 8));
    }

    /// <summary>
    /// Runs the scene in a fresh process: this test assembly started on its own, with itself as a startup hook that
    /// runs the scene and prints the hash (see <c>PhysicsHashHook</c>).
    /// </summary>
    private static string RunInChildProcess()
    {
        var assembly = typeof(DeterminismTests).Assembly.Location;
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(assembly);
        // The runtime calls StartupHook.Initialize before the entry point, and the hook exits with
        // code 0 once the hash is printed.
        start.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
        start.Environment[PhysicsHashHook.Variable] = "1";
        using var process = Process.Start(start)!;
        // Both pipes are drained before the wait, since a child blocked on a full pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the child process did not finish in time");
        Assert.True(process.ExitCode == 0, $"child failed ({process.ExitCode}): {errors.Result}");
        // Trimming also drops the carriage return that splitting at '\n' leaves on Windows.
        var line = output.Result.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("physics_hash ", StringComparison.Ordinal));
        Assert.NotNull(line);
        return line!["physics_hash ".Length..];
    }
}

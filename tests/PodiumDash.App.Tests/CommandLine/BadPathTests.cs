/*
 * Runs the app as a separate process with paths it has to refuse, and once with a folder it has to
 * create. Each case name is turned into arguments, environment and the text the error line must
 * contain, and then all cases share one run and one set of checks. What the tests create lies
 * under one temp folder per test.
 */
using PodiumDash.App.CommandLine;
using PodiumDash.App.Tests.Support;
using Xunit;

namespace PodiumDash.App.Tests.CommandLine;

/// <summary>
/// A data folder or screenshot file the app cannot use stops it before anything runs: one line naming the path and
/// the reason, exit 2 as for any bad option, never an unhandled exception.
/// </summary>
public sealed class BadPathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("podiumdash-badpath-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// These texts are matched by the switch in the test. A new name without its own label would
    /// fall into the default branch and test the PNG case again.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "data-dir names a file",
        "data-dir under a file",
        "data-dir under /proc",
        "XDG_DATA_HOME names a file",
        "screenshot names a folder",
        "screenshot under a file",
        "screenshot under /proc",
        "screenshot is not a PNG",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_path_that_cannot_be_used_exits_2_with_one_line_naming_it(string @case)
    {
        // The /proc cases need Linux; elsewhere they return early and count as passed.
        if (@case.Contains("/proc", StringComparison.Ordinal) && !OperatingSystem.IsLinux())
        {
            return;
        }

        // Serves both as a path of the wrong kind and as a parent under which nothing can be
        // created.
        var file = Path.Combine(_root, "a-file");
        File.WriteAllText(file, "not a folder");
        var data = Path.Combine(_root, "data");
        var environment = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = null };
        string[] args;
        string named;
        switch (@case)
        {
            case "data-dir names a file":
                (args, named) = (["--data-dir", file], file);
                break;
            case "data-dir under a file":
                (args, named) = (["--data-dir", Path.Combine(file, "data")], file);
                break;
            case "data-dir under /proc":
                (args, named) = (["--data-dir", "/proc/podiumdash-data"], "/proc/podiumdash-data");
                break;
            case "XDG_DATA_HOME names a file":
                // With no --data-dir argument the folder comes from this variable, and the error
                // names the PodiumDash folder below it, not the file itself.
                environment["XDG_DATA_HOME"] = file;
                (args, named) = ([], Path.Combine(file, "PodiumDash"));
                break;
            // The expected text has no trailing slash, so it matches whether or not the message
            // keeps the one passed in.
            case "screenshot names a folder":
                (args, named) = (["--data-dir", data, "--screenshot", _root + "/"], _root);
                break;
            case "screenshot under a file":
                (args, named) = (["--data-dir", data, "--screenshot", Path.Combine(file, "shot.png")], file);
                break;
            case "screenshot under /proc":
                (args, named) = (["--data-dir", data, "--screenshot", "/proc/shot.png"], "/proc/shot.png");
                break;
            default:
                (args, named) = (["--data-dir", data, "--screenshot", Path.Combine(_root, "shot.bmp")], "shot.bmp");
                break;
        }

        // Without a display the window cannot open, but the paths are checked before it is tried.
        environment["DISPLAY"] = ":29998";
        // No --headless here: the parser refuses it together with --screenshot, so those cases
        // would exit 2 for the wrong reason.
        var result = AppProcess.Run(environment, [.. args, "--frames", "1"]);

        Assert.Equal(CommandLineParser.UsageExitCode, result.ExitCode);
        var line = Assert.Single(result.StdErr.Trim().Split('\n'));
        Assert.StartsWith("PodiumDash: ", line, StringComparison.Ordinal);
        Assert.Contains(named, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", line, StringComparison.Ordinal);
        // Nothing ran: no frame summary.
        Assert.Equal(string.Empty, result.StdOut.Trim());
    }

    [Fact]
    public void A_data_folder_that_does_not_exist_yet_is_created()
    {
        // Two levels are missing, so the parent must be created as well.
        var data = Path.Combine(_root, "new", "data");
        var result = AppProcess.Run(null, "--data-dir", data, "--headless", "--frames", "1");
        Assert.Equal(0, result.ExitCode);
        Assert.True(File.Exists(Path.Combine(data, "preferences.db")));
    }
}

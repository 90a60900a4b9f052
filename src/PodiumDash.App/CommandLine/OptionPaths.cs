using PodiumDash.Engine.Platform;

namespace PodiumDash.App.CommandLine;

/// <summary>
/// Checks the paths the options name before anything runs: the data folder (from <c>--data-dir</c>,
/// <c>XDG_DATA_HOME</c> or the home folder) must exist or be creatable and take files, and the screenshot file must be
/// writable. A bad path is a bad option: the app prints the one-line reason and exits with
/// <see cref="CommandLineParser.UsageExitCode"/>.
/// </summary>
public static class OptionPaths
{
    /// <summary>Creates the data folder and checks every path; on failure returns false with a one-line reason.</summary>
    public static bool TryCheck(AppOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!DataFolder.TryPrepare(options.DataDir, out _, out error))
        {
            return false;
        }

        if (options.Screenshot is { } screenshot)
        {
            if (!string.Equals(Path.GetExtension(screenshot), ".png", StringComparison.OrdinalIgnoreCase))
            {
                error = $"the screenshot file '{screenshot}' cannot be written: screenshots are saved as PNG, so its name must end in .png";
                return false;
            }

            if (PathCheck.CheckWritableFile(screenshot) is { } problem)
            {
                error = $"the screenshot file '{Path.GetFullPath(screenshot)}' cannot be written: {problem}";
                return false;
            }
        }

        error = string.Empty;
        return true;
    }
}

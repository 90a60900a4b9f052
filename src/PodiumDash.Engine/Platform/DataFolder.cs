namespace PodiumDash.Engine.Platform;

/// <summary>
/// Where the game keeps the player's files (preferences, the analytics record, the verbose log):
/// the <c>--data-dir</c> value when the app was given one, else <c>$XDG_DATA_HOME/PodiumDash</c>, else
/// <c>~/.local/share/PodiumDash</c>. The command line belongs to the app, which passes the option's value in.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder name under the per-user data root.</summary>
    public const string ApplicationFolderName = "PodiumDash";

    /// <summary>File name of the preferences store inside the data folder.</summary>
    public const string PreferencesFileName = "preferences.db";

    /// <summary>File name of the verbose log inside the data folder.</summary>
    public const string LogFileName = "podiumdash.log";

    /// <summary>
    /// Picks the data folder without touching the disk or the environment. A relative <paramref name="explicitFolder"/>
    /// is taken from the current directory. <paramref name="xdgDataHome"/> counts only when absolute (relative values
    /// are invalid for that variable and ignored).
    /// </summary>
    /// <param name="explicitFolder">The <c>--data-dir</c> value, or null/empty when none was given.</param>
    /// <param name="xdgDataHome">The value of <c>XDG_DATA_HOME</c>, or null.</param>
    /// <param name="homeFolder">The user's home folder.</param>
    /// <exception cref="InvalidOperationException">No explicit folder, no usable XDG value and no home folder.</exception>
    public static string Resolve(string? explicitFolder, string? xdgDataHome, string? homeFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitFolder))
        {
            return Path.GetFullPath(explicitFolder);
        }

        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, ApplicationFolderName);
        }

        if (!string.IsNullOrWhiteSpace(homeFolder))
        {
            return Path.Combine(homeFolder, ".local", "share", ApplicationFolderName);
        }

        throw new InvalidOperationException("No data folder: pass --data-dir, or set XDG_DATA_HOME or HOME.");
    }

    /// <summary>
    /// Resolves the data folder from the process environment (<c>XDG_DATA_HOME</c>, the home folder) and creates it.
    /// </summary>
    /// <param name="explicitFolder">The <c>--data-dir</c> value, or null when none was given.</param>
    /// <returns>The full path of the existing folder.</returns>
    /// <exception cref="IOException">The folder cannot be used; the message names it and says why.</exception>
    public static string ResolveAndCreate(string? explicitFolder) =>
        TryPrepare(explicitFolder, out var folder, out var error) ? folder : throw new IOException(error);

    /// <summary>
    /// Resolves the data folder as <see cref="ResolveAndCreate"/> does, creates it and checks that files can be
    /// written in it. The app calls this before anything runs, so a folder it cannot use stops it with one line.
    /// </summary>
    /// <param name="explicitFolder">The <c>--data-dir</c> value, or null when none was given.</param>
    /// <param name="folder">The full path of the folder (also when it cannot be used).</param>
    /// <param name="error">When false is returned: one line naming the folder, where it came from and why it cannot be used.</param>
    public static bool TryPrepare(string? explicitFolder, out string folder, out string error)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        error = string.Empty;
        try
        {
            folder = Resolve(explicitFolder, xdg, home);
        }
        catch (InvalidOperationException ex)
        {
            folder = string.Empty;
            error = ex.Message.TrimEnd('.');
            return false;
        }

        if (PathCheck.PrepareFolder(folder) is not { } problem)
        {
            return true;
        }

        var source = !string.IsNullOrWhiteSpace(explicitFolder) ? "--data-dir"
            : !string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg) ? "XDG_DATA_HOME"
            : "HOME";
        error = $"the data folder '{folder}' (from {source}) cannot be used: {problem}";
        return false;
    }
}

namespace PodiumDash.Engine.Content;

/// <summary>
/// Finds the game's <c>content/</c> folder: an explicit path when the app was given one; else the <c>content</c>
/// folder next to the executable (where a release build keeps it, so a release always plays its own content); else
/// the <c>PODIUMDASH_CONTENT</c> environment variable; else the first folder named <c>content</c> found above the
/// executable's folder (so runs from the build output inside the repository work).
/// </summary>
public static class ContentRoot
{
    /// <summary>Name of the content folder looked for when walking up.</summary>
    public const string FolderName = "content";

    /// <summary>Environment variable that names the content folder.</summary>
    public const string EnvironmentVariable = "PODIUMDASH_CONTENT";

    /// <summary>
    /// The content folder by the rules above, or null when walking up finds none. An explicit or environment value is
    /// returned as a full path whether or not it exists (<see cref="Locate"/> checks).
    /// </summary>
    /// <param name="explicitPath">A path given by the app, or null/empty.</param>
    /// <param name="environmentValue">The value of <see cref="EnvironmentVariable"/>, or null/empty.</param>
    /// <param name="startFolder">Where the walk up starts, normally <see cref="AppContext.BaseDirectory"/>.</param>
    public static string? Find(string? explicitPath, string? environmentValue, string startFolder)
    {
        if (!string.IsNullOrWhiteSpace(explicitPath))
        {
            return Path.GetFullPath(explicitPath);
        }

        var start = new DirectoryInfo(Path.GetFullPath(startFolder));
        var beside = Path.Combine(start.FullName, FolderName);
        if (Directory.Exists(beside))
        {
            return beside;
        }

        if (!string.IsNullOrWhiteSpace(environmentValue))
        {
            return Path.GetFullPath(environmentValue);
        }

        for (var folder = start.Parent; folder is not null; folder = folder.Parent)
        {
            var candidate = Path.Combine(folder.FullName, FolderName);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The content folder for this process (see the class summary); it must exist.</summary>
    /// <exception cref="ResourceException">No content folder was found, or the one named does not exist.</exception>
    public static string Locate(string? explicitPath = null)
    {
        var found = Find(explicitPath, Environment.GetEnvironmentVariable(EnvironmentVariable), AppContext.BaseDirectory);
        if (found is null)
        {
            throw new ResourceException(
                $"No '{FolderName}' folder found beside or above '{AppContext.BaseDirectory}'; set {EnvironmentVariable} to the game's content folder.");
        }

        if (!Directory.Exists(found))
        {
            throw new ResourceException($"The content folder '{found}' does not exist.");
        }

        return found;
    }
}

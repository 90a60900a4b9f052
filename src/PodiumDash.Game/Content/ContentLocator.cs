namespace PodiumDash.Game.Content;

/// <summary>
/// Finds the game's <c>content</c> folder: the nearest folder named <c>content</c> in the start folder or one of its
/// ancestors, starting at the application's base folder. Serves until the engine's resource registry takes over.
/// </summary>
public static class ContentLocator
{
    /// <summary>Name of the content folder.</summary>
    public const string FolderName = "content";

    /// <summary>
    /// The full path of the content folder found from <paramref name="startDirectory"/> (the application's base
    /// folder when null) upwards; null when there is none.
    /// </summary>
    public static string? FindContentRoot(string? startDirectory = null)
    {
        var directory = new DirectoryInfo(startDirectory ?? AppContext.BaseDirectory);
        while (directory is not null)
        {
            var candidate = Path.Combine(directory.FullName, FolderName);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }

            directory = directory.Parent;
        }

        return null;
    }
}

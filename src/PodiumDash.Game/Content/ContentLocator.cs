using PodiumDash.Engine.Content;

namespace PodiumDash.Game.Content;

/// <summary>
/// Finds the game's <c>content</c> folder by the engine's rule (<see cref="ContentRoot.Find"/>): the <c>content</c>
/// folder in the start folder (a release build's own), else the folder named by <c>PODIUMDASH_CONTENT</c> if set,
/// else the nearest folder named <c>content</c> above the start folder. Game data, the GM settings and the fonts therefore always come from the same folder.
/// </summary>
public static class ContentLocator
{
    /// <summary>Name of the content folder.</summary>
    public const string FolderName = ContentRoot.FolderName;

    /// <summary>
    /// The full path of the content folder found from <paramref name="startDirectory"/> (the application's base
    /// folder when null); null when there is none.
    /// </summary>
    public static string? FindContentRoot(string? startDirectory = null) =>
        ContentRoot.Find(null, Environment.GetEnvironmentVariable(ContentRoot.EnvironmentVariable), startDirectory ?? AppContext.BaseDirectory);
}

using PodiumDash.Game.Content;

namespace PodiumDash.Game.Tests;

/// <summary>The repository's content folder, found from the test assembly's folder.</summary>
internal static class TestContent
{
    private static readonly Lazy<string> _root = new(() =>
        ContentLocator.FindContentRoot() ?? throw new InvalidOperationException("No content folder above the test folder."));

    public static string Root => _root.Value;

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);
}

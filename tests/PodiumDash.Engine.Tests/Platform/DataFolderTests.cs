/*
 * Checks how the data folder is chosen from an explicit path, an XDG path and a home path, in that
 * order. `Resolve` takes all three as arguments, so the precedence is tested without touching
 * environment variables. `ResolveAndCreate` is the variant that also makes the directory on disk.
 */
using PodiumDash.Engine.Platform;
using PodiumDash.Engine.Tests.Support;
using Xunit;

namespace PodiumDash.Engine.Tests.Platform;

public sealed class DataFolderTests
{
    /// <summary>
    /// An empty explicit folder counts as absent, and a relative XDG path is skipped in favour of
    /// home. Only the fallbacks get "PodiumDash" appended; the explicit folder is used exactly as
    /// given.
    /// </summary>
    [Theory]
    [InlineData("/games/pd", "/xdg", "/home/ann", "/games/pd")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/PodiumDash")]
    [InlineData("", "/xdg", "/home/ann", "/xdg/PodiumDash")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/PodiumDash")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/PodiumDash")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/PodiumDash")]
    public void The_explicit_folder_wins_then_xdg_then_home(string? explicitFolder, string? xdg, string? home, string expected)
    {
        Assert.Equal(expected, DataFolder.Resolve(explicitFolder, xdg, home));
    }

    [Fact]
    public void A_relative_explicit_folder_is_taken_from_the_current_directory()
    {
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), DataFolder.Resolve("saves", "/xdg", "/home/ann"));
    }

    [Fact]
    public void Without_any_source_it_says_what_is_missing()
    {
        var error = Assert.Throws<InvalidOperationException>(() => DataFolder.Resolve(null, null, null));
        // The message has to name the option the user can pass to get past the failure.
        Assert.Contains("--data-dir", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Resolving_an_explicit_folder_creates_it()
    {
        using var temp = new TempFolder();
        var target = temp.File(Path.Combine("nested", "data"));
        Assert.Equal(target, DataFolder.ResolveAndCreate(target));
        Assert.True(Directory.Exists(target));
    }
}

/*
 * Checks how ContentRoot picks the content folder from an explicit path, an environment value and
 * a starting folder. Directories are built in a temporary folder that is removed after each test,
 * and Find is given its inputs as arguments, so the real environment plays no part. Find returns
 * the choice, while Locate also reports an explicit folder that is missing.
 */
using PodiumDash.Engine.Content;
using PodiumDash.Engine.Tests.Support;
using Xunit;

namespace PodiumDash.Engine.Tests.Content;

public sealed class ContentRootTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void Walking_up_finds_the_nearest_content_folder()
    {
        var start = _root.File(Path.Combine("repo", "bin", "Debug", "net10.0"));
        Directory.CreateDirectory(start);
        Directory.CreateDirectory(_root.File(Path.Combine("repo", "content")));
        // A second content folder higher up makes the test meaningful: the walk passes repo first
        // and must stop there.
        Directory.CreateDirectory(_root.File("content"));

        Assert.Equal(_root.File(Path.Combine("repo", "content")), ContentRoot.Find(null, null, start));
    }

    [Fact]
    public void An_explicit_path_wins_then_the_folder_beside_the_program_then_the_environment_then_the_walk()
    {
        var program = _root.File("release");
        Directory.CreateDirectory(Path.Combine(program, "content"));
        Directory.CreateDirectory(_root.File("content"));

        // Neither "mine" nor "env" is created here, so Find returns a given path without requiring
        // it to exist.
        Assert.Equal(_root.File("mine"), ContentRoot.Find(_root.File("mine"), _root.File("env"), program));
        Assert.Equal(Path.Combine(program, "content"), ContentRoot.Find("", _root.File("env"), program));

        // Removing the folder beside the program lets the next source show through. An empty
        // string counts as not given, both for the explicit path and for the environment value.
        Directory.Delete(Path.Combine(program, "content"));
        Assert.Equal(_root.File("env"), ContentRoot.Find("", _root.File("env"), program));
        Assert.Equal(_root.File("content"), ContentRoot.Find(null, "", program));
    }

    [Fact]
    public void An_explicit_folder_that_does_not_exist_is_a_clear_error()
    {
        var missing = _root.File("no-content-here");
        var error = Assert.Throws<ResourceException>(() => ContentRoot.Locate(missing));
        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
    }
}

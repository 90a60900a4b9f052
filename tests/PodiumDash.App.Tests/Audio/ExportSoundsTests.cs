/*
 * Checks the sound export option by parsing real arguments and calling GameApp.Run inside the test
 * process. Each test gets a random folder path under the temp folder; the path is only a name
 * until a test or the export creates it.
 */
using PodiumDash.App.CommandLine;
using PodiumDash.Game.Audio;
using Xunit;

namespace PodiumDash.App.Tests.Audio;

public sealed class ExportSoundsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "podiumdash-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The parser-only test never creates the folder, and the exception for a missing directory
        // is an IOException, so it is swallowed here.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int Run(params string[] args)
    {
        Assert.True(CommandLineParser.TryParse(args, out var options, out var error), error);
        return GameApp.Run(options);
    }

    [Fact]
    public void Exporting_writes_one_wav_per_sound_into_a_new_folder_and_exits_0()
    {
        var target = Path.Combine(_folder, "sounds");

        var exit = Run("--export-sounds", target);

        Assert.Equal(0, exit);
        var files = Directory.GetFiles(target).Select(Path.GetFileName).Order().ToList();
        // Both sides are sorted because the order of GetFiles is not guaranteed.
        Assert.Equal(SoundLibrary.All.Select(id => SoundLibrary.NameOf(id) + ".wav").Order(), files);
        Assert.All(Directory.GetFiles(target), f => Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(File.ReadAllBytes(f), 0, 4)));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_a_clear_error_with_exit_2()
    {
        Directory.CreateDirectory(_folder);
        var blocker = Path.Combine(_folder, "taken");
        // A file cannot have children, so creating the folder below it has to fail.
        File.WriteAllText(blocker, "a file where the folder should go");

        var exit = Run("--export-sounds", Path.Combine(blocker, "sounds"));

        Assert.Equal(2, exit);
    }

    [Fact]
    public void The_option_needs_a_folder()
    {
        Assert.False(CommandLineParser.TryParse(["--export-sounds"], out _, out var error));
        Assert.Contains("--export-sounds", error, StringComparison.Ordinal);
    }
}

using PodiumDash.Game.Audio;

namespace PodiumDash.App;

/// <summary>"--export-sounds DIR": writes the game's sounds as WAV files, one line each, and says where.</summary>
internal static class SoundExportCommand
{
    /// <summary>Exit code when the folder cannot be written.</summary>
    public const int UnwritableExitCode = 2;

    public static int Run(string folder)
    {
        try
        {
            var written = SoundExport.Export(folder);
            foreach (var path in written)
            {
                Console.WriteLine(path);
            }

            Console.WriteLine($"exported {written.Count} sounds to {Path.GetFullPath(folder)}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PodiumDash: the sounds could not be written to '{folder}': {ex.Message}");
            return UnwritableExitCode;
        }
    }
}

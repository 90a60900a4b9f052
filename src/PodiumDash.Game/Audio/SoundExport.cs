using PodiumDash.Engine.Audio;

namespace PodiumDash.Game.Audio;

/// <summary>Writes every game sound as a 16-bit PCM WAV file, so they can be checked where nothing can play them.</summary>
public static class SoundExport
{
    /// <summary>
    /// Makes the folder if needed and writes "&lt;name&gt;.wav" for each sound of <see cref="SoundLibrary"/>; returns the
    /// full paths written, in <see cref="SoundId"/> order.
    /// </summary>
    /// <exception cref="IOException">The folder cannot be made or a file cannot be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static IReadOnlyList<string> Export(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        var full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        var written = new List<string>(SoundLibrary.All.Count);
        foreach (var sound in SoundLibrary.SynthesizeAll())
        {
            var path = Path.Combine(full, sound.Name + ".wav");
            WavFile.Write(path, sound);
            written.Add(path);
        }

        return written;
    }
}

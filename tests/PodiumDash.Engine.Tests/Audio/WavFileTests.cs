/*
 * Checks the WAV encoder byte by byte against the fixed layout of a 16-bit mono PCM file, then the
 * writer that puts those bytes on disk. The tests share one small sound and read every number as
 * little-endian, as the format requires.
 */
using System.Buffers.Binary;
using System.Text;
using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Tests.Support;
using Xunit;

namespace PodiumDash.Engine.Tests.Audio;

public sealed class WavFileTests
{
    /// <summary>
    /// Zero, both signs and both ends of the 16-bit range, so a wrong sign, byte order or clamp
    /// would show. Seven samples make 14 bytes of data.
    /// </summary>
    private static readonly PcmSound Sound = new("probe", 22050, [0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321], isLoop: false);

    [Fact]
    public void The_header_describes_16_bit_mono_pcm_at_the_sounds_rate()
    {
        var bytes = WavFile.Encode(Sound);
        var span = bytes.AsSpan();

        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the tag and the size field themselves, 8 bytes in all: a
        // 58-byte file states 50.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(bytes, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..])); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[22..])); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        // Sample rate times bytes per frame: 22050 * 2 = 44100.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(span[28..])); // bytes per second
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(span[32..])); // bytes per frame
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(Sound.Samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
    }

    [Fact]
    public void The_file_is_the_header_then_every_sample_little_endian()
    {
        var bytes = WavFile.Encode(Sound);

        Assert.Equal(WavFile.HeaderSize + (Sound.Samples.Length * 2), bytes.Length);
        var samples = new short[Sound.Samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            // Sample i starts 2 * i bytes after the header, so sample 3 is read at HeaderSize + 6.
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(WavFile.HeaderSize + (i * 2)));
        }

        Assert.Equal(Sound.Samples, samples);
    }

    [Fact]
    public void Writing_leaves_only_the_finished_file()
    {
        using var folder = new TempFolder();
        var path = folder.File("probe.wav");
        // A file already at the path shows that Write replaces the old content and does not refuse
        // or append.
        File.WriteAllText(path, "an older file");

        WavFile.Write(path, Sound);

        Assert.Equal(WavFile.Encode(Sound), File.ReadAllBytes(path));
        // The folder must hold nothing else, so any temporary file used while writing has to be
        // gone by now.
        Assert.Equal(["probe.wav"], Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Writing_into_a_missing_folder_is_an_io_error()
    {
        using var folder = new TempFolder();

        // ThrowsAny also accepts derived types such as DirectoryNotFoundException, whereas Throws
        // would insist on IOException itself.
        Assert.ThrowsAny<IOException>(() => WavFile.Write(Path.Combine(folder.Path, "missing", "probe.wav"), Sound));
    }
}

using System.Buffers.Binary;

namespace PodiumDash.Engine.Audio;

/// <summary>Writes a <see cref="PcmSound"/> as a canonical 44-byte-header RIFF/WAVE file: PCM, 16-bit, mono.</summary>
public static class WavFile
{
    /// <summary>Bytes before the sample data.</summary>
    public const int HeaderSize = 44;

    /// <summary>The whole file as bytes.</summary>
    public static byte[] Encode(PcmSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        var dataBytes = sound.Samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var span = bytes.AsSpan();
        WriteTag(span, 0, "RIFF");
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        WriteTag(span, 8, "WAVE");
        WriteTag(span, 12, "fmt ");
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sound.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sound.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        WriteTag(span, 36, "data");
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var data = span[HeaderSize..];
        for (var i = 0; i < sound.Samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(data[(i * 2)..], sound.Samples[i]);
        }

        return bytes;
    }

    /// <summary>
    /// Writes the file to <paramref name="path"/> through a temporary file in the same folder, so a half-written file
    /// never carries the final name.
    /// </summary>
    /// <exception cref="IOException">The folder is missing or not writable.</exception>
    /// <exception cref="UnauthorizedAccessException">The path may not be written.</exception>
    public static void Write(string path, PcmSound sound)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        var bytes = Encode(sound);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    private static void WriteTag(Span<byte> span, int offset, string tag)
    {
        for (var i = 0; i < 4; i++)
        {
            span[offset + i] = (byte)tag[i];
        }
    }
}

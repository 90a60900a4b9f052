namespace PodiumDash.Engine.Audio;

/// <summary>
/// A mono 16-bit sound held in memory: what the synthesiser makes, what a backend loads and what
/// <see cref="WavFile"/> writes. Immutable once made.
/// </summary>
public sealed class PcmSound
{
    /// <summary>Makes a sound from its samples (not copied).</summary>
    /// <exception cref="ArgumentException">The name is empty, the rate is not positive or there are no samples.</exception>
    public PcmSound(string name, int sampleRate, short[] samples, bool isLoop)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (samples.Length == 0)
        {
            throw new ArgumentException("A sound needs at least one sample.", nameof(samples));
        }

        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        IsLoop = isLoop;
    }

    /// <summary>Short lower-case name, also the file name of the export (without ".wav").</summary>
    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>The samples, one channel.</summary>
    public short[] Samples { get; }

    /// <summary>True for a seamless loop (its end runs straight into its start).</summary>
    public bool IsLoop { get; }

    /// <summary>Length in seconds.</summary>
    public double Duration => (double)Samples.Length / SampleRate;

    /// <summary>Largest absolute sample value, 0 to 32768.</summary>
    public int Peak
    {
        get
        {
            var peak = 0;
            foreach (var s in Samples)
            {
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            return peak;
        }
    }
}

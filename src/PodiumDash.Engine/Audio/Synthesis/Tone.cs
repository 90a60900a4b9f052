namespace PodiumDash.Engine.Audio.Synthesis;

/// <summary>
/// One note for <see cref="SynthBuffer.AddTone"/>: an oscillator with a pitch glide, vibrato, an optional low-pass
/// and an envelope that rises over <see cref="Attack"/>, decays exponentially with <see cref="Decay"/> and falls to
/// exactly zero over the last <see cref="Release"/> seconds, so a note never starts or ends with a click.
/// </summary>
public sealed record Tone
{
    /// <summary>Start, seconds from the buffer's start.</summary>
    public float Start { get; init; }

    /// <summary>Length in seconds, release included.</summary>
    public float Duration { get; init; }

    /// <summary>Starting frequency, Hz.</summary>
    public float Frequency { get; init; }

    /// <summary>Frequency the glide ends at, Hz; 0 keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }

    /// <summary>Seconds the (exponential) glide takes; 0 glides over the whole note.</summary>
    public float Glide { get; init; }

    /// <summary>Oscillator shape.</summary>
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Peak amplitude before the buffer is normalised.</summary>
    public float Amplitude { get; init; } = 1f;

    /// <summary>Seconds of the smooth rise from silence (at least 2 ms are used).</summary>
    public float Attack { get; init; } = 0.005f;

    /// <summary>Seconds of the smooth fall to silence at the end (at least 5 ms are used).</summary>
    public float Release { get; init; } = 0.02f;

    /// <summary>Time constant of the exponential decay after the attack, seconds; 0 holds the level.</summary>
    public float Decay { get; init; }

    /// <summary>Vibrato rate, Hz.</summary>
    public float VibratoRate { get; init; }

    /// <summary>Vibrato depth, semitones either way.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Cutoff of a gentle low-pass on this note, Hz; 0 for none.</summary>
    public float LowPass { get; init; }
}

/// <summary>Which output of the noise's filter is heard.</summary>
public enum NoiseFilter
{
    /// <summary>Rumble and thumps.</summary>
    LowPass,

    /// <summary>Whooshes and hiss around the cutoff.</summary>
    BandPass,

    /// <summary>Sizzle.</summary>
    HighPass,
}

/// <summary>
/// A burst of filtered noise for <see cref="SynthBuffer.AddNoise"/>: the filter's cutoff sweeps exponentially from
/// <see cref="CutoffFrom"/> to <see cref="CutoffTo"/>; the envelope is <see cref="Tone"/>'s.
/// </summary>
public sealed record Noise
{
    /// <summary>Start, seconds.</summary>
    public float Start { get; init; }

    /// <summary>Length in seconds, release included.</summary>
    public float Duration { get; init; }

    /// <summary>Peak amplitude before normalising.</summary>
    public float Amplitude { get; init; } = 1f;

    /// <summary>Filter output used.</summary>
    public NoiseFilter Filter { get; init; } = NoiseFilter.BandPass;

    /// <summary>Cutoff at the start, Hz.</summary>
    public float CutoffFrom { get; init; } = 1000f;

    /// <summary>Cutoff at the end, Hz; 0 keeps <see cref="CutoffFrom"/>.</summary>
    public float CutoffTo { get; init; }

    /// <summary>Filter resonance (0.5 gentle to 5 sharp).</summary>
    public float Q { get; init; } = 0.7f;

    /// <summary>Rise, seconds.</summary>
    public float Attack { get; init; } = 0.005f;

    /// <summary>Fall to silence at the end, seconds.</summary>
    public float Release { get; init; } = 0.02f;

    /// <summary>Exponential decay time constant after the attack, seconds; 0 holds.</summary>
    public float Decay { get; init; }

    /// <summary>Seed of the noise; the same seed gives the same burst.</summary>
    public uint Seed { get; init; } = 1;
}

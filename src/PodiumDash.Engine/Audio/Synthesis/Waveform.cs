namespace PodiumDash.Engine.Audio.Synthesis;

/// <summary>The oscillator shapes of <see cref="SynthBuffer.AddTone"/>.</summary>
public enum Waveform
{
    /// <summary>Pure tone.</summary>
    Sine,

    /// <summary>Soft and hollow (odd harmonics falling fast).</summary>
    Triangle,

    /// <summary>Bright and buzzy (every harmonic), band-limited.</summary>
    Saw,

    /// <summary>Hollow and bright (odd harmonics), band-limited, half duty.</summary>
    Square,

    /// <summary>Nasal chip-tune pulse, band-limited, quarter duty.</summary>
    Pulse,
}

/// <summary>
/// One oscillator step at a phase in [0, 1): band-limited saw, square and pulse (polynomial band-limited steps, so
/// high notes do not alias into whistles), and plain sine and triangle.
/// </summary>
public static class Oscillator
{
    /// <summary>The waveform's value at <paramref name="phase"/> for a phase step of <paramref name="step"/> per sample.</summary>
    public static float Sample(Waveform waveform, float phase, float step) => waveform switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Triangle => 1f - (4f * MathF.Abs(phase - 0.5f)),
        Waveform.Saw => (2f * phase) - 1f - Blep(phase, step),
        Waveform.Square => PulseWave(phase, step, 0.5f),
        Waveform.Pulse => PulseWave(phase, step, 0.25f),
        _ => 0f,
    };

    private static float PulseWave(float phase, float step, float duty)
    {
        var value = phase < duty ? 1f : -1f;
        var shifted = phase + 1f - duty;
        if (shifted >= 1f)
        {
            shifted -= 1f;
        }

        return value + Blep(phase, step) - Blep(shifted, step);
    }

    // The correction that rounds off a jump at phase 0 over one sample each side.
    private static float Blep(float t, float dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1f;
        }

        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return (t * t) + t + t + 1f;
        }

        return 0f;
    }
}

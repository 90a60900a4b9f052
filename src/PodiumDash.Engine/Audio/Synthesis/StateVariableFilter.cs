namespace PodiumDash.Engine.Audio.Synthesis;

/// <summary>
/// A two-pole state-variable filter (trapezoidal form, stable at any cutoff below Nyquist) giving low-, band- and
/// high-pass outputs from one input. The cutoff may change every sample for sweeps.
/// </summary>
public struct StateVariableFilter
{
    private float _ic1;
    private float _ic2;
    private float _g;
    private float _k;
    private float _a1;
    private float _a2;
    private float _a3;

    /// <summary>Low-pass output of the last <see cref="Process"/>.</summary>
    public float Low { get; private set; }

    /// <summary>Band-pass output of the last <see cref="Process"/>.</summary>
    public float Band { get; private set; }

    /// <summary>High-pass output of the last <see cref="Process"/>.</summary>
    public float High { get; private set; }

    /// <summary>Sets the cutoff (Hz, kept below Nyquist) and resonance <paramref name="q"/> (0.5 gentle, 5 sharp).</summary>
    public void Set(float cutoff, float q, int sampleRate)
    {
        var nyquistSafe = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        _g = MathF.Tan(MathF.PI * nyquistSafe / sampleRate);
        _k = 1f / MathF.Max(0.1f, q);
        _a1 = 1f / (1f + (_g * (_g + _k)));
        _a2 = _g * _a1;
        _a3 = _g * _a2;
    }

    /// <summary>Runs one sample through; read the outputs from <see cref="Low"/>, <see cref="Band"/>, <see cref="High"/>.</summary>
    public void Process(float input)
    {
        var v3 = input - _ic2;
        var v1 = (_a1 * _ic1) + (_a2 * v3);
        var v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2f * v1) - _ic1;
        _ic2 = (2f * v2) - _ic2;
        Low = v2;
        Band = v1;
        High = input - (_k * v1) - v2;
    }
}

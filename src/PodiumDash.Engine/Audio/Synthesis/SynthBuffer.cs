namespace PodiumDash.Engine.Audio.Synthesis;

/// <summary>
/// A mono mixing buffer in floating point where a sound is built: notes and noise are added on top of each other,
/// then the result is levelled (<see cref="Normalize"/>), optionally made into a seamless loop
/// (<see cref="MakeLoop"/>) and turned into 16-bit samples (<see cref="ToPcm"/>). Everything is plain arithmetic on
/// seeded sources, so the same calls give the same samples every run.
/// </summary>
public sealed class SynthBuffer
{
    /// <summary>The sample rate the game's sounds are made at.</summary>
    public const int DefaultSampleRate = 44100;

    private const float MinAttack = 0.002f;
    private const float MinRelease = 0.005f;

    private readonly float[] _data;

    /// <summary>An empty (silent) buffer of <paramref name="seconds"/>.</summary>
    public SynthBuffer(float seconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(seconds > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "A sound lasts more than 0 seconds.");
        }

        SampleRate = sampleRate;
        _data = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    /// <summary>Samples per second.</summary>
    public int SampleRate { get; }

    /// <summary>Length in samples.</summary>
    public int Length => _data.Length;

    /// <summary>The samples, for custom voices and tests.</summary>
    public Span<float> Samples => _data;

    /// <summary>Mixes one note in.</summary>
    public SynthBuffer AddTone(Tone tone)
    {
        ArgumentNullException.ThrowIfNull(tone);
        var (first, count) = Range(tone.Start, tone.Duration);
        if (count <= 0)
        {
            return this;
        }

        var rate = (float)SampleRate;
        var endFrequency = tone.EndFrequency > 0f ? tone.EndFrequency : tone.Frequency;
        var glideSamples = tone.Glide > 0f ? tone.Glide * rate : count;
        var glideRatio = MathF.Log(endFrequency / tone.Frequency);
        var filter = default(StateVariableFilter);
        if (tone.LowPass > 0f)
        {
            filter.Set(tone.LowPass, 0.7f, SampleRate);
        }

        // Glide, vibrato and decay advance by one multiplication a sample; only the oscillator itself is evaluated.
        var glideEnd = Math.Min(count, (int)glideSamples);
        var glideStep = glideEnd > 0 ? MathF.Exp(glideRatio / glideSamples) : 1f;
        var frequency = tone.Frequency;
        var vibrato = new Phasor(tone.VibratoRate, SampleRate);
        var vibratoScale = MathF.Log(2f) * tone.VibratoDepth / 12f;
        var envelope = new EnvelopeCursor(count, tone.Attack, tone.Release, tone.Decay, SampleRate);
        var phase = 0f;
        for (var i = 0; i < count; i++)
        {
            var f = frequency;
            if (i < glideEnd)
            {
                frequency *= glideStep;
            }

            if (vibratoScale > 0f)
            {
                f *= 1f + (vibratoScale * vibrato.Next());
            }

            var step = Math.Min(0.5f, f / rate);
            var value = Oscillator.Sample(tone.Wave, phase, step);
            phase += step;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            if (tone.LowPass > 0f)
            {
                filter.Process(value);
                value = filter.Low;
            }

            _data[first + i] += value * tone.Amplitude * envelope.Next();
        }

        return this;
    }

    /// <summary>Mixes one burst of filtered noise in.</summary>
    public SynthBuffer AddNoise(Noise noise)
    {
        ArgumentNullException.ThrowIfNull(noise);
        var (first, count) = Range(noise.Start, noise.Duration);
        if (count <= 0)
        {
            return this;
        }

        var source = new NoiseSource(noise.Seed);
        var envelope = new EnvelopeCursor(count, noise.Attack, noise.Release, noise.Decay, SampleRate);
        var filter = default(StateVariableFilter);
        var to = noise.CutoffTo > 0f ? noise.CutoffTo : noise.CutoffFrom;
        var sweep = MathF.Log(to / noise.CutoffFrom);
        var sweeping = MathF.Abs(sweep) > 1e-6f;
        filter.Set(noise.CutoffFrom, noise.Q, SampleRate);
        for (var i = 0; i < count; i++)
        {
            // Re-tuning every 16 samples is smooth to the ear and keeps the sweep cheap.
            if (sweeping && (i & 15) == 0)
            {
                filter.Set(noise.CutoffFrom * MathF.Exp(sweep * i / count), noise.Q, SampleRate);
            }

            filter.Process(source.Next());
            var value = noise.Filter switch
            {
                NoiseFilter.LowPass => filter.Low,
                NoiseFilter.HighPass => filter.High,
                _ => filter.Band,
            };
            _data[first + i] += value * noise.Amplitude * envelope.Next();
        }

        return this;
    }

    /// <summary>Runs the whole buffer through a gentle low-pass at <paramref name="cutoff"/> Hz (takes the edge off).</summary>
    public SynthBuffer LowPass(float cutoff)
    {
        var filter = default(StateVariableFilter);
        filter.Set(cutoff, 0.6f, SampleRate);
        for (var i = 0; i < _data.Length; i++)
        {
            filter.Process(_data[i]);
            _data[i] = filter.Low;
        }

        return this;
    }

    /// <summary>
    /// Pulses the loudness at <paramref name="rate"/> Hz by up to <paramref name="depth"/> (0 to 1) of the level, as
    /// an engine's firing or a tire's chatter.
    /// </summary>
    public SynthBuffer Tremolo(float rate, float depth)
    {
        var d = Math.Clamp(depth, 0f, 1f);
        for (var i = 0; i < _data.Length; i++)
        {
            var t = (float)i / SampleRate;
            _data[i] *= 1f - (d * (0.5f - (0.5f * MathF.Cos(MathF.Tau * rate * t))));
        }

        return this;
    }

    /// <summary>Multiplies everything by <paramref name="gain"/> against a tanh curve, so peaks round off instead of clipping.</summary>
    public SynthBuffer Saturate(float gain)
    {
        var norm = 1f / MathF.Tanh(gain);
        for (var i = 0; i < _data.Length; i++)
        {
            _data[i] = MathF.Tanh(_data[i] * gain) * norm;
        }

        return this;
    }

    /// <summary>
    /// Scales the buffer so its largest magnitude (within the loop, after <see cref="MakeLoop"/>) is
    /// <paramref name="peak"/> (0 to 1). A silent buffer stays silent.
    /// </summary>
    public SynthBuffer Normalize(float peak)
    {
        var length = LoopLength ?? _data.Length;
        var max = 0f;
        for (var i = 0; i < length; i++)
        {
            max = MathF.Max(max, MathF.Abs(_data[i]));
        }

        if (max <= 1e-9f)
        {
            return this;
        }

        var scale = Math.Clamp(peak, 0f, 1f) / max;
        for (var i = 0; i < _data.Length; i++)
        {
            _data[i] *= scale;
        }

        return this;
    }

    /// <summary>
    /// Makes the buffer loop without a seam: its last <paramref name="crossfadeSeconds"/> are faded into its start and
    /// then cut off, so the end runs into the start as the sound itself would have continued. The buffer should be
    /// made that much longer than the loop wanted; the loop's length is returned in samples.
    /// </summary>
    public int MakeLoop(float crossfadeSeconds)
    {
        var fade = Math.Clamp((int)(crossfadeSeconds * SampleRate), 1, _data.Length / 2);
        var length = _data.Length - fade;
        for (var i = 0; i < fade; i++)
        {
            var w = (float)i / fade;
            _data[i] = (_data[i] * w) + (_data[length + i] * (1f - w));
        }

        LoopLength = length;
        return length;
    }

    /// <summary>Samples kept by <see cref="ToPcm"/>: the loop's length after <see cref="MakeLoop"/>, else all.</summary>
    public int? LoopLength { get; private set; }

    /// <summary>The buffer as 16-bit samples (clamped to full scale; normalise below 1 first to keep the peaks).</summary>
    public PcmSound ToPcm(string name, bool loop)
    {
        var length = LoopLength ?? _data.Length;
        var samples = new short[length];
        for (var i = 0; i < length; i++)
        {
            var v = Math.Clamp(_data[i], -1f, 1f);
            samples[i] = (short)MathF.Round(v * 32767f);
        }

        return new PcmSound(name, SampleRate, samples, loop);
    }

    private (int First, int Count) Range(float start, float duration)
    {
        var first = Math.Clamp((int)MathF.Round(start * SampleRate), 0, _data.Length);
        var count = Math.Clamp((int)MathF.Round(duration * SampleRate), 0, _data.Length - first);
        return (first, count);
    }

    // Smooth (raised-cosine) rise and fall to exactly zero at both ends, an exponential decay in between, one sample
    // at a time.
    private struct EnvelopeCursor
    {
        private readonly int _count;
        private readonly float _attack;
        private readonly float _release;
        private readonly float _decayStep;
        private float _decay;
        private int _i;

        public EnvelopeCursor(int count, float attack, float release, float decay, int sampleRate)
        {
            _count = count;
            _attack = Math.Max(MinAttack * sampleRate, attack * sampleRate);
            _release = Math.Max(MinRelease * sampleRate, release * sampleRate);
            _decayStep = decay > 0f ? MathF.Exp(-1f / (decay * sampleRate)) : 1f;
            _decay = 1f;
            _i = 0;
        }

        public float Next()
        {
            var i = _i++;
            float level;
            if (i < _attack)
            {
                level = 0.5f - (0.5f * MathF.Cos(MathF.PI * i / _attack));
            }
            else
            {
                level = _decay;
                _decay *= _decayStep;
            }

            var fromEnd = _count - 1 - i;
            if (fromEnd < _release)
            {
                level *= 0.5f - (0.5f * MathF.Cos(MathF.PI * fromEnd / _release));
            }

            return level;
        }
    }

    // A sine low-frequency oscillator by rotation: one complex multiplication a sample instead of a sine.
    private struct Phasor
    {
        private readonly float _cos;
        private readonly float _sin;
        private float _x;
        private float _y;

        public Phasor(float rate, int sampleRate)
        {
            var w = MathF.Tau * rate / sampleRate;
            _cos = MathF.Cos(w);
            _sin = MathF.Sin(w);
            _x = 1f;
            _y = 0f;
        }

        public float Next()
        {
            var value = _y;
            var x = (_x * _cos) - (_y * _sin);
            _y = (_x * _sin) + (_y * _cos);
            _x = x;
            return value;
        }
    }
}

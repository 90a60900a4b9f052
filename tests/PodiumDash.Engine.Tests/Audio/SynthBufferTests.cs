/*
 * Checks the synthesiser's sample buffer by computing short sounds and measuring them: silence
 * around a note, peak level, loop seam, repeatable noise and conversion to 16 bits. Tones and
 * noise are added first, MakeLoop and Normalize then work on the finished mix, and ToPcm comes
 * last. MaxAbs supplies the peak for these checks.
 */
using PodiumDash.Engine.Audio.Synthesis;
using Xunit;

namespace PodiumDash.Engine.Tests.Audio;

public sealed class SynthBufferTests
{
    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Pulse)]
    public void A_note_rises_from_and_falls_back_to_silence(Waveform wave)
    {
        var buffer = new SynthBuffer(0.2f).AddTone(new Tone { Start = 0.05f, Duration = 0.1f, Frequency = 440f, Wave = wave, Attack = 0f, Release = 0f });
        var s = buffer.Samples;
        // At 44100 samples a second, for example, the note covers samples 2205 to 6614: it starts
        // at 0.05 s and lasts 4410 samples, the last one included.
        var first = (int)(0.05f * buffer.SampleRate);
        var last = first + (int)(0.1f * buffer.SampleRate) - 1;

        // Silence around the note, and its first and last samples at (next to) zero even with no attack or release asked.
        Assert.All(s[..first].ToArray(), v => Assert.Equal(0f, v));
        Assert.All(s[(last + 1)..].ToArray(), v => Assert.Equal(0f, v));
        Assert.True(MathF.Abs(s[first]) < 1e-3f);
        Assert.True(MathF.Abs(s[last]) < 1e-3f);
        // Keeps a buffer that is silent throughout from passing the checks above.
        Assert.True(MaxAbs(s[first..last]) > 0.5f);
    }

    [Fact]
    public void Normalising_sets_the_peak_and_keeps_silence_silent()
    {
        var loud = new SynthBuffer(0.1f).AddTone(new Tone { Duration = 0.1f, Frequency = 300f, Amplitude = 3f }).Normalize(0.5f);
        // The peak here is zero, so scaling by target over peak would divide by zero. The result
        // has to stay zero instead of turning into NaN.
        var silent = new SynthBuffer(0.1f).Normalize(0.5f);

        Assert.Equal(0.5f, MaxAbs(loud.Samples), 4);
        Assert.Equal(0f, MaxAbs(silent.Samples));
    }

    [Fact]
    public void A_loop_runs_from_its_end_into_its_start_without_a_jump()
    {
        // 437 Hz does not fit the loop's length a whole number of times, so only the crossfade can hide the seam.
        var buffer = new SynthBuffer(0.53f).AddTone(new Tone { Duration = 0.53f, Frequency = 437f, Attack = 0f, Release = 0f });
        // 437 Hz over 0.53 s makes 231.61 cycles, so the raw end and start are out of phase.
        // MakeLoop returns the loop's length in samples, and the exported sound must have just
        // that many.
        var length = buffer.MakeLoop(0.03f);
        var pcm = buffer.Normalize(0.8f).ToPcm("loop", loop: true);

        Assert.Equal(length, pcm.Samples.Length);
        var s = pcm.Samples;
        // The steepest step between neighbouring samples serves as the yardstick: a seam no
        // steeper than the wave itself is not a jump. The check below allows ten per cent more.
        var largestStep = 0;
        for (var i = 1; i < s.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        }

        Assert.True(Math.Abs(s[0] - s[^1]) <= largestStep * 1.1, $"seam {Math.Abs(s[0] - s[^1])}, largest step {largestStep}");
    }

    [Fact]
    public void The_same_seed_gives_the_same_noise_and_another_seed_other_noise()
    {
        // Each call fills a new buffer, so equal results can come only from the seed and not from
        // shared samples.
        static float[] Burst(uint seed) => new SynthBuffer(0.05f).AddNoise(new Noise { Duration = 0.05f, CutoffFrom = 500f, CutoffTo = 4000f, Seed = seed }).Samples.ToArray();

        Assert.Equal(Burst(3), Burst(3));
        Assert.NotEqual(Burst(3), Burst(4));
    }

    [Fact]
    public void Samples_beyond_full_scale_are_clamped_not_wrapped()
    {
        var buffer = new SynthBuffer(0.01f);
        buffer.Samples[0] = 1.7f;
        buffer.Samples[1] = -1.7f;

        var pcm = buffer.ToPcm("hot", loop: false);

        // 1.7 is limited to 1 and becomes 32767. The negative side ends at -32767, not at
        // short.MinValue, so the scale is symmetric.
        Assert.Equal(short.MaxValue, pcm.Samples[0]);
        Assert.Equal(-short.MaxValue, pcm.Samples[1]);
    }

    /// <summary>
    /// Returns 0 for an empty span. MathF.Max passes NaN on, so a single broken sample makes the
    /// checks that use this peak fail.
    /// </summary>
    private static float MaxAbs(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        foreach (var v in samples)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        return max;
    }

    private static float MaxAbs(Span<float> samples) => MaxAbs((ReadOnlySpan<float>)samples);
}

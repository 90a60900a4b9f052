/*
 * Checks the synthesized sounds for repeatability, loudness, length and clean edges. The set is
 * synthesized once into a static array that the tests share. That array is indexed by casting a
 * SoundId to int, so the library must return its sounds in the order of the enum's values.
 */
using PodiumDash.Game.Audio;
using Xunit;

namespace PodiumDash.Game.Tests.Audio;

public sealed class SoundLibraryTests
{
    private static readonly Engine.Audio.PcmSound[] Sounds = SoundLibrary.SynthesizeAll();

    public static TheoryData<SoundId> Ids() => new(SoundLibrary.All);

    [Fact]
    public void Every_sound_is_made_again_sample_for_sample()
    {
        var again = SoundLibrary.SynthesizeAll();

        for (var i = 0; i < Sounds.Length; i++)
        {
            Assert.Equal(Sounds[i].Samples, again[i].Samples);
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void A_sound_is_heard_without_clipping(SoundId id)
    {
        var sound = Sounds[(int)id];

        Assert.Equal(SoundLibrary.NameOf(id), sound.Name);
        // Integer division makes the allowed peak 10922 to 29490, loud enough to hear and short of
        // full scale.
        Assert.InRange(sound.Peak, 32767 / 3, 32767 * 9 / 10);
        Assert.DoesNotContain(sound.Samples, s => s is short.MaxValue or short.MinValue or -short.MaxValue);
        Assert.InRange(sound.Duration, 0.05, 2.0);
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void A_one_shot_starts_and_ends_in_silence_and_a_loop_has_no_seam(SoundId id)
    {
        var sound = Sounds[(int)id];
        var s = sound.Samples;
        if (!sound.IsLoop)
        {
            // A click is a jump from silence: the first and last samples sit at the zero line.
            Assert.InRange(Math.Abs((int)s[0]), 0, 64);
            Assert.InRange(Math.Abs((int)s[^1]), 0, 64);
            return;
        }

        var steps = new int[s.Length - 1];
        for (var i = 1; i < s.Length; i++)
        {
            steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        }

        Array.Sort(steps);
        // The seam is judged against the wave's own 99th-percentile step: 1001 samples give 1000
        // sorted steps, and index 990 is the limit. A few extreme jumps inside the loop therefore
        // cannot excuse a bad seam.
        var typicalLargeStep = steps[(int)(steps.Length * 0.99)];
        Assert.True(Math.Abs(s[0] - s[^1]) <= typicalLargeStep, $"{sound.Name}: seam {Math.Abs(s[0] - s[^1])} against {typicalLargeStep}");
    }

    [Fact]
    public void The_engine_drift_and_turbo_are_the_only_loops_and_names_are_unique()
    {
        Assert.Equal([SoundId.Engine, SoundId.Drift, SoundId.Turbo], SoundLibrary.All.Where(id => Sounds[(int)id].IsLoop));
        Assert.Equal(Sounds.Length, Sounds.Select(s => s.Name).Distinct().Count());
    }
}

/*
 * Drives an AudioSystem on a headless host and inspects what reaches a recording backend. The
 * system keeps the sounds, loops and volumes itself, so a backend can be attached late or
 * replaced. Fades advance only when the host runs frames, so tests call _host.Run between changing
 * a state and reading the backend. RampFrames is the number of frames after which the tests expect
 * a fade to be complete.
 */
using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Hosting;
using Xunit;

namespace PodiumDash.Engine.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly AudioSystem _audio;
    private readonly RecordingAudioBackend _backend = new();

    public AudioSystemTests()
    {
        _audio = AudioSystem.For(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The samples are all zero because the tests compare names, volumes and pitches, not the sound
    /// itself.
    /// </summary>
    private static PcmSound Sound(string name) => new(name, 44100, new short[100], isLoop: false);

    [Fact]
    public void A_host_starts_silent_and_plays_without_a_backend_of_its_own()
    {
        var beep = _audio.Load(Sound("beep"));
        var loop = _audio.StartLoop(beep);

        _audio.Play(beep);
        _audio.SetLoop(loop, 0.5f, 1.2f);
        _host.Run(2);

        Assert.IsType<NullAudioBackend>(_audio.Backend);
        Assert.True(_audio.IsSilent);
        Assert.Equal((0.5f, 1.2f), _audio.LoopState(loop));
    }

    [Fact]
    public void A_new_backend_gets_every_sound_and_the_running_loops_as_they_were()
    {
        var beep = _audio.Load(Sound("beep"));
        var hum = _audio.Load(Sound("hum"));
        var loop = _audio.StartLoop(hum);
        _audio.SetLoop(loop, 0.3f, 1.5f);
        // This loop ends before the backend arrives, so it must not be started there. Only "hum"
        // may appear in its list.
        var stopped = _audio.StartLoop(beep);
        _audio.StopLoop(stopped);
        // Takes effect without a ramp, so the backend can be checked for a zero master volume
        // although no frame has run.
        _audio.SetMutedNow(true);

        _audio.UseBackend(_backend);
        _audio.Play(beep, 0.8f, 0.9f);

        Assert.Equal(["beep", "hum"], _backend.Loaded.Select(s => s.Name));
        var record = Assert.Single(_backend.Loops);
        Assert.Equal("hum", record.Name);
        Assert.Equal(0.3f, record.Volume);
        Assert.Equal(1.5f, record.Pitch);
        Assert.Equal(0f, _backend.MasterVolume);
        // Muting works on the master volume alone: the sound still reaches the backend with its
        // own volume of 0.8.
        Assert.Equal(new PlayedSound("beep", 0.8f, 0.9f, 0f), Assert.Single(_backend.Played));
    }

    /// <summary>
    /// Volume is held to 0 to 1 and pitch to 0.25 to 4, so 2 becomes 1 and 9 becomes 4. NaN would
    /// slip through a plain comparison, so it has its own results: volume 0 and pitch 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 9f, 1f, 4f)]
    [InlineData(0.5f, 0.01f, 0.5f, 0.25f)]
    [InlineData(float.NaN, float.NaN, 0f, 1f)]
    public void Volumes_and_pitches_out_of_range_are_clamped(float volume, float pitch, float expectedVolume, float expectedPitch)
    {
        _audio.UseBackend(_backend);
        var hum = _audio.Load(Sound("hum"));
        var loop = _audio.StartLoop(hum);

        _audio.SetLoop(loop, volume, pitch);

        Assert.Equal(expectedVolume, _backend.Loops[0].Volume);
        Assert.Equal(expectedPitch, _backend.Loops[0].Pitch);
    }

    [Fact]
    public void Invalid_handles_and_silent_plays_reach_nothing()
    {
        _audio.UseBackend(_backend);
        var beep = _audio.Load(Sound("beep"));

        // Neither the default handle nor number 99 was handed out by Load. They must be ignored
        // without an exception, as must the unknown loops below.
        _audio.Play(default);
        _audio.Play(new SoundHandle(99));
        _audio.Play(beep, volume: 0f);
        _audio.SetLoop(default, 1f, 1f);
        _audio.StopLoop(new LoopHandle(7));

        Assert.Empty(_backend.Played);
        Assert.Empty(_backend.Loops);
    }

    [Fact]
    public void Muting_fades_the_master_out_over_a_few_frames_and_unmuting_fades_it_back_to_its_volume()
    {
        _audio.UseBackend(_backend);
        _audio.MasterVolume = 0.6f;
        // Lets the master settle at 0.6 first, so the following frames show only the effect of
        // muting.
        _host.Run(AudioSystem.RampFrames);

        _audio.Muted = true;
        _host.Run(1);
        var fading = _backend.MasterVolume;
        _host.Run(AudioSystem.RampFrames);
        var muted = _backend.MasterVolume;
        _audio.Muted = false;
        _host.Run(AudioSystem.RampFrames);

        // After one frame the volume must lie strictly between the ends: 0.6 would mean no fade
        // had begun, 0 that the sound was cut off at once.
        Assert.InRange(fading, 0.01f, 0.59f);
        Assert.Equal(0f, muted);
        Assert.Equal(0.6f, _backend.MasterVolume, 5);
    }

    [Fact]
    public void A_mute_restored_at_start_silences_at_once()
    {
        _audio.UseBackend(_backend);

        _audio.SetMutedNow(true);

        Assert.Equal(0f, _backend.MasterVolume);
        Assert.True(_audio.Muted);
    }

    [Fact]
    public void Pausing_the_host_fades_the_loops_out_before_holding_them_and_resuming_fades_them_back()
    {
        _audio.UseBackend(_backend);
        var loop = _audio.StartLoop(_audio.Load(Sound("hum")));
        _audio.SetLoop(loop, 0.8f, 1f);

        _host.Run(3);
        _host.SetPaused(true);
        _host.Run(1);
        // Volume and hold are read together after each step, because their order is the point: the
        // backend may be held only once the loops have faded to zero.
        var (fadingVolume, heldWhileFading) = (_backend.Loops[0].Volume, _backend.Paused);
        _host.Run(AudioSystem.RampFrames);
        var (pausedVolume, held) = (_backend.Loops[0].Volume, _backend.Paused);
        _host.SetPaused(false);
        _host.Run(1);
        var (resumedVolume, heldAfterResume) = (_backend.Loops[0].Volume, _backend.Paused);
        _host.Run(AudioSystem.RampFrames);

        // On the first frame after resuming, the hold is gone but the volume is still zero, so the
        // loop fades in from silence instead of jumping to 0.8.
        Assert.Equal(0f, resumedVolume);
        Assert.False(heldAfterResume);
        Assert.InRange(fadingVolume, 0.01f, 0.79f);
        Assert.False(heldWhileFading);
        Assert.Equal(0f, pausedVolume);
        Assert.True(held);
        Assert.False(_backend.Paused);
        Assert.Equal(0.8f, _backend.Loops[0].Volume, 5);
        // LoopState gives the volume that was asked for, not the faded one the backend receives.
        Assert.Equal(0.8f, _audio.LoopState(loop).Volume);
        // The sum of all frames run above. Updates must go on while the host is paused, or the
        // fade-out could not proceed.
        Assert.Equal(3 + 1 + 1 + (2 * AudioSystem.RampFrames), _backend.Updates);
    }

    [Fact]
    public void Switching_backends_disposes_the_old_one()
    {
        _audio.UseBackend(_backend);

        // Null selects the silent backend, so the system always has one to call.
        _audio.UseBackend(null);

        Assert.True(_backend.Disposed);
        Assert.IsType<NullAudioBackend>(_audio.Backend);
    }
}

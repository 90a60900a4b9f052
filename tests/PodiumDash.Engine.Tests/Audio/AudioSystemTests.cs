using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Hosting;
using Xunit;

namespace PodiumDash.Engine.Tests.Audio;

[Collection("Engine")]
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
        var stopped = _audio.StartLoop(beep);
        _audio.StopLoop(stopped);
        _audio.Muted = true;

        _audio.UseBackend(_backend);
        _audio.Play(beep, 0.8f, 0.9f);

        Assert.Equal(["beep", "hum"], _backend.Loaded.Select(s => s.Name));
        var record = Assert.Single(_backend.Loops);
        Assert.Equal("hum", record.Name);
        Assert.Equal(0.3f, record.Volume);
        Assert.Equal(1.5f, record.Pitch);
        Assert.Equal(0f, _backend.MasterVolume);
        Assert.Equal(new PlayedSound("beep", 0.8f, 0.9f, 0f), Assert.Single(_backend.Played));
    }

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

        _audio.Play(default);
        _audio.Play(new SoundHandle(99));
        _audio.Play(beep, volume: 0f);
        _audio.SetLoop(default, 1f, 1f);
        _audio.StopLoop(new LoopHandle(7));

        Assert.Empty(_backend.Played);
        Assert.Empty(_backend.Loops);
    }

    [Fact]
    public void Muting_silences_the_master_and_unmuting_brings_back_its_volume()
    {
        _audio.UseBackend(_backend);
        _audio.MasterVolume = 0.6f;

        _audio.Muted = true;
        var muted = _backend.MasterVolume;
        _audio.Muted = false;

        Assert.Equal(0f, muted);
        Assert.Equal(0.6f, _backend.MasterVolume);
    }

    [Fact]
    public void Pausing_the_host_holds_the_loops_and_the_loops_are_fed_every_frame()
    {
        _audio.UseBackend(_backend);

        _host.Run(3);
        _host.SetPaused(true);
        var paused = _backend.Paused;
        _host.SetPaused(false);

        Assert.Equal(3, _backend.Updates);
        Assert.True(paused);
        Assert.False(_backend.Paused);
    }

    [Fact]
    public void Switching_backends_disposes_the_old_one()
    {
        _audio.UseBackend(_backend);

        _audio.UseBackend(null);

        Assert.True(_backend.Disposed);
        Assert.IsType<NullAudioBackend>(_audio.Backend);
    }
}

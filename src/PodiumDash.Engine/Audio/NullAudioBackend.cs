namespace PodiumDash.Engine.Audio;

/// <summary>
/// The backend of the headless host and of machines without a sound card: it accepts everything, hands out ids as a
/// real backend would, and plays nothing, so the game runs the same with or without sound.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private int _sounds;
    private int _voices;

    /// <inheritdoc />
    public string Description => "silent";

    /// <inheritdoc />
    public bool IsSilent => true;

    /// <inheritdoc />
    public int Load(PcmSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        return _sounds++;
    }

    /// <inheritdoc />
    public void Play(int sound, float volume, float pitch, float pan)
    {
    }

    /// <inheritdoc />
    public int StartLoop(int sound) => sound < 0 ? -1 : _voices++;

    /// <inheritdoc />
    public void SetLoop(int voice, float volume, float pitch)
    {
    }

    /// <inheritdoc />
    public void StopLoop(int voice)
    {
    }

    /// <inheritdoc />
    public void SetMasterVolume(float volume)
    {
    }

    /// <inheritdoc />
    public void SetPaused(bool paused)
    {
    }

    /// <inheritdoc />
    public void Update()
    {
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }
}

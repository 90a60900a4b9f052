namespace PodiumDash.Engine.Audio;

/// <summary>
/// What plays the sounds: the sound card (<see cref="RaylibAudioBackend"/>) or nothing (<see cref="NullAudioBackend"/>).
/// Ids are the backend's own, handed out by <see cref="Load"/> and <see cref="StartLoop"/>; an id of -1 means
/// "could not" and every call taking one ignores it. Main thread only. None of the per-frame calls
/// (<see cref="Play"/>, <see cref="SetLoop"/>, <see cref="Update"/>) may allocate managed memory.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>One short phrase for the log ("sound card", "silent").</summary>
    string Description { get; }

    /// <summary>True when nothing is heard whatever is played.</summary>
    bool IsSilent { get; }

    /// <summary>Makes <paramref name="sound"/> playable; returns its id, or -1 if it could not be loaded.</summary>
    int Load(PcmSound sound);

    /// <summary>Plays a loaded sound once. Volume 0 to 1, pitch as a playback-rate factor (1 unchanged), pan −1 (left) to 1 (right).</summary>
    void Play(int sound, float volume, float pitch, float pan);

    /// <summary>Starts a loaded sound looping, silent until <see cref="SetLoop"/> gives it a volume; returns the voice id or -1.</summary>
    int StartLoop(int sound);

    /// <summary>Sets a looping voice's volume (0 to 1) and pitch (playback-rate factor).</summary>
    void SetLoop(int voice, float volume, float pitch);

    /// <summary>Stops a looping voice for good.</summary>
    void StopLoop(int voice);

    /// <summary>The volume everything is multiplied by, 0 (muted) to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Holds (true) or resumes (false) every looping voice, as when the game is paused.</summary>
    void SetPaused(bool paused);

    /// <summary>Once per frame: keeps streamed voices fed.</summary>
    void Update();
}

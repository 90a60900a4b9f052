namespace PodiumDash.Game.Audio;

/// <summary>
/// The game's sounds for screens and flow code: <c>GameSounds.Play(SoundId.Coin)</c> plays on the running host's
/// <see cref="SoundDirector"/> and does nothing when there is none (a test without sound, the export command).
/// Button clicks sound by themselves; call this for the moments only a screen knows (a coin landing, the reward
/// counting up). Main thread only.
/// </summary>
public static class GameSounds
{
    /// <summary>True while the game's sound is muted.</summary>
    public static bool IsMuted => SoundDirector.Current?.Muted ?? false;

    /// <summary>
    /// Plays <paramref name="id"/> once, at <paramref name="volume"/> (0 to 1) of its mix level, at
    /// <paramref name="pitch"/> and from <paramref name="pan"/> (−1 left to 1 right).
    /// </summary>
    public static void Play(SoundId id, float volume = 1f, float pitch = 1f, float pan = 0f) => SoundDirector.Current?.Play(id, volume, pitch, pan);

    /// <summary>Mutes or unmutes, as the <c>M</c> key does (remembered across runs).</summary>
    public static void ToggleMute() => SoundDirector.Current?.ToggleMute();
}

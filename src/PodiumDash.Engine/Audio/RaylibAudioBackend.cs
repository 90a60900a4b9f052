using System.Runtime.InteropServices;
using PodiumDash.Engine.Logging;
using Raylib_cs;

namespace PodiumDash.Engine.Audio;

/// <summary>
/// Plays through the sound card with raylib. Each one-shot sound gets a few aliases sharing its samples, so quick
/// repeats (coins counting up) overlap instead of cutting each other off; a looping voice is a music stream decoded
/// from an in-memory WAV copy, fed once per frame by <see cref="Update"/>. Only made by <see cref="Window.AudioOutput"/>
/// once the device is open; disposing it releases everything it loaded (before the device closes).
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>How many copies of one sound may sound at once.</summary>
    public const int VoicesPerSound = 4;

    /// <summary>
    /// Frames in each half of a loop's stream buffer. The stream is refilled once per frame, and a voice pitched up
    /// drains it faster (the engine at full revs by more than twice), so it holds well over a slow frame's worth even
    /// then; the device's own default (about one mixing period) ran dry every few frames and ticked.
    /// </summary>
    public const int LoopBufferFrames = 8192;

    private readonly List<SoundSlot> _sounds = [];
    private readonly List<LoopSlot> _loops = [];
    private bool _paused;
    private bool _disposed;
    private bool _loadFailureLogged;

    internal RaylibAudioBackend()
    {
    }

    /// <inheritdoc />
    public string Description => "sound card";

    /// <inheritdoc />
    public bool IsSilent => false;

    /// <inheritdoc />
    public int Load(PcmSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        Sound source;
        fixed (short* samples = sound.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)sound.Samples.Length,
                SampleRate = (uint)sound.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };

            // The sound keeps its own converted copy, so the managed samples need not outlive this call.
            source = Raylib.LoadSoundFromWave(wave);
        }

        if (!Raylib.IsSoundValid(source))
        {
            LogLoadFailure(sound.Name);
            _sounds.Add(new SoundSlot(sound, source, [], false));
            return _sounds.Count - 1;
        }

        var aliases = new Sound[VoicesPerSound];
        aliases[0] = source;
        for (var i = 1; i < aliases.Length; i++)
        {
            aliases[i] = Raylib.LoadSoundAlias(source);
        }

        _sounds.Add(new SoundSlot(sound, source, aliases, true));
        return _sounds.Count - 1;
    }

    /// <inheritdoc />
    public void Play(int sound, float volume, float pitch, float pan)
    {
        if ((uint)sound >= (uint)_sounds.Count)
        {
            return;
        }

        var slot = _sounds[sound];
        if (!slot.Valid)
        {
            return;
        }

        // A free copy if there is one, else the one started longest ago.
        var aliases = slot.Aliases;
        var chosen = slot.Next;
        for (var i = 0; i < aliases.Length; i++)
        {
            var candidate = (slot.Next + i) % aliases.Length;
            if (!Raylib.IsSoundPlaying(aliases[candidate]))
            {
                chosen = candidate;
                break;
            }
        }

        var alias = aliases[chosen];
        Raylib.StopSound(alias);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.SetSoundPitch(alias, pitch);
        // Raylib's pan runs the other way: 1 is hard left, 0 hard right (measured on a stereo device).
        Raylib.SetSoundPan(alias, 0.5f - (pan * 0.5f));
        Raylib.PlaySound(alias);
        slot.Next = (chosen + 1) % aliases.Length;
        _sounds[sound] = slot;
    }

    /// <inheritdoc />
    public int StartLoop(int sound)
    {
        if ((uint)sound >= (uint)_sounds.Count)
        {
            return -1;
        }

        var wav = WavFile.Encode(_sounds[sound].Source);

        // The stream reads its samples from this memory for as long as it plays, so it lives in native memory.
        var data = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(data, wav.Length));
        Music music;
        Raylib.SetAudioStreamBufferSizeDefault(LoopBufferFrames);
        fixed (byte* type = ".wav\0"u8)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, data, wav.Length);
        }

        Raylib.SetAudioStreamBufferSizeDefault(0);

        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(data);
            LogLoadFailure(_sounds[sound].Source.Name);
            return -1;
        }

        music.Looping = true;
        Raylib.SetMusicVolume(music, 0f);
        Raylib.PlayMusicStream(music);
        if (_paused)
        {
            Raylib.PauseMusicStream(music);
        }

        _loops.Add(new LoopSlot(music, data, true));
        return _loops.Count - 1;
    }

    /// <inheritdoc />
    public void SetLoop(int voice, float volume, float pitch)
    {
        if ((uint)voice >= (uint)_loops.Count || !_loops[voice].Active)
        {
            return;
        }

        var music = _loops[voice].Music;
        Raylib.SetMusicVolume(music, volume);
        Raylib.SetMusicPitch(music, pitch);
    }

    /// <inheritdoc />
    public void StopLoop(int voice)
    {
        if ((uint)voice >= (uint)_loops.Count || !_loops[voice].Active)
        {
            return;
        }

        Release(_loops[voice]);
        var stopped = _loops[voice];
        stopped.Active = false;
        _loops[voice] = stopped;
    }

    /// <inheritdoc />
    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    /// <inheritdoc />
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        foreach (var loop in _loops)
        {
            if (!loop.Active)
            {
                continue;
            }

            if (paused)
            {
                Raylib.PauseMusicStream(loop.Music);
            }
            else
            {
                Raylib.ResumeMusicStream(loop.Music);
            }
        }
    }

    /// <inheritdoc />
    public void Update()
    {
        if (_paused)
        {
            return;
        }

        for (var i = 0; i < _loops.Count; i++)
        {
            if (_loops[i].Active)
            {
                Raylib.UpdateMusicStream(_loops[i].Music);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var loop in _loops)
        {
            if (loop.Active)
            {
                Release(loop);
            }
        }

        _loops.Clear();
        foreach (var slot in _sounds)
        {
            if (!slot.Valid)
            {
                continue;
            }

            for (var i = slot.Aliases.Length - 1; i >= 1; i--)
            {
                Raylib.StopSound(slot.Aliases[i]);
                Raylib.UnloadSoundAlias(slot.Aliases[i]);
            }

            Raylib.StopSound(slot.Handle);
            Raylib.UnloadSound(slot.Handle);
        }

        _sounds.Clear();
    }

    private static void Release(LoopSlot loop)
    {
        Raylib.StopMusicStream(loop.Music);
        Raylib.UnloadMusicStream(loop.Music);
        NativeMemory.Free(loop.Data);
    }

    private void LogLoadFailure(string name)
    {
        if (_loadFailureLogged)
        {
            return;
        }

        _loadFailureLogged = true;
        EngineLog.Warning($"The sound card refused the sound '{name}'; it (and any other it refuses) stays silent.");
    }

    private record struct SoundSlot(PcmSound Source, Sound Handle, Sound[] Aliases, bool Valid)
    {
        public int Next;
    }

    private struct LoopSlot(Music music, byte* data, bool active)
    {
        public Music Music = music;
        public byte* Data = data;
        public bool Active = active;
    }
}

namespace PodiumDash.Engine.Audio;

/// <summary>
/// A silent backend that remembers what it was asked to play, for tests and tools: the one-shots in order (with
/// volume and pitch), each loop's current volume and pitch, the master volume and the pause state.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<PcmSound> _loaded = [];
    private readonly List<PlayedSound> _played = [];
    private readonly List<LoopRecord> _loops = [];

    /// <inheritdoc />
    public string Description => "recording";

    /// <inheritdoc />
    public bool IsSilent => true;

    /// <summary>Sounds loaded, by id.</summary>
    public IReadOnlyList<PcmSound> Loaded => _loaded;

    /// <summary>One-shots played, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Looping voices, by id (stopped ones stay, marked).</summary>
    public IReadOnlyList<LoopRecord> Loops => _loops;

    /// <summary>The last master volume set (1 before any).</summary>
    public float MasterVolume { get; private set; } = 1f;

    /// <summary>True while held by <see cref="SetPaused"/>.</summary>
    public bool Paused { get; private set; }

    /// <summary>How many times <see cref="Update"/> ran.</summary>
    public int Updates { get; private set; }

    /// <summary>True once disposed.</summary>
    public bool Disposed { get; private set; }

    /// <summary>The names of the one-shots played, in order.</summary>
    public IEnumerable<string> PlayedNames => _played.Select(p => p.Name);

    /// <summary>The voice looping the sound named <paramref name="name"/>, or null.</summary>
    public LoopRecord? LoopOf(string name) => _loops.LastOrDefault(l => l.Name == name);

    /// <summary>Forgets the one-shots played so far.</summary>
    public void ClearPlayed() => _played.Clear();

    /// <inheritdoc />
    public int Load(PcmSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        _loaded.Add(sound);
        return _loaded.Count - 1;
    }

    /// <inheritdoc />
    public void Play(int sound, float volume, float pitch, float pan)
    {
        if ((uint)sound < (uint)_loaded.Count)
        {
            _played.Add(new PlayedSound(_loaded[sound].Name, volume, pitch, pan));
        }
    }

    /// <inheritdoc />
    public int StartLoop(int sound)
    {
        if ((uint)sound >= (uint)_loaded.Count)
        {
            return -1;
        }

        _loops.Add(new LoopRecord(_loaded[sound].Name));
        return _loops.Count - 1;
    }

    /// <inheritdoc />
    public void SetLoop(int voice, float volume, float pitch)
    {
        if ((uint)voice < (uint)_loops.Count)
        {
            var loop = _loops[voice];
            loop.Volume = volume;
            loop.Pitch = pitch;
            loop.PeakVolume = Math.Max(loop.PeakVolume, volume);
        }
    }

    /// <inheritdoc />
    public void StopLoop(int voice)
    {
        if ((uint)voice < (uint)_loops.Count)
        {
            _loops[voice].Stopped = true;
        }
    }

    /// <inheritdoc />
    public void SetMasterVolume(float volume) => MasterVolume = volume;

    /// <inheritdoc />
    public void SetPaused(bool paused) => Paused = paused;

    /// <inheritdoc />
    public void Update() => Updates++;

    /// <inheritdoc />
    public void Dispose() => Disposed = true;
}

/// <summary>A one-shot a <see cref="RecordingAudioBackend"/> was asked to play.</summary>
public readonly record struct PlayedSound(string Name, float Volume, float Pitch, float Pan);

/// <summary>A looping voice of a <see cref="RecordingAudioBackend"/>.</summary>
public sealed class LoopRecord(string name)
{
    /// <summary>The looped sound's name.</summary>
    public string Name { get; } = name;

    /// <summary>Current volume.</summary>
    public float Volume { get; internal set; }

    /// <summary>Current pitch.</summary>
    public float Pitch { get; internal set; } = 1f;

    /// <summary>The loudest it has been.</summary>
    public float PeakVolume { get; internal set; }

    /// <summary>True once stopped.</summary>
    public bool Stopped { get; internal set; }
}

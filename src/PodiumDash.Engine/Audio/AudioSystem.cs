using System.Runtime.CompilerServices;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Loop;

namespace PodiumDash.Engine.Audio;

/// <summary>A sound loaded into an <see cref="AudioSystem"/>. The default value is no sound: playing it does nothing.</summary>
public readonly record struct SoundHandle(int Id)
{
    /// <summary>True for a handle <see cref="AudioSystem.Load"/> gave out.</summary>
    public bool IsValid => Id > 0;
}

/// <summary>A looping voice of an <see cref="AudioSystem"/>. The default value is no voice: setting it does nothing.</summary>
public readonly record struct LoopHandle(int Id)
{
    /// <summary>True for a handle <see cref="AudioSystem.StartLoop"/> gave out.</summary>
    public bool IsValid => Id > 0;
}

/// <summary>
/// The sound of one host: the sounds it has loaded, its looping voices, the master mute, and the backend that makes
/// them heard. Every host starts with the silent <see cref="NullAudioBackend"/>; the window host swaps in the sound
/// card when one opens (<see cref="UseBackend"/>), and the sounds and voices already made carry over, so game code
/// never needs to know which one it has. Loops are fed once per frame at the end of the loop. Muting and the host's
/// pause never cut the sound off mid-wave (that clicks): the master volume, and the loops on a pause, ramp over
/// <see cref="RampFrames"/> frames, and only then are the loops held. Main thread only; <see cref="Play"/>,
/// <see cref="SetLoop"/> and the per-frame work allocate nothing.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The backend is released by whoever installed it, through UseBackend(null), before the device closes.")]
public sealed class AudioSystem
{
    /// <summary>Loop order at <see cref="LoopPhase.FrameEnd"/> of the backend's per-frame feed.</summary>
    public const int UpdateOrder = 1000;

    /// <summary>Frames a mute, an unmute, a pause or a resume takes to fade (counted in frames: a paused host's clocks stand still).</summary>
    public const int RampFrames = 6;

    /// <summary>Lowest and highest pitch factor passed on; outside it playback stops sounding like the sound.</summary>
    public const float MinPitch = 0.25f;

    /// <inheritdoc cref="MinPitch"/>
    public const float MaxPitch = 4f;

    private static readonly ConditionalWeakTable<EngineHost, AudioSystem> _systems = new();

    private readonly List<PcmSound> _sounds = [];
    private readonly List<int> _backendSounds = [];
    private readonly List<Voice> _voices = [];
    private IAudioBackend _backend = new NullAudioBackend();
    private bool _muted;
    private bool _paused;
    private bool _backendPaused;
    private float _appliedMaster = 1f;
    private float _duck = 1f;
    private float _masterVolume = 1f;

    private AudioSystem(EngineHost host)
    {
        host.Systems.Add(LoopPhase.FrameEnd, Update, UpdateOrder);
        host.PauseChanged += paused => _paused = paused;
        _paused = host.IsPaused;
        _duck = _paused ? 0f : 1f;
    }

    /// <summary>The running host's audio, or null when no host runs.</summary>
    public static AudioSystem? Current => EngineHost.Current is { } host ? For(host) : null;

    /// <summary>What plays the sound now.</summary>
    public IAudioBackend Backend => _backend;

    /// <summary>True when nothing can be heard (no sound card, or the headless host).</summary>
    public bool IsSilent => _backend.IsSilent;

    /// <summary>The sounds loaded so far, in load order.</summary>
    public IReadOnlyList<PcmSound> Sounds => _sounds;

    /// <summary>
    /// Everything is silenced while true (over the next <see cref="RampFrames"/> frames); the voices keep running, so
    /// unmuting picks up where they are.
    /// </summary>
    public bool Muted
    {
        get => _muted;
        set => _muted = value;
    }

    /// <summary>Mutes or unmutes at once, without the fade (for a setting restored before anything plays).</summary>
    public void SetMutedNow(bool muted)
    {
        _muted = muted;
        _appliedMaster = muted ? 0f : _masterVolume;
        _backend.SetMasterVolume(_appliedMaster);
    }

    /// <summary>The master volume the backend has now, on its way to 0 when muted or to <see cref="MasterVolume"/>.</summary>
    public float AppliedMasterVolume => _appliedMaster;

    /// <summary>Overall volume, 0 to 1 (1 by default; reached over <see cref="RampFrames"/> frames); out-of-range values are clamped, NaN counts as 0.</summary>
    public float MasterVolume
    {
        get => _masterVolume;
        set => _masterVolume = ClampVolume(value);
    }

    /// <summary>The audio of <paramref name="host"/>, created and hooked into its loop on first use.</summary>
    public static AudioSystem For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return _systems.GetValue(host, static h => new AudioSystem(h));
    }

    /// <summary>
    /// Switches to <paramref name="backend"/> (null: back to silence). The previous backend is disposed; every sound
    /// loaded and every voice still looping is made again on the new one with its volume and pitch.
    /// </summary>
    public void UseBackend(IAudioBackend? backend)
    {
        var previous = _backend;
        _backend = backend ?? new NullAudioBackend();
        if (ReferenceEquals(previous, _backend))
        {
            return;
        }

        previous.Dispose();
        for (var i = 0; i < _sounds.Count; i++)
        {
            _backendSounds[i] = _backend.Load(_sounds[i]);
        }

        _backend.SetMasterVolume(_appliedMaster);
        for (var i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            if (!voice.Active)
            {
                continue;
            }

            voice.BackendId = _backend.StartLoop(_backendSounds[voice.Sound]);
            _backend.SetLoop(voice.BackendId, voice.Volume * _duck, voice.Pitch);
            _voices[i] = voice;
        }

        if (_backendPaused)
        {
            _backend.SetPaused(true);
        }
    }

    /// <summary>Loads a sound for playing; the handle stays valid for the host's life, across backend changes.</summary>
    public SoundHandle Load(PcmSound sound)
    {
        ArgumentNullException.ThrowIfNull(sound);
        _sounds.Add(sound);
        _backendSounds.Add(_backend.Load(sound));
        return new SoundHandle(_sounds.Count);
    }

    /// <summary>The sound behind a handle, or null for an invalid one.</summary>
    public PcmSound? SoundOf(SoundHandle sound) => sound.Id >= 1 && sound.Id <= _sounds.Count ? _sounds[sound.Id - 1] : null;

    /// <summary>
    /// Plays a sound once. <paramref name="volume"/> 0 to 1, <paramref name="pitch"/> a playback-rate factor
    /// (clamped to [<see cref="MinPitch"/>, <see cref="MaxPitch"/>]), <paramref name="pan"/> −1 left to 1 right.
    /// An invalid handle does nothing.
    /// </summary>
    public void Play(SoundHandle sound, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        if (sound.Id < 1 || sound.Id > _sounds.Count)
        {
            return;
        }

        var v = ClampVolume(volume);
        if (v <= 0f)
        {
            return;
        }

        _backend.Play(_backendSounds[sound.Id - 1], v, ClampPitch(pitch), float.IsNaN(pan) ? 0f : Math.Clamp(pan, -1f, 1f));
    }

    /// <summary>Starts <paramref name="sound"/> looping at volume 0; give it a volume with <see cref="SetLoop"/>.</summary>
    public LoopHandle StartLoop(SoundHandle sound)
    {
        if (sound.Id < 1 || sound.Id > _sounds.Count)
        {
            return default;
        }

        var index = sound.Id - 1;
        var voice = new Voice
        {
            Sound = index,
            Volume = 0f,
            Pitch = 1f,
            Active = true,
            BackendId = _backend.StartLoop(_backendSounds[index]),
        };
        _backend.SetLoop(voice.BackendId, 0f, 1f);
        if (_backendPaused)
        {
            _backend.SetPaused(true);
        }

        _voices.Add(voice);
        return new LoopHandle(_voices.Count);
    }

    /// <summary>Sets a looping voice's volume (0 to 1) and pitch (clamped like <see cref="Play"/>'s).</summary>
    public void SetLoop(LoopHandle loop, float volume, float pitch)
    {
        if (loop.Id < 1 || loop.Id > _voices.Count)
        {
            return;
        }

        var voice = _voices[loop.Id - 1];
        if (!voice.Active)
        {
            return;
        }

        voice.Volume = ClampVolume(volume);
        voice.Pitch = ClampPitch(pitch);
        _voices[loop.Id - 1] = voice;
        _backend.SetLoop(voice.BackendId, voice.Volume * _duck, voice.Pitch);
    }

    /// <summary>The volume and pitch a voice was last given; (0, 1) for an unknown or stopped one.</summary>
    public (float Volume, float Pitch) LoopState(LoopHandle loop)
    {
        if (loop.Id < 1 || loop.Id > _voices.Count || !_voices[loop.Id - 1].Active)
        {
            return (0f, 1f);
        }

        var voice = _voices[loop.Id - 1];
        return (voice.Volume, voice.Pitch);
    }

    /// <summary>Stops a looping voice for good; its handle then does nothing.</summary>
    public void StopLoop(LoopHandle loop)
    {
        if (loop.Id < 1 || loop.Id > _voices.Count)
        {
            return;
        }

        var voice = _voices[loop.Id - 1];
        if (!voice.Active)
        {
            return;
        }

        _backend.StopLoop(voice.BackendId);
        voice.Active = false;
        _voices[loop.Id - 1] = voice;
    }

    private void Update()
    {
        const float step = 1f / RampFrames;
        var master = _muted ? 0f : _masterVolume;
        if (_appliedMaster != master)
        {
            _appliedMaster = MoveTowards(_appliedMaster, master, step);
            _backend.SetMasterVolume(_appliedMaster);
        }

        var duck = _paused ? 0f : 1f;
        if (_duck != duck)
        {
            if (!_paused && _backendPaused)
            {
                // Back at volume 0 for this frame; the loops rise from the next one, never straight from silence.
                _backendPaused = false;
                _backend.SetPaused(false);
                _backend.Update();
                return;
            }

            _duck = MoveTowards(_duck, duck, step);
            for (var i = 0; i < _voices.Count; i++)
            {
                var voice = _voices[i];
                if (voice.Active)
                {
                    _backend.SetLoop(voice.BackendId, voice.Volume * _duck, voice.Pitch);
                }
            }

            // Held only once silent, so the stream stops on a quiet sample.
            if (_paused && _duck == 0f)
            {
                _backendPaused = true;
                _backend.SetPaused(true);
            }
        }

        _backend.Update();
    }

    private static float MoveTowards(float current, float target, float step) =>
        MathF.Abs(target - current) <= step ? target : current + (MathF.Sign(target - current) * step);

    private static float ClampVolume(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);

    private static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);

    private struct Voice
    {
        public int Sound;
        public int BackendId;
        public float Volume;
        public float Pitch;
        public bool Active;
    }
}

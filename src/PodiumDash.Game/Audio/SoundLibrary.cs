using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Audio.Synthesis;

namespace PodiumDash.Game.Audio;

/// <summary>
/// The recipes of the game's sounds, made from nothing but oscillators and seeded noise at start-up: bright,
/// short, arcade-style, every note fading in and out so nothing clicks. The peak level of each recipe sets the
/// balance between them (stings loudest, clicks quietest); the loops are levelled for the director to scale.
/// The same recipe gives the same samples on every run.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Every sound's id, in table order.</summary>
    public static IReadOnlyList<SoundId> All { get; } = Enum.GetValues<SoundId>();

    /// <summary>Length of the engine loop, seconds; the loop's pitches are whole multiples of its inverse.</summary>
    public const float EngineLoopSeconds = 0.5f;

    /// <summary>Length of the drift loop, seconds.</summary>
    public const float DriftLoopSeconds = 0.5f;

    /// <summary>The fundamental of the engine loop at pitch 1, Hz.</summary>
    public const float EngineFundamental = 80f;

    private const float LoopCrossfade = 0.03f;

    // Note frequencies, Hz.
    private const float E4 = 329.63f;
    private const float F4 = 349.23f;
    private const float FSharp4 = 369.99f;
    private const float G4 = 392.00f;
    private const float C5 = 523.25f;
    private const float E5 = 659.25f;
    private const float G5 = 783.99f;
    private const float B5 = 987.77f;
    private const float C6 = 1046.50f;
    private const float E6 = 1318.51f;
    private const float G6 = 1567.98f;
    private const float C7 = 2093.00f;
    private const float E7 = 2637.02f;
    private const float G7 = 3135.96f;

    /// <summary>The file name (without ".wav") and sound name of <paramref name="id"/>.</summary>
    public static string NameOf(SoundId id) => id switch
    {
        SoundId.Engine => "engine",
        SoundId.Drift => "drift",
        SoundId.Boost => "boost",
        SoundId.Jump => "jump",
        SoundId.Landing => "landing",
        SoundId.Pickup => "pickup",
        SoundId.Upgrade => "upgrade",
        SoundId.NearMiss => "near_miss",
        SoundId.Coin => "coin",
        SoundId.Click => "click",
        SoundId.Win => "win",
        SoundId.Lose => "lose",
        SoundId.Turbo => "turbo",
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown sound."),
    };

    /// <summary>Every sound, indexed by <see cref="SoundId"/>.</summary>
    public static PcmSound[] SynthesizeAll()
    {
        var sounds = new PcmSound[All.Count];
        foreach (var id in All)
        {
            sounds[(int)id] = Synthesize(id);
        }

        return sounds;
    }

    /// <summary>Makes one sound.</summary>
    public static PcmSound Synthesize(SoundId id) => id switch
    {
        SoundId.Engine => Engine(),
        SoundId.Drift => Drift(),
        SoundId.Boost => Boost(),
        SoundId.Jump => Jump(),
        SoundId.Landing => Landing(),
        SoundId.Pickup => Pickup(),
        SoundId.Upgrade => Upgrade(),
        SoundId.NearMiss => NearMiss(),
        SoundId.Coin => Coin(),
        SoundId.Click => Click(),
        SoundId.Win => Win(),
        SoundId.Lose => Lose(),
        SoundId.Turbo => Turbo(),
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "Unknown sound."),
    };

    // A buzzy little engine: a saw with a growling half-pitch pulse under it and a touch of rumble, pulsing at its
    // firing rate. Every pitch is a whole multiple of 2 Hz, so half a second holds whole cycles of each.
    private static PcmSound Engine()
    {
        var length = EngineLoopSeconds + LoopCrossfade;
        var b = new SynthBuffer(length);
        b.AddTone(new Tone { Duration = length, Frequency = EngineFundamental, Wave = Waveform.Saw, Amplitude = 0.55f, LowPass = 900f, Attack = 0f, Release = 0f });
        b.AddTone(new Tone { Duration = length, Frequency = EngineFundamental / 2f, Wave = Waveform.Pulse, Amplitude = 0.35f, LowPass = 600f, Attack = 0f, Release = 0f });
        b.AddTone(new Tone { Duration = length, Frequency = EngineFundamental * 2f, Wave = Waveform.Sine, Amplitude = 0.22f, Attack = 0f, Release = 0f });
        b.AddNoise(new Noise { Duration = length, Filter = NoiseFilter.LowPass, CutoffFrom = 320f, Amplitude = 0.5f, Seed = 11, Attack = 0f, Release = 0f });
        b.Tremolo(EngineFundamental / 4f, 0.3f).Saturate(1.4f);
        b.MakeLoop(LoopCrossfade);
        return b.Normalize(0.7f).ToPcm(NameOf(SoundId.Engine), loop: true);
    }

    // A supercharger's whine: the engine's sixth and twelfth harmonics with a ninth between, and a thin hiss of air,
    // fluttering a little. It runs at the engine's pitch, so it stays in tune with it.
    private static PcmSound Turbo()
    {
        var length = EngineLoopSeconds + LoopCrossfade;
        var b = new SynthBuffer(length);
        b.AddTone(new Tone { Duration = length, Frequency = EngineFundamental * 6f, Amplitude = 0.5f, Attack = 0f, Release = 0f });
        b.AddTone(new Tone { Duration = length, Frequency = EngineFundamental * 9f, Wave = Waveform.Triangle, Amplitude = 0.15f, Attack = 0f, Release = 0f });
        b.AddTone(new Tone { Duration = length, Frequency = EngineFundamental * 12f, Amplitude = 0.18f, Attack = 0f, Release = 0f });
        b.AddNoise(new Noise { Duration = length, CutoffFrom = 3000f, Q = 3f, Amplitude = 0.2f, Seed = 29, Attack = 0f, Release = 0f });
        b.Tremolo(EngineFundamental / 2f, 0.15f);
        b.MakeLoop(LoopCrossfade);
        return b.Normalize(0.5f).ToPcm(NameOf(SoundId.Turbo), loop: true);
    }

    // Tire squeal: a wobbling high tone with a fifth above it, a bed of hiss and a quick chatter.
    private static PcmSound Drift()
    {
        var length = DriftLoopSeconds + LoopCrossfade;
        var b = new SynthBuffer(length);
        b.AddTone(new Tone { Duration = length, Frequency = 880f, Wave = Waveform.Sine, Amplitude = 0.5f, VibratoRate = 6f, VibratoDepth = 0.45f, Attack = 0f, Release = 0f });
        b.AddTone(new Tone { Duration = length, Frequency = 1320f, Wave = Waveform.Triangle, Amplitude = 0.22f, VibratoRate = 6f, VibratoDepth = 0.45f, Attack = 0f, Release = 0f });
        b.AddTone(new Tone { Duration = length, Frequency = 1760f, Wave = Waveform.Sine, Amplitude = 0.12f, VibratoRate = 6f, VibratoDepth = 0.45f, Attack = 0f, Release = 0f });
        b.AddNoise(new Noise { Duration = length, Filter = NoiseFilter.BandPass, CutoffFrom = 2200f, Q = 1.5f, Amplitude = 0.9f, Seed = 23, Attack = 0f, Release = 0f });
        b.Tremolo(10f, 0.35f);
        b.MakeLoop(LoopCrossfade);
        return b.Normalize(0.6f).ToPcm(NameOf(SoundId.Drift), loop: true);
    }

    // A rising whoosh with a revving tone inside it.
    private static PcmSound Boost()
    {
        var b = new SynthBuffer(0.75f);
        b.AddNoise(new Noise { Duration = 0.75f, CutoffFrom = 350f, CutoffTo = 4000f, Q = 1.2f, Amplitude = 1f, Attack = 0.05f, Decay = 0.35f, Release = 0.2f, Seed = 5 });
        b.AddTone(new Tone { Duration = 0.7f, Frequency = 110f, EndFrequency = 440f, Glide = 0.5f, Wave = Waveform.Saw, Amplitude = 0.35f, LowPass = 1800f, Attack = 0.02f, Decay = 0.4f, Release = 0.15f });
        b.AddTone(new Tone { Duration = 0.5f, Frequency = 55f, EndFrequency = 110f, Amplitude = 0.3f, Attack = 0.01f, Decay = 0.2f, Release = 0.1f });
        return b.Normalize(0.75f).ToPcm(NameOf(SoundId.Boost), loop: false);
    }

    // An upward "whoop".
    private static PcmSound Jump()
    {
        var b = new SynthBuffer(0.4f);
        b.AddTone(new Tone { Duration = 0.38f, Frequency = 300f, EndFrequency = 1000f, Glide = 0.28f, Wave = Waveform.Square, Amplitude = 0.5f, LowPass = 4000f, Attack = 0.004f, Decay = 0.25f, Release = 0.08f });
        b.AddTone(new Tone { Duration = 0.38f, Frequency = 600f, EndFrequency = 2000f, Glide = 0.28f, Wave = Waveform.Triangle, Amplitude = 0.3f, Attack = 0.004f, Decay = 0.25f, Release = 0.08f });
        b.AddNoise(new Noise { Duration = 0.3f, CutoffFrom = 800f, CutoffTo = 3000f, Amplitude = 0.25f, Attack = 0.03f, Decay = 0.1f, Release = 0.08f, Seed = 7 });
        return b.Normalize(0.6f).ToPcm(NameOf(SoundId.Jump), loop: false);
    }

    // A soft, bassy thump with a little grit.
    private static PcmSound Landing()
    {
        var b = new SynthBuffer(0.4f);
        b.AddTone(new Tone { Duration = 0.38f, Frequency = 120f, EndFrequency = 45f, Glide = 0.18f, Amplitude = 1f, Attack = 0.002f, Decay = 0.1f, Release = 0.1f });
        b.AddTone(new Tone { Duration = 0.2f, Frequency = 240f, EndFrequency = 90f, Glide = 0.1f, Wave = Waveform.Triangle, Amplitude = 0.25f, Attack = 0.002f, Decay = 0.05f, Release = 0.05f });
        b.AddNoise(new Noise { Duration = 0.25f, Filter = NoiseFilter.LowPass, CutoffFrom = 900f, CutoffTo = 200f, Q = 0.8f, Amplitude = 0.6f, Attack = 0.001f, Decay = 0.05f, Release = 0.05f, Seed = 13 });
        return b.Saturate(1.8f).Normalize(0.85f).ToPcm(NameOf(SoundId.Landing), loop: false);
    }

    // Three quick rising chimes and a sparkle.
    private static PcmSound Pickup()
    {
        var b = new SynthBuffer(0.36f);
        ReadOnlySpan<float> notes = [E6, G6, C7];
        for (var i = 0; i < notes.Length; i++)
        {
            var start = i * 0.05f;
            b.AddTone(new Tone { Start = start, Duration = 0.2f, Frequency = notes[i], Wave = Waveform.Square, Amplitude = 0.35f, LowPass = 6000f, Attack = 0.002f, Decay = 0.06f, Release = 0.05f });
            b.AddTone(new Tone { Start = start, Duration = 0.2f, Frequency = notes[i] * 2f, Amplitude = 0.15f, Attack = 0.002f, Decay = 0.05f, Release = 0.05f });
        }

        b.AddTone(new Tone { Start = 0.1f, Duration = 0.25f, Frequency = 4186f, Amplitude = 0.12f, Attack = 0.003f, Decay = 0.05f, Release = 0.08f });
        return b.Normalize(0.55f).ToPcm(NameOf(SoundId.Pickup), loop: false);
    }

    // A power-up: a quick rising arpeggio over a sweep, ending on a shimmering chord.
    private static PcmSound Upgrade()
    {
        var b = new SynthBuffer(0.75f);
        ReadOnlySpan<float> notes = [C5, E5, G5, C6, E6];
        for (var i = 0; i < notes.Length; i++)
        {
            b.AddTone(new Tone { Start = i * 0.06f, Duration = 0.25f, Frequency = notes[i], Wave = Waveform.Pulse, Amplitude = 0.3f, LowPass = 5000f, Attack = 0.003f, Decay = 0.15f, Release = 0.06f });
        }

        b.AddTone(new Tone { Duration = 0.32f, Frequency = 200f, EndFrequency = 1200f, Wave = Waveform.Saw, Amplitude = 0.15f, LowPass = 2500f, Attack = 0.02f, Release = 0.08f });
        b.AddTone(new Tone { Start = 0.3f, Duration = 0.45f, Frequency = C6, Wave = Waveform.Triangle, Amplitude = 0.3f, Attack = 0.01f, Decay = 0.2f, Release = 0.15f, VibratoRate = 6f, VibratoDepth = 0.15f });
        b.AddTone(new Tone { Start = 0.3f, Duration = 0.45f, Frequency = G6, Wave = Waveform.Triangle, Amplitude = 0.22f, Attack = 0.01f, Decay = 0.2f, Release = 0.15f, VibratoRate = 6f, VibratoDepth = 0.15f });
        return b.Normalize(0.65f).ToPcm(NameOf(SoundId.Upgrade), loop: false);
    }

    // Something whizzing past: a falling whoosh with a dropping whistle (the Doppler shift).
    private static PcmSound NearMiss()
    {
        var b = new SynthBuffer(0.5f);
        b.AddNoise(new Noise { Duration = 0.5f, CutoffFrom = 3000f, CutoffTo = 500f, Q = 2f, Amplitude = 1f, Attack = 0.12f, Decay = 0.15f, Release = 0.2f, Seed = 17 });
        b.AddTone(new Tone { Duration = 0.45f, Frequency = 1200f, EndFrequency = 700f, Amplitude = 0.15f, Attack = 0.1f, Decay = 0.12f, Release = 0.15f });
        return b.Normalize(0.5f).ToPcm(NameOf(SoundId.NearMiss), loop: false);
    }

    // The classic two-note coin.
    private static PcmSound Coin()
    {
        var b = new SynthBuffer(0.5f);
        b.AddTone(new Tone { Duration = 0.085f, Frequency = B5, Wave = Waveform.Square, Amplitude = 0.4f, LowPass = 7000f, Attack = 0.002f, Release = 0.012f });
        b.AddTone(new Tone { Start = 0.075f, Duration = 0.42f, Frequency = E6, Wave = Waveform.Square, Amplitude = 0.4f, LowPass = 7000f, Attack = 0.003f, Decay = 0.13f, Release = 0.1f });
        b.AddTone(new Tone { Start = 0.075f, Duration = 0.42f, Frequency = E6 * 2f, Amplitude = 0.12f, Attack = 0.003f, Decay = 0.1f, Release = 0.1f });
        return b.Normalize(0.55f).ToPcm(NameOf(SoundId.Coin), loop: false);
    }

    // A short rounded "pop".
    private static PcmSound Click()
    {
        var b = new SynthBuffer(0.07f);
        b.AddTone(new Tone { Duration = 0.07f, Frequency = 1800f, EndFrequency = 900f, Glide = 0.03f, Amplitude = 1f, Attack = 0.001f, Decay = 0.012f, Release = 0.02f });
        b.AddTone(new Tone { Duration = 0.03f, Frequency = 3600f, Wave = Waveform.Triangle, Amplitude = 0.2f, Attack = 0.001f, Decay = 0.006f, Release = 0.01f });
        return b.Normalize(0.45f).ToPcm(NameOf(SoundId.Click), loop: false);
    }

    // A fanfare: a rising arpeggio into a held, shimmering major chord with sparkles on top.
    private static PcmSound Win()
    {
        var b = new SynthBuffer(1.7f);
        ReadOnlySpan<float> run = [G4, C5, E5, G5];
        for (var i = 0; i < run.Length; i++)
        {
            b.AddTone(new Tone { Start = i * 0.1f, Duration = 0.25f, Frequency = run[i], Wave = Waveform.Square, Amplitude = 0.3f, LowPass = 5000f, Attack = 0.004f, Decay = 0.12f, Release = 0.06f });
        }

        ReadOnlySpan<float> chord = [C5, E5, G5, C6];
        foreach (var note in chord)
        {
            b.AddTone(new Tone { Start = 0.42f, Duration = 1.25f, Frequency = note, Wave = Waveform.Square, Amplitude = 0.14f, LowPass = 3500f, Attack = 0.01f, Decay = 0.55f, Release = 0.4f, VibratoRate = 5.5f, VibratoDepth = 0.12f });
            b.AddTone(new Tone { Start = 0.42f, Duration = 1.25f, Frequency = note, Wave = Waveform.Triangle, Amplitude = 0.22f, Attack = 0.01f, Decay = 0.6f, Release = 0.4f, VibratoRate = 5.5f, VibratoDepth = 0.12f });
        }

        ReadOnlySpan<float> sparkle = [C7, E7, G7];
        for (var i = 0; i < sparkle.Length; i++)
        {
            b.AddTone(new Tone { Start = 0.42f + (i * 0.08f), Duration = 0.3f, Frequency = sparkle[i], Amplitude = 0.08f, Attack = 0.003f, Decay = 0.08f, Release = 0.1f });
        }

        return b.Normalize(0.88f).ToPcm(NameOf(SoundId.Win), loop: false);
    }

    // The sad trombone: three falling steps and a long, wobbling last note.
    private static PcmSound Lose()
    {
        var b = new SynthBuffer(1.6f);
        ReadOnlySpan<float> steps = [G4, FSharp4, F4];
        for (var i = 0; i < steps.Length; i++)
        {
            AddSadNote(b, i * 0.32f, 0.3f, steps[i], vibrato: 0f);
        }

        AddSadNote(b, 0.96f, 0.62f, E4, vibrato: 0.35f);
        return b.Normalize(0.8f).ToPcm(NameOf(SoundId.Lose), loop: false);
    }

    private static void AddSadNote(SynthBuffer b, float start, float duration, float frequency, float vibrato)
    {
        b.AddTone(new Tone { Start = start, Duration = duration, Frequency = frequency, Wave = Waveform.Saw, Amplitude = 0.45f, LowPass = 1400f, Attack = 0.02f, Decay = 0.6f, Release = 0.06f, VibratoRate = 5f, VibratoDepth = vibrato });
        b.AddTone(new Tone { Start = start, Duration = duration, Frequency = frequency / 2f, Wave = Waveform.Triangle, Amplitude = 0.25f, Attack = 0.02f, Decay = 0.6f, Release = 0.06f, VibratoRate = 5f, VibratoDepth = vibrato });
    }
}

using System.Runtime.CompilerServices;
using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Storage;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Car;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Race;
using PodiumDash.Game.Track;

namespace PodiumDash.Game.Audio;

/// <summary>
/// Plays the game's sounds for one host. It makes the sounds at start-up, keeps the engine note (with a
/// supercharger's whine once the car has gained a tier) and the drift screech looping under the player's car (pitch
/// and loudness following its speed, tier and drift; quieter once the level is over), and turns what
/// the game does into one-shots by watching it, never by changing it: a tier gained, a collectable picked up, a
/// boost, a ramp launch, a touch-down, a near miss, the level's end, any button's click. Screens play their own
/// moments (coins counting) through <see cref="GameSounds"/>. <c>M</c> mutes and unmutes, remembered in the
/// preferences. The headless host runs it the same on its silent backend.
/// <para>
/// Made by <see cref="Attach"/> once per host and ended by <see cref="Dispose"/>. It runs after the frame's late
/// work and allocates nothing per frame while a race runs.
/// </para>
/// </summary>
public sealed class SoundDirector : IDisposable
{
    /// <summary>The preference that remembers the mute (1 muted).</summary>
    public const string MutedKey = "soundMuted";

    /// <summary>Loop order at <see cref="LoopPhase.PostLateUpdate"/>.</summary>
    public const int UpdateOrder = 500;

    /// <summary>Seconds in the air after which touching down sounds as a landing.</summary>
    public const float LandingAirTime = 0.3f;

    /// <summary>Seconds between two looks for the player's car while none is followed.</summary>
    public const float CarSearchInterval = 0.5f;

    // The engine note's pitch standing still at tier 0.
    private const float IdlePitch = 0.8f;

    private static readonly ConditionalWeakTable<EngineHost, SoundDirector> _directors = new();

    private readonly EngineHost _host;
    private readonly AudioSystem _audio;
    private readonly PreferencesStore? _store;
    private readonly SoundHandle[] _handles;
    private readonly double[] _lastPlayed;
    private readonly Action _update;
    private readonly Action _onNearMiss;
    private readonly Action<bool> _onLevelCompleted;
    private readonly Action<UiEventComponent> _onButtonClicked;
    private readonly LoopHandle _engine;
    private readonly LoopHandle _drift;
    private readonly LoopHandle _turbo;
    private PlayerController? _player;
    private CarController? _car;
    private bool _followingExplicitly;
    private double _nextSearch;
    private int _lastTier;
    private int _lastCount;
    private bool _wasBoosting;
    private float _lastBoostLeft;
    private bool _wasJumping;
    private float _airTime;
    private bool _raceOver;
    private float _engineVolume;
    private float _enginePitch = IdlePitch;
    private float _driftVolume;
    private float _driftPitch = 1f;
    private float _turboVolume;
    private bool _disposed;

    private SoundDirector(EngineHost host, PreferencesStore? store)
    {
        _host = host;
        _audio = AudioSystem.For(host);
        _store = store;
        var sounds = SoundLibrary.SynthesizeAll();
        _handles = new SoundHandle[sounds.Length];
        for (var i = 0; i < sounds.Length; i++)
        {
            _handles[i] = _audio.Load(sounds[i]);
        }

        _lastPlayed = new double[sounds.Length];
        Array.Fill(_lastPlayed, double.NegativeInfinity);
        _engine = _audio.StartLoop(_handles[(int)SoundId.Engine]);
        _drift = _audio.StartLoop(_handles[(int)SoundId.Drift]);
        _turbo = _audio.StartLoop(_handles[(int)SoundId.Turbo]);
        _audio.SetMutedNow(store?.GetBool(MutedKey) ?? false);

        _update = Update;
        _onNearMiss = OnNearMiss;
        _onLevelCompleted = OnLevelCompleted;
        _onButtonClicked = OnButtonClicked;
        host.Systems.Add(LoopPhase.PostLateUpdate, _update, UpdateOrder);
        var events = RaceEventSource.Of(host);
        events.NearMissCameraEnabled.Add(_onNearMiss);
        events.Completed.Add(_onLevelCompleted);
        UiSystem.For(host).ButtonClicked += _onButtonClicked;
    }

    /// <summary>The running host's director, or null when none is attached.</summary>
    public static SoundDirector? Current => EngineHost.Current is { } host ? For(host) : null;

    /// <summary>True while everything is silenced.</summary>
    public bool Muted
    {
        get => _audio.Muted;
        set
        {
            if (_audio.Muted == value)
            {
                return;
            }

            _audio.Muted = value;
            _store?.SetBool(MutedKey, value);
            MutedChanged?.Invoke(value);
        }
    }

    /// <summary>Raised when the mute is switched (by <c>M</c> or from code), with the new state; a screen may show it.</summary>
    public event Action<bool>? MutedChanged;

    /// <summary>The host's audio (its backend, the loaded sounds and voices).</summary>
    public AudioSystem Audio => _audio;

    /// <summary>The car whose engine is heard, or null.</summary>
    public CarController? FollowedCar => _car;

    /// <summary>The engine loop's voice (for diagnostics and tests).</summary>
    public LoopHandle EngineVoice => _engine;

    /// <summary>The drift loop's voice.</summary>
    public LoopHandle DriftVoice => _drift;

    /// <summary>The director of <paramref name="host"/>, or null when none is attached.</summary>
    public static SoundDirector? For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return _directors.TryGetValue(host, out var director) ? director : null;
    }

    /// <summary>
    /// Makes the sounds and starts the director of <paramref name="host"/> (the existing one if already attached). The
    /// mute is read from and written to <paramref name="store"/> when given.
    /// </summary>
    public static SoundDirector Attach(EngineHost host, PreferencesStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (For(host) is { } existing)
        {
            return existing;
        }

        var director = new SoundDirector(host, store);
        _directors.Add(host, director);
        return director;
    }

    /// <summary>Mutes when sounding, unmutes when muted.</summary>
    public void ToggleMute() => Muted = !Muted;

    /// <summary>
    /// Plays a one-shot at the mix's level for it times <paramref name="volume"/>, at <paramref name="pitch"/> (1 as
    /// made), from <paramref name="pan"/> (−1 left, 0 centre, 1 right). A repeat of the same sound quicker than its own minimum gap is dropped, so a burst of calls never turns
    /// into a roar. The loops (<see cref="SoundId.Engine"/>, <see cref="SoundId.Drift"/>, <see cref="SoundId.Turbo"/>) are not played this way.
    /// </summary>
    public void Play(SoundId id, float volume = 1f, float pitch = 1f, float pan = 0f)
    {
        var index = (int)id;
        if (_disposed || (uint)index >= (uint)_handles.Length || id is SoundId.Engine or SoundId.Drift or SoundId.Turbo)
        {
            return;
        }

        var now = _host.Clock.UnscaledTime;
        if (now - _lastPlayed[index] < MinGap(id))
        {
            return;
        }

        _lastPlayed[index] = now;
        _audio.Play(_handles[index], volume * MixLevel(id), pitch, pan);
    }

    /// <summary>
    /// Hears <paramref name="car"/>'s engine from now on (null: none, and no looking for the player's car either). Without a
    /// call the director finds the player's car by itself.
    /// </summary>
    public void Follow(CarController? car)
    {
        _followingExplicitly = true;
        StartFollowing(car, car?.Owner as PlayerController);
    }

    /// <summary>Stops the loops and every subscription; the host's loaded sounds stay with its audio.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host.Systems.Remove(LoopPhase.PostLateUpdate, _update);
        var events = RaceEventSource.Of(_host);
        events.NearMissCameraEnabled.Remove(_onNearMiss);
        events.Completed.Remove(_onLevelCompleted);
        UiSystem.For(_host).ButtonClicked -= _onButtonClicked;
        _audio.StopLoop(_engine);
        _audio.StopLoop(_drift);
        _audio.StopLoop(_turbo);
        _directors.Remove(_host);
    }

    // How loud each one-shot sits in the mix (the recipes' peaks already set most of the balance).
    private static float MixLevel(SoundId id) => id switch
    {
        SoundId.Boost => 0.7f,
        SoundId.Jump => 0.8f,
        SoundId.Landing => 0.9f,
        SoundId.Pickup => 0.8f,
        SoundId.Upgrade => 0.9f,
        SoundId.NearMiss => 0.75f,
        SoundId.Coin => 0.6f,
        SoundId.Click => 0.7f,
        _ => 1f,
    };

    // Least seconds of real time between two plays of the same sound.
    private static double MinGap(SoundId id) => id switch
    {
        SoundId.Coin => 0.04,
        SoundId.Click => 0.05,
        SoundId.Pickup => 0.05,
        SoundId.Boost or SoundId.Jump or SoundId.Landing or SoundId.Upgrade => 0.15,
        SoundId.NearMiss => 0.4,
        SoundId.Win or SoundId.Lose => 1.0,
        _ => 0.0,
    };

    private void Update()
    {
        if (Input.For(_host).IsKeyPressed(Key.M))
        {
            ToggleMute();
        }

        var dt = _host.Clock.UnscaledDeltaTime;
        var car = ResolveCar();
        float engineVolume = 0f, enginePitch = _enginePitch, driftVolume = 0f, driftPitch = _driftPitch, turboVolume = 0f;
        if (car is not null)
        {
            WatchCar(car, dt);
            var maxSpeed = car.Body?.Data?.MaxSpeed ?? 0f;
            var ratio = maxSpeed > 0f ? Math.Clamp(MathF.Abs(car.Speed) / maxSpeed, 0f, 1.25f) : 0f;
            var tier = car.CurrentUpgradeLevel;
            var airborne = !car.IsGrounded;
            enginePitch = IdlePitch + (0.1f * tier) + (1.1f * ratio) + (airborne ? 0.15f : 0f) + (car.IsBoosting ? 0.1f : 0f);
            var racing = _raceOver ? 0.3f : 1f;
            engineVolume = (0.5f + (0.5f * Math.Min(1f, ratio))) * racing * 0.36f;

            // Each tier gained adds the whine, louder with the revs: the car sounds as much faster as it is.
            turboVolume = Math.Min(1f, 0.5f * tier) * (0.3f + (0.7f * Math.Min(1f, ratio))) * racing * 0.22f;
            if (car.IsEmittingTireMarks)
            {
                // Tires only squeal with some speed on them: silent below 15 % of top speed, full from 40 %.
                var grip = Math.Clamp((ratio - 0.15f) / 0.25f, 0f, 1f);
                driftVolume = grip * (0.6f + (0.4f * Math.Min(1f, ratio))) * (car.IsFireTrailActive ? 1f : 0.85f) * 0.5f;
                driftPitch = 0.9f + (0.25f * Math.Min(1f, ratio));
            }
        }

        // Loudness moves quickly but never jumps (a jump would click); pitch glides like a revving engine.
        _engineVolume = Approach(_engineVolume, engineVolume, 10f, dt);
        _enginePitch = Approach(_enginePitch, enginePitch, 6f, dt);
        _driftVolume = Approach(_driftVolume, driftVolume, 14f, dt);
        _driftPitch = Approach(_driftPitch, driftPitch, 8f, dt);
        _turboVolume = Approach(_turboVolume, turboVolume, 6f, dt);
        _audio.SetLoop(_engine, _engineVolume, _enginePitch);
        _audio.SetLoop(_drift, _driftVolume, _driftPitch);
        _audio.SetLoop(_turbo, _turboVolume, _enginePitch);
    }

    private CarController? ResolveCar()
    {
        if (_car is not null && (!SceneObject.Alive(_car) || !_car.IsInitialized))
        {
            StartFollowing(null, null);
        }

        if (_car is null && !_followingExplicitly && _host.Clock.UnscaledTime >= _nextSearch)
        {
            _nextSearch = _host.Clock.UnscaledTime + CarSearchInterval;
            var player = _host.Scene.FindFirstObjectByType<PlayerController>();
            if (player is { IsInitialized: true, Car: { IsInitialized: true } car })
            {
                StartFollowing(car, player);
            }
        }

        return _car;
    }

    private void StartFollowing(CarController? car, PlayerController? player)
    {
        _car = car;
        _player = player;
        _raceOver = false;
        _airTime = 0f;
        _lastTier = car?.CurrentUpgradeLevel ?? 0;
        _lastCount = car?.Owner?.CollectedCollectablesCount ?? 0;
        _wasBoosting = car?.IsBoosting ?? false;
        _lastBoostLeft = car?.BoostTimeLeft ?? 0f;
        _wasJumping = car?.Owner?.State == State.Jumping;
    }

    // The moments read off the car's own state, once per frame.
    private void WatchCar(CarController car, float dt)
    {
        var owner = car.Owner;
        var tier = car.CurrentUpgradeLevel;
        if (tier > _lastTier)
        {
            Play(SoundId.Upgrade);
        }

        _lastTier = tier;

        var pickedUp = false;
        var count = owner?.CollectedCollectablesCount ?? 0;
        if (count > _lastCount)
        {
            // Each pickup since the last landing rings a little higher.
            Play(SoundId.Pickup, 1f, 1f + (0.06f * Math.Min(8, count - 1)));
            pickedUp = true;
        }

        _lastCount = count;

        var boosting = car.IsBoosting;
        var boostLeft = car.BoostTimeLeft;
        if (boosting && (!_wasBoosting || boostLeft > _lastBoostLeft + 0.05f))
        {
            Play(SoundId.Boost, pickedUp ? 0.6f : 1f);
        }

        _wasBoosting = boosting;
        _lastBoostLeft = boostLeft;

        var jumping = owner?.State == State.Jumping;
        if (jumping && !_wasJumping)
        {
            Play(SoundId.Jump);
        }

        _wasJumping = jumping;

        if (!car.IsGrounded)
        {
            _airTime += dt;
        }
        else
        {
            if (_airTime >= LandingAirTime)
            {
                Play(SoundId.Landing, Math.Clamp(0.5f + (_airTime * 0.4f), 0.5f, 1f));
            }

            _airTime = 0f;
        }
    }

    // The whoosh comes from the side the obstacle passed on (the side camera looks across from the other side), a
    // little louder and higher when it was close.
    private void OnNearMiss()
    {
        var view = (_player?.NearMissBehaviour as NearMissBehaviour)?.ActiveView;
        var pan = view switch
        {
            NearMissView.Left or NearMissView.LeftClose => 0.5f,
            NearMissView.Right or NearMissView.RightClose => -0.5f,
            _ => 0f,
        };
        var close = view is NearMissView.LeftClose or NearMissView.RightClose;
        Play(SoundId.NearMiss, close ? 1f : 0.8f, close ? 1.08f : 1f, pan);
    }

    private void OnLevelCompleted(bool success)
    {
        _raceOver = true;
        Play(success ? SoundId.Win : SoundId.Lose);
    }

    private void OnButtonClicked(UiEventComponent button) => Play(SoundId.Click);

    private static float Approach(float current, float target, float rate, float dt) =>
        current + ((target - current) * (1f - MathF.Exp(-rate * dt)));
}

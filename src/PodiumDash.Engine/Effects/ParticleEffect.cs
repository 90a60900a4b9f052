using System.Buffers;
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Engine.Effects;

/// <summary>
/// A CPU particle emitter drawn as camera-facing quads: a rate per second, per metre moved and timed bursts; each
/// particle gets a random lifetime, speed, size, rotation and colour, then follows gravity and drag while its size
/// and colour change over its life. The simulation runs every frame in every host (drawing only in the window
/// host) and allocates nothing once its particle buffer is rented (on the first play).
/// "With children" operations act on this effect and every active effect below its object.
/// </summary>
public sealed class ParticleEffect : Component, IWorldDrawable
{
    private static readonly Vector3 GravityVector = new(0f, -9.81f, 0f);

    // The effects a call with children reaches, gathered first: one list per thread (each host runs on its own).
    // Made as the first effect on a thread wakes, with room for a car's nested effects, so the first boost or drift
    // of a race neither makes nor grows it.
    [ThreadStatic]
    private static List<ParticleEffect>? _scratchList;

    private const int ScratchRoom = 32;

    // The calls with children, made with the type rather than at their first use (which falls in a race).
    private static readonly Action<ParticleEffect> _playSelf = static e => e.PlaySelf();
    private static readonly Action<ParticleEffect> _stopEmitting = static e => e.StopSelf(ParticleStopBehavior.StopEmitting);
    private static readonly Action<ParticleEffect> _stopAndClear = static e => e.StopSelf(ParticleStopBehavior.StopEmittingAndClear);
    private static readonly Action<ParticleEffect> _clear = static e => e._count = 0;

    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _delayLeft;
    private float _emitCarry;
    private float _distanceCarry;
    private Vector3 _lastEmitterPosition;
    private bool _hasLastPosition;
    private bool _emitting;
    private bool _playing;
    private bool _everPlayed;
    private EffectRandom _random;
    private bool _seeded;

    /// <summary>Length of one cycle in seconds (bursts repeat each cycle; a one-shot stops emitting after it).</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>True to start a new cycle when one ends.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>True to play every time the effect is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted per world unit the effect moves while emitting (world space only).</summary>
    public float EmissionPerMeter { get; set; }

    /// <summary>Bursts, by time into the cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = [];

    /// <summary>Most particles alive at once; further emission is dropped. Takes effect at the next play.</summary>
    public int MaxParticles { get; set; } = 200;

    /// <summary>Seconds each particle lives.</summary>
    public FloatRange Lifetime { get; set; } = new(1f, 1f);

    /// <summary>Speed along the emission direction at birth, world units per second.</summary>
    public FloatRange StartSpeed { get; set; } = new(2f, 2f);

    /// <summary>Size (quad side) at birth, world units.</summary>
    public FloatRange StartSize { get; set; } = new(0.3f, 0.3f);

    /// <summary>Rotation at birth in degrees, about the view axis.</summary>
    public FloatRange StartRotation { get; set; }

    /// <summary>Spin in degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; }

    /// <summary>Colour at birth (RGBA 0..1), multiplied with <see cref="ColorOverLife"/>.</summary>
    public Vector4 StartColor { get; set; } = Vector4.One;

    /// <summary>When set, each particle takes one of these colours at random instead of <see cref="StartColor"/> (confetti).</summary>
    public Vector4[]? StartColors { get; set; }

    /// <summary>Size factor over life, or null for constant.</summary>
    public FloatCurve? SizeOverLife { get; set; }

    /// <summary>Colour factor over life, or null for constant.</summary>
    public ColorGradient? ColorOverLife { get; set; }

    /// <summary>Multiple of world gravity (−9.81 on y) applied to particles; negative rises.</summary>
    public float GravityScale { get; set; }

    /// <summary>Extra constant acceleration, world units per second squared (wind, buoyancy).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Fraction of speed lost per second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Emitter volume and direction (local +Z is the emission axis).</summary>
    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Radius of the sphere, hemisphere or cone base.</summary>
    public float ShapeRadius { get; set; } = 0.1f;

    /// <summary>Spread of the cone in degrees from its axis.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Size of the box shape.</summary>
    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Where particles live once emitted.</summary>
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;

    /// <summary>How particles are blended.</summary>
    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    /// <summary>The picture of each particle.</summary>
    public ParticleShape RenderShape { get; set; } = ParticleShape.Soft;

    /// <summary>True to run on unscaled time (effects in menus while the game is slowed or stopped).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>What happens to the object once the effect has finished.</summary>
    public ParticleStopAction StopAction { get; set; }

    /// <summary>Seed of this effect's random source; 0 draws one from the host's effects stream.</summary>
    public uint Seed { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a one-shot run has ended and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True when stopped or never played.</summary>
    public bool IsStopped => !_playing;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _cycleTime;

    int IWorldDrawable.Layer => SceneObject.Layer;

    /// <summary>
    /// Takes the particle buffer for <see cref="MaxParticles"/> now rather than at the first emission: for copies made
    /// ahead of use, so playing one mid-race takes nothing.
    /// </summary>
    public void ReserveParticles() => EnsureBuffer();

    /// <summary>Starts (or restarts the cycle of) this effect and, if <paramref name="withChildren"/>, the ones below.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren)
        {
            PlaySelf();
            return;
        }

        ForEach(_playSelf);
    }

    /// <summary>
    /// Stops emitting; with <see cref="ParticleStopBehavior.StopEmittingAndClear"/> also removes live particles.
    /// Live particles otherwise fade over their remaining life.
    /// </summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior behavior = ParticleStopBehavior.StopEmitting)
    {
        if (!withChildren)
        {
            StopSelf(behavior);
            return;
        }

        if (behavior == ParticleStopBehavior.StopEmitting)
        {
            ForEach(_stopEmitting);
        }
        else
        {
            ForEach(_stopAndClear);
        }
    }

    /// <summary>Removes every live particle; emission state is unchanged.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren)
        {
            _count = 0;
            return;
        }

        ForEach(_clear);
    }

    /// <summary>True while this effect (and, with <paramref name="withChildren"/>, any below it) emits or has live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (_emitting || _count > 0 || (_playing && _delayLeft > 0f))
        {
            return true;
        }

        if (!withChildren || !SceneObject.ActiveInHierarchy)
        {
            return false;
        }

        var children = SceneObject.Transform;
        for (var i = 0; i < children.ChildCount; i++)
        {
            if (AnyAlive(children.GetChild(i).SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not.</summary>
    public void Emit(int count)
    {
        ParkFrameUpdates(false);
        EnsureBuffer();
        var rotation = Transform.Rotation;
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            Spawn(origin, rotation);
        }
    }

    /// <summary>Advances the simulation by <paramref name="deltaTime"/> seconds (the engine calls it every frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f)
        {
            return;
        }

        UpdateParticles(deltaTime);
        if (_playing)
        {
            UpdateEmission(deltaTime);
        }

        if (_playing && !_emitting && _count == 0 && _delayLeft <= 0f)
        {
            _playing = false;
        }

        if (!_playing && _count == 0)
        {
            // Nothing to move until it plays again (Play and Emit put it back in the frame loop).
            ParkFrameUpdates(true);
        }

        if (_everPlayed && !_playing && _count == 0 && StopAction != ParticleStopAction.None)
        {
            _everPlayed = false;
            if (StopAction == ParticleStopAction.Destroy)
            {
                SceneObject.Destroy();
            }
            else
            {
                SceneObject.SetActive(false);
            }
        }
    }

    void IWorldDrawable.Draw(IWorldBatch batch)
    {
        if (_count == 0)
        {
            return;
        }

        var local = SimulationSpace == ParticleSpace.Local;
        var matrix = local ? RenderPoses.GetMatrix(Transform) : Matrix4x4.Identity;
        var right = batch.CameraRight;
        var up = batch.CameraUp;
        batch.Begin(Blend, RenderShape);
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            var t = p.Age / p.Lifetime;
            var size = p.Size * (SizeOverLife?.Evaluate(t) ?? 1f) * 0.5f;
            if (size <= 0f)
            {
                continue;
            }

            var color = p.Color * (ColorOverLife?.Evaluate(t) ?? Vector4.One);
            if (color.W <= 0.002f)
            {
                continue;
            }

            var center = local ? Vector3.Transform(p.Position, matrix) : p.Position;
            var (sin, cos) = MathF.SinCos(p.Rotation);
            var a = ((right * cos) + (up * sin)) * size;
            var b = ((up * cos) - (right * sin)) * size;
            batch.Quad(center, a, b, color);
        }

        batch.End();
    }

    protected override void Awake()
    {
        _scratchList ??= new(ScratchRoom);
        if (!_seeded)
        {
            _random = new EffectRandom(Seed != 0 ? Seed : NextSeed(Host));
            _seeded = true;
        }
    }

    protected override void Start()
    {
        // Taken as the level is built (the frame after the effect wakes), not at its first play in the middle of a
        // race: a car's drift smoke or upgrade sparks first play long after.
        EnsureBuffer();
    }

    protected override void OnEnable()
    {
        RenderWorld.Add(RenderWorld.Of(SceneObject.Scene).Drawables, this);
        if (PlayOnEnable)
        {
            PlaySelf();
        }
    }

    protected override void OnDisable()
    {
        RenderWorld.Of(SceneObject.Scene).Drawables.Remove(this);
        _emitting = false;
        _playing = false;
        _count = 0;
    }

    protected override void Update() => Simulate(UseUnscaledTime ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);

    protected override void OnDestroy()
    {
        if (_particles.Length > 0)
        {
            ArrayPool<Particle>.Shared.Return(_particles);
            _particles = [];
            _count = 0;
        }
    }

    // Unseeded effects draw their seed from the host's cosmetic stream, so they never move the race.
    private static uint NextSeed(EngineHost host) => host.Random.Effects.NextUInt() | 1u;

    private static bool AnyAlive(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ParticleEffect e && !e.IsDestroyed && e.IsAlive(withChildren: false))
            {
                return true;
            }
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (AnyAlive(t.GetChild(i).SceneObject))
            {
                return true;
            }
        }

        return false;
    }

    private void ForEach(Action<ParticleEffect> action)
    {
        // Collect first: the actions may switch effects off, which changes the hierarchy's lists.
        var scratch = _scratchList ??= new(ScratchRoom);
        var start = scratch.Count;
        SceneObject.GetComponentsInChildren(scratch);
        if (scratch.Count == start)
        {
            scratch.Add(this);
        }

        try
        {
            for (var i = start; i < scratch.Count; i++)
            {
                action(scratch[i]);
            }
        }
        finally
        {
            scratch.RemoveRange(start, scratch.Count - start);
        }
    }

    private void PlaySelf()
    {
        ParkFrameUpdates(false);
        EnsureBuffer();
        _playing = true;
        _everPlayed = true;
        _emitting = StartDelay <= 0f;
        _delayLeft = StartDelay;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _distanceCarry = 0f;
        _hasLastPosition = false;
        if (_emitting)
        {
            FireBursts(-1f, 0f);
        }
    }

    private void StopSelf(ParticleStopBehavior behavior)
    {
        _emitting = false;
        _delayLeft = 0f;
        _playing = false;
        if (behavior == ParticleStopBehavior.StopEmittingAndClear)
        {
            _count = 0;
        }
    }

    private void EnsureBuffer()
    {
        var wanted = System.Math.Max(1, MaxParticles);
        if (_particles.Length >= wanted)
        {
            return;
        }

        var fresh = ArrayPool<Particle>.Shared.Rent(wanted);
        if (_count > 0)
        {
            Array.Copy(_particles, fresh, _count);
        }

        if (_particles.Length > 0)
        {
            ArrayPool<Particle>.Shared.Return(_particles);
        }

        _particles = fresh;
    }

    private void UpdateParticles(float dt)
    {
        if (_count == 0)
        {
            return;
        }

        // The frame's velocity change is the same for every particle: worked out once, it moves each one exactly as before.
        var deltaVelocity = ((GravityVector * GravityScale) + Acceleration) * dt;
        var dragFactor = MathF.Max(0f, 1f - (Drag * dt));
        var particles = _particles.AsSpan(0, _count);
        var count = particles.Length;
        var i = 0;
        while (i < count)
        {
            ref var p = ref particles[i];
            var age = p.Age + dt;
            if (age >= p.Lifetime)
            {
                p = particles[count - 1];
                count--;
                continue;
            }

            p.Age = age;
            var velocity = (p.Velocity + deltaVelocity) * dragFactor;
            p.Velocity = velocity;
            p.Position += velocity * dt;
            p.Rotation += p.Spin * dt;
            i++;
        }

        _count = count;
    }

    private void UpdateEmission(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return;
            }

            dt = -_delayLeft;
            _delayLeft = 0f;
            _emitting = true;
            FireBursts(-1f, 0f);
        }

        if (!_emitting)
        {
            return;
        }

        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var previous = _cycleTime;
        var next = previous + dt;
        var duration = MathF.Max(0.0001f, Duration);
        var emitTime = dt;
        if (next >= duration)
        {
            FireBursts(previous, duration);
            if (Looping)
            {
                next -= duration * MathF.Floor(next / duration);
                FireBursts(-1f, next);
            }
            else
            {
                emitTime = duration - previous;
                _emitting = false;
                next = duration;
            }
        }
        else
        {
            FireBursts(previous, next);
        }

        _cycleTime = next;
        _emitCarry += EmissionRate * emitTime;
        var n = (int)_emitCarry;
        _emitCarry -= n;
        for (var k = 0; k < n; k++)
        {
            Spawn(origin, rotation);
        }

        if (EmissionPerMeter > 0f && SimulationSpace == ParticleSpace.World)
        {
            if (_hasLastPosition)
            {
                var moved = Vector3.Distance(origin, _lastEmitterPosition);
                _distanceCarry += moved * EmissionPerMeter;
                var m = (int)_distanceCarry;
                _distanceCarry -= m;
                for (var k = 0; k < m; k++)
                {
                    // Spread the particles along the path travelled this frame.
                    var along = Vector3.Lerp(_lastEmitterPosition, origin, (k + 1f) / m);
                    Spawn(along, rotation);
                }
            }

            _lastEmitterPosition = origin;
            _hasLastPosition = true;
        }
    }

    private void FireBursts(float after, float upTo)
    {
        var bursts = Bursts;
        if (bursts.Count == 0)
        {
            return;
        }

        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (var i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            if (b.Time > after && b.Time <= upTo)
            {
                for (var k = 0; k < b.Count; k++)
                {
                    Spawn(origin, rotation);
                }
            }
        }
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        if (_count >= _particles.Length || _count >= MaxParticles)
        {
            return;
        }

        var (offset, direction) = SampleShape();
        ref var p = ref _particles[_count++];
        var speed = _random.Range(StartSpeed);
        if (SimulationSpace == ParticleSpace.Local)
        {
            p.Position = offset;
            p.Velocity = direction * speed;
        }
        else
        {
            p.Position = origin + Vector3.Transform(offset, rotation);
            p.Velocity = Vector3.Transform(direction, rotation) * speed;
        }

        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, _random.Range(Lifetime));
        p.Size = _random.Range(StartSize);
        p.Rotation = _random.Range(StartRotation) * (MathF.PI / 180f);
        p.Spin = _random.Range(AngularVelocity) * (MathF.PI / 180f);
        var palette = StartColors;
        p.Color = palette is { Length: > 0 } ? palette[System.Math.Min(palette.Length - 1, (int)(_random.Next() * palette.Length))] * StartColor : StartColor;
    }

    private (Vector3 Offset, Vector3 Direction) SampleShape()
    {
        switch (Shape)
        {
            case EmitterShape.Sphere:
            case EmitterShape.Hemisphere:
            {
                var d = _random.OnSphere();
                if (Shape == EmitterShape.Hemisphere && d.Y < 0f)
                {
                    d.Y = -d.Y;
                }

                return (d * (ShapeRadius * MathF.Cbrt(_random.Next())), d);
            }

            case EmitterShape.Cone:
            {
                var angle = _random.Next() * MathF.Tau;
                var radial = MathF.Sqrt(_random.Next());
                var (s, c) = MathF.SinCos(angle);
                var spread = MathF.Tan(System.Math.Clamp(ConeAngle, 0f, 89f) * (MathF.PI / 180f));
                var disc = new Vector3(c * radial, s * radial, 0f);
                var direction = Vector3.Normalize(new Vector3(disc.X * spread, disc.Y * spread, 1f));
                return (disc * ShapeRadius, direction);
            }

            case EmitterShape.Box:
            {
                var b = BoxSize;
                var offset = new Vector3((_random.Next() - 0.5f) * b.X, (_random.Next() - 0.5f) * b.Y, (_random.Next() - 0.5f) * b.Z);
                return (offset, Vector3.UnitZ);
            }

            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector4 Color;
        public float Age;
        public float Lifetime;
        public float Size;
        public float Rotation;
        public float Spin;
    }
}

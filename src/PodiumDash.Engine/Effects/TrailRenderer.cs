using System.Buffers;
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Engine.Effects;

/// <summary>How a trail's ribbon is turned.</summary>
public enum TrailAlignment
{
    /// <summary>The ribbon lies flat, its width across world up (tire marks on the road).</summary>
    Flat = 0,

    /// <summary>The ribbon turns its face to the camera (streaks in the air).</summary>
    View = 1,
}

/// <summary>
/// A ribbon left behind the object while <see cref="Emitting"/>: a point is added every
/// <see cref="MinVertexDistance"/> travelled and each point fades out and narrows over <see cref="Lifetime"/>
/// seconds. While not emitting, no point is added and the existing ones age away; emitting again starts a new,
/// unconnected ribbon. Points live in a buffer rented once, so a running trail allocates nothing.
/// </summary>
public sealed class TrailRenderer : Component, IWorldDrawable
{
    private TrailPoint[] _points = [];
    private int _head;
    private int _count;
    private bool _wasEmitting;
    private float _clock;

    private bool _emitting = true;

    /// <summary>True to lay down new points.</summary>
    public bool Emitting
    {
        get => _emitting;
        set
        {
            _emitting = value;
            if (value)
            {
                ParkFrameUpdates(false);
            }
        }
    }

    /// <summary>Width at the newest point, world units.</summary>
    public float Width { get; set; } = 0.3f;

    /// <summary>Width at the end of a point's life, as a fraction of <see cref="Width"/>.</summary>
    public float EndWidthScale { get; set; } = 1f;

    /// <summary>Seconds a point lives.</summary>
    public float Lifetime { get; set; } = 2f;

    /// <summary>Distance the object moves before a new point is added, world units.</summary>
    public float MinVertexDistance { get; set; } = 0.25f;

    /// <summary>Most points kept; the oldest go first. Takes effect when the buffer is next made.</summary>
    public int MaxPoints { get; set; } = 256;

    /// <summary>Colour of a new point, RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = new(0.1f, 0.1f, 0.1f, 0.6f);

    /// <summary>Colour a point fades to by the end of its life.</summary>
    public Vector4 EndColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0f);

    /// <summary>How the ribbon is turned.</summary>
    public TrailAlignment Alignment { get; set; } = TrailAlignment.Flat;

    /// <summary>Points alive now.</summary>
    public int PointCount => _count;

    int IWorldDrawable.Layer => SceneObject.Layer;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        _count = 0;
        _wasEmitting = false;
    }

    void IWorldDrawable.Draw(IWorldBatch batch)
    {
        if (_count < 2)
        {
            return;
        }

        batch.Begin(ParticleBlend.Alpha, ParticleShape.Square);
        var life = MathF.Max(0.0001f, Lifetime);
        for (var k = 1; k < _count; k++)
        {
            ref var a = ref Point(k - 1);
            ref var b = ref Point(k);
            if (b.StartsRibbon)
            {
                continue;
            }

            var ta = System.Math.Clamp((_clock - a.Time) / life, 0f, 1f);
            var tb = System.Math.Clamp((_clock - b.Time) / life, 0f, 1f);
            var direction = b.Position - a.Position;
            if (direction.LengthSquared() < 1e-10f)
            {
                continue;
            }

            var across = Alignment == TrailAlignment.Flat
                ? Vector3.Cross(Vector3.UnitY, direction)
                : Vector3.Cross(batch.CameraPosition - a.Position, direction);
            if (across.LengthSquared() < 1e-10f)
            {
                continue;
            }

            across = Vector3.Normalize(across) * (Width * 0.5f);
            var wa = across * GameMathLerp(1f, EndWidthScale, ta);
            var wb = across * GameMathLerp(1f, EndWidthScale, tb);
            batch.RibbonSegment(a.Position, wa, Vector4.Lerp(Color, EndColor, ta), b.Position, wb, Vector4.Lerp(Color, EndColor, tb));
        }

        batch.End();
    }

    protected override void OnEnable()
    {
        RenderWorld.Add(RenderWorld.Of(SceneObject.Scene).Drawables, this);
        _wasEmitting = false;
    }

    protected override void OnDisable()
    {
        RenderWorld.Of(SceneObject.Scene).Drawables.Remove(this);
        Clear();
    }

    protected override void Start()
    {
        // Rented as the level is built, not at the first drift in the middle of a race.
        RentPoints();
    }

    protected override void LateUpdate()
    {
        _clock += GameTime.DeltaTime;
        var life = MathF.Max(0.0001f, Lifetime);

        // Age out from the oldest end.
        while (_count > 0 && _clock - Point(0).Time >= life)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
        }

        if (!Emitting)
        {
            _wasEmitting = false;
            if (_count == 0)
            {
                // Nothing to age or lay down until it emits again (which puts it back in the frame loop).
                ParkFrameUpdates(true);
            }

            return;
        }

        RentPoints();
        var position = RenderPoses.GetPosition(Transform);
        if (!_wasEmitting || _count == 0)
        {
            Add(position, startsRibbon: true);
            Add(position, startsRibbon: false);
            _wasEmitting = true;
            return;
        }

        if (_count == 1)
        {
            // Everything laid before has aged out while the object stood still; the riding point stays and a new one
            // follows, so the ribbon always has two ends.
            Add(position, startsRibbon: false);
            return;
        }

        // The newest point rides with the object; once it is far enough from the one before, it stays and a new one follows.
        ref var newest = ref Point(_count - 1);
        ref var previous = ref Point(_count - 2);
        newest.Position = position;
        newest.Time = _clock;
        if (Vector3.DistanceSquared(previous.Position, position) >= MinVertexDistance * MinVertexDistance)
        {
            Add(position, startsRibbon: false);
        }
    }

    protected override void OnDestroy()
    {
        if (_points.Length > 0)
        {
            ArrayPool<TrailPoint>.Shared.Return(_points);
            _points = [];
        }
    }

    private void RentPoints()
    {
        if (_points.Length == 0)
        {
            _points = ArrayPool<TrailPoint>.Shared.Rent(System.Math.Max(4, MaxPoints));
        }
    }

    private static float GameMathLerp(float a, float b, float t) => a + ((b - a) * t);

    private ref TrailPoint Point(int index) => ref _points[(_head + index) % _points.Length];

    private void Add(Vector3 position, bool startsRibbon)
    {
        if (_count == _points.Length)
        {
            _head = (_head + 1) % _points.Length;
            _count--;
            Point(0).StartsRibbon = true;
        }

        ref var p = ref Point(_count);
        p.Position = position;
        p.Time = _clock;
        p.StartsRibbon = startsRibbon;
        _count++;
    }

    private struct TrailPoint
    {
        public Vector3 Position;
        public float Time;
        public bool StartsRibbon;
    }
}

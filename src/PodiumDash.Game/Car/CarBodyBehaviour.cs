using System.Numerics;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Car;

/// <summary>
/// One visual and physical body of a car, one per upgrade tier; only the active tier's body object is active.
/// <see cref="PreInitialize"/> prepares it from its model once (finds "Body" and the four wheels by name, gives them
/// convex colliders, puts a steering pivot above each wheel, paints it). While it is the active body
/// (<see cref="Initialize"/> to <see cref="Dispose"/>) it steers and rolls its wheels and tilts its body mesh from
/// the car's shared <see cref="CarStat"/>.
/// </summary>
public sealed class CarBodyBehaviour : Component
{
    private static readonly WheelType[] _wheelTypes = Enum.GetValues<WheelType>();

    private readonly WheelDictionary _wheels = new();
    private readonly List<Collider> _colliders = new(5);
    private readonly Transform?[] _wheelByType = new Transform?[4];
    private WheelType[] _turnAbleWheels = [WheelType.FrontLeftWheel, WheelType.FrontRightWheel];
    private Transform? _bodyMeshTransform;
    private ConvexMeshCollider? _bodyCollider;
    private MeshRenderer? _renderer;
    private float _currentSteering;
    private bool _isInitialized;
    private bool _isPreInitialized;

    // One suspension per body, made with it and levelled at each activation: a body comes back at every upgrade.
    private readonly SuspensionBehaviour _suspension;

    /// <summary>Creates a body with its (idle) suspension.</summary>
    public CarBodyBehaviour()
    {
        _suspension = new SuspensionBehaviour(this);
    }

    /// <summary>The four wheels (their own transforms, below their steering pivots). Filled by name if left empty.</summary>
    public WheelDictionary Wheels => _wheels;

    /// <summary>The body mesh object; found by the name "Body" if left unset. Tilted by the suspension.</summary>
    public Transform? BodyMeshTransform
    {
        get => _bodyMeshTransform;
        set => _bodyMeshTransform = value;
    }

    /// <summary>Steering angle of the turnable wheels at full steering, degrees. Default 45.</summary>
    public float WheelMaxTurnAngle { get; set; } = 45f;

    /// <summary>Wheel radius used by the rolling animation, units. Default 0.2.</summary>
    public float WheelRadius { get; set; } = 0.2f;

    /// <summary>The wheels that steer. Default the two front wheels.</summary>
    public IReadOnlyList<WheelType> TurnAbleWheels
    {
        get => _turnAbleWheels;
        set => _turnAbleWheels = value is null ? [] : [.. value];
    }

    /// <summary>Where the wheel and body physics materials and the competitor paints come from. Set by the car if left unset.</summary>
    public ICarResources? Resources { get; set; }

    /// <summary>The tier data of this body, set by <see cref="Initialize"/>.</summary>
    public CarData? Data { get; private set; }

    /// <summary>The car's shared measurements, set by <see cref="PreInitialize"/>.</summary>
    public CarStat? Stat { get; private set; }

    /// <summary>True between <see cref="Initialize"/> and <see cref="Dispose"/>: this is the car's active body.</summary>
    public bool IsInitialized => _isInitialized;

    /// <summary>The suspension of the active body; null while not initialised.</summary>
    public SuspensionBehaviour? Suspension => _isInitialized ? _suspension : null;

    /// <summary>The body mesh's convex collider, or null when the model has no body mesh.</summary>
    public Collider? BodyCollider => _bodyCollider;

    /// <summary>The wheel colliders followed by the body collider, as <see cref="ToggleColliders"/> switches them.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>
    /// Size of the body collider's box in its own space times its scale (x width, y height, z length); zero without
    /// a body collider. Opponents size their navigation agent from it.
    /// </summary>
    public Vector3 Size
    {
        get
        {
            if (_bodyCollider is null)
            {
                return Vector3.Zero;
            }

            var (min, max) = _bodyCollider.LocalBounds;
            return Vector3.Abs((max - min) * _bodyCollider.Transform.LossyScale);
        }
    }

    /// <summary>Current smoothed steering of the front wheels in [-1, 1].</summary>
    public float CurrentSteering => _currentSteering;

    /// <summary>
    /// Prepares the body from its model, once per car initialisation, active or not: keeps <paramref name="stat"/>,
    /// finds the body mesh and wheels by name, adds (or takes) a convex collider on each wheel and on the body mesh
    /// with the wheel or body physics material, inserts a pivot "&lt;wheel&gt;_parent" above each wheel, then paints
    /// the body in <paramref name="colorType"/>'s colour. A missing "Body" or wheel object leaves that entry unset
    /// (logged once). Calling it again only takes the new stat and colour.
    /// </summary>
    public void PreInitialize(CarStat stat, CompetitorColorType colorType)
    {
        ArgumentNullException.ThrowIfNull(stat);
        Stat = stat;
        if (!_isPreInitialized)
        {
            _isPreInitialized = true;
            FindModelParts();
            AddColliders();
            InsertWheelPivots();
        }

        SetBodyColor(colorType);
    }

    /// <summary>Makes this the active body with the tier's handling data; the animation runs from now on.</summary>
    public void Initialize(CarData? data)
    {
        Data = data;
        _suspension.Level();
        _isInitialized = true;
    }

    /// <summary>Stops the animation: another body takes over, or the car is disposed.</summary>
    public void Dispose()
    {
        _isInitialized = false;
        _suspension.Dispose();
    }

    /// <summary>Enables or disables every wheel and body collider (a ramp switches them off during a launch).</summary>
    public void ToggleColliders(bool toggle)
    {
        for (var i = 0; i < _colliders.Count; i++)
        {
            _colliders[i].Enabled = toggle;
        }
    }

    /// <summary>The wheel's transform, or null when the model has no such wheel.</summary>
    public Transform? GetWheel(WheelType wheelType) => _wheels.TryGetValue(wheelType, out var wheel) ? wheel : null;

    /// <summary>
    /// Paints the body: the first material of the body mesh's renderer becomes <paramref name="colorType"/>'s paint,
    /// the other materials are kept. Nothing happens without a body renderer or resources.
    /// </summary>
    public void SetBodyColor(CompetitorColorType colorType)
    {
        if (_renderer is null || Resources is null)
        {
            return;
        }

        _renderer.Material = Resources.GetCompetitorMaterial(colorType);
    }

    /// <summary>The wheel of a type as an array lookup, for per-step loops (null when the model lacks it).</summary>
    internal Transform? WheelAt(int index) => _wheelByType[index];

    /// <inheritdoc />
    protected override void Update()
    {
        if (!_isInitialized || Stat is null)
        {
            return;
        }

        var frameTime = GameTime.DeltaTime;
        for (var i = 0; i < _turnAbleWheels.Length; i++)
        {
            var target = Stat.Speed > 5f ? Stat.DriftSteeringDirection : Stat.SteeringDirection;
            _currentSteering = GameMath.Lerp(_currentSteering, target, frameTime * 5f);
            var pivot = _wheelByType[(int)_turnAbleWheels[i]]?.Parent;
            if (pivot is not null)
            {
                var euler = pivot.LocalEulerAngles;
                pivot.LocalEulerAngles = euler with { Y = _currentSteering * WheelMaxTurnAngle };
            }
        }

        _suspension.DoSteeringSlope(Stat.SteeringDirection, frameTime);
        _suspension.DoAccelerationSlope(Stat.Acceleration, frameTime);
    }

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (!_isInitialized || Stat is null || WheelRadius <= 0f)
        {
            return;
        }

        var degrees = Stat.Speed * GameTime.DeltaTime / WheelRadius * GameMath.Rad2Deg;
        if (degrees == 0f)
        {
            return;
        }

        for (var i = 0; i < _wheelByType.Length; i++)
        {
            _wheelByType[i]?.Rotate(Vector3.UnitX, degrees, Space.Self);
        }
    }

    private void FindModelParts()
    {
        _bodyMeshTransform ??= Transform.FindRecursive("Body");
        if (_bodyMeshTransform is null)
        {
            EngineLog.Warning($"Car body '{Name}' has no object named \"Body\".");
        }

        if (_wheels.Count == 0)
        {
            foreach (var type in _wheelTypes)
            {
                var wheel = Transform.FindRecursive(type.ToString());
                if (wheel is not null)
                {
                    _wheels[type] = wheel;
                }
                else
                {
                    EngineLog.Warning($"Car body '{Name}' has no wheel named \"{type}\".");
                }
            }
        }

        foreach (var type in _wheelTypes)
        {
            _wheelByType[(int)type] = GetWheel(type);
        }
    }

    private void AddColliders()
    {
        var wheelMaterial = Resources?.GetWheelMaterial();
        var bodyMaterial = Resources?.GetBodyMaterial();
        foreach (var type in _wheelTypes)
        {
            var wheel = _wheelByType[(int)type];
            if (wheel is not null)
            {
                _colliders.Add(PrepareConvexCollider(wheel.SceneObject, wheelMaterial));
            }
        }

        if (_bodyMeshTransform is not null)
        {
            _bodyCollider = PrepareConvexCollider(_bodyMeshTransform.SceneObject, bodyMaterial);
            _colliders.Add(_bodyCollider);
            _renderer = _bodyMeshTransform.SceneObject.GetComponent<MeshRenderer>();
        }
    }

    private static ConvexMeshCollider PrepareConvexCollider(SceneObject target, PhysicsMaterial? material)
    {
        var collider = target.GetComponent<ConvexMeshCollider>();
        if (collider is null)
        {
            collider = target.AddComponent<ConvexMeshCollider>();
            var mesh = target.GetComponent<MeshRenderer>()?.Mesh;
            if (mesh is not null && mesh.VertexCount >= 4)
            {
                // A detailed model's hull from a few extreme points: the shapes are rebuilt on every body change.
                collider.SetPoints(HullPoints.Of(mesh));
            }
        }

        collider.IsTrigger = false;
        if (material is not null)
        {
            collider.Material = material;
        }

        return collider;
    }

    private void InsertWheelPivots()
    {
        foreach (var type in _wheelTypes)
        {
            var wheel = _wheelByType[(int)type];
            if (wheel is null)
            {
                continue;
            }

            var formerParent = wheel.Parent;
            var pivot = new SceneObject(SceneObject.Scene, wheel.Name + "_parent", formerParent);
            pivot.Layer = wheel.SceneObject.Layer;
            pivot.Transform.SetPositionAndRotation(wheel.Position, wheel.Rotation);
            wheel.SetParent(pivot.Transform, worldPositionStays: true);
        }
    }
}

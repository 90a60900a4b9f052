using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Pathfinding;

/// <summary>How carefully an agent avoids other agents.</summary>
public enum AvoidanceQuality
{
    /// <summary>No avoidance: the agent drives straight through others (physics still separates bodies).</summary>
    None = 0,

    /// <summary>Looks one second ahead.</summary>
    Low = 1,

    /// <summary>Looks 1.5 seconds ahead.</summary>
    Medium = 2,

    /// <summary>Looks two seconds ahead.</summary>
    Good = 3,

    /// <summary>Looks 2.5 seconds ahead (the default).</summary>
    High = 4,
}

/// <summary>
/// Walks its object across the host's <see cref="NavigationSystem.Mesh"/> (or its own <see cref="Mesh"/>) towards
/// <see cref="SetDestination"/>'s point, within <see cref="Speed"/> and <see cref="Acceleration"/>, avoiding other
/// agents. With a <see cref="PhysicsBody"/> on the object it moves it by setting the body's horizontal velocity each
/// physics step (gravity and contacts stay physical: wrecking balls and cars still push it); without one it moves
/// the transform along the surface. It never drives itself off the mesh: its velocity is trimmed at the borders,
/// keeping <see cref="Radius"/> from them. While disabled it does not touch the object.
/// The agent's feet are its object's position minus <see cref="BaseOffset"/> on the vertical axis.
/// </summary>
public sealed class NavigationAgent : Component
{
    // Room for a long path's corners from the start, so a new destination mid-race does not grow it.
    private readonly List<Vector3> _corners = new(NavigationMesh.PathRoom);
    private float _speed = 3.5f;
    private float _acceleration = 8f;
    private float _overspeedDeceleration = 25f;
    private float _angularSpeed = 120f;
    private float _radius = 0.5f;
    private float _height = 2f;
    private float _stoppingDistance;

    /// <summary>Cruising speed in world units per second (0 or more).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = NonNegative(value, nameof(Speed));
    }

    /// <summary>Largest change of velocity per second, in units per second squared (0 or more).</summary>
    public float Acceleration
    {
        get => _acceleration;
        set => _acceleration = NonNegative(value, nameof(Acceleration));
    }

    /// <summary>
    /// Largest change of velocity per second while the agent moves more than 10 % faster than <see cref="Speed"/>,
    /// units per second squared (0 or more); below <see cref="Acceleration"/> it has no effect.
    /// </summary>
    public float OverspeedDeceleration
    {
        get => _overspeedDeceleration;
        set => _overspeedDeceleration = NonNegative(value, nameof(OverspeedDeceleration));
    }

    /// <summary>Turn rate in degrees per second when <see cref="UpdateRotation"/> is on.</summary>
    public float AngularSpeed
    {
        get => _angularSpeed;
        set => _angularSpeed = NonNegative(value, nameof(AngularSpeed));
    }

    /// <summary>Radius used for avoidance and for the distance kept from the mesh's borders (0 or more).</summary>
    public float Radius
    {
        get => _radius;
        set => _radius = NonNegative(value, nameof(Radius));
    }

    /// <summary>Height of the agent: how far above or below the surface its feet may be and still count as on the mesh.</summary>
    public float Height
    {
        get => _height;
        set => _height = NonNegative(value, nameof(Height));
    }

    /// <summary>Vertical offset of the object's pivot above the agent's feet.</summary>
    public float BaseOffset { get; set; }

    /// <summary>Whether the agent slows down to stop at its destination. Off: it arrives at full speed and then brakes.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Whether the agent turns its object to face where it goes (about the vertical axis only).</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The agent counts as arrived this close to its destination (world units).</summary>
    public float StoppingDistance
    {
        get => _stoppingDistance;
        set => _stoppingDistance = NonNegative(value, nameof(StoppingDistance));
    }

    /// <summary>How far ahead the agent avoids others.</summary>
    public AvoidanceQuality Avoidance { get; set; } = AvoidanceQuality.High;

    /// <summary>The mesh this agent walks on; null uses the host's <see cref="NavigationSystem.Mesh"/>.</summary>
    public NavigationMesh? Mesh { get; set; }

    /// <summary>The destination last given (projected onto the mesh once a path was found).</summary>
    public Vector3 Destination { get; private set; }

    /// <summary>The agent's current velocity in world units per second (horizontal).</summary>
    public Vector3 Velocity { get; internal set; }

    /// <summary>The velocity the path asks for before avoidance and acceleration limits.</summary>
    public Vector3 DesiredVelocity { get; internal set; }

    /// <summary>True while the agent has a path it is following.</summary>
    public bool HasPath => _corners.Count > 0 && !IsStopped;

    /// <summary>Outcome of the last path request.</summary>
    public PathStatus PathStatus { get; internal set; } = PathStatus.Invalid;

    /// <summary>
    /// True when the current path can no longer be trusted: the destination was unreachable, the mesh changed since
    /// the path was planned, the agent left the mesh, or it has been held in place (wedged against something solid)
    /// for <see cref="NavigationSystem.BlockedSeconds"/> while following the path. Cleared by the next successful
    /// <see cref="SetDestination"/>.
    /// </summary>
    public bool IsPathStale => StaleFlag || (HasDestination && (PathVersion != (ActiveMesh?.Version ?? -1) || !OnMesh || CurrentIsland != PathIsland));

    /// <summary>True when the agent's feet were on the mesh at its last update.</summary>
    public bool IsOnNavMesh => OnMesh;

    /// <summary>Distance left along the path to the destination (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return 0f;
            }

            var feet = Feet;
            var total = Distance2(feet, _corners[NextCorner]);
            for (var i = NextCorner + 1; i < _corners.Count; i++)
            {
                total += Vector3.Distance(_corners[i - 1], _corners[i]);
            }

            return total;
        }
    }

    /// <summary>The corners of the current path, from the agent's start to the destination.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    internal List<Vector3> CornerList => _corners;

    internal int NextCorner { get; set; }

    internal bool HasDestination { get; set; }

    internal bool StaleFlag { get; set; }

    /// <summary>Where the agent last made headway along its path, and the seconds it has spent near there since.</summary>
    internal Vector3 ProgressAnchor { get; set; }

    internal float SecondsWithoutProgress { get; set; }

    internal bool IsStopped { get; set; }

    internal int PathVersion { get; set; } = -1;

    internal bool OnMesh { get; set; }

    internal int Polygon { get; set; } = -1;

    /// <summary>The connected part of the mesh the path was planned on.</summary>
    internal int PathIsland { get; set; } = -1;

    /// <summary>The connected part of the mesh the agent stood on at its last update.</summary>
    internal int CurrentIsland { get; set; } = -1;

    internal NavigationSystem? System { get; set; }

    internal PhysicsBody? Body { get; set; }

    internal NavigationMesh? ActiveMesh => Mesh ?? System?.Mesh;

    internal Vector3 Feet => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    /// <summary>
    /// Plans a path to <paramref name="destination"/> (projected onto the mesh) and starts following it. Returns
    /// false, with <see cref="IsPathStale"/> set and the agent stopping, when the agent is off the mesh or the
    /// destination cannot be reached.
    /// </summary>
    public bool SetDestination(Vector3 destination)
    {
        if (!float.IsFinite(destination.X) || !float.IsFinite(destination.Y) || !float.IsFinite(destination.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(destination), "The destination must be finite.");
        }

        Destination = destination;
        HasDestination = true;
        IsStopped = false;
        NextCorner = 0;
        var mesh = ActiveMesh;
        if (mesh is null)
        {
            return Fail();
        }

        mesh.EnsureBuilt();
        var feet = Feet;
        var start = mesh.Locate(feet, VerticalTolerance, out var height);
        Vector3 startPoint;
        if (start >= 0)
        {
            startPoint = new Vector3(feet.X, height, feet.Z);
        }
        else
        {
            // Just off an edge (pushed, or landing): plan from the nearest walkable point.
            start = mesh.FindNearest(feet, out startPoint, out var gap);
            if (start < 0 || gap > VerticalTolerance + _radius)
            {
                return Fail();
            }
        }

        var end = mesh.FindNearest(destination, out var endPoint, out _);
        if (end < 0 || mesh.IslandOf(end) != mesh.IslandOf(start) || !mesh.FindPath(start, startPoint, end, endPoint, _corners, _radius))
        {
            return Fail();
        }

        Destination = endPoint;
        Polygon = start;
        PathIsland = CurrentIsland = mesh.IslandOf(start);
        OnMesh = true;
        PathVersion = mesh.Version;
        PathStatus = PathStatus.Complete;
        StaleFlag = false;
        ProgressAnchor = feet;
        SecondsWithoutProgress = 0f;
        NextCorner = _corners.Count > 1 ? 1 : 0;
        return true;

        bool Fail()
        {
            _corners.Clear();
            PathStatus = PathStatus.Invalid;
            StaleFlag = true;
            PathVersion = mesh?.Version ?? -1;
            return false;
        }
    }

    /// <summary>Drops the path; the agent brakes to a stop and reports no destination.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        HasDestination = false;
        StaleFlag = false;
        NextCorner = 0;
    }

    /// <summary>
    /// Moves the object at once to the mesh point nearest <paramref name="position"/> (its pivot
    /// <see cref="BaseOffset"/> above it) and drops the path. False when the mesh has no point within 10 units.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        var mesh = ActiveMesh;
        if (mesh is null || !mesh.SamplePosition(position, 10f, out var onMesh))
        {
            return false;
        }

        Transform.Position = onMesh + new Vector3(0f, BaseOffset, 0f);
        if (Body is { } body)
        {
            body.Velocity = new Vector3(0f, body.Velocity.Y, 0f);
        }

        Velocity = Vector3.Zero;
        ResetPath();
        return true;
    }

    internal float VerticalTolerance => MathF.Max(1f, _height);

    internal static float Distance2(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    protected override void OnEnable()
    {
        Body = GetComponent<PhysicsBody>();
        NavigationSystem.ForScene(SceneObject.Scene).Add(this);
    }

    protected override void OnDisable()
    {
        System?.Remove(this);
        Velocity = Vector3.Zero;
    }

    private static float NonNegative(float value, string name) =>
        float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(name, "The value must be finite and 0 or more.");
}

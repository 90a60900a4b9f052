using System.Drawing;
using System.Numerics;
using System.Runtime.CompilerServices;
using PodiumDash.Engine.Diagnostics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Pathfinding;

/// <summary>
/// The navigation of one host: the level's <see cref="Mesh"/> and the agents walking it. Made on demand by
/// <see cref="For"/> (the first agent enabled in a host does it); it steers every enabled agent once per physics
/// step at <see cref="LoopPhase.PhysicsSimulate"/>, before the physics world steps, so an agent's velocity is what
/// the body moves with in that step. Main thread only; steering allocates nothing.
/// </summary>
public sealed class NavigationSystem : IDisposable
{
    /// <summary>Loop order at <see cref="LoopPhase.PhysicsSimulate"/>: ahead of the physics world (order 0).</summary>
    public const int LoopOrder = -100;

    private static readonly ConditionalWeakTable<EngineHost, NavigationSystem> _systems = new();

    private readonly EngineHost _host;
    private readonly Action _step;
    private readonly List<NavigationAgent> _agents = [];
    private readonly List<NavigationObstacle> _obstacles = [];
    private readonly Avoidance _avoidance = new();
    private Vector2[] _positions = new Vector2[8];
    private Vector2[] _velocities = new Vector2[8];
    private bool _disposed;

    private NavigationSystem(EngineHost host)
    {
        _host = host;
        _step = Step;
        host.Systems.Add(LoopPhase.PhysicsSimulate, _step, LoopOrder);
    }

    /// <summary>The system of the running host, made on first use.</summary>
    public static NavigationSystem Current => For(EngineHost.Current ?? throw new InvalidOperationException("No engine host is running."));

    /// <summary>The walkable surface of the current level; agents without a mesh of their own use it.</summary>
    public NavigationMesh? Mesh { get; set; }

    /// <summary>Whether agents draw their paths into <see cref="DebugDraw"/> (when it is enabled).</summary>
    public bool DrawPaths { get; set; }

    /// <summary>Enabled agents.</summary>
    public int AgentCount => _agents.Count;

    /// <summary>The navigation of <paramref name="host"/>, made and plugged into its loop on first use.</summary>
    public static NavigationSystem For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return _systems.GetValue(host, static h => new NavigationSystem(h));
    }

    /// <summary>Unplugs the system from its host.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _host.Systems.Remove(LoopPhase.PhysicsSimulate, _step);
        _systems.Remove(_host);
        foreach (var agent in _agents)
        {
            agent.System = null;
        }

        _agents.Clear();
        _obstacles.Clear();
    }

    internal static NavigationSystem ForScene(Scene scene) => For(scene.Host);

    internal void Add(NavigationAgent agent)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (agent.System == this)
        {
            return;
        }

        agent.System = this;
        _agents.Add(agent);
    }

    internal void Remove(NavigationAgent agent)
    {
        if (agent.System == this)
        {
            _agents.Remove(agent);
            agent.System = null;
        }
    }

    internal void Add(NavigationObstacle obstacle)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_obstacles.Contains(obstacle))
        {
            _obstacles.Add(obstacle);
        }
    }

    internal void Remove(NavigationObstacle obstacle) => _obstacles.Remove(obstacle);

    /// <summary>One physics step of steering for every agent.</summary>
    internal void Step()
    {
        if (_disposed)
        {
            return;
        }

        var dt = _host.Clock.FixedDeltaTime;
        if (!(dt > 0f) || _agents.Count == 0)
        {
            return;
        }

        // Everyone steers against the same snapshot, so the order of agents does not matter.
        var count = _agents.Count;
        if (_positions.Length < count)
        {
            _positions = new Vector2[count * 2];
            _velocities = new Vector2[count * 2];
        }

        for (var i = 0; i < count; i++)
        {
            var agent = _agents[i];
            var feet = agent.Feet;
            _positions[i] = new Vector2(feet.X, feet.Z);
            _velocities[i] = Flat(CurrentVelocity(agent));
        }

        for (var i = 0; i < count; i++)
        {
            Steer(_agents[i], i, dt);
        }

        for (var i = 0; i < _obstacles.Count; i++)
        {
            _obstacles[i].RememberPosition();
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector3 CurrentVelocity(NavigationAgent agent) =>
        agent.Body is { IsKinematic: false, World: not null } body ? body.Velocity : agent.Velocity;

    private static float Horizon(AvoidanceQuality quality) => quality switch
    {
        AvoidanceQuality.Low => 1f,
        AvoidanceQuality.Medium => 1.5f,
        AvoidanceQuality.Good => 2f,
        _ => 2.5f,
    };

    private void Steer(NavigationAgent agent, int index, float dt)
    {
        var mesh = agent.ActiveMesh;
        if (mesh is null)
        {
            agent.OnMesh = false;
            return;
        }

        mesh.EnsureBuilt();
        var feet = agent.Feet;
        var polygon = mesh.Locate(feet, agent.VerticalTolerance, out var surface);
        if (polygon < 0)
        {
            var near = mesh.FindNearest(feet, out var nearest, out var gap);
            if (near < 0 || gap > agent.Radius + 0.05f || MathF.Abs(nearest.Y - feet.Y) > agent.VerticalTolerance)
            {
                // Off the mesh (falling, thrown, carried): leave the object to physics.
                agent.OnMesh = false;
                agent.Velocity = Vector3.Zero;
                agent.DesiredVelocity = Vector3.Zero;
                return;
            }

            polygon = near;
            surface = nearest.Y;
        }

        agent.OnMesh = true;
        agent.Polygon = polygon;
        agent.CurrentIsland = mesh.IslandOf(polygon);

        var desired = DesiredVelocity(agent, feet, dt);
        agent.DesiredVelocity = new Vector3(desired.X, 0f, desired.Y);
        WatchProgress(agent, feet, dt);

        var current = _velocities[index];
        var chosen = desired;
        if (agent.Avoidance != AvoidanceQuality.None)
        {
            chosen = Avoid(agent, index, desired, dt);
        }

        // Acceleration limit. An agent going well over its speed (a body that came in fast, say from a jump) sheds
        // the excess with its stronger overspeed braking, so it does not slide far past where it wants to go.
        var change = chosen - current;
        var overspeed = current.LengthSquared() > agent.Speed * agent.Speed * 1.21f;
        var maxChange = (overspeed ? MathF.Max(agent.Acceleration, agent.OverspeedDeceleration) : agent.Acceleration) * dt;
        var changeLength = change.Length();
        if (changeLength > maxChange)
        {
            change *= maxChange / changeLength;
        }

        var velocity = current + change;
        velocity = KeepOnMesh(mesh, polygon, feet, velocity, agent.Radius, dt);
        agent.Velocity = new Vector3(velocity.X, 0f, velocity.Y);
        Apply(agent, mesh, velocity, surface, dt);

        if (DrawPaths && DebugDraw.Enabled && agent.CornerList.Count > 1)
        {
            for (var i = Math.Max(1, agent.NextCorner); i < agent.CornerList.Count; i++)
            {
                DebugDraw.Line(i == agent.NextCorner ? feet : agent.CornerList[i - 1], agent.CornerList[i], Color.Magenta);
            }
        }
    }

    /// <summary>Seconds an agent may stay within <see cref="BlockedRadius"/> of one spot, while it follows a path, before the path is stale.</summary>
    public const float BlockedSeconds = 2.5f;

    /// <summary>How far an agent must get from where it was to count as making headway.</summary>
    public const float BlockedRadius = 0.5f;

    private static void WatchProgress(NavigationAgent agent, Vector3 feet, float dt)
    {
        // An agent pressing into a wall or a ramp's side wants to move and cannot; without this its path would
        // look good for ever and whoever waits for its arrival would wait with it.
        if (!agent.HasPath || agent.StaleFlag || agent.DesiredVelocity.LengthSquared() < 0.01f)
        {
            agent.ProgressAnchor = feet;
            agent.SecondsWithoutProgress = 0f;
            return;
        }

        var moved = new Vector2(feet.X - agent.ProgressAnchor.X, feet.Z - agent.ProgressAnchor.Z);
        if (moved.LengthSquared() > BlockedRadius * BlockedRadius)
        {
            agent.ProgressAnchor = feet;
            agent.SecondsWithoutProgress = 0f;
            return;
        }

        agent.SecondsWithoutProgress += dt;
        if (agent.SecondsWithoutProgress >= BlockedSeconds)
        {
            agent.StaleFlag = true;
            agent.SecondsWithoutProgress = 0f;
        }
    }

    private static Vector2 DesiredVelocity(NavigationAgent agent, Vector3 feet, float dt)
    {
        var corners = agent.CornerList;
        if (corners.Count == 0 || agent.IsStopped)
        {
            return Vector2.Zero;
        }

        var reach = MathF.Max(0.1f, agent.Speed * dt * 1.5f);
        while (agent.NextCorner < corners.Count - 1 && NavigationAgent.Distance2(feet, corners[agent.NextCorner]) <= reach)
        {
            agent.NextCorner++;
        }

        var target = corners[agent.NextCorner];
        var toTarget = new Vector2(target.X - feet.X, target.Z - feet.Z);
        var distance = toTarget.Length();
        var last = agent.NextCorner == corners.Count - 1;
        if (last)
        {
            // Arrived, or ran past the end: stop following.
            var passed = distance < reach && Vector2.Dot(toTarget, Flat(agent.Velocity)) < 0f;
            if (distance <= MathF.Max(agent.StoppingDistance, 0.05f) || passed)
            {
                agent.IsStopped = true;
                return Vector2.Zero;
            }
        }

        if (distance < 1e-6f)
        {
            return Vector2.Zero;
        }

        var speed = agent.Speed;
        if (last && agent.AutoBraking)
        {
            var left = MathF.Max(0f, distance - agent.StoppingDistance);
            speed = MathF.Min(speed, MathF.Sqrt(2f * agent.Acceleration * left));

            // Within a step of the end, arrive rather than overshoot.
            speed = MathF.Min(speed, left / dt);
        }

        return toTarget / distance * speed;
    }

    private Vector2 Avoid(NavigationAgent agent, int index, Vector2 preferred, float dt)
    {
        var horizon = Horizon(agent.Avoidance);
        var position = _positions[index];
        var velocity = _velocities[index];
        var reach = (agent.Speed * horizon) + agent.Radius;
        _avoidance.Begin();
        var any = false;
        for (var j = 0; j < _agents.Count; j++)
        {
            var other = _agents[j];
            if (j == index || !other.OnMesh)
            {
                continue;
            }

            var otherPosition = _positions[j];
            var range = reach + other.Radius + (other.Speed * horizon);
            if (Vector2.DistanceSquared(position, otherPosition) > range * range)
            {
                continue;
            }

            var share = other.Avoidance == AvoidanceQuality.None ? 1f : 0.5f;
            _avoidance.AddNeighbour(position, velocity, agent.Radius, otherPosition, _velocities[j], other.Radius, horizon, dt, share);
            any = true;
        }

        for (var j = 0; j < _obstacles.Count; j++)
        {
            var obstacle = _obstacles[j];
            if (!obstacle.IsActiveAndEnabled)
            {
                continue;
            }

            var p = obstacle.Transform.Position;
            var otherPosition = new Vector2(p.X, p.Z);
            var range = reach + obstacle.Radius + (obstacle.CurrentVelocity.Length() * horizon);
            if (Vector2.DistanceSquared(position, otherPosition) > range * range)
            {
                continue;
            }

            _avoidance.AddNeighbour(position, velocity, agent.Radius, otherPosition, Flat(obstacle.CurrentVelocity), obstacle.Radius, horizon, dt, 1f);
            any = true;
        }

        if (!any)
        {
            return preferred;
        }

        var maxSpeed = MathF.Max(agent.Speed, preferred.Length());
        var chosen = _avoidance.Solve(preferred, maxSpeed);

        // Head-on against something that leaves no way past on either side equally, avoidance alone stalls; keep right.
        if (chosen.LengthSquared() < 0.25f * preferred.LengthSquared())
        {
            var aside = _avoidance.Solve(preferred + new Vector2(preferred.Y, -preferred.X), maxSpeed);
            if (aside.LengthSquared() > chosen.LengthSquared())
            {
                chosen = aside;
            }
        }

        return chosen;
    }

    /// <summary>
    /// Trims the velocity so that the next position keeps <paramref name="margin"/> from every border near the
    /// agent (its polygon and the ones it touches); an agent already closer may slide along but not move out.
    /// </summary>
    private static Vector2 KeepOnMesh(NavigationMesh mesh, int polygon, Vector3 feet, Vector2 velocity, float margin, float dt)
    {
        var at = new Vector2(feet.X, feet.Z);
        for (var pass = 0; pass < 2; pass++)
        {
            velocity = TrimAgainst(mesh, polygon, at, velocity, margin, dt);
            ref readonly var home = ref mesh.PolygonRef(polygon);
            for (var l = home.FirstLink; l < home.FirstLink + home.LinkCount; l++)
            {
                velocity = TrimAgainst(mesh, mesh.LinkRef(l).To, at, velocity, margin, dt);
            }
        }

        return velocity;
    }

    private static Vector2 TrimAgainst(NavigationMesh mesh, int polygon, Vector2 at, Vector2 velocity, float margin, float dt)
    {
        ref readonly var p = ref mesh.PolygonRef(polygon);
        var travel = velocity.Length() * dt;

        // A border whose box, grown by the reach and a centimetre, leaves the point outside is further away than the
        // reach however the distance rounds: it is passed over without the closest-point sum. Outside the box of all
        // the polygon's borders so grown, the point is outside each one's, and the polygon is passed over whole.
        var clear = margin + travel + 1e-3f + 0.01f;
        if (at.X < p.BorderMinX - clear || at.X > p.BorderMaxX + clear || at.Y < p.BorderMinZ - clear || at.Y > p.BorderMaxZ + clear)
        {
            return velocity;
        }

        for (var b = p.FirstBorder; b < p.FirstBorder + p.BorderCount; b++)
        {
            ref readonly var border = ref mesh.BorderRef(b);
            if (at.X < MathF.Min(border.A.X, border.B.X) - clear || at.X > MathF.Max(border.A.X, border.B.X) + clear
                || at.Y < MathF.Min(border.A.Z, border.B.Z) - clear || at.Y > MathF.Max(border.A.Z, border.B.Z) + clear)
            {
                continue;
            }

            var closest = NavigationMesh.ClosestOnSegmentXZ(border.A, border.B, new Vector3(at.X, 0f, at.Y));
            var away = at - new Vector2(closest.X, closest.Z);
            var distance = away.Length();
            if (distance > margin + travel + 1e-3f)
            {
                continue;
            }

            Vector2 normal;
            if (distance > 1e-5f)
            {
                normal = away / distance;
            }
            else
            {
                // On the border itself: inward is to the left of the border's direction (polygons run counter-clockwise).
                var along = new Vector2(border.B.X - border.A.X, border.B.Z - border.A.Z);
                normal = Vector2.Normalize(new Vector2(-along.Y, along.X));
            }

            // The smallest speed along the inward normal that keeps the margin after this step (never outward when inside it).
            var required = distance >= margin ? -((distance - margin) / dt) : 0f;
            var along2 = Vector2.Dot(velocity, normal);
            if (along2 < required)
            {
                velocity += normal * (required - along2);
            }
        }

        return velocity;
    }

    private static void Apply(NavigationAgent agent, NavigationMesh mesh, Vector2 velocity, float surface, float dt)
    {
        var body = agent.Body;
        if (body is { IsKinematic: false, World: not null })
        {
            var vy = body.Velocity.Y;
            body.Velocity = new Vector3(velocity.X, vy, velocity.Y);
        }
        else if (velocity != Vector2.Zero)
        {
            var feet = agent.Feet;
            var next = new Vector3(feet.X + (velocity.X * dt), surface, feet.Z + (velocity.Y * dt));
            var height = mesh.HeightAt(next, agent.VerticalTolerance) ?? surface;
            agent.Transform.Position = new Vector3(next.X, height + agent.BaseOffset, next.Z);
        }

        if (!agent.UpdateRotation || velocity.LengthSquared() < 0.01f)
        {
            if (agent.UpdateRotation && body is { IsKinematic: false, World: not null })
            {
                var spin = body.AngularVelocity;
                body.AngularVelocity = new Vector3(spin.X, 0f, spin.Z);
            }

            return;
        }

        var forward = agent.Transform.Forward;
        var flatForward = new Vector3(forward.X, 0f, forward.Z);
        var wanted = new Vector3(velocity.X, 0f, velocity.Y);
        var angle = GameMath.SignedAngle(flatForward, wanted, Vector3.UnitY);
        var maxTurn = agent.AngularSpeed * dt;
        var turn = System.Math.Clamp(angle, -maxTurn, maxTurn);
        if (body is { IsKinematic: false, World: not null })
        {
            var spin = body.AngularVelocity;
            body.AngularVelocity = new Vector3(spin.X, turn * (MathF.PI / 180f) / dt, spin.Z);
        }
        else
        {
            agent.Transform.Rotate(Vector3.UnitY, turn, Space.World);
        }
    }
}

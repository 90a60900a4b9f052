/*
 * Drives navigation agents through a headless simulation and checks where they go, how fast, and
 * when their path counts as stale. The constructor lays a solid platform and a walkable rectangle
 * over the same ground, then hands the mesh to the navigation system of the host. Tests place
 * agents with Car, take a step, set a destination and then step the host, reading positions and
 * velocities as it runs. The mesh is shared through a field, so a test that adds polygons to it
 * also changes what existing agents see.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Pathfinding;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Pathfinding;

public sealed class NavigationAgentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so host, mesh and platform
    /// start afresh and no agent carries over.
    /// </summary>
    private readonly HeadlessHost _host = new(0, 0.02);
    private readonly NavigationMesh _mesh = new();

    public NavigationAgentTests()
    {

        // A 20 × 30 platform, top at y = 0.
        var platform = new SceneObject("platform");
        platform.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = platform.AddComponent<BoxCollider>();
        box.Size = new Vector3(20, 1, 30);
        box.Material = new PhysicsMaterial("ice", 0f);
        // The walkable rectangle matches the top of the collider, x from -10 to 10 and z from -15
        // to 15, so the edge of the mesh is also where a car would fall.
        _mesh.AddRectangle(Vector3.Zero, new Vector2(20, 30));
        NavigationSystem.For(_host).Mesh = _mesh;
    }

    public void Dispose()
    {
        // Navigation and physics are looked up through the host, so they are disposed before it.
        NavigationSystem.For(_host).Dispose();
        PhysicsWorld.For(_host).Dispose();
        _host.Dispose();
    }

    /// <summary>An opponent-like car: a 1 × 0.6 × 2 body of 70 kg, tilt frozen, with an agent as the game sets it up.</summary>
    private NavigationAgent Car(string name, Vector3 position)
    {
        var obj = new SceneObject(name);
        // Callers pass a point on the ground. The lift of 0.3 is half the body's height and equals
        // BaseOffset below, so the car starts with its underside at that point; changing the
        // height means changing all three.
        obj.Transform.Position = position + new Vector3(0, 0.3f, 0);
        var body = obj.AddComponent<PhysicsBody>();
        body.Mass = 70f;
        body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
        var shell = obj.AddComponent<BoxCollider>();
        shell.Size = new Vector3(1, 0.6f, 2);
        shell.Material = new PhysicsMaterial("car", 0f);
        var agent = obj.AddComponent<NavigationAgent>();
        agent.BaseOffset = 0.3f;
        agent.Radius = 1f;
        agent.Height = 0.6f;
        agent.Speed = 6f;
        agent.Acceleration = 12f;
        agent.AutoBraking = false;
        agent.UpdateRotation = false;
        return agent;
    }

    /// <summary>
    /// Stopping from 13 u/s at a steady 12 u/s² takes 13² / 24 ≈ 7.0 units, inside the 5.0 to 7.5
    /// expected with the overspeed braking off. Braking at 25 down to the 6 u/s limit takes 2.7
    /// units and at 12 from there 1.5 more, about 4.2 in all, inside 2.0 to 4.5.
    /// </summary>
    [Theory]
    [InlineData(25f, 4.5f)]
    [InlineData(0f, 7.5f)]
    public void A_body_coming_in_far_over_speed_is_braked_by_the_overspeed_deceleration(float overspeedDeceleration, float maxSlide)
    {
        // Landing from a jump at 13 u/s with the destination behind: the slide past the landing point is what the
        // stronger braking shortens (with it off, the agent's own 12 u/s² holds).
        var agent = Car("car", new Vector3(0, 0, -10));
        agent.OverspeedDeceleration = overspeedDeceleration;
        _host.Step();
        agent.GetComponent<PhysicsBody>()!.Velocity = new Vector3(0, 0, 13f);
        Assert.True(agent.SetDestination(new Vector3(0, 0, -12)));
        var furthest = agent.Transform.Position.Z;
        // The predicate returns false each time, so it only records the furthest point and the run
        // goes on to its limit of 100.
        _host.RunUntil(() =>
        {
            furthest = MathF.Max(furthest, agent.Transform.Position.Z);
            return false;
        }, 100);

        // The car starts at z = -10, so adding 10 turns the furthest z into the distance slid.
        var slide = furthest + 10f;
        Assert.True(slide < maxSlide, $"slid {slide}");
        Assert.True(slide > maxSlide - 2.5f, $"slid only {slide}");
    }

    [Fact]
    public void An_agent_drives_its_body_to_the_destination_within_speed()
    {
        var agent = Car("car", new Vector3(0, 0, -10));
        _host.Step();
        Assert.True(agent.SetDestination(new Vector3(5, 0, 8)));
        Assert.True(agent.HasPath);
        Assert.False(agent.IsPathStale);
        var start = agent.RemainingDistance;
        // The straight distance from (0, -10) to (5, 8) is √(25 + 324) ≈ 18.68, so a path with a
        // detour in it would fail here.
        Assert.InRange(start, 18.6f, 18.8f);
        var fastest = 0f;
        var reached = _host.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, agent.Velocity.Length());
            // The target is raised by 0.3 because the transform rides that far above the ground.
            return Vector3.Distance(agent.Transform.Position, new Vector3(5, 0.3f, 8)) < 0.5f;
        }, 300);
        Assert.True(reached, $"agent at {agent.Transform.Position}");
        Assert.True(fastest <= 6.001f, $"fastest {fastest}");
        Assert.True(agent.RemainingDistance < 0.6f);
        Assert.InRange(agent.Transform.Position.Y, 0.25f, 0.32f);
    }

    /// <summary>
    /// Driving straight at equal speed, the cars would be nearest after 8 units each, one at x = 1
    /// and the other at z = -1, only 1.41 apart. Staying more than 1.9 apart therefore takes
    /// steering; the two radii of 1 add up to 2, and the missing 0.1 is tolerance.
    /// </summary>
    [Fact]
    public void Two_agents_crossing_paths_both_arrive_without_touching()
    {
        var a = Car("a", new Vector3(-7, 0, 0));
        var b = Car("b", new Vector3(0, 0, -9));
        _host.Step();
        var aGoal = new Vector3(7, 0, 0);
        var bGoal = new Vector3(0, 0, 9);
        Assert.True(a.SetDestination(aGoal));
        Assert.True(b.SetDestination(bGoal));
        var closest = float.MaxValue;
        var touched = false;
        var aLog = a.SceneObject.AddComponent<Tests.Physics.ContactLogProxy>();
        for (var i = 0; i < 300; i++)
        {
            _host.Step();
            closest = MathF.Min(closest, NavigationAgent.Distance2(a.Transform.Position, b.Transform.Position));
            // Contact is gathered after each step, so a brief touch in the middle of the run still
            // counts at the end.
            touched |= aLog.Touched;
        }

        Assert.True(NavigationAgent.Distance2(a.Transform.Position, aGoal) < 1.5f, $"a at {a.Transform.Position}");
        Assert.True(NavigationAgent.Distance2(b.Transform.Position, bGoal) < 1.5f, $"b at {b.Transform.Position}");
        Assert.False(touched, "the cars collided");
        Assert.True(closest > 1.9f, $"closest approach {closest}");
    }

    [Fact]
    public void An_agent_sent_past_the_edge_stops_at_the_edge()
    {
        var agent = Car("car", new Vector3(0, 0, 0));
        _host.Step();
        Assert.True(agent.SetDestination(new Vector3(40, 0, 0)));
        // The requested x = 40 lies off the mesh, so the destination becomes the nearest point on
        // it, the edge at x = 10. That is why SetDestination still succeeds.
        Assert.Equal(10f, agent.Destination.X, 3);
        _host.Run(300);
        var p = agent.Transform.Position;
        // The car halts about its radius of 1 short of the edge at 10, so near x = 9, and its
        // height shows it is still on the platform.
        Assert.InRange(p.X, 8.5f, 9.05f);
        Assert.InRange(p.Y, 0.25f, 0.32f);
        Assert.True(agent.Velocity.Length() < 0.05f, $"still moving {agent.Velocity}");
    }

    [Fact]
    public void An_agent_heading_for_a_corner_at_speed_does_not_leave_the_platform()
    {
        var agent = Car("car", new Vector3(-5, 0, -10));
        // Ten times the usual acceleration and twice the speed make overshooting the corner as
        // likely as possible.
        agent.Acceleration = 120f;
        agent.Speed = 12f;
        _host.Step();
        Assert.True(agent.SetDestination(new Vector3(30, 0, 30)));
        _host.Run(300);
        var p = agent.Transform.Position;
        // The limits are the half sizes of the platform, and a height above 0.2 rules out a car
        // that has begun to fall.
        Assert.True(p.Y > 0.2f && MathF.Abs(p.X) < 10f && MathF.Abs(p.Z) < 15f, $"car at {p}");
    }

    [Fact]
    public void An_unreachable_destination_or_a_changed_mesh_makes_the_path_stale()
    {
        var island = _mesh.AddRectangle(new Vector3(0, 0, 60), new Vector2(10, 10));
        // AddRectangle returns the index of the new polygon; the platform took 0 in the
        // constructor.
        Assert.Equal(1, island);
        var agent = Car("car", Vector3.Zero);
        _host.Step();
        // The island covers z from 55 to 65 and the platform ends at 15, so no shared edge joins
        // them. Unlike a point off the mesh, a point on an unconnected polygon is refused, which
        // leaves the agent without a path and marked stale.
        Assert.False(agent.SetDestination(new Vector3(0, 0, 60)));
        Assert.True(agent.IsPathStale);
        Assert.False(agent.HasPath);

        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        Assert.False(agent.IsPathStale);
        // This rectangle is nowhere near the route, yet the path goes stale without a step: a
        // change to the mesh is enough, whether or not it affects the path. Setting the
        // destination again clears it.
        _mesh.AddRectangle(new Vector3(40, 0, 0), new Vector2(2, 2));
        Assert.True(agent.IsPathStale);
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        Assert.False(agent.IsPathStale);
    }

    [Fact]
    public void An_agent_held_in_place_while_following_its_path_finds_it_stale()
    {
        var agent = Car("car", new Vector3(0, 0, -10));
        _host.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 10)));

        // Wedged: something keeps putting it back where it was.
        var held = agent.Transform.Position;
        // Stays at -1 if the path never goes stale, which the range check below then reports.
        var staleAfter = -1.0;
        var start = _host.Clock.FixedTime;
        _host.RunUntil(() =>
        {
            // Writing the position back on each check cancels the progress made, so the agent
            // keeps trying to follow its path but gets nowhere.
            agent.Transform.Position = held;
            if (agent.IsPathStale)
            {
                staleAfter = _host.Clock.FixedTime - start;
                return true;
            }

            return false;
        }, 400);
        // The delay is measured in simulated time, so the speed of the machine running the test
        // does not matter.
        Assert.InRange(staleAfter, NavigationSystem.BlockedSeconds - 0.1, NavigationSystem.BlockedSeconds + 0.2);

        // A new destination clears it, and an agent that moves freely never goes stale on the way.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 10)));
        var reached = _host.RunUntil(() =>
        {
            Assert.False(agent.IsPathStale);
            return Vector3.Distance(agent.Transform.Position, new Vector3(0, 0.3f, 10)) < 1f;
        }, 400);
        Assert.True(reached);
    }

    [Fact]
    public void An_agent_steers_round_an_obstacle_that_does_not_avoid_back()
    {
        var agent = Car("car", new Vector3(0, 0, -10));
        var rock = new SceneObject("rock");
        rock.Transform.Position = new Vector3(0, 0.5f, 0);
        // The rock sits right on the straight line to the goal and has no agent of its own, so the
        // car has to do all of the avoiding. Centres may come no nearer than the two radii, 1 + 1,
        // less 0.1 of tolerance.
        rock.AddComponent<NavigationObstacle>().Radius = 1f;
        rock.AddComponent<SphereCollider>().Radius = 1f;
        var log = agent.SceneObject.AddComponent<Tests.Physics.ContactLogProxy>();
        _host.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 10)));
        var closest = float.MaxValue;
        for (var i = 0; i < 300; i++)
        {
            _host.Step();
            closest = MathF.Min(closest, NavigationAgent.Distance2(agent.Transform.Position, rock.Transform.Position));
        }

        Assert.True(NavigationAgent.Distance2(agent.Transform.Position, new Vector3(0, 0, 10)) < 1.5f, $"car at {agent.Transform.Position}");
        Assert.True(closest > 1.9f, $"closest approach {closest}");
        Assert.False(log.TouchedStatic);
    }

    [Fact]
    public void A_path_from_another_part_of_the_mesh_is_stale()
    {
        // The second platform is added before the destination is set, so the staleness seen later
        // comes from where the agent stands and not from a changed mesh.
        _mesh.AddRectangle(new Vector3(0, 0, 60), new Vector2(10, 10));
        var agent = Car("car", Vector3.Zero);
        _host.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        _host.Step();
        Assert.False(agent.IsPathStale);

        // Carried (as by a jump) onto the other platform.
        agent.Enabled = false;
        agent.Transform.Position = new Vector3(0, 0.3f, 60);
        agent.Enabled = true;
        _host.Run(2);
        Assert.True(agent.IsPathStale);
        // The new path starts from where the agent now stands, so a goal on this platform can be
        // reached.
        Assert.True(agent.SetDestination(new Vector3(2, 0, 62)));
        Assert.False(agent.IsPathStale);
    }

    [Fact]
    public void A_disabled_agent_leaves_its_body_alone()
    {
        var agent = Car("car", Vector3.Zero);
        _host.Step();
        agent.SetDestination(new Vector3(0, 0, 10));
        agent.Enabled = false;
        var body = agent.GetComponent<PhysicsBody>()!;
        body.Velocity = new Vector3(1, 0, 0);
        _host.Run(10);
        // The body keeps the speed given to it although a destination is set: the disabled agent
        // neither steers nor brakes it, and the agent's own velocity reads zero instead of copying
        // the body's.
        Assert.Equal(1f, body.Velocity.X, 3);
        Assert.Equal(0f, agent.Velocity.X);
    }

    [Fact]
    public void An_agent_without_a_body_walks_its_transform_up_a_ramp()
    {
        // The ramp starts on the platform's edge at z = 15 and climbs 2 over 10 units, so at z =
        // 24 the surface is at 9 × 0.2 = 1.8. The walker's expected height adds its BaseOffset of
        // 0.1.
        _mesh.AddPolygon([new(-1, 0, 15), new(1, 0, 15), new(1, 2, 25), new(-1, 2, 25)]);
        var walker = new SceneObject("walker");
        walker.Transform.Position = new Vector3(0, 0.1f, 10);
        var agent = walker.AddComponent<NavigationAgent>();
        agent.BaseOffset = 0.1f;
        agent.Radius = 0.3f;
        _host.Step();
        Assert.True(agent.SetDestination(new Vector3(0, 2, 24)));
        // The path is dropped on arrival, so losing it is the sign that the walk is over.
        Assert.True(_host.RunUntil(() => !agent.HasPath, 600));
        Assert.Equal(24f, walker.Transform.Position.Z, 1);
        Assert.Equal(1.8f + 0.1f, walker.Transform.Position.Y, 1);

        // Turned to face the way it went.
        Assert.True(walker.Transform.Forward.Z > 0.99f);
    }
}

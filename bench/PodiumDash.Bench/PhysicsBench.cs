/*
 * Times three physics workloads one after another and prints one line per figure. Run calls
 * MeasureSteps, MeasureRays and MeasureNavigation in turn; each builds its own scene, runs its
 * work through WarmUp, then times a fixed number of repeats and divides down to one unit. The step
 * and ray figures use the scenes of PhysicsBenchScene, while navigation assembles its own from
 * that class's sizes and positions. Scripted motion and passive physics steps stay outside the
 * clock, so moving a call across a timestamp changes what a figure means.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Pathfinding;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Bench;

/// <summary>
/// The physics suite: the race-sized scene stepped through the engine and as raw Jitter2 in the same run, the
/// engine's allocation per step, 20 ground rays, and five agents replanning every frame.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// 60 rounds of 50 steps give 3000 timed steps per scene, which is one simulated minute at 0.02
    /// s a step.
    /// </summary>
    private const int Rounds = 60;
    private const int StepsPerRound = 50;

    /// <summary>
    /// Returns 0 whatever the figures are; the sanity checks in the ray and navigation measures
    /// only write to standard error. The overhead ratio divides two times from the same run, so
    /// 1.25 would mean the engine's step takes a quarter longer than the raw one.
    /// </summary>
    public static int Run()
    {
        var (engineMs, rawMs, bytesPerStep, pickups) = MeasureSteps();
        Print("physics_step_ms", engineMs, "ms");
        Print("raw_jitter_step_ms", rawMs, "ms");
        Print("physics_overhead_ratio", engineMs / rawMs, "x");
        Print("physics_alloc_bytes_per_step", bytesPerStep, "B");
        Print("physics_pickup_events", pickups, "count");
        Print("raycast20_us", MeasureRays(), "us");
        Print("nav5_replan_ms", MeasureNavigation(), "ms");
        return 0;
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark on any machine, and at most five
    /// decimals are printed: 0.0123456 comes out as 0.01235.
    /// </summary>
    private static void Print(string figure, double value, string unit) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{figure} {value:0.#####} {unit}"));

    /// <summary>Runs <paramref name="work"/> for at least <paramref name="seconds"/> so every method involved reaches its final tier.</summary>
    private static void WarmUp(Action work, double seconds)
    {
        // The deadline is in stopwatch ticks and is checked only between calls, so the warm-up can
        // overrun by up to one call of the work.
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            work();
        }
    }

    private static (double EngineMs, double RawMs, double BytesPerStep, int Pickups) MeasureSteps()
    {
        using var engine = new PhysicsBenchScene.Engine();
        using var raw = new PhysicsBenchScene.Raw();
        // Both scenes advance the same number of steps here, so their scripts are still at the
        // same step number when timing starts.
        WarmUp(() =>
        {
            engine.Drive();
            engine.Simulate();
            raw.Drive();
            raw.Simulate();
        }, 1.5);

        long engineTicks = 0;
        long rawTicks = 0;
        long engineBytes = 0;
        // Drops the pickups counted during the warm-up, whose step count depends on the machine's
        // speed.
        engine.PickupEvents = 0;

        // Alternate rounds so both see the same machine state.
        for (var round = 0; round < Rounds; round++)
        {
            for (var i = 0; i < StepsPerRound; i++)
            {
                // Drive runs before the byte and tick readings, so neither the script's time nor
                // its allocations reach the figures.
                engine.Drive();
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var start = Stopwatch.GetTimestamp();
                engine.Simulate();
                engineTicks += Stopwatch.GetTimestamp() - start;
                engineBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            }

            for (var i = 0; i < StepsPerRound; i++)
            {
                raw.Drive();
                var start = Stopwatch.GetTimestamp();
                raw.Simulate();
                rawTicks += Stopwatch.GetTimestamp() - start;
            }
        }

        // Being a double, this makes the byte average fractional too: 1500 bytes over 3000 steps
        // reads 0.5, not 0.
        const double steps = Rounds * StepsPerRound;
        var toMs = 1000.0 / Stopwatch.Frequency;
        return (engineTicks * toMs / steps, rawTicks * toMs / steps, engineBytes / steps, engine.PickupEvents);
    }

    /// <summary>Four wheel rays per car along its down axis, one unit long, against the ground layers, skipping the car itself.</summary>
    private static double MeasureRays()
    {
        using var scene = new PhysicsBenchScene.Engine();
        // One simulated second moves the cars off their start poses before the rays are cast;
        // after that the scene stands still.
        for (var i = 0; i < 50; i++)
        {
            scene.Drive();
            scene.Simulate();
        }

        var world = scene.World;
        // The layer names are defined by the scene's constructor, so the scene has to exist before
        // this lookup.
        var mask = LayerMask.GetMask("Ground", "Ramp");
        // These points lie inside the car's own 1 × 0.6 × 2 box, which is why the cast must ignore
        // the car. With the car's centre at 0.3, a ray starts at height 0.1 and has 1 unit to find
        // the ground at 0.
        var wheels = new Vector3[] { new(0.45f, -0.2f, 0.75f), new(-0.45f, -0.2f, 0.75f), new(0.45f, -0.2f, -0.75f), new(-0.45f, -0.2f, -0.75f) };
        var hits = 0;

        void Cast()
        {
            for (var c = 0; c < PhysicsBenchScene.Cars; c++)
            {
                var car = scene.Car(c);
                var transform = car.Transform;
                var down = -transform.Up;
                for (var w = 0; w < wheels.Length; w++)
                {
                    if (world.Raycast(transform.TransformPoint(wheels[w]), down, out _, 1f, mask, ignoreBody: car))
                    {
                        hits++;
                    }
                }
            }
        }

        WarmUp(Cast, 0.5);
        // Clears the warm-up's hits, so the check below speaks for the timed batches alone.
        hits = 0;
        const int batches = 20000;
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < batches; i++)
        {
            Cast();
        }

        var elapsed = Stopwatch.GetTimestamp() - start;
        if (hits == 0)
        {
            Console.Error.WriteLine("raycast bench: no ray hit the ground");
        }

        // Microseconds for one batch of 5 cars × 4 wheels = 20 rays, not for a single ray.
        return elapsed * 1e6 / Stopwatch.Frequency / batches;
    }

    /// <summary>Five opponent-like agents on a level mesh, each given a new destination every frame, steered each step.</summary>
    private static double MeasureNavigation()
    {
        using var host = new HeadlessHost(3, PhysicsBenchScene.Step);
        var world = PhysicsWorld.For(host);
        var navigation = NavigationSystem.For(host);
        var mesh = new NavigationMesh();
        for (var i = 0; i < PhysicsBenchScene.Platforms; i++)
        {
            // The platform's centre is at -0.5 and it is 1 thick, so adding 0.5 puts the mesh on
            // its top face at height 0.
            var center = PhysicsBenchScene.PlatformCenter(i) + new Vector3(0, 0.5f, 0);
            var platform = new SceneObject("platform" + i);
            platform.Transform.Position = PhysicsBenchScene.PlatformCenter(i);
            platform.AddComponent<BoxCollider>().Size = PhysicsBenchScene.PlatformSize;

            // Each platform top in three strips, plus the ramp approach.
            mesh.AddRectangle(center + new Vector3(-4.5f, 0, 0), new Vector2(5, 30));
            // The strips are 5, 4 and 5 wide and together cover the platform's width of 14. The
            // middle one ends at x = ±2, the same corners the ramp polygon starts from at z = 15.
            mesh.AddRectangle(center, new Vector2(4, 30));
            mesh.AddRectangle(center + new Vector3(4.5f, 0, 0), new Vector2(5, 30));
            if (i < PhysicsBenchScene.Ramps)
            {
                mesh.AddPolygon([center + new Vector3(-2, 0, 15), center + new Vector3(2, 0, 15), center + new Vector3(2, 1, 19), center + new Vector3(-2, 1, 19)]);
            }
        }

        navigation.Mesh = mesh;
        var agents = new NavigationAgent[PhysicsBenchScene.Cars];
        for (var i = 0; i < agents.Length; i++)
        {
            var car = new SceneObject("car" + i);
            car.Transform.Position = new Vector3(-5 + (i * 2.5f), 0.3f, -10);
            var body = car.AddComponent<PhysicsBody>();
            body.Mass = 70f;
            body.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezeRotationZ;
            car.AddComponent<BoxCollider>().Size = PhysicsBenchScene.CarSize;
            var agent = car.AddComponent<NavigationAgent>();
            agent.BaseOffset = 0.3f;
            agent.Radius = 1f;
            agent.Height = 0.6f;
            agent.Speed = 10f;
            agent.Acceleration = 15f;
            agent.AutoBraking = false;
            agent.UpdateRotation = false;
            agents[i] = agent;
        }

        host.Run(5);
        var goals = new Vector3[8];
        for (var g = 0; g < goals.Length; g++)
        {
            // The eight goals run from (-6, -12) to (5.9, 12.5) in x and z, all on the first
            // platform, where the agents also start.
            goals[g] = new Vector3(-6 + (g * 1.7f), 0, -12 + (g * 3.5f));
        }

        var frame = 0;
        long Frame()
        {
            var start = Stopwatch.GetTimestamp();
            for (var i = 0; i < agents.Length; i++)
            {
                // Stepping by 3 through eight goals gives the five agents different ones in each
                // frame: frame 0 hands out 0, 3, 6, 1 and 4. The next frame shifts each by one,
                // which forces a new destination.
                agents[i].SetDestination(goals[(frame + (i * 3)) % goals.Length]);
            }

            navigation.Step();
            // The clock stops before the physics step, which is needed to move the bodies but is
            // not part of the replanning cost.
            var elapsed = Stopwatch.GetTimestamp() - start;
            world.Simulate();
            world.ProcessContacts();
            frame++;
            return elapsed;
        }

        WarmUp(() => Frame(), 1.0);
        long ticks = 0;
        const int frames = 3000;
        for (var f = 0; f < frames; f++)
        {
            ticks += Frame();
        }

        // One last plan per agent, outside the timing, shows whether the agents were still on the
        // mesh and able to plan; a shortfall is reported but the figure is still returned.
        var ok = 0;
        foreach (var agent in agents)
        {
            if (agent.SetDestination(goals[0]) && agent.IsOnNavMesh)
            {
                ok++;
            }
        }

        if (ok != agents.Length)
        {
            Console.Error.WriteLine($"navigation bench: only {ok} of {agents.Length} agents could plan");
        }

        navigation.Dispose();
        world.Dispose();
        return ticks * 1000.0 / Stopwatch.Frequency / frames;
    }
}

using System.Numerics;
using PodiumDash.Engine.Physics;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

/// <summary>
/// New contacts in the middle of a run (a crowd landing on ground no body touched before, bodies meeting and parting)
/// take what the world set aside when it was made: the solver's pair table, the ground's contact set, the islands'
/// body sets and the split search grow nowhere in those steps.
/// </summary>
public sealed class ContactAllocationTests
{
    [Fact]
    public void A_crowd_landing_on_fresh_ground_and_scattering_allocates_nothing_in_its_steps()
    {
        // The first scene runs the same code once; the next ones, each in a world of its own, are measured. A one-off
        // of the runtime's own on this thread (a method swapped for its optimised code) spoils one run at most, so
        // the fewest bytes of a few runs must be none.
        RunCrowd(out _);
        var fewest = long.MaxValue;
        for (var run = 0; run < 3 && fewest != 0; run++)
        {
            RunCrowd(out var allocated);
            fewest = Math.Min(fewest, allocated);
        }

        Assert.Equal(0, fewest);
    }

    [Fact]
    public void A_query_with_a_layer_mask_met_for_the_first_time_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        for (var i = 0; i < 6; i++)
        {
            scene.Platform($"ground{i}", new Vector3(i * 3f, -0.5f, 0), new Vector3(2, 1, 2), layer: 1 + i);
        }

        scene.Steps(2);
        scene.World.RaycastAny(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, 1 << 1);

        var before = GC.GetAllocatedBytesForCurrentThread();
        var hits = 0;
        for (var i = 1; i < 6; i++)
        {
            hits += scene.World.RaycastAny(new Vector3(i * 3f, 5, 0), -Vector3.UnitY, 10f, (1 << (1 + i)) | 1) ? 1 : 0;
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(5, hits);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_pickup_scaling_in_from_nothing_gets_its_shape_back_and_still_meets_the_box()
    {
        using var scene = new PhysicsScene();
        var pickups = new List<SphereCollider>();
        for (var i = 0; i < 4; i++)
        {
            pickups.Add(scene.TriggerSphere($"pickup{i}", new Vector3(i * 10f, 0.5f, 0), 0.5f));
        }

        scene.Steps(2);
        var fewest = long.MaxValue;
        foreach (var pickup in pickups)
        {
            // Dealt: shown at no size, then grown back over a few steps (the first one warms the code).
            var before = GC.GetAllocatedBytesForCurrentThread();
            pickup.Transform.LocalScale = Vector3.Zero;
            scene.Steps(1);
            for (var step = 1; step <= 5; step++)
            {
                pickup.Transform.LocalScale = new Vector3(step / 5f);
                scene.Steps(1);
            }

            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        var box = scene.Box("box", new Vector3(30f, 0.5f, 0), new Vector3(0.5f));
        box.UseGravity = false;
        scene.Steps(2);

        Assert.Equal(0, fewest);
        Assert.Equal(1, scene.World.ActiveTriggerPairs);
    }

    [Fact]
    public void Many_colliders_leaving_the_world_together_and_coming_back_allocate_nothing()
    {
        // A car's body colliders leave the tree on every ramp and come back on landing; here forty at once, first
        // one at a time (which warms the code without freeing many nodes together).
        using var scene = new PhysicsScene();
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 40; i++)
        {
            boxes.Add(scene.Platform($"box{i}", new Vector3(i * 2f, 0f, 0f), Vector3.One));
        }

        scene.Steps(2);
        foreach (var box in boxes.Take(2))
        {
            box.Enabled = false;
            scene.Steps(1);
            box.Enabled = true;
            scene.Steps(1);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var box in boxes)
        {
            box.Enabled = false;
        }

        scene.Steps(1);
        foreach (var box in boxes)
        {
            box.Enabled = true;
        }

        scene.Steps(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(40, scene.World.ColliderCount);
    }

    private static void RunCrowd(out long allocated)
    {
        using var scene = new PhysicsScene();
        scene.Platform("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var bodies = new List<PhysicsBody>();
        for (var i = 0; i < 25; i++)
        {
            // Five rows of five, each row's boxes pressed together (an island of five, as a crowd of cars), the rows apart.
            bodies.Add(scene.Box($"box{i}", new Vector3((i % 5) * 0.99f, 3f, (i / 5) * 1.5f), Vector3.One));
        }

        // The first steps take the new bodies in (and trim the solver's pair table); the crowd lands well after.
        scene.Steps(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Steps(90);

        // Pushed apart: the islands split again and again.
        for (var i = 0; i < bodies.Count; i++)
        {
            bodies[i].AddForce(new Vector3(((i % 5) - 2) * 3f, 0f, ((i / 5) - 2) * 3f), ForceMode.VelocityChange);
        }

        scene.Steps(60);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(bodies, b => Assert.InRange(b.Transform.Position.Y, 0.3f, 0.7f));
    }
}

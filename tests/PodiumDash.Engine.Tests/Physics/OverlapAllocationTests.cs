using System.Numerics;
using PodiumDash.Engine.Physics;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class OverlapAllocationTests
{
    [Fact]
    public void The_first_overlap_test_on_a_fresh_thread_after_a_step_allocates_nothing()
    {
        // The tree's box query keeps its walk stack per thread, so the check runs on a thread no other test used;
        // the crowd is larger than a small list's first room, and more than one collider is found (they are sorted).
        long allocated = -1;
        var found = 0;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var scene = new PhysicsScene();
                scene.Platform("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
                for (var i = 0; i < 40; i++)
                {
                    scene.Box("b" + i, new Vector3((i % 8) - 4f, 0.5f + (i / 8 * 1.1f), 0f), new Vector3(0.5f));
                }

                scene.Steps(1);
                var results = new List<Collider>(64);
                var before = GC.GetAllocatedBytesForCurrentThread();
                found = scene.World.OverlapSphere(new Vector3(0, 2, 0), 8f, results);
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        thread.Join();

        Assert.Null(failure);
        Assert.True(found > 16, $"{found} colliders found");
        Assert.Equal(0, allocated);
    }
}

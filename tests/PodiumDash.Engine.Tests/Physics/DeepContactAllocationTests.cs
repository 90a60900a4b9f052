using System.Numerics;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class DeepContactAllocationTests
{
    [Fact]
    public void The_first_deep_pile_up_on_a_fresh_thread_allocates_nothing_large_in_its_step()
    {
        // The solver keeps its deep-penetration storage per thread, so the check runs on a thread no other test used.
        long allocated = -1;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var scene = new PhysicsScene();
                scene.Platform("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
                scene.Box("a", new Vector3(0, 0.5f, 0), Vector3.One);
                scene.Steps(2);

                // A box dropped half into another: a penetration deep enough for the solver's refinement.
                scene.Box("b", new Vector3(0.1f, 0.9f, 0.05f), Vector3.One);
                var before = GC.GetAllocatedBytesForCurrentThread();
                scene.Steps(1);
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
        Assert.True(allocated < 8 * 1024, $"{allocated} bytes allocated in the step");
    }
}

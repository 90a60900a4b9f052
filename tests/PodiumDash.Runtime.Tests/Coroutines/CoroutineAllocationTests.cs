using System.Collections;
using PodiumDash.Engine.Routines;
using TarvelCoroutine;
using TarvelUtils;
using Xunit;

namespace PodiumDash.Runtime.Tests.Coroutines;

public sealed class CoroutineAllocationTests : RuntimeTestHost
{
    /// <summary>
    /// Stays false, so the waiting routine never gets past its condition.
    /// </summary>
    private readonly bool _open = false;

    public CoroutineAllocationTests()
        : base(debugModeOn: false)
    {
    }

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private IEnumerator WaitingOnACondition()
    {
        // Created once outside the loop, so the routine adds no allocation of its own for each
        // wait.
        var wait = new WaitUntil(() => _open);
        while (true)
        {
            yield return wait;
        }
    }

    [Fact]
    public void Running_keyed_routines_and_the_connectivity_poll_allocate_nothing_per_frame()
    {
        InternetConnectionController.ReachabilitySource = new Connectivity.FakeReachabilitySource();
        InternetConnectionController.Initialize();
        CoroutineController.StartCoroutine(EveryFrame());
        CoroutineController.StartCoroutine(WaitingOnACondition());
        Host.Run(120);

        // A steady allocation shows in every window; a one-off of the runtime's own on this thread (a method swapped for
        // its optimised code late, on a machine busy with parallel tests) in one at most: the fewest bytes of a few
        // windows must be none.
        var fewest = long.MaxValue;
        for (var window = 0; window < 4 && fewest != 0; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Host.Run(300);
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, fewest);
    }
}

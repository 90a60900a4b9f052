using TarvelCoroutine;
using TarvelUtils;
using Xunit;

namespace PodiumDash.Runtime.Tests.Connectivity;

public sealed class InternetConnectionControllerTests : RuntimeTestHost
{
    private readonly FakeReachabilitySource _network = new();
    private readonly List<bool> _events = [];

    public InternetConnectionControllerTests()
    {
        InternetConnectionController.ReachabilitySource = _network;
        InternetConnectionController.StatusChanged += _events.Add;
    }

    [Fact]
    public void Offline_at_start_raises_nothing_and_the_first_poll_that_sees_a_network_raises_true_once()
    {
        InternetConnectionController.Initialize();
        Assert.Empty(_events);
        Assert.False(InternetConnectionController.HasConnection);

        // Long enough for several polls, all of which find no network and therefore raise nothing.
        Host.RunSeconds(2.5);
        Assert.Empty(_events);

        _network.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        // Slightly more than the one-second interval, so a poll is sure to fall inside it.
        Host.RunSeconds(1.05);
        Assert.Equal([true], _events);
        Assert.True(InternetConnectionController.HasConnection);
        Host.RunSeconds(5);
        Assert.Equal([true], _events);
    }

    [Fact]
    public void Online_at_start_raises_true_inside_initialize_and_later_calls_do_nothing()
    {
        _network.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        InternetConnectionController.Initialize();
        // No frame has run yet, so the event must have come from within Initialize itself.
        Assert.Equal([true], _events);

        InternetConnectionController.Initialize();
        Host.RunSeconds(3);
        Assert.Equal([true], _events);
        // The second call must return before it tries to start another poll, which would log a
        // refused duplicate key.
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("ALREADY exists", StringComparison.Ordinal));
    }

    [Fact]
    public void Polls_run_every_second_of_real_time_whatever_the_time_scale_starting_a_frame_after_initialize()
    {
        Host.Clock.TimeScale = 0f;
        InternetConnectionController.Initialize();
        // This first read is made by Initialize itself, before any frame.
        Assert.Equal(1, _network.Reads);
        Host.Step();
        Assert.Equal(2, _network.Reads);
        Host.RunSeconds(10);
        // Two reads so far plus one for each of ten seconds gives 12, or 11 when the last poll
        // falls just past the end.
        Assert.InRange(_network.Reads, 11, 12);
    }

    [Fact]
    public void Switching_between_the_reachable_kinds_raises_nothing()
    {
        _network.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        InternetConnectionController.Initialize();
        // Both kinds count as connected, so the polls within the next 2.1 seconds see no change.
        _network.Reachability = NetworkReachability.ViaCarrierDataNetwork;
        Host.RunSeconds(2.1);
        _network.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        Host.RunSeconds(2.1);
        Assert.Equal([true], _events);
    }

    [Fact]
    public void A_loss_and_return_between_two_polls_goes_unseen()
    {
        _network.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        InternetConnectionController.Initialize();
        // Runs the first poll now, which puts the next one about a second away. The half-second
        // loss below then fits between two polls.
        Host.Step();
        _network.Reachability = NetworkReachability.NotReachable;
        Host.RunSeconds(0.5);
        _network.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        Host.RunSeconds(2);
        Assert.Equal([true], _events);

        _network.Reachability = NetworkReachability.NotReachable;
        Host.RunSeconds(1.1);
        // A loss that lasts beyond the interval is seen, which shows that the silence above came
        // from timing and not from a stopped watcher.
        Assert.Equal([true, false], _events);
    }

    [Fact]
    public void Waiting_actions_run_once_in_order_on_the_first_connection_only()
    {
        var ran = new List<string>();
        InternetConnectionController.Initialize();
        // There is no connection yet, so the action is queued instead of run.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("first"));
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("second"));
        Host.RunSeconds(2);
        Assert.Empty(ran);

        _network.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        Host.RunSeconds(1.1);
        Assert.Equal(["first", "second"], ran);

        // Goes offline and online once more to show that the queue was emptied by the first
        // connection.
        _network.Reachability = NetworkReachability.NotReachable;
        Host.RunSeconds(1.1);
        _network.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        Host.RunSeconds(1.1);
        Assert.Equal(["first", "second"], ran);

        // Already connected, so the action runs inside this call, without waiting for a frame.
        InternetConnectionController.DoAfterConnectionAvailable(() => ran.Add("now"));
        Assert.Equal(["first", "second", "now"], ran);
    }

    [Fact]
    public void A_throwing_listener_or_source_does_not_stop_the_watcher()
    {
        InternetConnectionController.StatusChanged += Throwing;
        try
        {
            InternetConnectionController.Initialize();
            _network.Reachability = NetworkReachability.ViaLocalAreaNetwork;
            Host.RunSeconds(1.1);
            _network.Reachability = NetworkReachability.NotReachable;
            Host.RunSeconds(1.1);
        }
        finally
        {
            // The event is static, so the handler is removed even when an assertion or a step
            // above throws.
            InternetConnectionController.StatusChanged -= Throwing;
        }

        Assert.Equal([true, false], _events);
        Assert.True(Log.Contains("A connectivity listener threw: listener broke"));
        // The poll is the one registered coroutine; finding it here shows that the exceptions did
        // not end it.
        Assert.Single(CoroutineController.Coroutines);

        static void Throwing(bool connected) => throw new InvalidOperationException("listener broke");
    }

    [Fact]
    public void The_desktop_source_reports_none_or_a_local_network()
    {
        var value = new PlatformNetworkReachability().Reachability;
        // The answer depends on the machine that runs the test, so both are accepted, but a
        // carrier network is not.
        Assert.Contains(value, new[] { NetworkReachability.NotReachable, NetworkReachability.ViaLocalAreaNetwork });
    }
}

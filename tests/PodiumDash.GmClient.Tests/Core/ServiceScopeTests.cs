/*
 * Checks that the static QelGm front finds its client through the host running on the calling
 * thread. One test runs two complete clients on two threads and has each read its own player id,
 * with a barrier keeping their lifetimes overlapped. Another asks the front on a host without a
 * client. The last builds a service directly to see which reachability source it picks for a given
 * server address.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Storage;
using PodiumDash.GmClient.Tests.Support;
using TarvelGames;
using TarvelGM;
using Xunit;

namespace PodiumDash.GmClient.Tests.Core;

/// <summary>The static front answers for the GM client of the host running on the calling thread, and only for it.</summary>
public sealed class ServiceScopeTests
{
    [Fact]
    public void Two_clients_on_two_threads_each_see_their_own_player_through_the_static_front()
    {
        // Each client passes the barrier twice: once when its controller is active, and again
        // after its checks. A shared static client would therefore be noticed.
        using var start = new Barrier(2);
        var seen = new long[2];
        var failures = new Exception?[2];
        var threads = new Thread[2];
        for (var i = 0; i < 2; i++)
        {
            // A for loop has one variable for all its rounds, so the lambda needs its own copy;
            // otherwise both threads could read the same later value.
            var index = i;
            threads[i] = new Thread(() =>
            {
                try
                {
                    seen[index] = RunClient(1000 + index, start);
                }
#pragma warning disable CA1031 // a failure on the client's thread is reported on the test's
                catch (Exception ex)
                {
                    failures[index] = ex;
                    // Without this, the other client would wait at the barrier for a partner that
                    // has already failed.
                    start.RemoveParticipant();
                }
#pragma warning restore CA1031
            });
            threads[i].Start();
        }

        foreach (var thread in threads)
        {
            Assert.True(thread.Join(TimeSpan.FromSeconds(30)));
        }

        // Compared before the ids, so a client's exception is reported instead of a puzzling 0 in
        // seen.
        Assert.Equal([null, null], failures);
        Assert.Equal([1000L, 1001L], seen);
    }

    [Fact]
    public void A_host_without_a_client_reads_as_not_ready_and_refuses_to_act()
    {
        using var host = new HeadlessHost();

        Assert.Null(GmService.Current);
        Assert.False(QelGm.IsInitialized);
        Assert.Equal(0, QelGm.PlayerId);
        Assert.False(QelGmControllerBase.IsInitialized);
        // Reads fall back to neutral values, but an action is refused, since there is no client to
        // run it later.
        Assert.Throws<InvalidOperationException>(() => QelGm.DoAfterInitialized(() => { }));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/tracker", true)]
    [InlineData("http://localhost:5080/tracker", true)]
    [InlineData("https://gm.podiumdash.example/tracker", false)]
    public void A_server_on_this_machine_is_reached_whatever_the_network_says(string url, bool loopback)
    {
        using var host = new HeadlessHost();
        using var store = PreferencesStore.OpenInMemory();
        // Reachability is left out on purpose here: the service must choose its own source from
        // the address, and a supplied one would hide that choice.
        using var service = new GmService(new GmServiceOptions
        {
            Host = host,
            Preferences = store,
            Transport = new FakeGmTransport(host),
            TrackerUrl = url,
            ApplicationInfo = new PodiumDash.Engine.Platform.Fakes.FakeApplicationInfo { Version = "1.0" },
            DebugLogging = false,
        });

        service.Initialize(new QelGmConfig(service, GmTestHost.GameId, GmTestHost.Secret));

        Assert.Equal(loopback, service.Connection.Source is not TarvelUtils.PlatformNetworkReachability);
        // For the remote address the outcome depends on the network of the machine running the
        // test, so nothing more is checked.
        if (loopback)
        {
            Assert.True(service.Connection.HasConnection);
            Assert.Equal(QelGm.InitializationStatus.Initializing, service.Status);
        }
    }

    private static long RunClient(long playerId, Barrier start)
    {
        using var host = new HeadlessHost();
        using var store = PreferencesStore.OpenInMemory();
        // Answers every request with this client's own id, 1000 or 1001, so a mix-up between
        // threads shows in the result.
        var transport = new FakeGmTransport(host) { Fallback = _ => FakeAnswer.Json(Handshakes.Good(playerId: playerId)) };
        using var service = new GmService(new GmServiceOptions
        {
            Host = host,
            Preferences = store,
            Transport = transport,
            Reachability = new FakeReachability(),
            ApplicationInfo = new PodiumDash.Engine.Platform.Fakes.FakeApplicationInfo { Version = "1.0" },
            DebugLogging = false,
        });
        // Created inactive so that the component can be added and configured before SetActive lets
        // it run.
        var root = new SceneObject(host.Scene, "QelGmController", active: false);
        root.AddComponent(new QelGmController(service)).Configure(GmTestHost.GameId, GmTestHost.Secret, new GameSettings());
        root.SetActive(true);

        // Both hosts are alive at once, each on its own thread.
        start.SignalAndWait();
        host.RunUntil(() => QelGm.IsInitialized, 600);
        Assert.Same(service, GmService.Current);
        Assert.Same(service, QelGmControllerBase.Instance?.Service);
        // Holds this host open until the other client has finished its checks too. The id is read
        // after that, before the using declarations dispose anything.
        start.SignalAndWait();
        return QelGm.PlayerId;
    }
}

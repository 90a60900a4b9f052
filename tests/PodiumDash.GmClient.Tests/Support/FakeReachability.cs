/*
 * Keeps one reachability value that a test changes directly or through Online, which is computed
 * from it, so the two can't disagree.
 */
using TarvelUtils;

namespace PodiumDash.GmClient.Tests.Support;

/// <summary>Reachability a test switches at will; starts reachable.</summary>
public sealed class FakeReachability : INetworkReachabilitySource
{
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ViaLocalAreaNetwork;

    public bool Online
    {
        get => Reachability != NetworkReachability.NotReachable;
        set => Reachability = value ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}

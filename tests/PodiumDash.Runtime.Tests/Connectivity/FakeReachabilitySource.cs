/*
 * Counts only reads made through the interface, so a test can set or read the public property
 * without disturbing the poll count.
 */
using TarvelUtils;

namespace PodiumDash.Runtime.Tests.Connectivity;

/// <summary>Reachability set by the test.</summary>
public sealed class FakeReachabilitySource : INetworkReachabilitySource
{
    public NetworkReachability Reachability { get; set; }

    public int Reads { get; private set; }

    NetworkReachability INetworkReachabilitySource.Reachability
    {
        get
        {
            Reads++;
            return Reachability;
        }
    }
}

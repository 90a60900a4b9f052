namespace PodiumDash.Engine.Platform.Fakes;

/// <summary>Reachability a test switches at will; starts reachable (local area).</summary>
public sealed class FakeNetworkReachability : INetworkReachability
{
    public NetworkReachability Current { get; set; } = NetworkReachability.LocalArea;
}

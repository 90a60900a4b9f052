namespace PodiumDash.Engine.Platform;

/// <summary>How the device can reach the network. Only "none" versus anything else matters to the game.</summary>
public enum NetworkReachability
{
    None = 0,
    Carrier = 1,
    LocalArea = 2,
}

/// <summary>Answers whether the network can be reached now. Cheap enough to poll once a second.</summary>
public interface INetworkReachability
{
    /// <summary>The reachability at the time of the call.</summary>
    NetworkReachability Current { get; }
}

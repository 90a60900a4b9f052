namespace TarvelUtils;

/// <summary>Whether a network interface can be used, and which kind. Only zero against non-zero matters to the game.</summary>
public enum NetworkReachability
{
    /// <summary>No usable network.</summary>
    NotReachable = 0,

    /// <summary>Reachable through the carrier's data network.</summary>
    ViaCarrierDataNetwork = 1,

    /// <summary>Reachable through a local network (Wi-Fi, cable).</summary>
    ViaLocalAreaNetwork = 2,
}

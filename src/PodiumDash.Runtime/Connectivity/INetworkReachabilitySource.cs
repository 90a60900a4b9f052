namespace TarvelUtils;

/// <summary>
/// Tells the connectivity watcher whether the device has a usable network interface. It reports interfaces only;
/// it never proves that a server can be reached. Read on the main thread once per second; keep it cheap.
/// </summary>
public interface INetworkReachabilitySource
{
    /// <summary>The current reachability.</summary>
    NetworkReachability Reachability { get; }
}

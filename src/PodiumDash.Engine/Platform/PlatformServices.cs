namespace PodiumDash.Engine.Platform;

/// <summary>
/// Where runtime code finds the application and device facilities. Each starts as the desktop implementation; tests
/// (and the app, for configured values) put others in. Set from the main thread before use; setting null throws.
/// </summary>
public static class PlatformServices
{
    private static IApplicationInfo _applicationInfo = new DesktopApplicationInfo();
    private static IUrlOpener _urlOpener = new DesktopUrlOpener();
    private static INetworkReachability _reachability = new DesktopNetworkReachability();
    private static IDeviceInfo _deviceInfo = new DesktopDeviceInfo();

    public static IApplicationInfo ApplicationInfo
    {
        get => _applicationInfo;
        set => _applicationInfo = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IUrlOpener UrlOpener
    {
        get => _urlOpener;
        set => _urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static INetworkReachability Reachability
    {
        get => _reachability;
        set => _reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IDeviceInfo DeviceInfo
    {
        get => _deviceInfo;
        set => _deviceInfo = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Puts the desktop implementations back (after a test).</summary>
    public static void ResetToDesktop()
    {
        _applicationInfo = new DesktopApplicationInfo();
        _urlOpener = new DesktopUrlOpener();
        _reachability = new DesktopNetworkReachability();
        _deviceInfo = new DesktopDeviceInfo();
    }
}

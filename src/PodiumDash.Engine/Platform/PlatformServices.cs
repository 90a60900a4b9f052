namespace PodiumDash.Engine.Platform;

/// <summary>
/// Where runtime code finds the application and device facilities. Each is the desktop implementation unless the
/// calling thread put another in (a test, or a host with configured values, sets them on its own main thread, so
/// hosts and tests on other threads keep theirs). Setting null throws.
/// </summary>
public static class PlatformServices
{
    private static readonly IApplicationInfo _desktopApplicationInfo = new DesktopApplicationInfo();
    private static readonly IUrlOpener _desktopUrlOpener = new DesktopUrlOpener();
    private static readonly INetworkReachability _desktopReachability = new DesktopNetworkReachability();
    private static readonly IDeviceInfo _desktopDeviceInfo = new DesktopDeviceInfo();

    [ThreadStatic]
    private static IApplicationInfo? _applicationInfo;

    [ThreadStatic]
    private static IUrlOpener? _urlOpener;

    [ThreadStatic]
    private static INetworkReachability? _reachability;

    [ThreadStatic]
    private static IDeviceInfo? _deviceInfo;

    public static IApplicationInfo ApplicationInfo
    {
        get => _applicationInfo ?? _desktopApplicationInfo;
        set => _applicationInfo = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IUrlOpener UrlOpener
    {
        get => _urlOpener ?? _desktopUrlOpener;
        set => _urlOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static INetworkReachability Reachability
    {
        get => _reachability ?? _desktopReachability;
        set => _reachability = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IDeviceInfo DeviceInfo
    {
        get => _deviceInfo ?? _desktopDeviceInfo;
        set => _deviceInfo = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Puts the desktop implementations back for the calling thread (after a test).</summary>
    public static void ResetToDesktop()
    {
        _applicationInfo = null;
        _urlOpener = null;
        _reachability = null;
        _deviceInfo = null;
    }
}

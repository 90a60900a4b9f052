using System.Globalization;
using PodiumDash.Engine.Platform;

namespace TarvelUtils;

/// <summary>The device texts the GM client reports: operating system, model and install id.</summary>
public static class DeviceUtility
{
    private static IDeviceIdStore _deviceIdStore = new InMemoryDeviceIdStore();

    /// <summary>
    /// Where the install id lives; in memory by default. The GM client plugs in a store over the preferences
    /// ("gmDeviceId").
    /// </summary>
    /// <exception cref="ArgumentNullException">Set to null.</exception>
    public static IDeviceIdStore DeviceIdStore
    {
        get => _deviceIdStore;
        set => _deviceIdStore = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The operating system's description text, for example "Ubuntu 24.04.1 LTS".</summary>
    public static string GetDeviceOs() => PlatformServices.DeviceInfo.OperatingSystem;

    /// <summary>"Desktop-" followed by the processor architecture, for example "Desktop-X64". Never a host or user name.</summary>
    public static string GetDeviceModel() => PlatformServices.DeviceInfo.DeviceModel;

    /// <summary>
    /// The install id: the id kept in <see cref="DeviceIdStore"/>, or, when none is kept yet, a new random GUID that is
    /// stored there first. It is never derived from hardware, network addresses or the machine's name.
    /// </summary>
    public static string GetDeviceUniqueId()
    {
        var id = _deviceIdStore.Load();
        if (string.IsNullOrWhiteSpace(id))
        {
            id = Guid.NewGuid().ToString("D", CultureInfo.InvariantCulture);
            _deviceIdStore.Save(id);
        }

        return id;
    }
}

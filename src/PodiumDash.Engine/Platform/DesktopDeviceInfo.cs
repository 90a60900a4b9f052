using System.Runtime.InteropServices;

namespace PodiumDash.Engine.Platform;

/// <summary>The desktop's description: "Desktop-" plus the processor architecture, and the runtime's OS description.</summary>
public sealed class DesktopDeviceInfo : IDeviceInfo
{
    public string DeviceModel { get; } = "Desktop-" + RuntimeInformation.OSArchitecture;

    public string OperatingSystem { get; } = RuntimeInformation.OSDescription;
}

namespace PodiumDash.Engine.Platform;

/// <summary>Describes the device for the backend. Never carries host, user or hardware identifiers.</summary>
public interface IDeviceInfo
{
    /// <summary>A model name, e.g. "Desktop-X64".</summary>
    string DeviceModel { get; }

    /// <summary>The operating system's description, e.g. "Linux 6.8.0-45-generic #45-Ubuntu SMP ...".</summary>
    string OperatingSystem { get; }
}

namespace PodiumDash.Engine.Platform.Fakes;

/// <summary>A device description a test sets freely.</summary>
public sealed class FakeDeviceInfo : IDeviceInfo
{
    public string DeviceModel { get; set; } = "Desktop-X64";

    public string OperatingSystem { get; set; } = "TestOS 1.0";
}

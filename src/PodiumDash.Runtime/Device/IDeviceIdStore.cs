namespace TarvelUtils;

/// <summary>
/// Keeps the device's install id. The GM client backs it with the preferences store under "gmDeviceId", so the id
/// made at the first launch is reused by every later run.
/// </summary>
public interface IDeviceIdStore
{
    /// <summary>The stored id, or null/empty when none has been stored.</summary>
    string? Load();

    /// <summary>Stores the id.</summary>
    void Save(string deviceId);
}

/// <summary>Keeps the id for the life of the process only (the default until a persistent store is plugged in).</summary>
public sealed class InMemoryDeviceIdStore : IDeviceIdStore
{
    private string? _deviceId;

    /// <inheritdoc />
    public string? Load() => _deviceId;

    /// <inheritdoc />
    public void Save(string deviceId) => _deviceId = deviceId;
}

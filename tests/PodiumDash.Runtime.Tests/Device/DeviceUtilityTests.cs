/*
 * Checks that the device id is created on first request and afterwards comes from the replaceable
 * store, and that the OS and model texts are built from runtime information. The store is static
 * state, so each test that needs one installs its own and Dispose puts the earlier one back.
 */
using System.Runtime.InteropServices;
using TarvelUtils;
using Xunit;

namespace PodiumDash.Runtime.Tests.Device;

public sealed class DeviceUtilityTests : IDisposable
{
    /// <summary>
    /// Read when xUnit constructs the instance for a test, thus before the test body can replace
    /// the store.
    /// </summary>
    private readonly IDeviceIdStore _previous = DeviceUtility.DeviceIdStore;

    public void Dispose() => DeviceUtility.DeviceIdStore = _previous;

    [Fact]
    public void The_device_id_is_a_random_guid_made_once_and_then_read_from_the_store()
    {
        var store = new InMemoryDeviceIdStore();
        DeviceUtility.DeviceIdStore = store;

        var id = DeviceUtility.GetDeviceUniqueId();
        Assert.True(Guid.TryParse(id, out _));
        Assert.Equal(id, store.Load());
        Assert.Equal(id, DeviceUtility.GetDeviceUniqueId());

        // An empty store must lead to a new id; this would fail if the id were also cached outside
        // the store.
        DeviceUtility.DeviceIdStore = new InMemoryDeviceIdStore();
        Assert.NotEqual(id, DeviceUtility.GetDeviceUniqueId());
    }

    [Fact]
    public void A_stored_id_from_an_earlier_run_is_kept()
    {
        var store = new InMemoryDeviceIdStore();
        store.Save("3f2c7d4e-0000-4000-8000-000000000001");
        DeviceUtility.DeviceIdStore = store;
        Assert.Equal("3f2c7d4e-0000-4000-8000-000000000001", DeviceUtility.GetDeviceUniqueId());
    }

    [Fact]
    public void Os_and_model_texts_come_from_the_runtime_and_name_no_machine()
    {
        Assert.Equal(RuntimeInformation.OSDescription, DeviceUtility.GetDeviceOs());
        Assert.Equal("Desktop-" + RuntimeInformation.OSArchitecture, DeviceUtility.GetDeviceModel());
        Assert.DoesNotContain(Environment.MachineName, DeviceUtility.GetDeviceModel(), StringComparison.OrdinalIgnoreCase);
    }
}

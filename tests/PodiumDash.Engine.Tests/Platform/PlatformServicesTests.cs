/*
 * Checks the static service slots of PlatformServices in one test. It resets them to the desktop
 * types, puts fakes in two slots and reads through them, then resets again. The slots are static
 * and outlive the test, so the last reset sits in a finally block.
 */
using PodiumDash.Engine.Platform;
using PodiumDash.Engine.Platform.Fakes;
using Xunit;

namespace PodiumDash.Engine.Tests.Platform;

public sealed class PlatformServicesTests
{
    [Fact]
    public void Services_start_as_the_desktop_ones_can_be_swapped_for_fakes_and_reset()
    {
        PlatformServices.ResetToDesktop();
        Assert.IsType<DesktopApplicationInfo>(PlatformServices.ApplicationInfo);
        Assert.IsType<DesktopUrlOpener>(PlatformServices.UrlOpener);
        Assert.IsType<DesktopNetworkReachability>(PlatformServices.Reachability);
        Assert.IsType<DesktopDeviceInfo>(PlatformServices.DeviceInfo);

        var network = new FakeNetworkReachability { Current = NetworkReachability.None };
        PlatformServices.Reachability = network;
        PlatformServices.ApplicationInfo = new FakeApplicationInfo { SystemLanguage = "Turkish" };
        try
        {
            Assert.Equal(NetworkReachability.None, PlatformServices.Reachability.Current);
            // Changing the fake after it was assigned shows that the slot keeps this very
            // instance, not a snapshot of its value.
            network.Current = NetworkReachability.LocalArea;
            Assert.Equal(NetworkReachability.LocalArea, PlatformServices.Reachability.Current);
            Assert.Equal("Turkish", PlatformServices.ApplicationInfo.SystemLanguage);
            // A slot refuses null on assignment.
            Assert.Throws<ArgumentNullException>(() => PlatformServices.UrlOpener = null!);
        }
        finally
        {
            PlatformServices.ResetToDesktop();
        }

        Assert.IsType<DesktopNetworkReachability>(PlatformServices.Reachability);
    }
}

/*
 * Checks what the desktop build reports about itself and the machine it runs on. Language names
 * are tested twice: directly through `SystemLanguageNames.FromCulture`, and through
 * `DesktopApplicationInfo`, which picks up the current UI culture. The remaining tests cover
 * version validation in the constructor and the device description.
 */
using System.Globalization;
using PodiumDash.Engine.Platform;
using Xunit;

namespace PodiumDash.Engine.Tests.Platform;

public sealed class ApplicationInfoTests
{
    /// <summary>
    /// The Chinese rows carry the subtle rule: region decides when no script is given (zh-HK is
    /// traditional), but an explicit script wins, so zh-Hans-HK is simplified. A language without a
    /// name of its own here, such as sw-KE, gives "Unknown".
    /// </summary>
    [Theory]
    [InlineData("en-US", "English")]
    [InlineData("en-GB", "English")]
    [InlineData("de-DE", "German")]
    [InlineData("tr-TR", "Turkish")]
    [InlineData("pt-BR", "Portuguese")]
    [InlineData("nb-NO", "Norwegian")]
    [InlineData("zh-CN", "ChineseSimplified")]
    [InlineData("zh-Hans", "ChineseSimplified")]
    [InlineData("zh-SG", "ChineseSimplified")]
    [InlineData("zh-TW", "ChineseTraditional")]
    [InlineData("zh-HK", "ChineseTraditional")]
    [InlineData("zh-Hant", "ChineseTraditional")]
    [InlineData("zh-Hans-HK", "ChineseSimplified")]
    [InlineData("sw-KE", "Unknown")]
    [InlineData("", "Unknown")]
    public void The_system_language_is_the_english_name_of_the_culture_language(string culture, string expected)
    {
        Assert.Equal(expected, SystemLanguageNames.FromCulture(CultureInfo.GetCultureInfo(culture)));
    }

    [Fact]
    public void The_desktop_reports_platform_other_its_version_identifier_and_the_ui_language()
    {
        // The UI culture is ambient state, so it is put back in the finally block; otherwise later
        // code in this context would still see German.
        var previous = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("de-AT");
        try
        {
            var info = new DesktopApplicationInfo();
            Assert.Equal(ApplicationPlatform.Other, info.Platform);
            // Pins the numeric value too, so reordering the enum members fails here.
            Assert.Equal(0, (int)info.Platform);
            Assert.Equal("1.0", info.Version);
            Assert.Equal("com.podiumdash.game", info.BundleIdentifier);
            Assert.Equal("German", info.SystemLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = previous;
        }
    }

    [Theory]
    [InlineData("1.0.3")]
    [InlineData("1,0")]
    [InlineData("v1")]
    [InlineData("")]
    public void A_version_that_is_not_a_plain_decimal_is_refused_at_start_up(string version)
    {
        Assert.Throws<ArgumentException>(() => new DesktopApplicationInfo(version));
    }

    [Fact]
    public void The_device_is_described_without_host_or_user_names()
    {
        var device = new DesktopDeviceInfo();
        Assert.StartsWith("Desktop-", device.DeviceModel, StringComparison.Ordinal);
        // Ignoring case matters, since a name could be embedded in a different casing.
        Assert.DoesNotContain(Environment.MachineName, device.DeviceModel, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(Environment.UserName, device.DeviceModel, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, device.OperatingSystem);
    }
}

namespace PodiumDash.Engine.Platform.Fakes;

/// <summary>Application facts a test sets freely. Starts as the desktop build with English.</summary>
public sealed class FakeApplicationInfo : IApplicationInfo
{
    public ApplicationPlatform Platform { get; set; } = ApplicationPlatform.Other;

    public string Version { get; set; } = DesktopApplicationInfo.DefaultVersion;

    public string BundleIdentifier { get; set; } = DesktopApplicationInfo.DefaultBundleIdentifier;

    public string SystemLanguage { get; set; } = "English";
}

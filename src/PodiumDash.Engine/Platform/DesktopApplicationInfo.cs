using System.Globalization;

namespace PodiumDash.Engine.Platform;

/// <summary>The desktop's application facts: platform "other", a configured version and identifier, and the UI culture's language.</summary>
public sealed class DesktopApplicationInfo : IApplicationInfo
{
    /// <summary>The version the desktop build reports unless configured otherwise.</summary>
    public const string DefaultVersion = "1.0";

    /// <summary>The identifier the desktop build reports unless configured otherwise.</summary>
    public const string DefaultBundleIdentifier = "com.podiumdash.game";

    /// <param name="version">A plain decimal such as "1.0".</param>
    /// <param name="bundleIdentifier">A reverse-DNS identifier.</param>
    /// <exception cref="ArgumentException"><paramref name="version"/> is not a plain invariant decimal.</exception>
    public DesktopApplicationInfo(string version = DefaultVersion, string bundleIdentifier = DefaultBundleIdentifier)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundleIdentifier);
        if (!decimal.TryParse(version, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out _))
        {
            throw new ArgumentException($"The application version '{version}' must be a plain decimal such as \"1.0\".", nameof(version));
        }

        Version = version;
        BundleIdentifier = bundleIdentifier;
    }

    public ApplicationPlatform Platform => ApplicationPlatform.Other;

    public string Version { get; }

    public string BundleIdentifier { get; }

    /// <summary>Read from <see cref="CultureInfo.CurrentUICulture"/> at each call.</summary>
    public string SystemLanguage => SystemLanguageNames.FromCulture(CultureInfo.CurrentUICulture);
}

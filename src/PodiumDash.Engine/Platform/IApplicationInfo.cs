namespace PodiumDash.Engine.Platform;

/// <summary>The kind of device the game runs on, as the backend distinguishes them.</summary>
public enum ApplicationPlatform
{
    /// <summary>Anything else; the desktop build always reports this.</summary>
    Other = 0,
    ApplePhone = 1,
    Android = 2,
    Editor = 3,
}

/// <summary>Facts about the running application. Values are fixed for the process, except the system language.</summary>
public interface IApplicationInfo
{
    /// <summary>The platform the game runs on; <see cref="ApplicationPlatform.Other"/> on the desktop.</summary>
    ApplicationPlatform Platform { get; }

    /// <summary>The application version; always a plain invariant decimal such as "1.0" (it is parsed as a number).</summary>
    string Version { get; }

    /// <summary>The reverse-DNS application identifier, e.g. "com.podiumdash.game".</summary>
    string BundleIdentifier { get; }

    /// <summary>
    /// The English name of the user's interface language ("English", "German", "ChineseSimplified", ...), or
    /// "Unknown". See <see cref="SystemLanguageNames"/>.
    /// </summary>
    string SystemLanguage { get; }
}

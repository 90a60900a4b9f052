namespace PodiumDash.Engine.Platform;

/// <summary>Opens a web link with the system's browser.</summary>
public interface IUrlOpener
{
    /// <summary>
    /// Hands <paramref name="url"/> to the system when it is an absolute http or https link; anything else is refused
    /// with a warning. Returns true when the link was handed over (the browser may still fail later); false when it
    /// was refused or the system could not be asked (logged). Never throws.
    /// </summary>
    bool OpenUrl(string? url);
}

namespace PodiumDash.Engine.Platform.Fakes;

/// <summary>
/// Records links instead of opening them. Applies the desktop rule (absolute http(s) only): allowed links go to
/// <see cref="Opened"/>, others to <see cref="Refused"/>. <see cref="SystemAccepts"/> false makes allowed links fail
/// as if the system opener were missing.
/// </summary>
public sealed class FakeUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public List<string?> Refused { get; } = [];

    public bool SystemAccepts { get; set; } = true;

    public bool OpenUrl(string? url)
    {
        if (!DesktopUrlOpener.IsAllowed(url, out var uri))
        {
            Refused.Add(url);
            return false;
        }

        if (!SystemAccepts)
        {
            return false;
        }

        Opened.Add(uri!.AbsoluteUri);
        return true;
    }
}

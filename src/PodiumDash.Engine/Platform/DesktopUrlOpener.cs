using System.ComponentModel;
using System.Diagnostics;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Engine.Platform;

/// <summary>
/// Opens http(s) links with the desktop's opener: <c>xdg-open</c> on Linux and BSD, <c>open</c> on macOS, the shell's
/// URL association on Windows. The link is passed as one argument, never through a command line, so no text in it can
/// become a command or an option.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly Func<ProcessStartInfo, bool> _start;

    public DesktopUrlOpener()
        : this(StartProcess)
    {
    }

    /// <summary>For tests: <paramref name="start"/> receives the process description instead of starting it.</summary>
    internal DesktopUrlOpener(Func<ProcessStartInfo, bool> start) => _start = start;

    /// <summary>
    /// Whether <paramref name="url"/> is an absolute http or https link with a host; <paramref name="uri"/> is its
    /// parsed, escaped form, which is what gets opened.
    /// </summary>
    public static bool IsAllowed(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
        {
            return false;
        }

        if ((parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) || parsed.Host.Length == 0)
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    /// <inheritdoc />
    public bool OpenUrl(string? url)
    {
        if (!IsAllowed(url, out var uri))
        {
            EngineLog.Warning($"Refused to open a link that is not an http(s) address: '{Shorten(url)}'.");
            return false;
        }

        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo(uri!.AbsoluteUri) { UseShellExecute = true };
        }
        else
        {
            info = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(uri!.AbsoluteUri);
        }

        try
        {
            if (_start(info))
            {
                return true;
            }

            EngineLog.Warning($"The system did not open the link '{uri.AbsoluteUri}'.");
            return false;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Warning($"Could not open the link '{uri.AbsoluteUri}': {ex.Message}");
            return false;
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process is not null || info.UseShellExecute;
    }

    private static string Shorten(string? text) =>
        text is null ? "(null)" : text.Length <= 80 ? text : text[..80] + "…";
}

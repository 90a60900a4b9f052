using System.Net;

namespace PodiumDash.GmClient.Http;

/// <summary>
/// Which GM server addresses the client talks to: https to any host, plain http only to a loopback host (the local
/// emulator), since the secret key travels in every request body.
/// </summary>
public static class GmUrlPolicy
{
    /// <summary>Checks <paramref name="url"/>; on refusal <paramref name="reason"/> says why in one short line.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            reason = "the GM server address is not an absolute URL";
            return false;
        }

        return IsAllowed(uri, out reason);
    }

    /// <summary>Checks <paramref name="uri"/>; on refusal <paramref name="reason"/> says why in one short line.</summary>
    public static bool IsAllowed(Uri uri, out string reason)
    {
        ArgumentNullException.ThrowIfNull(uri);
        reason = string.Empty;
        if (!uri.IsAbsoluteUri)
        {
            reason = "the GM server address is not an absolute URL";
            return false;
        }

        if (!string.IsNullOrEmpty(uri.UserInfo))
        {
            reason = "the GM server address must not hold user information";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttps)
        {
            return true;
        }

        if (uri.Scheme == Uri.UriSchemeHttp)
        {
            if (IsLoopbackHost(uri))
            {
                return true;
            }

            reason = "plain http is accepted only for a loopback host; use https";
            return false;
        }

        reason = "the GM server address must use https";
        return false;
    }

    /// <summary>Whether <paramref name="url"/> is an absolute address on this machine (localhost or a loopback address).</summary>
    public static bool IsLoopback(string? url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && IsLoopbackHost(uri);

    private static bool IsLoopbackHost(Uri uri)
    {
        if (string.Equals(uri.IdnHost, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address);
    }
}

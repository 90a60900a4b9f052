using System.Globalization;
using System.Net;

namespace PodiumDash.GmEmulator.Hosting;

/// <summary>Turns a listen URL into a loopback end point, refusing anything that would be reachable from outside.</summary>
public static class LoopbackAddress
{
    /// <summary>Parses "http://HOST:PORT" where HOST is a loopback address or "localhost" (which gives 127.0.0.1).</summary>
    /// <exception cref="ArgumentException">Not http, no loopback host, a bad port, or a path.</exception>
    public static IPEndPoint Parse(string url)
    {
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            throw new ArgumentException($"\"{url}\" is not a URL like http://127.0.0.1:5080.");
        }

        if (uri.Scheme != Uri.UriSchemeHttp)
        {
            throw new ArgumentException($"\"{url}\": only plain http on loopback is served.");
        }

        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.UserInfo.Length > 0)
        {
            throw new ArgumentException($"\"{url}\": give only scheme, host and port.");
        }

        IPAddress address;
        if (string.Equals(uri.Host, "localhost", StringComparison.OrdinalIgnoreCase))
        {
            address = IPAddress.Loopback;
        }
        else if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out address!) || !IPAddress.IsLoopback(address))
        {
            throw new ArgumentException($"\"{url}\": the emulator listens on loopback addresses only (127.0.0.1, [::1], localhost).");
        }

        // Uri gives 80 when no port is written; make the caller say which port it wants.
        string authority = url.Trim()[(url.Trim().IndexOf("://", StringComparison.Ordinal) + 3)..].Split('/')[0];
        if (authority.LastIndexOf(':') <= authority.LastIndexOf(']'))
        {
            throw new ArgumentException($"\"{url}\": give a port (0 picks a free one).");
        }

        return new IPEndPoint(address, uri.Port);
    }

    /// <summary>The base URL of a bound end point, e.g. "http://127.0.0.1:5080" or "http://[::1]:5080".</summary>
    public static string ToUrl(IPEndPoint endPoint) =>
        endPoint.Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? string.Create(CultureInfo.InvariantCulture, $"http://[{endPoint.Address}]:{endPoint.Port}")
            : string.Create(CultureInfo.InvariantCulture, $"http://{endPoint.Address}:{endPoint.Port}");
}

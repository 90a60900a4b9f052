using System.Net;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace PodiumDash.GmEmulator.Hosting;

/// <summary>
/// Keeps web pages out: binding to loopback stops other machines, but a browser on this machine could still be
/// steered at the emulator (a foreign page posting to it, or a domain rebound to 127.0.0.1). Requests must name
/// a loopback host, and a request sent from a page must come from a loopback origin.
/// </summary>
internal static class LoopbackGuard
{
    public static async Task InvokeAsync(HttpContext context, Func<Task> next, ILogger logger)
    {
        string host = context.Request.Host.Host;
        string? origin = context.Request.Headers.Origin;
        if (!IsLoopbackName(host) || (origin is not null && !IsLoopbackOrigin(origin)))
        {
            logger.LogWarning("Refused a request for host {Host} from origin {Origin}", host, origin ?? "(none)");
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }

        await next().ConfigureAwait(false);
    }

    private static bool IsLoopbackOrigin(string origin) =>
        Uri.TryCreate(origin, UriKind.Absolute, out var uri) && IsLoopbackName(uri.Host);

    private static bool IsLoopbackName(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}

using PodiumDash.GmClient.Http;

namespace TarvelGM;

/// <summary>Reads what came back from a report posted to the GM server, for the reporting routines.</summary>
internal static class GmPost
{
    /// <summary>The answer of a finished request; a transport that broke its promise counts as a failed exchange.</summary>
    public static GmResponse Result(Task<GmResponse> request) =>
        request.IsCompletedSuccessfully ? request.Result : GmResponse.TransportFailure("the transport failed");
}

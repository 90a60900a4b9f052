using PodiumDash.GmClient.Http;

namespace TarvelGM;

/// <summary>Posts a report form to the GM server and reads what came back, for the reporting routines.</summary>
internal static class GmPost
{
    /// <summary>Starts a POST of <paramref name="form"/> to the tracker endpoint <paramref name="endpoint"/> ("updateSessionData").</summary>
    /// <param name="timeoutSeconds">Whole seconds of real time; 0 or less uses the transport's cap.</param>
    public static Task<GmResponse> Send(string endpoint, GmForm form, int timeoutSeconds) =>
        QelGm.Transport.PostAsync(QelGm.QelGmTrackerUrl + "/" + endpoint, form, timeoutSeconds);

    /// <summary>The answer of a finished request; a transport that broke its promise counts as a failed exchange.</summary>
    public static GmResponse Result(Task<GmResponse> request) =>
        request.IsCompletedSuccessfully ? request.Result : GmResponse.TransportFailure("the transport failed");
}

namespace PodiumDash.GmClient.Http;

/// <summary>
/// Posts GM forms. The returned task never faults and never completes as cancelled: every failure is a
/// <see cref="GmResponse"/> with code 0. Tasks complete on any thread; callers wait for them on the frame loop
/// (a routine yielding the task, or an await started on the main thread), never touch game state elsewhere.
/// </summary>
public interface IGmTransport
{
    /// <summary>Posts <paramref name="form"/> to <paramref name="url"/>.</summary>
    /// <param name="url">Absolute endpoint URL (base URL + "/" + name).</param>
    /// <param name="form">The fields to send, in order.</param>
    /// <param name="timeoutSeconds">Whole seconds the whole exchange may take; 0 or less means the transport's cap.</param>
    Task<GmResponse> PostAsync(string url, GmForm form, int timeoutSeconds);
}

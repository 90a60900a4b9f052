namespace PodiumDash.GmClient.Http;

/// <summary>
/// What a finished GM request left: the HTTP status code (0 when no complete answer arrived: a time-out, a refused
/// or dropped connection, a TLS failure, a body cut off), the response text ("" when none) and a transport error text
/// ("" when the exchange itself worked, whatever the status code).
/// </summary>
/// <param name="Code">HTTP status code, or 0 when no complete answer arrived. Never 200 without a whole body.</param>
/// <param name="Text">The response body as UTF-8 text, or "".</param>
/// <param name="Error">"timeout" for a time-out, another short reason for other transport failures, or "".</param>
public sealed record GmResponse(int Code, string Text, string Error)
{
    /// <summary>The error text of a request that ran out of time.</summary>
    public const string TimeoutError = "timeout";

    /// <summary>A request that ran out of time.</summary>
    public static GmResponse Timeout { get; } = new(0, string.Empty, TimeoutError);

    /// <summary>A request that failed in transport with <paramref name="error"/>.</summary>
    public static GmResponse TransportFailure(string error) => new(0, string.Empty, error);

    /// <summary>True for a 2xx status code.</summary>
    public bool IsSuccessStatus => Code is >= 200 and <= 299;
}

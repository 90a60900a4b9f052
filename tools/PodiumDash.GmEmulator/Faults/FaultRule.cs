using System.Globalization;
using System.Text;
using System.Text.Json.Serialization;

namespace PodiumDash.GmEmulator.Faults;

/// <summary>
/// A scripted misbehaviour for the next <see cref="Count"/> requests to one endpoint.
/// JSON form: <c>{"endpoint":"initialize","count":2,"status":503,"delayMs":0,"body":null,"drop":false,"afterClientTimeout":false}</c>.
/// </summary>
/// <remarks>
/// Order of events for a faulted request: the request is recorded; it is handled as usual when
/// <see cref="ShouldHandle"/> (stored, answer prepared); the emulator waits <see cref="DelayMs"/> (or the
/// late-answer delay); then it drops the connection, or answers with <see cref="Status"/> (default 200)
/// and <see cref="Body"/> (default: the prepared answer, or the status's reason phrase when not handled).
/// </remarks>
public sealed record FaultRule
{
    /// <summary>Endpoint name ("initialize", "/initialize" and "/tracker/initialize" all work).</summary>
    public string Endpoint { get; init; } = "";

    /// <summary>How many consecutive requests to the endpoint this rule applies to (1 to 100000).</summary>
    public int Count { get; init; } = 1;

    /// <summary>HTTP status to answer with; null keeps the usual status.</summary>
    public int? Status { get; init; }

    /// <summary>Milliseconds to wait before answering (0 to 600000).</summary>
    public int DelayMs { get; init; }

    /// <summary>Body text to answer with instead of the usual one; null keeps it.</summary>
    public string? Body { get; init; }

    /// <summary>Content type of <see cref="Body"/>; null means JSON when the text starts like JSON, plain text otherwise.</summary>
    public string? ContentType { get; init; }

    /// <summary>Abort the connection instead of answering (after the delay).</summary>
    public bool Drop { get; init; }

    /// <summary>
    /// Answer only after the client has given up: waits the longer of <see cref="DelayMs"/> and the late-answer
    /// delay (the client's time-out for the endpoint plus 2 s, at least 12 s, unless the host sets another).
    /// </summary>
    public bool AfterClientTimeout { get; init; }

    /// <summary>
    /// Whether the emulator still does its usual work (stores the report, registers the player). Default: yes unless
    /// the rule drops the connection or answers with a status outside 200-299.
    /// </summary>
    public bool? Handle { get; init; }

    /// <summary>The effective choice of <see cref="Handle"/>.</summary>
    [JsonIgnore]
    public bool ShouldHandle => Handle ?? (!Drop && Status is null or (>= 200 and < 300));

    /// <summary>Checks the rule; returns null when it is usable, otherwise what is wrong.</summary>
    public string? Validate()
    {
        if (Protocol.TrackerEndpoint.Normalize(Endpoint) is null)
        {
            return $"unknown endpoint \"{Endpoint}\"";
        }

        if (Count is < 1 or > 100_000)
        {
            return "count must be 1 to 100000";
        }

        if (Status is < 100 or > 599)
        {
            return "status must be 100 to 599";
        }

        if (DelayMs is < 0 or > 600_000)
        {
            return "delayMs must be 0 to 600000";
        }

        return null;
    }

    /// <summary>Short text for the request log, e.g. "status=503 delayMs=200".</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        if (Status is { } status)
        {
            text.Append(CultureInfo.InvariantCulture, $"status={status} ");
        }

        if (DelayMs > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $"delayMs={DelayMs} ");
        }

        if (Body is not null)
        {
            text.Append("body ");
        }

        if (Drop)
        {
            text.Append("drop ");
        }

        if (AfterClientTimeout)
        {
            text.Append("afterClientTimeout ");
        }

        if (!ShouldHandle)
        {
            text.Append("unhandled ");
        }

        return text.Length == 0 ? "none" : text.ToString().TrimEnd();
    }
}

namespace PodiumDash.Engine.Serialization;

/// <summary>
/// JSON text that <see cref="JsonObjectSerializer"/> cannot read: not JSON at all, not an object at the top, or a
/// member whose value has the wrong form for its field. The message names the member (for example
/// <c>ProgressList[2].stepCount</c>) where there is one. Callers log it and fall back to defaults.
/// </summary>
public sealed class JsonFormatException : FormatException
{
    public JsonFormatException()
    {
    }

    public JsonFormatException(string message)
        : base(message)
    {
    }

    public JsonFormatException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The member path where reading failed ("" for the document itself), when known.</summary>
    public string MemberPath { get; init; } = string.Empty;

    /// <summary>What was wrong, without the member path; used to build the message of an enclosing member.</summary>
    internal string? Reason { get; init; }
}

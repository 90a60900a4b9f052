namespace PodiumDash.Engine.Content;

/// <summary>A resource that is missing, malformed or of another type than asked for. The message names the path.</summary>
public sealed class ResourceException : Exception
{
    public ResourceException()
    {
    }

    public ResourceException(string message)
        : base(message)
    {
    }

    public ResourceException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The resource path (as asked for) the error is about; "" when none.</summary>
    public string ResourcePath { get; init; } = string.Empty;
}

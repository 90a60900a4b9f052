namespace PodiumDash.Engine.Window;

/// <summary>The window could not be opened: no display, or no graphics context on it.</summary>
public sealed class WindowUnavailableException : InvalidOperationException
{
    public WindowUnavailableException()
    {
    }

    public WindowUnavailableException(string message)
        : base(message)
    {
    }

    public WindowUnavailableException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

using PodiumDash.Engine.Logging;

namespace PodiumDash.Engine.Tests.Support;

/// <summary>Captures engine log lines while alive. Tests run in parallel, so look for text unique to the test.</summary>
internal sealed class LogCapture : IDisposable, ILogSink
{
    private readonly List<(LogChannel Channel, string Message)> _lines = [];

    public LogCapture() => EngineLog.AddThreadSink(this);

    /// <summary>The captured lines whose message contains <paramref name="text"/> (ordinal).</summary>
    public List<(LogChannel Channel, string Message)> Lines(string text)
    {
        lock (_lines)
        {
            return _lines.FindAll(line => line.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Write(LogChannel channel, string message, Exception? exception)
    {
        lock (_lines)
        {
            _lines.Add((channel, message));
        }
    }

    public void Dispose() => EngineLog.RemoveThreadSink(this);
}

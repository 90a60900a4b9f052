namespace PodiumDash.Engine.Logging;

/// <summary>The console channels a line can be written on.</summary>
public enum LogChannel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>Receives every line written to the engine log. Sinks run on the main thread, in the order they were added.</summary>
public interface ILogSink
{
    /// <summary>Writes one line. <paramref name="exception"/> is set on the exception channel only.</summary>
    void Write(LogChannel channel, string message, Exception? exception);
}

/// <summary>
/// The engine's log console: four channels (info, warning, error, exception). Lines go to standard error by default;
/// more sinks (a log file, an in-memory capture for tests) can be added. Writing never throws toward the caller.
/// </summary>
public static class EngineLog
{
    private static readonly List<ILogSink> _sinks = [new StandardErrorSink()];
    private static readonly object _gate = new();

    // Sinks that hear only the lines written on their own thread (a host's thread and its tests).
    [ThreadStatic]
    private static List<ILogSink>? _threadSinks;

    [ThreadStatic]
    private static bool? _standardErrorOnThisThread;

    /// <summary>Adds a sink; it receives every later line.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate) { _sinks.Add(sink); }
    }

    /// <summary>Removes a sink added earlier; unknown sinks are ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (_gate) { _sinks.Remove(sink); }
    }

    /// <summary>
    /// Adds a sink that receives the later lines written on the calling thread only: a test capturing what its own
    /// host logs, while other hosts run on other threads.
    /// </summary>
    public static void AddThreadSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        (_threadSinks ??= []).Add(sink);
    }

    /// <summary>Removes a sink added on this thread by <see cref="AddThreadSink"/>; unknown sinks are ignored.</summary>
    public static void RemoveThreadSink(ILogSink sink) => _threadSinks?.Remove(sink);

    /// <summary>When false, the standard-error sink stays quiet (benchmarks, a quiet run). True at start.</summary>
    public static bool WriteToStandardError { get; set; } = true;

    /// <summary>
    /// Overrides <see cref="WriteToStandardError"/> for the lines written on the calling thread (a noisy test); null
    /// follows the process switch again.
    /// </summary>
    public static bool? WriteToStandardErrorOnThisThread
    {
        get => _standardErrorOnThisThread;
        set => _standardErrorOnThisThread = value;
    }

    public static void Info(string? message) => Write(LogChannel.Info, message, null);

    public static void Warning(string? message) => Write(LogChannel.Warning, message, null);

    public static void Error(string? message) => Write(LogChannel.Error, message, null);

    /// <summary>Writes an exception object on the exception channel. The exception is reported, never thrown.</summary>
    public static void Exception(Exception exception) => Write(LogChannel.Exception, exception?.Message, exception);

    /// <summary>Writes one line on a channel. A null message is written as empty.</summary>
    public static void Write(LogChannel channel, string? message, Exception? exception)
    {
        message ??= string.Empty;
        var threadSinks = _threadSinks;
        if (threadSinks is not null)
        {
            for (var i = 0; i < threadSinks.Count; i++)
            {
                try
                {
                    threadSinks[i].Write(channel, message, exception);
                }
#pragma warning disable CA1031 // a broken sink must never take the game down
                catch (System.Exception)
                {
                }
#pragma warning restore CA1031
            }
        }

        lock (_gate)
        {
            for (var i = 0; i < _sinks.Count; i++)
            {
                try
                {
                    _sinks[i].Write(channel, message, exception);
                }
#pragma warning disable CA1031 // a broken sink must never take the game down
                catch (System.Exception)
                {
                }
#pragma warning restore CA1031
            }
        }
    }

    private sealed class StandardErrorSink : ILogSink
    {
        public void Write(LogChannel channel, string message, Exception? exception)
        {
            if (!(_standardErrorOnThisThread ?? WriteToStandardError))
            {
                return;
            }

            var tag = channel switch
            {
                LogChannel.Warning => "WARN ",
                LogChannel.Error => "ERROR ",
                LogChannel.Exception => "EXCEPTION ",
                _ => string.Empty,
            };
            Console.Error.WriteLine(exception is null || channel != LogChannel.Exception ? tag + message : tag + exception);
        }
    }
}

/// <summary>Keeps every line in memory; used by tests and the debug panel.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogChannel Channel, string Message)> _lines = [];

    public IReadOnlyList<(LogChannel Channel, string Message)> Lines => _lines;

    public void Write(LogChannel channel, string message, Exception? exception) => _lines.Add((channel, message));

    public void Clear() => _lines.Clear();

    /// <summary>True when any line contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text)
    {
        foreach (var line in _lines)
        {
            if (line.Message.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}

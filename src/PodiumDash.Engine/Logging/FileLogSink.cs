using System.Globalization;
using System.Text;

namespace PodiumDash.Engine.Logging;

/// <summary>
/// Appends every log line to a file, one line per entry: UTC time stamp, channel tag, message
/// (<c>2025-04-01T09:30:00.125Z [WARN] text</c>); on the exception channel the exception's full text follows.
/// Each entry is flushed to the operating system at once, so a crash loses nothing already logged.
/// Used when the game runs with <c>--verbose</c>. Callers never log secrets; this sink writes what it is given.
/// <para>
/// A file larger than <see cref="RotateAtBytes"/> when the sink opens is renamed to "&lt;file&gt;.1" (replacing an
/// older one) so the log cannot grow without end. If writing fails (disk full), the sink goes quiet.
/// </para>
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>Size above which an existing log is set aside when the sink opens (4 MiB).</summary>
    public const long RotateAtBytes = 4L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly TimeProvider _clock;
    private readonly StreamWriter _writer;
    private readonly StringBuilder _line = new(256);
    private bool _failed;
    private bool _disposed;

    /// <summary>Opens <paramref name="filePath"/> for appending, creating it and its folder if needed.</summary>
    /// <param name="filePath">The log file, normally <see cref="Platform.DataFolder.LogFileName"/> in the data folder.</param>
    /// <param name="clock">Source of the time stamps; the system clock when null.</param>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public FileLogSink(string filePath, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _clock = clock ?? TimeProvider.System;

        var folder = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var existing = new FileInfo(FilePath);
        if (existing.Exists && existing.Length > RotateAtBytes)
        {
            File.Move(FilePath, FilePath + ".1", overwrite: true);
        }

        var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.Read);
        _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = false };
    }

    /// <summary>The full path of the log file.</summary>
    public string FilePath { get; }

    /// <summary>Opens a sink, or returns null after a warning on the other sinks when the file cannot be opened.</summary>
    public static FileLogSink? TryOpen(string filePath, TimeProvider? clock = null)
    {
        try
        {
            return new FileLogSink(filePath, clock);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"The log file '{filePath}' cannot be opened ({ex.Message}); logging to the console only.");
            return null;
        }
    }

    /// <inheritdoc />
    public void Write(LogChannel channel, string message, Exception? exception)
    {
        lock (_gate)
        {
            if (_disposed || _failed)
            {
                return;
            }

            _line.Clear();
            _line.Append(_clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            _line.Append(channel switch
            {
                LogChannel.Warning => " [WARN] ",
                LogChannel.Error => " [ERROR] ",
                LogChannel.Exception => " [EXCEPTION] ",
                _ => " [INFO] ",
            });
            _line.Append(message);
            if (exception is not null && channel == LogChannel.Exception)
            {
                _line.AppendLine();
                _line.Append(exception);
            }

            try
            {
                _writer.WriteLine(_line);
                _writer.Flush();
            }
            catch (IOException)
            {
                _failed = true;
            }
        }
    }

    /// <summary>Flushes and closes the file; later lines are dropped. Remove the sink from <see cref="EngineLog"/> first.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
            }
        }
    }
}

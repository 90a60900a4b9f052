using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Analytics.Recording;

/// <summary>
/// The desktop record of what the analytics and social services were asked to do: every call of their desktop
/// stand-ins becomes one JSON object on one line of <see cref="FileName"/> in the game's data folder. Each line is
/// written with a single append and flushed to disk before the call returns, so a kill leaves at most one torn
/// final line, which the next run fences off with a line break before it appends.
/// <para>
/// Writing never throws toward the caller: the first failed write is written to the engine log as an error, later
/// failures are silent, and every line stays visible in <see cref="Lines"/> either way. Main thread only.
/// </para>
/// </summary>
public sealed class AnalyticsJournal
{
    /// <summary>File name of the record inside the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>How many lines <see cref="Lines"/> keeps; older ones leave the memory (never the file) first.</summary>
    public const int MaxKeptLines = 10_000;

    private readonly List<string> _lines = [];
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly TimeProvider _timeProvider;
    private readonly string _folder;
    private bool _tailChecked;
    private bool _writeFailed;

    /// <summary>Creates the journal of one run. Nothing touches the disk until the first line.</summary>
    /// <param name="dataFolder">The game's data folder; created on the first write if it is missing.</param>
    /// <param name="timeProvider">Source of the UTC time stamped on each line; the system clock when null.</param>
    /// <exception cref="ArgumentException"><paramref name="dataFolder"/> is null or empty.</exception>
    public AnalyticsJournal(string dataFolder, TimeProvider? timeProvider = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        _folder = dataFolder;
        FilePath = Path.Combine(dataFolder, FileName);
        _timeProvider = timeProvider ?? TimeProvider.System;
    }

    /// <summary>Full path of the record file.</summary>
    public string FilePath { get; }

    /// <summary>The lines of this run in call order (without line breaks), whether or not they reached the file.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>True once a write has failed in this run.</summary>
    public bool HasWriteFailed => _writeFailed;

    /// <summary>
    /// Records one call as {"time": UTC ISO-8601, "service", "call", then the fields <paramref name="writeFields"/>
    /// writes into the open object}.
    /// </summary>
    /// <param name="service">Name of the outside service ("GameAnalytics", "EngineAnalytics", "Facebook").</param>
    /// <param name="call">Name of the call on that service.</param>
    /// <param name="writeFields">Writes the call's own properties; null for none.</param>
    /// <returns>The JSON text of the line.</returns>
    public string Append(string service, string call, Action<Utf8JsonWriter>? writeFields = null)
    {
        _buffer.ResetWrittenCount();
        using (var writer = new Utf8JsonWriter(_buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", _timeProvider.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
            writer.WriteString("service", service);
            writer.WriteString("call", call);
            writeFields?.Invoke(writer);
            writer.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(_buffer.WrittenSpan);
        if (_lines.Count >= MaxKeptLines)
        {
            _lines.RemoveAt(0);
        }

        _lines.Add(line);
        WriteLine(_buffer.WrittenSpan);
        return line;
    }

    /// <summary>
    /// Writes a parameter value as JSON: null, strings, booleans and numbers as themselves (non-finite floating
    /// values as text); anything else as its invariant text form.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        ArgumentNullException.ThrowIfNull(writer);
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case long number:
                writer.WriteNumberValue(number);
                break;
            case short or byte or sbyte or ushort:
                writer.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));
                break;
            case uint number:
                writer.WriteNumberValue(number);
                break;
            case ulong number:
                writer.WriteNumberValue(number);
                break;
            case decimal number:
                writer.WriteNumberValue(number);
                break;
            case float number when float.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            case double number when double.IsFinite(number):
                writer.WriteNumberValue(number);
                break;
            default:
                writer.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }

    private void WriteLine(ReadOnlySpan<byte> json)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            using var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1, FileOptions.None);
            var fenceTornTail = !_tailChecked && EndsWithoutLineBreak(stream);
            _tailChecked = true;

            // One write per line: with append mode the whole line lands at the end in one piece.
            var bytes = new byte[json.Length + (fenceTornTail ? 2 : 1)];
            var at = 0;
            if (fenceTornTail)
            {
                bytes[at++] = (byte)'\n';
            }

            json.CopyTo(bytes.AsSpan(at));
            bytes[^1] = (byte)'\n';
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (!_writeFailed)
            {
                _writeFailed = true;
                EngineLog.Error("Analytics record could not be written to " + FilePath + ": " + ex.Message +
                    " Later failures of this record are not reported.");
            }
        }
    }

    private bool EndsWithoutLineBreak(FileStream appendStream)
    {
        if (appendStream.Length == 0)
        {
            return false;
        }

        using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        reader.Seek(-1, SeekOrigin.End);
        return reader.ReadByte() != '\n';
    }
}

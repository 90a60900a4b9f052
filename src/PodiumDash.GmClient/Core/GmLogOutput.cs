using System.Text.Encodings.Web;
using System.Text.Json;
using PodiumDash.Engine.Logging;
using PodiumDash.GmClient.Http;
using TarvelLog;

namespace TarvelGM;

/// <summary>
/// Where every line of one GM client goes: the configured secret key's own value is masked in it (as typed, as it
/// stands in a form body or a URL, and as a JSON text writes it), whatever the text around it, so a server answer
/// that echoes the key never carries it into the console or the log file. Lines then go to the client's sink (the
/// engine log by default) when debug logging is on; exceptions always go.
/// </summary>
public sealed class GmLogOutput : IQelLogOutput
{
    private readonly ILogSink? _sink;
    private string[] _secretForms = [];

    /// <summary>An output writing to <paramref name="sink"/> (the engine log when null).</summary>
    /// <param name="sink">Where lines go; the engine log (console and log file) when null.</param>
    /// <param name="debugLogging">The output's own switch; null follows <see cref="QelLog.IsDebugModeOn"/>.</param>
    public GmLogOutput(ILogSink? sink = null, bool? debugLogging = null)
    {
        _sink = sink;
        DebugLogging = debugLogging;
    }

    /// <summary>The output's own switch; null follows the process's <see cref="QelLog.IsDebugModeOn"/>.</summary>
    public bool? DebugLogging { get; set; }

    /// <inheritdoc />
    public bool IsEnabled => DebugLogging ?? QelLog.IsDebugModeOn;

    /// <summary>Sets the secret whose value is masked from now on; null or empty masks nothing.</summary>
    public void SetSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret))
        {
            _secretForms = [];
            return;
        }

        var escaped = Uri.EscapeDataString(secret);
        var form = GmForm.Escape(secret);
        string[] forms =
        [
            secret,
            form,
            escaped,
            JsonEncodedText.Encode(secret).ToString(),
            JsonEncodedText.Encode(secret, JavaScriptEncoder.UnsafeRelaxedJsonEscaping).ToString(),
        ];

        // Longest first, so a form that contains another is replaced whole.
        _secretForms = [.. forms.Distinct(StringComparer.Ordinal).OrderByDescending(f => f.Length)];
    }

    /// <summary>
    /// <paramref name="text"/> with every form of the secret replaced by <see cref="GmRedact.Hidden"/> (case aside, so
    /// percent-encoding in either case is caught).
    /// </summary>
    public string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        foreach (var form in _secretForms)
        {
            if (text.Contains(form, StringComparison.OrdinalIgnoreCase))
            {
                text = text.Replace(form, GmRedact.Hidden, StringComparison.OrdinalIgnoreCase);
            }
        }

        return text;
    }

    /// <summary>A server answer or request text for the log: the secret masked first, then <see cref="GmRedact.Body"/>.</summary>
    public string Body(string? text) => GmRedact.Body(Mask(text));

    /// <inheritdoc />
    public void Write(DebugLevels debugLevel, string line)
    {
        var masked = Mask(line);
        if (_sink is null)
        {
            QelLog.WriteToEngineLog(debugLevel, masked);
            return;
        }

        switch (debugLevel)
        {
            case DebugLevels.Debug:
                _sink.Write(LogChannel.Warning, "[DEBUG] " + masked, null);
                break;
            case DebugLevels.Info:
                _sink.Write(LogChannel.Info, masked, null);
                break;
            case DebugLevels.Warning:
                _sink.Write(LogChannel.Warning, masked, null);
                break;
            case DebugLevels.Exception:
                _sink.Write(LogChannel.Exception, masked, null);
                break;
            default:
                _sink.Write(LogChannel.Error, masked, null);
                break;
        }
    }

    /// <summary>
    /// Writes an exception the client caught, whatever the debug switch: its type, masked message and stack, never
    /// the exception object itself (whose text a sink would print unmasked).
    /// </summary>
    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = Mask(exception.ToString());
        if (_sink is null)
        {
            EngineLog.Write(LogChannel.Exception, text, null);
            return;
        }

        _sink.Write(LogChannel.Exception, text, null);
    }

    /// <summary>A new logger named <paramref name="componentName"/> that writes here.</summary>
    public QelLog CreateLog(string componentName, DebugLevels debugLevel) => new(componentName, debugLevel) { Output = this };
}

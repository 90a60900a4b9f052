using System.Diagnostics.CodeAnalysis;
using PodiumDash.Engine.Logging;

namespace TarvelLog;

/// <summary>
/// A service's own logger: a component name and a level threshold. A line is written when its level is at or above
/// <see cref="DebugLevel"/> and the process-wide <see cref="IsDebugModeOn"/> switch is on. Lines look like
/// "[Component] [prefix]: text" and go to the engine's log console. Logging never throws toward its caller.
/// Main thread only.
/// </summary>
public sealed class QelLog
{
    private static bool _debugModeOn;

    [ThreadStatic]
    private static bool? _debugModeOnThisThread;

    private string? _componentName;
    private string _decoratedName = string.Empty;

    /// <summary>Creates a logger; nothing else happens.</summary>
    /// <param name="componentName">Name written in square brackets at the start of each line; null or empty writes none.</param>
    /// <param name="debugLevel">The lowest level this logger writes.</param>
    public QelLog(string? componentName, DebugLevels debugLevel)
    {
        ComponentName = componentName;
        DebugLevel = debugLevel;
    }

    /// <summary>
    /// Master switch for every logger in the process. Off at start; while off nothing is written, whatever the
    /// thresholds. The application turns it on only when started with <c>--verbose</c>. Read on every line.
    /// </summary>
    public static bool IsDebugModeOn
    {
        get => _debugModeOnThisThread ?? _debugModeOn;
        set => _debugModeOn = value;
    }

    /// <summary>
    /// Overrides <see cref="IsDebugModeOn"/> for the calling thread only (a host and its tests on their own thread);
    /// null follows the process switch again.
    /// </summary>
    public static bool? DebugModeOnThisThread
    {
        get => _debugModeOnThisThread;
        set => _debugModeOnThisThread = value;
    }

    /// <summary>
    /// Where this logger's lines go, with its own switch, instead of the engine log under <see cref="IsDebugModeOn"/>
    /// (a service that masks its secrets or keeps its lines to itself). Null: the engine log.
    /// </summary>
    public IQelLogOutput? Output { get; set; }

    /// <summary>The instance's threshold: calls below it are dropped before any text is built.</summary>
    public DebugLevels DebugLevel { get; set; }

    /// <summary>
    /// Reading gives the decorated form, "[name] " (brackets and one blank), or the empty string when the name is
    /// null or empty. Writing stores the raw name.
    /// </summary>
    [AllowNull]
    public string ComponentName
    {
        get => _decoratedName;
        set
        {
            _componentName = value;
            _decoratedName = string.IsNullOrEmpty(value) ? string.Empty : "[" + value + "] ";
        }
    }

    /// <summary>Writes at <see cref="DebugLevels.Debug"/> when the threshold is at most 5.</summary>
    /// <param name="log">The text; null is written as empty.</param>
    /// <param name="prefix">Names the reporting operation; written as "[prefix]" when not empty.</param>
    public void Debug(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Debug)
        {
            ShowLog(log, DebugLevels.Debug, prefix);
        }
    }

    /// <summary>Writes at <see cref="DebugLevels.Info"/> when the threshold is at most 10.</summary>
    public void Info(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Info)
        {
            ShowLog(log, DebugLevels.Info, prefix);
        }
    }

    /// <summary>Writes at <see cref="DebugLevels.Warning"/> when the threshold is at most 20.</summary>
    public void Warning(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Warning)
        {
            ShowLog(log, DebugLevels.Warning, prefix);
        }
    }

    /// <summary>Writes at <see cref="DebugLevels.Error"/> when the threshold is at most 40.</summary>
    public void Error(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Error)
        {
            ShowLog(log, DebugLevels.Error, prefix);
        }
    }

    /// <summary>
    /// Composes one line and, when the master switch is on, writes it on the channel of its level. The line is
    /// built even when the switch is off (the threshold was already passed).
    /// </summary>
    internal void ShowLog(string? log, DebugLevels debugLevel, string? prefix)
    {
        var message = string.IsNullOrEmpty(prefix)
            ? _decoratedName + ": " + log
            : _decoratedName + "[" + prefix + "]: " + log;

        var output = Output;
        if (output is not null)
        {
            if (output.IsEnabled)
            {
                output.Write(debugLevel, message);
            }

            return;
        }

        if (IsDebugModeOn)
        {
            WriteToEngineLog(debugLevel, message);
        }
    }

    /// <summary>Writes a composed line on the engine log's channel for <paramref name="debugLevel"/>.</summary>
    public static void WriteToEngineLog(DebugLevels debugLevel, string message)
    {
        switch (debugLevel)
        {
            case DebugLevels.Debug:
                EngineLog.Warning("[DEBUG] " + message);
                break;
            case DebugLevels.Info:
                EngineLog.Info(message);
                break;
            case DebugLevels.Warning:
                EngineLog.Warning(message);
                break;
            case DebugLevels.Exception:
#pragma warning disable CA2201 // a plain exception object carries the line to the exception channel; it is never thrown
                EngineLog.Exception(new Exception(message));
#pragma warning restore CA2201
                break;
            case DebugLevels.Error:
            case DebugLevels.Special:
                EngineLog.Error(message);
                break;
        }
    }
}

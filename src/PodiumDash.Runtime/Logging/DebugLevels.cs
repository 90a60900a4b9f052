namespace TarvelLog;

/// <summary>
/// Severity of a log line and the threshold of a <see cref="QelLog"/>. The values have gaps on purpose; note that
/// <see cref="Exception"/> ranks below <see cref="Error"/>.
/// </summary>
public enum DebugLevels
{
    /// <summary>No level: as a threshold it lets every line through; as a line's level it writes nothing.</summary>
    None = 0,

    /// <summary>Developer chatter, written on the warning channel with a "[DEBUG] " tag.</summary>
    Debug = 5,

    /// <summary>Normal progress lines (info channel).</summary>
    Info = 10,

    /// <summary>Something unexpected that the code copes with (warning channel).</summary>
    Warning = 20,

    /// <summary>Written on the exception channel as an exception object (never thrown).</summary>
    Exception = 30,

    /// <summary>A failure (error channel).</summary>
    Error = 40,

    /// <summary>Lines that must stand out (error channel).</summary>
    Special = 50,
}

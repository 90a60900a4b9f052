using Microsoft.Extensions.Logging;
using PodiumDash.GmEmulator.Settings;

namespace PodiumDash.GmEmulator.Hosting;

/// <summary>How to start an emulator (from the command line or from a test).</summary>
public sealed class EmulatorOptions
{
    /// <summary>
    /// Addresses to listen on, each "http://HOST:PORT" with a loopback host (127.0.0.1, [::1] or localhost, which
    /// binds 127.0.0.1). Port 0 picks a free port; <see cref="EmulatorHost.BaseUrl"/> then tells which.
    /// </summary>
    public IReadOnlyList<string> Urls { get; init; } = ["http://127.0.0.1:0"];

    /// <summary>SQLite database file (created when missing); null or empty keeps everything in memory.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>The secret key clients must send; compared exactly, never logged.</summary>
    public required string SecretKey { get; init; }

    /// <summary>The game id clients must send; null accepts any positive game id.</summary>
    public int? GameId { get; init; }

    /// <summary>What handshakes hand out; null uses the built-in defaults.</summary>
    public ServerSettings? Settings { get; init; }

    /// <summary>Id given to the first player registered (later ones count up). Use a value above 2^53 to check 64-bit handling.</summary>
    public long PlayerIdBase { get; init; } = 1000;

    /// <summary>Wait of an "afterClientTimeout" fault for every endpoint; null uses the client's time-out plus 2 s, at least 12 s.</summary>
    public TimeSpan? LateAnswerDelay { get; init; }

    /// <summary>Clock for stamps, "serverTime" and fault delays.</summary>
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>Where log lines go besides the console; null adds nothing.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Write log lines to the console.</summary>
    public bool LogToConsole { get; init; }

    /// <summary>Lowest level of the emulator's own log lines (the web server's are kept at warnings).</summary>
    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Information;

    /// <summary>Stop on Ctrl+C / SIGTERM (the command line); off for hosts started inside another process.</summary>
    public bool HandleConsoleSignals { get; init; }
}

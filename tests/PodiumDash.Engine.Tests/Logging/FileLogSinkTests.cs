/*
 * Checks the log file sink against real files in a temporary folder that is removed after each
 * test. Most tests open a sink, write through it and compare the text on disk, covering line
 * format, appending, rotation and a failed open. The last one goes through the shared EngineLog
 * instead, so it has to take its sink out again before the sink is disposed.
 */
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Tests.Support;
using Xunit;

namespace PodiumDash.Engine.Tests.Logging;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Lines_carry_a_utc_time_stamp_and_the_channel_and_are_readable_before_the_sink_closes()
    {
        var path = _folder.File("podiumdash.log");
        // The clock is set two hours ahead of UTC, so 11:30:00.125 must come out as 09:30:00.125Z.
        using var sink = new FileLogSink(path, new FixedClock(new DateTimeOffset(2025, 4, 1, 11, 30, 0, 125, TimeSpan.FromHours(2))));

        sink.Write(LogChannel.Info, "Begin TRANSITION", null);
        sink.Write(LogChannel.Warning, "[DEBUG] Populating PlayerLevel", null);
        sink.Write(LogChannel.Error, "Car body not found", null);
        sink.Write(LogChannel.Exception, "boom", new InvalidOperationException("boom"));

        // The sink is still open for writing here, so the reader has to share write access as well
        // as read. Splitting on a bare line feed and comparing whole lines also means that a
        // carriage return would fail the test.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var lines = reader.ReadToEnd().Split('\n');
        Assert.Equal("2025-04-01T09:30:00.125Z [INFO] Begin TRANSITION", lines[0]);
        Assert.Equal("2025-04-01T09:30:00.125Z [WARN] [DEBUG] Populating PlayerLevel", lines[1]);
        Assert.Equal("2025-04-01T09:30:00.125Z [ERROR] Car body not found", lines[2]);
        Assert.Equal("2025-04-01T09:30:00.125Z [EXCEPTION] boom", lines[3]);
        // The exception's own text starts on the line after its message.
        Assert.StartsWith("System.InvalidOperationException: boom", lines[4], StringComparison.Ordinal);
    }

    [Fact]
    public void A_new_sink_appends_to_the_existing_log()
    {
        var path = _folder.File("podiumdash.log");
        using (var first = new FileLogSink(path))
        {
            first.Write(LogChannel.Info, "first run", null);
        }

        using (var second = new FileLogSink(path))
        {
            second.Write(LogChannel.Info, "second run", null);
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("first run", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("second run", lines[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_that_grew_too_large_is_set_aside_when_the_sink_opens()
    {
        var path = _folder.File("podiumdash.log");
        // Each x is one byte in UTF-8 and no byte order mark is written, so the file is exactly
        // one byte over the limit.
        File.WriteAllText(path, new string('x', (int)FileLogSink.RotateAtBytes + 1));

        using (var sink = new FileLogSink(path))
        {
            sink.Write(LogChannel.Info, "fresh", null);
        }

        Assert.Single(File.ReadAllLines(path));
        Assert.Equal(FileLogSink.RotateAtBytes + 1, new FileInfo(path + ".1").Length);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_gives_a_warning_and_no_sink()
    {
        var path = _folder.File("is-a-folder.log");
        // A folder with the log's name makes the open fail.
        Directory.CreateDirectory(path);
        using var log = new LogCapture();

        Assert.Null(FileLogSink.TryOpen(path));
        Assert.Equal(LogChannel.Warning, Assert.Single(log.Lines(path)).Channel);
    }

    [Fact]
    public void Added_to_the_engine_log_it_records_engine_lines()
    {
        var path = _folder.File("podiumdash.log");
        using (var sink = new FileLogSink(path))
        {
            EngineLog.AddSink(sink);
            try
            {
                EngineLog.Warning("through the engine log " + path);
            }
            finally
            {
                // EngineLog is static and outlives this test, so the sink must leave it before the
                // enclosing using disposes the sink.
                EngineLog.RemoveSink(sink);
            }
        }

        Assert.Contains("[WARN] through the engine log " + path, File.ReadAllText(path), StringComparison.Ordinal);
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

using PodiumDash.Engine.Logging;
using TarvelLog;
using Xunit;

namespace PodiumDash.Runtime.Tests.Logging;

public sealed class QelLogTests : IDisposable
{
    private readonly MemoryLogSink _sink = new();

    public QelLogTests()
    {
        EngineLog.AddThreadSink(_sink);
        QelLog.DebugModeOnThisThread = true;
    }

    public void Dispose()
    {
        QelLog.DebugModeOnThisThread = null;
        EngineLog.RemoveThreadSink(_sink);
    }

    /// <summary>
    /// Covers the four named methods plus the two levels reached here through ShowLog, so a silent
    /// result speaks for all six.
    /// </summary>
    private static void WriteEveryLevel(QelLog log)
    {
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");
        log.ShowLog("x", DebugLevels.Exception, "");
        log.ShowLog("s", DebugLevels.Special, "");
    }

    [Fact]
    public void With_the_master_switch_off_no_level_writes_anything()
    {
        QelLog.DebugModeOnThisThread = false;
        WriteEveryLevel(new QelLog("Quiet", DebugLevels.None));
        Assert.Empty(_sink.Lines);
    }

    [Fact]
    public void The_switch_is_read_on_every_line()
    {
        var log = new QelLog("Svc", DebugLevels.None);
        QelLog.DebugModeOnThisThread = false;
        log.Info("before");
        QelLog.DebugModeOnThisThread = true;
        log.Info("after");
        Assert.Equal([(LogChannel.Info, "[Svc] : after")], _sink.Lines);
    }

    /// <summary>
    /// None filters nothing, and Special lies above Error and so drops all four. Exception and
    /// Error give the same result here because no line of level Exception is written.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.None, "d,i,w,e")]
    [InlineData(DebugLevels.Debug, "d,i,w,e")]
    [InlineData(DebugLevels.Info, "i,w,e")]
    [InlineData(DebugLevels.Warning, "w,e")]
    [InlineData(DebugLevels.Exception, "e")]
    [InlineData(DebugLevels.Error, "e")]
    [InlineData(DebugLevels.Special, "")]
    public void A_threshold_drops_the_public_levels_below_it(DebugLevels threshold, string expected)
    {
        var log = new QelLog(string.Empty, threshold);
        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        // Reduces each line to its bare text. With an empty component a debug line is "[DEBUG] :
        // d"; removing the tag leaves ": d", and trimming colons and spaces leaves "d".
        var written = string.Join(",", _sink.Lines.Select(l => l.Message.Replace("[DEBUG] ", string.Empty, StringComparison.Ordinal).TrimStart(':', ' ')));
        Assert.Equal(expected, written);
    }

    /// <summary>
    /// Two levels have no channel of their own: Debug shares Warning and is told apart by its
    /// "[DEBUG] " tag, and Special shares Error without a tag.
    /// </summary>
    [Theory]
    [InlineData(DebugLevels.Debug, LogChannel.Warning, "[DEBUG] [C] : abc")]
    [InlineData(DebugLevels.Info, LogChannel.Info, "[C] : abc")]
    [InlineData(DebugLevels.Warning, LogChannel.Warning, "[C] : abc")]
    [InlineData(DebugLevels.Exception, LogChannel.Exception, "[C] : abc")]
    [InlineData(DebugLevels.Error, LogChannel.Error, "[C] : abc")]
    [InlineData(DebugLevels.Special, LogChannel.Error, "[C] : abc")]
    public void Each_level_goes_to_its_channel(DebugLevels level, LogChannel channel, string text)
    {
        new QelLog("C", DebugLevels.None).ShowLog("abc", level, "");
        Assert.Equal([(channel, text)], _sink.Lines);
    }

    [Fact]
    public void The_exception_level_hands_an_exception_object_with_the_line_to_the_exception_channel()
    {
        var capture = new ExceptionCapture();
        EngineLog.AddThreadSink(capture);
        try
        {
            new QelLog("C", DebugLevels.None).ShowLog("boom", DebugLevels.Exception, "Op");
        }
        finally
        {
            EngineLog.RemoveThreadSink(capture);
        }

        Assert.NotNull(capture.Last);
        Assert.Equal("[C] [Op]: boom", capture.Last!.Message);
    }

    [Theory]
    [InlineData(DebugLevels.None)]
    [InlineData((DebugLevels)7)]
    public void A_line_of_level_none_or_an_unknown_level_writes_nothing(DebugLevels level)
    {
        new QelLog("C", DebugLevels.None).ShowLog("abc", level, "");
        Assert.Empty(_sink.Lines);
    }

    /// <summary>
    /// The component adds "[name] " with a trailing space and the prefix adds "[name]" without one,
    /// which is why a space stands before the colon when the prefix is empty. Null counts as empty
    /// for both.
    /// </summary>
    [Theory]
    [InlineData("PopupManager", "", "[PopupManager] : abc")]
    [InlineData("QelGm", "PaymentRoutine", "[QelGm] [PaymentRoutine]: abc")]
    [InlineData("", "", ": abc")]
    [InlineData("", "Init", "[Init]: abc")]
    [InlineData(null, null, ": abc")]
    public void A_line_is_component_then_prefix_then_colon_then_text(string? component, string? prefix, string expected)
    {
        new QelLog(component, DebugLevels.None).Info("abc", prefix);
        Assert.Equal([(LogChannel.Info, expected)], _sink.Lines);
    }

    [Fact]
    public void A_null_text_is_written_as_empty()
    {
        new QelLog("C", DebugLevels.None).Error(null);
        Assert.Equal([(LogChannel.Error, "[C] : ")], _sink.Lines);
    }

    [Fact]
    public void The_component_name_reads_back_decorated_and_an_empty_name_reads_back_empty()
    {
        // The initializer runs after the constructor, so this replaces "First" through the setter.
        var log = new QelLog("First", DebugLevels.Info) { ComponentName = "QelGmController" };
        // The getter returns the decorated form with its trailing space, so assigning a read value
        // back would not be a plain round trip.
        Assert.Equal("[QelGmController] ", log.ComponentName);
        log.ComponentName = string.Empty;
        Assert.Equal(string.Empty, log.ComponentName);
        log.ComponentName = null;
        Assert.Equal(string.Empty, log.ComponentName);
    }

    private sealed class ExceptionCapture : ILogSink
    {
        public Exception? Last { get; private set; }

        public void Write(LogChannel channel, string message, Exception? exception)
        {
            if (channel == LogChannel.Exception)
            {
                Last = exception;
            }
        }
    }
}

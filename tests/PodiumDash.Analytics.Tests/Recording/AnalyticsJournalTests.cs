/*
 * Checks the journal file that the desktop services record their calls in: one JSON object on each
 * line, appended across runs. The tests cover the line format, a torn last line, a folder that is
 * missing or cannot be used, and the JSON form of parameter values. Each test works in the
 * temporary folder of the base class and reads the file back, or looks at the journal's own
 * `Lines` where nothing can be written.
 */
using System.Text.Json;
using PodiumDash.Analytics.Recording;
using PodiumDash.Engine.Logging;
using Xunit;

namespace PodiumDash.Analytics.Tests.Recording;

public sealed class AnalyticsJournalTests : AnalyticsTestHost
{
    /// <summary>
    /// Gives the journal a fixed clock, so the exact time text can be compared.
    /// </summary>
    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public void Each_call_is_one_json_line_with_time_service_call_and_its_fields()
    {
        // The clock has an offset of two hours, so 05:06:07 must be written as 03:06:07 in UTC.
        var journal = new AnalyticsJournal(DataFolderPath, new FixedTime(new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.FromHours(2))));

        // The quotes and the line break in the value must be escaped; a raw line break would split
        // the record over two lines of the file.
        journal.Append("GameAnalytics", "NewDesignEvent", w => w.WriteString("eventId", "a:\"b\"\n"));
        journal.Append("Facebook", "ActivateApp");

        var lines = ReadJournal();
        Assert.Equal(2, lines.Count);
        Assert.Equal("2025-03-04T03:06:07.0000000Z", lines[0].GetProperty("time").GetString());
        Assert.Equal("GameAnalytics", lines[0].GetProperty("service").GetString());
        Assert.Equal("NewDesignEvent", lines[0].GetProperty("call").GetString());
        Assert.Equal("a:\"b\"\n", lines[0].GetProperty("eventId").GetString());
        Assert.Equal(["time", "service", "call"], lines[1].EnumerateObject().Select(p => p.Name));
        Assert.Equal(File.ReadAllLines(JournalPath), journal.Lines);
    }

    [Fact]
    public void A_later_run_appends_after_the_lines_of_earlier_runs()
    {
        // Neither journal is closed by the test, so a line has to be in the file by the time
        // `Append` returns.
        new AnalyticsJournal(DataFolderPath).Append("S", "First");
        new AnalyticsJournal(DataFolderPath).Append("S", "Second");

        Assert.Equal(["First", "Second"], ReadJournal().Select(l => l.GetProperty("call").GetString()));
    }

    [Fact]
    public void A_torn_last_line_from_a_killed_run_is_fenced_off_so_the_new_line_stays_whole()
    {
        // The second record stops in the middle and has no line break after it. Appending straight
        // to it would spoil the new record as well.
        File.WriteAllText(JournalPath, "{\"service\":\"S\",\"call\":\"Whole\"}\n{\"service\":\"S\",\"ca");

        new AnalyticsJournal(DataFolderPath).Append("S", "After");

        // Reads the raw lines because `ReadJournal` parses each one and would throw on the torn
        // line, which is kept as it was.
        var lines = File.ReadAllLines(JournalPath);
        Assert.Equal(3, lines.Length);
        Assert.Equal("{\"service\":\"S\",\"ca", lines[1]);
        Assert.Equal("After", JsonDocument.Parse(lines[2]).RootElement.GetProperty("call").GetString());
    }

    [Fact]
    public void A_failing_write_is_logged_once_never_thrown_and_the_lines_stay_visible()
    {
        // A file occupies the path meant for the data folder, so no journal can be created beneath
        // it and all three writes fail.
        var notAFolder = Path.Combine(DataFolderPath, "taken");
        File.WriteAllText(notAFolder, "a file where the data folder should be");
        var journal = new AnalyticsJournal(notAFolder);

        journal.Append("S", "One");
        journal.Append("S", "Two");
        journal.Append("S", "Three");

        Assert.True(journal.HasWriteFailed);
        Assert.Equal(3, journal.Lines.Count);
        Assert.Single(Log.Lines, l => l.Channel == LogChannel.Error && l.Message.Contains("Analytics record could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_data_folder_is_created_on_the_first_line()
    {
        // Two levels are missing, so creating only the last folder would not be enough.
        var folder = Path.Combine(DataFolderPath, "new", "deeper");
        var journal = new AnalyticsJournal(folder);

        journal.Append("S", "Call");

        Assert.False(journal.HasWriteFailed);
        Assert.Single(File.ReadAllLines(Path.Combine(folder, AnalyticsJournal.FileName)));
    }

    /// <summary>
    /// NaN and infinity have no JSON number form and are therefore written as text; an enum value
    /// is written by its name.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { "text", "\"text\"" },
        { true, "true" },
        { 33, "33" },
        { -5L, "-5" },
        { (short)7, "7" },
        { 1.5, "1.5" },
        { double.NaN, "\"NaN\"" },
        { float.PositiveInfinity, "\"Infinity\"" },
        { DayOfWeek.Friday, "\"Friday\"" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Parameter_values_are_written_as_valid_json(object? value, string expected)
    {
        var journal = new AnalyticsJournal(DataFolderPath);

        // `WriteValue` writes only the value, so the property name has to be written first.
        var line = journal.Append("S", "C", w =>
        {
            w.WritePropertyName("v");
            AnalyticsJournal.WriteValue(w, value);
        });

        Assert.Equal(expected, JsonDocument.Parse(line).RootElement.GetProperty("v").GetRawText());
    }
}

/*
 * Exercises PreferencesStore against real files, checking what survives a normal close, a killed
 * process, a damaged file or a path that cannot be opened. The durability tests write through one
 * store, dispose it or kill the child process that holds it, then open a second store on the same
 * path, so the asserted values come from disk. The kill tests run this assembly again through
 * ChildProcess and follow its progress by the lines PreferencesChild prints. The failure tests put
 * the bad state at StorePath before opening, then judge the result by IsPersistent, the captured
 * log lines and the files left beside it.
 */
using Xunit;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Storage;
using PodiumDash.Engine.Tests.Support;

namespace PodiumDash.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not share a folder
    /// or a store file.
    /// </summary>
    private readonly TempFolder _folder = new();

    private string StorePath => _folder.File("preferences.db");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_of_every_kind_survive_reopening_bit_exact()
    {
        using (var store = PreferencesStore.Open(StorePath))
        {
            store.SetInt("int", int.MinValue);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("negativeZero", -0f);
            store.SetFloat("tiny", float.Epsilon);
            store.SetLong("long", long.MaxValue);
            store.SetString("text", "çalış 🏁 \"quoted\"\n");
            store.SetString("empty", "");
            store.SetBool("flag", true);
            store.SetInt("sayı 🏁", 7);
        }

        using var reopened = PreferencesStore.Open(StorePath);
        Assert.Equal(int.MinValue, reopened.GetInt("int"));
        // The default of 1 is not NaN, so a lost entry cannot pass as a kept one.
        Assert.True(float.IsNaN(reopened.GetFloat("nan", 1f)));
        // Negative zero equals positive zero in a float comparison, so only the raw bits show
        // whether the sign was kept.
        Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(reopened.GetFloat("negativeZero", 1f)));
        Assert.Equal(float.Epsilon, reopened.GetFloat("tiny"));
        Assert.Equal(long.MaxValue, reopened.GetLong("long"));
        Assert.Equal("çalış 🏁 \"quoted\"\n", reopened.GetString("text"));
        // An empty string must stay distinct from a missing key: the key exists, and the getter
        // returns "" instead of the default.
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.True(reopened.GetBool("flag"));
        Assert.Equal(7, reopened.GetInt("sayı 🏁"));
    }

    [Fact]
    public void Writing_a_changed_number_allocates_nothing_and_lasts()
    {
        // A number is written once a second mid-race (the session checkpoint), where nothing may allocate.
        using (var store = PreferencesStore.Open(StorePath))
        {
            // Both keys are created before measuring, so the windows below count only updates of
            // existing entries.
            store.SetFloat("checkpoint", 0.5f);
            store.SetInt("count", 1);
            var fewest = long.MaxValue;
            // Takes the lowest of up to three windows and stops at the first that reads zero. A
            // one-time cost in an early window is forgiven, while a write that allocates on each
            // call leaves all three above zero.
            for (var window = 0; window < 3 && fewest != 0; window++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < 50; i++)
                {
                    // Each write differs from the value before it, even when a new window drops
                    // from 50.25 back to 1.25, so a store that skips unchanged values would still
                    // have to write.
                    store.SetFloat("checkpoint", i + 1.25f);
                    store.SetInt("count", i + 2);
                }

                fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            Assert.Equal(0, fewest);
        }

        using var reopened = PreferencesStore.Open(StorePath);
        // The last pass has i = 49, which gives 49 + 1.25 = 50.25 and 49 + 2 = 51.
        Assert.Equal(50.25f, reopened.GetFloat("checkpoint"));
        Assert.Equal(51, reopened.GetInt("count"));
    }

    [Fact]
    public void Missing_keys_give_the_callers_default()
    {
        using var store = PreferencesStore.Open(StorePath);
        Assert.False(store.HasKey("PlayerLevel"));
        Assert.Equal(1, store.GetInt("PlayerLevel", 1));
        Assert.Equal(2.5f, store.GetFloat("x", 2.5f));
        Assert.Equal(-3L, store.GetLong("x", -3));
        Assert.Equal("none", store.GetString("x", "none"));
        // With no default given, a missing string reads as "" and not as null.
        Assert.Equal("", store.GetString("x"));
        Assert.True(store.GetBool("Vibration", true));
    }

    [Fact]
    public void A_null_string_is_stored_as_empty()
    {
        using var store = PreferencesStore.Open(StorePath);
        store.SetString("gmAdvertisingId", "abc");
        // Overwriting "abc" shows that null replaces the old value; it neither leaves it in place
        // nor removes the key.
        store.SetString("gmAdvertisingId", null);
        Assert.True(store.HasKey("gmAdvertisingId"));
        Assert.Equal("", store.GetString("gmAdvertisingId", "default"));
    }

    /// <summary>
    /// Builds the ordered pairs of two different kinds, 4 × 3 = 12 cases. Bool is absent because it
    /// is stored as an int.
    /// </summary>
    public static TheoryData<string, string> KindPairs()
    {
        string[] kinds = ["int", "float", "long", "string"];
        var data = new TheoryData<string, string>();
        foreach (var written in kinds)
        {
            foreach (var read in kinds)
            {
                if (written != read)
                {
                    data.Add(written, read);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KindPairs))]
    public void A_typed_getter_on_an_entry_of_another_kind_returns_the_default(string written, string read)
    {
        using var store = PreferencesStore.Open(StorePath);
        switch (written)
        {
            case "int": store.SetInt("k", 7); break;
            case "float": store.SetFloat("k", 7f); break;
            case "long": store.SetLong("k", 7); break;
            default: store.SetString("k", "7"); break;
        }

        switch (read)
        {
            // The defaults differ from the stored 7, so a getter that converted between kinds
            // would fail here.
            case "int": Assert.Equal(-1, store.GetInt("k", -1)); break;
            case "float": Assert.Equal(-1f, store.GetFloat("k", -1f)); break;
            case "long": Assert.Equal(-1L, store.GetLong("k", -1)); break;
            default: Assert.Equal("d", store.GetString("k", "d")); break;
        }

        // A read of the wrong kind must leave the entry in place.
        Assert.True(store.HasKey("k"));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Booleans_are_ints_that_count_as_true_only_when_one(int stored, bool expected)
    {
        using var store = PreferencesStore.Open(StorePath);
        store.SetInt("gmIsPushTokenSent", stored);
        // The default is the opposite of the expected answer, so the result has to come from the
        // stored number. With 2 stored, the default is true and the getter must still return
        // false.
        Assert.Equal(expected, store.GetBool("gmIsPushTokenSent", !expected));

        store.SetBool("flag", expected);
        Assert.Equal(expected ? 1 : 0, store.GetInt("flag", -1));
    }

    [Fact]
    public void Writing_another_kind_replaces_the_entry()
    {
        using (var store = PreferencesStore.Open(StorePath))
        {
            store.SetInt("k", 5);
            store.SetString("k", "five");
        }

        using var reopened = PreferencesStore.Open(StorePath);
        // A key holds one entry whose kind is that of the last write, so the earlier 5 is no
        // longer reachable as an int.
        Assert.Equal(-1, reopened.GetInt("k", -1));
        Assert.Equal("five", reopened.GetString("k"));
        Assert.True(reopened.TryGetKind("k", out var kind));
        Assert.Equal(PreferenceKind.String, kind);
    }

    [Fact]
    public void Deleting_one_key_and_deleting_all_keys_last_across_reopening()
    {
        using (var store = PreferencesStore.Open(StorePath))
        {
            store.SetInt("a", 1);
            store.SetInt("b", 2);
            store.SetString("c", "3");
            store.DeleteKey("a");
            // Deleting a key that does not exist must pass without an exception.
            store.DeleteKey("never-there");
            Assert.False(store.HasKey("a"));
        }

        using (var store = PreferencesStore.Open(StorePath))
        {
            Assert.False(store.HasKey("a"));
            Assert.Equal(2, store.GetInt("b"));
            store.DeleteAll();
            Assert.False(store.HasKey("b"));
            // Written after DeleteAll, to show that the clearing does not take later writes with
            // it.
            store.SetInt("after", 9);
        }

        using var reopened = PreferencesStore.Open(StorePath);
        Assert.False(reopened.HasKey("b"));
        Assert.False(reopened.HasKey("c"));
        Assert.Equal(9, reopened.GetInt("after"));
    }

    [Fact]
    public void A_write_is_kept_when_the_process_is_killed_right_after_it()
    {
        using var child = ChildProcess.Start(PreferencesChild.WriteOneMode, StorePath);
        try
        {
            // The child prints this line only after its four setters have returned, and it never
            // disposes its store. The values must therefore already be durable when each setter
            // returns.
            var line = ChildProcess.ReadLine(child, TimeSpan.FromSeconds(60));
            Assert.True(line == "written", $"child said '{line}': {ReadError(child)}");
        }
        finally
        {
            // Runs even when the assertion fails, because the child sleeps forever. KillHard also
            // waits for the exit, so the child is gone before the file is reopened.
            ChildProcess.KillHard(child);
        }

        using var reopened = PreferencesStore.Open(StorePath);
        Assert.Equal("3f2b-after-write", reopened.GetString("gmDeviceId"));
        Assert.Equal(4321, reopened.GetInt("CurrencyAmount"));
        Assert.Equal(1.25f, reopened.GetFloat("CustomBuildNumber"));
        Assert.Equal(long.MaxValue - 7, reopened.GetLong("LongStat"));
    }

    [Fact]
    public void A_kill_in_the_middle_of_a_burst_of_writes_keeps_every_reported_write_and_a_sound_file()
    {
        using var log = new LogCapture();
        var lastReported = -1;
        using (var child = ChildProcess.Start(PreferencesChild.WriteManyMode, StorePath))
        {
            try
            {
                // Kill at some point while the child is busy writing.
                while (lastReported < 150)
                {
                    var line = ChildProcess.ReadLine(child, TimeSpan.FromSeconds(60));
                    // A null line means that the child's output ended early, for example because
                    // it crashed.
                    Assert.True(line is not null && line.StartsWith("written ", StringComparison.Ordinal), $"child said '{line}': {ReadError(child)}");
                    // Skips the 8 characters of "written ", so "written 150" gives 150 and ends
                    // the loop. The child keeps writing until the kill, so it may be well past
                    // that number.
                    lastReported = int.Parse(line.AsSpan(8), provider: System.Globalization.CultureInfo.InvariantCulture);
                }
            }
            finally
            {
                ChildProcess.KillHard(child);
            }
        }

        using var reopened = PreferencesStore.Open(StorePath);
        // Opening after the kill must log nothing about the path, which rules out the recovery and
        // fallback routes that report there.
        Assert.Empty(log.Lines(StorePath));
        // Only keys up to the last line read are certain to have been written. Later ones may or
        // may not exist, so they are not checked.
        for (var i = 0; i <= lastReported; i++)
        {
            Assert.Equal(i, reopened.GetInt("key" + i, -1));
        }

        // Only the prefix is fixed, since the child may have stored a higher n than the last one
        // read.
        Assert.StartsWith("{\"n\":", reopened.GetString("settings"), StringComparison.Ordinal);
    }

    /// <summary>
    /// These names select a branch in WriteDamagedStore; "truncated" and "header-only" share its
    /// default branch.
    /// </summary>
    public static TheoryData<string> DamagedFiles() => new() { "garbage", "text", "truncated", "header-only" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_a_warning_and_the_game_starts_from_defaults(string damage)
    {
        // The damage is done before the log capture starts, because two of the cases open a real
        // store to build it.
        WriteDamagedStore(damage);
        using var log = new LogCapture();

        using (var store = PreferencesStore.Open(StorePath))
        {
            Assert.True(store.IsPersistent);
            Assert.Equal(1, store.GetInt("PlayerLevel", 1));
            store.SetInt("PlayerLevel", 3);
        }

        var warnings = log.Lines(StorePath);
        // One damaged file must give exactly one log line, a warning that names where the old file
        // went.
        var warning = Assert.Single(warnings);
        Assert.Equal(LogChannel.Warning, warning.Channel);
        Assert.Contains(StorePath + ".corrupt-1", warning.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(StorePath + ".corrupt-1"));

        // The fresh store is a real one: it keeps what the new session writes.
        using var reopened = PreferencesStore.Open(StorePath);
        Assert.Equal(3, reopened.GetInt("PlayerLevel", 1));
    }

    [Fact]
    public void A_second_damaged_file_takes_the_next_free_suffix()
    {
        // Occupies the first suffix, so the store has to pick .corrupt-2 and leave this file's
        // content alone.
        File.WriteAllText(StorePath + ".corrupt-1", "older damage");
        File.WriteAllText(StorePath, "this is not a database at all, it is just some text that is long enough");

        PreferencesStore.Open(StorePath).Dispose();

        Assert.Equal("older damage", File.ReadAllText(StorePath + ".corrupt-1"));
        Assert.StartsWith("this is not a database", File.ReadAllText(StorePath + ".corrupt-2"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_store_that_cannot_be_opened_falls_back_to_memory_with_an_error()
    {
        // A folder where the file should be: not damage, so nothing is moved, but the game still runs.
        Directory.CreateDirectory(StorePath);
        using var log = new LogCapture();

        using var store = PreferencesStore.Open(StorePath);
        Assert.False(store.IsPersistent);
        // Without a file behind it, the store must still accept writes and return them for as long
        // as it is open.
        store.SetInt("a", 1);
        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(LogChannel.Error, Assert.Single(log.Lines(StorePath)).Channel);
        Assert.True(Directory.Exists(StorePath));
    }

    [Fact]
    public void A_store_written_by_a_newer_game_is_left_untouched()
    {
        using (var store = PreferencesStore.Open(StorePath))
        {
            store.SetInt("a", 1);
        }

        // Pooling is off so that disposing the connection really closes the file; a pooled
        // connection would keep it open while the store opens it again.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // SQLite keeps user_version in the database file, so the next open finds 99 there.
            command.CommandText = "PRAGMA user_version = 99";
            command.ExecuteNonQuery();
        }

        using var log = new LogCapture();
        using (var newer = PreferencesStore.Open(StorePath))
        {
            Assert.False(newer.IsPersistent);
            newer.SetInt("a", 2);
        }

        // An unknown version is not treated as damage: the file keeps its name, and the log gets
        // an error instead of a warning.
        Assert.False(File.Exists(StorePath + ".corrupt-1"));
        Assert.Equal(LogChannel.Error, Assert.Single(log.Lines(StorePath)).Channel);
    }

    [Fact]
    public void Opening_creates_missing_folders()
    {
        var nested = _folder.File(Path.Combine("a", "b", "preferences.db"));
        using var store = PreferencesStore.Open(nested);
        store.SetInt("x", 1);
        Assert.True(File.Exists(nested));
    }

    [Fact]
    public void A_disposed_store_refuses_use()
    {
        var store = PreferencesStore.Open(StorePath);
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.GetInt("a"));
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
    }

    private void WriteDamagedStore(string damage)
    {
        switch (damage)
        {
            case "garbage":
                var bytes = new byte[64 * 1024];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(12345).NextBytes(bytes);
                File.WriteAllBytes(StorePath, bytes);
                break;
            case "text":
                File.WriteAllText(StorePath, "{\"CurrencyAmount\": 10}");
                break;
            default:
                // A real store with enough entries to span many pages, then cut short.
                using (var store = PreferencesStore.Open(StorePath))
                {
                    for (var i = 0; i < 2000; i++)
                    {
                        // 2000 values of 100 characters make at least 200,000 characters of data,
                        // so half the file is a real cut through its pages.
                        store.SetString("key" + i, new string('x', 100));
                    }
                }

                // Measured after the store is disposed, when its writes are finished and the file
                // is closed.
                var length = new FileInfo(StorePath).Length;
                using (var file = new FileStream(StorePath, FileMode.Open))
                {
                    // 100 bytes is the size of the SQLite file header, so "header-only" keeps a
                    // valid start with no content behind it.
                    file.SetLength(damage == "truncated" ? length / 2 : 100);
                }

                break;
        }
    }

    /// <summary>
    /// Callers build their message even when the assertion passes, so this also runs while the
    /// child is alive. It must not read then, because ReadToEnd would block until the child closes
    /// its error stream.
    /// </summary>
    private static string ReadError(System.Diagnostics.Process child)
    {
        try
        {
            return child.HasExited ? child.StandardError.ReadToEnd() : "(still running)";
        }
        catch (InvalidOperationException)
        {
            return string.Empty;
        }
    }
}

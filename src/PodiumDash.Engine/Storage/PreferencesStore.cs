using Microsoft.Data.Sqlite;
using SQLitePCL;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Engine.Storage;

/// <summary>
/// The player's key-value preferences, kept in one SQLite file in the data folder.
/// <para>
/// Every setter is one committed transaction (write-ahead log, <c>synchronous=NORMAL</c>): once a setter has returned,
/// killing the process at any moment loses nothing already written and never leaves a half-written file. A commit
/// reaches the operating system, not the platter: only a power loss or a system crash may drop the last moments, never
/// more, and the file stays whole. That keeps a commit to one write call without a disk flush, so services that save
/// often (every game second) cost next to nothing. Reads are answered from an in-memory copy loaded when the store
/// opens, so getters never touch the disk.
/// </para>
/// <para>
/// Opening never fails on a bad file: a store that is not a database or is damaged is renamed aside
/// (<c>&lt;file&gt;.corrupt-&lt;n&gt;</c>), a warning goes to <see cref="EngineLog"/>, and the game starts from defaults
/// with a fresh store. A file that cannot be opened at all (permissions, read-only disk) gives an error line and a
/// store that lives in memory for this session. A failed write is logged and the value is still kept in memory, so
/// the session stays consistent.
/// </para>
/// <para>
/// Meant for the main thread; calls from other threads are serialised by a lock but gain nothing. One game instance
/// per file: a second process writing the same file is not seen by this one's in-memory copy.
/// </para>
/// </summary>
public sealed class PreferencesStore : IDisposable
{
    /// <summary>Stored in the file's <c>user_version</c>; a file with a higher number belongs to a newer game.</summary>
    private const int FormatVersion = 1;

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly sqlite3_stmt? _numberUpsert;
    private readonly int _numberKeyIndex;
    private readonly int _numberKindIndex;
    private readonly int _numberValueIndex;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private static long _processCommits;
    private static long _processCommitTicks;
    private bool _writeFailed;
    private bool _disposed;

    private PreferencesStore(SqliteConnection connection, string? filePath, Dictionary<string, Entry> entries)
    {
        _connection = connection;
        _entries = entries;
        FilePath = filePath;

        _upsert = connection.CreateCommand();
        _upsert.CommandText =
            "INSERT INTO prefs(key, kind, value) VALUES($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";
        _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
        _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: an int binds as INTEGER, a string as TEXT.
        _upsertValue = _upsert.CreateParameter();
        _upsertValue.ParameterName = "$value";
        _upsert.Parameters.Add(_upsertValue);

        // Numbers (ints, floats, flags) are also written through the same statement prepared on the connection itself:
        // the command above allocates a reader and its bindings on every execution, and a number is written
        // periodically mid-race (the session checkpoint), where nothing may allocate. Without it the command serves.
        if (raw.sqlite3_prepare_v2(connection.Handle, _upsert.CommandText, out var statement) == raw.SQLITE_OK)
        {
            _numberUpsert = statement;
            _numberKeyIndex = raw.sqlite3_bind_parameter_index(statement, "$key");
            _numberKindIndex = raw.sqlite3_bind_parameter_index(statement, "$kind");
            _numberValueIndex = raw.sqlite3_bind_parameter_index(statement, "$value");
        }
        else
        {
            statement.Dispose();
        }

        _delete = connection.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $key";
        _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);

        _deleteAll = connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs";
    }

    /// <summary>Transactions committed by every store of this process so far (a measure for benchmarks and logs).</summary>
    public static long ProcessCommits => Interlocked.Read(ref _processCommits);

    /// <summary>Wall time spent committing transactions in every store of this process so far.</summary>
    public static TimeSpan ProcessCommitTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, Interlocked.Read(ref _processCommitTicks));

    /// <summary>The full path of the store's file, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>True when the store writes to a file; false for an in-memory store (tests, or a file that could not be opened).</summary>
    public bool IsPersistent => FilePath is not null;

    /// <summary>
    /// Opens (or creates) the store at <paramref name="filePath"/>, creating missing folders. Never throws for a bad or
    /// unreadable file; see the class summary for what happens then.
    /// </summary>
    /// <exception cref="ArgumentException">The path is null, empty or blank.</exception>
    public static PreferencesStore Open(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        var fullPath = Path.GetFullPath(filePath);

        for (var attempt = 0; ; attempt++)
        {
            SqliteConnection? connection = null;
            try
            {
                var folder = Path.GetDirectoryName(fullPath);
                if (!string.IsNullOrEmpty(folder))
                {
                    Directory.CreateDirectory(folder);
                }

                var info = new FileInfo(fullPath);
                if (attempt == 0 && info.Exists && info.Length == 0)
                {
                    EngineLog.Warning($"Preferences store '{fullPath}' was empty; starting from defaults.");
                }

                connection = CreateConnection(fullPath);
                var entries = Prepare(connection, fullPath);
                return new PreferencesStore(connection, fullPath, entries);
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException or StoreDamagedException)
            {
                connection?.Dispose();
                if (attempt == 0 && IsDamage(ex))
                {
                    if (TryMoveAside(fullPath, out var movedTo, out var moveError))
                    {
                        EngineLog.Warning(
                            $"Preferences store '{fullPath}' is damaged ({ex.Message}); moved it to '{movedTo}' and starting from defaults.");
                        continue;
                    }

                    EngineLog.Error(
                        $"Preferences store '{fullPath}' is damaged ({ex.Message}) and could not be moved aside ({moveError}); " +
                        "preferences are kept in memory for this session only.");
                    return OpenInMemory();
                }

                EngineLog.Error(
                    $"Preferences store '{fullPath}' could not be opened ({ex.Message}); preferences are kept in memory for this session only.");
                return OpenInMemory();
            }
        }
    }

    /// <summary>Creates an empty store that lives in memory only and is lost when disposed.</summary>
    public static PreferencesStore OpenInMemory()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        return new PreferencesStore(connection, null, Prepare(connection, null));
    }

    /// <summary>Whether an entry of any kind exists under <paramref name="key"/>.</summary>
    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _entries.ContainsKey(key);
        }
    }

    /// <summary>The kind the entry under <paramref name="key"/> was written with; false when there is no entry.</summary>
    public bool TryGetKind(string key, out PreferenceKind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_entries.TryGetValue(key, out var entry))
            {
                kind = entry.Kind;
                return true;
            }

            kind = default;
            return false;
        }
    }

    /// <summary>The int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PreferenceKind.Int, out var entry) ? (int)entry.Number : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PreferenceKind.Float, out var entry) ? BitConverter.Int32BitsToSingle((int)entry.Number) : defaultValue;

    /// <summary>The 64-bit int stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public long GetLong(string key, long defaultValue = 0) =>
        TryGet(key, PreferenceKind.Long, out var entry) ? entry.Number : defaultValue;

    /// <summary>The string stored under <paramref name="key"/>; <paramref name="defaultValue"/> when missing or of another kind.</summary>
    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PreferenceKind.String, out var entry) ? entry.Text! : defaultValue;

    /// <summary>
    /// A boolean kept as an int entry: true when the stored int equals 1, false for any other int;
    /// <paramref name="defaultValue"/> when missing or of another kind.
    /// </summary>
    public bool GetBool(string key, bool defaultValue = false) =>
        TryGet(key, PreferenceKind.Int, out var entry) ? entry.Number == 1 : defaultValue;

    /// <summary>Stores an int under <paramref name="key"/>, replacing an entry of any kind. Durable when it returns.</summary>
    public void SetInt(string key, int value) => Write(key, PreferenceKind.Int, value, null);

    /// <summary>Stores a float (bit-exact, NaN and infinities included), replacing an entry of any kind. Durable when it returns.</summary>
    public void SetFloat(string key, float value) => Write(key, PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null);

    /// <summary>Stores a 64-bit int, replacing an entry of any kind. Durable when it returns.</summary>
    public void SetLong(string key, long value) => Write(key, PreferenceKind.Long, value, null);

    /// <summary>Stores a string; null is stored as "". Replaces an entry of any kind. Durable when it returns.</summary>
    public void SetString(string key, string? value) => Write(key, PreferenceKind.String, 0, value ?? string.Empty);

    /// <summary>Stores a boolean as the int 1 or 0 (readable with <see cref="GetInt"/> too). Durable when it returns.</summary>
    public void SetBool(string key, bool value) => Write(key, PreferenceKind.Int, value ? 1 : 0, null);

    /// <summary>Removes the entry under <paramref name="key"/>; a missing key is ignored. Durable when it returns.</summary>
    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_entries.Remove(key) && !_writeFailed)
            {
                return;
            }

            _deleteKey.Value = key;
            Execute(_delete, key);
        }
    }

    /// <summary>Removes every entry. Durable when it returns.</summary>
    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _entries.Clear();
            Execute(_deleteAll, "*");
        }
    }

    /// <summary>
    /// Every write is already durable when its setter returns; this only folds the write-ahead log back into the
    /// main file, which keeps the log short. Cheap to call on pause and quit.
    /// </summary>
    public void Save()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!IsPersistent)
            {
                return;
            }

            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                command.ExecuteNonQuery();
            }
            catch (SqliteException ex)
            {
                EngineLog.Warning($"Preferences: checkpoint failed ({ex.Message}).");
            }
        }
    }

    /// <summary>Closes the file. Later calls throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _numberUpsert?.Dispose();
            _upsert.Dispose();
            _delete.Dispose();
            _deleteAll.Dispose();
            _connection.Dispose();
        }
    }

    private bool TryGet(string key, PreferenceKind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
        }
    }

    private void Write(string key, PreferenceKind kind, long number, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            var entry = new Entry(kind, number, text);
            ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_entries, key, out var existed);
            if (existed && slot.Equals(entry) && !_writeFailed)
            {
                // Already on disk: an unchanged value costs no transaction.
                return;
            }

            slot = entry;
            if (text is null && _numberUpsert is not null)
            {
                ExecuteNumber(_numberUpsert, key, kind, number);
                return;
            }

            _upsertKey.Value = key;
            _upsertKind.Value = (long)kind;
            _upsertValue.Value = text is null ? number : text;
            Execute(_upsert, key);
        }
    }

    private void ExecuteNumber(sqlite3_stmt statement, string key, PreferenceKind kind, long number)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var rc = raw.sqlite3_bind_text16(statement, _numberKeyIndex, key.AsSpan());
            if (rc == raw.SQLITE_OK)
            {
                rc = raw.sqlite3_bind_int64(statement, _numberKindIndex, (long)kind);
            }

            if (rc == raw.SQLITE_OK)
            {
                rc = raw.sqlite3_bind_int64(statement, _numberValueIndex, number);
            }

            if (rc == raw.SQLITE_OK)
            {
                rc = raw.sqlite3_step(statement);
            }

            raw.sqlite3_reset(statement);
            if (rc != raw.SQLITE_DONE)
            {
                // The in-memory copy keeps the value, so the session stays consistent; later writes retry the disk.
                _writeFailed = true;
                EngineLog.Error($"Preferences: writing '{key}' failed ({raw.sqlite3_errstr(rc).utf8_to_string()}); the value is kept for this session only.");
            }
        }
        finally
        {
            Interlocked.Increment(ref _processCommits);
            Interlocked.Add(ref _processCommitTicks, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }

    private void Execute(SqliteCommand command, string key)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            // The in-memory copy keeps the value, so the session stays consistent; later writes retry the disk.
            _writeFailed = true;
            EngineLog.Error($"Preferences: writing '{key}' failed ({ex.Message}); the value is kept for this session only.");
        }
        finally
        {
            Interlocked.Increment(ref _processCommits);
            Interlocked.Add(ref _processCommitTicks, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    private static SqliteConnection CreateConnection(string fullPath)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = fullPath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>Checks the file, creates the table on a new file and loads every entry.</summary>
    private static Dictionary<string, Entry> Prepare(SqliteConnection connection, string? fullPath)
    {
        if (fullPath is not null)
        {
            // WAL needs shared memory; on file systems without it SQLite keeps its rollback journal, which is just as safe.
            ExecuteScalar(connection, "PRAGMA journal_mode=WAL");
            // In WAL mode NORMAL flushes the disk only at checkpoints; a killed process still keeps every commit.
            ExecuteScalar(connection, "PRAGMA synchronous=NORMAL");

            var check = ExecuteScalar(connection, "PRAGMA quick_check") as string;
            if (!string.Equals(check, "ok", StringComparison.Ordinal))
            {
                throw new StoreDamagedException($"integrity check: {check}");
            }
        }

        var version = Convert.ToInt64(ExecuteScalar(connection, "PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        var hasTable = ExecuteScalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs'") is long count && count > 0;
        if (version > FormatVersion)
        {
            // A newer game wrote this file. It is not damaged, so it must not be moved aside or overwritten.
            throw new IOException($"store format {version} is newer than this game's ({FormatVersion})");
        }

        if (!hasTable)
        {
            if (version != 0)
            {
                throw new StoreDamagedException("the preferences table is missing");
            }

            using var transaction = connection.BeginTransaction();
            using (var create = connection.CreateCommand())
            {
                create.Transaction = transaction;
                create.CommandText =
                    "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID; " +
                    $"PRAGMA user_version = {FormatVersion};";
                create.ExecuteNonQuery();
            }

            transaction.Commit();
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }

        return LoadEntries(connection, fullPath);
    }

    private static Dictionary<string, Entry> LoadEntries(SqliteConnection connection, string? fullPath)
    {
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var skipped = 0;
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM prefs";
        try
        {
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2))
                {
                    skipped++;
                    continue;
                }

                var key = reader.GetString(0);
                var kind = (PreferenceKind)reader.GetInt64(1);
                var value = reader.GetValue(2);
                Entry? entry = (kind, value) switch
                {
                    (PreferenceKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue => new Entry(kind, n, null),
                    (PreferenceKind.Float, long n) when n is >= int.MinValue and <= int.MaxValue => new Entry(kind, n, null),
                    (PreferenceKind.Long, long n) => new Entry(kind, n, null),
                    (PreferenceKind.String, string s) => new Entry(kind, 0, s),
                    _ => null,
                };
                if (entry is null)
                {
                    skipped++;
                    continue;
                }

                entries[key] = entry.Value;
            }
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode == SqliteError)
        {
            // The table exists but not in the shape this game writes.
            throw new StoreDamagedException(ex.Message);
        }

        if (skipped > 0)
        {
            EngineLog.Warning($"Preferences store '{fullPath}': skipped {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")}.");
        }

        return entries;
    }

    private static object? ExecuteScalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static bool IsDamage(Exception ex) =>
        ex is StoreDamagedException ||
        (ex is SqliteException sqlite && sqlite.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase);

    /// <summary>Renames the file (and its write-ahead log) to the first free "&lt;file&gt;.corrupt-&lt;n&gt;".</summary>
    private static bool TryMoveAside(string fullPath, out string movedTo, out string error)
    {
        movedTo = string.Empty;
        error = string.Empty;
        try
        {
            var n = 1;
            while (File.Exists($"{fullPath}.corrupt-{n}"))
            {
                n++;
            }

            movedTo = $"{fullPath}.corrupt-{n}";
            if (File.Exists(fullPath))
            {
                File.Move(fullPath, movedTo);
            }

            // A log or journal left beside a fresh file would be replayed into it; keep them with the damaged file.
            foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-journal"])
            {
                if (File.Exists(fullPath + suffix))
                {
                    File.Move(fullPath + suffix, movedTo + suffix, overwrite: true);
                }
            }

            if (File.Exists(fullPath + "-shm"))
            {
                File.Delete(fullPath + "-shm");
            }

            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    private readonly record struct Entry(PreferenceKind Kind, long Number, string? Text);

    private sealed class StoreDamagedException(string message) : Exception(message);
}

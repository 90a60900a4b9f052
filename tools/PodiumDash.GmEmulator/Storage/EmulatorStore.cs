/*
 * Stores and queries the emulator's records in one SQLite database, held open on a single
 * connection from construction to disposal. Public operations take the same lock before touching
 * the connection, build their statements through one command helper and return fully read lists or
 * records, not open readers. Operations that write several rows also open a transaction, which is
 * kept in a shared field so that commands created meanwhile join it. The ledger is not stored but
 * worked out on demand from sessions, reports and progress posts. Times are saved as fixed-width
 * UTC text, so ordering by that text is ordering by time.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PodiumDash.GmEmulator.Protocol;

namespace PodiumDash.GmEmulator.Storage;

/// <summary>
/// Everything the emulator keeps, in one SQLite database: players, every request, session records,
/// progress, one-off reports. One connection, one lock: requests are few and each operation is short.
/// Every statement takes its values as parameters.
/// </summary>
internal sealed class EmulatorStore : IDisposable
{
    /// <summary>
    /// Reset deletes from exactly these tables, so a table added to the schema must be listed here
    /// too or its rows survive a reset.
    /// </summary>
    private static readonly string[] Tables = ["players", "requests", "sessions", "unknown_confirmations", "progress", "progress_posts", "reports"];

    /// <summary>
    /// Runs at each opening. IF NOT EXISTS keeps the tables and rows of an existing file, but it
    /// also means that a column added here does not appear in a database that already has the
    /// table. The UNIQUE and PRIMARY KEY constraints carry rules the methods rely on: one player
    /// per game and device, one row per session key, one progress row per player, step and status.
    /// </summary>
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS players (
            player_id INTEGER PRIMARY KEY,
            game_id INTEGER NOT NULL,
            device_id TEXT NOT NULL,
            platform TEXT, environment TEXT, user_age TEXT, lang TEXT,
            device_model TEXT, device_os TEXT, client_version TEXT,
            advertiser_id TEXT, push_token TEXT,
            ab_test_id INTEGER NOT NULL DEFAULT 0,
            ab_test_group INTEGER NOT NULL DEFAULT 0,
            initialize_count INTEGER NOT NULL DEFAULT 0,
            created_at TEXT NOT NULL,
            last_seen_at TEXT NOT NULL,
            UNIQUE (game_id, device_id));
        CREATE TABLE IF NOT EXISTS requests (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            received_at TEXT NOT NULL,
            endpoint TEXT NOT NULL,
            fields TEXT NOT NULL,
            raw_body TEXT NOT NULL,
            headers TEXT NOT NULL,
            credentials_ok INTEGER NOT NULL,
            fault TEXT,
            status INTEGER,
            response TEXT,
            answered_at TEXT);
        CREATE INDEX IF NOT EXISTS requests_by_endpoint ON requests (endpoint, id);
        CREATE TABLE IF NOT EXISTS sessions (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            session_key TEXT NOT NULL UNIQUE,
            player_id INTEGER NOT NULL,
            duration INTEGER NOT NULL,
            impressions TEXT NOT NULL,
            received_count INTEGER NOT NULL,
            conflict_count INTEGER NOT NULL DEFAULT 0,
            confirmed_count INTEGER NOT NULL DEFAULT 0,
            first_received_at TEXT NOT NULL,
            last_received_at TEXT NOT NULL,
            confirmed_at TEXT);
        CREATE TABLE IF NOT EXISTS unknown_confirmations (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            session_key TEXT NOT NULL,
            received_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS progress (
            player_id INTEGER NOT NULL,
            step_name TEXT NOT NULL,
            status INTEGER NOT NULL,
            step_count INTEGER NOT NULL,
            step_duration INTEGER NOT NULL,
            reports INTEGER NOT NULL,
            first_received_at TEXT NOT NULL,
            last_received_at TEXT NOT NULL,
            PRIMARY KEY (player_id, step_name, status));
        CREATE TABLE IF NOT EXISTS progress_posts (
            request_id INTEGER PRIMARY KEY,
            player_id INTEGER NOT NULL,
            attempts INTEGER NOT NULL,
            seconds INTEGER NOT NULL,
            acknowledged INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS reports (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kind TEXT NOT NULL,
            player_id INTEGER,
            fields TEXT NOT NULL,
            received_at TEXT NOT NULL);
        """;

    /// <summary>
    /// Used both to write and to read the JSON columns (fields and headers), so a change here must
    /// still be able to read rows already saved in a database file.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Guards the connection and _transaction together. Without it a command from another thread
    /// could slip into a transaction that is still open.
    /// </summary>
    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    /// <summary>
    /// Null except between Begin and the end of its Scope; read and written only while _gate is
    /// held.
    /// </summary>
    private SqliteTransaction? _transaction;

    /// <summary>Opens (creating when needed) the database; a null or empty path keeps it in memory.</summary>
    public EmulatorStore(string? path)
    {
        // With pooling off, disposing the connection really closes it, so the database file is
        // released at once instead of being kept open in a pool.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = string.IsNullOrEmpty(path) ? ":memory:" : path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        // Stays open for the life of the store. An in-memory database exists only as long as its
        // connection is open, so closing and reopening between operations would lose everything.
        _connection.Open();
        Execute(Schema);
    }

    public void Dispose()
    {
        // Waits for an operation in progress on another thread to finish before the connection
        // goes away.
        lock (_gate)
        {
            _connection.Dispose();
        }
    }

    /// <summary>Empties every table (the schema stays).</summary>
    public void Reset()
    {
        lock (_gate)
        {
            // One transaction covers all the deletes: if one fails, leaving the method rolls back
            // the earlier ones and no half-emptied database remains.
            using var tx = Begin();
            foreach (var table in Tables)
            {
                // Table names come from the fixed list above, never from a request.
                Execute("DELETE FROM " + table);
            }

            // SQLite keeps the last id of each AUTOINCREMENT table here. Clearing it makes
            // request, report and session sequence numbers start again at 1. The table exists
            // because the schema has AUTOINCREMENT columns.
            Execute("DELETE FROM sqlite_sequence");
            tx.Commit();
        }
    }

    // ---- requests ----

    public long AddRequest(DateTimeOffset receivedAt, string endpoint, IReadOnlyList<FormField> fields, string rawBody,
        IReadOnlyDictionary<string, string> headers, bool credentialsValid, string? fault)
    {
        // Stores the request before its answer is known: status, response and answered_at stay
        // NULL until CompleteRequest fills them using the id returned here.
        lock (_gate)
        {
            // The insert yields no result set, so ExecuteScalar returns the value of the SELECT.
            // last_insert_rowid belongs to the connection, which all callers share; the lock keeps
            // another insert from changing it in between.
            using var cmd = Command("""
                INSERT INTO requests (received_at, endpoint, fields, raw_body, headers, credentials_ok, fault)
                VALUES ($at, $endpoint, $fields, $raw, $headers, $ok, $fault);
                SELECT last_insert_rowid();
                """,
                ("$at", Stamp(receivedAt)), ("$endpoint", endpoint), ("$fields", JsonSerializer.Serialize(fields, Json)),
                ("$raw", rawBody), ("$headers", JsonSerializer.Serialize(headers, Json)), ("$ok", credentialsValid ? 1 : 0),
                ("$fault", fault));
            return (long)cmd.ExecuteScalar()!;
        }
    }

    /// <summary>
    /// Fills in the answer of a row made by AddRequest. A null status or response is stored as
    /// NULL, and an id that does not exist changes nothing.
    /// </summary>
    public void CompleteRequest(long id, int? status, string? response, DateTimeOffset answeredAt)
    {
        lock (_gate)
        {
            using var cmd = Command("UPDATE requests SET status = $status, response = $response, answered_at = $at WHERE id = $id",
                ("$status", status), ("$response", response), ("$at", Stamp(answeredAt)), ("$id", id));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Requests in arrival order, optionally of one endpoint and after a given id.</summary>
    public IReadOnlyList<RequestRecord> GetRequests(string? endpoint = null, long afterId = 0)
    {
        lock (_gate)
        {
            // A null endpoint switches that filter off. The afterId bound is exclusive, and ids
            // start at 1, so the default 0 returns all rows; a caller that polls can pass the last
            // id it saw to get only newer ones.
            using var cmd = Command("""
                SELECT id, received_at, endpoint, fields, raw_body, headers, credentials_ok, fault, status, response, answered_at
                FROM requests WHERE ($endpoint IS NULL OR endpoint = $endpoint) AND id > $after ORDER BY id
                """, ("$endpoint", endpoint), ("$after", afterId));
            using var reader = cmd.ExecuteReader();
            var list = new List<RequestRecord>();
            // The rows are copied into a list while the lock is held, so the caller never works
            // with a reader on the shared connection. The column numbers follow the order of the
            // SELECT and must change with it.
            while (reader.Read())
            {
                list.Add(new RequestRecord(
                    reader.GetInt64(0),
                    ParseStamp(reader.GetString(1)),
                    reader.GetString(2),
                    JsonSerializer.Deserialize<List<FormField>>(reader.GetString(3), Json) ?? [],
                    reader.GetString(4),
                    JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(5), Json) ?? [],
                    reader.GetInt64(6) != 0,
                    reader.IsDBNull(7) ? null : reader.GetString(7),
                    reader.IsDBNull(8) ? null : reader.GetInt32(8),
                    reader.IsDBNull(9) ? null : reader.GetString(9),
                    reader.IsDBNull(10) ? null : ParseStamp(reader.GetString(10))));
            }

            return list;
        }
    }

    /// <summary>Number of requests received, optionally of one endpoint.</summary>
    public int CountRequests(string? endpoint)
    {
        lock (_gate)
        {
            using var cmd = Command("SELECT COUNT(*) FROM requests WHERE ($endpoint IS NULL OR endpoint = $endpoint)", ("$endpoint", endpoint));
            // SQLite returns the count as a 64-bit integer, hence the conversion rather than a
            // cast to int.
            return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
    }

    // ---- players ----

    /// <summary>
    /// The player of a device, created at its first handshake with the next free id (at least
    /// <paramref name="playerIdBase"/>) and the A/B group <paramref name="groupFor"/> deals.
    /// Updates the stored identity and counts the handshake.
    /// </summary>
    public PlayerRecord RegisterHandshake(int gameId, string deviceId, HandshakeDetails details, DateTimeOffset now,
        long playerIdBase, int abTestId, Func<long, int> groupFor)
    {
        lock (_gate)
        {
            // Lookup, insert and update form one unit, so a failure in the update leaves no new
            // player behind.
            using var tx = Begin();
            long? existing;
            using (var find = Command("SELECT player_id FROM players WHERE game_id = $game AND device_id = $device",
                ("$game", gameId), ("$device", deviceId)))
            {
                // ExecuteScalar gives null when no row matches, which fails the type test and
                // leaves existing null.
                existing = find.ExecuteScalar() is long id ? id : null;
            }

            long playerId;
            if (existing is { } found)
            {
                playerId = found;
            }
            else
            {
                // The inner MAX is the highest id in use, the outer one picks the larger of two
                // values. With base 1000, an empty table gives max(0, 1000) = 1000; a highest id
                // of 1004 gives max(1005, 1000) = 1005. Raising the base makes later ids jump up
                // to it, while lowering it has no effect once higher ids exist.
                using (var next = Command("SELECT MAX(COALESCE(MAX(player_id) + 1, 0), $base) FROM players", ("$base", playerIdBase)))
                {
                    playerId = (long)next.ExecuteScalar()!;
                }

                // The A/B test and group are written only here, when the player is created, so
                // later handshakes keep the group first dealt even if the test passed in has
                // changed. groupFor gets the new id, and is not called when abTestId is 0.
                using var insert = Command("""
                    INSERT INTO players (player_id, game_id, device_id, ab_test_id, ab_test_group, created_at, last_seen_at)
                    VALUES ($id, $game, $device, $abId, $abGroup, $now, $now)
                    """,
                    ("$id", playerId), ("$game", gameId), ("$device", deviceId), ("$abId", abTestId),
                    ("$abGroup", abTestId == 0 ? 0 : groupFor(playerId)), ("$now", Stamp(now)));
                insert.ExecuteNonQuery();
            }

            // Runs for new and known players alike, which is why the insert leaves
            // initialize_count at its default 0: the first handshake brings it to 1. A null detail
            // overwrites the stored value, except for the advertiser id, where COALESCE keeps the
            // earlier one. The push token is not touched.
            using (var update = Command("""
                UPDATE players SET platform = $platform, environment = $environment, user_age = $age, lang = $lang,
                    device_model = $model, device_os = $os, client_version = $version,
                    advertiser_id = COALESCE($advertiser, advertiser_id),
                    initialize_count = initialize_count + 1, last_seen_at = $now
                WHERE player_id = $id
                """,
                ("$platform", details.Platform), ("$environment", details.Environment), ("$age", details.UserAge),
                ("$lang", details.Language), ("$model", details.DeviceModel), ("$os", details.DeviceOs),
                ("$version", details.ClientVersion), ("$advertiser", details.AdvertiserId), ("$now", Stamp(now)), ("$id", playerId)))
            {
                update.ExecuteNonQuery();
            }

            tx.Commit();
            // Read after the commit but still under the lock, so the record shows the counts just
            // written. The row must exist at this point, hence the null-forgiving operator.
            return GetPlayerLocked(playerId)!;
        }
    }

    /// <summary>The player with this id in this game, or null.</summary>
    public PlayerRecord? FindPlayer(long playerId, int gameId)
    {
        lock (_gate)
        {
            // Player ids are unique across games, so the lookup is by id alone and the game is
            // checked afterwards; an id that belongs to another game gives null.
            var player = GetPlayerLocked(playerId);
            return player is not null && player.GameId == gameId ? player : null;
        }
    }

    public IReadOnlyList<PlayerRecord> GetPlayers()
    {
        lock (_gate)
        {
            using var cmd = Command(PlayerSelect + " ORDER BY player_id");
            return ReadPlayers(cmd);
        }
    }

    /// <summary>
    /// Also moves last_seen_at forward, as do the other two setters below. An id without a player
    /// updates no row and raises no error.
    /// </summary>
    public void SetPushToken(long playerId, string token, DateTimeOffset now) =>
        UpdatePlayer("UPDATE players SET push_token = $value, last_seen_at = $now WHERE player_id = $id", playerId, token, now);

    public void SetAdvertiserId(long playerId, string advertiserId, DateTimeOffset now) =>
        UpdatePlayer("UPDATE players SET advertiser_id = $value, last_seen_at = $now WHERE player_id = $id", playerId, advertiserId, now);

    /// <summary>
    /// Replaces the group dealt at creation. The new values last, because RegisterHandshake does
    /// not write these columns for a player it already knows.
    /// </summary>
    public void SetAbTest(long playerId, int abTestId, int abTestGroup, DateTimeOffset now)
    {
        lock (_gate)
        {
            using var cmd = Command("UPDATE players SET ab_test_id = $abId, ab_test_group = $abGroup, last_seen_at = $now WHERE player_id = $id",
                ("$abId", abTestId), ("$abGroup", abTestGroup), ("$now", Stamp(now)), ("$id", playerId));
            cmd.ExecuteNonQuery();
        }
    }

    // ---- sessions ----

    /// <summary>Stores delivered session records by key; a key already stored only counts as a duplicate.</summary>
    /// <returns>How many keys were new and how many were duplicates.</returns>
    public (int New, int Duplicates) AddSessions(long playerId, IReadOnlyList<IncomingSession> records, DateTimeOffset now)
    {
        lock (_gate)
        {
            // The whole batch is one transaction: either all its records are stored and counted or
            // none are.
            using var tx = Begin();
            int added = 0;
            int duplicates = 0;
            foreach (var record in records)
            {
                // Looked up by key alone, since session_key is unique over all players. A key that
                // occurs twice in one batch is found the second time, because the lookup sees the
                // insert made earlier in the same transaction.
                using var find = Command("SELECT duration, impressions FROM sessions WHERE session_key = $key", ("$key", record.Key));
                using var reader = find.ExecuteReader();
                if (reader.Read())
                {
                    // A conflict is a repeat whose duration or impressions differ from the first
                    // delivery, whose values are kept. For example, a key stored with duration 30
                    // and sent again with 30 and then 45, impressions unchanged, ends with
                    // received_count 3, conflict_count 1 and duration still 30.
                    bool conflict = reader.GetInt32(0) != record.Duration || reader.GetString(1) != record.Impressions;
                    reader.Close();
                    using var bump = Command("""
                        UPDATE sessions SET received_count = received_count + 1, conflict_count = conflict_count + $conflict,
                            last_received_at = $now WHERE session_key = $key
                        """, ("$conflict", conflict ? 1 : 0), ("$now", Stamp(now)), ("$key", record.Key));
                    bump.ExecuteNonQuery();
                    duplicates++;
                }
                else
                {
                    reader.Close();
                    using var insert = Command("""
                        INSERT INTO sessions (session_key, player_id, duration, impressions, received_count, first_received_at, last_received_at)
                        VALUES ($key, $player, $duration, $impressions, 1, $now, $now)
                        """, ("$key", record.Key), ("$player", playerId), ("$duration", record.Duration),
                        ("$impressions", record.Impressions), ("$now", Stamp(now)));
                    insert.ExecuteNonQuery();
                    added++;
                }
            }

            tx.Commit();
            return (added, duplicates);
        }
    }

    /// <summary>Marks session keys confirmed; keys never delivered are kept apart as unknown confirmations.</summary>
    /// <returns>How many keys were known and how many unknown.</returns>
    public (int Known, int Unknown) ConfirmSessions(IReadOnlyList<string> keys, DateTimeOffset now)
    {
        lock (_gate)
        {
            using var tx = Begin();
            int known = 0;
            int unknown = 0;
            foreach (var key in keys)
            {
                // Counts each confirmation but keeps the time of the first one, because COALESCE
                // only fills confirmed_at while it is NULL.
                using var confirm = Command("""
                    UPDATE sessions SET confirmed_count = confirmed_count + 1, confirmed_at = COALESCE(confirmed_at, $now)
                    WHERE session_key = $key
                    """, ("$now", Stamp(now)), ("$key", key));
                // The number of changed rows tells whether the key exists: 1 for a stored session,
                // 0 for a key that was not delivered before this call.
                if (confirm.ExecuteNonQuery() > 0)
                {
                    known++;
                    continue;
                }

                using var orphan = Command("INSERT INTO unknown_confirmations (session_key, received_at) VALUES ($key, $now)",
                    ("$key", key), ("$now", Stamp(now)));
                orphan.ExecuteNonQuery();
                unknown++;
            }

            tx.Commit();
            return (known, unknown);
        }
    }

    /// <summary>
    /// Sessions in the order their keys first arrived; a repeat updates its row and does not move
    /// it. A null player id returns those of all players.
    /// </summary>
    public IReadOnlyList<SessionRecord> GetSessions(long? playerId = null)
    {
        lock (_gate)
        {
            using var cmd = Command("""
                SELECT session_key, player_id, duration, impressions, received_count, conflict_count, confirmed_count,
                    first_received_at, last_received_at, confirmed_at
                FROM sessions WHERE ($player IS NULL OR player_id = $player) ORDER BY seq
                """, ("$player", playerId));
            using var reader = cmd.ExecuteReader();
            var list = new List<SessionRecord>();
            while (reader.Read())
            {
                list.Add(new SessionRecord(reader.GetString(0), reader.GetInt64(1), reader.GetInt32(2), reader.GetString(3),
                    reader.GetInt32(4), reader.GetInt32(5), reader.GetInt32(6), ParseStamp(reader.GetString(7)),
                    ParseStamp(reader.GetString(8)), reader.IsDBNull(9) ? null : ParseStamp(reader.GetString(9))));
            }

            return list;
        }
    }

    /// <summary>
    /// Adds up the figures in C# from the session list and in SQL for the progress posts. A player
    /// id narrows sessions, legacy reports and progress posts; unknown confirmations and
    /// performance reports are counted over the whole database.
    /// </summary>
    public Ledger GetLedger(long? playerId = null)
    {
        var sessions = GetSessions(playerId);
        int received = 0;
        int conflicts = 0;
        long total = 0;
        long confirmedSeconds = 0;
        var unconfirmed = new List<string>();
        foreach (var s in sessions)
        {
            received += s.ReceivedCount;
            conflicts += s.ConflictCount;
            total += s.Duration;
            // Seconds count once per session, however often it was delivered or confirmed. Keys
            // without a confirmation are listed by name.
            if (s.ConfirmedCount > 0)
            {
                confirmedSeconds += s.Duration;
            }
            else
            {
                unconfirmed.Add(s.Key);
            }
        }

        int unknownConfirmations;
        int legacyReports = 0;
        long legacySeconds = 0;
        lock (_gate)
        {
            // This table has no player column, so the count cannot be narrowed to one player.
            using (var cmd = Command("SELECT COUNT(*) FROM unknown_confirmations"))
            {
                unknownConfirmations = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }

        foreach (var report in GetReports("session", playerId))
        {
            legacyReports++;
            // Report fields are stored as text. A report whose duration is missing or not a whole
            // number still counts as a report but adds no seconds.
            if (report.Fields.TryGetValue("duration", out var text)
                && long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seconds))
            {
                legacySeconds += seconds;
            }
        }

        int progressPosts;
        long progressAttempts;
        long progressSeconds;
        int unacknowledgedPosts;
        long unacknowledgedAttempts;
        lock (_gate)
        {
            // acknowledged is 1 or 0, so summing 1 - acknowledged counts the unacknowledged posts.
            // Two posts with 3 and 2 attempts, the second unacknowledged, give 2 posts, 5
            // attempts, 1 unacknowledged post and 2 unacknowledged attempts. SUM over no rows is
            // NULL, which COALESCE turns into 0.
            using var cmd = Command("""
                SELECT COUNT(*), COALESCE(SUM(attempts), 0), COALESCE(SUM(seconds), 0),
                    COALESCE(SUM(1 - acknowledged), 0), COALESCE(SUM(CASE WHEN acknowledged = 0 THEN attempts ELSE 0 END), 0)
                FROM progress_posts WHERE ($player IS NULL OR player_id = $player)
                """, ("$player", playerId));
            using var reader = cmd.ExecuteReader();
            // An aggregate query without GROUP BY always returns exactly one row, even when
            // nothing matches, so the result of Read needs no check.
            reader.Read();
            progressPosts = reader.GetInt32(0);
            progressAttempts = reader.GetInt64(1);
            progressSeconds = reader.GetInt64(2);
            unacknowledgedPosts = reader.GetInt32(3);
            unacknowledgedAttempts = reader.GetInt64(4);
        }

        int performanceReports = GetReports("performance").Count;
        // received counts deliveries and sessions.Count distinct keys, so their difference is the
        // number of repeats: two sessions received 3 times and once give 4 - 2 = 2.
        return new Ledger(sessions.Count, total, received, received - sessions.Count, conflicts, unconfirmed.Count, unconfirmed,
            confirmedSeconds, unknownConfirmations, legacyReports, legacySeconds, progressPosts, progressAttempts, progressSeconds,
            unacknowledgedPosts, unacknowledgedAttempts, performanceReports);
    }

    // ---- progress ----

    /// <summary>Adds progress records to the player's sums per step and outcome.</summary>
    public void AddProgress(long playerId, IReadOnlyList<IncomingProgress> records, DateTimeOffset now)
    {
        lock (_gate)
        {
            using var tx = Begin();
            foreach (var record in records)
            {
                // The primary key decides between a new row and an addition, with excluded
                // standing for the values just offered. Counts of 2 and then 3 for the same
                // player, step and status leave step_count 5 and reports 2. Records carry no
                // delivery key, so a batch passed in again is added again.
                using var upsert = Command("""
                    INSERT INTO progress (player_id, step_name, status, step_count, step_duration, reports, first_received_at, last_received_at)
                    VALUES ($player, $step, $status, $count, $duration, 1, $now, $now)
                    ON CONFLICT (player_id, step_name, status) DO UPDATE SET
                        step_count = step_count + excluded.step_count,
                        step_duration = step_duration + excluded.step_duration,
                        reports = reports + 1,
                        last_received_at = excluded.last_received_at
                    """, ("$player", playerId), ("$step", record.StepName), ("$status", record.Status),
                    ("$count", record.StepCount), ("$duration", record.StepDuration), ("$now", Stamp(now)));
                upsert.ExecuteNonQuery();
            }

            tx.Commit();
        }
    }

    /// <summary>Notes a stored progress report (one request) with its totals, for the ledger.</summary>
    public void AddProgressPost(long requestId, long playerId, long attempts, long seconds)
    {
        lock (_gate)
        {
            // Starts as acknowledged. The request id is the key, so a second call for the same
            // request replaces the row and sets acknowledged back to 1.
            using var cmd = Command("""
                INSERT OR REPLACE INTO progress_posts (request_id, player_id, attempts, seconds, acknowledged)
                VALUES ($id, $player, $attempts, $seconds, 1)
                """, ("$id", requestId), ("$player", playerId), ("$attempts", attempts), ("$seconds", seconds));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Marks a stored progress report as one whose answer never reached the client as a success.</summary>
    public void MarkProgressUnacknowledged(long requestId)
    {
        lock (_gate)
        {
            // Must come after AddProgressPost for the same request; with no such row it changes
            // nothing. The sums in the progress table stay as they are, only the ledger's
            // unacknowledged figures change.
            using var cmd = Command("UPDATE progress_posts SET acknowledged = 0 WHERE request_id = $id", ("$id", requestId));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Grouped by player, then by when each step and status pair was first reported. Step name and
    /// status settle the order of rows from one batch, which share the same time.
    /// </summary>
    public IReadOnlyList<ProgressRecord> GetProgress(long? playerId = null)
    {
        lock (_gate)
        {
            using var cmd = Command("""
                SELECT player_id, step_name, status, step_count, step_duration, reports, first_received_at, last_received_at
                FROM progress WHERE ($player IS NULL OR player_id = $player) ORDER BY player_id, first_received_at, step_name, status
                """, ("$player", playerId));
            using var reader = cmd.ExecuteReader();
            var list = new List<ProgressRecord>();
            while (reader.Read())
            {
                list.Add(new ProgressRecord(reader.GetInt64(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt64(3),
                    reader.GetInt64(4), reader.GetInt32(5), ParseStamp(reader.GetString(6)), ParseStamp(reader.GetString(7))));
            }

            return list;
        }
    }

    // ---- reports ----

    public void AddReport(string kind, long? playerId, IReadOnlyDictionary<string, string> fields, DateTimeOffset now)
    {
        lock (_gate)
        {
            using var cmd = Command("INSERT INTO reports (kind, player_id, fields, received_at) VALUES ($kind, $player, $fields, $now)",
                ("$kind", kind), ("$player", playerId), ("$fields", JsonSerializer.Serialize(fields, Json)), ("$now", Stamp(now)));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Both filters are optional and combine. A report stored without a player is returned only
    /// when playerId is null, because in SQL a comparison with NULL is not true.
    /// </summary>
    public IReadOnlyList<ReportRecord> GetReports(string? kind = null, long? playerId = null)
    {
        lock (_gate)
        {
            using var cmd = Command("""
                SELECT id, kind, player_id, fields, received_at FROM reports
                WHERE ($kind IS NULL OR kind = $kind) AND ($player IS NULL OR player_id = $player) ORDER BY id
                """, ("$kind", kind), ("$player", playerId));
            using var reader = cmd.ExecuteReader();
            var list = new List<ReportRecord>();
            while (reader.Read())
            {
                list.Add(new ReportRecord(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetInt64(2),
                    JsonSerializer.Deserialize<Dictionary<string, string>>(reader.GetString(3), Json) ?? [],
                    ParseStamp(reader.GetString(4))));
            }

            return list;
        }
    }

    // ---- helpers ----

    private const string PlayerSelect = """
        SELECT player_id, game_id, device_id, platform, lang, device_model, device_os, client_version, advertiser_id,
            push_token, ab_test_id, ab_test_group, initialize_count, created_at, last_seen_at FROM players
        """;

    /// <summary>
    /// The caller must already hold _gate, since this method does not take it.
    /// </summary>
    private PlayerRecord? GetPlayerLocked(long playerId)
    {
        using var cmd = Command(PlayerSelect + " WHERE player_id = $id", ("$id", playerId));
        var players = ReadPlayers(cmd);
        return players.Count == 0 ? null : players[0];
    }

    private static List<PlayerRecord> ReadPlayers(SqliteCommand cmd)
    {
        using var reader = cmd.ExecuteReader();
        var list = new List<PlayerRecord>();
        while (reader.Read())
        {
            // Column numbers follow PlayerSelect, so the two must be changed together. Columns
            // that the schema allows to be NULL go through NullableText, because GetString throws
            // on NULL.
            list.Add(new PlayerRecord(reader.GetInt64(0), reader.GetInt32(1), reader.GetString(2), NullableText(reader, 3),
                NullableText(reader, 4), NullableText(reader, 5), NullableText(reader, 6), NullableText(reader, 7),
                NullableText(reader, 8), NullableText(reader, 9), reader.GetInt32(10), reader.GetInt32(11), reader.GetInt32(12),
                ParseStamp(reader.GetString(13)), ParseStamp(reader.GetString(14))));
        }

        return list;
    }

    /// <summary>
    /// The statement passed in must use the parameters $value, $now and $id, which are the ones
    /// bound here.
    /// </summary>
    private void UpdatePlayer(string sql, long playerId, string value, DateTimeOffset now)
    {
        lock (_gate)
        {
            using var cmd = Command(sql, ("$value", value), ("$now", Stamp(now)), ("$id", playerId));
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Call with _gate held, and put the result in a using. Operations must not nest, because
    /// SQLite does not allow a second transaction on a connection that already has one open.
    /// </summary>
    private Scope Begin()
    {
        _transaction = _connection.BeginTransaction();
        return new Scope(this);
    }

    /// <summary>The open transaction of one store operation; commands made meanwhile join it.</summary>
    private readonly struct Scope(EmulatorStore store) : IDisposable
    {
        /// <summary>
        /// Ends the transaction and clears the shared field at once, so that commands made
        /// afterwards in the same method, such as the read in RegisterHandshake, do not refer to a
        /// finished transaction.
        /// </summary>
        public void Commit()
        {
            store._transaction!.Commit();
            Dispose();
        }

        /// <summary>
        /// Without a prior Commit, disposing the transaction rolls it back, which is what happens
        /// when an exception leaves the using block. After a Commit the field is already null and
        /// this does nothing.
        /// </summary>
        public void Dispose()
        {
            store._transaction?.Dispose();
            store._transaction = null;
        }
    }

    private static string? NullableText(SqliteDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    private void Execute(string sql)
    {
        using var cmd = Command(sql);
        cmd.ExecuteNonQuery();
    }

    // Callers pass fixed statement text; every value goes in as a parameter.
    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        // The SQLite provider refuses to run a command that does not name the connection's open
        // transaction. Outside a transaction the field is null, and the statement commits by
        // itself.
        cmd.Transaction = _transaction;
        foreach (var (name, value) in parameters)
        {
            // The provider does not accept a plain null as a parameter value, so it is sent as
            // DBNull, which becomes SQL NULL. The optional filters of the form "$x IS NULL OR ..."
            // depend on this.
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return cmd;
    }

    /// <summary>
    /// Converts to UTC and writes all seven fraction digits, so no precision is lost and all stamps
    /// have the same width. For example, 12:00 at offset +02:00 is stored with the time
    /// 10:00:00.0000000Z.
    /// </summary>
    private static string Stamp(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns the same instant with offset zero; the caller's original offset is not kept.
    /// </summary>
    private static DateTimeOffset ParseStamp(string text) =>
        DateTimeOffset.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}

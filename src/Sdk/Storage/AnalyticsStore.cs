using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PlushWorks.Engine;

namespace PlushWorks.Sdk.Storage;

/// <summary>One analytics event as stored in analytics.db.</summary>
public sealed record StoredEvent(
    long Id,
    string Service,
    string Name,
    string? UserId,
    string? SessionId,
    double? Value,
    string ParamsJson,
    string CreatedUtc,
    double EngineTime,
    bool Uploaded)
{
    /// <summary>The parameters as a JSON document (an object).</summary>
    public JsonElement Params => JsonDocument.Parse(ParamsJson).RootElement;
}

/// <summary>
/// The event store of the three analytics services: SQLite in the data folder (analytics.db). Every event
/// is one row; the uploader sends pending rows to the collector and marks them uploaded. The schema is in
/// src/Sdk/README.md. Secrets never reach this store: callers pass event data only.
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    /// <summary>The services whose events the store holds.</summary>
    public const string Engine = "engine", GameAnalytics = "gameanalytics", Social = "social";

    public const string FileName = "analytics.db";
    private const int SchemaVersion = 1;
    private const int MaxRows = 100_000;
    private const int KeepUploaded = 10_000;
    /// <summary>Events waiting for upload at most; past it the oldest waiting ones are dropped.</summary>
    public const int DefaultMaxPending = 50_000;

    // The open store of one world.
    private sealed class WorldState
    {
        public AnalyticsStore? Store;
        /// <summary>The store being opened on a worker thread, not yet taken by <see cref="Current"/>.</summary>
        public Task<AnalyticsStore>? Opening;
    }

    /// <summary>
    /// Starts opening the current world's store on a worker thread (checking, creating and preparing the file
    /// costs the main thread tens of milliseconds); <see cref="Current"/> takes it when it is first asked for.
    /// A store that cannot be opened throws there, as if it had been opened there.
    /// </summary>
    public static void OpenInBackground()
    {
        var rt = Runtime.Current;
        var w = rt.Service<WorldState>();
        if (w.Store is not null || w.Opening is not null) return;
        string path = Path.Combine(rt.Options.DataDir, FileName);
        var log = rt.Log;
        var opening = Task.Run(() => new AnalyticsStore(path, log));
        w.Opening = opening;
        // A world that ends before anything asked for the store closes it all the same.
        rt.Stopping += () =>
        {
            if (!ReferenceEquals(w.Opening, opening)) return;
            w.Opening = null;
            try { opening.GetAwaiter().GetResult().Dispose(); }
            catch (Exception e) { log.Warning($"The analytics store could not be opened: {e.Message}"); }
        };
    }

    /// <summary>The store of the current world, opened on first use.</summary>
    public static AnalyticsStore Current
    {
        get
        {
            var rt = Runtime.Current;
            var w = rt.Service<WorldState>();
            return w.Store ?? Open(rt, w);
        }
    }

    // Apart from the getter: a lambda capturing the getter's locals would cost an object on every event.
    private static AnalyticsStore Open(Runtime rt, WorldState w)
    {
        // One opened in the background is taken (waiting for it if need be); if it failed, the failure is
        // thrown here and the next call tries again.
        var opening = w.Opening;
        w.Opening = null;
        var store = opening is not null ? opening.GetAwaiter().GetResult() : new AnalyticsStore(Path.Combine(rt.Options.DataDir, FileName), rt.Log);
        w.Store = store;
        // The world's end closes the file: checkpointed, so the main file alone holds every table.
        rt.Stopping += () =>
        {
            if (ReferenceEquals(w.Store, store)) w.Store = null;
            store.Dispose();
        };
        AnalyticsUploader.StartFor(store);
        return store;
    }

    private readonly string _path;
    private readonly EngineLog _log;
    private SqliteConnection? _db;

    public AnalyticsStore(string path, EngineLog log)
    {
        _path = path;
        _log = log;
        _db = OpenOrRecover();
        _pending = CountPending();
    }

    /// <summary>Events waiting for upload at most; when one more arrives the oldest waiting event is dropped.</summary>
    public int MaxPending { get; set; } = DefaultMaxPending;

    private int _pending;
    private long _dropped;
    private int _sinceCheckpoint;
    private const int CheckpointEvery = 2000;

    /// <summary>Waiting events dropped in this run to stay within <see cref="MaxPending"/>.</summary>
    public long Dropped => _dropped;

    /// <summary>Raised after an event has been stored.</summary>
    public event Action<StoredEvent>? Stored;

    // Only a damaged file is set aside; a locked, read-only or full one is a StoredStateException.
    // Events are not flushed one by one: they survive the game being killed, not a power cut.
    private SqliteConnection OpenOrRecover() => SqliteFiles.Open(_path, "The analytics store", flushEachChange: false, Prepare, _log);

    private static void Prepare(SqliteConnection db)
    {
        // A checkpointed log is cut back to this size, so it never keeps the space of a long session.
        Exec(db, "PRAGMA journal_size_limit=4194304;");
        Exec(db, """
            CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS events (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                service TEXT NOT NULL,
                name TEXT NOT NULL,
                user_id TEXT,
                session_id TEXT,
                value REAL,
                params TEXT NOT NULL,
                created_utc TEXT NOT NULL,
                engine_time REAL NOT NULL,
                uploaded_utc TEXT
            );
            CREATE INDEX IF NOT EXISTS events_pending ON events(service, id) WHERE uploaded_utc IS NULL;
            """);
        using (var v = db.CreateCommand())
        {
            v.CommandText = "SELECT value FROM meta WHERE key = 'schema';";
            var found = v.ExecuteScalar() as string;
            if (found is null)
            {
                using var w = db.CreateCommand();
                w.CommandText = "INSERT INTO meta(key, value) VALUES('schema', $v);";
                w.Parameters.AddWithValue("$v", SchemaVersion.ToString(CultureInfo.InvariantCulture));
                w.ExecuteNonQuery();
            }
            else if (found != SchemaVersion.ToString(CultureInfo.InvariantCulture))
                throw new InvalidDataException($"schema version '{found}' is not {SchemaVersion}");
        }
        Prune(db);
    }

    private static void Prune(SqliteConnection db)
    {
        // Uploaded rows are kept as a local record, within bounds; the oldest go first.
        Exec(db, $"DELETE FROM events WHERE uploaded_utc IS NOT NULL AND id NOT IN (SELECT id FROM events WHERE uploaded_utc IS NOT NULL ORDER BY id DESC LIMIT {KeepUploaded});");
        Exec(db, $"DELETE FROM events WHERE id NOT IN (SELECT id FROM events ORDER BY id DESC LIMIT {MaxRows});");
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private SqliteConnection Db => _db ?? throw new ObjectDisposedException(nameof(AnalyticsStore));

    // One insert statement, prepared once on the connection's own handle and reused for every event, its
    // values bound straight from the callers' strings and buffers: storing an event allocates nothing.
    private SQLitePCL.sqlite3_stmt? _insert;
    private byte[] _json = new byte[1024];

    private SQLitePCL.sqlite3_stmt _MakeInsert(SqliteConnection db)
    {
        const string sql = """
            INSERT INTO events(service, name, user_id, session_id, value, params, created_utc, engine_time)
            VALUES(?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8);
            """;
        // The library's own commands retry a busy file; this statement lets SQLite wait for it the same time.
        SQLitePCL.raw.sqlite3_busy_timeout(db.Handle, (int)SqliteFiles.BusyWait.TotalMilliseconds);
        _Check(SQLitePCL.raw.sqlite3_prepare_v2(db.Handle, sql, out var stmt), db);
        return stmt;
    }

    private static void _Check(int rc, SqliteConnection db)
    {
        if (rc != SQLitePCL.raw.SQLITE_OK && rc != SQLitePCL.raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db.Handle);
    }

    private static int _BindText(SQLitePCL.sqlite3_stmt stmt, int index, ReadOnlySpan<char> text) =>
        // An empty span has no address, which the library would bind as NULL.
        text.IsEmpty ? SQLitePCL.raw.sqlite3_bind_text(stmt, index, "") : SQLitePCL.raw.sqlite3_bind_text16(stmt, index, text);

    /// <summary>Stores one event; returns its row id.</summary>
    public long Add(string service, string name, string? userId, string? sessionId, double? value,
        IEnumerable<KeyValuePair<string, object?>>? parameters) =>
        AddJson(service, name, userId, sessionId, value, ParamsToJson(parameters));

    /// <summary>Stores one event whose parameters are already a JSON object (a service's wire form); returns its row id.</summary>
    public long AddJson(string service, string name, string? userId, string? sessionId, double? value, string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        int n = Encoding.UTF8.GetByteCount(json);
        if (_json.Length < n) _json = new byte[Math.Max(n, _json.Length * 2)];
        Encoding.UTF8.GetBytes(json, _json);
        return AddUtf8Json(service, name, userId, sessionId, value, _json.AsSpan(0, n), json);
    }

    /// <summary>Stores one event whose parameters are a JSON object in UTF-8; returns its row id. Allocates nothing.</summary>
    public long AddUtf8Json(string service, ReadOnlySpan<char> name, string? userId, string? sessionId, double? value, ReadOnlySpan<byte> json) =>
        AddUtf8Json(service, name, userId, sessionId, value, json, null);

    private long AddUtf8Json(string service, ReadOnlySpan<char> name, string? userId, string? sessionId, double? value, ReadOnlySpan<byte> json, string? jsonText)
    {
        ArgumentException.ThrowIfNullOrEmpty(service);
        if (json.IsEmpty) throw new ArgumentException("The event's parameters are empty (an object is '{}').", nameof(json));
        var db = Db;
        var now = DateTime.UtcNow;
        Span<byte> created = stackalloc byte[40];
        now.TryFormat(created, out int createdLength, "O", CultureInfo.InvariantCulture);
        created = created[..createdLength];
        double engineTime = Runtime.HasCurrent ? Runtime.Current.Time : 0;
        var stmt = _insert ??= _MakeInsert(db);
        try
        {
            _Check(_BindText(stmt, 1, service), db);
            _Check(_BindText(stmt, 2, name), db);
            _Check(userId is null ? SQLitePCL.raw.sqlite3_bind_null(stmt, 3) : _BindText(stmt, 3, userId), db);
            _Check(sessionId is null ? SQLitePCL.raw.sqlite3_bind_null(stmt, 4) : _BindText(stmt, 4, sessionId), db);
            _Check(value is double d ? SQLitePCL.raw.sqlite3_bind_double(stmt, 5, d) : SQLitePCL.raw.sqlite3_bind_null(stmt, 5), db);
            _Check(SQLitePCL.raw.sqlite3_bind_text(stmt, 6, json), db);
            _Check(SQLitePCL.raw.sqlite3_bind_text(stmt, 7, created), db);
            _Check(SQLitePCL.raw.sqlite3_bind_double(stmt, 8, engineTime), db);
            // Stepped to the end and reset at once: a statement left half-stepped holds a read mark that keeps
            // the write-ahead log from starting over, so it would grow for the whole session.
            _Check(SQLitePCL.raw.sqlite3_step(stmt), db);
        }
        finally
        {
            SQLitePCL.raw.sqlite3_reset(stmt);
            SQLitePCL.raw.sqlite3_clear_bindings(stmt);
        }
        long id = SQLitePCL.raw.sqlite3_last_insert_rowid(db.Handle);
        _pending++;
        if (_pending > MaxPending) DropOldest(_pending - Math.Max(1, MaxPending));
        // Also without uploads (the default sends nothing) the log is folded back every so often.
        if (++_sinceCheckpoint >= CheckpointEvery) { _sinceCheckpoint = 0; Checkpoint(); }
        Stored?.Invoke(new StoredEvent(id, service, name.ToString(), userId, sessionId, value, jsonText ?? Encoding.UTF8.GetString(json),
            Encoding.UTF8.GetString(created), engineTime, false));
        return id;
    }

    private void DropOldest(int count)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE uploaded_utc IS NULL ORDER BY id LIMIT $n);";
        cmd.Parameters.AddWithValue("$n", count);
        int n = cmd.ExecuteNonQuery();
        _pending -= n;
        if (_dropped == 0 && n > 0)
            _log.Warning($"Analytics: more than {MaxPending} events are waiting for upload; the oldest are dropped from now on (the number is logged when the store closes).");
        _dropped += n;
    }

    /// <summary>Removes waiting events that will never be sent (the collector refused them).</summary>
    public void Delete(IReadOnlyCollection<long> ids)
    {
        if (ids.Count == 0) return;
        _pending -= _ForEachWaiting("DELETE FROM events WHERE id = $id AND uploaded_utc IS NULL;", ids, null);
    }

    /// <summary>Runs one statement per id in one transaction; returns the rows it changed.</summary>
    private int _ForEachWaiting(string sql, IReadOnlyCollection<long> ids, string? now)
    {
        using var tx = Db.BeginTransaction();
        using var cmd = Db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        if (now is not null) cmd.Parameters.AddWithValue("$now", now);
        var pId = cmd.Parameters.Add("$id", SqliteType.Integer);
        int n = 0;
        foreach (var id in ids)
        {
            pId.Value = id;
            n += cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return n;
    }

    /// <summary>A value the services keep between runs (session numbers, the device's id); null when unset.</summary>
    public string? GetMeta(string key)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "SELECT value FROM meta WHERE key = $k;";
        cmd.Parameters.AddWithValue("$k", key);
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>Stores a value under a key; null removes it.</summary>
    public void SetMeta(string key, string? value)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = value is null ? "DELETE FROM meta WHERE key = $k;" : "INSERT INTO meta(key, value) VALUES($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        cmd.Parameters.AddWithValue("$k", key);
        if (value is not null) cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The newest stored event of a service's session, or null.</summary>
    public StoredEvent? LastOfSession(string service, string sessionId)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "SELECT id, service, name, user_id, session_id, value, params, created_utc, engine_time, uploaded_utc FROM events WHERE service = $s AND session_id = $sid ORDER BY id DESC LIMIT 1;";
        cmd.Parameters.AddWithValue("$s", service);
        cmd.Parameters.AddWithValue("$sid", sessionId);
        return Read(cmd).FirstOrDefault();
    }

    /// <summary>
    /// Folds the write-ahead log into the main file and cuts it back; also keeps the uploaded rows within
    /// bounds. Run after every upload round and when the store closes.
    /// </summary>
    public void Checkpoint()
    {
        if (_db is null) return;
        Prune(_db);
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Every stored event, oldest first; optionally of one service only.</summary>
    public List<StoredEvent> ReadAll(string? service = null)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = service is null
            ? "SELECT id, service, name, user_id, session_id, value, params, created_utc, engine_time, uploaded_utc FROM events ORDER BY id;"
            : "SELECT id, service, name, user_id, session_id, value, params, created_utc, engine_time, uploaded_utc FROM events WHERE service = $s ORDER BY id;";
        if (service is not null) cmd.Parameters.AddWithValue("$s", service);
        return Read(cmd);
    }

    /// <summary>Up to max events of a service not yet uploaded, oldest first.</summary>
    public List<StoredEvent> Pending(string service, int max)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "SELECT id, service, name, user_id, session_id, value, params, created_utc, engine_time, uploaded_utc FROM events WHERE service = $s AND uploaded_utc IS NULL ORDER BY id LIMIT $m;";
        cmd.Parameters.AddWithValue("$s", service);
        cmd.Parameters.AddWithValue("$m", Math.Max(1, max));
        return Read(cmd);
    }

    /// <summary>The number of events not yet uploaded.</summary>
    public int PendingCount => _pending = CountPending();

    /// <summary>The number of events of one service not yet uploaded.</summary>
    public int PendingOf(string service)
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events WHERE service = $s AND uploaded_utc IS NULL;";
        cmd.Parameters.AddWithValue("$s", service);
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private int CountPending()
    {
        using var cmd = Db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events WHERE uploaded_utc IS NULL;";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Marks events as uploaded, in one transaction.</summary>
    public void MarkUploaded(IReadOnlyCollection<long> ids)
    {
        if (ids.Count == 0) return;
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        _pending -= _ForEachWaiting("UPDATE events SET uploaded_utc = $now WHERE id = $id AND uploaded_utc IS NULL;", ids, now);
    }

    private static List<StoredEvent> Read(SqliteCommand cmd)
    {
        var list = new List<StoredEvent>();
        using var rd = cmd.ExecuteReader();
        while (rd.Read())
        {
            list.Add(new StoredEvent(
                rd.GetInt64(0), rd.GetString(1), rd.GetString(2),
                rd.IsDBNull(3) ? null : rd.GetString(3),
                rd.IsDBNull(4) ? null : rd.GetString(4),
                rd.IsDBNull(5) ? null : rd.GetDouble(5),
                rd.GetString(6), rd.GetString(7), rd.GetDouble(8),
                !rd.IsDBNull(9)));
        }
        return list;
    }

    /// <summary>Event parameters as a JSON object; values other than text, numbers and booleans are written as text.</summary>
    public static string ParamsToJson(IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (parameters is not null)
            {
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (key, value) in parameters)
                {
                    var k = key ?? "";
                    if (!seen.Add(k)) continue;
                    w.WritePropertyName(k);
                    WriteValue(w, value);
                }
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    internal static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case short sh: w.WriteNumberValue(sh); break;
            case byte by: w.WriteNumberValue(by); break;
            case uint ui: w.WriteNumberValue(ui); break;
            case ulong ul: w.WriteNumberValue(ul); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            case IFormattable fm: w.WriteStringValue(fm.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    /// <summary>Checkpoints and closes the file (the main file then holds every table on its own).</summary>
    public void Dispose()
    {
        if (_db is null) return;
        if (_dropped > 0) _log.Warning($"Analytics: {_dropped} waiting events were dropped in this run, oldest first, to stay within {MaxPending}.");
        try { Checkpoint(); }
        catch (SqliteException e) { _log.Warning($"Analytics: the store '{_path}' could not be checkpointed at close ({e.Message})."); }
        _insert?.Dispose();
        _insert = null;
        _db.Dispose();
        _db = null;
    }
}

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
/// <para>
/// Analytics is not progress: the store never holds the game up and never stops it. The file is opened on a
/// worker thread, and the main thread's statements never wait for another program's lock. While the file
/// cannot be written (locked by another program, a full disk, read-only, not yet open or not openable)
/// events and changes wait in memory, at most <see cref="MaxHeld"/> events, the oldest dropped past that;
/// every few seconds the store tries again (opening the file on a worker, or writing what waits, a chunk at
/// a time). The log says once why the file cannot be used, and once how many events were dropped.
/// </para>
/// </summary>
public sealed class AnalyticsStore : IDisposable
{
    /// <summary>The services whose events the store holds.</summary>
    public const string Engine = "engine", GameAnalytics = "gameanalytics", Social = "social";

    public const string FileName = "analytics.db";
    private const string What = "The analytics store";
    private const int SchemaVersion = 1;
    private const int MaxRows = 100_000;
    private const int KeepUploaded = 10_000;
    /// <summary>Uploaded rows past the kept number that one clean-up removes: small steps, never a long frame.</summary>
    internal const int PruneChunk = 200;
    /// <summary>Events waiting for upload at most; past it the oldest waiting ones are dropped.</summary>
    public const int DefaultMaxPending = 50_000;
    /// <summary>Events kept in memory at most while the file cannot be written.</summary>
    public const int MaxHeld = 10_000;
    /// <summary>Held changes written in one go when the file can be written again.</summary>
    private const int FlushChunk = 500;
    /// <summary>Seconds between tries while the file cannot be used.</summary>
    internal const double RetrySeconds = 2;
    /// <summary>How long opening (on a worker) waits for another program's lock before it tries again later.</summary>
    private static readonly TimeSpan OpenBusyWait = TimeSpan.FromSeconds(1);
    /// <summary>How long the store's end waits for a file still opening, so that what waits in memory is written.</summary>
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(0.5);
    /// <summary>How long a caller that asked for the store before anyone opened it waits for the file (a test, a tool).</summary>
    private static readonly TimeSpan FirstUseWait = TimeSpan.FromSeconds(2);

    // The open store of one world.
    private sealed class WorldState
    {
        public AnalyticsStore? Store;
    }

    /// <summary>
    /// Makes the current world's store and starts opening its file on a worker thread (checking, creating and
    /// preparing the file costs the main thread tens of milliseconds, and seconds when another program holds
    /// it). Events stored before the file is open wait in memory.
    /// </summary>
    public static void OpenInBackground()
    {
        var rt = Runtime.Current;
        var w = rt.Service<WorldState>();
        w.Store ??= Make(rt, w, firstUse: false);
    }

    /// <summary>The store of the current world, made on first use. Never throws for the file's faults.</summary>
    public static AnalyticsStore Current
    {
        get
        {
            var rt = Runtime.Current;
            var w = rt.Service<WorldState>();
            return w.Store ?? (w.Store = Make(rt, w, firstUse: true));
        }
    }

    // Apart from the getter: a lambda capturing the getter's locals would cost an object on every event.
    private static AnalyticsStore Make(Runtime rt, WorldState w, bool firstUse)
    {
        var store = new AnalyticsStore(Path.Combine(rt.Options.DataDir, FileName), rt.Log, connect: false);
        store._Connect();
        // Nobody opened it ahead: the first caller waits a moment for the file, so a store that opens at once
        // is open when the call returns; a slow one goes on opening while events wait in memory.
        if (firstUse) store._WaitConnected(FirstUseWait);
        // The world's end closes the file: checkpointed, so the main file alone holds every table.
        rt.Stopping += () =>
        {
            if (ReferenceEquals(w.Store, store)) w.Store = null;
            store.Dispose();
        };
        rt.AfterFrame += store.Tick;
        AnalyticsUploader.StartFor(store);
        return store;
    }

    private readonly string _path;
    private readonly EngineLog _log;
    private SqliteConnection? _db;
    private Task<Opened>? _connecting;

    private sealed record Opened(SqliteConnection Db, int Pending, int Uploaded);

    /// <summary>Opens the file at once (on the calling thread); if it cannot be used, events wait in memory and it is tried again later.</summary>
    public AnalyticsStore(string path, EngineLog log) : this(path, log, connect: true) { }

    private AnalyticsStore(string path, EngineLog log, bool connect)
    {
        _path = path;
        _log = log;
        if (!connect) return;
        _Connect();
        _WaitConnected(Timeout.InfiniteTimeSpan);
    }

    /// <summary>Events waiting for upload at most; when one more arrives the oldest waiting event is dropped.</summary>
    public int MaxPending { get; set; } = DefaultMaxPending;

    private int _pending;
    private int _uploaded;
    private long _dropped;
    private int _sinceCheckpoint;
    private const int CheckpointEvery = 2000;

    /// <summary>Waiting events dropped in this run to stay within <see cref="MaxPending"/>.</summary>
    public long Dropped => _dropped;

    /// <summary>Raised after an event has been stored (or, while the file cannot be written, kept in memory with id 0).</summary>
    public event Action<StoredEvent>? Stored;

    // ---- the file's state ----

    /// <summary>Why the file cannot be used now; null while it can.</summary>
    private string? _fault;
    private long _retryAt;
    private long _heldDropped;
    private int _heldEvents;
    /// <summary>Changes made while the file could not be written, in order.</summary>
    private readonly LinkedList<Held> _held = new();

    private abstract record Held;
    private sealed record HeldInsert(string Service, string Name, string? UserId, string? SessionId, double? Value, byte[] Json, string Created, double EngineTime) : Held;
    private sealed record HeldIds(string Sql, long[] Ids, string? Now) : Held;
    private sealed record HeldMeta(string Key, string? Value) : Held;

    /// <summary>True while the file cannot be used and changes wait in memory.</summary>
    public bool Holding => _fault is not null || _db is null || _held.Count > 0;

    /// <summary>Events waiting in memory for the file.</summary>
    public int HeldEvents => _heldEvents;

    private static long Now => System.Diagnostics.Stopwatch.GetTimestamp();
    private static long After(double seconds) => Now + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);

    // Only a damaged file is set aside; a locked, read-only or full one waits, and the game goes on without it.
    // Events are not flushed one by one: they survive the game being killed, not a power cut.
    private void _Connect()
    {
        string path = _path;
        var log = _log;
        _connecting = Task.Run(() =>
        {
            var db = SqliteFiles.Open(path, What, flushEachChange: false, Prepare, log, reportFailure: false, busyWait: OpenBusyWait);
            // From here on no statement waits for another program's lock: a busy file is held off in memory.
            SQLitePCL.raw.sqlite3_busy_timeout(db.Handle, 0);
            return new Opened(db, CountOf(db, "uploaded_utc IS NULL"), CountOf(db, "uploaded_utc IS NOT NULL"));
        });
    }

    /// <summary>
    /// Waits at most <paramref name="limit"/> for a file still opening (a service about to read what earlier
    /// runs kept: session numbers, an open session). A file that opens at all has long opened by then.
    /// </summary>
    public void WaitUntilOpen(TimeSpan limit)
    {
        if (_connecting is not null) _WaitConnected(limit);
    }

    private void _WaitConnected(TimeSpan limit)
    {
        // Only where nobody opened the store ahead (a test, a tool) or where it is made on the calling thread.
        ((IAsyncResult?)_connecting)?.AsyncWaitHandle.WaitOne(limit);
        _Adopt();
    }

    /// <summary>Takes the file the worker opened, or its failure.</summary>
    private void _Adopt()
    {
        var c = _connecting;
        if (c is null || !c.IsCompleted) return;
        _connecting = null;
        if (c.IsCompletedSuccessfully)
        {
#pragma warning disable RS0030 // the task has completed successfully: Result does not block
            var opened = c.Result;
#pragma warning restore RS0030
            _db = opened.Db;
            _pending = opened.Pending;
            _uploaded = opened.Uploaded;
            if (_held.Count == 0 && _fault is not null) _Recovered();
            if (_held.Count > 0) _Flush();
            return;
        }
        var e = c.Exception?.GetBaseException() ?? new IOException("the file could not be opened");
        if (e.InnerException is SqliteException busy && (busy.SqliteErrorCode & 0xFF) is 5 or 6) _Fault(busy);
        else _Fault(e is StoredStateException s ? s.Message : $"{What} '{_path}' cannot be used ({e.Message})");
    }

    private void _Fault(string why)
    {
        _retryAt = After(RetrySeconds);
        if (_fault is not null) return;
        _fault = why;
        _log.Warning($"Analytics: {why}. Analytics events wait in memory (at most {MaxHeld}) until it can be written; the game goes on.");
    }

    private void _Fault(SqliteException e)
    {
        int code = e.SqliteErrorCode & 0xFF;
        string reason = code switch
        {
            5 or 6 => $"is locked by {SqliteFiles.Holders(_path)}",
            13 => "cannot be written: the disk is full",
            8 => "cannot be written: the file or its folder is read-only",
            _ => $"cannot be used ({e.Message})",
        };
        _Fault($"{What} '{_path}' {reason}");
    }

    private void _Recovered()
    {
        _fault = null;
        string dropped = _heldDropped > 0 ? $"; {_heldDropped} events that did not fit in memory were dropped, the oldest first" : "";
        _log.Info($"Analytics: '{_path}' can be written again; the events kept meanwhile are stored{dropped}.");
        _heldDropped = 0;
    }

    /// <summary>Once a frame: while the file cannot be used, every few seconds, tries again.</summary>
    public void Tick()
    {
        if (_db is not null && _held.Count == 0 && _fault is null) return;
        if (_connecting is not null) { _Adopt(); return; }
        if (Now < _retryAt) return;
        _retryAt = After(RetrySeconds);
        if (_db is null) { _Connect(); return; }
        _Flush();
    }

    /// <summary>Writes what waits in memory, a chunk at a time; false when the file still cannot be written.</summary>
    private bool _Flush()
    {
        var db = _db;
        if (db is null) return false;
        while (_held.Count > 0)
        {
            int n = 0;
            try
            {
                _Exec(db, "BEGIN IMMEDIATE;");
                try
                {
                    for (var node = _held.First; node is not null && n < FlushChunk; node = node.Next, n++) _Apply(db, node.Value);
                    _Exec(db, "COMMIT;");
                }
                catch
                {
                    _Exec(db, "ROLLBACK;", quiet: true);
                    throw;
                }
            }
            catch (SqliteException e)
            {
                _Fault(e);
                return false;
            }
            for (int i = 0; i < n; i++)
            {
                if (_held.First!.Value is HeldInsert) _heldEvents--;
                _held.RemoveFirst();
            }
        }
        if (_fault is not null) _Recovered();
        return true;
    }

    private void _Apply(SqliteConnection db, Held h)
    {
        switch (h)
        {
            case HeldInsert i:
                _InsertRow(db, i.Service, i.Name, i.UserId, i.SessionId, i.Value, i.Json, Encoding.UTF8.GetBytes(i.Created), i.EngineTime);
                _pending++;
                break;
            case HeldIds x:
                int changed = _ForEach(db, x.Sql, x.Ids, x.Now);
                _pending -= changed;
                if (x.Now is not null) _uploaded += changed;
                break;
            case HeldMeta m:
                _SetMeta(db, m.Key, m.Value);
                break;
        }
    }

    private void _Hold(Held h)
    {
        _held.AddLast(h);
        if (h is not HeldInsert) return;
        _heldEvents++;
        if (_heldEvents <= MaxHeld) return;
        for (var node = _held.First; node is not null; node = node.Next)
        {
            if (node.Value is not HeldInsert) continue;
            _held.Remove(node);
            _heldEvents--;
            if (_heldDropped++ == 0)
                _log.Warning($"Analytics: more than {MaxHeld} events wait in memory for '{_path}'; the oldest are dropped (how many is logged when it can be written again, or at the end).");
            break;
        }
    }

    /// <summary>The file, when statements may go to it now; null while changes are held in memory.</summary>
    private SqliteConnection? Db
    {
        get
        {
            if (_connecting is not null) _Adopt();
            return _fault is null && _held.Count == 0 ? _db : null;
        }
    }

    /// <summary>The file for reading: it may still be read while changes are held (a lock in WAL mode stops writers only).</summary>
    private SqliteConnection? ReadDb
    {
        get
        {
            if (_connecting is not null) _Adopt();
            return _db;
        }
    }

    private static void Prepare(SqliteConnection db)
    {
        // A checkpointed log is cut back to this size, so it never keeps the space of a long session.
        Exec(db, "PRAGMA journal_size_limit=4194304;");
        // A file of a newer version is looked at before anything is made in it: it is kept as it is.
        using (var meta = db.CreateCommand())
        {
            meta.CommandText = "SELECT value FROM meta WHERE key = 'schema' AND EXISTS (SELECT 1 FROM sqlite_master WHERE name = 'meta');";
            string? stored = null;
            try { stored = meta.ExecuteScalar() as string; }
            catch (SqliteException e) when (e.SqliteErrorCode == 1) { } // no meta table yet: a new file
            if (int.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out int newer) && newer > SchemaVersion)
                throw new NewerVersionException($"schema version {newer}; this version reads {SchemaVersion}");
        }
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
        // Opening is off the main thread: the whole clean-up may run here.
        Exec(db, $"DELETE FROM events WHERE uploaded_utc IS NOT NULL AND id NOT IN (SELECT id FROM events WHERE uploaded_utc IS NOT NULL ORDER BY id DESC LIMIT {KeepUploaded});");
        Exec(db, $"DELETE FROM events WHERE id NOT IN (SELECT id FROM events ORDER BY id DESC LIMIT {MaxRows});");
    }

    private static int CountOf(SqliteConnection db, string where)
    {
        using var c = db.CreateCommand();
        c.CommandText = $"SELECT COUNT(*) FROM events WHERE {where};";
        return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    // ---- statements on the main thread: straight on SQLite's handle, which gives up at once on a busy file
    // (the library's own commands would retry for a second or more) ----

    private static void _Check(int rc, SqliteConnection db)
    {
        if (rc != SQLitePCL.raw.SQLITE_OK && rc != SQLitePCL.raw.SQLITE_DONE && rc != SQLitePCL.raw.SQLITE_ROW) SqliteException.ThrowExceptionForRC(rc, db.Handle);
    }

    private static void _Bind(SQLitePCL.sqlite3_stmt stmt, int index, object? value, SqliteConnection db) => _Check(value switch
    {
        null => SQLitePCL.raw.sqlite3_bind_null(stmt, index),
        long l => SQLitePCL.raw.sqlite3_bind_int64(stmt, index, l),
        int i => SQLitePCL.raw.sqlite3_bind_int64(stmt, index, i),
        double d => SQLitePCL.raw.sqlite3_bind_double(stmt, index, d),
        string s => _BindText(stmt, index, s),
        _ => throw new ArgumentException($"cannot bind a {value.GetType().Name}"),
    }, db);

    /// <summary>Runs one statement with its values ?1, ?2 …; returns the rows changed.</summary>
    private static int _Exec(SqliteConnection db, string sql, bool quiet = false, params object?[] values)
    {
        int rc = SQLitePCL.raw.sqlite3_prepare_v2(db.Handle, sql, out var stmt);
        using (stmt)
        {
            if (quiet && rc != SQLitePCL.raw.SQLITE_OK) return 0;
            _Check(rc, db);
            for (int i = 0; i < values.Length; i++) _Bind(stmt, i + 1, values[i], db);
            rc = SQLitePCL.raw.sqlite3_step(stmt);
            while (rc == SQLitePCL.raw.SQLITE_ROW) rc = SQLitePCL.raw.sqlite3_step(stmt);
            if (quiet) return 0;
            _Check(rc, db);
            return SQLitePCL.raw.sqlite3_changes(db.Handle);
        }
    }

    private static List<T> _Query<T>(SqliteConnection db, string sql, Func<SQLitePCL.sqlite3_stmt, T> row, params object?[] values)
    {
        _Check(SQLitePCL.raw.sqlite3_prepare_v2(db.Handle, sql, out var stmt), db);
        using (stmt)
        {
            for (int i = 0; i < values.Length; i++) _Bind(stmt, i + 1, values[i], db);
            var list = new List<T>();
            int rc;
            while ((rc = SQLitePCL.raw.sqlite3_step(stmt)) == SQLitePCL.raw.SQLITE_ROW) list.Add(row(stmt));
            _Check(rc, db);
            return list;
        }
    }

    private static string? _Text(SQLitePCL.sqlite3_stmt s, int col) =>
        SQLitePCL.raw.sqlite3_column_type(s, col) == SQLitePCL.raw.SQLITE_NULL ? null : SQLitePCL.raw.sqlite3_column_text(s, col).utf8_to_string();

    private const string Columns = "id, service, name, user_id, session_id, value, params, created_utc, engine_time, uploaded_utc";

    private static StoredEvent _Row(SQLitePCL.sqlite3_stmt s) => new(
        SQLitePCL.raw.sqlite3_column_int64(s, 0), _Text(s, 1)!, _Text(s, 2)!, _Text(s, 3), _Text(s, 4),
        SQLitePCL.raw.sqlite3_column_type(s, 5) == SQLitePCL.raw.SQLITE_NULL ? null : SQLitePCL.raw.sqlite3_column_double(s, 5),
        _Text(s, 6)!, _Text(s, 7)!, SQLitePCL.raw.sqlite3_column_double(s, 8),
        SQLitePCL.raw.sqlite3_column_type(s, 9) != SQLitePCL.raw.SQLITE_NULL);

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
        _Check(SQLitePCL.raw.sqlite3_prepare_v2(db.Handle, sql, out var stmt), db);
        return stmt;
    }

    private static int _BindText(SQLitePCL.sqlite3_stmt stmt, int index, ReadOnlySpan<char> text) =>
        // An empty span has no address, which the library would bind as NULL.
        text.IsEmpty ? SQLitePCL.raw.sqlite3_bind_text(stmt, index, "") : SQLitePCL.raw.sqlite3_bind_text16(stmt, index, text);

    private long _InsertRow(SqliteConnection db, string service, ReadOnlySpan<char> name, string? userId, string? sessionId, double? value,
        ReadOnlySpan<byte> json, ReadOnlySpan<byte> created, double engineTime)
    {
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
        return SQLitePCL.raw.sqlite3_last_insert_rowid(db.Handle);
    }

    // ---- the store's operations ----

    /// <summary>Stores one event; returns its row id (0 while it waits in memory).</summary>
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
        ObjectDisposedException.ThrowIf(_disposed, this);
        var now = DateTime.UtcNow;
        Span<byte> created = stackalloc byte[40];
        now.TryFormat(created, out int createdLength, "O", CultureInfo.InvariantCulture);
        created = created[..createdLength];
        double engineTime = Runtime.HasCurrent ? Runtime.Current.Time : 0;
        long id = 0;
        var db = Db;
        if (db is not null)
        {
            try { id = _InsertRow(db, service, name, userId, sessionId, value, json, created, engineTime); }
            catch (SqliteException e) { _Fault(e); }
        }
        if (id == 0)
        {
            _Hold(new HeldInsert(service, name.ToString(), userId, sessionId, value, json.ToArray(), Encoding.UTF8.GetString(created), engineTime));
        }
        else
        {
            _pending++;
            if (_pending > MaxPending) DropOldest(_pending - Math.Max(1, MaxPending));
            // Also without uploads (the default sends nothing) the log is folded back every so often.
            if (++_sinceCheckpoint >= CheckpointEvery) { _sinceCheckpoint = 0; Checkpoint(); }
        }
        Stored?.Invoke(new StoredEvent(id, service, name.ToString(), userId, sessionId, value, jsonText ?? Encoding.UTF8.GetString(json),
            Encoding.UTF8.GetString(created), engineTime, false));
        return id;
    }

    private bool _disposed;

    private void DropOldest(int count)
    {
        var db = Db;
        if (db is null) return;
        int n;
        try { n = _Exec(db, "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE uploaded_utc IS NULL ORDER BY id LIMIT ?1);", false, count); }
        catch (SqliteException e) { _Fault(e); return; }
        _pending -= n;
        if (_dropped == 0 && n > 0)
            _log.Warning($"Analytics: more than {MaxPending} events are waiting for upload; the oldest are dropped from now on (the number is logged when the store closes).");
        _dropped += n;
    }

    private const string DeleteWaiting = "DELETE FROM events WHERE id = ?1 AND uploaded_utc IS NULL;";
    private const string MarkWaiting = "UPDATE events SET uploaded_utc = ?2 WHERE id = ?1 AND uploaded_utc IS NULL;";

    /// <summary>Removes waiting events that will never be sent (the collector refused them).</summary>
    public void Delete(IReadOnlyCollection<long> ids) => _Ids(DeleteWaiting, ids, null);

    /// <summary>Marks events as uploaded, in one transaction.</summary>
    public void MarkUploaded(IReadOnlyCollection<long> ids) => _Ids(MarkWaiting, ids, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));

    private void _Ids(string sql, IReadOnlyCollection<long> ids, string? now)
    {
        if (ids.Count == 0) return;
        var db = Db;
        if (db is not null)
        {
            try
            {
                _Exec(db, "BEGIN IMMEDIATE;");
                int changed;
                try
                {
                    changed = _ForEach(db, sql, ids, now);
                    _Exec(db, "COMMIT;");
                }
                catch
                {
                    _Exec(db, "ROLLBACK;", quiet: true);
                    throw;
                }
                _pending -= changed;
                if (now is not null) _uploaded += changed;
                return;
            }
            catch (SqliteException e) { _Fault(e); }
        }
        _Hold(new HeldIds(sql, ids.ToArray(), now));
    }

    /// <summary>Runs one statement per id (inside the caller's transaction); returns the rows it changed.</summary>
    private static int _ForEach(SqliteConnection db, string sql, IEnumerable<long> ids, string? now)
    {
        _Check(SQLitePCL.raw.sqlite3_prepare_v2(db.Handle, sql, out var stmt), db);
        using (stmt)
        {
            int n = 0;
            foreach (var id in ids)
            {
                _Check(SQLitePCL.raw.sqlite3_bind_int64(stmt, 1, id), db);
                if (now is not null) _Check(_BindText(stmt, 2, now), db);
                _Check(SQLitePCL.raw.sqlite3_step(stmt), db);
                n += SQLitePCL.raw.sqlite3_changes(db.Handle);
                SQLitePCL.raw.sqlite3_reset(stmt);
            }
            return n;
        }
    }

    /// <summary>A value the services keep between runs (session numbers, the device's id); null when unset or not readable now.</summary>
    public string? GetMeta(string key)
    {
        for (var node = _held.Last; node is not null; node = node.Previous)
            if (node.Value is HeldMeta m && m.Key == key) return m.Value;
        var db = ReadDb;
        if (db is null) return null;
        try { return _Query(db, "SELECT value FROM meta WHERE key = ?1;", s => _Text(s, 0), key).FirstOrDefault(); }
        catch (SqliteException) { return null; }
    }

    /// <summary>Stores a value under a key; null removes it.</summary>
    public void SetMeta(string key, string? value)
    {
        var db = Db;
        if (db is not null)
        {
            try { _SetMeta(db, key, value); return; }
            catch (SqliteException e) { _Fault(e); }
        }
        _Hold(new HeldMeta(key, value));
    }

    private static void _SetMeta(SqliteConnection db, string key, string? value)
    {
        if (value is null) _Exec(db, "DELETE FROM meta WHERE key = ?1;", false, key);
        else _Exec(db, "INSERT INTO meta(key, value) VALUES(?1, ?2) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", false, key, value);
    }

    /// <summary>The newest stored event of a service's session, or null.</summary>
    public StoredEvent? LastOfSession(string service, string sessionId)
    {
        var db = _db;
        if (db is null) return null;
        try { return _Query(db, $"SELECT {Columns} FROM events WHERE service = ?1 AND session_id = ?2 ORDER BY id DESC LIMIT 1;", _Row, service, sessionId).FirstOrDefault(); }
        catch (SqliteException) { return null; }
    }

    /// <summary>
    /// Folds the write-ahead log into the main file and cuts it back; also keeps the uploaded rows within
    /// bounds, a small step at a time. Run after every upload round and when the store closes.
    /// </summary>
    public void Checkpoint()
    {
        var db = Db;
        if (db is null) return;
        try
        {
            _PruneStep(db);
            _Exec(db, "PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch (SqliteException e) { _Fault(e); }
    }

    /// <summary>Removes up to <see cref="PruneChunk"/> of the oldest uploaded rows past the kept number.</summary>
    private void _PruneStep(SqliteConnection db)
    {
        int excess = _uploaded - KeepUploaded;
        if (excess <= 0) return;
        _uploaded -= _Exec(db, "DELETE FROM events WHERE id IN (SELECT id FROM events WHERE uploaded_utc IS NOT NULL ORDER BY id LIMIT ?1);", false, Math.Min(excess, PruneChunk));
    }

    /// <summary>Every stored event, oldest first; optionally of one service only. Events waiting in memory come last, with id 0.</summary>
    public List<StoredEvent> ReadAll(string? service = null)
    {
        var list = new List<StoredEvent>();
        var db = ReadDb;
        if (db is not null)
        {
            try
            {
                list = service is null
                    ? _Query(db, $"SELECT {Columns} FROM events ORDER BY id;", _Row)
                    : _Query(db, $"SELECT {Columns} FROM events WHERE service = ?1 ORDER BY id;", _Row, service);
            }
            catch (SqliteException) { }
        }
        foreach (var h in _held)
            if (h is HeldInsert i && (service is null || i.Service == service))
                list.Add(new StoredEvent(0, i.Service, i.Name, i.UserId, i.SessionId, i.Value, Encoding.UTF8.GetString(i.Json), i.Created, i.EngineTime, false));
        return list;
    }

    /// <summary>Up to max events of a service not yet uploaded, oldest first; none while changes wait in memory.</summary>
    public List<StoredEvent> Pending(string service, int max)
    {
        var db = Db;
        if (db is null) return new List<StoredEvent>();
        try { return _Query(db, $"SELECT {Columns} FROM events WHERE service = ?1 AND uploaded_utc IS NULL ORDER BY id LIMIT ?2;", _Row, service, Math.Max(1, max)); }
        catch (SqliteException e) { _Fault(e); return new List<StoredEvent>(); }
    }

    /// <summary>The number of events not yet uploaded (those waiting in memory too).</summary>
    public int PendingCount
    {
        get
        {
            var db = Db;
            if (db is not null)
            {
                try { _pending = (int)_Query(db, "SELECT COUNT(*) FROM events WHERE uploaded_utc IS NULL;", s => SQLitePCL.raw.sqlite3_column_int64(s, 0))[0]; }
                catch (SqliteException e) { _Fault(e); }
            }
            return _pending + _heldEvents;
        }
    }

    /// <summary>The number of events of one service not yet uploaded (those waiting in memory too).</summary>
    public int PendingOf(string service)
    {
        int held = 0;
        foreach (var h in _held) if (h is HeldInsert i && i.Service == service) held++;
        var db = ReadDb;
        if (db is null) return held;
        try { return held + (int)_Query(db, "SELECT COUNT(*) FROM events WHERE service = ?1 AND uploaded_utc IS NULL;", s => SQLitePCL.raw.sqlite3_column_int64(s, 0), service)[0]; }
        catch (SqliteException) { return held; }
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

    /// <summary>
    /// Writes what waits in memory if it can, checkpoints and closes the file (the main file then holds every
    /// table on its own). What still cannot be written is dropped, and the log says how much.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_connecting is { } c)
        {
            ((IAsyncResult)c).AsyncWaitHandle.WaitOne(CloseWait);
            if (!c.IsCompleted)
            {
                // Still opening (another program held it): closed once open, never waited for here.
                c.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.GetAwaiter().GetResult().Db.Dispose(); }, TaskScheduler.Default);
                _connecting = null;
            }
            else _Adopt();
        }
        if (_held.Count > 0 && _db is not null) _Flush();
        if (_heldEvents > 0 || _heldDropped > 0)
            _log.Warning($"Analytics: {_heldEvents + _heldDropped} events of this run could not be written to '{_path}' ({_fault ?? "it could not be opened"}) and are dropped.");
        if (_dropped > 0) _log.Warning($"Analytics: {_dropped} waiting events were dropped in this run, oldest first, to stay within {MaxPending}.");
        if (_db is null) return;
        if (_fault is null)
        {
            try
            {
                _PruneStep(_db);
                _Exec(_db, "PRAGMA wal_checkpoint(TRUNCATE);");
            }
            catch (SqliteException e) { _log.Warning($"Analytics: the store '{_path}' could not be checkpointed at close ({e.Message})."); }
        }
        _insert?.Dispose();
        _insert = null;
        _db.Dispose();
        _db = null;
    }
}

using Microsoft.Data.Sqlite;

namespace PlushWorks.Engine;

/// <summary>
/// The persistent key-value store (int, float, string) in SQLite. Every write is committed with a full
/// sync before the call returns; related writes go in one transaction with <see cref="Batch"/>. Only a
/// damaged file is moved aside (logged) and replaced; a file that is locked, read-only, full or unreachable
/// is a <see cref="StoredStateException"/> that changes nothing. A row of the wrong kind is logged and its
/// key reads its default.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private enum Kind { Int = 0, Float = 1, String = 2 }

    public const string What = "The preference store";

    private readonly string _path;
    private readonly EngineLog _log;
    private readonly SqliteConnection _db;
    private readonly Dictionary<string, (Kind kind, object value)> _cache = new();

    // The open transaction of a batch, with the values its keys had before it (none: absent).
    private SqliteTransaction? _tx;
    private int _batchDepth;
    private readonly Dictionary<string, (Kind kind, object value)?> _undo = new();

    /// <exception cref="StoredStateException">The file cannot be used; it was left as it is.</exception>
    public PreferenceStore(string path, EngineLog log)
    {
        _path = path;
        _log = log;
        _db = SqliteFiles.Open(path, What, flushEachChange: true, Load, log);
    }

    /// <summary>Raised when a write fails (before the exception is thrown), so the game can stop and say why.</summary>
    public event Action<StoredStateException>? Failed;

    /// <summary>Raised after each key's change has been handed to SQLite (inside a batch: before the commit). For crash tests.</summary>
    public event Action<string>? Written;

    /// <summary>True while a <see cref="Batch"/> is running.</summary>
    public bool InBatch => _batchDepth > 0;

    private void Load(SqliteConnection db)
    {
        _cache.Clear();
        Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT key, kind, value FROM prefs;";
        using var rd = cmd.ExecuteReader();
        while (rd.Read())
        {
            object key = rd.GetValue(0), kind = rd.GetValue(1), value = rd.GetValue(2);
            if (Decode(kind, value) is (Kind, object) good && key is string k) _cache[k] = good;
            else _log.Warning($"{What} '{_path}': the row '{(key is string ks ? ks : Describe(key))}' holds {Describe(value)} of kind {Describe(kind)}, which is not a value " +
                "this store writes; the key reads its default and the file is kept.");
        }
    }

    private static (Kind, object)? Decode(object kind, object value) => (kind, value) switch
    {
        (long k, long l) when k == (long)Kind.Int && l is >= int.MinValue and <= int.MaxValue => (Kind.Int, (int)l),
        (long k, double d) when k == (long)Kind.Float => (Kind.Float, d),
        (long k, long l) when k == (long)Kind.Float => (Kind.Float, (double)l),
        (long k, string s) when k == (long)Kind.String => (Kind.String, s),
        _ => null,
    };

    private static string Describe(object v) => v switch
    {
        DBNull => "NULL",
        string s => $"text '{(s.Length > 40 ? s[..40] + "..." : s)}'",
        byte[] b => $"{b.Length} bytes",
        IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs related writes as one transaction: either all of them are on disk when it returns, or (when it
    /// throws) none is and every value reads as before. A batch inside a batch joins it.
    /// </summary>
    public void Batch(Action change)
    {
        ArgumentNullException.ThrowIfNull(change);
        if (_batchDepth > 0)
        {
            _batchDepth++;
            try { change(); } finally { _batchDepth--; }
            return;
        }
        Guarded(() => _tx = _db.BeginTransaction());
        _batchDepth = 1;
        try
        {
            change();
            Guarded(() => _tx!.Commit());
            _undo.Clear();
        }
        catch
        {
            try { _tx!.Rollback(); } catch (Exception e) when (SqliteFiles.IsStorageFault(e)) { }
            foreach (var (key, before) in _undo)
            {
                if (before is { } v) _cache[key] = v;
                else _cache.Remove(key);
            }
            _undo.Clear();
            throw;
        }
        finally
        {
            _batchDepth = 0;
            _tx?.Dispose();
            _tx = null;
        }
    }

    /// <summary>Runs a statement; a fault of the file becomes a <see cref="StoredStateException"/> that is reported, then thrown.</summary>
    private void Guarded(Action statement)
    {
        try { statement(); }
        catch (Exception e) when (SqliteFiles.IsStorageFault(e))
        {
            SqliteFiles.Remember(e, _db);
            var failure = SqliteFiles.Explain(What, _path, e);
            Failed?.Invoke(failure);
            throw failure;
        }
    }

    private void Remember(string key)
    {
        if (_batchDepth == 0 || _undo.ContainsKey(key)) return;
        _undo[key] = _cache.TryGetValue(key, out var v) ? v : null;
    }

    private void Write(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The same value again is already on disk.
        if (_cache.TryGetValue(key, out var stored) && stored.kind == kind && Equals(stored.value, value)) return;
        Guarded(() =>
        {
            using var cmd = _db.CreateCommand();
            cmd.Transaction = _tx;
            cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, value=excluded.value;";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.Parameters.AddWithValue("$t", (int)kind);
            cmd.Parameters.AddWithValue("$v", value);
            cmd.ExecuteNonQuery();
        });
        Remember(key);
        _cache[key] = (kind, value);
        Written?.Invoke(key);
    }

    public void SetInt(string key, int value) => Write(key, Kind.Int, value);
    public void SetFloat(string key, float value) => Write(key, Kind.Float, (double)value);
    public void SetString(string key, string value) => Write(key, Kind.String, value ?? "");

    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(key, out var v) && v.kind == Kind.Int ? (int)v.value : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _cache.TryGetValue(key, out var v) && v.kind == Kind.Float ? Convert.ToSingle(v.value) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _cache.TryGetValue(key, out var v) && v.kind == Kind.String ? (string)v.value : defaultValue;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void DeleteKey(string key)
    {
        Guarded(() =>
        {
            using var cmd = _db.CreateCommand();
            cmd.Transaction = _tx;
            cmd.CommandText = "DELETE FROM prefs WHERE key=$k;";
            cmd.Parameters.AddWithValue("$k", key);
            cmd.ExecuteNonQuery();
        });
        Remember(key);
        _cache.Remove(key);
        Written?.Invoke(key);
    }

    public void Dispose() => _db.Dispose();
}

/// <summary>Static access to the current world's preferences.</summary>
public static class Prefs
{
    private static PreferenceStore S => Runtime.Current.Prefs;
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);

    /// <summary>Runs related writes as one transaction: all of them are saved, or none.</summary>
    public static void Batch(Action change) => S.Batch(change);
}

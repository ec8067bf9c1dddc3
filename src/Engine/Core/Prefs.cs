using Microsoft.Data.Sqlite;

namespace PlushWorks.Engine;

/// <summary>
/// The persistent key-value store (int, float, string) in SQLite. Every write is committed with a full
/// sync before the call returns. A damaged file is moved aside, logged, and a fresh store starts.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    private enum Kind { Int = 0, Float = 1, String = 2 }

    private readonly string _path;
    private readonly EngineLog _log;
    private SqliteConnection _db;
    private readonly Dictionary<string, (Kind kind, object value)> _cache = new();

    public PreferenceStore(string path, EngineLog log)
    {
        _path = path;
        _log = log;
        _db = OpenOrRecover();
    }

    private SqliteConnection OpenOrRecover()
    {
        try { return OpenAndLoad(); }
        catch (Exception e) when (e is SqliteException or InvalidDataException or FormatException)
        {
            var aside = SqliteFiles.MoveAside(_path);
            _log.Warning($"The preference store '{_path}' is damaged ({e.Message}); it was moved to '{aside}' and a fresh store was started.");
            _cache.Clear();
            return OpenAndLoad();
        }
    }

    private SqliteConnection OpenAndLoad()
    {
        var db = SqliteFiles.OpenChecked(_path, flushEachChange: true);
        try
        {
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;");
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT key, kind, value FROM prefs;";
            using var rd = cmd.ExecuteReader();
            while (rd.Read())
            {
                var key = rd.GetString(0);
                var kind = (Kind)rd.GetInt32(1);
                object value = kind switch
                {
                    Kind.Int => (int)rd.GetInt64(2),
                    Kind.Float => (float)rd.GetDouble(2),
                    Kind.String => rd.GetString(2),
                    _ => throw new InvalidDataException($"unknown value kind {(int)kind} for key '{key}'"),
                };
                _cache[key] = (kind, value);
            }
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private void Write(string key, Kind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The same value again is already on disk.
        if (_cache.TryGetValue(key, out var stored) && stored.kind == kind && Equals(stored.value, value)) return;
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "INSERT INTO prefs(key, kind, value) VALUES($k, $t, $v) ON CONFLICT(key) DO UPDATE SET kind=excluded.kind, value=excluded.value;";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.Parameters.AddWithValue("$t", (int)kind);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
        _cache[key] = (kind, value);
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
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "DELETE FROM prefs WHERE key=$k;";
        cmd.Parameters.AddWithValue("$k", key);
        cmd.ExecuteNonQuery();
        _cache.Remove(key);
    }

    public void DeleteAll()
    {
        Exec(_db, "DELETE FROM prefs;");
        _cache.Clear();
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
    public static void DeleteAll() => S.DeleteAll();
}

using Microsoft.Data.Sqlite;

namespace PlushWorks.Engine;

/// <summary>The way the game's SQLite files (prefs.db, analytics.db) are opened and set aside when damaged.</summary>
public static class SqliteFiles
{
    /// <summary>
    /// Opens a file that passes SQLite's quick integrity check, in write-ahead-log mode: each change is one
    /// append, with no journal file made and deleted per change. With <paramref name="flushEachChange"/>
    /// every change reaches the disk before the call returns; without, changes still survive the game being
    /// killed and only a power cut may lose the last ones.
    /// </summary>
    /// <exception cref="InvalidDataException">The integrity check failed.</exception>
    public static SqliteConnection OpenChecked(string path, bool flushEachChange)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            var r = Scalar(db, "PRAGMA quick_check;") as string;
            if (r != "ok") throw new InvalidDataException($"integrity check said '{r}'");
            Scalar(db, "PRAGMA journal_mode=WAL;");
            Scalar(db, flushEachChange ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>Moves a damaged file and its journal, log and shared-memory files aside; returns the new name.</summary>
    public static string MoveAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-journal", "-wal", "-shm" })
        {
            var f = path + suffix;
            if (File.Exists(f)) File.Move(f, aside + suffix, overwrite: true);
        }
        return aside;
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        return c.ExecuteScalar();
    }
}

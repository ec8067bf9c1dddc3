using Microsoft.Data.Sqlite;

namespace PlushWorks.Engine;

/// <summary>
/// A stored file (prefs.db, analytics.db) that cannot be used as it is: locked by another program, read-only,
/// on a full disk, a folder where a file belongs, an I/O error. Nothing was changed in it; the message says
/// which file and why.
/// </summary>
public sealed class StoredStateException : IOException
{
    public string FilePath { get; }

    /// <summary>What went wrong, without the file's name ("is locked by another program (sqlite3, pid 12)").</summary>
    public string Reason { get; }

    public StoredStateException(string what, string path, string reason, Exception? inner = null)
        : base($"{what} '{path}' {reason}", inner)
    {
        FilePath = path;
        Reason = reason;
    }
}

/// <summary>
/// The way the game's SQLite files (prefs.db, analytics.db) are opened. A file is set aside and replaced only
/// when SQLite says it is damaged (corrupt, not a database, failing its integrity check) and the move really
/// happened; every other fault (busy, locked, read-only, full, I/O error, a folder in the way) is a
/// <see cref="StoredStateException"/> that leaves the file as it is.
/// </summary>
public static class SqliteFiles
{
    /// <summary>How long a statement waits for another program's lock before it gives up.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(5);

    private static readonly string[] Companions = { "-journal", "-wal", "-shm" };

    /// <summary>
    /// Opens a file (made when missing) in write-ahead-log mode and checks that it can be written, then runs
    /// <paramref name="prepare"/> on the connection (schema, first reads). With <paramref name="flushEachChange"/>
    /// every change reaches the disk before the call returns; without, changes still survive the game being
    /// killed and only a power cut may lose the last ones. A damaged file is moved aside, logged and
    /// replaced by a fresh one; an <see cref="InvalidDataException"/> from <paramref name="prepare"/> also
    /// counts as damage (content the store cannot read at all).
    /// </summary>
    /// <param name="what">How messages name the file ("The preference store").</param>
    /// <param name="busyWait">How long its statements wait for another program's lock (whole seconds, at least one); <see cref="BusyWait"/> when null.</param>
    /// <param name="reportFailure">False for a file the game can do without (analytics): its failure is the caller's alone, not a failure to save.</param>
    /// <exception cref="StoredStateException">The file cannot be used; nothing was changed.</exception>
    public static SqliteConnection Open(string path, string what, bool flushEachChange, Action<SqliteConnection> prepare, EngineLog log, bool reportFailure = true, TimeSpan? busyWait = null)
    {
        try { return OpenOrSetAside(path, what, flushEachChange, prepare, log, busyWait ?? BusyWait); }
        catch (StoredStateException e)
        {
            // The world learns of it even when the caller only logs the failure: the game cannot save.
            if (reportFailure && Runtime.HasCurrent) Runtime.Current.App.ReportStorageFailure(e);
            throw;
        }
    }

    private static SqliteConnection OpenOrSetAside(string path, string what, bool flushEachChange, Action<SqliteConnection> prepare, EngineLog log, TimeSpan busyWait)
    {
        try
        {
            return OpenOnce(path, what, flushEachChange, prepare, busyWait);
        }
        catch (Exception e) when (IsDamage(e))
        {
            var aside = SetAside(path, what, e);
            log.Warning($"{what} '{path}' is damaged ({e.Message}); it was moved to '{aside}' and a fresh one was started.");
            try { return OpenOnce(path, what, flushEachChange, prepare, busyWait); }
            catch (Exception again) when (again is not StoredStateException) { throw Explain(what, path, again); }
        }
        catch (Exception e) when (e is not StoredStateException && IsStorageFault(e))
        {
            throw Explain(what, path, e);
        }
    }

    /// <summary>True when SQLite (or the store reading it) says the file's content is damaged.</summary>
    public static bool IsDamage(Exception e) =>
        Code(e) is Rc.SQLITE_CORRUPT or Rc.SQLITE_NOTADB || e is InvalidDataException;

    /// <summary>SQLite's primary result code of a failure; -1 for other failures.</summary>
    private static int Code(Exception e) => e is SqliteException x ? x.SqliteErrorCode & 0xFF : -1;

    /// <summary>The faults of a stored file that <see cref="Explain"/> turns into a clear message.</summary>
    public static bool IsStorageFault(Exception e) => e is SqliteException or IOException or UnauthorizedAccessException;

    private static SqliteConnection OpenOnce(string path, string what, bool flushEachChange, Action<SqliteConnection> prepare, TimeSpan busyWait)
    {
        // SQLite would report a folder in the way only as "unable to open": say what it is.
        foreach (var f in Companions.Select(s => path + s).Prepend(path))
            if (Directory.Exists(f))
                throw new StoredStateException(what, path, f == path ? "is a folder, not a file; it was left as it is"
                    : $"cannot be opened: '{f}' is a folder where SQLite keeps a file; it was left as it is");
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);

        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)busyWait.TotalSeconds),
        }.ToString());
        try
        {
            db.Open();
            using (var check = db.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check;";
                var r = check.ExecuteScalar() as string;
                if (r != "ok") throw new InvalidDataException($"integrity check said '{r}'");
            }
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, flushEachChange ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            // A read-only or locked file shows now, before anything is played.
            if (SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1)
                throw new SqliteException("attempt to write a readonly database", Rc.SQLITE_READONLY);
            Exec(db, "BEGIN IMMEDIATE; COMMIT;");
            prepare(db);
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Moves a damaged file and its journal, log and shared-memory files aside; returns the new name. Throws
    /// <see cref="StoredStateException"/> (after putting back what it moved) when the file cannot be moved.
    /// </summary>
    public static string SetAside(string path, string what, Exception damage)
    {
        SqliteConnection.ClearAllPools();
        var stamp = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var aside = stamp;
        for (int n = 2; Companions.Select(s => aside + s).Prepend(aside).Any(Path.Exists); n++) aside = $"{stamp}-{n}";
        var moved = new List<(string from, string to)>();
        try
        {
            // The companions first and the file itself last, so a failed move never leaves the file without its log.
            foreach (var suffix in Companions.Append(""))
            {
                var f = path + suffix;
                if (!File.Exists(f)) continue;
                File.Move(f, aside + suffix);
                moved.Add((f, aside + suffix));
            }
            if (File.Exists(path) || !File.Exists(aside)) throw new IOException("the file is still in its place after the move");
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            foreach (var (from, to) in Enumerable.Reverse(moved))
                try { File.Move(to, from); } catch (Exception back) when (back is IOException or UnauthorizedAccessException) { }
            throw new StoredStateException(what, path, $"is damaged ({damage.Message}) and could not be moved aside ({e.Message}); it was left as it is", e);
        }
    }

    /// <summary>A clear message for a fault of a stored file that is not damage.</summary>
    public static StoredStateException Explain(string what, string path, Exception e)
    {
        if (e is StoredStateException s) return s;
        string reason = (Code(e), e) switch
        {
            (Rc.SQLITE_BUSY or Rc.SQLITE_LOCKED, _) =>
                $"is locked by {Holders(path)} and stayed locked for {BusyWait.TotalSeconds:0} s; it was left as it is",
            (Rc.SQLITE_READONLY, _) => "cannot be written: the file or its folder is read-only; it was left as it is",
            (Rc.SQLITE_FULL, _) => "cannot be written: the disk is full; it was left as it is",
            (Rc.SQLITE_IOERR, var x) => $"cannot be read or written: the disk reported an I/O error ({x.Message}); it was left as it is",
            (Rc.SQLITE_CANTOPEN, _) => "cannot be opened: the file or its folder cannot be read or written; it was left as it is",
            (Rc.SQLITE_PERM or Rc.SQLITE_AUTH, _) => "cannot be opened: permission denied; it was left as it is",
            (_, SqliteException x) => $"cannot be used ({x.Message}); it was left as it is",
            (_, UnauthorizedAccessException x) => $"cannot be opened: permission denied ({x.Message}); it was left as it is",
            (_, IOException x) => $"cannot be read or written ({x.Message}); it was left as it is",
            _ => $"cannot be used ({e.Message}); it was left as it is",
        };
        return new StoredStateException(what, path, reason, e);
    }

    /// <summary>
    /// The other programs that have a file (or its log or shared memory) open, such as "sqlite3 (pid 812)";
    /// "another program" when they cannot be seen.
    /// </summary>
    public static string Holders(string path)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            var full = Path.GetFullPath(path);
            var targets = new HashSet<string>(Companions.Select(s => full + s).Append(full), StringComparer.Ordinal);
            int self = Environment.ProcessId;
            foreach (var proc in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(proc), out int pid) || pid == self) continue;
                try
                {
                    foreach (var fd in Directory.EnumerateFileSystemEntries(Path.Combine(proc, "fd")))
                    {
                        if (new FileInfo(fd).LinkTarget is not string target || !targets.Contains(target)) continue;
                        var comm = File.ReadAllText(Path.Combine(proc, "comm")).Trim();
                        names.Add($"{comm} (pid {pid})");
                        break;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return names.Count == 0 ? "another program" : string.Join(", ", names);
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>SQLite's primary result codes used here.</summary>
    private static class Rc
    {
        public const int SQLITE_PERM = 3, SQLITE_BUSY = 5, SQLITE_LOCKED = 6, SQLITE_READONLY = 8, SQLITE_IOERR = 10,
            SQLITE_CORRUPT = 11, SQLITE_FULL = 13, SQLITE_CANTOPEN = 14, SQLITE_AUTH = 23, SQLITE_NOTADB = 26;
    }
}

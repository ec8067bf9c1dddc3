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

/// <summary>A stored file written by a newer version of the game (the message says what it holds): kept as it is, never set aside as damaged.</summary>
public sealed class NewerVersionException(string message) : Exception(message);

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
            return OpenOnce(path, what, flushEachChange, prepare, busyWait, log);
        }
        catch (NewerVersionException e)
        {
            throw new StoredStateException(what, path, $"was written by a newer version of Plush Works ({e.Message}); this version cannot use it, so it was left as it is", e);
        }
        catch (Exception e) when (IsDamage(e))
        {
            var aside = SetAside(path, what, e);
            log.Warning($"{what} '{path}' is damaged ({e.Message}); it was moved to '{aside}' and a fresh one was started.");
            try { return OpenOnce(path, what, flushEachChange, prepare, busyWait, log); }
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

    private static SqliteConnection OpenOnce(string path, string what, bool flushEachChange, Action<SqliteConnection> prepare, TimeSpan busyWait, EngineLog log)
    {
        // SQLite would report a folder in the way only as "unable to open": say what it is.
        foreach (var f in Companions.Select(s => path + s).Prepend(path))
            if (Directory.Exists(f))
                throw new StoredStateException(what, path, f == path ? "is a folder, not a file; it was left as it is"
                    : $"cannot be opened: '{f}' is a folder where SQLite keeps a file; it was left as it is");
        // A named pipe would hold the open for good, a device is no place for progress: only plain files
        // (or links to them) are opened.
        foreach (var f in Companions.Select(s => path + s).Prepend(path))
            if (FileKinds.OfTarget(f) is not (EntryKind.File or EntryKind.Missing) and var kind)
                throw new StoredStateException(what, path, f == path ? $"is {FileKinds.Describe(kind)}, not a file; it was left as it is"
                    : $"cannot be opened: '{f}' is {FileKinds.Describe(kind)} where SQLite keeps a file; it was left as it is");
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        bool empty = IsEmpty(path);

        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            DefaultTimeout = Math.Max(1, (int)busyWait.TotalSeconds),
        }.ToString());
        try
        {
            db.Open();
            // One game per folder: the connection keeps its locks for as long as it is open, and with that a
            // write-ahead log needs no shared-memory file (the -shm that other programs could map, shrink
            // or make immutable under the game). Set before the file is first read, as SQLite requires.
            Exec(db, "PRAGMA locking_mode=EXCLUSIVE;");
            // A read-only file (SQLite falls back to reading it) is said to be read-only, unless it is damaged
            // as well: without the right to write, its log cannot be read, which SQLite reports as an I/O error.
            bool readOnly = SQLitePCL.raw.sqlite3_db_readonly(db.Handle, "main") == 1;
            try { QuickCheck(db); }
            catch (Exception e) when (readOnly && !IsDamage(e)) { }
            if (readOnly) throw new SqliteException("attempt to write a readonly database", Rc.SQLITE_READONLY);
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, flushEachChange ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            // A locked file shows now, before anything is played.
            Exec(db, "BEGIN IMMEDIATE; COMMIT;");
            prepare(db);
            if (empty) log.Warning($"{what} '{path}' was an empty file (0 bytes): it held nothing, so it starts afresh.");
            return db;
        }
        catch (Exception e)
        {
            Remember(e, db);
            db.Dispose();
            throw;
        }
    }

    private static void QuickCheck(SqliteConnection db)
    {
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var r = check.ExecuteScalar() as string;
        if (r != "ok") throw new InvalidDataException($"integrity check said '{r}'");
    }

    /// <summary>True when the file is there with nothing in it, nor in its log: SQLite takes it for a new file.</summary>
    private static bool IsEmpty(string path)
    {
        try
        {
            var f = new FileInfo(path);
            var wal = new FileInfo(path + "-wal");
            return f.Exists && f.Length == 0 && (!wal.Exists || wal.Length == 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    [System.Runtime.InteropServices.DllImport("e_sqlite3", EntryPoint = "sqlite3_system_errno")]
    private static extern int sqlite3_system_errno(IntPtr db);

    /// <summary>
    /// Keeps the system's error number of a connection's last failure with the exception, so that the
    /// message can tell a full disk from a broken one: SQLite reports a write that found no space as an
    /// I/O error. Call it at once, before the connection does anything else.
    /// </summary>
    public static void Remember(Exception e, SqliteConnection db)
    {
        if (e is not SqliteException || e.Data.Contains(ErrnoKey)) return;
        try
        {
            if (db.Handle is { IsInvalid: false } h) e.Data[ErrnoKey] = sqlite3_system_errno(h.DangerousGetHandle());
        }
        catch (Exception missing) when (missing is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const string ErrnoKey = "errno";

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
        if (Code(e) is Rc.SQLITE_IOERR or Rc.SQLITE_FULL or Rc.SQLITE_CANTOPEN && Cause(path, e) is string cause)
            return new StoredStateException(what, path, $"{cause}; it was left as it is", e);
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

    /// <summary>What the system said under SQLite's I/O error, in words a player can act on; null when it said nothing clearer.</summary>
    private static string? Cause(string path, Exception e)
    {
        bool mac = OperatingSystem.IsMacOS();
        int errno = e.Data[ErrnoKey] is int n ? n : 0;
        if (errno == 28 || (Code(e) is Rc.SQLITE_IOERR or Rc.SQLITE_FULL && errno == 0 && DiskFull(path))) return "cannot be written: the disk is full";
        if (errno == (mac ? 69 : 122)) return "cannot be written: the disk quota is used up";
        if (errno == 30) return "cannot be written: the disk is read-only";
        if (errno is 1 or 13) return "cannot be written: permission denied (the file or its folder was made read-only or immutable)";
        return null;
    }

    // Without the system's error number: a disk with no room left is full.
    private static bool DiskFull(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            return folder is not null && new DriveInfo(folder).AvailableFreeSpace < 16 * 1024;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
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

/*
 * Puts a real prefs.db through damage, locks, immutable files, full disks and broken batches. The
 * usual path is SaveOrderSeven for a known state, then a fault made with file calls, SQLite or a
 * system program, then StartFails or a live host, and last AssertOrderSevenKept or a fresh host to
 * read back what is left. A host must be disposed before the next opens the same folder. Run
 * starts the system programs, for Tmpfs and other test classes too. Tmpfs mounts a small disk for
 * one test, and TmpfsFact skips such tests where a trial mount fails.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

/// <summary>
/// prefs.db against the faults a player's disk really has: only a damaged file is set aside; a locked,
/// read-only, full or misplaced one stops the game with a clear message and keeps what was saved.
/// </summary>
// Serial: its disk-full and read-only cases mount and remount tmpfs folders, which needs the machine's mount table to itself.
[Collection("Serial")]
public sealed class StoredStateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plushworks-stored-").FullName;
    private string Db => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        // A test that stopped half-way may have left the store immutable, and then the folder
        // could not be deleted.
        if (File.Exists(Db)) Run("chattr", "-i", Db);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private RuntimeOptions Options => new() { DataDir = _dir, LogToConsole = false };

    /// <summary>A store with the player at order 7.</summary>
    private void SaveOrderSeven()
    {
        // The host is disposed when the method returns, so the store is closed before the caller
        // makes its fault.
        using var host = new TestHost(Options);
        Prefs.SetInt("OrderNumber", 7);
        Prefs.SetString("UniversalUsers:User", "OfflineUser_7");
    }

    private void AssertOrderSevenKept()
    {
        // Checked before a new world starts, so that it judges the step under test and not this
        // reopening. The default of 1 below differs from the saved 7, so a lost row would show.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        using var host = new TestHost(Options);
        Assert.Equal(7, Prefs.GetInt("OrderNumber", 1));
        Assert.Equal("OfflineUser_7", Prefs.GetString("UniversalUsers:User"));
    }

    /// <summary>The fault a world meets when it starts on a folder; fails the test (and ends the world) when it starts.</summary>
    private static StoredStateException StartFails(RuntimeOptions options)
    {
        // Only a StoredStateException counts as the expected fault. Any other exception passes
        // through and fails the test with its own text.
        try { new TestHost(options).Dispose(); }
        catch (StoredStateException e) { return e; }
        throw new Xunit.Sdk.XunitException("the world started on a stored file that cannot be used");
    }

    private static string Log(string dir) => File.ReadAllText(Path.Combine(dir, "logs", "plushworks.log"));

    /// <summary>
    /// Runs a program to its end and returns its exit code with everything it printed, or -1 and
    /// the system's message when it cannot be started. It does not throw for a failing program, so
    /// callers that depend on the result must check the code; cleanup calls ignore it.
    /// </summary>
    internal static (int code, string output) Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Arguments are passed one by one without a shell, so paths with spaces need no quotes.
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            // The output is read before the wait, because a child that fills its pipe while nobody
            // reads would never exit.
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception e) { return (-1, e.Message); }
    }

    public static TheoryData<string> DamagedFiles => new() { "not a database", "a torn page" };

    /// <summary>
    /// Two ways to be damaged: a file without a SQLite header, and one with a good header whose
    /// later pages are spoiled. The second opens normally and is caught only by checking its
    /// content.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Only_a_file_SQLite_reports_as_damaged_is_set_aside_and_replaced(string damage)
    {
        if (damage == "not a database")
            File.WriteAllText(Db, "this is not a database, just a torn page of stuffing");
        else
        {
            SaveOrderSeven();
            // About 40,000 characters of filler give the file enough pages to spoil.
            using (var host = new TestHost(Options))
                for (int i = 0; i < 200; i++) Prefs.SetString($"filler{i}", new string('x', 200));
            // Scribble over the middle of the file's pages: the integrity check finds it.
            var bytes = File.ReadAllBytes(Db);
            // The first 4096 bytes, SQLite's default page size, stay whole, so the file still
            // looks like a database.
            for (int i = 4096 + 16; i < bytes.Length - 64; i++) bytes[i] = 0x5A;
            File.WriteAllBytes(Db, bytes);
        }
        var before = File.ReadAllBytes(Db);

        using var world = new TestHost(Options);
        Prefs.SetInt("OrderNumber", 2);
        Assert.Equal(2, Prefs.GetInt("OrderNumber"));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        // The file set aside must be the damaged one byte for byte, so that whatever can be
        // rescued from it is still there.
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Contains("is damaged", Log(_dir));
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "another connection holds an exclusive lock", "is locked by" },
        { "prefs.db is a folder", "is a folder, not a file" },
        { "prefs.db-shm is a folder", "prefs.db-shm' is a folder" },
        { "prefs.db is read-only", "read-only" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_file_that_is_not_damaged_stops_the_world_with_a_clear_message_and_keeps_the_players_order(string fault, string message)
    {
        SaveOrderSeven();
        // The connection lives outside the switch because its lock must last through the failed
        // start. It is released only in the cleanup below.
        SqliteConnection? holder = null;
        string? folderInTheWay = null;
        switch (fault)
        {
            case "another connection holds an exclusive lock":
                holder = new SqliteConnection($"Data Source={Db};Pooling=False");
                holder.Open();
                // The transaction is left open on purpose; the exclusive lock lasts until the
                // connection is disposed.
                using (var c = holder.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE;"; c.ExecuteNonQuery(); }
                break;
            case "prefs.db is a folder":
                // The good store is parked under another name so that a folder can take its place,
                // and it is moved back before the final check.
                File.Move(Db, Db + ".saved");
                Directory.CreateDirectory(folderInTheWay = Db);
                break;
            case "prefs.db-shm is a folder":
                Directory.CreateDirectory(folderInTheWay = Db + "-shm");
                break;
            case "prefs.db is read-only":
                // chmod does not stop root; an immutable file stops everyone.
                var (code, output) = Run("chattr", "+i", Db);
                Assert.True(code == 0, $"chattr +i failed: {output}");
                break;
        }
        // File.Exists is false for a folder, so in that row there are no bytes to compare.
        var bytes = File.Exists(Db) ? File.ReadAllBytes(Db) : null;

        var e = StartFails(Options);
        Assert.Contains($"'{Db}'", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Contains("it was left as it is", e.Message);
        Assert.False(Runtime.HasCurrent, "a world that could not start stays current");
        if (bytes is not null) Assert.Equal(bytes, File.ReadAllBytes(Db));

        // The fault is undone in order: the lock is released, the folder removed, and only then
        // can the saved file return to its name. Clearing the flag does no harm in the rows that
        // never set it, so its result is ignored.
        holder?.Dispose();
        if (folderInTheWay is not null) Directory.Delete(folderInTheWay);
        if (File.Exists(Db + ".saved")) File.Move(Db + ".saved", Db);
        Run("chattr", "-i", Db);
        AssertOrderSevenKept();
    }

    [Fact]
    public void Another_program_cannot_lock_or_change_the_file_while_the_game_runs()
    {
        SaveOrderSeven();
        using (var host = new TestHost(Options))
        {
            // Without the timeout of 1 second the command would go on retrying a busy file for the
            // default of 30. Without pooling, Dispose really closes the connection.
            using var other = new SqliteConnection($"Data Source={Db};Pooling=False;Default Timeout=1");
            other.Open();
            var e = Assert.Throws<SqliteException>(() =>
            {
                using var c = other.CreateCommand();
                c.CommandText = "BEGIN EXCLUSIVE; UPDATE prefs SET value = 1 WHERE key = 'OrderNumber'; COMMIT;";
                c.ExecuteNonQuery();
            });
            Assert.Equal(5, e.SqliteErrorCode); // SQLITE_BUSY: the game holds the file
            // The refused attempt must not disturb the game's own writes: the next world reads 8,
            // not the 1 the other program tried to store.
            Prefs.SetInt("OrderNumber", 8);
        }
        using var again = new TestHost(Options);
        Assert.Equal(8, Prefs.GetInt("OrderNumber"));
    }

    [Fact]
    public void A_write_that_fails_while_the_game_runs_is_reported_with_its_cause_and_changes_nothing()
    {
        SaveOrderSeven();
        using (var host = new TestHost(Options))
        {
            // Collects what the app's event hands out. The failure has to arrive both ways, thrown
            // to the caller and raised as an event, as one and the same object.
            StoredStateException? reported = null;
            host.Runtime.App.StorageFailed += f => reported = f;
            Prefs.SetInt("Player:Vibrate", 0); // the log file is there and in use
            // chattr +i stops even root, and writes through files the game already has open.
            var (code, output) = Run("chattr", "+i", Db + "-wal");
            Assert.True(code == 0, $"chattr +i failed: {output}");
            // The flag must come off even when a check fails. The host closes right after this
            // block and needs its log, and the class's Dispose clears only the main file.
            try
            {
                var e = Assert.Throws<StoredStateException>(() => Prefs.Batch(() =>
                {
                    Prefs.SetInt("OrderNumber", 8);
                    Prefs.SetInt("Progression", 150);
                }));
                Assert.Contains("cannot be written: permission denied", e.Message);
                // SQLite's own wording for this is a bare I/O error, which would not tell the
                // player what to put right.
                Assert.DoesNotContain("I/O error", e.Message);
                Assert.Same(e, reported);
                // Read in the same world, so the values it serves must have gone back as well, not
                // just those on disk.
                Assert.Equal(7, Prefs.GetInt("OrderNumber"));
                Assert.False(Prefs.HasKey("Progression"));
            }
            finally { Run("chattr", "-i", Db + "-wal"); }
        }
        AssertOrderSevenKept();
    }

    [Fact]
    public void A_batch_is_saved_whole_or_not_at_all()
    {
        SaveOrderSeven();
        using (var host = new TestHost(Options))
        {
            // The exception comes after the inner batch has ended. Had the inner one saved on its
            // own, Progression would survive; and the deleted key has to come back too.
            Assert.Throws<InvalidOperationException>(() => Prefs.Batch(() =>
            {
                Prefs.SetInt("OrderNumber", 8);
                Prefs.Batch(() => Prefs.SetInt("Progression", 150)); // joins the outer batch
                Prefs.DeleteKey("UniversalUsers:User");
                throw new InvalidOperationException("the level end broke half-way");
            }));
            Assert.Equal(7, Prefs.GetInt("OrderNumber"));
            Assert.False(Prefs.HasKey("Progression"));
            Assert.Equal("OfflineUser_7", Prefs.GetString("UniversalUsers:User"));

            // A batch that succeeds right after the broken one shows that no half-open transaction
            // was left behind.
            Prefs.Batch(() =>
            {
                Prefs.SetInt("OrderNumber", 8);
                Prefs.SetInt("Progression", 150);
            });
        }
        using var again = new TestHost(Options);
        Assert.Equal(8, Prefs.GetInt("OrderNumber"));
        Assert.Equal(150, Prefs.GetInt("Progression"));
    }

    [Fact]
    public void Rows_of_the_wrong_kind_read_their_default_are_logged_and_the_file_is_kept()
    {
        SaveOrderSeven();
        // The rows are written while no world is running, because a running one keeps other
        // connections out.
        using (var db = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            // Kind 0 is what GetInt reads and kind 1 what GetFloat reads. The rows are a text and
            // a NULL where an int belongs, a blob where a float belongs, a kind 9 that neither
            // reads, and a whole number above the int limit of 2,147,483,647.
            c.CommandText = """
                INSERT INTO prefs(key, kind, value) VALUES
                  ('ProgressionLevel', 0, 'three'),
                  ('Progression', 0, NULL),
                  ('Speed', 1, x'00ff'),
                  ('Player:Vibrate', 9, 1),
                  ('Huge', 0, 99999999999);
                """;
            c.ExecuteNonQuery();
        }
        // Compared at the end: a store that had been thrown away and begun again would be likely
        // to come out smaller.
        var size = new FileInfo(Db).Length;
        using (var host = new TestHost(Options))
        {
            Assert.Equal(7, Prefs.GetInt("OrderNumber", 1));
            Assert.Equal(1, Prefs.GetInt("ProgressionLevel", 1));
            Assert.Equal(0, Prefs.GetInt("Progression", 0));
            Assert.Equal(1.5f, Prefs.GetFloat("Speed", 1.5f));
            Assert.Equal(1, Prefs.GetInt("Player:Vibrate", 1));
            Assert.Equal(-1, Prefs.GetInt("Huge", -1));
            Prefs.SetInt("Progression", 40); // a good write replaces a bad row
        }
        var log = Log(_dir);
        foreach (var key in new[] { "ProgressionLevel", "Progression", "Speed", "Player:Vibrate", "Huge" })
            Assert.Contains($"the row '{key}' holds", log);
        Assert.Empty(Directory.GetFiles(_dir, "prefs.db.damaged-*"));
        Assert.True(new FileInfo(Db).Length >= size);
        using var again = new TestHost(Options);
        Assert.Equal(40, Prefs.GetInt("Progression"));
    }

    [TmpfsFact]
    public void A_full_disk_fails_the_write_and_keeps_the_good_file()
    {
        // Declared first, so it is disposed last: the worlds below have closed their files by the
        // time the disk is unmounted.
        using var disk = new Tmpfs(Path.Combine(_dir, "small"), "160k");
        var options = new RuntimeOptions { DataDir = disk.Folder, LogToConsole = false };
        using (var host = new TestHost(options)) Prefs.SetInt("OrderNumber", 7);
        using (var host = new TestHost(options))
        {
            // Fill what is left of the disk, then save more than fits.
            using (var filler = new FileStream(Path.Combine(disk.Folder, "filler"), FileMode.Create))
            {
                var block = new byte[4096];
                // The loop has no other end than the IOException of a full disk. The filler stays
                // there after its stream is closed.
                try { while (true) filler.Write(block); } catch (IOException) { }
            }
            var e = Assert.Throws<StoredStateException>(() => Prefs.Batch(() =>
            {
                Prefs.SetInt("OrderNumber", 8);
                // 100 values of 4000 characters are 400,000 bytes, more than twice the whole disk
                // of 160k, so the batch could not fit even without the filler.
                for (int i = 0; i < 100; i++) Prefs.SetString($"big{i}", new string('b', 4000));
            }));
            Assert.Contains("cannot be written: the disk is full", e.Message);
            Assert.DoesNotContain("I/O error", e.Message);
            Assert.Equal(7, Prefs.GetInt("OrderNumber"));
        }
        // Frees the space again, so the next world can open and show that nothing of the failed
        // batch was kept.
        File.Delete(Path.Combine(disk.Folder, "filler"));
        Assert.Empty(Directory.GetFiles(disk.Folder, "prefs.db.damaged-*"));
        using var again = new TestHost(options);
        Assert.Equal(7, Prefs.GetInt("OrderNumber"));
        Assert.False(Prefs.HasKey("big0"));
    }

    [TmpfsFact]
    public void A_damaged_file_in_a_read_only_folder_is_not_replaced_when_it_cannot_be_moved()
    {
        using var disk = new Tmpfs(Path.Combine(_dir, "ro"), "1m");
        var db = Path.Combine(disk.Folder, "prefs.db");
        File.WriteAllText(db, "not a database");
        // The lock file cannot be created once the disk is read-only. Without it the start would
        // fail on the folder itself and never reach the damaged store.
        File.WriteAllText(Path.Combine(disk.Folder, DataFolderLock.FileName), "");
        disk.MakeReadOnly();
        var e = StartFails(new RuntimeOptions { DataDir = disk.Folder, LogToConsole = false });
        Assert.Contains("could not be moved aside", e.Message);
        Assert.Equal("not a database", File.ReadAllText(db));
        // The pattern also covers side files and files set aside, so a single match means that
        // nothing was added next to the store.
        Assert.Single(Directory.GetFileSystemEntries(disk.Folder, "prefs*"));
    }

    [TmpfsFact]
    public void A_read_only_folder_is_a_clear_error()
    {
        using var disk = new Tmpfs(Path.Combine(_dir, "rofolder"), "1m");
        var options = new RuntimeOptions { DataDir = disk.Folder, LogToConsole = false };
        // This world leaves a store and a lock file behind, so the start on the read-only disk
        // gets as far as prefs.db and the error can name it.
        using (var host = new TestHost(options)) Prefs.SetInt("OrderNumber", 7);
        disk.MakeReadOnly();
        var e = StartFails(options);
        Assert.Contains(Path.Combine(disk.Folder, "prefs.db"), e.Message);
        Assert.Contains("it was left as it is", e.Message);

        // Without even a lock file the folder itself is the clear error.
        using var bare = new Tmpfs(Path.Combine(_dir, "bare"), "1m");
        bare.MakeReadOnly();
        var none = StartFails(new RuntimeOptions { DataDir = bare.Folder, LogToConsole = false });
        Assert.Contains($"The data folder '{bare.Folder}' cannot be used", none.Message);
    }
}

/// <summary>A small tmpfs mounted for one test, so a full or read-only disk is real.</summary>
internal sealed class Tmpfs : IDisposable
{
    public string Folder { get; }

    /// <summary>
    /// The mount point has to exist first. When the mount fails the constructor throws, so there is
    /// no object to dispose, and the folder is left to the test class, which deletes the tree
    /// around it.
    /// </summary>
    public Tmpfs(string folder, string size)
    {
        Folder = folder;
        Directory.CreateDirectory(folder);
        var (code, output) = StoredStateTests.Run("mount", "-t", "tmpfs", "-o", $"size={size}", "tmpfs", folder);
        if (code != 0) throw new InvalidOperationException($"mount failed: {output}");
    }

    /// <summary>
    /// Changes the mounted disk in place, so the files already on it stay. Linux refuses this while
    /// a file there is open for writing, so any world on it must be closed first.
    /// </summary>
    public void MakeReadOnly()
    {
        var (code, output) = StoredStateTests.Run("mount", "-o", "remount,ro", Folder);
        if (code != 0) throw new InvalidOperationException($"remount read-only failed: {output}");
    }

    public void Dispose()
    {
        // Pooled connections may still hold files on the disk. They are closed first, and the lazy
        // unmount then detaches the disk even if something is still open.
        SqliteConnection.ClearAllPools();
        StoredStateTests.Run("umount", "-l", Folder);
        // Comes after the unmount, so it removes just the mount point; before it, the delete would
        // run into the files of a disk that may be read-only.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A test that mounts a small tmpfs; skipped, saying why, where mounting is not allowed.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    /// <summary>
    /// Holds the reason for skipping, or null when mounting works. Being lazy and static, the trial
    /// mount runs once and its result serves all tests with this attribute.
    /// </summary>
    private static readonly Lazy<string?> Unavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "mounting a tmpfs needs Linux";
        var probe = Directory.CreateTempSubdirectory("plushworks-mount-probe-").FullName;
        try
        {
            var (code, output) = StoredStateTests.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe);
            if (code != 0) return $"mounting a tmpfs is not allowed here ({output.Trim()})";
            // The trial disk must be off again before the finally block, since that delete removes
            // only an empty folder and fails on a mount point in use.
            StoredStateTests.Run("umount", probe);
            return null;
        }
        finally { try { Directory.Delete(probe); } catch (IOException) { } }
    });

    public TmpfsFactAttribute()
    {
        // The pattern matches only a reason that is not null, so Skip stays unset and the test
        // runs where the trial mount worked.
        if (Unavailable.Value is string why) Skip = why;
    }
}

/*
 * Checks how a world copes with a data folder that is changed under it, and how the default folder
 * is chosen. The tests work on real files in a fresh temporary folder, using mkfifo and chattr
 * through StoredStateTests.Run, then start a TestHost on Options and look at the exception, the
 * files or the log. Prefs acts on the world that is running, so one host is disposed before the
 * next opens the same folder. The log test drives EngineLog without a world, and the default
 * folder is worked out from an environment passed in by the test. Two attributes skip the Linux
 * rules on other systems.
 */
using Microsoft.Data.Sqlite;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

/// <summary>
/// The data folder against what a player's machine (or a script) can do to it while a game runs: the lock
/// file deleted, replaced or made a link, pipes where files belong, the shared-memory file made immutable,
/// a log that would grow for ever, an environment that names no usable home.
/// </summary>
[Collection("Serial")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("plushworks-folder-").FullName;
    /// <summary>
    /// Only the path: the lock itself is taken by DataFolderLock.Acquire.
    /// </summary>
    private string Lock => Path.Combine(_dir, DataFolderLock.FileName);
    private RuntimeOptions Options => new() { DataDir = _dir, LogToConsole = false };

    public void Dispose()
    {
        // An immutable file cannot be deleted, not even by root, and a test that failed half-way
        // may have left one. The flag is cleared on every entry first, and the exit codes are
        // ignored.
        foreach (var f in Directory.EnumerateFileSystemEntries(_dir, "*", SearchOption.AllDirectories))
            StoredStateTests.Run("chattr", "-i", f);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The exit code is asserted so that a machine without mkfifo, where Run gives -1, fails here
    /// with the reason and not later in a check about the world.
    /// </summary>
    private static void MakeFifo(string path)
    {
        var (code, output) = StoredStateTests.Run("mkfifo", path);
        Assert.True(code == 0, $"mkfifo failed: {output}");
    }

    public static TheoryData<string> LockTakenAway => new() { "deleted", "replaced by a new file", "replaced by a link" };

    [Theory]
    [MemberData(nameof(LockTakenAway))]
    public void The_lock_holds_however_its_file_is_taken_away(string how)
    {
        using var first = DataFolderLock.Acquire(_dir);
        // On Linux this removes only the name; the first holder still has the file open. A lock
        // that looked at nothing but the path would now let a second holder in.
        File.Delete(Lock);
        // The "deleted" row matches no case on purpose: the name simply stays gone.
        switch (how)
        {
            case "replaced by a new file": File.WriteAllText(Lock, ""); break;
            case "replaced by a link": File.CreateSymbolicLink(Lock, Path.Combine(_dir, "elsewhere")); break;
        }
        // If the second lock were granted, Dispose would give it back at once, and the null
        // exception would fail the checks below.
        var e = Record.Exception(() => DataFolderLock.Acquire(_dir).Dispose());
        // With a link in place either refusal is right: the folder is in use, or the link itself
        // is turned down.
        if (how == "replaced by a link")
            Assert.True(e is DataFolderInUseException or StoredStateException, $"a second lock was taken: {e}");
        else
            Assert.IsType<DataFolderInUseException>(e);

        // The using above disposes this lock once more at the end of the test, so a second Dispose
        // must do no harm.
        first.Dispose();
        // A link at this path is refused even when the lock is free, so it has to go before the
        // last Acquire can succeed.
        if (how == "replaced by a link") File.Delete(Lock);
        DataFolderLock.Acquire(_dir).Dispose(); // free again once the first lets go
    }

    /// <summary>
    /// Opening the lock file for writing through the link could empty the player's own file. The
    /// start must fail before that, and it must leave no current world behind for the next test to
    /// trip over.
    /// </summary>
    [Fact]
    public void A_lock_file_that_is_a_link_is_refused_and_what_it_points_to_is_untouched()
    {
        var target = Path.Combine(_dir, "precious.txt");
        File.WriteAllText(target, "the player's notes");
        File.CreateSymbolicLink(Lock, target);
        var e = Assert.Throws<StoredStateException>(() => new TestHost(Options).Dispose());
        Assert.Contains($"'{Lock}' is a symbolic link", e.Message);
        Assert.Equal("the player's notes", File.ReadAllText(target));
        Assert.False(Runtime.HasCurrent);
    }

    public static TheoryData<string, string> Pipes => new()
    {
        // where the pipe is (under the data folder), what the message names
        { DataFolderLock.FileName, DataFolderLock.FileName },
        { "prefs.db", "prefs.db" },
        { "prefs.db-wal", "prefs.db-wal" },
        { "logs/plushworks.log", "logs/plushworks.log" },
        { "logs", "logs" },
    };

    [Theory]
    [MemberData(nameof(Pipes))]
    public void A_named_pipe_where_a_file_belongs_is_refused_at_once_naming_it(string where, string named)
    {
        var path = Path.Combine(_dir, where);
        // Only logs/plushworks.log needs a folder made. For the other rows the parent is the data
        // folder itself, and in the "logs" row the pipe stands where the folder should be.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        MakeFifo(path);
        // A world that opened the pipe would wait for a reader for good: run it where it can be given up.
        Exception? failure = null;
        var start = new Thread(() => failure = Record.Exception(() => new TestHost(Options).Dispose())) { IsBackground = true };
        start.Start();
        // A successful Join also guarantees that the exception stored by the other thread can be
        // seen here. The thread is a background one, so a hung start cannot keep the test process
        // alive.
        Assert.True(start.Join(TimeSpan.FromSeconds(30)), "the world hung on the pipe");
        var e = Assert.IsType<StoredStateException>(failure);
        Assert.Contains(Path.Combine(_dir, named), e.Message);
        Assert.Contains("named pipe", e.Message);
        Assert.Contains("it was left as it is", e.Message);
        // A pipe is not a damaged store, so nothing may have been moved aside.
        Assert.Empty(Directory.GetFiles(_dir, "*.damaged-*"));
    }

    /// <summary>
    /// SQLite can keep a write-ahead log without a shared-memory file when one connection holds the
    /// database exclusively. The first half checks that no such file appears, the second that an
    /// old one left behind does not matter.
    /// </summary>
    [Fact]
    public void The_game_keeps_no_shared_memory_file_so_an_immutable_one_cannot_stop_it()
    {
        using (var host = new TestHost(Options))
        {
            Prefs.SetInt("OrderNumber", 3);
            Assert.False(File.Exists(Path.Combine(_dir, "prefs.db-shm")), "prefs.db-shm is in use");
        }

        // A file left by an older version, in write-ahead-log mode, with its log and shared memory as a
        // kill left them: it opens and keeps its data, even with the shared memory made immutable.
        var db = Path.Combine(_dir, "prefs.db");
        File.Delete(db);
        using (var old = new SqliteConnection($"Data Source={db};Pooling=False"))
        {
            old.Open();
            using var c = old.CreateCommand();
            c.CommandText = """
                PRAGMA journal_mode=WAL;
                CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID;
                INSERT INTO prefs VALUES ('OrderNumber', 0, 7);
                """;
            c.ExecuteNonQuery();
            // The copies are taken while the connection is open, because closing the last
            // connection folds the log into the database and removes both side files. Moving the
            // copies back afterwards gives the state a kill would leave.
            foreach (var s in new[] { "", "-wal", "-shm" }) File.Copy(db + s, db + s + ".kill", overwrite: true);
        }
        foreach (var s in new[] { "", "-wal", "-shm" }) File.Move(db + s + ".kill", db + s, overwrite: true);
        // With an empty log the 7 would already be in the main file, and the test would not show
        // that the log is read.
        Assert.True(new FileInfo(db + "-wal").Length > 0, "the fixture's log is empty");
        var (code, output) = StoredStateTests.Run("chattr", "+i", db + "-shm");
        Assert.True(code == 0, $"chattr +i failed: {output}");

        using (var host = new TestHost(Options))
        {
            Assert.Equal(7, Prefs.GetInt("OrderNumber"));
            Prefs.SetInt("OrderNumber", 8);
        }
        // The 8 was set while the shared memory was immutable. With the flag off, a new world
        // shows that it was really saved.
        StoredStateTests.Run("chattr", "-i", db + "-shm");
        using var again = new TestHost(Options);
        Assert.Equal(8, Prefs.GetInt("OrderNumber"));
    }

    [Fact]
    public void An_empty_preference_file_starts_a_new_game_and_the_log_says_so()
    {
        // SQLite takes a file of zero bytes for a new, empty database and opens it without an
        // error, so the line in the log is the only sign that something was there before.
        File.WriteAllBytes(Path.Combine(_dir, "prefs.db"), []);
        using (var host = new TestHost(Options)) Assert.Equal(1, Prefs.GetInt("OrderNumber", 1));
        var log = File.ReadAllText(Path.Combine(_dir, "logs", EngineLog.FileName));
        Assert.Contains($"'{Path.Combine(_dir, "prefs.db")}' was an empty file (0 bytes)", log);
        // Only then: a file with progress in it opens without the note.
        using (var host = new TestHost(Options)) Prefs.SetInt("OrderNumber", 2);
        // The old log holds the note from the first session. It is deleted so that the last check
        // reads only what the third session wrote.
        File.Delete(Path.Combine(_dir, "logs", EngineLog.FileName));
        using (var host = new TestHost(Options)) Assert.Equal(2, Prefs.GetInt("OrderNumber"));
        Assert.DoesNotContain("empty file", File.ReadAllText(Path.Combine(_dir, "logs", EngineLog.FileName)));
    }

    [Fact]
    public void The_log_is_set_aside_by_size_during_a_session_and_only_a_few_old_logs_are_kept()
    {
        var logs = Path.Combine(_dir, "logs");
        // The 2000 messages with their line ends come to 32,890 bytes even without any prefix, and
        // four files of 8192 hold 32,768. At least one old log must therefore be dropped for the
        // count below to come out right.
        const long max = 8192;
        using (var log = new EngineLog(logs, console: false, maxFileBytes: max))
        {
            for (int i = 0; i < 2000; i++)
            {
                log.Info($"level {i} saved");
                // Looking every 100 lines shows that the limit holds while the log is open, not
                // just after it is closed.
                if (i % 100 == 0)
                    Assert.True(new FileInfo(Path.Combine(logs, EngineLog.FileName)).Length <= max, $"the log passed {max} bytes at line {i}");
            }
            // The last line must be readable before Dispose, or a crash would lose the lines that
            // explain it.
            Assert.Contains("level 1999 saved", File.ReadAllText(Path.Combine(logs, EngineLog.FileName)));
        }
        var files = Directory.GetFiles(logs).Select(Path.GetFileName).Order().ToArray();
        // One current log and three old ones. Both sides are sorted the same way, because the
        // order in which a folder lists its files is not fixed.
        Assert.Equal(new[] { EngineLog.FileName, "plushworks.1.log", "plushworks.2.log", "plushworks.3.log" }.Order(), files);
        Assert.All(Directory.GetFiles(logs), f => Assert.InRange(new FileInfo(f).Length, 1, max));
        // The old logs follow on from each other: the newest old one ends where the current one starts.
        var current = File.ReadLines(Path.Combine(logs, EngineLog.FileName)).First();
        var previous = File.ReadLines(EngineLog.OldLogPath(logs, 1)).Last();
        // Takes the number out of a line: "... level 1500 saved" is cut to "1500 saved" and then
        // to 1500. If the current log starts at 1500, the newest old one must end at 1499.
        int Number(string line) => int.Parse(line.Split("level ")[1].Split(' ')[0]);
        Assert.Equal(Number(previous) + 1, Number(current));
    }

    /// <summary>
    /// The rows give the order of choice: an absolute XDG_DATA_HOME, then an absolute HOME, then
    /// the home in the user database, then an error. A database home of "/" does not count as one.
    /// An expected value that begins with "error: " sends the test down its throwing branch.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string> Homes => new()
    {
        // case, XDG_DATA_HOME, HOME, the user database's home, the folder (or the error's words)
        { "an absolute XDG_DATA_HOME", "/data/xdg", "/home/bo", "/home/bo", "/data/xdg/plushworks" },
        { "a relative XDG_DATA_HOME is ignored", "share", "/home/bo", "/home/bo", "/home/bo/.local/share/plushworks" },
        { "an empty XDG_DATA_HOME is ignored", "", "/home/bo", "/home/bo", "/home/bo/.local/share/plushworks" },
        { "a relative HOME gives way to the user database", null, "bo", "/var/lib/bo", "/var/lib/bo/.local/share/plushworks" },
        { "no HOME gives way to the user database", null, null, "/var/lib/bo", "/var/lib/bo/.local/share/plushworks" },
        { "no HOME and no home in the user database", null, null, null, "error: HOME is not set" },
        { "a relative HOME and a root-only user database entry", "rel", "bo", "/", "error: HOME is 'bo', not a full path" },
    };

    [LinuxTheory]
    [MemberData(nameof(Homes))]
    public void The_data_folder_never_depends_on_the_current_folder(string what, string? xdg, string? home, string? database, string expected)
    {
        // The environment is passed in as a function, so the rows never change the variables of
        // the test process, which other tests share.
        Func<string, string?> env = name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            var e = Assert.Throws<NoDataFolderException>(() => DataFolders.Default(env, () => database));
            Assert.Contains(expected["error: ".Length..], e.Message);
            Assert.Contains("--data-dir", e.Message);
            return;
        }
        var choice = DataFolders.Default(env, () => database);
        Assert.True(choice.Path == expected, $"{what}: {choice.Path}");
        // The pattern matches only a string whose first character is a slash, so null, "" and
        // "share" all expect the home folder as the source.
        Assert.Equal(xdg is ['/', ..] ? "$XDG_DATA_HOME" : "the home folder", choice.Source);
    }

    [LinuxFact]
    public void The_user_database_names_this_users_home()
    {
        // The line reads "Uid:", then the real, effective, saved and file system ids, split by
        // tabs. Index 1 is the real id.
        var uid = File.ReadAllLines("/proc/self/status").First(l => l.StartsWith("Uid:", StringComparison.Ordinal)).Split('\t')[1];
        // In /etc/passwd field 2 is the user id and field 5 the home folder, hence the check for
        // more than 5 fields. A user without an entry gives null, and the method must then give
        // null too.
        var entry = File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f.Length > 5 && f[2] == uid);
        Assert.Equal(entry?[5], DataFolders.HomeFromUserDatabase());
    }
}

/// <summary>A test of the Linux rules; skipped, saying so, elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor makes the runner report the test as skipped and not as
    /// passed or failed.
    /// </summary>
    public LinuxFactAttribute() { if (!OperatingSystem.IsLinux()) Skip = "checks the Linux rule"; }
}

/// <summary>A table of cases of the Linux rules; skipped, saying so, elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute() { if (!OperatingSystem.IsLinux()) Skip = "checks the Linux rule"; }
}

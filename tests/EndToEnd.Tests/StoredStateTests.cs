/*
 * Runs the game, or the helper program behind Child, as a separate process on a fresh folder under
 * the temp path, disturbs that folder or the process, and checks exit codes, messages and what was
 * saved. Tests that must act during play start a Running and hold in WaitFor until a given line is
 * printed; the others call WindowProcess.Run and read the finished result. Levels turns the
 * printed lines into what was played and Stored reads what prefs.db holds, so the two can be
 * compared. The tests rely on Linux: the kill, chattr and mkfifo commands, /proc and
 * XDG_DATA_HOME.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.Data.Sqlite;
using PlushWorks.App;
using PlushWorks.Engine;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>The real program against a data folder that is shared, locked, misplaced or killed at the worst moment.</summary>
public sealed class StoredStateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// folder. Only the path is made here; the test or the game creates the folder itself.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-stored-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException and so passes quietly. By now the processes a test holds with using have
        // been ended, because those are disposed when the test method returns.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A running copy of a program whose output lines are collected as they come.</summary>
    private sealed class Running : IDisposable
    {
        public readonly Process Process;
        /// <summary>
        /// Filled by the output callback on another thread while the test thread reads it, so it is
        /// only touched under a lock on itself. _errors follows the same rule.
        /// </summary>
        private readonly List<string> _lines = new();
        private readonly StringBuilder _errors = new();

        /// <summary>
        /// The program is a .dll path handed to dotnet as its first argument. Entries in
        /// environment are laid over the inherited variables; null changes none of them.
        /// </summary>
        public Running(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(program);
            foreach (var a in args) psi.ArgumentList.Add(a);
            foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) psi.Environment[k] = v;
            Process = Process.Start(psi)!;
            // The handlers must be attached before the Begin calls below, or early lines could be
            // missed. A null Data marks the end of the stream and is not a line. Reading both
            // streams all the time also keeps the child from blocking on a full pipe.
            Process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_lines) _lines.Add(e.Data); };
            Process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_errors) _errors.AppendLine(e.Data); };
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        /// <summary>
        /// Hands out a copy, so a caller can enumerate it while further lines arrive.
        /// </summary>
        public List<string> Lines { get { lock (_lines) return _lines.ToList(); } }
        public string Errors { get { lock (_errors) return _errors.ToString(); } }

        /// <summary>Waits for a line that starts with a prefix; fails the test when the program ends or the time runs out.</summary>
        public string WaitFor(string prefix, TimeSpan limit)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < limit)
            {
                // Searches from the first line each time, so a line printed before the call is
                // found at once and the earliest match wins.
                var hit = Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
                if (hit is not null) return hit;
                // WaitForExit without a time limit also waits for the redirected output to be read
                // to its end, so the failure message below carries everything the program said.
                if (Process.HasExited) { Process.WaitForExit(); break; }
                Thread.Sleep(20);
            }
            throw new Xunit.Sdk.XunitException($"no line starting '{prefix}' within {limit.TotalSeconds} s:\n{string.Join("\n", Lines)}\n{Errors}");
        }

        /// <summary>
        /// A test may dispose a copy by hand and using then does so again. Without this flag the
        /// second call would ask a disposed Process for HasExited, which throws.
        /// </summary>
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            // Kill only asks for the end. Waiting here means the process and its file locks are
            // gone when Dispose returns, so the caller can read or reuse the data folder straight
            // away.
            Process.WaitForExit();
            Process.Dispose();
        }
    }

    /// <summary>
    /// The helper's .dll lies beside the test assembly. It takes the data folder, a number and
    /// optionally the word "result", and prints a marker line at the moment a test wants to
    /// interrupt.
    /// </summary>
    private static string Child => Path.Combine(AppContext.BaseDirectory, "PlushWorks.LevelEndChild.dll");

    /// <summary>
    /// Keeps just the lines that begin with {"order" and skips other output. For example
    /// {"order":3,"exp":40} becomes (3, 40); a matching line without an exp property would throw.
    /// </summary>
    private static List<(int order, int exp)> Levels(IEnumerable<string> lines) =>
        lines.Where(l => l.StartsWith("{\"order\"", StringComparison.Ordinal))
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement)
            .Select(e => (e.GetProperty("order").GetInt32(), e.GetProperty("exp").GetInt32())).ToList();

    /// <summary>
    /// Reads the next order to play and the total EXP. Level and progression are folded into one
    /// number by ExpRule.Total, so the result can be compared with a sum of level EXP even when
    /// levels were gained on the way.
    /// </summary>
    private static (int order, int totalExp) Stored(string data)
    {
        // ReadOnly makes a missing prefs.db an error where the default mode would create an empty
        // one. Without pooling the file is really closed on dispose, so no handle lingers into the
        // next run.
        using var db = new SqliteConnection($"Data Source={Path.Combine(data, "prefs.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        int Get(string key, int fallback)
        {
            using var c = db.CreateCommand();
            c.CommandText = "SELECT value FROM prefs WHERE key = $k;";
            c.Parameters.AddWithValue("$k", key);
            // SQLite integers arrive as long. A missing key gives null and therefore the fallback:
            // an empty table reads as order 1, level 1, progression 0.
            return c.ExecuteScalar() is long v ? (int)v : fallback;
        }
        return (Get("OrderNumber", 1), (int)ExpRule.Total(Get("ProgressionLevel", 1), Get("Progression", 0)));
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_refused_with_the_code_help_names()
    {
        var data = Path.Combine(_dir, "shared");
        // So many levels that the first copy is still playing while the second one is tried.
        using var first = new Running(WindowProcess.Program, ["--headless", "--offline", "--autoplay", "100000", "--data-dir", data, "--seed", "1"]);
        // A printed level shows that the first copy is past its start-up and holds the folder
        // before the second begins.
        first.WaitFor("{\"order\"", TimeSpan.FromMinutes(2));

        var second = WindowProcess.Run(["--headless", "--offline", "--autoplay", "1", "--data-dir", data], TimeSpan.FromMinutes(1));
        Assert.Equal(CommandLine.ExitCodes.FolderInUse, second.ExitCode);
        Assert.Contains($"the data folder '{data}' is in use by another copy of Plush Works", second.Output);
        Assert.Contains("6  the data folder is in use by another copy of the game", CommandLine.HelpText);
        Assert.False(first.Process.HasExited, "the first copy stopped");

        // Once the first copy is gone the folder is free again, and its progress is all there.
        first.Dispose();
        // Must be read before the next run, which plays a level and moves the stored order on.
        int saved = Stored(data).order;
        var after = WindowProcess.Run(["--headless", "--offline", "--autoplay", "1", "--data-dir", data], TimeSpan.FromMinutes(2));
        Assert.True(after.ExitCode == 0, after.Output);
        // The stored order is that of the next level to play, so the one level of the new run must
        // carry exactly that number.
        Assert.Equal(saved, Levels(after.Output.Split('\n')).Single().order);
    }

    public static TheoryData<string> LockTakenAway => new() { "deleted", "deleted and made again by a script" };

    [Theory]
    [MemberData(nameof(LockTakenAway))]
    public void A_lock_file_taken_away_under_a_running_game_still_refuses_a_second_copy_and_loses_no_level(string how)
    {
        var data = Path.Combine(_dir, "unlinked");
        // A limited run, unlike the endless one above, so the first copy ends by itself and its
        // whole output can be compared with the store.
        const int levels = 40;
        using var first = new Running(WindowProcess.Program, ["--headless", "--offline", "--autoplay", levels.ToString(), "--data-dir", data, "--seed", "5"]);
        first.WaitFor("{\"order\"", TimeSpan.FromMinutes(2));
        var lockFile = Path.Combine(data, DataFolderLock.FileName);
        // On Linux this removes only the name; the running copy keeps its open file and any lock
        // on it. A file made again under the same name is a different one that nobody has locked,
        // so a check of that file alone would let the second copy in.
        File.Delete(lockFile);
        if (how == "deleted and made again by a script") File.WriteAllText(lockFile, "");

        var second = WindowProcess.Run(["--headless", "--offline", "--autoplay", "5", "--data-dir", data, "--seed", "6"], TimeSpan.FromMinutes(1));
        Assert.True(second.ExitCode == CommandLine.ExitCodes.FolderInUse, $"exit {second.ExitCode}:\n{second.Output}");
        Assert.Contains($"the data folder '{data}' is in use by another copy of Plush Works", second.Output);
        // A refused copy must not have played anything before it noticed, so no level line may
        // appear.
        Assert.Empty(Levels(second.Output.Split('\n')));

        // The first copy plays on to its end, and every level it played is saved, none of anyone else's.
        Assert.True(first.Process.WaitForExit(TimeSpan.FromMinutes(3)), "the first copy did not finish");
        Assert.True(first.Process.ExitCode == 0, first.Errors);
        var played = Levels(first.Lines);
        // A fresh folder starts at order 1, so the lines must run from 1 to 40 without gap or
        // repeat. The store then holds 41, the next order, and the sum of the EXP printed.
        Assert.Equal(Enumerable.Range(1, levels), played.Select(l => l.order));
        Assert.Equal((levels + 1, played.Sum(l => l.exp)), Stored(data));
    }

    [Fact]
    public void A_kill_between_the_writes_of_a_level_end_counts_that_level_exactly_once()
    {
        var data = Path.Combine(_dir, "kill");
        List<(int order, int exp)> before;
        int killedOrder;
        // With "2" the helper finishes two levels and stops inside the end of the third, where it
        // prints "between 3".
        using (var child = new Running(Child, [data, "2"]))
        {
            var between = child.WaitFor("between", TimeSpan.FromMinutes(2));
            killedOrder = int.Parse(between.Split(' ')[1]);
            child.Process.Kill(); // SIGKILL, with the level's EXP handed to SQLite and its order number not yet
            // The wait without a limit also drains the output, so Levels below sees both finished
            // levels.
            child.Process.WaitForExit();
            before = Levels(child.Lines);
        }
        Assert.Equal(new[] { 1, 2 }, before.Select(l => l.order));
        Assert.Equal(3, killedOrder);
        // None of the killed level is saved: its EXP is not counted and its order comes again.
        Assert.Equal((3, before.Sum(l => l.exp)), Stored(data));

        var again = WindowProcess.Run(["--headless", "--offline", "--autoplay", "1", "--data-dir", data, "--seed", "4"], TimeSpan.FromMinutes(2));
        Assert.True(again.ExitCode == 0, again.Output);
        // Single also fails if the run played more or fewer than the one level asked for.
        var replay = Levels(again.Output.Split('\n')).Single();
        Assert.Equal(3, replay.order);
        // The replayed level counts once: the order moves from 3 to 4 and the total grows by the
        // replay's EXP alone. Had part of the killed level survived, the sum would be too high.
        Assert.Equal((4, before.Sum(l => l.exp) + replay.exp), Stored(data));
    }

    [Theory]
    [InlineData("SIGTERM")]
    [InlineData("SIGINT")]
    [InlineData("SIGHUP")]
    public void A_stop_signal_on_the_result_screen_quits_as_the_close_button_does_and_keeps_the_level_it_shows(string signal)
    {
        var data = Path.Combine(_dir, "signal-" + signal);
        string[] shown;
        using (var child = new Running(Child, [data, "1", "result"]))
        {
            // The line reads "result", order, level, progression and the EXP of the level,
            // separated by spaces, hence the indexes 1 to 4 below.
            shown = child.WaitFor("result ", TimeSpan.FromMinutes(2)).Split(' ');
            // Process.Kill can only send SIGKILL, which a program cannot handle, so the kill
            // command is used. It takes the name without its first three letters: "SIGTERM"
            // becomes "-TERM".
            using (var kill = Process.Start("kill", ["-" + signal[3..], child.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(child.Process.WaitForExit(30_000), $"the game did not quit within 30 s of {signal}:\n{string.Join("\n", child.Lines)}");
            Assert.True(child.Process.ExitCode == 0, $"exit {child.Process.ExitCode} after {signal}:\n{string.Join("\n", child.Lines)}\n{child.Errors}");
            Assert.Contains($"{signal} received", string.Join("\n", child.Lines) + child.Errors, StringComparison.Ordinal);
        }
        // Level and progression are the values before this level's EXP is added, which is why the
        // expected total adds levelExp to them.
        int order = int.Parse(shown[1]), level = int.Parse(shown[2]), progression = int.Parse(shown[3]), levelExp = int.Parse(shown[4]);
        Assert.Equal(2, order);
        Assert.True(levelExp > 0, $"the second level shows no EXP: {string.Join(' ', shown)}");
        // The level ends as if Next had been pressed: its EXP is kept and the next order comes up.
        Assert.Equal((3, (int)ExpRule.Total(level, progression) + levelExp), Stored(data));
    }

    [Fact]
    public void A_save_that_fails_in_play_ends_the_game_with_a_message_and_exit_5_and_keeps_the_order()
    {
        var data = Path.Combine(_dir, "locked");
        using var game = new Running(WindowProcess.Program, ["--headless", "--autoplay", "100000", "--data-dir", data, "--seed", "2"]);
        // The prefix would also match orders 20 to 29, but order 2 is printed first. By then the
        // store has been written to, and both files named below must exist for chattr to succeed.
        game.WaitFor("{\"order\":2", TimeSpan.FromMinutes(2));
        // The file and its log are made immutable: no write reaches them any more, not even root's.
        var db = Path.Combine(data, "prefs.db");
        var (code, output) = Chattr("+i", db, db + "-wal");
        Assert.True(code == 0, $"chattr +i failed: {output}");
        // Taken after the files are frozen, as the mark against which later progress is measured.
        int printed = Levels(game.Lines).Max(l => l.order);
        // An immutable file cannot be deleted even by root, so the flag is cleared in finally;
        // otherwise a failed assertion would leave a folder that Dispose cannot remove.
        try
        {
            Assert.True(game.Process.WaitForExit(TimeSpan.FromMinutes(1)), "the game hung after the failed save");
            Assert.Equal(CommandLine.ExitCodes.NotSaved, game.Process.ExitCode);
            Assert.Contains($"progress could not be saved: The preference store '{db}' cannot be written: permission denied", game.Errors);
            // .NET begins each stack frame with "   at ", so its absence means the user sees a
            // message and no trace. Other tests here use the same check.
            Assert.DoesNotContain("   at ", game.Errors);
        }
        finally { Chattr("-i", db, db + "-wal"); }

        // Every level the game reported is saved, and nothing ran on after the failure.
        var (order, _) = Stored(data);
        int last = Levels(game.Lines).Max(l => l.order);
        // One level may have been saved just before the freeze and its line read only after
        // printed was taken. With printed at 7, last may be 7 or 8, and the stored order must be 8
        // or 9 to match.
        Assert.InRange(last, printed, printed + 1);
        Assert.Equal(last + 1, order);
        // The pattern takes in the files SQLite keeps beside the database. The limit, 16 << 20, is
        // 16,777,216 bytes; a game that kept on playing after the failure could pass it.
        foreach (var f in Directory.GetFiles(data, "analytics.db*"))
            Assert.True(new FileInfo(f).Length < 16 << 20, $"{Path.GetFileName(f)} grew to {new FileInfo(f).Length} bytes");
    }

    [Theory]
    [InlineData("at start")]
    [InlineData("during play")]
    public void Analytics_db_locked_by_another_program_neither_slows_nor_stops_play_and_every_level_is_saved(string when)
    {
        var data = Path.Combine(_dir, "analytics-locked");
        Directory.CreateDirectory(data);
        SqliteConnection? holder = null;
        // Takes the store as another program would and keeps it: the transaction is never
        // committed, so it lasts until holder is disposed. holder is set before Open, so a
        // connection whose lock was refused is disposed as well.
        void Lock()
        {
            // The provider retries a busy database until the command times out. One second keeps
            // the refused case short.
            holder = new SqliteConnection($"Data Source={Path.Combine(data, "analytics.db")};Pooling=False;Default Timeout=1");
            holder.Open();
            using var c = holder.CreateCommand();
            c.CommandText = "PRAGMA journal_mode=WAL; BEGIN EXCLUSIVE;";
            c.ExecuteNonQuery();
        }
        // Before the game starts, so the game finds the store already taken; in the other case the
        // game has it first and the lock attempt must fail.
        if (when == "at start") Lock();
        using var game = new Running(WindowProcess.Program, ["--headless", "--autoplay", "20", "--data-dir", data, "--seed", "3"]);
        if (when == "during play")
        {
            game.WaitFor("{\"order\":2", TimeSpan.FromMinutes(2));
            // The game holds its files for as long as it runs: another program cannot take them from it.
            var refused = Assert.Throws<SqliteException>(Lock);
            Assert.Equal(5, refused.SqliteErrorCode); // SQLITE_BUSY
        }
        try
        {
            Assert.True(game.Process.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not finish its 20 levels");
            Assert.True(game.Process.ExitCode == CommandLine.ExitCodes.Clean, $"exit {game.Process.ExitCode}:\n{game.Errors}");
            Assert.Equal(Enumerable.Range(1, 20), Levels(game.Lines).Select(l => l.order));
            var (order, exp) = Stored(data);
            Assert.Equal(21, order);
            Assert.Equal(Levels(game.Lines).Sum(l => l.exp), exp);
            var log = File.ReadAllText(Path.Combine(data, "logs", "plushworks.log"));
            // Only in this case is the game kept from its store, so only here must the log say so.
            if (when == "at start") Assert.Contains($"The analytics store '{Path.Combine(data, "analytics.db")}' is locked by", log);
            Assert.DoesNotContain("progress could not be saved", log);
        }
        finally { holder?.Dispose(); }
    }

    /// <summary>
    /// These texts are compared literally in the test below, so a changed one must be changed there
    /// too; otherwise no fault is set up and the case still runs.
    /// </summary>
    public static TheoryData<string> AnalyticsFaults => new() { "locked by another program from the start", "made immutable in play" };

    [Theory]
    [MemberData(nameof(AnalyticsFaults))]
    public void An_analytics_store_that_fails_is_never_reported_as_lost_progress_and_every_level_is_kept(string fault)
    {
        var data = Path.Combine(_dir, "analytics-fails");
        var db = Path.Combine(data, "analytics.db");
        SqliteConnection? holder = null;
        if (fault == "locked by another program from the start")
        {
            // The game has not run yet, and SQLite creates a missing file but not a missing
            // folder.
            Directory.CreateDirectory(data);
            holder = new SqliteConnection($"Data Source={db};Pooling=False");
            holder.Open();
            using var c = holder.CreateCommand();
            // Creating the table makes this a real database on disk before the lock is taken. The
            // open transaction then keeps the game out until holder is disposed.
            c.CommandText = "CREATE TABLE IF NOT EXISTS held (x); BEGIN EXCLUSIVE;";
            c.ExecuteNonQuery();
        }
        using var game = new Running(WindowProcess.Program, ["--headless", "--autoplay", "30", "--data-dir", data, "--seed", "7"]);
        if (fault == "made immutable in play")
        {
            game.WaitFor("{\"order\":2", TimeSpan.FromMinutes(2));
            var (code, output) = Chattr("+i", db, db + "-wal");
            Assert.True(code == 0, $"chattr +i failed: {output}");
        }
        try
        {
            Assert.True(game.Process.WaitForExit(TimeSpan.FromMinutes(2)), "the game hung after analytics failed");
            game.Process.WaitForExit(); // every line read
            Assert.DoesNotContain("progress could not be saved: The analytics store", game.Errors);
            Assert.DoesNotContain("Your progress could not be saved: analytics.db", game.Errors);
            Assert.DoesNotContain("   at ", game.Errors);
        }
        finally
        {
            holder?.Dispose();
            // Runs for both faults and its result is ignored: clearing a flag that was never set
            // does no harm, and the -wal file may not exist.
            Chattr("-i", db, db + "-wal");
        }
        // Every level the game reported is saved: the first order of the next is one past them.
        Assert.Equal(Levels(game.Lines).Count + 1, Stored(data).order);
    }

    /// <summary>
    /// Setting the immutable flag needs root rights and a file system that supports it. The exit
    /// code is returned and not asserted, because callers insist on +i but let a failing -i pass
    /// during clean-up.
    /// </summary>
    private static (int code, string output) Chattr(string flag, params string[] files)
    {
        var psi = new ProcessStartInfo("chattr") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(flag);
        foreach (var f in files) psi.ArgumentList.Add(f);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>
    /// The rows are built before a test has its folder, so {file} and {data} stand for paths that
    /// the test fills in. The first column also selects what the switch in the test puts in the
    /// way.
    /// </summary>
    public static TheoryData<string, string, int, string> BadFolders => new()
    {
        // what is in the way, the program's arguments, exit code, message
        { "--data-dir is a file", "--data-dir {file}", CommandLine.ExitCodes.BadArguments, "--data-dir '{file}' is a file, not a folder" },
        { "--data-dir in /proc", "--data-dir /proc", CommandLine.ExitCodes.BadArguments, "--data-dir '/proc' cannot be used: nothing can be written there" },
        { "--screenshot-dir is a file", "--screenshot-dir {file}", CommandLine.ExitCodes.BadArguments, "--screenshot-dir '{file}' is a file, not a folder" },
        { "--screenshot-dir in /proc", "--screenshot-dir /proc/plushworks", CommandLine.ExitCodes.BadArguments, "--screenshot-dir '/proc/plushworks' cannot be used" },
        { "prefs.db-shm is a folder", "", CommandLine.ExitCodes.NotSaved, "'{data}/prefs.db-shm' is a folder where SQLite keeps a file" },
        { "prefs.db is a folder", "", CommandLine.ExitCodes.NotSaved, "The preference store '{data}/prefs.db' is a folder, not a file" },
        // Analytics is not progress: the game plays on without it and says so in the log.
        { "analytics.db is a folder", "", CommandLine.ExitCodes.Clean, "The analytics store '{data}/analytics.db' is a folder, not a file" },
        { "plushworks.lock is a named pipe", "", CommandLine.ExitCodes.NotSaved, "The data folder's lock file '{data}/plushworks.lock' is a named pipe (FIFO), not a file" },
        { "plushworks.lock is a link", "", CommandLine.ExitCodes.NotSaved, "The data folder's lock file '{data}/plushworks.lock' is a symbolic link, which the game does not follow" },
        { "prefs.db is a named pipe", "", CommandLine.ExitCodes.NotSaved, "The preference store '{data}/prefs.db' is a named pipe (FIFO), not a file" },
        { "the log is a named pipe", "", CommandLine.ExitCodes.NotSaved, "The log file '{data}/logs/plushworks.log' is a named pipe (FIFO), not a file" },
    };

    [Theory]
    [MemberData(nameof(BadFolders))]
    public void A_folder_or_file_in_the_way_is_a_clear_refusal_and_never_a_trace(string what, string extra, int code, string message)
    {
        var data = Path.Combine(_dir, "data");
        var file = Path.Combine(_dir, "a-file");
        Directory.CreateDirectory(_dir);
        File.WriteAllText(file, "not a folder");
        // There is no default case: the rows about options need only the plain file made above.
        // For them data is not created, and each case that puts something inside data makes the
        // folder first.
        switch (what)
        {
            case "prefs.db-shm is a folder": Directory.CreateDirectory(Path.Combine(data, "prefs.db-shm")); break;
            case "prefs.db is a folder": Directory.CreateDirectory(Path.Combine(data, "prefs.db")); break;
            case "analytics.db is a folder": Directory.CreateDirectory(Path.Combine(data, "analytics.db")); break;
            case "plushworks.lock is a named pipe": MakeFifo(Path.Combine(data, "plushworks.lock")); break;
            case "plushworks.lock is a link":
                Directory.CreateDirectory(data);
                // The link points at the plain file, so writing through it would change the text
                // that the last assertion reads.
                File.CreateSymbolicLink(Path.Combine(data, "plushworks.lock"), file);
                break;
            case "prefs.db is a named pipe": MakeFifo(Path.Combine(data, "prefs.db")); break;
            case "the log is a named pipe": MakeFifo(Path.Combine(data, "logs", "plushworks.log")); break;
        }
        var args = new List<string> { "--headless", "--autoplay", "1", "--data-dir", data };
        // The row's options come after the standard ones, so --data-dir can appear twice; the
        // expected messages name the later folder.
        args.AddRange(extra.Replace("{file}", file).Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var run = WindowProcess.Run(args, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == code, $"exit {run.ExitCode}:\n{run.Output}");
        Assert.Contains(message.Replace("{file}", file).Replace("{data}", data), run.Output);
        Assert.DoesNotContain("   at ", run.Output);
        // Something in the way of prefs.db is not a damaged store, so no damaged copy may have
        // been set aside. GetFiles needs data to exist, which the switch has seen to in these
        // cases.
        if (what.StartsWith("prefs.db", StringComparison.Ordinal)) Assert.Empty(Directory.GetFiles(data, "prefs.db.damaged-*"));
        Assert.Equal("not a folder", File.ReadAllText(file)); // a link is never written through
    }

    /// <summary>
    /// Opening a named pipe can block until somebody opens the other end, so a game that opened one
    /// without checking its type first could hang instead of refusing.
    /// </summary>
    private static void MakeFifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The game's folder is plushworks below XDG_DATA_HOME. When that is a plain file, no folder
    /// can be made beneath it.
    /// </summary>
    public static TheoryData<string, string, string> BadEnvironments => new()
    {
        // what, XDG_DATA_HOME ({file}: a file), what the message says
        { "XDG_DATA_HOME is a file", "{file}", "the data folder '{file}/plushworks' (from $XDG_DATA_HOME) cannot be used" },
    };

    [Theory]
    [MemberData(nameof(BadEnvironments))]
    public void A_data_folder_from_the_environment_that_cannot_be_used_names_the_variable_not_an_option(string what, string xdg, string message)
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "not a folder");
        // No --data-dir is given, since the folder has to come from the environment.
        using var run = new Running(WindowProcess.Program, ["--headless", "--offline", "--autoplay", "1"],
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg.Replace("{file}", file) });
        Assert.True(run.Process.WaitForExit(TimeSpan.FromMinutes(1)), $"{what}: the game did not stop");
        // The wait with a time limit can return before the last error lines have been delivered;
        // this one returns after them, so Errors is complete below.
        run.Process.WaitForExit();
        Assert.Equal(CommandLine.ExitCodes.BadArguments, run.Process.ExitCode);
        Assert.Contains(message.Replace("{file}", file), run.Errors);
        // The user gave no such option, so a message that blames it would mislead.
        Assert.DoesNotContain("--data-dir '", run.Errors);
        Assert.DoesNotContain("   at ", run.Errors);
    }
}

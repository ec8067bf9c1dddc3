/*
 * Checks that preferences keep their values and kinds, skip needless writes, outlive a killed
 * process and start afresh from a damaged file. Prefs acts on the world that is running, so each
 * test starts a TestHost on a folder first and closes it before another one opens the same folder.
 * Folders come from TempDir, which records them so that Dispose can remove them after the test.
 */
using System.Diagnostics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests;

public sealed class PrefsTests : IDisposable
{
    private readonly List<string> _dirs = new();

    private string TempDir()
    {
        var dir = Directory.CreateTempSubdirectory("plushworks-prefs-").FullName;
        _dirs.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        foreach (var dir in _dirs)
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void Values_keep_their_kind_and_survive_a_new_world()
    {
        var dir = TempDir();
        // The block form of using matters: the first world must have closed the folder before the
        // second opens it.
        using (var host = new TestHost(new RuntimeOptions { DataDir = dir }))
        {
            Prefs.SetInt("OrderNumber", 4);
            Prefs.SetFloat("Speed", 1.5f);
            Prefs.SetString("UniversalUsers:User", "OfflineUser_x");
            Prefs.SetString("Gone", "soon");
            Prefs.DeleteKey("Gone");
            Assert.Equal(0, Prefs.GetInt("Speed")); // a float is not an int
            Assert.Equal(-1, Prefs.GetInt("Missing", -1));
        }
        using (var host = new TestHost(new RuntimeOptions { DataDir = dir }))
        {
            Assert.Equal(4, Prefs.GetInt("OrderNumber"));
            Assert.Equal(1.5f, Prefs.GetFloat("Speed"));
            Assert.Equal("OfflineUser_x", Prefs.GetString("UniversalUsers:User"));
            Assert.False(Prefs.HasKey("Gone"));
        }
    }

    [Fact]
    public void Setting_a_key_to_the_value_it_has_writes_nothing()
    {
        var dir = TempDir();
        using var host = new TestHost(new RuntimeOptions { DataDir = dir });
        Prefs.SetInt("OrderNumber", 4);
        Prefs.SetFloat("Speed", 1.5f);
        Prefs.SetString("Name", "Bo");
        // Every commit adds to the write-ahead log (the game holds the file, so nobody else can look inside).
        var wal = Path.Combine(dir, "prefs.db-wal");
        byte[] Log() => File.ReadAllBytes(wal);
        // The whole content is compared, not the length, because SQLite may reuse the log from its
        // start and leave its size as it was.
        var before = Log();
        Prefs.SetInt("OrderNumber", 4);
        Prefs.SetFloat("Speed", 1.5f);
        Prefs.SetString("Name", "Bo");
        Assert.Equal(before, Log());
        // The counter-check: a real change must alter the log, or the equality above would prove
        // nothing.
        Prefs.SetInt("OrderNumber", 5);
        Assert.NotEqual(before, Log());
    }

    [Fact]
    public void A_value_written_by_a_process_killed_at_once_is_read_back()
    {
        var dir = TempDir();
        var child = Path.Combine(AppContext.BaseDirectory, "PlushWorks.PrefsChild.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The child gets the folder and then pairs of key and value. The 7 travels as text but has
        // to be stored as an int, since GetInt reads it below.
        foreach (var a in new[] { child, dir, "OrderNumber", "7", "UniversalUsers:User", "OfflineUser_abc" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var written = 0;
        // One "written" line is awaited for each of the two pairs, so the kill comes after both
        // are reported saved. A null line means that the child closed its output early.
        while (written < 2)
        {
            var line = p.StandardOutput.ReadLine();
            if (line is null) Assert.Fail("the child ended early: " + p.StandardError.ReadToEnd());
            if (line!.StartsWith("written")) written++;
        }
        p.Kill(); // SIGKILL on Linux: no clean shutdown of any kind
        // The dead process must be gone, and its hold on the folder with it, before a world can
        // open there.
        p.WaitForExit();

        using var host = new TestHost(new RuntimeOptions { DataDir = dir });
        Assert.Equal(7, Prefs.GetInt("OrderNumber"));
        Assert.Equal("OfflineUser_abc", Prefs.GetString("UniversalUsers:User"));
    }

    [Fact]
    public void A_damaged_store_is_moved_aside_logged_and_replaced()
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "prefs.db"), "this is not a database, just a torn page of stuffing");
        using var host = new TestHost(new RuntimeOptions { DataDir = dir });
        Prefs.SetInt("OrderNumber", 2);
        Assert.Equal(2, Prefs.GetInt("OrderNumber"));
        // Exactly one file is set aside, so the bad bytes are kept and the new store is not
        // mistaken for damaged as well.
        Assert.Single(Directory.GetFiles(dir, "prefs.db.damaged-*"));
        var log = File.ReadAllText(Path.Combine(dir, "logs", "plushworks.log"));
        Assert.Contains("damaged", log);
    }
}

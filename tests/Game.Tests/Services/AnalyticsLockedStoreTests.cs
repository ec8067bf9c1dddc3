/*
 * Plays a second program that holds a write lock on analytics.db and checks how the event store
 * copes. Lock opens that rival connection, and the order decides the case: taken before the store
 * opens, events pile up in memory; tried after the store has the file, the lock itself is refused.
 * Disposing the holder releases the file, after which the store writes its held events in order.
 * The opening and writing go on in real time, so the tests wait with RunUntilReal until Holding
 * turns false.
 */
using Microsoft.Data.Sqlite;
using PlushWorks.Sdk.GameAnalytics;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Game.Tests.Services;

/// <summary>analytics.db write-locked by another connection: the game never waits for it and loses only what does not fit in memory.</summary>
public class AnalyticsLockedStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-locked-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep their file handles open after Dispose, which can stop the
        // directory from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Another program's write lock on analytics.db, as `sqlite3 analytics.db` holding BEGIN EXCLUSIVE.</summary>
    private SqliteConnection Lock()
    {
        Directory.CreateDirectory(_dir);
        // Without pooling, Dispose really closes the connection and so drops the lock. The
        // one-second timeout keeps a refused lock attempt short.
        var holder = new SqliteConnection($"Data Source={Path.Combine(_dir, AnalyticsStore.FileName)};Pooling=False;Default Timeout=1");
        holder.Open();
        using var c = holder.CreateCommand();
        // The journal mode has to be set first, because SQLite cannot switch to WAL inside a
        // transaction.
        c.CommandText = "PRAGMA journal_mode=WAL; BEGIN EXCLUSIVE;";
        c.ExecuteNonQuery();
        return holder;
    }

    [Fact]
    public void Once_the_game_has_the_file_another_program_cannot_lock_it()
    {
        using var w = new ServiceWorld(dataDir: _dir);
        var store = AnalyticsStore.Current;
        store.AddJson(AnalyticsStore.Engine, "E1", null, null, null, "{}");
        // The file counts as taken only once nothing is held in memory any more; a lock tried
        // earlier might still succeed.
        Assert.True(w.RunUntilReal(() => !store.Holding, 5), string.Join("\n", w.Lines));
        var refused = Assert.Throws<SqliteException>(() => Lock().Dispose());
        Assert.Equal(5, refused.SqliteErrorCode); // SQLITE_BUSY: the game holds its file as long as it runs
        store.AddJson(AnalyticsStore.Engine, "E2", null, null, null, "{}");
        Assert.False(store.Holding);
        Assert.Equal(new[] { "E1", "E2" }, store.ReadAll().Select(e => e.Name));
    }

    [Fact]
    public void Events_wait_in_memory_while_another_program_holds_the_file_and_are_written_once_in_order_when_it_lets_go()
    {
        var holder = Lock();
        using var w = new ServiceWorld(dataDir: _dir);
        AnalyticsStore.OpenInBackground();
        GameAnalyticsSdk.SetCustomId("OfflineUser_locked");
        GameAnalyticsSdk.Initialize();
        for (int i = 1; i <= 20; i++) GameAnalyticsSdk.NewDesignEvent($"Locked:E{i}", i);
        w.Run(1);
        var store = AnalyticsStore.Current;
        Assert.True(store.Holding);
        // At least 20, not exactly: the session's own events, such as its start, wait in the same
        // memory.
        Assert.True(store.HeldEvents >= 20, $"{store.HeldEvents} events held");
        // The game was told nothing: analytics is not progress.
        Assert.Null(w.Runtime.App.StorageFailure);
        Assert.True(w.RunUntilReal(() => w.CountLines("is locked by") == 1, 5), string.Join("\n", w.Lines));

        holder.Dispose();
        Assert.True(w.RunUntilReal(() => !store.Holding, 10), string.Join("\n", w.Lines));
        // Only the design events are compared, since the session's rows are stored for the same
        // service. Equal sequences prove the order and the absence of duplicates together.
        var designs = store.ReadAll(AnalyticsStore.GameAnalytics).Where(e => e.Name.StartsWith("design:", StringComparison.Ordinal)).ToList();
        Assert.Equal(Enumerable.Range(1, 20).Select(i => $"design:Locked:E{i}"), designs.Select(e => e.Name));
        Assert.All(designs, e => Assert.True(e.Id > 0));
        Assert.Equal(1, w.CountLines("is locked by"));
        Assert.Equal(1, w.CountLines("can be written again"));
    }

    [Fact]
    public void Past_the_memory_bound_the_oldest_held_events_are_dropped_and_the_log_says_how_many()
    {
        var holder = Lock();
        using var w = new ServiceWorld(dataDir: _dir);
        var store = AnalyticsStore.Current;
        // Five more than fit, so E1 to E5 are pushed out and E6 is the oldest event to reach the
        // file.
        for (int i = 1; i <= AnalyticsStore.MaxHeld + 5; i++) store.AddJson(AnalyticsStore.Engine, "E" + i, null, null, null, "{}");
        Assert.Equal(AnalyticsStore.MaxHeld, store.HeldEvents);
        Assert.Equal(1, w.CountLines($"more than {AnalyticsStore.MaxHeld} events wait in memory"));
        holder.Dispose();
        Assert.True(w.RunUntilReal(() => !store.Holding, 20), string.Join("\n", w.Lines));
        var names = store.ReadAll().Select(e => e.Name).ToList();
        Assert.Equal(AnalyticsStore.MaxHeld, names.Count);
        Assert.Equal("E6", names[0]);
        Assert.Equal(1, w.CountLines("5 events that did not fit in memory were dropped"));
    }
}

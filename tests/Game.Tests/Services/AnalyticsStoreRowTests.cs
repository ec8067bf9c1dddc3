/*
 * Runs the analytics store on real SQLite files and checks what can be read back from them. Most
 * tests build a ServiceWorld, take the store from AnalyticsStore.Current, write through AddJson or
 * AddUtf8Json and compare through ReadAll. Tests that reopen a store pass one folder to two worlds
 * in turn, so the first world must be disposed before the second starts. The tests of unreadable
 * files go without a world: they prepare a database by hand and construct the store from its path
 * and a log.
 */
using System.Text;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The store's insert, which binds the values itself: every column reads back as it was given.</summary>
public class AnalyticsStoreRowTests
{
    /// <summary>
    /// Null and "" are separate rows because a hand-written binding can easily turn one into the
    /// other. 2.5 and -0.125 are exact in binary, so they can be compared without a tolerance. The
    /// last JSON mixes a two-byte letter, a four-byte emoji and escaped quotes, so a length counted
    /// in characters instead of UTF-8 bytes would cut it short.
    /// </summary>
    public static TheoryData<string?, string?, double?, string> Rows => new()
    {
        { "OfflineUser_p1", "s-1", 2.5, "{\"a\":1}" },
        // An empty id is text, not a missing one.
        { "", "", null, "{}" },
        { null, null, -0.125, "{\"name\":\"Teddy ß 🧸\",\"q\":\"\\\"quoted\\\"\"}" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_stored_event_reads_back_with_every_column_as_given_by_both_insert_paths(string? user, string? session, double? value, string json)
    {
        using var w = new ServiceWorld();
        var store = AnalyticsStore.Current;
        // The names end in a letter that takes two bytes in UTF-8, so a name bound with its
        // character count would lose its end.
        long textId = store.AddJson(AnalyticsStore.Engine, "first_ä", user, session, value, json);
        long utf8Id = store.AddUtf8Json(AnalyticsStore.Social, "second_ä".AsSpan(), user, session, value, Encoding.UTF8.GetBytes(json));
        // The checks below rely on ids that grow with each insert: the filter starts at textId,
        // and rows[0] has to be the text insert.
        Assert.True(utf8Id > textId);

        var rows = store.ReadAll().Where(e => e.Id >= textId).ToList();
        Assert.Equal(2, rows.Count);
        foreach (var (row, id, service, name) in new[] { (rows[0], textId, AnalyticsStore.Engine, "first_ä"), (rows[1], utf8Id, AnalyticsStore.Social, "second_ä") })
        {
            Assert.Equal(id, row.Id);
            Assert.Equal(service, row.Service);
            Assert.Equal(name, row.Name);
            Assert.Equal(user, row.UserId);
            Assert.Equal(session, row.SessionId);
            Assert.Equal(value, row.Value);
            Assert.Equal(json, row.ParamsJson);
            Assert.False(row.Uploaded);
            // RoundtripKind keeps the kind the text itself states. A time written without its UTC
            // mark would parse as Unspecified and fail the next check.
            Assert.True(DateTime.TryParse(row.CreatedUtc, null, System.Globalization.DateTimeStyles.RoundtripKind, out var created));
            Assert.Equal(DateTimeKind.Utc, created.Kind);
        }
        // Pending is asked per service, so the two counts are added: one waiting row from the
        // engine service and one from the social service.
        Assert.Equal(2, store.Pending(AnalyticsStore.Engine, 100).Count(e => e.Id >= textId) + store.Pending(AnalyticsStore.Social, 100).Count(e => e.Id >= textId));
    }

    [Fact]
    public void An_event_with_empty_parameters_is_refused_and_nothing_is_stored()
    {
        using var w = new ServiceWorld();
        var store = AnalyticsStore.Current;
        // The count is compared with the one from before, so the test doesn't depend on the store
        // starting out empty.
        int before = store.ReadAll().Count;
        Assert.Throws<ArgumentException>(() => store.AddUtf8Json(AnalyticsStore.Engine, "x", null, null, null, ReadOnlySpan<byte>.Empty));
        Assert.Equal(before, store.ReadAll().Count);
    }
}

/// <summary>The clean-up of uploaded rows after a long backlog has gone out.</summary>
public class AnalyticsStorePruneTests
{
    [Fact]
    public void Uploaded_rows_past_the_kept_ten_thousand_go_a_small_step_per_round_oldest_first()
    {
        using var w = new ServiceWorld();
        var store = AnalyticsStore.Current;
        var ids = new List<long>();
        for (int i = 0; i < 12_000; i++) ids.Add(store.AddJson(AnalyticsStore.Engine, "E" + i, null, null, null, "{}"));
        // The rows have to be marked before the checkpoint, because the checkpoint is what prunes
        // and this test is about uploaded rows.
        store.MarkUploaded(ids);
        store.Checkpoint();
        // One round removes a small step, not the whole excess (a long frame at the end of the drain).
        Assert.Equal(12_000 - AnalyticsStore.PruneChunk, store.ReadAll().Count);
        // The excess is 12,000 - 10,000 = 2,000 rows and one step is already gone. Eleven rounds
        // in all must cover it, so PruneChunk has to be at least 182 for this loop to be enough.
        // Rounds after the excess is gone must remove nothing.
        for (int round = 0; round < 10; round++) store.Checkpoint();
        var kept = store.ReadAll();
        Assert.Equal(10_000, kept.Count);
        // E0 to E1999 were the oldest 2,000, so the first name left is E2000.
        Assert.Equal("E2000", kept[0].Name);
    }
}

/// <summary>The store opened on a worker thread ahead of the analytics services.</summary>
public class AnalyticsStoreOpeningTests
{
    [Fact]
    public void A_store_opened_in_the_background_is_the_one_the_services_get_and_keeps_what_they_store()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plushworks-services-" + Guid.NewGuid().ToString("N"));
        // Clean-up swallows an IOException, so a folder that is still in use doesn't turn a passed
        // test into a failed one.
        try
        {
            using (new ServiceWorld(dataDir: dir))
            {
                AnalyticsStore.OpenInBackground();
                AnalyticsStore.OpenInBackground(); // asking twice opens it once
                var store = AnalyticsStore.Current;
                Assert.Same(store, AnalyticsStore.Current);
                store.AddJson(AnalyticsStore.Engine, "kept", "u", "s", null, "{}");
            }
            // A new world on the same folder finds the event only if closing the first world left
            // it in the file.
            using (new ServiceWorld(dataDir: dir))
                Assert.Contains(AnalyticsStore.Current.ReadAll(), e => e.Name == "kept");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_store_that_cannot_open_keeps_events_in_memory_without_stopping_the_game_and_writes_them_once_it_opens()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plushworks-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A folder where the file belongs.
            Directory.CreateDirectory(Path.Combine(dir, AnalyticsStore.FileName));
            using var w = new ServiceWorld(dataDir: dir);
            AnalyticsStore.OpenInBackground();
            var store = AnalyticsStore.Current;
            // The path is taken by a folder, so this event can't reach a file yet. It is counted
            // in HeldEvents until the store opens.
            store.AddJson(AnalyticsStore.Engine, "held", "u", "s", null, "{}");
            Assert.True(w.RunUntilReal(() => w.CountLines("is a folder, not a file") == 1, 5));
            // The trouble has to stay within analytics: the application's own storage failure,
            // which is a separate state, remains unset.
            Assert.Null(w.Runtime.App.StorageFailure);
            Assert.Equal(1, store.HeldEvents);
            // This delete isn't recursive and throws if the folder has content, so it also shows
            // that the store put nothing inside.
            Directory.Delete(Path.Combine(dir, AnalyticsStore.FileName));
            // Nothing calls the store to open again. It has to retry by itself while the world
            // runs, and Holding turns false once the held event is out of memory.
            Assert.True(w.RunUntilReal(() => !store.Holding, 10), string.Join("\n", w.Lines));
            Assert.Equal(new[] { "held" }, store.ReadAll().Select(e => e.Name));
            Assert.True(store.ReadAll()[0].Id > 0);
            Assert.Equal(1, w.CountLines("can be written again"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void A_world_that_ends_before_asking_for_the_store_closes_the_one_opened_for_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plushworks-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            // AnalyticsStore.Current is never read in this world, so its disposal has to find and
            // close a store that nobody has asked for yet.
            using (new ServiceWorld(dataDir: dir)) AnalyticsStore.OpenInBackground();
            // Closed and checkpointed: the main file alone remains, and it opens as a sound store.
            Assert.False(File.Exists(Path.Combine(dir, AnalyticsStore.FileName + "-wal")));
            using (new ServiceWorld(dataDir: dir)) Assert.Empty(AnalyticsStore.Current.ReadAll());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}

/// <summary>What the store does with a file it cannot read: only damage is set aside.</summary>
public class AnalyticsStoreFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every schema row gets a folder of its own
    /// and Dispose runs after each.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("plushworks-analytics-file-").FullName;

    public void Dispose()
    {
        // Pooled connections keep the file open after they are disposed, and Windows refuses to
        // delete an open file, so the pools are emptied first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// "2" has to count as newer than the store's own schema. If that number is raised to 2 or
    /// beyond, this row must move up with it.
    /// </summary>
    public static TheoryData<string, bool> Schemas => new()
    {
        // the schema the file says it has, and whether it is damage
        { "2", false },
        { "17", false },
        { "zero", true },
        { "0", true },
    };

    [Theory]
    [MemberData(nameof(Schemas))]
    public void A_file_of_a_newer_schema_is_kept_as_it_is_and_only_a_nonsense_one_is_set_aside(string schema, bool damaged)
    {
        var path = Path.Combine(_dir, AnalyticsStore.FileName);
        // Pooling is off so that disposing the connection really releases the file before the
        // store opens it.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            db.Open();
            using var c = db.CreateCommand();
            // The table "future" stands for content the store doesn't know, and is looked for
            // again at the end. WITHOUT ROWID keeps SQLite from adding an automatic index for the
            // text key, which would otherwise appear in the list of names below.
            c.CommandText = "CREATE TABLE meta (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID; INSERT INTO meta VALUES ('schema', $v); CREATE TABLE future (x);";
            c.Parameters.AddWithValue("$v", schema);
            c.ExecuteNonQuery();
        }
        using var log = new PlushWorks.Engine.EngineLog(Path.Combine(_dir, "logs"), console: false);
        if (damaged)
        {
            // There is no wait here, so the damaged file has to be set aside by the time the
            // constructor returns.
            using var store = new AnalyticsStore(path, log);
            Assert.Single(Directory.GetFiles(_dir, "analytics.db.damaged-*"));
            return;
        }
        var said = new List<string>();
        // The handler is attached before the store exists, so no early message is lost. It locks
        // because the store may log from another thread.
        log.Logged += entry => { lock (said) said.Add(entry.Message); };
        // The store is disposed before the file is inspected, so changes made while closing would
        // be seen too.
        using (var store = new AnalyticsStore(path, log)) store.WaitUntilOpen(TimeSpan.FromSeconds(10));
        string text; lock (said) text = string.Join("\n", said);
        Assert.Contains($"'{path}' was written by a newer version of Plush Works (schema version {schema}", text);
        Assert.DoesNotContain("damaged", text);
        Assert.Empty(Directory.GetFiles(_dir, "analytics.db.damaged-*"));
        // Opened read-only, so the check can't create or alter the file it is judging.
        using var kept = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        kept.Open();
        using var q = kept.CreateCommand();
        // Sorting by name gives a fixed text to compare. A table or index added by the store would
        // lengthen it.
        q.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM sqlite_master ORDER BY name); ";
        Assert.Equal("future,meta", q.ExecuteScalar());
        q.CommandText = "SELECT value FROM meta WHERE key = 'schema';";
        Assert.Equal(schema, q.ExecuteScalar());
    }
}

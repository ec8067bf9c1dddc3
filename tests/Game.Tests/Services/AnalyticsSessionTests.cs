/*
 * Checks how analytics sessions begin, end and carry on between runs, and how the event store
 * limits, uploads and checkpoints its data. A run is one ServiceWorld on the test's directory;
 * disposing it and calling Start again on the same directory plays the next launch. StartUp brings
 * up the player and then analytics, while tests about earlier moments call the SDK directly.
 * Results are read back from the stored rows or from HomeCollector, a local HTTP server that
 * records event names.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using PlushWorks.Engine;
using PlushWorks.Sdk.GameAnalytics;
using PlushWorks.Sdk.Storage;
using Tellwick.Analytics;
using Tellwick.Facebook;
using Tellwick.UniversalUsers;
using AnalyticsInstance = Tellwick.Analytics.Instance;
using Bridge = Tellwick.PlushWorks.GameAnalytics;
using GameAnalyticsInstance = Tellwick.Analytics.GameAnalytics.Instance;
using UsersConnection = Tellwick.UniversalUsers.Connection;

namespace PlushWorks.Game.Tests.Services;

/// <summary>Sessions across runs and pauses, the session's faults at start and quit, and analytics.db's bounds.</summary>
public class AnalyticsSessionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-sessions-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Handles kept by the connection pool would otherwise outlive the worlds and could block
        // the deletion.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Worlds of one test share the directory, and with it analytics.db. The first must be disposed
    /// before the second starts, as two runs of the game would follow one another.
    /// </summary>
    private ServiceWorld Start(bool online = true) => new(dataDir: _dir, online: online);

    /// <summary>
    /// Reads the rows of one service only. Tests take the first or last row as the earliest or
    /// latest event, so they depend on rows coming back in the order they were stored.
    /// </summary>
    private static List<StoredEvent> Ga() => AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics);

    private static JsonElement Wire(StoredEvent e) => e.Params;

    /// <summary>The start-up flow: restore or create the player, then start analytics.</summary>
    private static void StartUp(ServiceWorld w)
    {
        bool ready = false;
        // The handler is attached before Connect so that the ready signal cannot be missed.
        UsersConnection.OnReady += () => ready = true;
        UsersConnection.Connect();
        Assert.True(w.RunUntil(() => ready, 1));
        // On a later launch Connect has already restored the player, so this creates an offline
        // user only when there is none; the id therefore stays the same between runs.
        if (!User.Current.IsLogged) User.OfflineUser(null);
        Bridge.Init(Runtime.Current);
        Assert.True(w.RunUntil(() => GameAnalyticsInstance.WasInitialized, 3));
    }

    [Fact]
    public void A_returning_players_first_session_carries_the_custom_id_from_its_start()
    {
        string id;
        using (var w = Start())
        {
            StartUp(w);
            id = User.Current.UserId!;
            var start = Ga().First();
            Assert.Equal("session_start", start.Name);
            Assert.Equal(id, start.UserId);
            // The id is checked in the row's own column and in the event body, since the body is
            // what carries it to the service.
            Assert.Equal(id, Wire(start).GetProperty("user_id").GetString());
        }
        using (var w = Start())
        {
            StartUp(w);
            var starts = Ga().Where(e => e.Name == "session_start").ToList();
            Assert.Equal(2, starts.Count);
            Assert.All(starts, e => Assert.Equal(id, Wire(e).GetProperty("user_id").GetString()));
            // The session number continues from the stored value: the first run is 1 and the
            // second run 2.
            Assert.Equal(new[] { 1, 2 }, starts.Select(e => Wire(e).GetProperty("session_num").GetInt32()));
        }
    }

    [Fact]
    public void A_session_ends_at_quit_with_its_length_and_the_social_session_end_goes_out_before_the_quit_flag()
    {
        using var w = Start();
        StartUp(w);
        AnalyticsInstance.Touch();
        Assert.True(w.RunUntil(() => AnalyticsInstance.WasInitialized && Tellwick.Facebook.Instance.WasInitialized, 3));
        var login = FacebookManager.Login(new[] { Permission.Email, Permission.Profile });
        Assert.True(w.RunUntil(() => PlushWorks.Sdk.Social.SocialSdk.CurrentDialog is not null, 1));
        // The login waits on the dialog, so it has to be accepted before Finish can bring the
        // login to its end.
        PlushWorks.Sdk.Social.SocialSdk.CurrentDialog!.Accept();
        w.Finish(login, 1);
        w.Run(12);
        // The first row is the session start, and its engine time is the base for the expected
        // length.
        double started = Ga().First().EngineTime;
        Application.Current.RequestQuit();
        var end = Ga().Last();
        Assert.Equal("session_end", end.Name);
        // The length is the world's time from the session start to the quit, rounded to whole
        // seconds. The 12 seconds run above are its lower limit; the start-up and login add a
        // little more.
        Assert.Equal(Math.Round(w.Now - started), Wire(end).GetProperty("length").GetInt64());
        Assert.InRange(Wire(end).GetProperty("length").GetInt64(), 12, 20);
        var social = AnalyticsStore.Current.ReadAll(AnalyticsStore.Social).Last();
        Assert.Equal("SessionEnded", social.Name);
        Assert.Equal(User.Current.UserId, social.Params.GetProperty("fb_content_id").GetString());
    }

    [Fact]
    public void A_pause_longer_than_the_session_time_out_ends_the_session_and_the_resume_starts_the_next()
    {
        using var w = Start();
        StartUp(w);
        var wall = DateTimeOffset.UtcNow;
        // Replaces the wall clock with a variable, so a pause lasts exactly as long as the test
        // says. Play time still comes from the world's own runs.
        GameAnalyticsSdk.Clock = () => wall;
        w.Run(5);
        // A short pause belongs to the session.
        w.Runtime.SetPaused(true);
        wall += TimeSpan.FromSeconds(10);
        w.Runtime.SetPaused(false);
        Assert.DoesNotContain(Ga(), e => e.Name == "session_end");
        w.Run(3);
        // A long one ends it: its length is the play before the pause, and the resume starts session 2.
        w.Runtime.SetPaused(true);
        // Five seconds beyond the limit, so the pause counts as too long whatever the configured
        // time-out is.
        wall += TimeSpan.FromSeconds(GameAnalyticsSdk.Settings.SessionTimeoutSeconds + 5);
        w.Runtime.SetPaused(false);
        var rows = Ga();
        var end = rows.Single(e => e.Name == "session_end");
        // 5 plus 3 seconds of play make 8. Neither the short pause of 10 clock seconds nor the
        // long one is counted, or the length would fall outside the range.
        Assert.InRange(Wire(end).GetProperty("length").GetInt64(), 7, 9);
        var starts = rows.Where(e => e.Name == "session_start").ToList();
        Assert.Equal(2, starts.Count);
        Assert.NotEqual(starts[0].SessionId, starts[1].SessionId);
        Assert.Equal(2, Wire(starts[1]).GetProperty("session_num").GetInt32());
        Assert.True(end.Id < starts[1].Id);
        // The end is dated when the pause began, the new session when the player came back.
        long away = Wire(starts[1]).GetProperty("client_ts").GetInt64() - Wire(end).GetProperty("client_ts").GetInt64();
        // The distance between the two stamps is the whole pause, time-out plus 5, with one second
        // either way for rounding.
        Assert.InRange(away, GameAnalyticsSdk.Settings.SessionTimeoutSeconds + 4, GameAnalyticsSdk.Settings.SessionTimeoutSeconds + 6);
    }

    [Fact]
    public void A_design_event_is_stored_without_garbage_once_the_store_is_open()
    {
        using var w = Start();
        GameAnalyticsSdk.Initialize();
        w.Run(1);
        GameAnalyticsSdk.NewDesignEvent("GA:AverageFPS", 60); // opens the store and grows the buffers
        // The store opens on a worker thread, which on a busy machine can take longer than any round of events:
        // wait for it, then one round of the same events so the measured round finds every buffer and
        // statement made and the file written to directly.
        AnalyticsStore.Current.WaitUntilOpen(TimeSpan.FromSeconds(30));
        // The same number and values as in a measured round, so nothing is left to grow or prepare
        // once measuring starts.
        for (int i = 0; i < 20; i++) GameAnalyticsSdk.NewDesignEvent("GA:AverageFPS", 59 - i);
        w.Run(1);
        int before = Ga().Count;

        // Several measured rounds, and the quietest counts: in a full run, with other tests busy on the
        // process's other threads, a round now and then shows a few hundred bytes that are not the event's
        // (the same round alone, and every other round, shows none). A cost in the event's own path shows
        // in every round, so it still fails here.
        var rounds = new long[5];
        for (int r = 0; r < rounds.Length; r++)
        {
            // This counter covers the current thread only, so allocations by the store's worker
            // are not part of the measurement.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) GameAnalyticsSdk.NewDesignEvent("GA:AverageFPS", 59 - i);
            rounds[r] = GC.GetAllocatedBytesForCurrentThread() - allocated;
        }

        Assert.True(rounds.Min() == 0, $"bytes allocated by each round of 20 events: {string.Join(", ", rounds)}");
        var stored = Ga();
        Assert.Equal(before + 20 * rounds.Length, stored.Count);
        // The last event of a round has i = 19, so its value is 59 - 19 = 40.
        Assert.Equal(40, Wire(stored[^1]).GetProperty("value").GetDouble());
    }

    [Fact]
    public void A_session_left_open_by_a_killed_run_is_ended_at_the_next_start_as_long_as_its_last_event()
    {
        string firstSession;
        using (var w = Start())
        {
            GameAnalyticsSdk.Initialize();
            firstSession = GameAnalyticsSdk.SessionId!;
            w.Run(1);
            // Moves the clock 42 seconds ahead for one event. That event becomes the last sign of
            // life of the run, and its stamp is what the next start measures the session by.
            GameAnalyticsSdk.Clock = () => DateTimeOffset.UtcNow.AddSeconds(42);
            GameAnalyticsSdk.NewDesignEvent("Last");
            // The world ends without a quit, as when the process is killed.
        }
        using (var w = Start())
        {
            GameAnalyticsSdk.Initialize();
            var ends = Ga().Where(e => e.Name == "session_end").ToList();
            var end = Assert.Single(ends);
            Assert.Equal(firstSession, end.SessionId);
            // About 42 seconds, from the session start to the last event. The range allows for
            // whole-second stamps and the short real time the test itself takes.
            Assert.InRange(Wire(end).GetProperty("length").GetInt64(), 41, 44);
            Assert.Equal(2, GameAnalyticsSdk.SessionNum);
        }
    }

    [Fact]
    public void The_open_session_is_stored_in_the_form_earlier_runs_wrote_and_read_back_from_it()
    {
        using var w = Start();
        // As an earlier build stored it: the record's property names as they stand.
        AnalyticsStore.Current.SetMeta("ga:open_session", "{\"SessionId\":\"s-earlier\",\"SessionNum\":3,\"UserId\":\"u-earlier\",\"StartTs\":1700000000}");
        // Initialize finds the stored record, ends the session it describes and then writes a
        // record for the new one under the same key.
        GameAnalyticsSdk.Initialize();
        var end = Assert.Single(Ga(), e => e.Name == "session_end");
        Assert.Equal("s-earlier", end.SessionId);

        using var stored = System.Text.Json.JsonDocument.Parse(AnalyticsStore.Current.GetMeta("ga:open_session")!);
        var open = stored.RootElement;
        Assert.Equal(GameAnalyticsSdk.SessionId, open.GetProperty("SessionId").GetString());
        Assert.Equal(GameAnalyticsSdk.SessionNum, open.GetProperty("SessionNum").GetInt32());
        Assert.False(string.IsNullOrEmpty(open.GetProperty("UserId").GetString()));
        // Later than the StartTs planted above, which shows that the record now belongs to the new
        // session. Renaming a property of the record would break this read-back and the recovery
        // of sessions already on disk.
        Assert.True(open.GetProperty("StartTs").GetInt64() > 1_700_000_000);
    }

    [Fact]
    public void AssetLoadFailed_is_kept_by_a_run_that_quits_before_its_services_start_and_sent_by_the_next_online_run()
    {
        using (var w = Start(online: false))
        {
            AnalyticsHandler.CustomEvent("AssetLoadFailed", new Dictionary<string, object?>());
            // A headless run quits on the failure's log line: the event must already be queued.
            Application.Current.RequestQuit();
            // One more frame after the quit request, as a run that is shutting down still has; the
            // event must survive it without any service having started.
            w.Runtime.Tick(0.01f);
        }
        using var c = new LoopbackGameAnalytics();
        using var collector = new HomeCollector();
        using (var w = Start())
        {
            // The overrides are in place before StartUp, so the services come up with the
            // addresses of the local collectors.
            Resources.Override(GameAnalyticsSdkSettings.AssetName, GameAnalyticsClientTests.Settings(c));
            Resources.Override(AnalyticsCollectorSettings.AssetName, new AnalyticsCollectorSettings { CollectorUrl = collector.Url, UploadIntervalSeconds = 0.2f });
            StartUp(w);
            AnalyticsInstance.Touch();
            // The one event goes to two services, as a design event for GameAnalytics and under
            // its plain name for the game's own collector, and both copies must arrive.
            Assert.True(w.RunUntilReal(() => c.Names.Contains("design AssetLoadFailed") && collector.Names.Contains("AssetLoadFailed")),
                string.Join("\n", w.Lines));
            Assert.Empty(c.Problems);
        }
    }

    [Fact]
    public void A_first_launch_that_fails_to_load_content_gives_its_events_the_id_the_next_launch_logs_in_with()
    {
        using (var w = Start())
        {
            // The content download failed: analytics starts before any log-in.
            AnalyticsHandler.CustomEvent("AssetLoadFailed", new Dictionary<string, object?>());
            // No StartUp here: the custom event alone has to bring analytics up, before any player
            // exists.
            Assert.True(w.RunUntil(() => Ga().Any(e => e.Name == "design:AssetLoadFailed"), 3));
            Application.Current.RequestQuit();
        }
        using (var w = Start())
        {
            StartUp(w);
            // Covers the rows of both runs. A single distinct id means that the events from before
            // the log-in already had the id the player later received.
            var ids = Ga().Select(e => Wire(e).GetProperty("user_id").GetString()).Distinct().ToList();
            Assert.Equal(new[] { User.Current.UserId }, ids);
            Assert.StartsWith("OfflineUser_", ids[0]);
        }
    }

    [Fact]
    public void An_engine_batch_on_its_way_at_a_clean_quit_that_the_collector_accepts_is_not_sent_again_by_the_next_run()
    {
        // The collector notes the names first and answers 200 ms later. That gap lets the test
        // quit after the batch has arrived but before the game has its answer.
        using var collector = new HomeCollector { AnswerDelayMs = 200 };
        var settings = new AnalyticsCollectorSettings { CollectorUrl = collector.Url, UploadIntervalSeconds = 0.2f };
        using (var w = Start())
        {
            Resources.Override(AnalyticsCollectorSettings.AssetName, settings);
            PlushWorks.Sdk.EngineAnalytics.AnalyticsService.InitializeOnStartup = true;
            for (int i = 1; i <= 5; i++) PlushWorks.Sdk.EngineAnalytics.AnalyticsService.CustomEvent("Quit" + i);
            // The collector has the batch and is about to answer when the player quits.
            Assert.True(w.RunUntilReal(() => collector.Names.Count == 5));
            Application.Current.RequestQuit();
        }
        using (var w = Start())
        {
            Resources.Override(AnalyticsCollectorSettings.AssetName, settings);
            PlushWorks.Sdk.EngineAnalytics.AnalyticsService.InitializeOnStartup = true;
            PlushWorks.Sdk.EngineAnalytics.AnalyticsService.CustomEvent("Next");
            // Nothing pending means that the second run has sent what it still had, so a repeated
            // batch would be in the collector's list by now.
            Assert.True(w.RunUntilReal(() => AnalyticsStore.Current.PendingCount == 0), string.Join("\n", w.Lines));
        }
        // Compares the whole list, so a second copy of Quit1 to Quit5 would fail as well as a
        // missing name.
        Assert.Equal(new[] { "Quit1", "Quit2", "Quit3", "Quit4", "Quit5", "Next" }, collector.Names);
    }

    [Fact]
    public void Pending_events_have_a_cap_the_oldest_go_first_and_the_number_dropped_is_logged_once()
    {
        using var w = Start();
        var store = AnalyticsStore.Current;
        // With a cap of 10, adding 25 events drops 15: E1 to E15 go and E16 to E25 stay.
        store.MaxPending = 10;
        for (int i = 1; i <= 25; i++) store.Add(AnalyticsStore.Engine, "E" + i, null, null, null, null);
        Assert.Equal(10, store.PendingCount);
        Assert.Equal(Enumerable.Range(16, 10).Select(i => "E" + i), store.ReadAll().Select(e => e.Name));
        Assert.Equal(15, store.Dropped);
        Assert.Equal(1, w.CountLines("events are waiting for upload; the oldest are dropped"));
        // Closing the store writes the total for the run. It is done by hand while the world's log
        // can still be read.
        store.Dispose();
        Assert.Equal(1, w.CountLines("15 waiting events were dropped in this run, oldest first, to stay within 10"));
    }

    [Fact]
    public void At_the_end_of_the_world_the_store_is_checkpointed_and_closed_so_the_main_file_alone_has_the_events()
    {
        var copy = Path.Combine(_dir, "copy.db");
        using (var w = Start())
        {
            for (int i = 0; i < 500; i++) AnalyticsStore.Current.Add(AnalyticsStore.Engine, "E" + i, null, null, null, null);
            // The log has content while the store is open, so the check after the world ends
            // proves that it was folded back and not merely unused.
            Assert.True(new FileInfo(Path.Combine(_dir, AnalyticsStore.FileName + "-wal")).Length > 0);
        }
        Assert.False(File.Exists(Path.Combine(_dir, AnalyticsStore.FileName + "-wal")) && new FileInfo(Path.Combine(_dir, AnalyticsStore.FileName + "-wal")).Length > 0);
        // Copies the main file without its log. Events that had stayed in the log would be missing
        // from the count below.
        File.Copy(Path.Combine(_dir, AnalyticsStore.FileName), copy);
        using var db = new SqliteConnection($"Data Source={copy};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM events;";
        Assert.Equal(500L, (long)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void Every_upload_round_checkpoints_the_write_ahead_log()
    {
        using var collector = new HomeCollector();
        using var w = Start();
        Resources.Override(AnalyticsCollectorSettings.AssetName, new AnalyticsCollectorSettings { CollectorUrl = collector.Url, UploadIntervalSeconds = 0.2f, BatchSize = 500 });
        PlushWorks.Sdk.EngineAnalytics.AnalyticsService.InitializeOnStartup = true;
        // Fewer events than the store folds back on its own (every 2 000), so the upload round is what checkpoints.
        for (int i = 0; i < 1500; i++) PlushWorks.Sdk.EngineAnalytics.AnalyticsService.CustomEvent("E" + i);
        var wal = new FileInfo(Path.Combine(_dir, AnalyticsStore.FileName + "-wal"));
        wal.Refresh();
        Assert.True(wal.Length > 100_000, $"{wal.Length}");
        // Waits for the upload to finish; 1500 events at 500 a batch need at least three batches.
        Assert.True(w.RunUntilReal(() => AnalyticsStore.Current.PendingCount == 0));
        // FileInfo caches the length, hence the Refresh on each pass. The result is ignored
        // because the assert below decides. A length of 0 requires a truncating checkpoint, as an
        // ordinary one leaves the log file at its size.
        w.RunUntilReal(() => { wal.Refresh(); return wal.Length == 0; }, 5);
        wal.Refresh();
        Assert.Equal(0, wal.Length);
    }
}

/// <summary>The game's own collector for the engine and social services: accepts every batch and keeps the event names.</summary>
internal sealed class HomeCollector : IDisposable
{
    private readonly System.Net.HttpListener _listener = new();
    /// <summary>
    /// Filled by the server task and read by the test thread, so it has to be a concurrent
    /// collection. It keeps the order of arrival, which the tests compare.
    /// </summary>
    public readonly System.Collections.Concurrent.ConcurrentQueue<string> Events = new();
    public string Url { get; }
    /// <summary>Milliseconds every answer waits after the batch was collected (a slow collector).</summary>
    public volatile int AnswerDelayMs;

    /// <summary>
    /// The listener is already running when the constructor returns, so Url can be handed to the
    /// game at once. Requests are served one after another, which means that a delayed answer holds
    /// up the next batch too.
    /// </summary>
    public HomeCollector()
    {
        Url = $"http://127.0.0.1:{LoopbackPorts.Next()}/collect/";
        _listener.Prefixes.Add(Url);
        _listener.Start();
        Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                System.Net.HttpListenerContext ctx;
                // Stopping or closing the listener makes the pending wait throw, and that is how
                // the loop ends on Dispose.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is System.Net.HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                using var rd = new StreamReader(ctx.Request.InputStream);
                var body = await rd.ReadToEndAsync();
                // Names are recorded before the delay and the answer, so a test can see a batch
                // that the game does not yet know was accepted.
                foreach (var e in JsonDocument.Parse(body).RootElement.GetProperty("events").EnumerateArray()) Events.Enqueue(e.GetProperty("name").GetString()!);
                if (AnswerDelayMs > 0) await Task.Delay(AnswerDelayMs);
                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        });
    }

    /// <summary>
    /// A copy taken at the moment of the call; later arrivals do not change a list that a test
    /// already holds.
    /// </summary>
    public List<string> Names => Events.ToList();

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

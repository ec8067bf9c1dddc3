/*
 * Runs the GameAnalytics client against a loopback collector whose answers are set to be late,
 * disabled, wrong about the time or a 413. Run starts a world on the test's folder and initializes
 * the SDK with settings for that collector. Two calls in one test therefore act as two launches of
 * the game, the second finding what the first left in its store. Tests wait on Waiting, the count
 * of GameAnalytics events still to be sent, and then compare what the collector received.
 */
using Microsoft.Data.Sqlite;
using PlushWorks.Engine;
using PlushWorks.Sdk.GameAnalytics;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The GameAnalytics client against a collector that is slow, says stop, lies about the time or refuses sizes, over real HTTP.</summary>
public class GameAnalyticsCollectorFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-gafaults-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The store's pooled connections may still hold the file open, which would make the delete
        // fail on Windows.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The order matters: the world comes first, the settings are tuned and put in place before
    /// Initialize, and the custom id is set before it so that the session start carries it. The
    /// caller disposes the world, which ends this launch.
    /// </summary>
    private ServiceWorld Run(LoopbackGameAnalytics c, Action<GameAnalyticsSdkSettings>? tune = null)
    {
        var w = new ServiceWorld(dataDir: _dir);
        var s = GameAnalyticsClientTests.Settings(c);
        tune?.Invoke(s);
        Resources.Override(GameAnalyticsSdkSettings.AssetName, s);
        GameAnalyticsSdk.SetCustomId("OfflineUser_faults");
        GameAnalyticsSdk.Initialize();
        return w;
    }

    /// <summary>
    /// Counts rows in the store itself, so events left by an earlier launch in the same folder are
    /// included.
    /// </summary>
    private static int Waiting => AnalyticsStore.Current.PendingOf(AnalyticsStore.GameAnalytics);

    [Fact]
    public void A_batch_on_its_way_at_a_clean_quit_that_the_collector_accepts_is_not_sent_again_by_the_next_run()
    {
        using var c = new LoopbackGameAnalytics { AnswerDelayMs = 200 };
        // The quit's wait is stretched well past the answer's delay, so a busy machine cannot make it miss the answer.
        using (var w = Run(c, s => s.QuitSendSeconds = 5))
        {
            // With the session start that Initialize adds, these five make the six events waited
            // for below.
            for (int i = 1; i <= 5; i++) GameAnalyticsSdk.NewDesignEvent($"Quit:E{i}", i);
            // The collector has the batch and is about to answer when the player quits.
            Assert.True(w.RunUntilReal(() => c.Accepted.Count == 6));
            // The answer is at most 200 ms away and the quit may wait 5 s, so the batch can be
            // marked as sent before the world closes.
            Application.Current.RequestQuit();
        }
        using (var w = Run(c))
        {
            // A session start has the category "user". Seeing two of them means the second launch
            // has delivered its own, so leftovers would have gone out as well.
            Assert.True(w.RunUntilReal(() => Waiting == 0 && c.Names.Count(n => n == "user") >= 2), string.Join("\n", w.Lines));
            // Gives a repeated batch time to arrive before the ids are compared.
            w.Run(0.5);
        }
        var ids = c.EventIds;
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.Equal(Enumerable.Range(1, 5).Select(i => $"design Quit:E{i}"), c.Names.Where(n => n.StartsWith("design", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_collector_slower_than_the_request_time_out_gets_every_event_and_none_more_than_twice()
    {
        // It answers after 0.8 s; requests first give up after 0.5 s.
        using var c = new LoopbackGameAnalytics { AnswerDelayMs = 800 };
        // The first request gives up at 0.5 s although the collector has the batch and answers at
        // 0.8 s, so the same events are sent again. The wait then doubles to 1 s, which is longer
        // than the delay, and the answer gets through.
        using var w = Run(c, s => { s.RequestTimeoutSeconds = 0.5f; s.MaxRetrySeconds = 0.5f; });
        for (int i = 1; i <= 5; i++) GameAnalyticsSdk.NewDesignEvent($"Slow:E{i}", i);
        Assert.True(w.RunUntilReal(() => Waiting == 0, 20), string.Join("\n", w.Lines));
        for (int i = 1; i <= 5; i++) GameAnalyticsSdk.NewDesignEvent($"Slow:F{i}", i);
        Assert.True(w.RunUntilReal(() => Waiting == 0, 20), string.Join("\n", w.Lines));
        var copies = c.EventIds.GroupBy(id => id).Select(g => g.Count()).ToList();
        // One session start and ten design events make eleven different ids.
        Assert.Equal(11, copies.Count);
        Assert.All(copies, n => Assert.InRange(n, 1, 2));
        // Once the wait has grown, later batches go out once.
        Assert.Equal(5, c.Names.Count(n => n.StartsWith("design Slow:F", StringComparison.Ordinal)));
        // Exactly one time-out: 0.5 s fails, 1 s is enough, so the wait grows no further.
        Assert.Equal(1, w.CountLines("no answer within 0.5 s (the next request waits 1 s)"));
    }

    [Fact]
    public void A_run_the_collector_disabled_leaves_no_session_end_for_the_next_run_to_send()
    {
        string disabledSession;
        using (var c = new LoopbackGameAnalytics { Enabled = false })
        using (var w = Run(c))
        {
            disabledSession = GameAnalyticsSdk.SessionId!;
            Assert.True(w.RunUntilReal(() => !GameAnalyticsSdk.Enabled));
            // Runs on after the SDK was switched off, so that the quit below comes from a settled,
            // disabled client.
            w.Run(2);
            Application.Current.RequestQuit();
        }
        // The second collector accepts events, so a session end left in the shared folder by the
        // first launch would reach it.
        using var on = new LoopbackGameAnalytics();
        using (var w = Run(on))
        {
            Assert.True(w.RunUntilReal(() => Waiting == 0 && on.Accepted.Count > 0));
            Application.Current.RequestQuit();
        }
        var ends = on.Accepted.Where(e => e.GetProperty("category").GetString() == "session_end").ToList();
        Assert.DoesNotContain(ends, e => e.GetProperty("session_id").GetString() == disabledSession);
        // The one session end received belongs to the second launch. This also shows that a normal
        // quit does send one.
        Assert.Single(ends);
    }

    [Fact]
    public void A_collector_time_years_away_is_not_used_in_this_run_nor_carried_to_the_next()
    {
        // Read anew at each use, so the ranges below move along with the time the test takes.
        long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using (var c = new LoopbackGameAnalytics { ServerTs = Now() + 10L * 365 * 24 * 3600 })
        using (var w = Run(c))
        {
            Assert.True(w.RunUntilReal(() => c.InitCalls == 1 && Waiting == 0));
            GameAnalyticsSdk.NewDesignEvent("AfterInit");
            Assert.True(w.RunUntilReal(() => Waiting == 0));
            // The collector claims a time ten years ahead, so an event stamped by it would lie far
            // outside this range of 30 s back to 1 s ahead.
            Assert.All(c.Accepted, e => Assert.InRange(e.GetProperty("client_ts").GetInt64(), Now() - 30, Now() + 1));
            Assert.Equal(1, w.CountLines("the device's clock is used"));
        }
        // The next run, with a collector an hour ahead that it has not reached yet: its session start goes by the device's clock.
        using (var c = new LoopbackGameAnalytics { ServerTs = Now() + 3600 })
        using (var w = Run(c))
        {
            w.Online = false;
            // The first launch's session start may still be in the same store, so the last one is
            // taken as this launch's own.
            var start = AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics).Last(e => e.Name == "session_start");
            Assert.InRange(start.Params.GetProperty("client_ts").GetInt64(), Now() - 30, Now() + 1);
        }
    }

    [Fact]
    public void After_a_413_batches_grow_back_and_a_single_small_event_refused_as_too_large_is_kept_and_sent_later()
    {
        using var c = new LoopbackGameAnalytics();
        // Queued before the client starts, so the very first batch is the one refused.
        c.Script.Enqueue(413);
        using var w = Run(c, s => s.BatchSize = 8);
        // While offline the events pile up: 15 and the session start make 16, enough for a full
        // first batch of 8. After the refusal 4 go out, then 8, then the last 4.
        w.Online = false;
        for (int i = 1; i <= 15; i++) GameAnalyticsSdk.NewDesignEvent($"Size:E{i}", i);
        w.Online = true;
        Assert.True(w.RunUntilReal(() => Waiting == 0), string.Join("\n", w.Lines));
        // 8 refused, then half of it, then back to 8.
        Assert.Equal(new[] { 8, 4, 8, 4 }, c.BatchSizes);

        // A batch of one can't be halved any further, so the client has to keep the event and try
        // again instead of giving it up.
        c.Script.Enqueue(413);
        GameAnalyticsSdk.NewDesignEvent("Size:Alone", 1);
        Assert.True(w.RunUntilReal(() => c.Names.Contains("design Size:Alone")), string.Join("\n", w.Lines));
        Assert.Equal(1, w.CountLines("answered 413 (too large) to a single event of"));
        Assert.Equal(0, w.CountLines("it is dropped"));
    }
}

/*
 * Starts analytics through the bridge's Init and feeds it level events raised on a game
 * controller, then reads the engine and GameAnalytics rows this produced. GameScene puts
 * controller and bridge on one object, and the Started and Completed helpers stand in for the
 * level loop. Init has to come first and be given some time, so that the session start is stored
 * before a test notes LastEventId. The connection can be cut in the middle of a test or be absent
 * from the start.
 */
using PlushWorks.Engine;
using PlushWorks.Sdk.Storage;
using AnalyticsInstance = Tellwick.Analytics.Instance;
using Bridge = Tellwick.PlushWorks.GameAnalytics;
using Controller = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The bridge that starts analytics after log-in and forwards the controller's level events.</summary>
public class GameAnalyticsBridgeTests
{
    // The controller's level events, raised the way its level loop does (the loop itself needs the full game).
    private static void Started(Controller game, int level) => game.RaiseLevelStarted(level);
    /// <summary>
    /// Raises the event directly, so a completion can be reported without a start before it.
    /// </summary>
    private static void Completed(Controller game, int level) => game.RaiseLevelCompleted(level);

    /// <summary>
    /// No reference is passed between the two, so the bridge has to find the controller by itself.
    /// The controller is added first so that it is already on the object when the bridge arrives.
    /// </summary>
    private static (Controller game, Bridge bridge) GameScene()
    {
        var go = new GameObject("Game");
        var game = go.AddComponent<Controller>();
        var bridge = go.AddComponent<Bridge>();
        return (game, bridge);
    }

    [Fact]
    public void Init_starts_analytics_and_reports_the_session_start_once_about_100_ms_after_it_is_ready()
    {
        using var w = new ServiceWorld();
        Bridge.Init(Runtime.Current);
        Assert.NotNull(EngineObject.FindObjectOfType<AnalyticsInstance>());
        Assert.True(w.RunUntil(() => AnalyticsInstance.WasInitialized, 1));
        double ready = w.Now;
        Assert.True(w.RunUntil(() => AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine).Any(e => e.Name == "game_start"), 1));
        // The lower bound proves the delay, and the upper one leaves room for the length of a
        // frame.
        Assert.InRange(w.Now - ready, 0.1, 0.25);
        // A report that repeats would add a second row during this time.
        w.Run(3);
        Assert.Single(AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine), e => e.Name == "game_start");
    }

    [Fact]
    public void Both_reports_of_a_level_carry_its_order_number_and_stop_when_the_bridge_is_disabled()
    {
        using var w = new ServiceWorld();
        Bridge.Init(Runtime.Current);
        // Lets the session start be reported now, so it doesn't fall among the rows counted below.
        w.Run(0.5);
        var (game, bridge) = GameScene();
        long before = w.LastEventId;
        Started(game, 4);
        Completed(game, 4);
        w.Run(0.1);
        var engine = AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine).Where(e => e.Id > before).ToList();
        Assert.Equal(new[] { "level_start", "level_complete" }, engine.Select(e => e.Name));
        Assert.All(engine, e => Assert.Equal(4, e.Params.GetProperty("level_index").GetInt32()));
        var ga = AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics).Where(e => e.Id > before).Select(e => e.Name);
        Assert.Equal(new[] { "progression:Start:4", "progression:Complete:4" }, ga);

        // Disabling has to end the bridge's listening: the controller still raises the event, but
        // no service may store a row for it.
        bridge.Enabled = false;
        long later = w.LastEventId;
        Started(game, 5);
        w.Run(0.1);
        Assert.Empty(w.EventsAfter(later));
    }

    [Fact]
    public void A_level_started_offline_reports_only_its_completion_once_the_connection_returns()
    {
        using var w = new ServiceWorld();
        Bridge.Init(Runtime.Current);
        w.Run(0.5);
        var (game, _) = GameScene();
        long before = w.LastEventId;
        w.Online = false;
        // This start is raised while offline and has to be dropped, not queued. After the
        // connection returns only level 6's completion and level 7's start are found.
        Started(game, 6);
        w.Run(1);
        w.Online = true;
        Completed(game, 6);
        w.Run(0.5);
        Started(game, 7);
        w.Run(0.1);
        var names = AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine).Where(e => e.Id > before).Select(e => e.Name).ToList();
        Assert.Equal(new[] { "level_complete", "level_start" }, names);
        Assert.Equal(new[] { "progression:Complete:6", "progression:Start:7" },
            AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics).Where(e => e.Id > before).Select(e => e.Name));
    }

    [Fact]
    public void Offline_init_starts_no_analytics_manager()
    {
        using var w = new ServiceWorld(offlineFlag: true);
        Bridge.Init(Runtime.Current);
        // The normal start reports within a fraction of this time, so a manager that was merely
        // late would show up.
        w.Run(4);
        Assert.Null(EngineObject.FindObjectOfType<AnalyticsInstance>());
        // The file is looked for on disk, because asking AnalyticsStore.Current for a store could
        // create it.
        Assert.False(File.Exists(Path.Combine(w.Host.DataDir, AnalyticsStore.FileName)));
    }
}

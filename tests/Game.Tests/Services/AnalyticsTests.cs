/*
 * Calls the analytics facade, its managers and the ad triggers, and judges them by the rows that
 * end up in the analytics store. Ready brings a world to the point where the three services run
 * and, if asked, a Facebook login is done. Most tests then note LastEventId, act, run the world
 * briefly so that queued events get stored, and look only at rows with a higher id. Some tests
 * skip Ready on purpose, to see what happens to events issued before start-up. The last two cover
 * the moment of quitting, where the order of hooks decides what still gets through.
 */
using System.Text.Json;
using PlushWorks.Sdk.EngineAnalytics;
using PlushWorks.Sdk.Social;
using PlushWorks.Sdk.Storage;
using Tellwick.Analytics;
using Tellwick.Analytics.GameAnalytics;
using Tellwick.Facebook;
using AdsInstance = Tellwick.Ads.Instance;
using AnalyticsInstance = Tellwick.Analytics.Instance;
using FacebookInstance = Tellwick.Facebook.Instance;
using GameAnalyticsInstance = Tellwick.Analytics.GameAnalytics.Instance;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The analytics facade's fan-out to the three services, as stored in analytics.db.</summary>
public class AnalyticsTests
{
    /// <summary>A world with the three services ready and, optionally, the player logged in with Facebook.</summary>
    internal static ServiceWorld Ready(bool facebookLogin = true, string? user = "OfflineUser_p1")
    {
        // The caller owns the returned world and has to dispose it.
        var w = new ServiceWorld();
        // As at start-up: the player's id is known before analytics starts, so the session carries it.
        if (user is not null) AnalyticsHandler.SetUser(user);
        // Touch only sets the start-up going. The services become ready while the world runs, so
        // the next line waits for the three flags.
        AnalyticsInstance.Touch();
        Assert.True(w.RunUntil(() => AnalyticsInstance.WasInitialized && FacebookInstance.WasInitialized && GameAnalyticsInstance.WasInitialized, 3));
        if (facebookLogin)
        {
            // The login stays pending until its dialog is answered, and the dialog shows up only
            // while the world runs. Hence the order: start, run until the dialog is there, accept,
            // then finish the task.
            var login = FacebookManager.Login(new[] { Permission.Email, Permission.Profile });
            Assert.True(w.RunUntil(() => SocialSdk.CurrentDialog is not null, 1));
            SocialSdk.CurrentDialog!.Accept();
            Assert.True(ServiceWorld.ResultOf(w.Finish(login, 1)));
        }
        // Events caused by start-up and login are stored during this run, so that a LastEventId
        // read by the caller lies behind them.
        w.Run(0.05);
        return w;
    }

    /// <summary>
    /// Each expected text is a service and an event name in the order of their ids, which fixes the
    /// order between services as well. LevelCompleted(5), for example, must store a social row
    /// first, then engine and GameAnalytics, and a second social row last.
    /// </summary>
    public static TheoryData<string, string[]> FanOut => new()
    {
        { "SessionStarted", new[] { "social fb_mobile_activate_app", "engine game_start" } },
        { "SessionEnded", new[] { "engine game_over", "social SessionEnded" } },
        { "LevelStarted", new[] { "engine level_start", "gameanalytics progression:Start:5", "social LevelStarted" } },
        { "LevelCompleted", new[] { "social fb_mobile_level_achieved", "engine level_complete", "gameanalytics progression:Complete:5", "social LevelCompleted" } },
        { "AdLoaded", new[] { "gameanalytics ad:Loaded:Video", "social AdCompleted" } },
        { "AdCompleted", new[] { "engine ad_complete", "gameanalytics ad:Show:Video", "social fb_mobile_content_view" } },
        // An ad error carries no placement, which the vendor requires: the SDK refuses it with a logged reason.
        { "AdError", new[] { "social AdError" } },
        { "CustomEvent", new[] { "engine Share", "gameanalytics design:Share", "social Share" } },
    };

    /// <summary>
    /// The theory passes a plain name, and this turns it into the call. The arguments have to match
    /// the table: level 5 gives "progression:Start:5". A name without a case throws, so a new row
    /// can't pass unnoticed.
    /// </summary>
    private static void Issue(string operation)
    {
        switch (operation)
        {
            case "SessionStarted": AnalyticsHandler.SessionStarted(); break;
            case "SessionEnded": AnalyticsHandler.SessionEnded(); break;
            case "LevelStarted": AnalyticsHandler.LevelStarted(5); break;
            case "LevelCompleted": AnalyticsHandler.LevelCompleted(5); break;
            case "AdLoaded": AnalyticsHandler.AdLoaded("Reward"); break;
            case "AdCompleted": AnalyticsHandler.AdCompleted("Reward"); break;
            case "AdError": AnalyticsHandler.AdError(""); break;
            case "CustomEvent": AnalyticsHandler.CustomEvent("Share", new Dictionary<string, object?>()); break;
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(FanOut))]
    public void Each_operation_reaches_the_services_in_its_fixed_order(string operation, string[] expected)
    {
        using var w = Ready();
        long before = w.LastEventId;
        Issue(operation);
        w.Run(0.05);
        // The whole sequence is compared, so an extra row fails the test just as a lost or swapped
        // one does.
        Assert.Equal(expected, w.EventsAfter(before).Select(e => $"{e.service} {e.name}"));
        // The user id sits in different places: engine rows are checked in their "UserID"
        // parameter, GameAnalytics rows in the user column. Social rows are filtered out here, and
        // the tests below check their "fb_content_id".
        Assert.All(AnalyticsStore.Current.ReadAll().Where(e => e.Id > before && e.Service != AnalyticsStore.Social),
            e => Assert.Equal("OfflineUser_p1", e.Service == AnalyticsStore.Engine ? e.Params.GetProperty("UserID").GetString() : e.UserId));
    }

    [Fact]
    public void A_custom_event_merges_the_callers_data_after_the_stored_user_id_which_wins()
    {
        using var w = Ready();
        long before = w.LastEventId;
        // "UserID" collides with the key the facade adds itself. The stored id has to win in the
        // event while the caller's entry stays as it was.
        var data = new Dictionary<string, object?> { ["UserID"] = "somebody-else", ["Screen"] = "result", ["Score"] = 240 };
        AnalyticsHandler.CustomEvent("Share", data);
        w.Run(0.05);
        var engine = AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine).Single(e => e.Id > before);
        Assert.Equal("OfflineUser_p1", engine.Params.GetProperty("UserID").GetString());
        Assert.Equal("result", engine.Params.GetProperty("Screen").GetString());
        Assert.Equal(240, engine.Params.GetProperty("Score").GetInt32());
        // The merge must go into a dictionary of its own, because writing into the caller's would
        // change this value.
        Assert.Equal("somebody-else", data["UserID"]);
        var design = AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics).Single(e => e.Id > before);
        // The facade's custom event takes no number, so the design event is stored with 0.
        Assert.Equal(0.0, design.Value);
        var social = AnalyticsStore.Current.ReadAll(AnalyticsStore.Social).Single(e => e.Id > before);
        // Only the user id goes to the social service, and "Screen" and "Score" do not. The text
        // is compared exactly, so key order and spacing count too.
        Assert.Equal("""{"fb_content_id":"OfflineUser_p1"}""", social.ParamsJson);
    }

    [Fact]
    public void A_completed_level_sends_one_achieved_level_app_event_with_the_level_and_one_custom_event_without_it()
    {
        using var w = Ready();
        long before = w.LastEventId;
        AnalyticsHandler.LevelCompleted(7);
        w.Run(0.05);
        var social = AnalyticsStore.Current.ReadAll(AnalyticsStore.Social).Where(e => e.Id > before).ToList();
        Assert.Equal(2, social.Count);
        Assert.Equal("fb_mobile_level_achieved", social[0].Name);
        // The level is a number in the first row, and the second row of the same call must not
        // have it.
        Assert.Equal("""{"fb_content_id":"OfflineUser_p1","fb_level":7}""", social[0].ParamsJson);
        Assert.Equal("LevelCompleted", social[1].Name);
        Assert.Equal("""{"fb_content_id":"OfflineUser_p1"}""", social[1].ParamsJson);
        var progression = AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics).Single(e => e.Id > before);
        Assert.Equal("progression", progression.Params.GetProperty("category").GetString());
        Assert.Equal("Complete:7", progression.Params.GetProperty("event_id").GetString());
        // The first completion counts as attempt 1, even though no start of level 7 was reported
        // before it.
        Assert.Equal(1, progression.Params.GetProperty("attempt_num").GetInt32());
    }

    [Fact]
    public void Facebook_events_are_dropped_while_the_player_is_not_logged_in_with_facebook()
    {
        using var w = Ready(facebookLogin: false);
        long before = w.LastEventId;
        AnalyticsHandler.LevelCompleted(3);
        AnalyticsHandler.CustomEvent("Share", null);
        // This runs ten times as long as the other tests do, because a check that nothing arrives
        // needs time for a late row to show up.
        w.Run(0.5);
        var services = w.EventsAfter(before).Select(e => e.service).ToList();
        Assert.DoesNotContain(AnalyticsStore.Social, services);
        // These two checks show that the events were really issued, so the lack of social rows
        // comes from the login alone.
        Assert.Contains(AnalyticsStore.Engine, services);
        Assert.Contains(AnalyticsStore.GameAnalytics, services);
    }

    [Fact]
    public void Before_a_user_is_set_every_event_carries_a_null_user_id()
    {
        using var w = Ready(user: null);
        long before = w.LastEventId;
        AnalyticsHandler.LevelStarted(1);
        w.Run(0.05);
        var rows = AnalyticsStore.Current.ReadAll().Where(e => e.Id > before).ToList();
        // GetProperty throws if the name is absent, so the key has to be present with a JSON null,
        // not left out.
        Assert.Equal(JsonValueKind.Null, rows.Single(e => e.Service == AnalyticsStore.Engine).Params.GetProperty("UserID").ValueKind);
        Assert.Equal(JsonValueKind.Null, rows.Single(e => e.Service == AnalyticsStore.Social).Params.GetProperty("fb_content_id").ValueKind);
        // GameAnalytics always needs a user id: without a custom id it is the player's id on this device, made
        // and stored now, the one a later log-in restores.
        var ga = rows.Single(e => e.Service == AnalyticsStore.GameAnalytics);
        Assert.Equal(PlushWorks.Sdk.GameAnalytics.GameAnalyticsSdk.UserId, ga.UserId);
        Assert.Equal(PlushWorks.Engine.Prefs.GetString("UniversalUsers:User", ""), ga.UserId);
        Assert.StartsWith("OfflineUser_", ga.UserId);
    }

    [Fact]
    public void Ad_events_become_analytics_events_with_the_ad_kind_as_placement()
    {
        using var w = Ready();
        long before = w.LastEventId;
        // A start is expected as "loaded" and a finish as "show" plus the engine's "ad_complete".
        // One ad finishes Completed and the other Failed, yet their rows differ only in the
        // placement.
        AdsInstance.TriggerInterstitialAdStarted();
        AdsInstance.TriggerInterstitialAdFinished(Tellwick.Ads.AdResult.Completed);
        AdsInstance.TriggerRewardAdStarted();
        AdsInstance.TriggerRewardAdFinished(Tellwick.Ads.AdResult.Failed);
        AdsInstance.TriggerAdError("No interstitial to show");
        w.Run(0.05);
        // The quotes around the placement make an empty one visible in the compared text.
        var ga = AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics).Where(e => e.Id > before)
            .Select(e => $"{e.Params.GetProperty("ad_action").GetString()} {e.Params.GetProperty("ad_type").GetString()} {e.Params.GetProperty("ad_sdk_name").GetString()} '{e.Params.GetProperty("ad_placement").GetString()}'");
        Assert.Equal(new[]
        {
            "loaded video ironsource 'Interstitial'", "show video ironsource 'Interstitial'",
            "loaded video ironsource 'Reward'", "show video ironsource 'Reward'",
        }, ga);
        // The error has no placement: refused before queueing, with the reason in the log.
        Assert.Equal(1, w.CountLines("a ad event is refused: the ad placement '' is not 1 to 64 characters"));
        var adComplete = AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine).Where(e => e.Id > before).ToList();
        Assert.All(adComplete, e => Assert.Equal("ad_complete", e.Name));
        // Assert.All passes on an empty list, so this comparison is what demands exactly two rows,
        // one per finished ad.
        Assert.Equal(new[] { "Interstitial", "Reward" }, adComplete.Select(e => e.Params.GetProperty("placement_id").GetString()));
        Assert.All(adComplete, e => Assert.False(e.Params.GetProperty("rewarded").GetBoolean()));
        Assert.All(adComplete, e => Assert.Equal(JsonValueKind.Null, e.Params.GetProperty("network").ValueKind));
    }

    [Fact]
    public void Game_analytics_events_issued_before_the_manager_exists_create_it_and_arrive_once_it_is_ready()
    {
        using var w = new ServiceWorld();
        // Nothing has touched analytics in this world, so this call has to create the manager and
        // keep the event until the SDK is ready.
        GameAnalyticsManager.LevelStart(12);
        GameAnalyticsManager.CustomEvent("Share", 0);
        w.Run(0.3);
        Assert.True(GameAnalyticsInstance.WasInitialized);
        Assert.Equal("Tellwick_GameAnalytics", GameAnalyticsInstance.Instance!.GameObject.Name);
        // Starting the SDK stores a session start of its own, which is left out so that only the
        // two issued events are compared.
        var rows = AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics).Where(e => e.Name != "session_start").ToList();
        Assert.Equal(new[] { "progression:Start:12", "design:Share" }, rows.Select(e => e.Name));
        Assert.Equal(0.0, rows[1].Value);
    }

    [Fact]
    public void The_engine_service_stores_events_before_its_start_up_switch_is_on()
    {
        using var w = new ServiceWorld();
        AnalyticsHandler.SetUser("OfflineUser_early");
        AnalyticsHandler.LevelStarted(2);
        Assert.False(AnalyticsService.InitializeOnStartup);
        // The world hasn't run since the call, so the engine service must store the event within
        // the call itself and not in a later frame.
        Assert.Single(AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine));
        AnalyticsInstance.Touch();
        w.Run(0.3);
        // Still a single row after start-up: switching the service on neither repeats the early
        // event nor adds one.
        var row = Assert.Single(AnalyticsStore.Current.ReadAll(AnalyticsStore.Engine));
        Assert.Equal("level_start", row.Name);
        Assert.Equal("OfflineUser_early", row.UserId);
        Assert.True(AnalyticsService.InitializeOnStartup);
    }

    [Fact]
    public void After_a_quit_request_game_analytics_and_facebook_calls_end_without_reaching_their_sdks()
    {
        using var w = Ready();
        long before = w.LastEventId;
        // The session end is expected ahead of the level start issued on the next line, so the
        // session has to close within this call and not in the later tick.
        PlushWorks.Engine.Application.Current.RequestQuit();
        AnalyticsHandler.LevelStarted(9);
        w.Runtime.Tick(0.01f);
        // The quit itself ends the GameAnalytics session; nothing issued after it reaches that SDK.
        Assert.Equal(new[] { (AnalyticsStore.GameAnalytics, "session_end"), (AnalyticsStore.Engine, "level_start") }, w.EventsAfter(before));
    }

    [Fact]
    public void A_level_completed_while_the_application_quits_reaches_game_analytics_before_the_session_ends_and_facebook()
    {
        using var w = Ready();
        // Registered after the managers, as the game controller is: its quit hook (the level saved on the
        // result screen) runs after theirs have set their quit flags.
        PlushWorks.Engine.Application.Current.WantsToQuit += () => { AnalyticsHandler.LevelCompleted(7); return true; };
        long before = w.LastEventId;
        PlushWorks.Engine.Application.Current.RequestQuit();
        w.Runtime.Tick(0.01f);
        // Each service is compared on its own here. The order between services is not part of this
        // test.
        var ga = w.EventsAfter(before).Where(e => e.service == AnalyticsStore.GameAnalytics).Select(e => e.name);
        Assert.Equal(new[] { "progression:Complete:7", "session_end" }, ga);
        // Both social rows arrive because the hook runs while the quit is still being asked for.
        // In the test above the level is reported after RequestQuit has returned, and no social
        // row is stored.
        var social = w.EventsAfter(before).Where(e => e.service == AnalyticsStore.Social).Select(e => e.name);
        Assert.Equal(new[] { "fb_mobile_level_achieved", "LevelCompleted" }, social);
    }
}

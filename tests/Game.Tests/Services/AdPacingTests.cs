/*
 * Runs the ad pacing component inside a simulated service world and checks when interstitials
 * appear and when a rewarded video adds EXP. A test registers the scenes, calls InitAds or
 * AdsManager.Init, creates the manager through Pacing and then drives time with Run and RunUntil,
 * because nothing advances on its own. PlayOrder plays one order load and reports whether an ad
 * came, so a series of calls spells out a rhythm such as "-x-x-x". The counter behind that rhythm
 * is LevelsToAd, which starts from a draw between the two bounds and falls by one per additive
 * order load.
 */
using PlushWorks.Engine;
using PlushWorks.Sdk.Ads;
using Tellwick.Ads;
using Tellwick.PlushWorks;
using AdsInstance = Tellwick.Ads.Instance;
using AnalyticsInstance = Tellwick.Analytics.Instance;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The ad pacing component: interstitials every few order loads and the rewarded double EXP.</summary>
public class AdPacingTests
{
    // Each world has its own scene list.
    private static void RegisterScenes()
    {
        SceneManager.Register((int)Scenes.Order, "Order", _ => { });
        SceneManager.Register((int)Scenes.Select, "Select", _ => { });
    }

    /// <summary>
    /// A result view outside a level: it stays inert, but its double button asks for the rewarded video and,
    /// when the video ends well, the game adds the level's EXP to the progression, which is what the tests
    /// count. The score is set as the view sets it after scoring.
    /// </summary>
    private static BearView View(int score)
    {
        // The view is built without a level around it, so ProgressionScore has to be set by hand;
        // it is the amount a successful double adds to Exp.
        var view = new GameObject("View").AddComponent<BearView>();
        view.ProgressionScore = score;
        return view;
    }

    /// <summary>
    /// The full name is needed: inside this namespace a bare Game would bind to the namespace
    /// PlushWorks.Game. The asserts compare absolute values, so a new world has to begin at 0.
    /// </summary>
    private static int Exp => Tellwick.PlushWorks.Game.Progression;

    /// <summary>
    /// The bounds behave as a half-open range, so (1, 2) can only draw 1 while (1, 3) draws 1 or 2.
    /// They are set after AddComponent, which is why tests that read LevelsToAd run the world
    /// briefly first.
    /// </summary>
    private static AdsManager Pacing(int min, int max)
    {
        var go = new GameObject("AdsManager");
        // Keeps the manager alive through a single-mode scene load, after which one test still
        // reads its counter.
        EngineObject.DontDestroyOnLoad(go);
        var m = go.AddComponent<AdsManager>();
        m.MinBeforeAd = min;
        m.MaxBeforeAd = max;
        return m;
    }

    /// <summary>Starts advertising as the start-up flow does and waits for the first interstitial to load.</summary>
    private static void InitAds(ServiceWorld w)
    {
        AdsManager.Init(Runtime.Current);
        // Both conditions matter: without the registration a finished video would go unnoticed,
        // and without a loaded interstitial the first due ad could not be shown.
        Assert.True(w.RunUntil(() => AdsManager.EventRegistered && MediationAgent.IsInterstitialReady(), 5));
    }

    /// <summary>Loads and unloads the order scene once; true when an interstitial was shown (and closed).</summary>
    private static bool PlayOrder(ServiceWorld w, int interstitialsBefore, ref int interstitials)
    {
        // Callers pass the same variable twice: by value it is the count before the load, by ref
        // it is the live count that the event handler raises while the world runs. Comparing the
        // two at the end tells whether this load showed an ad.
        var op = SceneManager.LoadSceneAsync((int)Scenes.Order, LoadSceneMode.Additive);
        w.RunUntil(() => op.IsDone, 1);
        w.Run(0.5);
        if (MediationAgent.CurrentCard is { } card)
        {
            // The card stays up for three seconds before it is closed, and the assert makes a
            // refused close fail here rather than disturb the next load.
            w.Run(3);
            Assert.True(card.Close());
        }
        SceneManager.UnloadSceneAsync((int)Scenes.Order);
        w.Run(1.5); // the next interstitial loads
        return interstitials > interstitialsBefore;
    }

    /// <summary>
    /// A draw of n gives n loads without an ad and then one with it, after which a new draw is
    /// made. With (2, 3) the draw is 2, so loads 1 and 2 pass and load 3 shows the ad: "--x".
    /// </summary>
    [Theory]
    [InlineData(1, 2, "-x-x-x")]
    [InlineData(2, 3, "--x--x")]
    [InlineData(0, 1, "xxxxxx")]
    public void With_fixed_bounds_the_interstitial_comes_at_a_fixed_rhythm(int min, int max, string pattern)
    {
        using var w = new ServiceWorld(seed: 3);
        RegisterScenes();
        int shown = 0;
        Events.OnInterstitialAdStarted += () => shown++;
        InitAds(w);
        Pacing(min, max);
        w.Run(0.1);
        var seen = "";
        for (int i = 0; i < pattern.Length; i++) seen += PlayOrder(w, shown, ref shown) ? "x" : "-";
        Assert.Equal(pattern, seen);
    }

    /// <summary>
    /// Draws are 1 or 2 here, so one or two plain loads separate two ads. That rules out "xx" and
    /// "---" whatever the seed, and makes the first load plain.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void With_the_default_bounds_the_first_order_never_shows_an_interstitial_and_one_comes_every_second_or_third(int seed)
    {
        using var w = new ServiceWorld(seed: seed);
        RegisterScenes();
        int shown = 0;
        Events.OnInterstitialAdStarted += () => shown++;
        InitAds(w);
        Pacing(1, 3);
        w.Run(0.1);
        var seen = "";
        for (int i = 0; i < 9; i++) seen += PlayOrder(w, shown, ref shown) ? "x" : "-";
        Assert.Equal('-', seen[0]);
        Assert.DoesNotContain("---", seen);
        Assert.DoesNotContain("xx", seen);
    }

    [Fact]
    public void Non_additive_order_loads_and_loads_of_other_scenes_do_not_count()
    {
        using var w = new ServiceWorld();
        RegisterScenes();
        InitAds(w);
        var m = Pacing(1, 2);
        w.Run(0.1);
        // Read only after the world has run, when the draw has been made; with bounds (1, 2) it is
        // 1, and the additive order load at the end brings it to 0.
        int start = m.LevelsToAd;
        var single = SceneManager.LoadSceneAsync((int)Scenes.Order, LoadSceneMode.Single);
        w.RunUntil(() => single.IsDone, 1);
        var select = SceneManager.LoadSceneAsync((int)Scenes.Select, LoadSceneMode.Additive);
        w.RunUntil(() => select.IsDone, 1);
        w.Run(0.2);
        Assert.Equal(start, m.LevelsToAd);
        var order = SceneManager.LoadSceneAsync((int)Scenes.Order, LoadSceneMode.Additive);
        w.RunUntil(() => order.IsDone, 1);
        Assert.Equal(start - 1, m.LevelsToAd);
    }

    /// <summary>
    /// Skipped counts as finished just like Completed; Failed and Unknown add nothing. The expected
    /// EXP is the view's score of 30 times the second argument.
    /// </summary>
    [Theory]
    [InlineData(AdResult.Completed, 1)]
    [InlineData(AdResult.Skipped, 1)]
    [InlineData(AdResult.Failed, 0)]
    [InlineData(AdResult.Unknown, 0)]
    public void Enable_and_disable_cycles_leave_one_reward_subscription_and_only_finished_views_double_the_exp(AdResult result, int doubled)
    {
        using var w = new ServiceWorld();
        RegisterScenes();
        InitAds(w);
        var m = Pacing(1, 3);
        var view = View(30);
        for (int i = 0; i < 5; i++)
        {
            m.Enabled = false;
            Assert.False(AdsManager.EventRegistered);
            m.Enabled = true;
        }
        // Switching the whole object off and on is a second route to the same disable and enable
        // handling, so it is tried after the component's own flag.
        m.GameObject.SetActive(false);
        m.GameObject.SetActive(true);
        view.DoubleAd();
        AdsInstance.TriggerRewardAdFinished(result);
        w.Run(1);
        Assert.Equal(30 * doubled, Exp);
    }

    [Fact]
    public void Starting_advertising_twice_before_it_is_ready_still_doubles_a_finished_video_once_and_only_the_one_the_view_asked_for()
    {
        using var w = new ServiceWorld();
        RegisterScenes();
        AdsManager.Init(Runtime.Current);
        // The second call comes before EventRegistered turns true, while the first start is still
        // under way. A doubled subscription could pay the same video twice, giving 60 instead of
        // 30.
        AdsManager.Init(Runtime.Current);
        Assert.True(w.RunUntil(() => AdsManager.EventRegistered, 2));
        Pacing(1, 3);
        var view = View(30);
        AdsInstance.TriggerRewardAdFinished(AdResult.Completed); // a video nobody asked for
        w.Run(1);
        Assert.Equal(0, Exp);
        view.DoubleAd();
        AdsInstance.TriggerRewardAdFinished(AdResult.Completed);
        AdsInstance.TriggerRewardAdFinished(AdResult.Completed); // one request, one reward
        w.Run(1);
        Assert.Equal(30, Exp);
    }

    [Fact]
    public void Pressing_double_shows_the_rewarded_card_and_closing_it_after_the_countdown_doubles_the_exp_once()
    {
        using var w = new ServiceWorld();
        RegisterScenes();
        AnalyticsInstance.Touch();
        InitAds(w);
        var m = Pacing(1, 2);
        var view = View(30);
        w.Run(0.1);
        view.DoubleAd();
        Assert.Equal(2, m.LevelsToAd); // a draw of 1, plus one order further away
        Assert.True(w.RunUntil(() => MediationAgent.CurrentCard is not null, 3));
        var card = MediationAgent.CurrentCard!;
        Assert.Equal(AdCardKind.RewardedVideo, card.Kind);
        // Runs just past the rewarded card's countdown; closing then counts as a finished view.
        w.Run(5.05);
        Assert.True(card.Close());
        w.Run(1);
        Assert.Equal(30, Exp);
    }

    [Fact]
    public void Offline_nothing_starts_and_pressing_double_does_nothing()
    {
        using var w = new ServiceWorld(online: false);
        RegisterScenes();
        AdsManager.Init(Runtime.Current);
        Tellwick.PlushWorks.GameAnalytics.Init(Runtime.Current);
        var m = Pacing(1, 2);
        w.Run(1);
        int before = m.LevelsToAd;
        // Offline the request must leave the counter alone, whereas an accepted one pushes the
        // next interstitial one order further away.
        m.ShowRewardVideo();
        w.Run(5);
        Assert.Equal(before, m.LevelsToAd);
        Assert.Null(EngineObject.FindObjectOfType<AdsInstance>());
        Assert.Null(EngineObject.FindObjectOfType<AnalyticsInstance>());
        Assert.Empty(MediationAgent.Calls);
    }

    [Fact]
    public void Offline_order_loads_keep_counting_so_the_first_online_load_shows_the_interstitial()
    {
        using var w = new ServiceWorld();
        RegisterScenes();
        int shown = 0;
        Events.OnInterstitialAdStarted += () => shown++;
        InitAds(w);
        var m = Pacing(1, 2);
        w.Run(0.1);
        w.Online = false;
        for (int i = 0; i < 3; i++) PlayOrder(w, shown, ref shown);
        Assert.Equal(0, shown);
        // The draw of 1 falls to 0, -1 and -2 over three offline loads. The counter is not redrawn
        // while no ad can be shown, so the next online load is already due.
        Assert.Equal(-2, m.LevelsToAd);
        w.Online = true;
        Assert.True(PlayOrder(w, shown, ref shown));
    }

    [Fact]
    public void After_an_offline_start_the_connection_coming_back_shows_neither_interstitial_nor_video_and_the_result_offers_no_double()
    {
        using var w = new ServiceWorld(online: false);
        RegisterScenes();
        int interstitials = 0;
        Events.OnInterstitialAdStarted += () => interstitials++;
        AdsManager.Init(Runtime.Current); // offline: advertising stays off for the session
        var m = Pacing(1, 2);
        w.Run(0.1);
        w.Online = true;
        for (int i = 0; i < 3; i++) PlayOrder(w, interstitials, ref interstitials);
        View(30).DoubleAd();
        m.ShowRewardVideo();
        // Leaves enough time for a late card or a ready timeout message to turn up before the
        // asserts look for them.
        w.Run(12);
        Assert.Equal(0, interstitials);
        Assert.False(AdsManager.Started);
        Assert.Null(MediationAgent.CurrentCard);
        Assert.DoesNotContain(w.Log, e => e.Message.Contains("Ready Timeout"));
        Assert.Equal(0, Exp);
    }
}

/*
 * Tests how the ads manager waits for its provider, using a fake provider whose readiness is
 * switched by hand and whose queries are counted. Use installs the fake before AdsInstance.Touch
 * creates the manager, and the world's clock then decides when polls happen. The waits for
 * initialization, interstitial and rewarded ads share one pattern: query, wait 0.1 seconds,
 * repeat, and fail with a message of their own when time is up. Exact query counts are asserted,
 * so a change to the polling loop shows up here even if the outcome stays the same.
 */
using PlushWorks.Engine;
using Tellwick.Ads;
using AdsInstance = Tellwick.Ads.Instance;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The ads manager's readiness waits and their time-outs, on the engine clock.</summary>
public class AdsReadinessTests
{
    /// <summary>A provider whose readiness the test sets, counting every query.</summary>
    private sealed class TestProvider : IProvider
    {
        /// <summary>
        /// Tests flip these fields directly, which leaves the counters alone; only reads through
        /// the interface are counted.
        /// </summary>
        public bool Initialized;
        public bool InitializeAtSetup;
        public bool RewardedReady;
        public int InitializedReads, RewardedQueries, InterstitialQueries, SetupCalls;
        public string? AppKey;

        public bool IsInitialized { get { InitializedReads++; return Initialized; } }
        public void Setup(string appKey) { SetupCalls++; AppKey = appKey; if (InitializeAtSetup) Initialized = true; }
        public void Cleanup() { }
        public void ApplicationPause(bool isPaused) { }
        public bool IsRewardedReady() { RewardedQueries++; return RewardedReady; }
        public bool IsInterstitialReady() { InterstitialQueries++; return false; }
    }

    /// <summary>
    /// Has to be called before AdsInstance.Touch, which sets the provider up at once. With
    /// initializeAtSetup false, the provider stays unready until the test sets Initialized.
    /// </summary>
    private static TestProvider Use(ServiceWorld w, bool initializeAtSetup = true)
    {
        var p = new TestProvider { InitializeAtSetup = initializeAtSetup };
        AdsInstance.ProviderFactory = () => p;
        return p;
    }

    [Fact]
    public void OnInit_fires_once_50_ms_after_the_provider_is_ready_for_a_handler_added_before_the_manager_exists()
    {
        using var w = new ServiceWorld();
        var calls = new List<double>();
        Events.OnInit += () => calls.Add(w.Now);
        double created = w.Now;
        AdsInstance.Touch();
        Assert.False(AdsInstance.WasInitialized);
        w.Run(0.04);
        Assert.False(AdsInstance.WasInitialized);
        w.Run(1);
        Assert.True(AdsInstance.WasInitialized);
        Assert.Single(calls);
        // The lower limit allows for rounding only, as firing early would be wrong; the upper one
        // leaves room for the frames on which the steps land.
        Assert.InRange(calls[0] - created, 0.05 - 1e-6, 0.07);
        Assert.Equal("Tellwick_Ads", AdsInstance.Instance!.GameObject.Name);
    }

    [Fact]
    public void A_provider_that_is_slow_to_start_delays_OnInit_until_it_is_ready()
    {
        using var w = new ServiceWorld();
        var p = Use(w, initializeAtSetup: false);
        int inits = 0;
        Events.OnInit += () => inits++;
        AdsInstance.Touch();
        Assert.Equal("14b7c3e5d".Length, p.AppKey!.Length); // the app key comes from the built-in AdsSettings
        w.Run(2);
        Assert.Equal(0, inits);
        p.Initialized = true;
        w.Run(0.04); // at least the 50 ms after the provider is seen ready
        Assert.Equal(0, inits);
        w.Run(0.2);
        Assert.Equal(1, inits);
        // Further time with the provider ready must not raise the event a second time.
        w.Run(3);
        Assert.Equal(1, inits);
    }

    [Fact]
    public void A_provider_that_never_starts_logs_Provider_Init_Timeout_and_every_wait_fails_with_Init_Timeout()
    {
        // Coarser frames keep this long wait cheap: 9.5 seconds take 190 frames here instead of
        // 950 at 10 ms.
        using var w = new ServiceWorld(step: 0.05f);
        Use(w, initializeAtSetup: false);
        int inits = 0;
        Events.OnInit += () => inits++;
        AdsInstance.Touch();
        var wait = AdsInstance.WaitForInitAsync();
        w.Run(9.5);
        Assert.False(wait.IsCompleted);
        w.Finish(wait, 2);
        Assert.Equal("Init Timeout", Assert.IsType<TimeoutException>(wait.Exception!.InnerException).Message);
        w.Run(1);
        // The manager logs its own failure once, while callers get a differently worded exception
        // from their task; both texts are fixed here.
        Assert.Equal(1, w.CountLines("Provider Init Timeout"));
        Assert.Equal(0, inits);
        Assert.False(AdsInstance.WasInitialized);
    }

    [Theory]
    [InlineData(4.0f, 41)]
    [InlineData(1.0f, 10)]
    public void The_rewarded_wait_fails_after_its_polls_with_the_rewarded_message(float timeout, int polls)
    {
        using var w = new ServiceWorld();
        var p = Use(w);
        AdsInstance.Touch();
        // Gets the 50 ms start-up out of the way, so that the time and queries measured below
        // belong to the rewarded wait alone.
        w.Run(0.2);
        AdsInstance.AD_TIMEOUT = timeout;
        double start = w.Now;
        var t = w.Finish(AdsInstance.WaitForRewardedAsync());
        // For 41 polls this allows 4.1 to 4.92 seconds.
        Assert.InRange(w.Now - start, polls * 0.1 - 1e-6, polls * 0.12); // each wait lasts whole frames of 10 ms
        Assert.Equal("Rewarded Advertisement Ready Timeout", Assert.IsType<TimeoutException>(t.Exception!.InnerException).Message);
        Assert.Equal(polls + 1, p.RewardedQueries); // one query before each wait and a last one
    }

    [Fact]
    public void The_interstitial_wait_fails_with_its_own_message_after_41_polls()
    {
        using var w = new ServiceWorld();
        var p = Use(w);
        AdsInstance.Touch();
        w.Run(0.2);
        var t = w.Finish(AdsInstance.WaitForInterstitialAsync());
        Assert.Equal("Interstitial Advertisement Ready Timeout", Assert.IsType<TimeoutException>(t.Exception!.InnerException).Message);
        // With AD_TIMEOUT left as it is, the count matches the 4.0 case above: 41 polls and a last
        // query.
        Assert.Equal(42, p.InterstitialQueries);
        Assert.Equal(0, p.RewardedQueries);
    }

    [Fact]
    public void A_rewarded_ad_that_becomes_ready_after_two_seconds_completes_the_wait_with_true()
    {
        using var w = new ServiceWorld();
        var p = Use(w);
        AdsInstance.Touch();
        // The wait starts before OnInit has fired, so it also has to sit through the start-up. Two
        // seconds is well inside the time-out, so it must still be pending then.
        var t = AdsInstance.WaitForRewardedAsync();
        w.Run(2);
        Assert.False(t.IsCompleted);
        p.RewardedReady = true;
        w.Finish(t, 0.2);
        Assert.True(ServiceWorld.ResultOf(t));
    }

    [Fact]
    public void A_provider_that_stops_reporting_initialized_fails_the_init_wait_with_Advertisement_Init_Timeout()
    {
        using var w = new ServiceWorld();
        var p = Use(w);
        AdsInstance.Touch();
        w.Run(0.2);
        Assert.True(AdsInstance.WasInitialized);
        p.Initialized = false;
        // Start-up has already read the property, so the counter is cleared to count this wait
        // alone. Its message differs from the "Init Timeout" of a manager that never got started.
        p.InitializedReads = 0;
        var t = w.Finish(AdsInstance.WaitForInitAsync());
        Assert.Equal("Advertisement Init Timeout", Assert.IsType<TimeoutException>(t.Exception!.InnerException).Message);
        Assert.Equal(42, p.InitializedReads);
    }

    [Fact]
    public void After_a_quit_request_the_waits_end_at_once_without_touching_the_provider()
    {
        using var w = new ServiceWorld();
        var p = Use(w);
        AdsInstance.Touch();
        w.Run(0.2);
        Assert.True(Application.Current.RequestQuit());
        p.InitializedReads = 0;
        var init = AdsInstance.WaitForInitAsync();
        var inter = AdsInstance.WaitForInterstitialAsync();
        var rewarded = AdsInstance.WaitForRewardedAsync();
        // No frame has run since the calls, so the waits must finish synchronously. They end
        // quietly with false instead of an exception, so callers have to check the result before
        // showing an ad.
        Assert.True(init.IsCompletedSuccessfully);
        Assert.True(inter.IsCompletedSuccessfully);
        Assert.False(ServiceWorld.ResultOf(inter));
        Assert.False(ServiceWorld.ResultOf(rewarded));
        Assert.Equal(0, p.InterstitialQueries + p.RewardedQueries + p.InitializedReads);
        Assert.False(AdsInstance.WasInitialized);
    }

    [Fact]
    public void Triggers_without_subscribers_do_nothing()
    {
        using var w = new ServiceWorld();
        // Touch is not called first, so the triggers run with neither a manager nor a handler
        // present.
        AdsInstance.TriggerRewardAdFinished(AdResult.Completed);
        AdsInstance.TriggerAdError("x");
        AdsInstance.TriggerInterstitialAdStarted();
        Assert.DoesNotContain(w.Log, l => l.Kind is LogKind.Exception or LogKind.Error);
    }
}

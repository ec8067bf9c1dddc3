/*
 * Sends ad requests through AdsHandler and checks them at two ends: the facade's static Events,
 * collected by Recorder, and the static state and call list of MediationAgent. A test calls Start
 * to get a ServiceWorld and, where needed, changed mediation settings, then subscribes, issues
 * requests and moves time on with Run or RunUntil. The handlers have to be in place before the
 * request, because an event raised earlier would be missing from the list. Durations are in
 * seconds of the world's clock, so the waits around a countdown can sit just below and just above
 * its limit.
 */
using PlushWorks.Engine;
using PlushWorks.Sdk.Ads;
using Tellwick.Ads;
using AdsInstance = Tellwick.Ads.Instance;

namespace PlushWorks.Game.Tests.Services;

/// <summary>Ad operations through the facade, the mediation adapter and the local mediation SDK.</summary>
public class AdsStandInTests
{
    /// <summary>
    /// Puts five separate events into one list in the order they are raised. Comparing the whole
    /// list therefore also proves that nothing else was raised, such as an error beside a finished
    /// ad.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Seen = new();

        public Recorder()
        {
            Events.OnInterstitialAdStarted += () => Seen.Add("interstitial started");
            Events.OnRewardAdStarted += () => Seen.Add("reward started");
            Events.OnInterstitialAdFinished += r => Seen.Add($"interstitial finished {r}");
            Events.OnRewardAdFinished += r => Seen.Add($"reward finished {r}");
            Events.OnAdError += e => Seen.Add($"error {e}");
        }
    }

    /// <summary>
    /// The change is made on a clone that then replaces MediationAgent.Settings, so the settings
    /// object that was there before is not edited in place. This has to come before the first ad
    /// call of the test, which is why callers pass the change in here.
    /// </summary>
    private static ServiceWorld Start(Action<MediationSettings>? configure = null)
    {
        var w = new ServiceWorld();
        var s = MediationAgent.Settings.Clone();
        configure?.Invoke(s);
        MediationAgent.Settings = s;
        return w;
    }

    [Fact]
    public void A_rewarded_video_counts_down_five_seconds_before_it_can_be_closed_and_then_completes()
    {
        using var w = Start();
        var rec = new Recorder();
        AdsHandler.ShowRewardedAd(null);
        Assert.True(w.RunUntil(() => MediationAgent.CurrentCard is not null, 3));
        var card = MediationAgent.CurrentCard!;
        Assert.Equal(AdCardKind.RewardedVideo, card.Kind);
        Assert.Equal(new[] { "reward started" }, rec.Seen);
        Assert.Equal(5, card.SecondsLeft);
        w.Run(4.9);
        Assert.False(card.CanClose);
        // A refused Close returns false and leaves the card up: the same card is closed
        // successfully further down.
        Assert.False(card.Close());
        // About 0.1 of the five seconds remains and is shown as 1, so the counter rounds up and
        // does not reach 0 while the card is still locked.
        Assert.Equal(1, card.SecondsLeft);
        // 4.9 + 0.15 = 5.05 seconds, just past the limit.
        w.Run(0.15);
        Assert.True(card.Close());
        Assert.Null(MediationAgent.CurrentCard);
        Assert.Equal(new[] { "reward started", "reward finished Completed" }, rec.Seen);
        Assert.Contains("IronSource Listener: I got RewardedVideoAdRewardedEvent, amount = 1 name = Double EXP", w.Lines);
        // The next rewarded video loads on its own.
        Assert.True(w.RunUntil(() => MediationAgent.IsRewardedVideoAvailable(), 3));
    }

    [Fact]
    public void An_interstitial_can_be_closed_after_three_seconds_and_the_next_one_is_loaded_after_it_finished()
    {
        using var w = Start();
        var rec = new Recorder();
        // Starts at -1, so a handler that did not run cannot be mistaken for a count of loads.
        int loadsWhenFinished = -1;
        Events.OnInterstitialAdFinished += _ => loadsWhenFinished = MediationAgent.Calls.Count(c => c == "LoadInterstitial");
        AdsHandler.LoadInterstitialAd();
        // Asked for with no time run since the load, so the show request has to wait for the ad;
        // the card may take up to three seconds to appear.
        AdsHandler.ShowInterstitialAd(null);
        Assert.True(w.RunUntil(() => MediationAgent.CurrentCard is not null, 3));
        var card = MediationAgent.CurrentCard!;
        Assert.Equal(AdCardKind.Interstitial, card.Kind);
        w.Run(2.9);
        Assert.False(card.Close());
        w.Run(0.15);
        Assert.True(card.Close());
        Assert.Equal(new[] { "interstitial started", "interstitial finished Completed" }, rec.Seen);
        // One load had been made when the finished event was raised, the explicit one above. The
        // count is 2 straight after, with no time run since Close, so the next load is issued
        // within Close but after the event.
        Assert.Equal(1, loadsWhenFinished);
        Assert.Equal(2, MediationAgent.Calls.Count(c => c == "LoadInterstitial"));
        Assert.True(w.RunUntil(() => MediationAgent.IsInterstitialReady(), 3));
    }

    /// <summary>
    /// The scenario text is parsed by the test, so its wording matters: the start picks the ad
    /// kind, the words inside pick the failure switch, and the ending picks load or show. An empty
    /// array means that no facade event at all may arrive.
    /// </summary>
    public static TheoryData<string, string[]> Failures => new()
    {
        { "rewarded show failure", new[] { "error The rewarded video failed to show" } },
        { "interstitial show failure", new[] { "error The interstitial failed to show" } },
        { "interstitial load failure", new[] { "error The interstitial failed to load: the ad server did not answer" } },
        { "interstitial no fill, load", new[] { "error No interstitial to show" } },
        { "interstitial no fill, show", Array.Empty<string>() },
        { "rewarded no fill", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Switched_on_failures_reach_the_game_as_errors_or_time_outs_and_never_as_finished_ads(string scenario, string[] expected)
    {
        using var w = Start(s =>
        {
            // The three phrases do not overlap, so a scenario turns on one switch. "interstitial
            // no fill, load" sets NoFill and leaves LoadFailure off, because it lacks the words
            // "load failure".
            s.ShowFailure = scenario.Contains("show failure");
            s.LoadFailure = scenario.Contains("load failure");
            s.NoFill = scenario.Contains("no fill");
        });
        var rec = new Recorder();
        if (scenario.StartsWith("rewarded")) AdsHandler.ShowRewardedAd(null);
        else if (scenario.EndsWith("load failure") || scenario.EndsWith(", load")) AdsHandler.LoadInterstitialAd();
        else
        {
            // The no-fill show goes out without a load, since a load would add the error "No
            // interstitial to show" to a list that is expected to stay empty. The show failure
            // does need the load, to have an ad that can fail to show.
            if (!scenario.Contains("no fill")) AdsHandler.LoadInterstitialAd();
            AdsHandler.ShowInterstitialAd(null);
        }
        // Long enough for the ready time-outs, whose log lines are counted below.
        w.Run(8);
        Assert.Null(MediationAgent.CurrentCard);
        Assert.Equal(expected, rec.Seen);
        if (scenario.EndsWith("no fill, show"))
            Assert.Equal(1, w.CountLines("Interstitial Advertisement Ready Timeout"));
        if (scenario == "rewarded no fill")
            Assert.Equal(1, w.CountLines("Rewarded Advertisement Ready Timeout"));
    }

    [Fact]
    public void A_show_request_after_a_quit_request_raises_the_facade_error_and_shows_nothing()
    {
        using var w = Start();
        var rec = new Recorder();
        // The adapter is created and given 1.5 seconds first, so the quit request arrives after
        // start-up and not in the middle of it.
        AdsInstance.Touch();
        w.Run(1.5);
        Application.Current.RequestQuit();
        AdsHandler.ShowRewardedAd(null);
        AdsHandler.ShowInterstitialAd(null);
        w.Runtime.Tick(0.01f);
        Assert.Equal(new[] { "error Failed to load Rewarded Ad", "error Failed to load Interstitial Ad" }, rec.Seen);
        Assert.DoesNotContain("ShowRewardedVideo", MediationAgent.Calls);
    }

    [Theory]
    [InlineData(Position.Unknown, BannerPosition.Bottom)]
    [InlineData(Position.TopLeft, BannerPosition.Top)]
    [InlineData(Position.TopCenter, BannerPosition.Top)]
    [InlineData(Position.TopRight, BannerPosition.Top)]
    [InlineData(Position.Center, BannerPosition.Bottom)]
    [InlineData(Position.BottomLeft, BannerPosition.Bottom)]
    [InlineData(Position.BottomCenter, BannerPosition.Bottom)]
    [InlineData(Position.BottomRight, BannerPosition.Bottom)]
    public void A_banner_sits_at_the_top_for_the_top_positions_and_at_the_bottom_otherwise(Position position, BannerPosition expected)
    {
        using var w = Start();
        AdsHandler.LoadBanner(null, position);
        Assert.True(w.RunUntil(() => MediationAgent.BannerVisible, 3));
        // Position has more values than BannerPosition: the three top ones map to Top, and the
        // rest, Unknown and Center included, fall to Bottom.
        Assert.Equal(expected, MediationAgent.BannerPosition);
        Assert.Same(BannerSize.SMART, MediationAgent.BannerSize);
        AdsHandler.HideBanner();
        w.Run(0.2);
        Assert.False(MediationAgent.BannerVisible);
        // Shows the banner again after HideBanner without a second LoadBanner.
        AdsHandler.ShowBanner(null);
        w.Run(0.2);
        Assert.True(MediationAgent.BannerVisible);
    }

    [Fact]
    public void A_user_id_set_before_the_adapter_starts_reaches_the_sdk_before_init_and_a_later_one_does_not()
    {
        using var w = Start();
        AdsProvider.SetUserId("OfflineUser_first");
        AdsInstance.Touch();
        var calls = MediationAgent.Calls;
        // No time is run after Touch, so both calls are already recorded when it returns. This
        // compares their order; that the id really arrived is shown by the last assertion.
        Assert.True(Array.IndexOf(calls.ToArray(), "SetUserId") < Array.IndexOf(calls.ToArray(), "Init"));
        AdsProvider.SetUserId("OfflineUser_second");
        w.Run(1);
        // The facade takes the second id while the SDK keeps the one it was given before Init.
        Assert.Equal("OfflineUser_second", AdsProvider.UserId);
        Assert.Equal("OfflineUser_first", MediationAgent.UserId);
    }

    [Fact]
    public void Application_pause_reaches_the_sdk_and_holds_the_countdown()
    {
        using var w = Start();
        AdsHandler.ShowRewardedAd(null);
        Assert.True(w.RunUntil(() => MediationAgent.CurrentCard is not null, 3));
        var card = MediationAgent.CurrentCard!;
        w.Runtime.SetPaused(true);
        // Twice the length of the countdown, so a countdown that ignored the pause would have
        // finished by now.
        w.Run(10);
        Assert.False(card.CanClose);
        w.Runtime.SetPaused(false);
        // Nearly the whole five seconds must still be run after the resume, because the pause
        // began as soon as the card was up.
        w.Run(5.1);
        Assert.True(card.CanClose);
    }

    [Fact]
    public void The_app_key_is_never_written_to_the_log()
    {
        using var w = Start();
        AdsInstance.Touch();
        AdsHandler.ShowRewardedAd(null);
        w.Run(2);
        // The key is read from the same settings asset the game uses, then searched for in both
        // the captured lines and the log file on disk.
        var key = Tellwick.Ads.AdsSettings.Get()!.AndroidGameId;
        Assert.DoesNotContain(w.Lines, l => l.Contains(key));
        Assert.DoesNotContain(key, File.ReadAllText(Path.Combine(w.Host.DataDir, "logs", "plushworks.log")));
    }
}

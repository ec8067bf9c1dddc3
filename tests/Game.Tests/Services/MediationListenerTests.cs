/*
 * Checks what the mediation listener does with SDK callbacks by raising them by hand and watching
 * the log, the ad events and the agent's calls. Raise maps a callback's name to an action that
 * fires it with fixed arguments, and the theory tables LogLines and Mappings use the same names to
 * say what must follow. Each test that raises or subscribes first creates a ServiceWorld, which
 * captures the log, and then registers a fresh listener. The events and the agent are static, so
 * the counts and call lists are read with that in mind.
 */
using PlushWorks.Sdk.Ads;
using Tellwick.Ads;
using Listener = Tellwick.Ads.Listeners.IronSource;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The mediation listener: one log line per SDK callback, and the callbacks that become ad events.</summary>
public class MediationListenerTests
{
    /// <summary>
    /// Shared by every failure callback; its code and text come back in the expected log lines, and
    /// its text alone in the expected ad errors.
    /// </summary>
    private static readonly MediationError Err = new(508, "init failed");
    /// <summary>
    /// The expected lines show only the second and third values, "Coins" and 25; the first appears
    /// in none of them.
    /// </summary>
    private static readonly MediationPlacement Place = new("DefaultRewardedVideo", "Coins", 25);

    /// <summary>
    /// Callbacks without arguments are given as method groups, the others as lambdas that fill in
    /// fixed values. Those values are repeated in LogLines, so a change here, say of "ad7", must be
    /// made there as well. Rewarded demand-only callbacks use "ad7" and interstitial ones "ad9", so
    /// a line that carries the wrong id is noticed.
    /// </summary>
    private static readonly Dictionary<string, Action> Raise = new()
    {
        ["RewardedVideoAvailabilityChangedEvent"] = () => MediationEvents.RaiseRewardedVideoAvailabilityChanged(true),
        ["RewardedVideoAdOpenedEvent"] = MediationEvents.RaiseRewardedVideoAdOpened,
        ["RewardedVideoAdRewardedEvent"] = () => MediationEvents.RaiseRewardedVideoAdRewarded(Place),
        ["RewardedVideoAdClosedEvent"] = MediationEvents.RaiseRewardedVideoAdClosed,
        ["RewardedVideoAdStartedEvent"] = MediationEvents.RaiseRewardedVideoAdStarted,
        ["RewardedVideoAdEndedEvent"] = MediationEvents.RaiseRewardedVideoAdEnded,
        ["RewardedVideoAdShowFailedEvent"] = () => MediationEvents.RaiseRewardedVideoAdShowFailed(Err),
        ["RewardedVideoAdClickedEvent"] = () => MediationEvents.RaiseRewardedVideoAdClicked(Place),
        ["RewardedVideoAdLoadedDemandOnlyEvent"] = () => MediationEvents.RaiseRewardedVideoAdLoadedDemandOnly("ad7"),
        ["RewardedVideoAdLoadFailedDemandOnlyEvent"] = () => MediationEvents.RaiseRewardedVideoAdLoadFailedDemandOnly("ad7", Err),
        ["RewardedVideoAdOpenedDemandOnlyEvent"] = () => MediationEvents.RaiseRewardedVideoAdOpenedDemandOnly("ad7"),
        ["RewardedVideoAdRewardedDemandOnlyEvent"] = () => MediationEvents.RaiseRewardedVideoAdRewardedDemandOnly("ad7"),
        ["RewardedVideoAdClosedDemandOnlyEvent"] = () => MediationEvents.RaiseRewardedVideoAdClosedDemandOnly("ad7"),
        ["RewardedVideoAdShowFailedDemandOnlyEvent"] = () => MediationEvents.RaiseRewardedVideoAdShowFailedDemandOnly("ad7", Err),
        ["RewardedVideoAdClickedDemandOnlyEvent"] = () => MediationEvents.RaiseRewardedVideoAdClickedDemandOnly("ad7"),
        ["InterstitialAdReadyEvent"] = MediationEvents.RaiseInterstitialAdReady,
        ["InterstitialAdLoadFailedEvent"] = () => MediationEvents.RaiseInterstitialAdLoadFailed(Err),
        ["InterstitialAdShowSucceededEvent"] = MediationEvents.RaiseInterstitialAdShowSucceeded,
        ["InterstitialAdShowFailedEvent"] = () => MediationEvents.RaiseInterstitialAdShowFailed(Err),
        ["InterstitialAdClickedEvent"] = MediationEvents.RaiseInterstitialAdClicked,
        ["InterstitialAdOpenedEvent"] = MediationEvents.RaiseInterstitialAdOpened,
        ["InterstitialAdClosedEvent"] = MediationEvents.RaiseInterstitialAdClosed,
        ["InterstitialAdReadyDemandOnlyEvent"] = () => MediationEvents.RaiseInterstitialAdReadyDemandOnly("ad9"),
        ["InterstitialAdLoadFailedDemandOnlyEvent"] = () => MediationEvents.RaiseInterstitialAdLoadFailedDemandOnly("ad9", Err),
        ["InterstitialAdShowFailedDemandOnlyEvent"] = () => MediationEvents.RaiseInterstitialAdShowFailedDemandOnly("ad9", Err),
        ["InterstitialAdClickedDemandOnlyEvent"] = () => MediationEvents.RaiseInterstitialAdClickedDemandOnly("ad9"),
        ["InterstitialAdOpenedDemandOnlyEvent"] = () => MediationEvents.RaiseInterstitialAdOpenedDemandOnly("ad9"),
        ["InterstitialAdClosedDemandOnlyEvent"] = () => MediationEvents.RaiseInterstitialAdClosedDemandOnly("ad9"),
        ["BannerAdLoadedEvent"] = MediationEvents.RaiseBannerAdLoaded,
        ["BannerAdLoadFailedEvent"] = () => MediationEvents.RaiseBannerAdLoadFailed(Err),
        ["BannerAdClickedEvent"] = MediationEvents.RaiseBannerAdClicked,
        ["BannerAdScreenPresentedEvent"] = MediationEvents.RaiseBannerAdScreenPresented,
        ["BannerAdScreenDismissedEvent"] = MediationEvents.RaiseBannerAdScreenDismissed,
        ["BannerAdLeftApplicationEvent"] = MediationEvents.RaiseBannerAdLeftApplication,
        ["OfferwallOpenedEvent"] = MediationEvents.RaiseOfferwallOpened,
        ["OfferwallClosedEvent"] = MediationEvents.RaiseOfferwallClosed,
        ["OfferwallShowFailedEvent"] = () => MediationEvents.RaiseOfferwallShowFailed(Err),
        ["OfferwallAdCreditedEvent"] = () => MediationEvents.RaiseOfferwallAdCredited(new() { ["credits"] = 3, ["totalCredits"] = 12 }),
        ["GetOfferwallCreditsFailedEvent"] = () => MediationEvents.RaiseGetOfferwallCreditsFailed(Err),
        ["OfferwallAvailableEvent"] = () => MediationEvents.RaiseOfferwallAvailable(false),
    };

    private const string L = "IronSource Listener: I got ";

    /// <summary>
    /// The lines are compared whole, so the uneven spacing is part of what is expected: "code :
    /// 508" has two spaces after the colon, "code: 508" has one, and two of the demand-only
    /// interstitial lines have no space after the comma. Do not even them out here unless the
    /// listener's own texts change too.
    /// </summary>
    public static TheoryData<string, string> LogLines => new()
    {
        { "RewardedVideoAvailabilityChangedEvent", L + "RewardedVideoAvailabilityChangedEvent, value = True" },
        { "RewardedVideoAdOpenedEvent", L + "RewardedVideoAdOpenedEvent" },
        { "RewardedVideoAdRewardedEvent", L + "RewardedVideoAdRewardedEvent, amount = 25 name = Coins" },
        { "RewardedVideoAdClosedEvent", L + "RewardedVideoAdClosedEvent" },
        { "RewardedVideoAdStartedEvent", L + "RewardedVideoAdStartedEvent" },
        { "RewardedVideoAdEndedEvent", L + "RewardedVideoAdEndedEvent" },
        { "RewardedVideoAdShowFailedEvent", L + "RewardedVideoAdShowFailedEvent, code :  508, description : init failed" },
        { "RewardedVideoAdClickedEvent", L + "RewardedVideoAdClickedEvent, name = Coins" },
        { "RewardedVideoAdLoadedDemandOnlyEvent", L + "RewardedVideoAdLoadedDemandOnlyEvent for ad: ad7" },
        { "RewardedVideoAdLoadFailedDemandOnlyEvent", L + "RewardedVideoAdLoadFailedDemandOnlyEvent for ad: ad7, code :  508, description : init failed" },
        { "RewardedVideoAdOpenedDemandOnlyEvent", L + "RewardedVideoAdOpenedDemandOnlyEvent for ad: ad7" },
        { "RewardedVideoAdRewardedDemandOnlyEvent", L + "RewardedVideoAdRewardedDemandOnlyEvent for ad: ad7" },
        { "RewardedVideoAdClosedDemandOnlyEvent", L + "RewardedVideoAdClosedDemandOnlyEvent for ad: ad7" },
        { "RewardedVideoAdShowFailedDemandOnlyEvent", L + "RewardedVideoAdShowFailedDemandOnlyEvent for ad: ad7, code :  508, description : init failed" },
        { "RewardedVideoAdClickedDemandOnlyEvent", L + "RewardedVideoAdClickedDemandOnlyEvent for ad: ad7" },
        { "InterstitialAdReadyEvent", L + "InterstitialAdReadyEvent" },
        { "InterstitialAdLoadFailedEvent", L + "InterstitialAdLoadFailedEvent, code: 508, description : init failed" },
        { "InterstitialAdShowSucceededEvent", L + "InterstitialAdShowSucceededEvent" },
        { "InterstitialAdShowFailedEvent", L + "InterstitialAdShowFailedEvent, code :  508, description : init failed" },
        { "InterstitialAdClickedEvent", L + "InterstitialAdClickedEvent" },
        { "InterstitialAdOpenedEvent", L + "InterstitialAdOpenedEvent" },
        { "InterstitialAdClosedEvent", L + "InterstitialAdClosedEvent" },
        { "InterstitialAdReadyDemandOnlyEvent", L + "InterstitialAdReadyDemandOnlyEvent for ad: ad9" },
        { "InterstitialAdLoadFailedDemandOnlyEvent", L + "InterstitialAdLoadFailedDemandOnlyEvent for ad: ad9, error code: 508,error description : init failed" },
        { "InterstitialAdShowFailedDemandOnlyEvent", L + "InterstitialAdShowFailedDemandOnlyEvent for ad: ad9, error code :  508,error description : init failed" },
        { "InterstitialAdClickedDemandOnlyEvent", L + "InterstitialAdClickedDemandOnlyEvent for ad: ad9" },
        { "InterstitialAdOpenedDemandOnlyEvent", L + "InterstitialAdOpenedDemandOnlyEvent for ad: ad9" },
        { "InterstitialAdClosedDemandOnlyEvent", L + "InterstitialAdClosedDemandOnlyEvent for ad: ad9" },
        { "BannerAdLoadedEvent", L + "BannerAdLoadedEvent" },
        { "BannerAdLoadFailedEvent", L + "BannerAdLoadFailedEvent, code: 508, description : init failed" },
        { "BannerAdClickedEvent", L + "BannerAdClickedEvent" },
        { "BannerAdScreenPresentedEvent", L + "BannerAdScreenPresentedEvent" },
        { "BannerAdScreenDismissedEvent", L + "BannerAdScreenDismissedEvent" },
        { "BannerAdLeftApplicationEvent", L + "BannerAdLeftApplicationEvent" },
        { "OfferwallOpenedEvent", "I got OfferwallOpenedEvent" },
        { "OfferwallClosedEvent", "I got OfferwallClosedEvent" },
        { "OfferwallShowFailedEvent", "I got OfferwallShowFailedEvent, code :  508, description : init failed" },
        { "OfferwallAdCreditedEvent", "I got OfferwallAdCreditedEvent, current credits = 3 totalCredits = 12" },
        { "GetOfferwallCreditsFailedEvent", "I got GetOfferwallCreditsFailedEvent, code :  508, description : init failed" },
        { "OfferwallAvailableEvent", "I got OfferwallAvailableEvent, value = False" },
    };

    /// <summary>
    /// Keeps the tables complete: a callback dropped from LogLines would otherwise just make the
    /// theory run one case fewer, with no failure.
    /// </summary>
    [Fact]
    public void The_table_covers_all_forty_callbacks()
    {
        // Only the sizes are compared here. That the names agree shows in the theory below, where
        // a name missing from Raise throws KeyNotFoundException.
        Assert.Equal(40, Raise.Count);
        Assert.Equal(40, LogLines.Count);
    }

    [Theory]
    [MemberData(nameof(LogLines))]
    public void Each_callback_logs_exactly_its_line(string callback, string line)
    {
        // Created before the listener, so that the log is already being captured when the callback
        // fires.
        using var w = new ServiceWorld();
        var listener = new Listener();
        listener.RegisterEvents();
        // Looks up and fires the callback in one step; the log is read right after it with no
        // frames run, so the line must be written during the raise itself.
        Raise[callback]();
        // On a collection of strings this looks for an equal element, not for a part of one, so
        // extra text before or after the line fails.
        Assert.Contains(line, w.Lines);
        // Guards against a second line for the same callback, for example from a handler
        // subscribed twice. Both beginnings are needed because offerwall lines do not start with
        // L; other log lines of the world are ignored.
        Assert.Equal(1, w.Lines.Count(l => l.StartsWith(L, StringComparison.Ordinal) || l.StartsWith("I got ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gives the full list of what a callback must cause. An empty list means neither an
    /// ad event nor an agent call: the reward callback raises nothing itself, as the finished event
    /// comes with the close callback, and the two demand-only failures are not passed on, unlike
    /// their ordinary counterparts. Closing an interstitial also asks the agent to load the next
    /// one.
    /// </summary>
    public static TheoryData<string, string[]> Mappings => new()
    {
        { "RewardedVideoAdClosedEvent", new[] { "reward finished Completed" } },
        { "RewardedVideoAdStartedEvent", new[] { "reward started" } },
        { "RewardedVideoAdShowFailedEvent", new[] { "error init failed" } },
        { "RewardedVideoAdRewardedEvent", Array.Empty<string>() },
        { "InterstitialAdLoadFailedEvent", new[] { "error init failed" } },
        { "InterstitialAdShowFailedEvent", new[] { "error init failed" } },
        { "InterstitialAdOpenedEvent", new[] { "interstitial started" } },
        { "InterstitialAdClosedEvent", new[] { "interstitial finished Completed", "LoadInterstitial" } },
        { "InterstitialAdLoadFailedDemandOnlyEvent", Array.Empty<string>() },
        { "RewardedVideoAdShowFailedDemandOnlyEvent", Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Mappings))]
    public void Seven_callbacks_become_ad_events_and_the_rest_are_only_logged(string callback, string[] expected)
    {
        using var w = new ServiceWorld();
        // Collects a short text for each event. The wording must match Mappings, where "Completed"
        // is the result's own text form.
        var seen = new List<string>();
        Events.OnInterstitialAdStarted += () => seen.Add("interstitial started");
        Events.OnRewardAdStarted += () => seen.Add("reward started");
        Events.OnInterstitialAdFinished += r => seen.Add($"interstitial finished {r}");
        Events.OnRewardAdFinished += r => seen.Add($"reward finished {r}");
        Events.OnAdError += e => seen.Add($"error {e}");
        new Listener().RegisterEvents();
        // Taken after registration, so calls made earlier do not count. With two calls recorded
        // before and one after, Skip(2) leaves just the new one.
        int callsBefore = MediationAgent.Calls.Count;
        Raise[callback]();
        // Agent calls are added after the raise has returned, so they follow the events in the
        // list whatever their real order was; the expected rows are written that way.
        seen.AddRange(MediationAgent.Calls.Skip(callsBefore));
        // Compares length, content and order, so an event too many fails just like a missing one.
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Both totals cover all subscribers, not just this listener's, so the test holds only while
    /// nothing else is subscribed to the mediation events.
    /// </summary>
    [Fact]
    public void Register_subscribes_one_handler_to_each_of_the_forty_events_and_unregister_removes_them_all()
    {
        using var w = new ServiceWorld();
        var listener = new Listener();
        listener.RegisterEvents();
        // Two counts are needed to show one handler per event: if one event got two handlers and
        // another none, there would still be 40 subscribers, but on only 39 events.
        Assert.Equal(40, MediationEvents.SubscribedEventCount);
        Assert.Equal(40, MediationEvents.SubscriberCount);
        listener.UnregisterEvents();
        // Reaches zero only if unregistering removes the very handlers that were added; a newly
        // written lambda would not match and would stay subscribed.
        Assert.Equal(0, MediationEvents.SubscriberCount);
    }
}

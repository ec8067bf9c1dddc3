// The mediation SDK's callback events, one per thing that happens to an ad. Every event is raised on the main thread.
using PlushWorks.Engine;

namespace PlushWorks.Sdk.Ads;

/// <summary>The callback events of the mediation SDK (40 in all), raised on the main thread.</summary>
public static class MediationEvents
{
    // The handlers of one world: a new world starts with none.
    private sealed class WorldState
    {
        /// <summary>
        /// These are plain delegate fields, not events, so the raise methods can pass on the whole
        /// handler chain and the counters can call GetInvocationList on it. A field is null while
        /// nobody is subscribed, which is why the counters test for null. Each field shares its
        /// name with a public event: W.Name is the stored chain, the bare name is the event.
        /// </summary>
        public Action? RewardedVideoAdOpenedEvent;
        /// <summary>
        /// Raised by MediationAgent.Close after the current card has been cleared and before the
        /// next rewarded load begins, so a handler finds CurrentCard null and no rewarded video
        /// available yet.
        /// </summary>
        public Action? RewardedVideoAdClosedEvent;
        /// <summary>
        /// Carries the new availability: false when a show uses up the loaded video, true when a
        /// load completes. The agent sets its own flag before raising, so IsRewardedVideoAvailable
        /// already agrees with the argument.
        /// </summary>
        public Action<bool>? RewardedVideoAvailabilityChangedEvent;
        /// <summary>
        /// Follows the opened event within the same ShowRewardedVideo call, with no game time
        /// between them.
        /// </summary>
        public Action? RewardedVideoAdStartedEvent;
        /// <summary>
        /// Raised from MediationAgent.Advance on the step in which the countdown runs out, while
        /// the card is still on screen. Closing the card is a separate, later event.
        /// </summary>
        public Action? RewardedVideoAdEndedEvent;
        /// <summary>
        /// The reward comes at the end of the countdown, right after the ended event, and does not
        /// wait for the card to be closed. The placement was built from the settings when the video
        /// was shown, so changing the reward settings during the ad does not alter it.
        /// </summary>
        public Action<MediationPlacement>? RewardedVideoAdRewardedEvent;
        /// <summary>
        /// Covers three cases: a card is already on screen, no video is available (or the agent is
        /// not initialised), or the ShowFailure switch is on. In the last case the loaded video is
        /// already used up, so availability false is raised first and a new load starts after this
        /// event.
        /// </summary>
        public Action<MediationError>? RewardedVideoAdShowFailedEvent;
        /// <summary>
        /// Gets the same placement object as the reward event. A click neither closes the card nor
        /// changes its countdown.
        /// </summary>
        public Action<MediationPlacement>? RewardedVideoAdClickedEvent;
        /// <summary>
        /// The string is the instance id given to the matching raise method. The demand-only events
        /// have fields of their own, so a handler on the plain event of similar name is not called
        /// for them.
        /// </summary>
        public Action<string>? RewardedVideoAdOpenedDemandOnlyEvent;
        public Action<string>? RewardedVideoAdClosedDemandOnlyEvent;
        public Action<string>? RewardedVideoAdLoadedDemandOnlyEvent;
        public Action<string>? RewardedVideoAdRewardedDemandOnlyEvent;
        /// <summary>
        /// The instance id comes first and the error second, in this and the other demand-only
        /// failure events.
        /// </summary>
        public Action<string, MediationError>? RewardedVideoAdShowFailedDemandOnlyEvent;
        public Action<string>? RewardedVideoAdClickedDemandOnlyEvent;
        public Action<string, MediationError>? RewardedVideoAdLoadFailedDemandOnlyEvent;
        public Action? OfferwallClosedEvent;
        public Action? OfferwallOpenedEvent;
        public Action<MediationError>? OfferwallShowFailedEvent;
        /// <summary>
        /// One dictionary instance goes to all the handlers of a raise, so an entry changed by one
        /// handler is seen by those called after it.
        /// </summary>
        public Action<Dictionary<string, object>>? OfferwallAdCreditedEvent;
        public Action<MediationError>? GetOfferwallCreditsFailedEvent;
        /// <summary>
        /// The flag is the availability passed to RaiseOfferwallAvailable; this class does not keep
        /// it, so it cannot be read back later from here.
        /// </summary>
        public Action<bool>? OfferwallAvailableEvent;
        /// <summary>
        /// Raised once the agent has marked the interstitial as ready, so a handler may call
        /// ShowInterstitial straight away.
        /// </summary>
        public Action? InterstitialAdReadyEvent;
        /// <summary>
        /// An interstitial load ends with its first failure, unlike the rewarded load, which waits
        /// and tries again without raising an event. The loading flag is cleared before this is
        /// raised, so a handler can call LoadInterstitial again. If both NoFill and LoadFailure are
        /// on, the error is the no-fill one.
        /// </summary>
        public Action<MediationError>? InterstitialAdLoadFailedEvent;
        /// <summary>
        /// Comes after the opened event in the same ShowInterstitial call, so it reports that the
        /// card went up, not that the player has finished with it.
        /// </summary>
        public Action? InterstitialAdShowSucceededEvent;
        /// <summary>
        /// Raised when a card is already up, when nothing is ready, or when the ShowFailure switch
        /// is on. The first case leaves a ready interstitial in place; the last has used it up, and
        /// another LoadInterstitial is needed.
        /// </summary>
        public Action<MediationError>? InterstitialAdShowFailedEvent;
        public Action? InterstitialAdClickedEvent;
        public Action? InterstitialAdOpenedEvent;
        /// <summary>
        /// Raised after the current card has been cleared. The agent does not load the next
        /// interstitial by itself, as it does for rewarded video, so a game that wants another must
        /// call LoadInterstitial.
        /// </summary>
        public Action? InterstitialAdClosedEvent;
        public Action<string>? InterstitialAdReadyDemandOnlyEvent;
        public Action<string, MediationError>? InterstitialAdLoadFailedDemandOnlyEvent;
        public Action<string, MediationError>? InterstitialAdShowFailedDemandOnlyEvent;
        public Action<string>? InterstitialAdClickedDemandOnlyEvent;
        public Action<string>? InterstitialAdOpenedDemandOnlyEvent;
        public Action<string>? InterstitialAdClosedDemandOnlyEvent;
        /// <summary>
        /// Loaded does not have to mean visible: if HideBanner was called during the load, this is
        /// still raised, and the strip stays hidden until DisplayBanner or another LoadBanner.
        /// </summary>
        public Action? BannerAdLoadedEvent;
        /// <summary>
        /// Raised inside the LoadBanner call itself when the agent is not initialised, with code
        /// 508; the no-fill and load-failure errors come later, when the load wait is over.
        /// </summary>
        public Action<MediationError>? BannerAdLoadFailedEvent;
        /// <summary>
        /// Raised through ClickBanner only while the banner is both loaded and set visible; clicks
        /// at other times are dropped.
        /// </summary>
        public Action? BannerAdClickedEvent;
        public Action? BannerAdScreenPresentedEvent;
        public Action? BannerAdScreenDismissedEvent;
        /// <summary>
        /// A new event needs a field here, a public event with both accessors, a raise method and a
        /// term in each of SubscriberCount and SubscribedEventCount. Those sums are written out by
        /// hand, so a forgotten term gives a wrong count without a build error.
        /// </summary>
        public Action? BannerAdLeftApplicationEvent;
    }

    /// <summary>
    /// Looked up afresh on each use, so a handler belongs to the world that was current when it
    /// subscribed. After a change of world, listeners must subscribe again, and removing a handler
    /// then acts on the new world's fields only.
    /// </summary>
    private static WorldState W => World<WorldState>.Current;

    /// <summary>
    /// The accessors forward to the current world's field, so the static event holds no handlers
    /// itself. Adding the same handler twice makes it run twice, and one removal takes away one of
    /// the two. Removing needs an equal delegate: a lambda written out again will not match, so
    /// keep a reference to it. The update is a read followed by a write with no lock, so subscribe
    /// on the main thread.
    /// </summary>
    public static event Action? RewardedVideoAdOpenedEvent { add => W.RewardedVideoAdOpenedEvent += value; remove => W.RewardedVideoAdOpenedEvent -= value; }
    public static event Action? RewardedVideoAdClosedEvent { add => W.RewardedVideoAdClosedEvent += value; remove => W.RewardedVideoAdClosedEvent -= value; }
    /// <summary>
    /// A new subscriber is not told the present state. If the video loaded before it subscribed, it
    /// must ask IsRewardedVideoAvailable, since the next raise comes only when the state changes.
    /// </summary>
    public static event Action<bool>? RewardedVideoAvailabilityChangedEvent { add => W.RewardedVideoAvailabilityChangedEvent += value; remove => W.RewardedVideoAvailabilityChangedEvent -= value; }
    public static event Action? RewardedVideoAdStartedEvent { add => W.RewardedVideoAdStartedEvent += value; remove => W.RewardedVideoAdStartedEvent -= value; }
    public static event Action? RewardedVideoAdEndedEvent { add => W.RewardedVideoAdEndedEvent += value; remove => W.RewardedVideoAdEndedEvent -= value; }
    public static event Action<MediationPlacement>? RewardedVideoAdRewardedEvent { add => W.RewardedVideoAdRewardedEvent += value; remove => W.RewardedVideoAdRewardedEvent -= value; }
    public static event Action<MediationError>? RewardedVideoAdShowFailedEvent { add => W.RewardedVideoAdShowFailedEvent += value; remove => W.RewardedVideoAdShowFailedEvent -= value; }
    public static event Action<MediationPlacement>? RewardedVideoAdClickedEvent { add => W.RewardedVideoAdClickedEvent += value; remove => W.RewardedVideoAdClickedEvent -= value; }
    public static event Action<string>? RewardedVideoAdOpenedDemandOnlyEvent { add => W.RewardedVideoAdOpenedDemandOnlyEvent += value; remove => W.RewardedVideoAdOpenedDemandOnlyEvent -= value; }
    public static event Action<string>? RewardedVideoAdClosedDemandOnlyEvent { add => W.RewardedVideoAdClosedDemandOnlyEvent += value; remove => W.RewardedVideoAdClosedDemandOnlyEvent -= value; }
    public static event Action<string>? RewardedVideoAdLoadedDemandOnlyEvent { add => W.RewardedVideoAdLoadedDemandOnlyEvent += value; remove => W.RewardedVideoAdLoadedDemandOnlyEvent -= value; }
    public static event Action<string>? RewardedVideoAdRewardedDemandOnlyEvent { add => W.RewardedVideoAdRewardedDemandOnlyEvent += value; remove => W.RewardedVideoAdRewardedDemandOnlyEvent -= value; }
    public static event Action<string, MediationError>? RewardedVideoAdShowFailedDemandOnlyEvent { add => W.RewardedVideoAdShowFailedDemandOnlyEvent += value; remove => W.RewardedVideoAdShowFailedDemandOnlyEvent -= value; }
    public static event Action<string>? RewardedVideoAdClickedDemandOnlyEvent { add => W.RewardedVideoAdClickedDemandOnlyEvent += value; remove => W.RewardedVideoAdClickedDemandOnlyEvent -= value; }
    public static event Action<string, MediationError>? RewardedVideoAdLoadFailedDemandOnlyEvent { add => W.RewardedVideoAdLoadFailedDemandOnlyEvent += value; remove => W.RewardedVideoAdLoadFailedDemandOnlyEvent -= value; }
    public static event Action? OfferwallClosedEvent { add => W.OfferwallClosedEvent += value; remove => W.OfferwallClosedEvent -= value; }
    public static event Action? OfferwallOpenedEvent { add => W.OfferwallOpenedEvent += value; remove => W.OfferwallOpenedEvent -= value; }
    public static event Action<MediationError>? OfferwallShowFailedEvent { add => W.OfferwallShowFailedEvent += value; remove => W.OfferwallShowFailedEvent -= value; }
    public static event Action<Dictionary<string, object>>? OfferwallAdCreditedEvent { add => W.OfferwallAdCreditedEvent += value; remove => W.OfferwallAdCreditedEvent -= value; }
    public static event Action<MediationError>? GetOfferwallCreditsFailedEvent { add => W.GetOfferwallCreditsFailedEvent += value; remove => W.GetOfferwallCreditsFailedEvent -= value; }
    public static event Action<bool>? OfferwallAvailableEvent { add => W.OfferwallAvailableEvent += value; remove => W.OfferwallAvailableEvent -= value; }
    /// <summary>
    /// Nothing is replayed on subscribing, so subscribe before LoadInterstitial or check
    /// IsInterstitialReady afterwards.
    /// </summary>
    public static event Action? InterstitialAdReadyEvent { add => W.InterstitialAdReadyEvent += value; remove => W.InterstitialAdReadyEvent -= value; }
    public static event Action<MediationError>? InterstitialAdLoadFailedEvent { add => W.InterstitialAdLoadFailedEvent += value; remove => W.InterstitialAdLoadFailedEvent -= value; }
    public static event Action? InterstitialAdShowSucceededEvent { add => W.InterstitialAdShowSucceededEvent += value; remove => W.InterstitialAdShowSucceededEvent -= value; }
    public static event Action<MediationError>? InterstitialAdShowFailedEvent { add => W.InterstitialAdShowFailedEvent += value; remove => W.InterstitialAdShowFailedEvent -= value; }
    public static event Action? InterstitialAdClickedEvent { add => W.InterstitialAdClickedEvent += value; remove => W.InterstitialAdClickedEvent -= value; }
    public static event Action? InterstitialAdOpenedEvent { add => W.InterstitialAdOpenedEvent += value; remove => W.InterstitialAdOpenedEvent -= value; }
    public static event Action? InterstitialAdClosedEvent { add => W.InterstitialAdClosedEvent += value; remove => W.InterstitialAdClosedEvent -= value; }
    public static event Action<string>? InterstitialAdReadyDemandOnlyEvent { add => W.InterstitialAdReadyDemandOnlyEvent += value; remove => W.InterstitialAdReadyDemandOnlyEvent -= value; }
    public static event Action<string, MediationError>? InterstitialAdLoadFailedDemandOnlyEvent { add => W.InterstitialAdLoadFailedDemandOnlyEvent += value; remove => W.InterstitialAdLoadFailedDemandOnlyEvent -= value; }
    public static event Action<string, MediationError>? InterstitialAdShowFailedDemandOnlyEvent { add => W.InterstitialAdShowFailedDemandOnlyEvent += value; remove => W.InterstitialAdShowFailedDemandOnlyEvent -= value; }
    public static event Action<string>? InterstitialAdClickedDemandOnlyEvent { add => W.InterstitialAdClickedDemandOnlyEvent += value; remove => W.InterstitialAdClickedDemandOnlyEvent -= value; }
    public static event Action<string>? InterstitialAdOpenedDemandOnlyEvent { add => W.InterstitialAdOpenedDemandOnlyEvent += value; remove => W.InterstitialAdOpenedDemandOnlyEvent -= value; }
    public static event Action<string>? InterstitialAdClosedDemandOnlyEvent { add => W.InterstitialAdClosedDemandOnlyEvent += value; remove => W.InterstitialAdClosedDemandOnlyEvent -= value; }
    public static event Action? BannerAdLoadedEvent { add => W.BannerAdLoadedEvent += value; remove => W.BannerAdLoadedEvent -= value; }
    /// <summary>
    /// Subscribe before calling LoadBanner, because the not-initialised error is raised before that
    /// call returns.
    /// </summary>
    public static event Action<MediationError>? BannerAdLoadFailedEvent { add => W.BannerAdLoadFailedEvent += value; remove => W.BannerAdLoadFailedEvent -= value; }
    public static event Action? BannerAdClickedEvent { add => W.BannerAdClickedEvent += value; remove => W.BannerAdClickedEvent -= value; }
    public static event Action? BannerAdScreenPresentedEvent { add => W.BannerAdScreenPresentedEvent += value; remove => W.BannerAdScreenPresentedEvent -= value; }
    public static event Action? BannerAdScreenDismissedEvent { add => W.BannerAdScreenDismissedEvent += value; remove => W.BannerAdScreenDismissedEvent -= value; }
    public static event Action? BannerAdLeftApplicationEvent { add => W.BannerAdLeftApplicationEvent += value; remove => W.BannerAdLeftApplicationEvent -= value; }

    /// <summary>
    /// All the raise methods work alike: they hand Safe.Each the field's chain (null if there are
    /// no handlers), a lambda that calls one handler with the event's arguments, and the event's
    /// name. Delegates are immutable and the field is read once, so a handler that subscribes or
    /// unsubscribes during a raise affects the next raise, not this one.
    /// </summary>
    internal static void RaiseRewardedVideoAdOpened() => Safe.Each(W.RewardedVideoAdOpenedEvent, h => h(), nameof(RewardedVideoAdOpenedEvent));
    internal static void RaiseRewardedVideoAdClosed() => Safe.Each(W.RewardedVideoAdClosedEvent, h => h(), nameof(RewardedVideoAdClosedEvent));
    /// <summary>
    /// For one normal viewing the calls are false at the show, then true when the load started by
    /// closing the card completes. While the card is up no new load is running.
    /// </summary>
    internal static void RaiseRewardedVideoAvailabilityChanged(bool available) => Safe.Each(W.RewardedVideoAvailabilityChangedEvent, h => h(available), nameof(RewardedVideoAvailabilityChangedEvent));
    internal static void RaiseRewardedVideoAdStarted() => Safe.Each(W.RewardedVideoAdStartedEvent, h => h(), nameof(RewardedVideoAdStartedEvent));
    internal static void RaiseRewardedVideoAdEnded() => Safe.Each(W.RewardedVideoAdEndedEvent, h => h(), nameof(RewardedVideoAdEndedEvent));
    /// <summary>
    /// With a 5 second countdown, Elapsed at 4.9 and a step of 0.2, Advance moves Elapsed to 5.1
    /// and raises ended, then this. On the next step the countdown was already done, so the reward
    /// is not given again.
    /// </summary>
    internal static void RaiseRewardedVideoAdRewarded(MediationPlacement placement) => Safe.Each(W.RewardedVideoAdRewardedEvent, h => h(placement), nameof(RewardedVideoAdRewardedEvent));
    /// <summary>
    /// When the cause is a card already on screen, the agent returns before touching availability,
    /// so a loaded video is not lost.
    /// </summary>
    internal static void RaiseRewardedVideoAdShowFailed(MediationError error) => Safe.Each(W.RewardedVideoAdShowFailedEvent, h => h(error), nameof(RewardedVideoAdShowFailedEvent));
    internal static void RaiseRewardedVideoAdClicked(MediationPlacement placement) => Safe.Each(W.RewardedVideoAdClickedEvent, h => h(placement), nameof(RewardedVideoAdClickedEvent));
    internal static void RaiseRewardedVideoAdOpenedDemandOnly(string instanceId) => Safe.Each(W.RewardedVideoAdOpenedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdOpenedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdClosedDemandOnly(string instanceId) => Safe.Each(W.RewardedVideoAdClosedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdClosedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdLoadedDemandOnly(string instanceId) => Safe.Each(W.RewardedVideoAdLoadedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdLoadedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdRewardedDemandOnly(string instanceId) => Safe.Each(W.RewardedVideoAdRewardedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdRewardedDemandOnlyEvent));
    /// <summary>
    /// The lambda captures both arguments, so each handler gets the same id and the same error
    /// object.
    /// </summary>
    internal static void RaiseRewardedVideoAdShowFailedDemandOnly(string instanceId, MediationError error) => Safe.Each(W.RewardedVideoAdShowFailedDemandOnlyEvent, h => h(instanceId, error), nameof(RewardedVideoAdShowFailedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdClickedDemandOnly(string instanceId) => Safe.Each(W.RewardedVideoAdClickedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdClickedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdLoadFailedDemandOnly(string instanceId, MediationError error) => Safe.Each(W.RewardedVideoAdLoadFailedDemandOnlyEvent, h => h(instanceId, error), nameof(RewardedVideoAdLoadFailedDemandOnlyEvent));
    internal static void RaiseOfferwallClosed() => Safe.Each(W.OfferwallClosedEvent, h => h(), nameof(OfferwallClosedEvent));
    internal static void RaiseOfferwallOpened() => Safe.Each(W.OfferwallOpenedEvent, h => h(), nameof(OfferwallOpenedEvent));
    internal static void RaiseOfferwallShowFailed(MediationError error) => Safe.Each(W.OfferwallShowFailedEvent, h => h(error), nameof(OfferwallShowFailedEvent));
    /// <summary>
    /// The dictionary is passed on as it is, without a copy, so the caller should not go on
    /// changing it if handlers may keep it.
    /// </summary>
    internal static void RaiseOfferwallAdCredited(Dictionary<string, object> credits) => Safe.Each(W.OfferwallAdCreditedEvent, h => h(credits), nameof(OfferwallAdCreditedEvent));
    internal static void RaiseGetOfferwallCreditsFailed(MediationError error) => Safe.Each(W.GetOfferwallCreditsFailedEvent, h => h(error), nameof(GetOfferwallCreditsFailedEvent));
    internal static void RaiseOfferwallAvailable(bool available) => Safe.Each(W.OfferwallAvailableEvent, h => h(available), nameof(OfferwallAvailableEvent));
    internal static void RaiseInterstitialAdReady() => Safe.Each(W.InterstitialAdReadyEvent, h => h(), nameof(InterstitialAdReadyEvent));
    /// <summary>
    /// LoadInterstitialAsync returns right after this call, leaving the interstitial not ready.
    /// </summary>
    internal static void RaiseInterstitialAdLoadFailed(MediationError error) => Safe.Each(W.InterstitialAdLoadFailedEvent, h => h(error), nameof(InterstitialAdLoadFailedEvent));
    internal static void RaiseInterstitialAdShowSucceeded() => Safe.Each(W.InterstitialAdShowSucceededEvent, h => h(), nameof(InterstitialAdShowSucceededEvent));
    internal static void RaiseInterstitialAdShowFailed(MediationError error) => Safe.Each(W.InterstitialAdShowFailedEvent, h => h(error), nameof(InterstitialAdShowFailedEvent));
    internal static void RaiseInterstitialAdClicked() => Safe.Each(W.InterstitialAdClickedEvent, h => h(), nameof(InterstitialAdClickedEvent));
    /// <summary>
    /// The card is already set when this runs, so CurrentCard gives handlers the interstitial that
    /// opened.
    /// </summary>
    internal static void RaiseInterstitialAdOpened() => Safe.Each(W.InterstitialAdOpenedEvent, h => h(), nameof(InterstitialAdOpenedEvent));
    internal static void RaiseInterstitialAdClosed() => Safe.Each(W.InterstitialAdClosedEvent, h => h(), nameof(InterstitialAdClosedEvent));
    internal static void RaiseInterstitialAdReadyDemandOnly(string instanceId) => Safe.Each(W.InterstitialAdReadyDemandOnlyEvent, h => h(instanceId), nameof(InterstitialAdReadyDemandOnlyEvent));
    internal static void RaiseInterstitialAdLoadFailedDemandOnly(string instanceId, MediationError error) => Safe.Each(W.InterstitialAdLoadFailedDemandOnlyEvent, h => h(instanceId, error), nameof(InterstitialAdLoadFailedDemandOnlyEvent));
    internal static void RaiseInterstitialAdShowFailedDemandOnly(string instanceId, MediationError error) => Safe.Each(W.InterstitialAdShowFailedDemandOnlyEvent, h => h(instanceId, error), nameof(InterstitialAdShowFailedDemandOnlyEvent));
    internal static void RaiseInterstitialAdClickedDemandOnly(string instanceId) => Safe.Each(W.InterstitialAdClickedDemandOnlyEvent, h => h(instanceId), nameof(InterstitialAdClickedDemandOnlyEvent));
    internal static void RaiseInterstitialAdOpenedDemandOnly(string instanceId) => Safe.Each(W.InterstitialAdOpenedDemandOnlyEvent, h => h(instanceId), nameof(InterstitialAdOpenedDemandOnlyEvent));
    internal static void RaiseInterstitialAdClosedDemandOnly(string instanceId) => Safe.Each(W.InterstitialAdClosedDemandOnlyEvent, h => h(instanceId), nameof(InterstitialAdClosedDemandOnlyEvent));
    internal static void RaiseBannerAdLoaded() => Safe.Each(W.BannerAdLoadedEvent, h => h(), nameof(BannerAdLoadedEvent));
    /// <summary>
    /// The error is the only sign of which failure happened, as the three banner failure paths in
    /// the agent all end here.
    /// </summary>
    internal static void RaiseBannerAdLoadFailed(MediationError error) => Safe.Each(W.BannerAdLoadFailedEvent, h => h(error), nameof(BannerAdLoadFailedEvent));
    internal static void RaiseBannerAdClicked() => Safe.Each(W.BannerAdClickedEvent, h => h(), nameof(BannerAdClickedEvent));
    internal static void RaiseBannerAdScreenPresented() => Safe.Each(W.BannerAdScreenPresentedEvent, h => h(), nameof(BannerAdScreenPresentedEvent));
    internal static void RaiseBannerAdScreenDismissed() => Safe.Each(W.BannerAdScreenDismissedEvent, h => h(), nameof(BannerAdScreenDismissedEvent));
    /// <summary>
    /// nameof ties the reported name to the public event, so renaming the event changes the name
    /// passed to Safe.Each as well.
    /// </summary>
    internal static void RaiseBannerAdLeftApplication() => Safe.Each(W.BannerAdLeftApplicationEvent, h => h(), nameof(BannerAdLeftApplicationEvent));

    /// <summary>How many handlers are subscribed over all 40 events.</summary>
    internal static int SubscriberCount =>
        (W.RewardedVideoAdOpenedEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdClosedEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAvailabilityChangedEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdStartedEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdEndedEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdRewardedEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdShowFailedEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdClickedEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdOpenedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdClosedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdLoadedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdRewardedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdShowFailedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdClickedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.RewardedVideoAdLoadFailedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.OfferwallClosedEvent?.GetInvocationList().Length ?? 0) +
        (W.OfferwallOpenedEvent?.GetInvocationList().Length ?? 0) +
        (W.OfferwallShowFailedEvent?.GetInvocationList().Length ?? 0) +
        (W.OfferwallAdCreditedEvent?.GetInvocationList().Length ?? 0) +
        (W.GetOfferwallCreditsFailedEvent?.GetInvocationList().Length ?? 0) +
        (W.OfferwallAvailableEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdReadyEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdLoadFailedEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdShowSucceededEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdShowFailedEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdClickedEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdOpenedEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdClosedEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdReadyDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdLoadFailedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdShowFailedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdClickedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdOpenedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.InterstitialAdClosedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (W.BannerAdLoadedEvent?.GetInvocationList().Length ?? 0) +
        (W.BannerAdLoadFailedEvent?.GetInvocationList().Length ?? 0) +
        (W.BannerAdClickedEvent?.GetInvocationList().Length ?? 0) +
        (W.BannerAdScreenPresentedEvent?.GetInvocationList().Length ?? 0) +
        (W.BannerAdScreenDismissedEvent?.GetInvocationList().Length ?? 0) +
        (W.BannerAdLeftApplicationEvent?.GetInvocationList().Length ?? 0);

    /// <summary>How many of the 40 events have at least one handler.</summary>
    internal static int SubscribedEventCount =>
        (W.RewardedVideoAdOpenedEvent is null ? 0 : 1) +
        (W.RewardedVideoAdClosedEvent is null ? 0 : 1) +
        (W.RewardedVideoAvailabilityChangedEvent is null ? 0 : 1) +
        (W.RewardedVideoAdStartedEvent is null ? 0 : 1) +
        (W.RewardedVideoAdEndedEvent is null ? 0 : 1) +
        (W.RewardedVideoAdRewardedEvent is null ? 0 : 1) +
        (W.RewardedVideoAdShowFailedEvent is null ? 0 : 1) +
        (W.RewardedVideoAdClickedEvent is null ? 0 : 1) +
        (W.RewardedVideoAdOpenedDemandOnlyEvent is null ? 0 : 1) +
        (W.RewardedVideoAdClosedDemandOnlyEvent is null ? 0 : 1) +
        (W.RewardedVideoAdLoadedDemandOnlyEvent is null ? 0 : 1) +
        (W.RewardedVideoAdRewardedDemandOnlyEvent is null ? 0 : 1) +
        (W.RewardedVideoAdShowFailedDemandOnlyEvent is null ? 0 : 1) +
        (W.RewardedVideoAdClickedDemandOnlyEvent is null ? 0 : 1) +
        (W.RewardedVideoAdLoadFailedDemandOnlyEvent is null ? 0 : 1) +
        (W.OfferwallClosedEvent is null ? 0 : 1) +
        (W.OfferwallOpenedEvent is null ? 0 : 1) +
        (W.OfferwallShowFailedEvent is null ? 0 : 1) +
        (W.OfferwallAdCreditedEvent is null ? 0 : 1) +
        (W.GetOfferwallCreditsFailedEvent is null ? 0 : 1) +
        (W.OfferwallAvailableEvent is null ? 0 : 1) +
        (W.InterstitialAdReadyEvent is null ? 0 : 1) +
        (W.InterstitialAdLoadFailedEvent is null ? 0 : 1) +
        (W.InterstitialAdShowSucceededEvent is null ? 0 : 1) +
        (W.InterstitialAdShowFailedEvent is null ? 0 : 1) +
        (W.InterstitialAdClickedEvent is null ? 0 : 1) +
        (W.InterstitialAdOpenedEvent is null ? 0 : 1) +
        (W.InterstitialAdClosedEvent is null ? 0 : 1) +
        (W.InterstitialAdReadyDemandOnlyEvent is null ? 0 : 1) +
        (W.InterstitialAdLoadFailedDemandOnlyEvent is null ? 0 : 1) +
        (W.InterstitialAdShowFailedDemandOnlyEvent is null ? 0 : 1) +
        (W.InterstitialAdClickedDemandOnlyEvent is null ? 0 : 1) +
        (W.InterstitialAdOpenedDemandOnlyEvent is null ? 0 : 1) +
        (W.InterstitialAdClosedDemandOnlyEvent is null ? 0 : 1) +
        (W.BannerAdLoadedEvent is null ? 0 : 1) +
        (W.BannerAdLoadFailedEvent is null ? 0 : 1) +
        (W.BannerAdClickedEvent is null ? 0 : 1) +
        (W.BannerAdScreenPresentedEvent is null ? 0 : 1) +
        (W.BannerAdScreenDismissedEvent is null ? 0 : 1) +
        (W.BannerAdLeftApplicationEvent is null ? 0 : 1);
}

// The mediation SDK's callback events, one per thing that happens to an ad. Every event is raised on the main thread.
using PlushWorks.Engine;

namespace PlushWorks.Sdk.Ads;

/// <summary>The callback events of the mediation SDK (40 in all), raised on the main thread.</summary>
public static class MediationEvents
{
    static MediationEvents() => SdkWorld.OnNewWorld(Clear);

    public static event Action? RewardedVideoAdOpenedEvent;
    public static event Action? RewardedVideoAdClosedEvent;
    public static event Action<bool>? RewardedVideoAvailabilityChangedEvent;
    public static event Action? RewardedVideoAdStartedEvent;
    public static event Action? RewardedVideoAdEndedEvent;
    public static event Action<MediationPlacement>? RewardedVideoAdRewardedEvent;
    public static event Action<MediationError>? RewardedVideoAdShowFailedEvent;
    public static event Action<MediationPlacement>? RewardedVideoAdClickedEvent;
    public static event Action<string>? RewardedVideoAdOpenedDemandOnlyEvent;
    public static event Action<string>? RewardedVideoAdClosedDemandOnlyEvent;
    public static event Action<string>? RewardedVideoAdLoadedDemandOnlyEvent;
    public static event Action<string>? RewardedVideoAdRewardedDemandOnlyEvent;
    public static event Action<string, MediationError>? RewardedVideoAdShowFailedDemandOnlyEvent;
    public static event Action<string>? RewardedVideoAdClickedDemandOnlyEvent;
    public static event Action<string, MediationError>? RewardedVideoAdLoadFailedDemandOnlyEvent;
    public static event Action? OfferwallClosedEvent;
    public static event Action? OfferwallOpenedEvent;
    public static event Action<MediationError>? OfferwallShowFailedEvent;
    public static event Action<Dictionary<string, object>>? OfferwallAdCreditedEvent;
    public static event Action<MediationError>? GetOfferwallCreditsFailedEvent;
    public static event Action<bool>? OfferwallAvailableEvent;
    public static event Action? InterstitialAdReadyEvent;
    public static event Action<MediationError>? InterstitialAdLoadFailedEvent;
    public static event Action? InterstitialAdShowSucceededEvent;
    public static event Action<MediationError>? InterstitialAdShowFailedEvent;
    public static event Action? InterstitialAdClickedEvent;
    public static event Action? InterstitialAdOpenedEvent;
    public static event Action? InterstitialAdClosedEvent;
    public static event Action<string>? InterstitialAdReadyDemandOnlyEvent;
    public static event Action<string, MediationError>? InterstitialAdLoadFailedDemandOnlyEvent;
    public static event Action<string, MediationError>? InterstitialAdShowFailedDemandOnlyEvent;
    public static event Action<string>? InterstitialAdClickedDemandOnlyEvent;
    public static event Action<string>? InterstitialAdOpenedDemandOnlyEvent;
    public static event Action<string>? InterstitialAdClosedDemandOnlyEvent;
    public static event Action? BannerAdLoadedEvent;
    public static event Action<MediationError>? BannerAdLoadFailedEvent;
    public static event Action? BannerAdClickedEvent;
    public static event Action? BannerAdScreenPresentedEvent;
    public static event Action? BannerAdScreenDismissedEvent;
    public static event Action? BannerAdLeftApplicationEvent;

    internal static void RaiseRewardedVideoAdOpened() => Safe.Each(RewardedVideoAdOpenedEvent, h => h(), nameof(RewardedVideoAdOpenedEvent));
    internal static void RaiseRewardedVideoAdClosed() => Safe.Each(RewardedVideoAdClosedEvent, h => h(), nameof(RewardedVideoAdClosedEvent));
    internal static void RaiseRewardedVideoAvailabilityChanged(bool available) => Safe.Each(RewardedVideoAvailabilityChangedEvent, h => h(available), nameof(RewardedVideoAvailabilityChangedEvent));
    internal static void RaiseRewardedVideoAdStarted() => Safe.Each(RewardedVideoAdStartedEvent, h => h(), nameof(RewardedVideoAdStartedEvent));
    internal static void RaiseRewardedVideoAdEnded() => Safe.Each(RewardedVideoAdEndedEvent, h => h(), nameof(RewardedVideoAdEndedEvent));
    internal static void RaiseRewardedVideoAdRewarded(MediationPlacement placement) => Safe.Each(RewardedVideoAdRewardedEvent, h => h(placement), nameof(RewardedVideoAdRewardedEvent));
    internal static void RaiseRewardedVideoAdShowFailed(MediationError error) => Safe.Each(RewardedVideoAdShowFailedEvent, h => h(error), nameof(RewardedVideoAdShowFailedEvent));
    internal static void RaiseRewardedVideoAdClicked(MediationPlacement placement) => Safe.Each(RewardedVideoAdClickedEvent, h => h(placement), nameof(RewardedVideoAdClickedEvent));
    internal static void RaiseRewardedVideoAdOpenedDemandOnly(string instanceId) => Safe.Each(RewardedVideoAdOpenedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdOpenedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdClosedDemandOnly(string instanceId) => Safe.Each(RewardedVideoAdClosedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdClosedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdLoadedDemandOnly(string instanceId) => Safe.Each(RewardedVideoAdLoadedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdLoadedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdRewardedDemandOnly(string instanceId) => Safe.Each(RewardedVideoAdRewardedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdRewardedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdShowFailedDemandOnly(string instanceId, MediationError error) => Safe.Each(RewardedVideoAdShowFailedDemandOnlyEvent, h => h(instanceId, error), nameof(RewardedVideoAdShowFailedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdClickedDemandOnly(string instanceId) => Safe.Each(RewardedVideoAdClickedDemandOnlyEvent, h => h(instanceId), nameof(RewardedVideoAdClickedDemandOnlyEvent));
    internal static void RaiseRewardedVideoAdLoadFailedDemandOnly(string instanceId, MediationError error) => Safe.Each(RewardedVideoAdLoadFailedDemandOnlyEvent, h => h(instanceId, error), nameof(RewardedVideoAdLoadFailedDemandOnlyEvent));
    internal static void RaiseOfferwallClosed() => Safe.Each(OfferwallClosedEvent, h => h(), nameof(OfferwallClosedEvent));
    internal static void RaiseOfferwallOpened() => Safe.Each(OfferwallOpenedEvent, h => h(), nameof(OfferwallOpenedEvent));
    internal static void RaiseOfferwallShowFailed(MediationError error) => Safe.Each(OfferwallShowFailedEvent, h => h(error), nameof(OfferwallShowFailedEvent));
    internal static void RaiseOfferwallAdCredited(Dictionary<string, object> credits) => Safe.Each(OfferwallAdCreditedEvent, h => h(credits), nameof(OfferwallAdCreditedEvent));
    internal static void RaiseGetOfferwallCreditsFailed(MediationError error) => Safe.Each(GetOfferwallCreditsFailedEvent, h => h(error), nameof(GetOfferwallCreditsFailedEvent));
    internal static void RaiseOfferwallAvailable(bool available) => Safe.Each(OfferwallAvailableEvent, h => h(available), nameof(OfferwallAvailableEvent));
    internal static void RaiseInterstitialAdReady() => Safe.Each(InterstitialAdReadyEvent, h => h(), nameof(InterstitialAdReadyEvent));
    internal static void RaiseInterstitialAdLoadFailed(MediationError error) => Safe.Each(InterstitialAdLoadFailedEvent, h => h(error), nameof(InterstitialAdLoadFailedEvent));
    internal static void RaiseInterstitialAdShowSucceeded() => Safe.Each(InterstitialAdShowSucceededEvent, h => h(), nameof(InterstitialAdShowSucceededEvent));
    internal static void RaiseInterstitialAdShowFailed(MediationError error) => Safe.Each(InterstitialAdShowFailedEvent, h => h(error), nameof(InterstitialAdShowFailedEvent));
    internal static void RaiseInterstitialAdClicked() => Safe.Each(InterstitialAdClickedEvent, h => h(), nameof(InterstitialAdClickedEvent));
    internal static void RaiseInterstitialAdOpened() => Safe.Each(InterstitialAdOpenedEvent, h => h(), nameof(InterstitialAdOpenedEvent));
    internal static void RaiseInterstitialAdClosed() => Safe.Each(InterstitialAdClosedEvent, h => h(), nameof(InterstitialAdClosedEvent));
    internal static void RaiseInterstitialAdReadyDemandOnly(string instanceId) => Safe.Each(InterstitialAdReadyDemandOnlyEvent, h => h(instanceId), nameof(InterstitialAdReadyDemandOnlyEvent));
    internal static void RaiseInterstitialAdLoadFailedDemandOnly(string instanceId, MediationError error) => Safe.Each(InterstitialAdLoadFailedDemandOnlyEvent, h => h(instanceId, error), nameof(InterstitialAdLoadFailedDemandOnlyEvent));
    internal static void RaiseInterstitialAdShowFailedDemandOnly(string instanceId, MediationError error) => Safe.Each(InterstitialAdShowFailedDemandOnlyEvent, h => h(instanceId, error), nameof(InterstitialAdShowFailedDemandOnlyEvent));
    internal static void RaiseInterstitialAdClickedDemandOnly(string instanceId) => Safe.Each(InterstitialAdClickedDemandOnlyEvent, h => h(instanceId), nameof(InterstitialAdClickedDemandOnlyEvent));
    internal static void RaiseInterstitialAdOpenedDemandOnly(string instanceId) => Safe.Each(InterstitialAdOpenedDemandOnlyEvent, h => h(instanceId), nameof(InterstitialAdOpenedDemandOnlyEvent));
    internal static void RaiseInterstitialAdClosedDemandOnly(string instanceId) => Safe.Each(InterstitialAdClosedDemandOnlyEvent, h => h(instanceId), nameof(InterstitialAdClosedDemandOnlyEvent));
    internal static void RaiseBannerAdLoaded() => Safe.Each(BannerAdLoadedEvent, h => h(), nameof(BannerAdLoadedEvent));
    internal static void RaiseBannerAdLoadFailed(MediationError error) => Safe.Each(BannerAdLoadFailedEvent, h => h(error), nameof(BannerAdLoadFailedEvent));
    internal static void RaiseBannerAdClicked() => Safe.Each(BannerAdClickedEvent, h => h(), nameof(BannerAdClickedEvent));
    internal static void RaiseBannerAdScreenPresented() => Safe.Each(BannerAdScreenPresentedEvent, h => h(), nameof(BannerAdScreenPresentedEvent));
    internal static void RaiseBannerAdScreenDismissed() => Safe.Each(BannerAdScreenDismissedEvent, h => h(), nameof(BannerAdScreenDismissedEvent));
    internal static void RaiseBannerAdLeftApplication() => Safe.Each(BannerAdLeftApplicationEvent, h => h(), nameof(BannerAdLeftApplicationEvent));

    /// <summary>How many handlers are subscribed over all 40 events.</summary>
    internal static int SubscriberCount =>
        (RewardedVideoAdOpenedEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdClosedEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAvailabilityChangedEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdStartedEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdEndedEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdRewardedEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdShowFailedEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdClickedEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdOpenedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdClosedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdLoadedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdRewardedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdShowFailedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdClickedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (RewardedVideoAdLoadFailedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (OfferwallClosedEvent?.GetInvocationList().Length ?? 0) +
        (OfferwallOpenedEvent?.GetInvocationList().Length ?? 0) +
        (OfferwallShowFailedEvent?.GetInvocationList().Length ?? 0) +
        (OfferwallAdCreditedEvent?.GetInvocationList().Length ?? 0) +
        (GetOfferwallCreditsFailedEvent?.GetInvocationList().Length ?? 0) +
        (OfferwallAvailableEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdReadyEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdLoadFailedEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdShowSucceededEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdShowFailedEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdClickedEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdOpenedEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdClosedEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdReadyDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdLoadFailedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdShowFailedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdClickedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdOpenedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (InterstitialAdClosedDemandOnlyEvent?.GetInvocationList().Length ?? 0) +
        (BannerAdLoadedEvent?.GetInvocationList().Length ?? 0) +
        (BannerAdLoadFailedEvent?.GetInvocationList().Length ?? 0) +
        (BannerAdClickedEvent?.GetInvocationList().Length ?? 0) +
        (BannerAdScreenPresentedEvent?.GetInvocationList().Length ?? 0) +
        (BannerAdScreenDismissedEvent?.GetInvocationList().Length ?? 0) +
        (BannerAdLeftApplicationEvent?.GetInvocationList().Length ?? 0);

    /// <summary>How many of the 40 events have at least one handler.</summary>
    internal static int SubscribedEventCount =>
        (RewardedVideoAdOpenedEvent is null ? 0 : 1) +
        (RewardedVideoAdClosedEvent is null ? 0 : 1) +
        (RewardedVideoAvailabilityChangedEvent is null ? 0 : 1) +
        (RewardedVideoAdStartedEvent is null ? 0 : 1) +
        (RewardedVideoAdEndedEvent is null ? 0 : 1) +
        (RewardedVideoAdRewardedEvent is null ? 0 : 1) +
        (RewardedVideoAdShowFailedEvent is null ? 0 : 1) +
        (RewardedVideoAdClickedEvent is null ? 0 : 1) +
        (RewardedVideoAdOpenedDemandOnlyEvent is null ? 0 : 1) +
        (RewardedVideoAdClosedDemandOnlyEvent is null ? 0 : 1) +
        (RewardedVideoAdLoadedDemandOnlyEvent is null ? 0 : 1) +
        (RewardedVideoAdRewardedDemandOnlyEvent is null ? 0 : 1) +
        (RewardedVideoAdShowFailedDemandOnlyEvent is null ? 0 : 1) +
        (RewardedVideoAdClickedDemandOnlyEvent is null ? 0 : 1) +
        (RewardedVideoAdLoadFailedDemandOnlyEvent is null ? 0 : 1) +
        (OfferwallClosedEvent is null ? 0 : 1) +
        (OfferwallOpenedEvent is null ? 0 : 1) +
        (OfferwallShowFailedEvent is null ? 0 : 1) +
        (OfferwallAdCreditedEvent is null ? 0 : 1) +
        (GetOfferwallCreditsFailedEvent is null ? 0 : 1) +
        (OfferwallAvailableEvent is null ? 0 : 1) +
        (InterstitialAdReadyEvent is null ? 0 : 1) +
        (InterstitialAdLoadFailedEvent is null ? 0 : 1) +
        (InterstitialAdShowSucceededEvent is null ? 0 : 1) +
        (InterstitialAdShowFailedEvent is null ? 0 : 1) +
        (InterstitialAdClickedEvent is null ? 0 : 1) +
        (InterstitialAdOpenedEvent is null ? 0 : 1) +
        (InterstitialAdClosedEvent is null ? 0 : 1) +
        (InterstitialAdReadyDemandOnlyEvent is null ? 0 : 1) +
        (InterstitialAdLoadFailedDemandOnlyEvent is null ? 0 : 1) +
        (InterstitialAdShowFailedDemandOnlyEvent is null ? 0 : 1) +
        (InterstitialAdClickedDemandOnlyEvent is null ? 0 : 1) +
        (InterstitialAdOpenedDemandOnlyEvent is null ? 0 : 1) +
        (InterstitialAdClosedDemandOnlyEvent is null ? 0 : 1) +
        (BannerAdLoadedEvent is null ? 0 : 1) +
        (BannerAdLoadFailedEvent is null ? 0 : 1) +
        (BannerAdClickedEvent is null ? 0 : 1) +
        (BannerAdScreenPresentedEvent is null ? 0 : 1) +
        (BannerAdScreenDismissedEvent is null ? 0 : 1) +
        (BannerAdLeftApplicationEvent is null ? 0 : 1);

    private static void Clear()
    {
        RewardedVideoAdOpenedEvent = null;
        RewardedVideoAdClosedEvent = null;
        RewardedVideoAvailabilityChangedEvent = null;
        RewardedVideoAdStartedEvent = null;
        RewardedVideoAdEndedEvent = null;
        RewardedVideoAdRewardedEvent = null;
        RewardedVideoAdShowFailedEvent = null;
        RewardedVideoAdClickedEvent = null;
        RewardedVideoAdOpenedDemandOnlyEvent = null;
        RewardedVideoAdClosedDemandOnlyEvent = null;
        RewardedVideoAdLoadedDemandOnlyEvent = null;
        RewardedVideoAdRewardedDemandOnlyEvent = null;
        RewardedVideoAdShowFailedDemandOnlyEvent = null;
        RewardedVideoAdClickedDemandOnlyEvent = null;
        RewardedVideoAdLoadFailedDemandOnlyEvent = null;
        OfferwallClosedEvent = null;
        OfferwallOpenedEvent = null;
        OfferwallShowFailedEvent = null;
        OfferwallAdCreditedEvent = null;
        GetOfferwallCreditsFailedEvent = null;
        OfferwallAvailableEvent = null;
        InterstitialAdReadyEvent = null;
        InterstitialAdLoadFailedEvent = null;
        InterstitialAdShowSucceededEvent = null;
        InterstitialAdShowFailedEvent = null;
        InterstitialAdClickedEvent = null;
        InterstitialAdOpenedEvent = null;
        InterstitialAdClosedEvent = null;
        InterstitialAdReadyDemandOnlyEvent = null;
        InterstitialAdLoadFailedDemandOnlyEvent = null;
        InterstitialAdShowFailedDemandOnlyEvent = null;
        InterstitialAdClickedDemandOnlyEvent = null;
        InterstitialAdOpenedDemandOnlyEvent = null;
        InterstitialAdClosedDemandOnlyEvent = null;
        BannerAdLoadedEvent = null;
        BannerAdLoadFailedEvent = null;
        BannerAdClickedEvent = null;
        BannerAdScreenPresentedEvent = null;
        BannerAdScreenDismissedEvent = null;
        BannerAdLeftApplicationEvent = null;
    }
}

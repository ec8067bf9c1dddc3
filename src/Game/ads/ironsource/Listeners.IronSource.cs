/*
 * Bridges the mediation SDK's static events to the game. RegisterEvents attaches one private
 * method to each event and UnregisterEvents detaches the same set, so the two lists have to stay
 * in step. Every callback writes a log line; seven of them also call a trigger on Instance, and
 * the interstitial close callback asks the SDK for another ad as well. The demand-only, offerwall
 * and banner callbacks stop at the log. The object has no fields, so a callback knows only what
 * its arguments tell it.
 */
using PlushWorks.Engine;
using PlushWorks.Sdk.Ads;

namespace Tellwick.Ads.Listeners;

/// <summary>
/// Listens to the mediation SDK: logs each of its 40 callbacks and turns the ones that matter into the
/// ads manager's events (a closed rewarded video is a completed one; an interstitial starts when it
/// opens and finishes when it closes, and the next one is loaded; load and show failures are ad errors).
/// </summary>
public sealed class IronSource : IListener
{
    /// <summary>
    /// Each += adds one more subscription, so a second call without UnregisterEvents in between
    /// would run every callback twice: one closed interstitial would then be reported finished
    /// twice and request two loads. The provider calls this before it initialises the SDK.
    /// </summary>
    public void RegisterEvents()
    {
        MediationEvents.RewardedVideoAdOpenedEvent += _RewardedVideoAdOpenedEvent;
        MediationEvents.RewardedVideoAdClosedEvent += _RewardedVideoAdClosedEvent;
        MediationEvents.RewardedVideoAvailabilityChangedEvent += _RewardedVideoAvailabilityChangedEvent;
        MediationEvents.RewardedVideoAdStartedEvent += _RewardedVideoAdStartedEvent;
        MediationEvents.RewardedVideoAdEndedEvent += _RewardedVideoAdEndedEvent;
        MediationEvents.RewardedVideoAdRewardedEvent += _RewardedVideoAdRewardedEvent;
        MediationEvents.RewardedVideoAdShowFailedEvent += _RewardedVideoAdShowFailedEvent;
        MediationEvents.RewardedVideoAdClickedEvent += _RewardedVideoAdClickedEvent;
        MediationEvents.RewardedVideoAdOpenedDemandOnlyEvent += _RewardedVideoAdOpenedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdClosedDemandOnlyEvent += _RewardedVideoAdClosedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdLoadedDemandOnlyEvent += _RewardedVideoAdLoadedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdRewardedDemandOnlyEvent += _RewardedVideoAdRewardedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdShowFailedDemandOnlyEvent += _RewardedVideoAdShowFailedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdClickedDemandOnlyEvent += _RewardedVideoAdClickedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdLoadFailedDemandOnlyEvent += _RewardedVideoAdLoadFailedDemandOnlyEvent;
        MediationEvents.OfferwallClosedEvent += _OfferwallClosedEvent;
        MediationEvents.OfferwallOpenedEvent += _OfferwallOpenedEvent;
        MediationEvents.OfferwallShowFailedEvent += _OfferwallShowFailedEvent;
        MediationEvents.OfferwallAdCreditedEvent += _OfferwallAdCreditedEvent;
        MediationEvents.GetOfferwallCreditsFailedEvent += _GetOfferwallCreditsFailedEvent;
        MediationEvents.OfferwallAvailableEvent += _OfferwallAvailableEvent;
        MediationEvents.InterstitialAdReadyEvent += _InterstitialAdReadyEvent;
        MediationEvents.InterstitialAdLoadFailedEvent += _InterstitialAdLoadFailedEvent;
        MediationEvents.InterstitialAdShowSucceededEvent += _InterstitialAdShowSucceededEvent;
        MediationEvents.InterstitialAdShowFailedEvent += _InterstitialAdShowFailedEvent;
        MediationEvents.InterstitialAdClickedEvent += _InterstitialAdClickedEvent;
        MediationEvents.InterstitialAdOpenedEvent += _InterstitialAdOpenedEvent;
        MediationEvents.InterstitialAdClosedEvent += _InterstitialAdClosedEvent;
        MediationEvents.InterstitialAdReadyDemandOnlyEvent += _InterstitialAdReadyDemandOnlyEvent;
        MediationEvents.InterstitialAdLoadFailedDemandOnlyEvent += _InterstitialAdLoadFailedDemandOnlyEvent;
        MediationEvents.InterstitialAdShowFailedDemandOnlyEvent += _InterstitialAdShowFailedDemandOnlyEvent;
        MediationEvents.InterstitialAdClickedDemandOnlyEvent += _InterstitialAdClickedDemandOnlyEvent;
        MediationEvents.InterstitialAdOpenedDemandOnlyEvent += _InterstitialAdOpenedDemandOnlyEvent;
        MediationEvents.InterstitialAdClosedDemandOnlyEvent += _InterstitialAdClosedDemandOnlyEvent;
        MediationEvents.BannerAdLoadedEvent += _BannerAdLoadedEvent;
        MediationEvents.BannerAdLoadFailedEvent += _BannerAdLoadFailedEvent;
        MediationEvents.BannerAdClickedEvent += _BannerAdClickedEvent;
        MediationEvents.BannerAdScreenPresentedEvent += _BannerAdScreenPresentedEvent;
        MediationEvents.BannerAdScreenDismissedEvent += _BannerAdScreenDismissedEvent;
        MediationEvents.BannerAdLeftApplicationEvent += _BannerAdLeftApplicationEvent;
    }

    /// <summary>
    /// Removal matches both the target object and the method, so it has to be called on the same
    /// listener that registered; a different instance would remove nothing. Removing a handler that
    /// was not added has no effect. An event added to RegisterEvents needs its line here too, or
    /// the static event would keep this object referenced and go on calling it.
    /// </summary>
    public void UnregisterEvents()
    {
        MediationEvents.RewardedVideoAdOpenedEvent -= _RewardedVideoAdOpenedEvent;
        MediationEvents.RewardedVideoAdClosedEvent -= _RewardedVideoAdClosedEvent;
        MediationEvents.RewardedVideoAvailabilityChangedEvent -= _RewardedVideoAvailabilityChangedEvent;
        MediationEvents.RewardedVideoAdStartedEvent -= _RewardedVideoAdStartedEvent;
        MediationEvents.RewardedVideoAdEndedEvent -= _RewardedVideoAdEndedEvent;
        MediationEvents.RewardedVideoAdRewardedEvent -= _RewardedVideoAdRewardedEvent;
        MediationEvents.RewardedVideoAdShowFailedEvent -= _RewardedVideoAdShowFailedEvent;
        MediationEvents.RewardedVideoAdClickedEvent -= _RewardedVideoAdClickedEvent;
        MediationEvents.RewardedVideoAdOpenedDemandOnlyEvent -= _RewardedVideoAdOpenedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdClosedDemandOnlyEvent -= _RewardedVideoAdClosedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdLoadedDemandOnlyEvent -= _RewardedVideoAdLoadedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdRewardedDemandOnlyEvent -= _RewardedVideoAdRewardedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdShowFailedDemandOnlyEvent -= _RewardedVideoAdShowFailedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdClickedDemandOnlyEvent -= _RewardedVideoAdClickedDemandOnlyEvent;
        MediationEvents.RewardedVideoAdLoadFailedDemandOnlyEvent -= _RewardedVideoAdLoadFailedDemandOnlyEvent;
        MediationEvents.OfferwallClosedEvent -= _OfferwallClosedEvent;
        MediationEvents.OfferwallOpenedEvent -= _OfferwallOpenedEvent;
        MediationEvents.OfferwallShowFailedEvent -= _OfferwallShowFailedEvent;
        MediationEvents.OfferwallAdCreditedEvent -= _OfferwallAdCreditedEvent;
        MediationEvents.GetOfferwallCreditsFailedEvent -= _GetOfferwallCreditsFailedEvent;
        MediationEvents.OfferwallAvailableEvent -= _OfferwallAvailableEvent;
        MediationEvents.InterstitialAdReadyEvent -= _InterstitialAdReadyEvent;
        MediationEvents.InterstitialAdLoadFailedEvent -= _InterstitialAdLoadFailedEvent;
        MediationEvents.InterstitialAdShowSucceededEvent -= _InterstitialAdShowSucceededEvent;
        MediationEvents.InterstitialAdShowFailedEvent -= _InterstitialAdShowFailedEvent;
        MediationEvents.InterstitialAdClickedEvent -= _InterstitialAdClickedEvent;
        MediationEvents.InterstitialAdOpenedEvent -= _InterstitialAdOpenedEvent;
        MediationEvents.InterstitialAdClosedEvent -= _InterstitialAdClosedEvent;
        MediationEvents.InterstitialAdReadyDemandOnlyEvent -= _InterstitialAdReadyDemandOnlyEvent;
        MediationEvents.InterstitialAdLoadFailedDemandOnlyEvent -= _InterstitialAdLoadFailedDemandOnlyEvent;
        MediationEvents.InterstitialAdShowFailedDemandOnlyEvent -= _InterstitialAdShowFailedDemandOnlyEvent;
        MediationEvents.InterstitialAdClickedDemandOnlyEvent -= _InterstitialAdClickedDemandOnlyEvent;
        MediationEvents.InterstitialAdOpenedDemandOnlyEvent -= _InterstitialAdOpenedDemandOnlyEvent;
        MediationEvents.InterstitialAdClosedDemandOnlyEvent -= _InterstitialAdClosedDemandOnlyEvent;
        MediationEvents.BannerAdLoadedEvent -= _BannerAdLoadedEvent;
        MediationEvents.BannerAdLoadFailedEvent -= _BannerAdLoadFailedEvent;
        MediationEvents.BannerAdClickedEvent -= _BannerAdClickedEvent;
        MediationEvents.BannerAdScreenPresentedEvent -= _BannerAdScreenPresentedEvent;
        MediationEvents.BannerAdScreenDismissedEvent -= _BannerAdScreenDismissedEvent;
        MediationEvents.BannerAdLeftApplicationEvent -= _BannerAdLeftApplicationEvent;
    }

    /// <summary>
    /// Opening is only logged, because the start of a rewarded video is reported from the started
    /// callback. Interstitials differ: there the opening itself is the start.
    /// </summary>
    private void _RewardedVideoAdOpenedEvent()
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdOpenedEvent");
    }

    private void _RewardedVideoAdClosedEvent()
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdClosedEvent");
        // The ended and rewarded callbacks only log, so a rewarded video is reported finished from
        // this one place, with the constant result Completed.
        Instance.TriggerRewardAdFinished(AdResult.Completed);
    }

    /// <summary>
    /// The flag is logged and not stored. The handler and the provider ask the SDK for availability
    /// when they need it, so there is no cached copy here to keep current. A true flag is printed
    /// as "value = True".
    /// </summary>
    private void _RewardedVideoAvailabilityChangedEvent(bool canShowAd)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAvailabilityChangedEvent, value = " + canShowAd);
    }

    private void _RewardedVideoAdStartedEvent()
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdStartedEvent");
        // The one trigger for the start of a rewarded video; adding another to the opened callback
        // would report the same start twice.
        Instance.TriggerRewardAdStarted();
    }

    /// <summary>
    /// The end of playback raises nothing, since the finish is reported on close. A trigger here as
    /// well would give two finishes for one video.
    /// </summary>
    private void _RewardedVideoAdEndedEvent()
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdEndedEvent");
    }

    /// <summary>
    /// The reward's amount and name go no further than the log; Instance is not given them.
    /// </summary>
    private void _RewardedVideoAdRewardedEvent(MediationPlacement placement)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdRewardedEvent, amount = " + placement.RewardAmount + " name = " + placement.RewardName);
    }

    private void _RewardedVideoAdShowFailedEvent(MediationError error)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdShowFailedEvent, code :  " + error.Code + ", description : " + error.Description);
        // TriggerAdError is passed a single string, so the error code can be found only in the log
        // line above.
        Instance.TriggerAdError(error.Description);
    }

    private void _RewardedVideoAdClickedEvent(MediationPlacement placement)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdClickedEvent, name = " + placement.RewardName);
    }

    /// <summary>
    /// Demand-only callbacks receive the id of the ad instance they concern, and the log line
    /// includes it so that several instances can be told apart. They call no trigger, so the ads
    /// manager hears nothing from this class about demand-only ads.
    /// </summary>
    private void _RewardedVideoAdOpenedDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdOpenedDemandOnlyEvent for ad: " + instanceId);
    }

    /// <summary>
    /// Unlike the plain close callback, this one does not report a completed reward ad.
    /// </summary>
    private void _RewardedVideoAdClosedDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdClosedDemandOnlyEvent for ad: " + instanceId);
    }

    private void _RewardedVideoAdLoadedDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdLoadedDemandOnlyEvent for ad: " + instanceId);
    }

    private void _RewardedVideoAdRewardedDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdRewardedDemandOnlyEvent for ad: " + instanceId);
    }

    /// <summary>
    /// Logs the instance id together with the code and description. No ad error is raised, in
    /// contrast to the plain show-failed callback.
    /// </summary>
    private void _RewardedVideoAdShowFailedDemandOnlyEvent(string instanceId, MediationError error)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdShowFailedDemandOnlyEvent for ad: " + instanceId + ", code :  " + error.Code + ", description : " + error.Description);
    }

    private void _RewardedVideoAdClickedDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdClickedDemandOnlyEvent for ad: " + instanceId);
    }

    /// <summary>
    /// Only the demand-only group has a load-failed callback for rewarded video here; the plain
    /// group learns of stock through the availability callback instead.
    /// </summary>
    private void _RewardedVideoAdLoadFailedDemandOnlyEvent(string instanceId, MediationError error)
    {
        Log.Info("IronSource Listener: I got RewardedVideoAdLoadFailedDemandOnlyEvent for ad: " + instanceId + ", code :  " + error.Code + ", description : " + error.Description);
    }

    /// <summary>
    /// The offerwall lines leave out the "IronSource Listener: " prefix that the other callbacks
    /// write, so a log search on that prefix does not find them.
    /// </summary>
    private void _OfferwallClosedEvent()
    {
        Log.Info("I got OfferwallClosedEvent");
    }

    private void _OfferwallOpenedEvent()
    {
        Log.Info("I got OfferwallOpenedEvent");
    }

    /// <summary>
    /// An offerwall failure stays in the log and is not turned into an ad error.
    /// </summary>
    private void _OfferwallShowFailedEvent(MediationError error)
    {
        Log.Info("I got OfferwallShowFailedEvent, code :  " + error.Code + ", description : " + error.Description);
    }

    /// <summary>
    /// Both figures are read through _Entry, so a missing key leaves a blank instead of throwing. A
    /// dictionary holding only credits = 50 logs "current credits = 50 totalCredits = " with
    /// nothing after the last sign.
    /// </summary>
    private void _OfferwallAdCreditedEvent(Dictionary<string, object> dict)
    {
        Log.Info("I got OfferwallAdCreditedEvent, current credits = " + _Entry(dict, "credits") + " totalCredits = " + _Entry(dict, "totalCredits"));
    }

    private void _GetOfferwallCreditsFailedEvent(MediationError error)
    {
        Log.Info("I got GetOfferwallCreditsFailedEvent, code :  " + error.Code + ", description : " + error.Description);
    }

    /// <summary>
    /// As with rewarded availability, the value is written to the log and not kept.
    /// </summary>
    private void _OfferwallAvailableEvent(bool canShowOfferwal)
    {
        Log.Info("I got OfferwallAvailableEvent, value = " + canShowOfferwal);
    }

    /// <summary>
    /// A loaded interstitial is not shown from here. It waits until the handler is asked to show
    /// one and finds it ready through the SDK's own check.
    /// </summary>
    private void _InterstitialAdReadyEvent()
    {
        Log.Info("IronSource Listener: I got InterstitialAdReadyEvent");
    }

    /// <summary>
    /// Reports the failure without asking for another load, so this callback cannot start a loop of
    /// failing requests.
    /// </summary>
    private void _InterstitialAdLoadFailedEvent(MediationError error)
    {
        Log.Info("IronSource Listener: I got InterstitialAdLoadFailedEvent, code: " + error.Code + ", description : " + error.Description);
        Instance.TriggerAdError(error.Description);
    }

    /// <summary>
    /// The start is reported from the opened callback; a trigger here too would report one
    /// interstitial as started twice.
    /// </summary>
    private void _InterstitialAdShowSucceededEvent()
    {
        Log.Info("IronSource Listener: I got InterstitialAdShowSucceededEvent");
    }

    private void _InterstitialAdShowFailedEvent(MediationError error)
    {
        Log.Info("IronSource Listener: I got InterstitialAdShowFailedEvent, code :  " + error.Code + ", description : " + error.Description);
        // The manager receives the same kind of error for a failed show as for a failed load: just
        // the description. Only the log line says which of the two it was.
        Instance.TriggerAdError(error.Description);
    }

    private void _InterstitialAdClickedEvent()
    {
        Log.Info("IronSource Listener: I got InterstitialAdClickedEvent");
    }

    private void _InterstitialAdOpenedEvent()
    {
        Log.Info("IronSource Listener: I got InterstitialAdOpenedEvent");
        // Together with the close callback this forms the started and finished pair for one
        // interstitial.
        Instance.TriggerInterstitialAdStarted();
    }

    /// <summary>
    /// The finish is reported before the next load is requested, so code that runs inside the
    /// trigger does so before that request. An exception thrown out of the trigger would skip the
    /// load.
    /// </summary>
    private void _InterstitialAdClosedEvent()
    {
        Log.Info("IronSource Listener: I got InterstitialAdClosedEvent");
        Instance.TriggerInterstitialAdFinished(AdResult.Completed);
        // This is the only load the listener requests. It follows each close, so the first
        // interstitial has to be loaded by another caller, for example through the handler's
        // LoadInterstitialAd.
        MediationAgent.LoadInterstitial();
    }

    private void _InterstitialAdReadyDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got InterstitialAdReadyDemandOnlyEvent for ad: " + instanceId);
    }

    /// <summary>
    /// Neither raises an ad error nor retries; the id, code and description are just logged.
    /// </summary>
    private void _InterstitialAdLoadFailedDemandOnlyEvent(string instanceId, MediationError error)
    {
        Log.Info("IronSource Listener: I got InterstitialAdLoadFailedDemandOnlyEvent for ad: " + instanceId + ", error code: " + error.Code + ",error description : " + error.Description);
    }

    private void _InterstitialAdShowFailedDemandOnlyEvent(string instanceId, MediationError error)
    {
        Log.Info("IronSource Listener: I got InterstitialAdShowFailedDemandOnlyEvent for ad: " + instanceId + ", error code :  " + error.Code + ",error description : " + error.Description);
    }

    private void _InterstitialAdClickedDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got InterstitialAdClickedDemandOnlyEvent for ad: " + instanceId);
    }

    private void _InterstitialAdOpenedDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got InterstitialAdOpenedDemandOnlyEvent for ad: " + instanceId);
    }

    /// <summary>
    /// Closing a demand-only interstitial does not request a new one, unlike the plain close
    /// callback.
    /// </summary>
    private void _InterstitialAdClosedDemandOnlyEvent(string instanceId)
    {
        Log.Info("IronSource Listener: I got InterstitialAdClosedDemandOnlyEvent for ad: " + instanceId);
    }

    private void _BannerAdLoadedEvent()
    {
        Log.Info("IronSource Listener: I got BannerAdLoadedEvent");
    }

    /// <summary>
    /// A banner that fails to load is logged and not reported as an ad error, so the manager's
    /// error event covers rewarded and interstitial failures but not banner ones.
    /// </summary>
    private void _BannerAdLoadFailedEvent(MediationError error)
    {
        Log.Info("IronSource Listener: I got BannerAdLoadFailedEvent, code: " + error.Code + ", description : " + error.Description);
    }

    private void _BannerAdClickedEvent()
    {
        Log.Info("IronSource Listener: I got BannerAdClickedEvent");
    }

    private void _BannerAdScreenPresentedEvent()
    {
        Log.Info("IronSource Listener: I got BannerAdScreenPresentedEvent");
    }

    private void _BannerAdScreenDismissedEvent()
    {
        Log.Info("IronSource Listener: I got BannerAdScreenDismissedEvent");
    }

    /// <summary>
    /// The last of the banner callbacks, none of which changes any state or calls Instance.
    /// </summary>
    private void _BannerAdLeftApplicationEvent()
    {
        Log.Info("IronSource Listener: I got BannerAdLeftApplicationEvent");
    }

    /// <summary>
    /// Gives an empty string for a null dictionary, a missing key or a null value, so the log line
    /// can always be built. The invariant culture keeps numbers the same on every device: a double
    /// of 12.5 prints as "12.5" even where the local decimal sign is a comma.
    /// </summary>
    private static string _Entry(Dictionary<string, object>? dict, string key) =>
        dict is not null && dict.TryGetValue(key, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "" : "";
}

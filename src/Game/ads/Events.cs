/*
 * Passes each subscription on to the event of the same name on Instance, which keeps the handlers
 * in the current world's state; a handler must therefore be removed in the world where it was
 * added.
 */
namespace Tellwick.Ads;

/// <summary>The ad events; subscribing does not create the ads manager.</summary>
public static class Events
{
    public static event Instance.OnInitHandler OnInit { add => Instance.OnInit += value; remove => Instance.OnInit -= value; }
    public static event Instance.OnAdErrorHandler OnAdError { add => Instance.OnAdError += value; remove => Instance.OnAdError -= value; }
    public static event Instance.OnAdStartedHandler OnInterstitialAdStarted { add => Instance.OnInterstitialAdStarted += value; remove => Instance.OnInterstitialAdStarted -= value; }
    public static event Instance.OnAdStartedHandler OnRewardAdStarted { add => Instance.OnRewardAdStarted += value; remove => Instance.OnRewardAdStarted -= value; }
    /// <summary>
    /// Interstitial and rewarded ads share a delegate type, so one method can listen to both.
    /// </summary>
    public static event Instance.OnAdFinishedHandler OnInterstitialAdFinished { add => Instance.OnInterstitialAdFinished += value; remove => Instance.OnInterstitialAdFinished -= value; }
    public static event Instance.OnAdFinishedHandler OnRewardAdFinished { add => Instance.OnRewardAdFinished += value; remove => Instance.OnRewardAdFinished -= value; }
}

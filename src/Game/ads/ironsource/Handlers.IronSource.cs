/*
 * Passes rewarded, interstitial and banner requests on to the mediation SDK's static agent. Each
 * public method forwards to its private namesake. A rewarded video or interstitial is shown only
 * if the SDK says one is available at that moment, while load and banner calls go straight
 * through. The class keeps no state.
 */
using PlushWorks.Sdk.Ads;

namespace Tellwick.Ads.Handlers;

/// <summary>Performs ad operations through the mediation SDK; the ad id is not used by this service.</summary>
public sealed class IronSource : IHandler
{
    public void ShowRewardedAd(string? adId) => _ShowRewardedAd(adId);
    public void LoadInterstitialAd() => _LoadInterstitialAd();
    public void ShowInterstitialAd(string? adId) => _ShowInterstitialAd(adId);
    public void LoadBanner(string? adId, Position position) => _LoadBanner(adId, position);
    public void ShowBanner(string? adId) => _ShowBanner(adId);
    public void HideBanner() => _HideBanner();

    private void _ShowRewardedAd(string? adId)
    {
        // With no video available the call ends quietly, without an exception or a return value to
        // tell the caller.
        if (MediationAgent.IsRewardedVideoAvailable()) MediationAgent.ShowRewardedVideo();
    }

    private void _LoadInterstitialAd() => MediationAgent.LoadInterstitial();

    private void _ShowInterstitialAd(string? adId)
    {
        if (MediationAgent.IsInterstitialReady()) MediationAgent.ShowInterstitial();
    }

    /// <summary>
    /// The size is fixed; Position.TopLeft becomes BannerPosition.Top.
    /// </summary>
    private void _LoadBanner(string? adId, Position position) =>
        MediationAgent.LoadBanner(BannerSize.SMART, ToBannerPosition(position));

    private void _ShowBanner(string? adId) => MediationAgent.DisplayBanner();

    private void _HideBanner() => MediationAgent.HideBanner();

    /// <summary>Top for the three top positions, bottom for every other.</summary>
    internal static BannerPosition ToBannerPosition(Position position) => position switch
    {
        Position.TopLeft or Position.TopCenter or Position.TopRight => BannerPosition.Top,
        _ => BannerPosition.Bottom,
    };
}

using PlushWorks.Engine;

namespace Tellwick.Ads;

/// <summary>
/// The ad operations. Every call returns at once; the work runs as a task that first waits until
/// advertising is usable and then hands the call to the registered handler. Outcomes arrive as events.
/// </summary>
public static class AdsHandler
{
    // The handler of one world.
    private sealed class WorldState
    {
        public IHandler? _handler;
    }

    private static WorldState W => World<WorldState>.Current;

    internal static IHandler? Handler => W._handler;

    internal static void SetHandler(IHandler handler) => W._handler = handler;

    public static void ShowRewardedAd(string? adId) => _ShowRewardedAd(adId).Forget("AdsHandler.ShowRewardedAd");
    public static void LoadInterstitialAd() => _LoadInterstitialAd().Forget("AdsHandler.LoadInterstitialAd");
    public static void ShowInterstitialAd(string? adId) => _ShowInterstitialAd(adId).Forget("AdsHandler.ShowInterstitialAd");
    public static void LoadBanner(string? adId, Position position) => _LoadBanner(adId, position).Forget("AdsHandler.LoadBanner");
    public static void ShowBanner(string? adId) => _ShowBanner(adId).Forget("AdsHandler.ShowBanner");
    public static void HideBanner() => _HideBanner().Forget("AdsHandler.HideBanner");

    private static async Task _ShowRewardedAd(string? adId)
    {
        await Instance.WaitForInitAsync();
        if (!await Instance.WaitForRewardedAsync()) Instance.TriggerAdError("Failed to load Rewarded Ad");
        if (Instance.WasInitialized && W._handler is not null) W._handler.ShowRewardedAd(adId);
    }

    private static async Task _ShowInterstitialAd(string? adId)
    {
        await Instance.WaitForInitAsync();
        if (!await Instance.WaitForInterstitialAsync()) Instance.TriggerAdError("Failed to load Interstitial Ad");
        if (Instance.WasInitialized && W._handler is not null) W._handler.ShowInterstitialAd(adId);
    }

    private static async Task _LoadInterstitialAd()
    {
        await Instance.WaitForInitAsync();
        if (Instance.WasInitialized && W._handler is not null) W._handler.LoadInterstitialAd();
    }

    private static async Task _LoadBanner(string? adId, Position position)
    {
        await Instance.WaitForInitAsync();
        if (Instance.WasInitialized && W._handler is not null) W._handler.LoadBanner(adId, position);
    }

    private static async Task _ShowBanner(string? adId)
    {
        await Instance.WaitForInitAsync();
        if (Instance.WasInitialized && W._handler is not null) W._handler.ShowBanner(adId);
    }

    private static async Task _HideBanner()
    {
        await Instance.WaitForInitAsync();
        if (Instance.WasInitialized && W._handler is not null) W._handler.HideBanner();
    }
}

/// <summary>The active provider and the user id under which advertising runs.</summary>
public static class AdsProvider
{
    // The provider and user of one world.
    private sealed class WorldState
    {
        public IProvider? _provider;
        public string? _userId;
    }

    private static WorldState W => World<WorldState>.Current;

    public static string? UserId => W._userId;

    /// <summary>The provider the ads manager registered (null before its set-up).</summary>
    internal static IProvider? Provider => W._provider;

    internal static void SetProvider(IProvider provider) => W._provider = provider;

    /// <summary>Stores the logged-in user's id; it reaches the service only if set before the adapter starts.</summary>
    public static void SetUserId(string? userId) => W._userId = userId;
}

using PlushWorks.Engine;
using PlushWorks.Sdk.EngineAnalytics;
using Tellwick.Analytics.GameAnalytics;
using Tellwick.Facebook;
using Tellwick.Standards.Managers;
using FacebookEvents = Tellwick.Facebook.Events;

namespace Tellwick.Analytics;

/// <summary>
/// Reports game events to three services at once: the engine's analytics service, GameAnalytics and
/// Facebook app events, in a fixed order per event. Every call returns at once.
/// </summary>
public static class AnalyticsHandler
{
    private const string _AD_NETWORK = "IronSource";

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public string? _userId;
    }

    private static WorldState W => World<WorldState>.Current;

    public static void SetUser(string? userId)
    {
        W._userId = userId;
        AnalyticsService.SetUserId(userId);
        GameAnalyticsManager.SetCustomId(userId);
    }

    public static void SessionStarted()
    {
        FacebookManager.AppEvent(FacebookEvents.ActivatedApp, _GetFacebookUserData());
        AnalyticsEvent.GameStart(_GetEngineUserData());
    }

    /// <summary>
    /// The end of the session, reported while the application quits: the Facebook event goes out at once,
    /// before the quit flag would stop the usual path.
    /// </summary>
    public static void SessionEnded()
    {
        AnalyticsEvent.GameOver(W._userId, _GetEngineUserData());
        FacebookManager.CustomEventNow("SessionEnded", _GetFacebookUserData());
    }

    public static void LevelStarted(int levelNumber)
    {
        AnalyticsEvent.LevelStart(levelNumber, _GetEngineUserData());
        GameAnalyticsManager.LevelStart(levelNumber);
        FacebookManager.CustomEvent("LevelStarted", _GetFacebookUserData());
    }

    public static void LevelCompleted(int levelNumber)
    {
        var achieved = _GetFacebookUserData();
        achieved[Parameters.Level] = levelNumber;
        FacebookManager.AppEvent(FacebookEvents.AchievedLevel, achieved);
        AnalyticsEvent.LevelComplete(levelNumber, _GetEngineUserData());
        GameAnalyticsManager.LevelComplete(levelNumber);
        FacebookManager.CustomEvent("LevelCompleted", _GetFacebookUserData());
    }

    public static void AdLoaded(string adId)
    {
        GameAnalyticsManager.AdLoaded(_AD_NETWORK, adId);
        FacebookManager.CustomEvent("AdCompleted", _GetFacebookUserData());
    }

    public static void AdCompleted(string adId)
    {
        AnalyticsEvent.AdComplete(false, null, adId, _GetEngineUserData());
        GameAnalyticsManager.AdCompleted(_AD_NETWORK, adId);
        FacebookManager.AppEvent(FacebookEvents.ViewedContent, _GetFacebookUserData());
    }

    public static void AdError(string adId)
    {
        GameAnalyticsManager.AdError(_AD_NETWORK, adId);
        FacebookManager.CustomEvent("AdError", _GetFacebookUserData());
    }

    /// <summary>A custom event; the caller's data is merged after the user id, which always wins.</summary>
    public static void CustomEvent(string eventName, Dictionary<string, object?>? data)
    {
        var merged = _GetEngineUserData();
        if (data is not null)
            foreach (var (key, value) in data)
                merged.TryAdd(key, value);
        AnalyticsService.CustomEvent(eventName, merged);
        GameAnalyticsManager.CustomEvent(eventName, 0);
        FacebookManager.CustomEvent(eventName, _GetFacebookUserData());
    }

    private static Dictionary<string, object?> _GetEngineUserData() => new() { ["UserID"] = _GetUserID() };

    private static Dictionary<Parameters, object?> _GetFacebookUserData() => new() { [Parameters.ContentID] = _GetUserID() };

    private static string? _GetUserID() => W._userId;
}

/// <summary>
/// The analytics manager: turns advertising events into analytics events and, shortly after it is
/// created, starts the social-network module, the engine's analytics and the GameAnalytics manager.
/// </summary>
public sealed class Instance : ManagerBase<Instance>
{
    public override string ManagerName => "Analytics";

    protected override void Setup()
    {
        Ads.Events.OnInterstitialAdStarted += _OnInterstitialAdStarted;
        Ads.Events.OnRewardAdStarted += _OnRewardAdStarted;
        Ads.Events.OnInterstitialAdFinished += _OnInterstitialAdCompleted;
        Ads.Events.OnRewardAdFinished += _OnRewardAdCompleted;
        Ads.Events.OnAdError += _OnAdError;
        _DelayedSetup().Forget("Analytics set-up");
    }

    protected override void Cleanup()
    {
        Ads.Events.OnInterstitialAdStarted -= _OnInterstitialAdStarted;
        Ads.Events.OnRewardAdStarted -= _OnRewardAdStarted;
        Ads.Events.OnInterstitialAdFinished -= _OnInterstitialAdCompleted;
        Ads.Events.OnRewardAdFinished -= _OnRewardAdCompleted;
        Ads.Events.OnAdError -= _OnAdError;
        base.Cleanup();
    }

    private async Task _DelayedSetup()
    {
        await Wait.Milliseconds(150);
        Facebook.Connection.Connect();
        AnalyticsService.InitializeOnStartup = true;
        GameAnalytics.Instance.Touch();
        base.Setup();
    }

    private static void _OnInterstitialAdStarted() => AnalyticsHandler.AdLoaded("Interstitial");
    private static void _OnRewardAdStarted() => AnalyticsHandler.AdLoaded("Reward");
    private static void _OnInterstitialAdCompleted(Ads.AdResult result) => AnalyticsHandler.AdCompleted("Interstitial");
    private static void _OnRewardAdCompleted(Ads.AdResult result) => AnalyticsHandler.AdCompleted("Reward");
    private static void _OnAdError(string error) => AnalyticsHandler.AdError("");
}

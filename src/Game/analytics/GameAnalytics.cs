using System.Text.Json.Serialization;
using PlushWorks.Engine;
using PlushWorks.Sdk.GameAnalytics;
using Tellwick.Standards.Managers;
using Tellwick.Standards.Settings;

namespace Tellwick.Analytics.GameAnalytics;

/// <summary>
/// The game-analytics SDK's settings asset, "GameAnalyticsSettings". It holds the game and secret keys of
/// each platform; the SDK reads them when it starts, and no code of this module touches them.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Skip)]
public class GameAnalyticsSettings : SettingsBase<GameAnalyticsSettings>
{
}

/// <summary>The game-analytics manager: puts the SDK's components on its object and starts the SDK.</summary>
public sealed class Instance : ManagerBase<Instance>
{
    public override string ManagerName => "GameAnalytics";

    protected override void Setup()
    {
        if (WasInitialized) return;
        GameObject.AddComponent<GameAnalyticsSpecialEvents>();
        GameObject.AddComponent<GameAnalyticsBehaviour>();
        if (!GameAnalyticsSdk.InitializeCalled)
        {
            // An event before the log-in (a failed content download) starts the SDK early: it gets the
            // player's id all the same, made and stored now, the one the log-in restores, so the id a player's
            // events carry never changes from one run to the next.
            if (GameAnalyticsSdk.CustomId is null) GameAnalyticsSdk.SetCustomId(Tellwick.UniversalUsers.User.DeviceUserId());
            GameAnalyticsSdk.Initialize();
        }
        base.Setup();
    }
}

/// <summary>
/// One fire-and-forget operation per kind of game-analytics event. Each waits until the manager is ready
/// and then makes exactly one SDK call.
/// </summary>
public static class GameAnalyticsManager
{
    /// <summary>
    /// The custom user id goes to the SDK at once, without waiting for the manager: the SDK takes it only
    /// before it starts, so that the session start (and every event after it) carries the player's id.
    /// </summary>
    public static void SetCustomId(string? userId) => GameAnalyticsSdk.SetCustomId(userId);
    /// <summary>
    /// The text given to Forget names the operation, since no caller holds the task. Arguments are
    /// fixed at the call: LevelStart(3) made before the manager is ready still sends level 3 later.
    /// </summary>
    public static void StartSession() => _StartSession().Forget("GameAnalyticsManager.StartSession");
    public static void EndSession() => _EndSession().Forget("GameAnalyticsManager.EndSession");
    public static void LevelStart(int level) => _LevelStart(level).Forget("GameAnalyticsManager.LevelStart");
    public static void LevelComplete(int level) => _LevelComplete(level).Forget("GameAnalyticsManager.LevelComplete");
    public static void LevelFail(int level) => _LevelFail(level).Forget("GameAnalyticsManager.LevelFail");
    public static void AdLoaded(string adsSdk, string adId) => _AdLoaded(adsSdk, adId).Forget("GameAnalyticsManager.AdLoaded");
    public static void AdCompleted(string adsSdk, string adId) => _AdCompleted(adsSdk, adId).Forget("GameAnalyticsManager.AdCompleted");
    public static void AdReward(string adsSdk, string adId) => _AdReward(adsSdk, adId).Forget("GameAnalyticsManager.AdReward");
    public static void AdError(string adsSdk, string adId) => _AdError(adsSdk, adId).Forget("GameAnalyticsManager.AdError");

    public static void BusinessEvent(string itemId, string itemType, string cartType, string currency, int value) =>
        _BusinessEvent(itemId, itemType, cartType, currency, value).Forget("GameAnalyticsManager.BusinessEvent");

    public static void CustomEvent(string eventName, float value) => _CustomEvent(eventName, value).Forget("GameAnalyticsManager.CustomEvent");

    public static void AddResourceEvent(string currencyName, float amount, string itemType, string itemId) =>
        _AddResourceEvent(currencyName, amount, itemType, itemId).Forget("GameAnalyticsManager.AddResourceEvent");

    public static void LoseResourceEvent(string currencyName, float amount, string itemType, string itemId) =>
        _LoseResourceEvent(currencyName, amount, itemType, itemId).Forget("GameAnalyticsManager.LoseResourceEvent");

    private static Task<bool> _Ready()
    {
        // Once the SDK runs, an event goes to it at once, without the readiness wait: one issued while the
        // application quits (the level saved on the result screen) is queued before the session ends.
        if (GameAnalyticsSdk.IsInitialized) return _Now;
        return _WaitReady();
    }

    private static readonly Task<bool> _Now = Task.FromResult(true);

    private static async Task<bool> _WaitReady()
    {
        await Instance.WaitForReadyAsync();
        return Instance.WasInitialized;
    }

    /// <summary>
    /// Progression events take the level as text; 12 becomes "12", without padding and independent
    /// of the device's language.
    /// </summary>
    private static string _Level(int level) => level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static async Task _StartSession() { if (await _Ready()) GameAnalyticsSdk.StartSession(); }
    private static async Task _EndSession() { if (await _Ready()) GameAnalyticsSdk.EndSession(); }
    private static async Task _LevelStart(int level) { if (await _Ready()) GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Start, _Level(level)); }
    private static async Task _LevelComplete(int level) { if (await _Ready()) GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Complete, _Level(level)); }
    private static async Task _LevelFail(int level) { if (await _Ready()) GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Fail, _Level(level)); }
    /// <summary>
    /// AnalyticsHandler calls this when an ad starts, for interstitial and rewarded ads alike, and
    /// both are sent with the type Video; the ad id tells them apart.
    /// </summary>
    private static async Task _AdLoaded(string adsSdk, string adId) { if (await _Ready()) GameAnalyticsSdk.NewAdEvent(GAAdAction.Loaded, GAAdType.Video, adsSdk, adId); }
    private static async Task _AdCompleted(string adsSdk, string adId) { if (await _Ready()) GameAnalyticsSdk.NewAdEvent(GAAdAction.Show, GAAdType.Video, adsSdk, adId); }
    private static async Task _AdReward(string adsSdk, string adId) { if (await _Ready()) GameAnalyticsSdk.NewAdEvent(GAAdAction.RewardReceived, GAAdType.RewardedVideo, adsSdk, adId); }
    /// <summary>
    /// The cause is sent as Undefined, because this method receives no error detail.
    /// </summary>
    private static async Task _AdError(string adsSdk, string adId) { if (await _Ready()) GameAnalyticsSdk.NewAdEvent(GAAdAction.FailedShow, GAAdType.Video, adsSdk, adId, GAAdError.Undefined); }

    private static async Task _BusinessEvent(string itemId, string itemType, string cartType, string currency, int value)
    {
        // The SDK call takes its arguments in another order than this method. Four of them are
        // strings, so the compiler would not notice two being swapped.
        if (await _Ready()) GameAnalyticsSdk.NewBusinessEvent(currency, value, itemType, itemId, cartType);
    }

    /// <summary>
    /// AnalyticsHandler passes 0 as the value for its custom events.
    /// </summary>
    private static async Task _CustomEvent(string eventName, float value) { if (await _Ready()) GameAnalyticsSdk.NewDesignEvent(eventName, value); }

    private static async Task _AddResourceEvent(string currencyName, float amount, string itemType, string itemId)
    {
        // Source marks an amount gained and Sink, in the method below, an amount spent. The
        // direction lies in that flag, and the amount is passed on with its sign unchanged.
        if (await _Ready()) GameAnalyticsSdk.NewResourceEvent(GAResourceFlowType.Source, currencyName, amount, itemType, itemId);
    }

    private static async Task _LoseResourceEvent(string currencyName, float amount, string itemType, string itemId)
    {
        if (await _Ready()) GameAnalyticsSdk.NewResourceEvent(GAResourceFlowType.Sink, currencyName, amount, itemType, itemId);
    }
}

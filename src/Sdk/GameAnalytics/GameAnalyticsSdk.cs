using System.Security.Cryptography;
using PlushWorks.Engine;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Sdk.GameAnalytics;

public enum GAProgressionStatus { Undefined, Start, Complete, Fail }
public enum GAAdAction { Undefined, Clicked, Show, FailedShow, RewardReceived, Request, Loaded }
public enum GAAdType { Undefined, Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }
public enum GAAdError { Undefined, Unknown, Offline, NoFill, InternalError, InvalidRequest, UnableToPrecache }
public enum GAResourceFlowType { Undefined, Source, Sink }

/// <summary>The keys of one platform. They are secrets: never logged, never stored with the events.</summary>
public sealed class GameAnalyticsPlatformKeys
{
    /// <summary>"Linux", "Windows" or "macOS".</summary>
    public string Platform { get; set; } = "";
    public string GameKey { get; set; } = "";
    public string SecretKey { get; set; } = "";

    public override string ToString() => $"{Platform} keys";
}

/// <summary>The game-analytics SDK's settings asset, shipped as "GameAnalyticsSettings".</summary>
public sealed class GameAnalyticsSdkSettings
{
    public const string AssetName = "GameAnalyticsSettings";

    public List<GameAnalyticsPlatformKeys> Platforms { get; set; } = new();
    /// <summary>Also write each event to the log (names and values only).</summary>
    public bool InfoLog { get; set; }
    /// <summary>Seconds of game time between frame-rate reports; 0 turns them off.</summary>
    public float FpsReportSeconds { get; set; } = 60f;

    public override string ToString() => $"GameAnalyticsSettings ({Platforms.Count} platforms)";
}

/// <summary>
/// The game-analytics SDK: a custom user id, sessions, progression, ad, business, design and resource
/// events. It starts with the keys of the running platform from its settings; without them it warns and
/// drops events. Events are stored in analytics.db under the service "gameanalytics"; uploads of them
/// are signed with the platform's secret key.
/// </summary>
public static class GameAnalyticsSdk
{
    private static bool _initialized;
    private static bool _initializeCalled;
    private static string? _customId;
    private static string? _sessionId;
    private static GameAnalyticsSdkSettings? _settings;
    private static bool _warnedNotStarted;

    static GameAnalyticsSdk() => SdkWorld.OnNewWorld(() =>
    {
        _initialized = false;
        _initializeCalled = false;
        _customId = null;
        _sessionId = null;
        _settings = null;
        _warnedNotStarted = false;
    });

    public static bool IsInitialized => _initialized;
    /// <summary>True once <see cref="Initialize"/> has been called in this run.</summary>
    public static bool InitializeCalled => _initializeCalled;
    public static string? CustomId => _customId;
    public static string? SessionId => _sessionId;
    internal static float FpsReportSeconds => _settings?.FpsReportSeconds ?? 0f;

    /// <summary>The name the SDK looks up keys under for the running platform.</summary>
    public static string RunningPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>Starts the SDK with the running platform's keys from "GameAnalyticsSettings".</summary>
    public static void Initialize()
    {
        if (_initializeCalled) return;
        _initializeCalled = true;
        _settings = Resources.Load<GameAnalyticsSdkSettings>(GameAnalyticsSdkSettings.AssetName) ?? new GameAnalyticsSdkSettings();
        var keys = _settings.Platforms.FirstOrDefault(p => string.Equals(p.Platform, RunningPlatform, StringComparison.OrdinalIgnoreCase));
        if (keys is null || string.IsNullOrWhiteSpace(keys.GameKey) || string.IsNullOrWhiteSpace(keys.SecretKey))
        {
            Log.Warning($"GameAnalytics: {GameAnalyticsSdkSettings.AssetName} has no keys for the platform {RunningPlatform}; events are not recorded.");
            return;
        }
        var secret = System.Text.Encoding.UTF8.GetBytes(keys.SecretKey);
        var gameKey = keys.GameKey;
        AnalyticsUploader.SetSigner(AnalyticsStore.GameAnalytics, body =>
        {
            var mac = Convert.ToBase64String(HMACSHA256.HashData(secret, body));
            return new[]
            {
                new KeyValuePair<string, string>("X-Game-Key", gameKey),
                new KeyValuePair<string, string>("Authorization", mac),
            };
        });
        _initialized = true;
        StartSession();
    }

    public static void SetCustomId(string? customId) => _customId = customId;

    public static void StartSession()
    {
        if (!Ready()) return;
        if (_sessionId is not null) EndSession();
        _sessionId = Guid.NewGuid().ToString("N");
        Store("session_start", null, null);
    }

    public static void EndSession()
    {
        if (!Ready() || _sessionId is null) return;
        Store("session_end", null, null);
        _sessionId = null;
    }

    public static void NewProgressionEvent(GAProgressionStatus status, string progression01) =>
        Store($"progression:{status}:{progression01}", null, new()
        {
            ["status"] = status.ToString(),
            ["progression01"] = progression01,
        });

    public static void NewAdEvent(GAAdAction adAction, GAAdType adType, string adSdkName, string adPlacement) =>
        Store($"ad:{adAction}:{adType}", null, new()
        {
            ["action"] = adAction.ToString(),
            ["type"] = adType.ToString(),
            ["sdk"] = adSdkName,
            ["placement"] = adPlacement,
        });

    public static void NewAdEvent(GAAdAction adAction, GAAdType adType, string adSdkName, string adPlacement, GAAdError noAdReason) =>
        Store($"ad:{adAction}:{adType}", null, new()
        {
            ["action"] = adAction.ToString(),
            ["type"] = adType.ToString(),
            ["sdk"] = adSdkName,
            ["placement"] = adPlacement,
            ["no_ad_reason"] = noAdReason.ToString(),
        });

    public static void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType) =>
        Store($"business:{itemType}:{itemId}", amount, new()
        {
            ["currency"] = currency,
            ["amount"] = amount,
            ["item_type"] = itemType,
            ["item_id"] = itemId,
            ["cart_type"] = cartType,
        });

    public static void NewDesignEvent(string eventName) => Store($"design:{eventName}", null, new() { ["event_id"] = eventName });

    public static void NewDesignEvent(string eventName, float eventValue) =>
        Store($"design:{eventName}", eventValue, new() { ["event_id"] = eventName, ["value"] = eventValue });

    public static void NewResourceEvent(GAResourceFlowType flowType, string currency, float amount, string itemType, string itemId) =>
        Store($"resource:{flowType}:{currency}", amount, new()
        {
            ["flow"] = flowType.ToString(),
            ["currency"] = currency,
            ["amount"] = amount,
            ["item_type"] = itemType,
            ["item_id"] = itemId,
        });

    private static bool Ready()
    {
        if (_initialized) return true;
        if (!_warnedNotStarted && Runtime.HasCurrent)
        {
            _warnedNotStarted = true;
            Log.Warning("GameAnalytics: an event was sent before the SDK started; it is dropped.");
        }
        return false;
    }

    private static void Store(string name, double? value, Dictionary<string, object?>? data)
    {
        if (!Ready()) return;
        if (_settings?.InfoLog == true) Log.Info($"GameAnalytics: {name}{(value is double v ? " = " + v : "")}");
        AnalyticsStore.Current.Add(AnalyticsStore.GameAnalytics, name, _customId, _sessionId, value, data);
    }
}

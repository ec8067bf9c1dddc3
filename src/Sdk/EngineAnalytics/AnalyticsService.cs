using PlushWorks.Engine;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Sdk.EngineAnalytics;

/// <summary>The outcome of an analytics call.</summary>
public enum AnalyticsResult { Ok, NotInitialized, AnalyticsDisabled, TooManyItems, SizeLimitReached, InvalidData }

/// <summary>Ad networks the engine's analytics service knows by name.</summary>
public enum AdvertisingNetwork { None, EngineAds, Other }

/// <summary>
/// The engine's analytics service: a user id, the start-up switch, custom events with a parameter map
/// and the standard events of <see cref="AnalyticsEvent"/>. Events are stored in analytics.db under the
/// service "engine" as soon as they happen, also before the start-up switch is on (a run that never starts
/// its services still keeps them); they are sent only by a run whose switch is on.
/// </summary>
public static class AnalyticsService
{
    private const int MaxParameters = 50;

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public string? _userId;
        public bool _started;
        public string _sessionId = NewSession();
    }

    private static WorldState W => World<WorldState>.Current;

    private static string NewSession() => Guid.NewGuid().ToString("N");

    /// <summary>The user id attached to every later event.</summary>
    public static string? UserId => W._userId;

    public static void SetUserId(string? userId) => W._userId = userId;

    /// <summary>Turns the service on at start-up: from then on its stored events, old and new, are sent.</summary>
    public static bool InitializeOnStartup
    {
        get => W._started;
        set
        {
            if (value) W._started = true;
        }
    }

    /// <summary>A custom event with its parameters (the map is copied; the caller's map is not kept).</summary>
    public static AnalyticsResult CustomEvent(string eventName, IDictionary<string, object?>? eventData = null)
    {
        if (string.IsNullOrEmpty(eventName)) return AnalyticsResult.InvalidData;
        if (eventData is { Count: > MaxParameters }) return AnalyticsResult.TooManyItems;
        return Record(eventName, eventData);
    }

    internal static AnalyticsResult Record(string eventName, IEnumerable<KeyValuePair<string, object?>>? data)
    {
        var copy = data?.ToList() ?? new List<KeyValuePair<string, object?>>();
        Store(eventName, copy, W._userId);
        return AnalyticsResult.Ok;
    }

    private static void Store(string name, List<KeyValuePair<string, object?>> data, string? user)
    {
        if (!Runtime.HasCurrent) return;
        AnalyticsStore.Current.Add(AnalyticsStore.Engine, name, user, W._sessionId, null, data);
    }
}

/// <summary>The engine analytics service's standard events.</summary>
public static class AnalyticsEvent
{
    public static AnalyticsResult GameStart(IDictionary<string, object?>? eventData = null) =>
        AnalyticsService.Record("game_start", eventData);

    public static AnalyticsResult GameOver(string? name = null, IDictionary<string, object?>? eventData = null) =>
        AnalyticsService.Record("game_over", With(eventData, ("name", name)));

    public static AnalyticsResult LevelStart(int levelIndex, IDictionary<string, object?>? eventData = null) =>
        AnalyticsService.Record("level_start", With(eventData, ("level_index", levelIndex)));

    public static AnalyticsResult LevelComplete(int levelIndex, IDictionary<string, object?>? eventData = null) =>
        AnalyticsService.Record("level_complete", With(eventData, ("level_index", levelIndex)));

    public static AnalyticsResult AdComplete(bool rewarded, AdvertisingNetwork? network = null, string? placementId = null,
        IDictionary<string, object?>? eventData = null) =>
        AnalyticsService.Record("ad_complete", With(eventData,
            ("rewarded", rewarded),
            ("network", network is AdvertisingNetwork n && n != AdvertisingNetwork.None ? n.ToString() : null),
            ("placement_id", placementId)));

    private static List<KeyValuePair<string, object?>> With(IDictionary<string, object?>? data, params (string key, object? value)[] standard)
    {
        var list = new List<KeyValuePair<string, object?>>();
        foreach (var (k, v) in standard) list.Add(new(k, v));
        if (data is not null)
            foreach (var kv in data)
                if (!standard.Any(s => s.key == kv.Key)) list.Add(kv);
        return list;
    }
}

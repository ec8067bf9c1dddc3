using System.Globalization;
using System.Text.Json;
using PlushWorks.Engine;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Sdk.GameAnalytics;

/// <summary>The session a run has open, kept in the store so that a killed run's session can be ended.</summary>
internal sealed record OpenSession(string SessionId, int SessionNum, string UserId, long StartTs);

/// <summary>
/// Its JSON contract, generated at build time: made by reflection, the first session start of a run spent
/// about 20 ms of a frame building it. The stored form is the same.
/// </summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(OpenSession))]
internal sealed partial class OpenSessionJson : System.Text.Json.Serialization.JsonSerializerContext;

public enum GAProgressionStatus { Undefined, Start, Complete, Fail }
public enum GAAdAction { Undefined, Clicked, Show, FailedShow, RewardReceived, Request, Loaded }
public enum GAAdType { Undefined, Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }
public enum GAAdError { Undefined, Unknown, Offline, NoFill, InternalError, InvalidRequest, UnableToPrecache }
public enum GAResourceFlowType { Undefined, Source, Sink }
public enum GAErrorSeverity { Undefined, Debug, Info, Warning, Error, Critical }

/// <summary>The keys of one platform. They are secrets: never logged, never stored with the events.</summary>
public sealed class GameAnalyticsPlatformKeys
{
    /// <summary>"Linux", "Windows" or "macOS".</summary>
    public string Platform { get; set; } = "";
    public string GameKey { get; set; } = "";
    public string SecretKey { get; set; } = "";

    public override string ToString() => $"{Platform} keys";
}

/// <summary>
/// The game-analytics SDK's settings asset, shipped as "GameAnalyticsSettings". With no keys (the default)
/// events are kept on the device and nothing is sent. <see cref="Sandbox"/> uses the vendor's public sandbox
/// keys and sandbox collector, for developers trying the integration.
/// </summary>
public sealed class GameAnalyticsSdkSettings
{
    public const string AssetName = "GameAnalyticsSettings";

    /// <summary>The vendor's public sandbox keys and collector (its Collection API set-up page).</summary>
    public const string SandboxGameKey = "5c6bcb5402204249437fb5a7a80a4959";
    public const string SandboxSecretKey = "16813a12f718bc5c620f56944e1abc3ea13ccbac";
    public const string SandboxEndpoint = "https://sandbox-api.gameanalytics.com";
    public const string ProductionEndpoint = "https://api.gameanalytics.com";

    /// <summary>The game's keys for every platform (a platform entry below wins).</summary>
    public string GameKey { get; set; } = "";
    public string SecretKey { get; set; } = "";
    /// <summary>Keys of one platform ("Linux", "Windows", "macOS"), when they differ.</summary>
    public List<GameAnalyticsPlatformKeys> Platforms { get; set; } = new();
    /// <summary>The collector: https, or http on this machine's loopback (tests). Empty: the vendor's own.</summary>
    public string? Endpoint { get; set; }
    /// <summary>Use the vendor's sandbox keys (and its sandbox collector unless <see cref="Endpoint"/> is set).</summary>
    public bool Sandbox { get; set; }
    /// <summary>The build sent with every event; empty: the program's version.</summary>
    public string? Build { get; set; }
    /// <summary>Also write each event to the log (category and id only).</summary>
    public bool InfoLog { get; set; }
    /// <summary>Seconds of game time between frame-rate reports; 0 turns them off.</summary>
    public float FpsReportSeconds { get; set; } = 60f;
    /// <summary>A pause longer than this ends the session; the resume starts a new one.</summary>
    public float SessionTimeoutSeconds { get; set; } = 20f;
    /// <summary>Events per request (the collector takes at most 1 MB a request).</summary>
    public int BatchSize { get; set; } = 100;
    /// <summary>Seconds of game time between upload rounds.</summary>
    public float UploadIntervalSeconds { get; set; } = 10f;
    /// <summary>The longest wait between retries while offline or while the collector fails.</summary>
    public float MaxRetrySeconds { get; set; } = 300f;
    /// <summary>Seconds before a request is given up.</summary>
    public float RequestTimeoutSeconds { get; set; } = 10f;
    /// <summary>How long the quit may wait for the collector, in all: the batch on its way and one more (at most 5 s).</summary>
    public float QuitSendSeconds { get; set; } = 0.5f;

    public override string ToString() => "GameAnalyticsSettings";
}

/// <summary>
/// The GameAnalytics client: a custom user id, sessions, progression, ad, business, design, resource and
/// error events, as the vendor's Collection API (REST, version 2) describes them. Every event is checked
/// against the documented limits before it is queued (a refused event is logged with the reason), built
/// with the documented annotations and queued in analytics.db; <see cref="GameAnalyticsCollector"/> sends
/// the queue in signed, gzip-compressed batches. Keys never reach the log or the store.
/// </summary>
public static class GameAnalyticsSdk
{
    internal const string SdkVersion = "rest api v2";
    private const string MetaUser = "ga:user_id", MetaSessionNum = "ga:session_num", MetaOffset = "ga:ts_offset",
        MetaOpenSession = "ga:open_session", MetaTransactions = "ga:transaction_num";

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public bool _initialized;
        public bool _initializeCalled;
        public bool _disabled;
        public string? _customId;
        public string? _userId;
        public string? _sessionId;
        public int _sessionNum;
        public double _sessionStartTime;
        public long _sessionStartTs;
        public double? _pausedAt;
        public DateTimeOffset _pausedWall;
        public long _offset;
        public GameAnalyticsSdkSettings? _settings;
        public bool _warnedNotStarted;
        public readonly Dictionary<string, int> _fails = new();
        public Func<DateTimeOffset> Clock = () => DateTimeOffset.UtcNow;
        public string? _build;
        public bool _quit;
        public bool _warnedOffset;
        // The design value reaches the event's writer through this field, so a design event needs no closure;
        // the writer is made once per world and reads only this world's value.
        public float _designValue;
        public readonly Action<Utf8JsonWriter> _writeDesignValue;

        public WorldState() => _writeDesignValue = w => w.WriteNumber("value", _designValue);
    }

    private static WorldState W => World<WorldState>.Current;

    /// <summary>The wall clock (a test may move it to stage a long pause).</summary>
    internal static Func<DateTimeOffset> Clock { get => W.Clock; set => W.Clock = value; }

    public static bool IsInitialized => W._initialized;
    /// <summary>True once <see cref="Initialize"/> has been called in this run.</summary>
    public static bool InitializeCalled => W._initializeCalled;
    /// <summary>The user id every event carries: the custom id set before the start, else this device's id.</summary>
    public static string? UserId => W._userId;
    /// <summary>The custom user id set so far (null when none was set).</summary>
    public static string? CustomId => W._customId;
    public static string? SessionId => W._sessionId;
    public static int SessionNum => W._sessionNum;
    /// <summary>False once the collector's init answer said the game is disabled: nothing more is queued or sent.</summary>
    public static bool Enabled => !W._disabled;
    internal static float FpsReportSeconds => W._settings?.FpsReportSeconds ?? 0f;
    internal static GameAnalyticsSdkSettings Settings => W._settings ??= Resources.Load<GameAnalyticsSdkSettings>(GameAnalyticsSdkSettings.AssetName) ?? new();

    /// <summary>The name the SDK looks up keys under for the running platform.</summary>
    public static string RunningPlatform =>
        OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    /// <summary>The platform annotation: one of the vendor's platform names.</summary>
    internal static string Platform => OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "mac_osx" : "linux";

    /// <summary>The os_version annotation: the platform and up to three numbers ("linux 6.8.0").</summary>
    internal static string OsVersion => _osVersion ??= _MakeOsVersion();

    private static string? _osVersion;

    private static string _MakeOsVersion()
    {
        var v = Environment.OSVersion.Version;
        var parts = new[] { v.Major, v.Minor, v.Build }.Select(n => Math.Clamp(n, 0, 99999).ToString(CultureInfo.InvariantCulture));
        return Platform + " " + string.Join(".", parts);
    }

    /// <summary>The build annotation: the settings' build, else the program's version (at most 32 characters).</summary>
    internal static string Build => W._build ??= _MakeBuild();

    private static string _MakeBuild()
    {
        var b = Settings.Build;
        if (string.IsNullOrWhiteSpace(b))
            b = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "1.0.0";
        return b.Length > 32 ? b[..32] : b;
    }

    /// <summary>The corrected time stamp of now, in seconds since 1970.</summary>
    internal static long ClientTs => Clock().ToUnixTimeSeconds() + W._offset;

    /// <summary>Starts the SDK and its first session. Set the custom id before this call.</summary>
    public static void Initialize()
    {
        if (W._initializeCalled) return;
        W._initializeCalled = true;
        W._settings = Resources.Load<GameAnalyticsSdkSettings>(GameAnalyticsSdkSettings.AssetName) ?? new GameAnalyticsSdkSettings();
        // Never fails: a file that cannot be used keeps the events in memory until it can. What earlier runs
        // kept (session numbers, a session left open) is read from it, so a file still opening is given a moment.
        var store = AnalyticsStore.Current;
        store.WaitUntilOpen(TimeSpan.FromMilliseconds(250));
        W._userId = W._customId;
        if (string.IsNullOrEmpty(W._userId))
        {
            W._userId = store.GetMeta(MetaUser);
            if (string.IsNullOrEmpty(W._userId))
            {
                W._userId = Guid.NewGuid().ToString("D");
                store.SetMeta(MetaUser, W._userId);
            }
        }
        // The server's time of an earlier run is not used: the device's clock may have been set since, and
        // this run's session start goes out by the device's clock until the init call answers.
        store.SetMeta(MetaOffset, null);
        _ = int.TryParse(store.GetMeta(MetaSessionNum), NumberStyles.Integer, CultureInfo.InvariantCulture, out W._sessionNum);
        W._initialized = true;
        _CloseSessionLeftOpen(store);
        if (Runtime.HasCurrent)
        {
            var app = Runtime.Current.App;
            app.Quitting += _OnQuitting;
        }
        StartSession();
        GameAnalyticsCollector.Start();
    }

    /// <summary>The custom user id. Takes effect when set before <see cref="Initialize"/>; later ids wait for the next run.</summary>
    public static void SetCustomId(string? customId)
    {
        if (customId is not null && (customId.Length == 0 || customId.Length > 64))
        {
            Log.Warning($"GameAnalytics: a custom id of {customId.Length} characters is refused (1 to 64).");
            return;
        }
        if (W._initialized && customId != W._customId)
            Log.Info("GameAnalytics: the custom id changed after the start; it is used from the next start.");
        W._customId = customId;
    }

    public static void StartSession()
    {
        if (!Ready()) return;
        if (W._sessionId is not null) EndSession();
        var store = AnalyticsStore.Current;
        W._sessionNum++;
        store.SetMeta(MetaSessionNum, W._sessionNum.ToString(CultureInfo.InvariantCulture));
        W._sessionId = Guid.NewGuid().ToString("D");
        W._sessionStartTime = Runtime.HasCurrent ? Runtime.Current.Time : 0;
        W._sessionStartTs = ClientTs;
        W._pausedAt = null;
        store.SetMeta(MetaOpenSession, JsonSerializer.Serialize(new OpenSession(W._sessionId, W._sessionNum, W._userId!, W._sessionStartTs), OpenSessionJson.Default.OpenSession));
        Queue("user", null, "session_start", null);
        GameAnalyticsCollector.SessionStarted();
    }

    /// <summary>Ends the session: a session_end event with its length in seconds of play.</summary>
    public static void EndSession() => _EndSession(null);

    private static void _EndSession(long? atTs)
    {
        if (!Ready() || W._sessionId is null) return;
        double now = W._pausedAt ?? (Runtime.HasCurrent ? Runtime.Current.Time : W._sessionStartTime);
        long length = Math.Max(0, (long)Math.Round(now - W._sessionStartTime));
        Queue("session_end", null, "session_end", w => w.WriteNumber("length", length), atTs);
        AnalyticsStore.Current.SetMeta(MetaOpenSession, null);
        W._sessionId = null;
    }

    /// <summary>The application pause: a pause longer than the session time-out ends the session, the resume starts a new one.</summary>
    internal static void OnPause(bool paused)
    {
        if (!W._initialized) return;
        if (paused)
        {
            if (W._pausedAt is not null) return;
            W._pausedAt = Runtime.HasCurrent ? Runtime.Current.Time : 0;
            W._pausedWall = Clock();
            return;
        }
        if (W._pausedAt is null) return;
        var away = (Clock() - W._pausedWall).TotalSeconds;
        if (away > Settings.SessionTimeoutSeconds)
        {
            _EndSession(W._pausedWall.ToUnixTimeSeconds() + W._offset);
            StartSession();
        }
        else
        {
            // A short pause belongs to the session, but its time does not count as play.
            if (Runtime.HasCurrent) W._sessionStartTime += Runtime.Current.Time - W._pausedAt.Value;
            W._pausedAt = null;
        }
    }

    private static void _OnQuitting()
    {
        if (!W._initialized) return;
        try
        {
            EndSession();
            // The session is over: nothing issued after this point starts another one.
            W._quit = true;
            GameAnalyticsCollector.FlushAtQuit();
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
            Log.Warning($"GameAnalytics: the session end could not be queued at quit ({e.Message}).");
        }
    }


    /// <summary>A run that was killed left its session open: it ends now, as long as its last event.</summary>
    private static void _CloseSessionLeftOpen(AnalyticsStore store)
    {
        var json = store.GetMeta(MetaOpenSession);
        if (json is null) return;
        store.SetMeta(MetaOpenSession, null);
        OpenSession? open;
        try { open = JsonSerializer.Deserialize(json, OpenSessionJson.Default.OpenSession); }
        catch (JsonException) { return; }
        if (open is null) return;
        long lastTs = open.StartTs;
        var last = store.LastOfSession(AnalyticsStore.GameAnalytics, open.SessionId);
        if (last is not null)
        {
            try
            {
                using var doc = JsonDocument.Parse(last.ParamsJson);
                if (doc.RootElement.TryGetProperty("client_ts", out var ts) && ts.TryGetInt64(out var t)) lastTs = t;
            }
            catch (JsonException) { }
        }
        var fields = GameAnalyticsEvents.Annotations(open.UserId, open.SessionId, open.SessionNum, lastTs);
        var body = GameAnalyticsEvents.Build("session_end", null, fields, w => w.WriteNumber("length", Math.Max(0, lastTs - open.StartTs)));
        store.AddJson(AnalyticsStore.GameAnalytics, "session_end", open.UserId, open.SessionId, null, body);
    }

    /// <summary>The collector's init answer: the server time and whether the game may send.</summary>
    internal static void Configure(long serverTs, bool enabled)
    {
        if (serverTs > 0)
        {
            long offset = serverTs - Clock().ToUnixTimeSeconds();
            if (Math.Abs(offset) <= MaxOffsetSeconds) W._offset = offset;
            else if (!W._warnedOffset)
            {
                // A server a day or more away from the device is wrong, not the device: its time is not used.
                W._warnedOffset = true;
                Log.Warning($"GameAnalytics: the collector's time is {offset} s away from this device's (more than {MaxOffsetSeconds} s); the device's clock is used.");
            }
        }
        if (!enabled && !W._disabled)
        {
            W._disabled = true;
            // The session cannot be ended in this run: the next run must not end it as if it had lasted 0 s.
            if (Runtime.HasCurrent) AnalyticsStore.Current.SetMeta(MetaOpenSession, null);
            Log.Warning("GameAnalytics: the collector answered that this game is disabled; no events are sent or queued in this run.");
        }
    }

    /// <summary>The furthest the collector's time may be from the device's for it to be used (a day).</summary>
    internal const long MaxOffsetSeconds = 24 * 3600;

    public static void NewProgressionEvent(GAProgressionStatus status, string progression01) =>
        NewProgressionEvent(status, progression01, null, null, null);

    public static void NewProgressionEvent(GAProgressionStatus status, string progression01, string? progression02, string? progression03, int? score)
    {
        if (!Ready()) return;
        if (!GameAnalyticsEvents.ProgressionId(status, progression01, progression02, progression03, out var id, out var why)) { Refuse("progression", why); return; }
        int? attempt = null;
        var key = id[(id.IndexOf(':') + 1)..];
        if (status == GAProgressionStatus.Fail) { W._fails[key] = W._fails.GetValueOrDefault(key) + 1; attempt = W._fails[key]; }
        else if (status == GAProgressionStatus.Complete) { attempt = W._fails.GetValueOrDefault(key) + 1; W._fails.Remove(key); }
        Queue("progression", id, "progression:" + id, w =>
        {
            if (attempt is int a) w.WriteNumber("attempt_num", a);
            if (score is int s) w.WriteNumber("score", s);
        });
    }

    public static void NewAdEvent(GAAdAction adAction, GAAdType adType, string adSdkName, string adPlacement) =>
        _Ad(adAction, adType, adSdkName, adPlacement, null);

    public static void NewAdEvent(GAAdAction adAction, GAAdType adType, string adSdkName, string adPlacement, GAAdError noAdReason) =>
        _Ad(adAction, adType, adSdkName, adPlacement, noAdReason);

    private static void _Ad(GAAdAction action, GAAdType type, string sdkName, string placement, GAAdError? reason)
    {
        if (!Ready()) return;
        if (!GameAnalyticsEvents.Ad(action, type, sdkName, placement, reason, out var fields, out var why)) { Refuse("ad", why); return; }
        Queue("ads", null, $"ad:{action}:{type}", fields);
    }

    public static void NewBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType)
    {
        if (!Ready()) return;
        if (!GameAnalyticsEvents.Business(currency, amount, itemType, itemId, cartType, out var id, out var why)) { Refuse("business", why); return; }
        var store = AnalyticsStore.Current;
        _ = int.TryParse(store.GetMeta(MetaTransactions), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tn);
        tn++;
        store.SetMeta(MetaTransactions, tn.ToString(CultureInfo.InvariantCulture));
        Queue("business", id, "business:" + id, w =>
        {
            w.WriteNumber("amount", amount);
            w.WriteString("currency", currency);
            w.WriteNumber("transaction_num", tn);
            if (!string.IsNullOrEmpty(cartType)) w.WriteString("cart_type", cartType);
        }, value: amount);
    }

    public static void NewDesignEvent(string eventName) => _Design(eventName, null);

    public static void NewDesignEvent(string eventName, float eventValue) => _Design(eventName, eventValue);

    private static void _Design(string eventName, float? value)
    {
        if (!Ready()) return;
        if (!GameAnalyticsEvents.DesignId(eventName, out var why)) { Refuse("design", why); return; }
        if (value is float v && !float.IsFinite(v)) { Refuse("design", $"the value of '{eventName}' is not a finite number"); return; }
        var state = W;
        state._designValue = value ?? 0;
        // The stored name is built on the stack (a checked id is at most 5 parts of 64 and 4 colons).
        Span<char> name = stackalloc char[DesignPrefix.Length + eventName.Length];
        DesignPrefix.CopyTo(name);
        eventName.CopyTo(name[DesignPrefix.Length..]);
        Queue("design", eventName, name, value is null ? null : state._writeDesignValue, value: value);
    }

    private const string DesignPrefix = "design:";

    public static void NewResourceEvent(GAResourceFlowType flowType, string currency, float amount, string itemType, string itemId)
    {
        if (!Ready()) return;
        if (!GameAnalyticsEvents.ResourceId(flowType, currency, amount, itemType, itemId, out var id, out var why)) { Refuse("resource", why); return; }
        float signed = flowType == GAResourceFlowType.Sink ? -Math.Abs(amount) : Math.Abs(amount);
        Queue("resource", id, "resource:" + id, w => w.WriteNumber("amount", signed), value: signed);
    }

    public static void NewErrorEvent(GAErrorSeverity severity, string message)
    {
        if (!Ready()) return;
        if (!GameAnalyticsEvents.Error(severity, message, out var sev, out var why)) { Refuse("error", why); return; }
        Queue("error", null, "error:" + sev, w =>
        {
            w.WriteString("severity", sev);
            w.WriteString("message", message);
        });
    }

    private static void Refuse(string kind, string why) => Log.Warning($"GameAnalytics: a {kind} event is refused: {why}.");

    private static bool Ready()
    {
        if (W._initialized) return !W._disabled && !W._quit;
        if (!W._warnedNotStarted && Runtime.HasCurrent)
        {
            W._warnedNotStarted = true;
            Log.Warning("GameAnalytics: an event was sent before the SDK started; it is dropped.");
        }
        return false;
    }

    private static void Queue(string category, string? eventId, ReadOnlySpan<char> name, Action<Utf8JsonWriter>? fields, long? atTs = null, double? value = null)
    {
        if (W._sessionId is null && category != "session_end")
        {
            // Events between sessions (after a long pause, before the resume) belong to the next session.
            StartSession();
            if (W._sessionId is null) return;
        }
        var annotations = GameAnalyticsEvents.Annotations(W._userId!, W._sessionId!, W._sessionNum, atTs ?? ClientTs);
        var body = GameAnalyticsEvents.BuildUtf8(category, eventId, annotations, fields);
        if (W._settings?.InfoLog == true) Log.Info($"GameAnalytics: {name}{(value is double v ? " = " + v.ToString(CultureInfo.InvariantCulture) : "")}");
        AnalyticsStore.Current.AddUtf8Json(AnalyticsStore.GameAnalytics, name, W._userId, W._sessionId, value, body);
    }
}

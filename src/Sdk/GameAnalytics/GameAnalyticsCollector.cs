using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using PlushWorks.Engine;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Sdk.GameAnalytics;

/// <summary>
/// Speaks the vendor's Collection API: the init call at every session start (server time, enabled flag),
/// then the queued events in batches: a JSON list, gzip-compressed, signed with an HMAC-SHA256 of the exact
/// body bytes under the secret key (base64, in the Authorization header). A batch leaves the queue only when
/// the collector accepted it (200), or refused it as invalid (400, logged and dropped). Offline, on 5xx and
/// on a failed connection the client waits longer and longer between tries, up to MaxRetrySeconds.
/// </summary>
public static class GameAnalyticsCollector
{
    private const int MaxBody = 1_000_000;

    private static readonly HttpClient _http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private sealed record Target(Uri Init, Uri Events, byte[] Secret);

    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public Target? _target;
        public bool _needInit;
        public bool _initDone;
        public bool _stopped;
        public bool _failing;
        public float _retry;
        public int _batchSize;
        public readonly HashSet<long> _inFlight = new();
        public int Accepted;
        public int Refused;
    }

    private static WorldState W => World<WorldState>.Current;

    /// <summary>Batches the collector accepted in this world.</summary>
    public static int Accepted { get => W.Accepted; private set => W.Accepted = value; }
    /// <summary>Events the collector refused as invalid in this world (dropped).</summary>
    public static int Refused { get => W.Refused; private set => W.Refused = value; }
    /// <summary>True while events are being sent (keys and a collector are set, and it has not said stop).</summary>
    public static bool Sending => W._target is not null && !W._stopped;

    /// <summary>Where the settings send events; null when they send nothing (with the reason).</summary>
    internal static Uri? ResolveEndpoint(GameAnalyticsSdkSettings s, out string gameKey, out string secretKey, out string? why)
    {
        why = null;
        gameKey = s.GameKey;
        secretKey = s.SecretKey;
        var platform = s.Platforms.FirstOrDefault(p => string.Equals(p.Platform, GameAnalyticsSdk.RunningPlatform, StringComparison.OrdinalIgnoreCase));
        if (platform is not null && !string.IsNullOrWhiteSpace(platform.GameKey)) { gameKey = platform.GameKey; secretKey = platform.SecretKey; }
        if (s.Sandbox) { gameKey = GameAnalyticsSdkSettings.SandboxGameKey; secretKey = GameAnalyticsSdkSettings.SandboxSecretKey; }
        if (string.IsNullOrWhiteSpace(gameKey) || string.IsNullOrWhiteSpace(secretKey))
        {
            why = $"{GameAnalyticsSdkSettings.AssetName} has no game key and secret key (nor Sandbox on)";
            return null;
        }
        var endpoint = !string.IsNullOrWhiteSpace(s.Endpoint) ? s.Endpoint!
            : s.Sandbox ? GameAnalyticsSdkSettings.SandboxEndpoint : GameAnalyticsSdkSettings.ProductionEndpoint;
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var url)
            || !(url.Scheme == Uri.UriSchemeHttps || url.Scheme == Uri.UriSchemeHttp && url.IsLoopback))
        {
            why = $"the Endpoint in {GameAnalyticsSdkSettings.AssetName} is not an https URL (plain http only to this machine)";
            return null;
        }
        return url;
    }

    internal static void Start()
    {
        var s = GameAnalyticsSdk.Settings;
        var url = ResolveEndpoint(s, out var gameKey, out var secretKey, out var why);
        if (url is null)
        {
            Log.Info($"GameAnalytics: {why}; events stay on the device.");
            return;
        }
        var root = url.AbsoluteUri.TrimEnd('/');
        W._target = new Target(new Uri($"{root}/v2/{gameKey}/init"), new Uri($"{root}/v2/{gameKey}/events"), Encoding.UTF8.GetBytes(secretKey));
        W._batchSize = Math.Clamp(s.BatchSize, 1, 1000);
        if (s.Sandbox) Log.Info($"GameAnalytics: sandbox mode, events go to {root} with the vendor's public sandbox keys.");
        W._needInit = true;
        RunAsync(Runtime.Current).Forget("GameAnalytics upload");
    }

    /// <summary>A new session asks the collector again for the server time and the enabled flag.</summary>
    internal static void SessionStarted() => W._needInit = true;

    private static bool Online => Runtime.HasCurrent && Runtime.Current.Device.InternetReachable;

    private static async Task RunAsync(Runtime world)
    {
        var s = GameAnalyticsSdk.Settings;
        float interval = Math.Max(0.1f, s.UploadIntervalSeconds);
        bool first = true;
        while (!world.HasEnded && !W._stopped)
        {
            if (!first) await Wait.Seconds(W._retry > 0 ? W._retry : interval);
            first = false;
            if (world.HasEnded || W._stopped) return;
            bool ok;
            try { ok = await RoundAsync(world); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                ok = Failed(e is HttpRequestException h && h.StatusCode is null ? $"no connection ({h.HttpRequestError})" : e.GetType().Name);
            }
            if (world.HasEnded) return;
            if (ok)
            {
                if (W._failing) Log.Info("GameAnalytics: the collector is reachable again.");
                W._failing = false;
                W._retry = 0;
            }
            else W._retry = Math.Min(Math.Max(1f, s.MaxRetrySeconds), W._retry <= 0 ? interval : W._retry * 2);
            try { AnalyticsStore.Current.Checkpoint(); } catch (Microsoft.Data.Sqlite.SqliteException e) { Log.Warning($"GameAnalytics: the store could not be checkpointed ({e.Message})."); }
        }
    }

    private static bool Failed(string what)
    {
        if (!W._failing)
        {
            int waiting = Runtime.HasCurrent ? AnalyticsStore.Current.PendingOf(AnalyticsStore.GameAnalytics) : 0;
            Log.Warning($"GameAnalytics: sending failed: {what}; {waiting} events stay queued and are sent later.");
        }
        W._failing = true;
        return false;
    }

    /// <summary>One round: the init call when due, then batches until the queue is empty. False when it must be retried later.</summary>
    private static async Task<bool> RoundAsync(Runtime world)
    {
        var target = W._target!;
        if (!Online) return Failed("the device is offline");
        float timeout = GameAnalyticsSdk.Settings.RequestTimeoutSeconds;
        if (W._needInit || !W._initDone)
        {
            var (status, body) = await PostAsync(target.Init, InitBody(), target.Secret, timeout);
            if (world.HasEnded) return true;
            if (!InitAnswer(status, body)) return W._stopped || Failed($"the init call answered {status}");
        }
        var store = AnalyticsStore.Current;
        while (!world.HasEnded && !W._stopped)
        {
            var rows = store.Pending(AnalyticsStore.GameAnalytics, W._batchSize);
            if (rows.Count == 0) return true;
            var body = Batch(rows);
            if (body.Length > MaxBody && rows.Count > 1) { W._batchSize = Math.Max(1, rows.Count / 2); continue; }
            foreach (var r in rows) W._inFlight.Add(r.Id);
            int status; string answer;
            try { (status, answer) = await PostAsync(target.Events, body, target.Secret, timeout); }
            finally { foreach (var r in rows) W._inFlight.Remove(r.Id); }
            if (world.HasEnded) return true;
            if (!BatchAnswer(store, rows, status, answer)) return W._stopped || Failed($"the collector answered {status}");
        }
        return true;
    }

    private static bool InitAnswer(int status, string body)
    {
        if (status == 401) { Stop("the collector did not accept the keys (401) at the init call"); return false; }
        if (status != 200) return false;
        bool enabled = true;
        long serverTs = 0;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.TryGetProperty("enabled", out var e) && e.ValueKind == JsonValueKind.False) enabled = false;
            if (root.TryGetProperty("server_ts", out var ts) && ts.TryGetInt64(out var t)) serverTs = t;
        }
        catch (JsonException) { return false; }
        GameAnalyticsSdk.Configure(serverTs, enabled);
        W._initDone = true;
        W._needInit = false;
        if (!enabled) W._stopped = true;
        return enabled;
    }

    private static bool BatchAnswer(AnalyticsStore store, List<StoredEvent> rows, int status, string answer)
    {
        var ids = rows.Select(r => r.Id).ToArray();
        switch (status)
        {
            case 200:
                store.MarkUploaded(ids);
                Accepted++;
                return true;
            case 400:
                // Events that fail the collector's checks are never accepted: they are dropped, not retried.
                store.Delete(ids);
                Refused += ids.Length;
                Log.Warning($"GameAnalytics: the collector refused a batch of {ids.Length} events as invalid (400); they are dropped. Its answer: {Shorten(answer)}");
                return true;
            case 401:
                Stop("the collector did not accept the keys or the signature (401)");
                return false;
            case 413 when rows.Count == 1:
                store.Delete(ids);
                Log.Warning($"GameAnalytics: an event is larger than the collector takes (413); it is dropped.");
                return true;
            case 413:
                W._batchSize = Math.Max(1, rows.Count / 2);
                return true;
            default:
                return false;
        }
    }

    private static void Stop(string why)
    {
        W._stopped = true;
        Log.Warning($"GameAnalytics: {why}; events stay queued and nothing more is sent in this run.");
    }

    private static string Shorten(string s)
    {
        s = s.Replace('\n', ' ').Replace('\r', ' ');
        return s.Length <= 600 ? s : s[..600] + "…";
    }

    /// <summary>The init call's body: the platform, its version and the SDK version.</summary>
    internal static byte[] InitBody()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("platform", GameAnalyticsSdk.Platform);
            w.WriteString("os_version", GameAnalyticsSdk.OsVersion);
            w.WriteString("sdk_version", GameAnalyticsSdk.SdkVersion);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>A batch: the stored events as one JSON list, in queue order.</summary>
    internal static byte[] Batch(IReadOnlyList<StoredEvent> rows)
    {
        var sb = new StringBuilder("[");
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(rows[i].ParamsJson);
        }
        return Encoding.UTF8.GetBytes(sb.Append(']').ToString());
    }

    internal static byte[] Gzip(byte[] json)
    {
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Optimal, leaveOpen: true)) gz.Write(json);
        return ms.ToArray();
    }

    /// <summary>The Authorization header: base64 of the HMAC-SHA256 of the exact body bytes, keyed with the secret key.</summary>
    internal static string Sign(byte[] body, byte[] secret) => Convert.ToBase64String(HMACSHA256.HashData(secret, body));

    private static HttpRequestMessage Request(Uri url, byte[] json, byte[] secret)
    {
        var body = Gzip(json);
        var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        req.Content.Headers.ContentEncoding.Add("gzip");
        req.Headers.TryAddWithoutValidation("Authorization", Sign(body, secret));
        return req;
    }

    private static async Task<(int status, string body)> PostAsync(Uri url, byte[] json, byte[] secret, float timeoutSeconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.5, timeoutSeconds)));
        using var req = Request(url, json, secret);
        using var resp = await _http.SendAsync(req, cts.Token);
        var text = await resp.Content.ReadAsStringAsync(cts.Token);
        return ((int)resp.StatusCode, text);
    }

    /// <summary>
    /// At quit, after the session's end was queued: one last short try to send the queue (the vendor's SDKs
    /// submit at session end). Whatever does not go out stays queued for the next run.
    /// </summary>
    internal static void FlushAtQuit()
    {
        var target = W._target;
        if (target is null || W._stopped || !Online) return;
        var deadline = DateTime.UtcNow.AddSeconds(Math.Clamp(GameAnalyticsSdk.Settings.RequestTimeoutSeconds, 0.5, 3));
        try
        {
            if (!W._initDone)
            {
                var (status, body) = Send(target.Init, InitBody(), target.Secret, deadline);
                if (!InitAnswer(status, body)) return;
            }
            var store = AnalyticsStore.Current;
            for (int round = 0; round < 20 && DateTime.UtcNow < deadline && !W._stopped; round++)
            {
                // Events of a batch still on its way are left to the next run, never sent twice from here.
                var rows = store.Pending(AnalyticsStore.GameAnalytics, W._batchSize + W._inFlight.Count).Where(r => !W._inFlight.Contains(r.Id)).Take(W._batchSize).ToList();
                if (rows.Count == 0) return;
                var (status, answer) = Send(target.Events, Batch(rows), target.Secret, deadline);
                if (!BatchAnswer(store, rows, status, answer)) return;
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            Log.Info("GameAnalytics: the queue could not be sent at quit; it goes out on the next run.");
        }
    }

    private static (int status, string body) Send(Uri url, byte[] json, byte[] secret, DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        if (left <= TimeSpan.Zero) throw new TaskCanceledException();
        using var cts = new CancellationTokenSource(left);
        using var req = Request(url, json, secret);
        using var resp = _http.Send(req, cts.Token);
        using var reader = new StreamReader(resp.Content.ReadAsStream(cts.Token));
        return ((int)resp.StatusCode, reader.ReadToEnd());
    }
}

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
    /// <summary>The longest a request may take once slow answers have made the wait grow.</summary>
    private const float MaxRequestTimeoutSeconds = 120f;
    /// <summary>The longest the quit may wait for the collector, whatever the settings say.</summary>
    private const float MaxQuitSendSeconds = 5f;

    private static readonly HttpClient _http = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(5),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private sealed record Target(Uri Init, Uri Events, byte[] Secret);

    /// <summary>A batch on its way: its rows and the request, which runs on its own (no frame needed to end it).</summary>
    private sealed class Flight(List<StoredEvent> rows, Task<(int status, string body)> send)
    {
        public readonly List<StoredEvent> Rows = rows;
        public readonly Task<(int status, string body)> Send = send;
        /// <summary>Set when the quit took the answer: the upload loop leaves it alone.</summary>
        public bool TakenAtQuit;
    }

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
        public int _maxBatch;
        public float _timeout;
        public Flight? _flight;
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
        W._maxBatch = W._batchSize = Math.Clamp(s.BatchSize, 1, 1000);
        W._timeout = Math.Clamp(s.RequestTimeoutSeconds, 0.5f, MaxRequestTimeoutSeconds);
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
            catch (Exception e) when (e is TaskCanceledException or OperationCanceledException)
            {
                // The collector did not answer in time. It may still take the batch, so the next try waits
                // longer: a slow collector gets every batch, and at most once more than it should.
                float was = W._timeout;
                W._timeout = Math.Min(MaxRequestTimeoutSeconds, W._timeout * 2);
                ok = Failed($"no answer within {was:0.#} s (the next request waits {W._timeout:0.#} s)");
            }
            catch (Exception e) when (e is HttpRequestException or IOException)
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
        float timeout = W._timeout;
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
            if (body.Length > MaxBody)
            {
                store.Delete(new[] { rows[0].Id });
                Log.Warning($"GameAnalytics: an event of {body.Length} bytes ({rows[0].Name}) is larger than the collector takes ({MaxBody}); it is dropped.");
                continue;
            }
            var flight = W._flight = new Flight(rows, PostAsync(target.Events, body, target.Secret, timeout));
            int status; string answer;
            try { (status, answer) = await flight.Send; }
            finally { if (ReferenceEquals(W._flight, flight)) W._flight = null; }
            // The quit took this answer (and marked the batch), or the world has ended: nothing more to do here.
            if (flight.TakenAtQuit || world.HasEnded) return true;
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
                // Batches grow back after the collector asked for smaller ones.
                if (W._batchSize < W._maxBatch) W._batchSize = Math.Min(W._maxBatch, W._batchSize * 2);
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
                // A checked event is far below the collector's limit: one refused alone is the collector's
                // fault of the moment, so it stays queued and is tried again later, as after a server error.
                Log.Warning($"GameAnalytics: the collector answered 413 (too large) to a single event of {Encoding.UTF8.GetByteCount(rows[0].ParamsJson)} bytes; it stays queued and is tried again later.");
                return false;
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
        // Not resumed on the main thread: the quit may wait for this answer there.
        using var resp = await _http.SendAsync(req, cts.Token).ConfigureAwait(false);
        var text = await resp.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        return ((int)resp.StatusCode, text);
    }

    /// <summary>
    /// At quit, after the session's end was queued: the answer to a batch on its way is awaited and taken (an
    /// accepted batch is marked sent, so the next run does not send it again), then one last short try sends
    /// the rest (the vendor's SDKs submit at session end). All of it within the settings' QuitSendSeconds;
    /// whatever does not go out stays queued for the next run.
    /// </summary>
    internal static void FlushAtQuit()
    {
        var target = W._target;
        if (target is null) return;
        var deadline = DateTime.UtcNow.AddSeconds(Math.Clamp(GameAnalyticsSdk.Settings.QuitSendSeconds, 0f, MaxQuitSendSeconds));
        var store = AnalyticsStore.Current;
        try
        {
            if (W._flight is { } flight)
            {
                W._flight = null;
                flight.TakenAtQuit = true;
                var left = deadline - DateTime.UtcNow;
#pragma warning disable RS0030 // the quit, bounded by QuitSendSeconds; the request ends on the pool, not on this thread
                if (!flight.Send.Wait(left > TimeSpan.Zero ? left : TimeSpan.Zero))
                {
                    Log.Info("GameAnalytics: the batch on its way got no answer before the quit; it stays queued for the next run.");
                    return;
                }
                var (status, answer) = flight.Send.Result;
#pragma warning restore RS0030
                if (!BatchAnswer(store, flight.Rows, status, answer)) return;
            }
            if (W._stopped || !Online) return;
            if (!W._initDone)
            {
                var (status, body) = Send(target.Init, InitBody(), target.Secret, deadline);
                if (!InitAnswer(status, body)) return;
            }
            for (int round = 0; round < 20 && DateTime.UtcNow < deadline && !W._stopped; round++)
            {
                var rows = store.Pending(AnalyticsStore.GameAnalytics, W._batchSize);
                if (rows.Count == 0) return;
                var (status, answer) = Send(target.Events, Batch(rows), target.Secret, deadline);
                if (!BatchAnswer(store, rows, status, answer)) return;
            }
        }
        catch (AggregateException e) when (e.InnerException is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            Log.Info("GameAnalytics: the batch on its way failed at quit; it stays queued for the next run.");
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

/*
 * Runs a small HTTP server inside the test process and judges each request a GameAnalytics client
 * sends it. The constructor starts the listener and a background loop, and the loop hands each
 * request to a task of its own. That task reads the body, lets Check choose a status and an
 * answer, then sends them; Check in turn asks Validate about each event. Tests steer the answers
 * through the settable members and read the outcome from the queues and counters. Requests overlap
 * each other and the test thread, so that shared state is concurrent, interlocked or volatile.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace PlushWorks.Game.Tests.Services;

/// <summary>
/// A GameAnalytics collector on 127.0.0.1 that makes the vendor's documented checks: the routes
/// /v2/{game key}/init and /v2/{game key}/events, a gzip body, the Authorization header as the base64
/// HMAC-SHA256 of the exact body bytes under the secret key, a JSON list of events each with the required
/// annotations of the right types, a known category and well-formed ids. Invalid events make a 400 that
/// lists them. Answers can be scripted (5xx, 400, held until released) and the init answer can say
/// enabled: false.
/// </summary>
public sealed partial class LoopbackGameAnalytics : IDisposable
{
    /// <summary>
    /// Defaults for the constructor. The client must be set up with the same pair: another game key
    /// ends in a 404 because it is part of the path, another secret in a 401 because the signature
    /// differs.
    /// </summary>
    public const string GameKey = "0123456789abcdef0123456789abcdef";
    public const string SecretKey = "fedcba9876543210fedcba9876543210abcdef01";

    private readonly HttpListener _listener = new();
    private readonly string _gameKey;
    private readonly byte[] _secret;
    /// <summary>
    /// Taken in a field initializer, which runs before the constructor body, so Endpoint is already
    /// valid when the prefix is added.
    /// </summary>
    public readonly int Port = LoopbackPorts.Next();
    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>What the init call answers for "enabled".</summary>
    public bool Enabled { get; set; } = true;
    /// <summary>The server time the init call answers (seconds since 1970).</summary>
    public long ServerTs { get; set; } = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
    /// <summary>Status codes the next event requests get, in turn, before the normal checks (e.g. 503, or 400).</summary>
    public ConcurrentQueue<int> Script { get; } = new();
    /// <summary>While set, event requests are read, recorded as received, and left unanswered until it is cleared.</summary>
    public volatile bool Hold;
    /// <summary>Held requests are then abandoned unanswered and their events not collected (their sender is gone).</summary>
    public volatile bool AbandonHeld;
    /// <summary>Milliseconds every answer waits after the request was checked and its events collected (a slow collector).</summary>
    public volatile int AnswerDelayMs;
    /// <summary>The number of events in each event request, in the order they came.</summary>
    public readonly ConcurrentQueue<int> BatchSizes = new();

    /// <summary>
    /// Valid events, added even when other events of their batch turn the answer into a 400.
    /// </summary>
    public readonly ConcurrentQueue<JsonElement> Accepted = new();
    /// <summary>
    /// The reason of each refused request and the error entry of each invalid event. Scripted
    /// answers leave nothing here, so a test can script failures and still expect this to be empty.
    /// </summary>
    public readonly ConcurrentQueue<string> Problems = new();
    /// <summary>
    /// Counted once an init call has passed the route, signature, gzip and JSON checks, even if a
    /// missing field then refuses it.
    /// </summary>
    public int InitCalls;
    /// <summary>
    /// Counts event requests whose body is a signed, readable list. A held request counts once,
    /// although it is checked twice.
    /// </summary>
    public int EventRequests;
    /// <summary>Events of requests that were received but got no answer yet (Hold).</summary>
    public int HeldEvents;

    public LoopbackGameAnalytics(string gameKey = GameKey, string secretKey = SecretKey)
    {
        _gameKey = gameKey;
        _secret = Encoding.UTF8.GetBytes(secretKey);
        // HttpListener accepts no prefix without a closing slash, which Endpoint leaves out.
        _listener.Prefixes.Add(Endpoint + "/");
        _listener.Start();
        // Not awaited: the loop runs until Dispose stops the listener. Since Start came first, a
        // client may connect as soon as the constructor returns.
        Task.Run(LoopAsync);
    }

    /// <summary>Accepted events as "category event_id" (event_id left out when there is none).</summary>
    public List<string> Names => Accepted.Select(e => e.GetProperty("category").GetString() + (e.TryGetProperty("event_id", out var id) ? " " + id.GetString() : "")).ToList();

    /// <summary>Every accepted event's own id (carried in its custom fields).</summary>
    public List<string> EventIds => Accepted.Select(e => e.GetProperty("custom_fields").GetProperty("plushworks_event_id").GetString()!).ToList();

    private async Task LoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, and that is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a held or delayed request does not keep the next one from being
            // received.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        // Sending fails when the client has hung up or the listener was stopped; the catch below
        // drops the request then, as nobody is left to answer.
        try
        {
            // The whole body is kept as bytes because the signature covers exactly these, and a
            // held request is checked a second time from them.
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            var raw = ms.ToArray();
            var (status, answer) = Check(ctx.Request, raw);
            // Status -1 is a signal from Check that the request is held; it is not sent to the
            // client.
            if (status == -1)
            {
                while (Hold) await Task.Delay(10);
                // Abort drops the connection without a response, so the sender sees a broken
                // request rather than a status.
                if (AbandonHeld) { ctx.Response.Abort(); return; }
                (status, answer) = Check(ctx.Request, raw, recordHeld: false);
            }
            // The wait comes after Check, so a client that gives up meanwhile has its events in
            // Accepted all the same.
            if (AnswerDelayMs > 0) await Task.Delay(AnswerDelayMs);
            var bytes = Encoding.UTF8.GetBytes(answer);
            // Status and content type go out with the first body bytes, so they must be set before
            // the write.
            ctx.Response.StatusCode = status;
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException) { }
    }

    /// <summary>
    /// Returns the status and JSON answer, or -1 for a request to hold. With recordHeld false, the
    /// second pass over a released request, the counters, Hold and Script are skipped: it is not
    /// counted twice and uses up no scripted answer.
    /// </summary>
    private (int, string) Check(HttpListenerRequest req, byte[] raw, bool recordHeld = true)
    {
        var path = req.Url!.AbsolutePath;
        bool init = path == $"/v2/{_gameKey}/init", events = path == $"/v2/{_gameKey}/events";
        if (req.HttpMethod != "POST" || !init && !events) return Refuse(404, $"no route {req.HttpMethod} {path}");
        // Signed are the bytes as sent, still compressed, so this check must come before the body
        // is unpacked.
        var expected = Convert.ToBase64String(HMACSHA256.HashData(_secret, raw));
        if (req.Headers["Authorization"] != expected) return Refuse(401, "the signature does not match the body");
        if (req.Headers["Content-Encoding"] != "gzip") return Refuse(400, "the body is not gzip-compressed");
        string json;
        try
        {
            using var gz = new GZipStream(new MemoryStream(raw), CompressionMode.Decompress);
            using var rd = new StreamReader(gz, Encoding.UTF8);
            json = rd.ReadToEnd();
        }
        catch (InvalidDataException) { return Refuse(400, "the body is not gzip data"); }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException) { return Refuse(400, "the body is not JSON"); }
        // Elements read from the document are unusable once it is disposed, so everything that
        // outlives this block has to be cloned.
        using (doc)
        {
            var root = doc.RootElement;
            if (init)
            {
                Interlocked.Increment(ref InitCalls);
                foreach (var f in new[] { "platform", "os_version", "sdk_version" })
                    if (!root.TryGetProperty(f, out var v) || v.ValueKind != JsonValueKind.String) return Refuse(400, $"init: {f} is missing");
                return (200, JsonSerializer.Serialize(new { enabled = Enabled, server_ts = ServerTs, flags = Array.Empty<string>() }));
            }
            if (root.ValueKind != JsonValueKind.Array) return Refuse(400, "the events are not a list");
            if (recordHeld)
            {
                BatchSizes.Enqueue(root.GetArrayLength());
                Interlocked.Increment(ref EventRequests);
                // Tested before Script, so a held request leaves the scripted answers for later
                // ones.
                if (Hold) { Interlocked.Add(ref HeldEvents, root.GetArrayLength()); return (-1, ""); }
                // A scripted 200 is taken from the queue but falls through to the normal checks.
                // With 503 and 200 queued, the first request gets the 503 and none of its events
                // are collected, and the second is judged as usual.
                if (Script.TryDequeue(out var scripted) && scripted != 200)
                    return (scripted, scripted == 400 ? """{"errors":[{"event":0,"errors":[{"error_type":"scripted","path":"/"}]}]}""" : """{"error":"scripted"}""");
            }
            var errors = new List<string>();
            // Advances for valid events too, so each error names the position in the batch. If the
            // middle one of three events is invalid, the answer is a 400 naming event 1, and the
            // other two are accepted.
            int i = 0;
            foreach (var ev in root.EnumerateArray())
            {
                var why = Validate(ev);
                // The reason goes into the JSON unescaped, so Validate's reasons must stay free of
                // quotes and backslashes.
                if (why is not null) errors.Add($"{{\"event\":{i},\"errors\":[{{\"error_type\":\"{why}\"}}]}}");
                i++;
            }
            // Validate depends on the event alone, so this second pass picks exactly those that
            // got no error above.
            foreach (var ev in root.EnumerateArray())
                if (Validate(ev) is null) Accepted.Enqueue(ev.Clone());
            if (errors.Count > 0)
            {
                foreach (var e in errors) Problems.Enqueue(e);
                return (400, "{\"errors\":[" + string.Join(",", errors) + "]}");
            }
            return (200, "{}");
        }
    }

    private (int, string) Refuse(int status, string why)
    {
        Problems.Enqueue(why);
        return (status, JsonSerializer.Serialize(new { error = why }));
    }

    /// <summary>
    /// One section of an event id between colons. An empty section does not match.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z0-9 \-_\.\(\)\!\?]{1,64}$")] private static partial Regex Part();
    [GeneratedRegex(@"^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")] private static partial Regex Uuid();
    /// <summary>
    /// A platform name, one space and one to three numbers of up to five digits: "windows
    /// 10.0.19045" matches, a fourth number does not.
    /// </summary>
    [GeneratedRegex(@"^(ios|android|windows|windows_phone|blackberry|roku|tizen|nacl|mac_osx|tvos|webplayer|linux|webgl|uwp_desktop) [0-9]{1,5}(\.[0-9]{1,5}){0,2}$")] private static partial Regex OsVersion();

    /// <summary>
    /// The same names stand in the OsVersion pattern; a new platform has to be added in both
    /// places.
    /// </summary>
    private static readonly string[] _platforms = { "ios", "android", "windows", "windows_phone", "blackberry", "roku", "tizen", "nacl", "mac_osx", "tvos", "webplayer", "linux", "webgl", "uwp_desktop" };

    /// <summary>Null when the event passes; otherwise what is wrong with it.</summary>
    internal static string? Validate(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) return "not_an_object";
        string? Str(string f, int max = 64)
        {
            if (!e.TryGetProperty(f, out var v) || v.ValueKind != JsonValueKind.String) return $"{f}:missing_string";
            var s = v.GetString()!;
            return s.Length == 0 || s.Length > max ? $"{f}:length" : null;
        }
        // Takes whole numbers that fit a long; 1.5 is reported as missing_integer, like an absent
        // field.
        string? Int(string f, long min)
        {
            if (!e.TryGetProperty(f, out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n)) return $"{f}:missing_integer";
            return n < min ? $"{f}:out_of_range" : null;
        }
        // The chain stops at the first problem, so one reason is reported per event. Passing it
        // proves that these fields exist with the right type, which the unguarded GetProperty
        // calls below rely on.
        var problem = Int("v", 2) ?? Str("user_id") ?? Int("client_ts", 1_000_000_000) ?? Str("sdk_version") ?? Str("os_version")
            ?? Str("manufacturer") ?? Str("device") ?? Str("platform") ?? Str("session_id") ?? Int("session_num", 1);
        if (problem is not null) return problem;
        // The chain has already refused anything below 2, so version 1 gives "v:out_of_range" and
        // version 3 gives "v:not_2".
        if (e.GetProperty("v").GetInt64() != 2) return "v:not_2";
        if (e.GetProperty("sdk_version").GetString() != "rest api v2") return "sdk_version:unknown";
        if (!OsVersion().IsMatch(e.GetProperty("os_version").GetString()!)) return "os_version:format";
        if (!_platforms.Contains(e.GetProperty("platform").GetString())) return "platform:unknown";
        if (!Uuid().IsMatch(e.GetProperty("session_id").GetString()!)) return "session_id:not_a_lowercase_uuid";
        if (e.TryGetProperty("build", out var b) && (b.ValueKind != JsonValueKind.String || b.GetString()!.Length > 32)) return "build:short_string";
        if (!e.TryGetProperty("category", out var c) || c.ValueKind != JsonValueKind.String) return "category:missing";
        // An event_id that is not a string counts as absent, and the categories that need one then
        // refuse it.
        string? id = e.TryGetProperty("event_id", out var idv) && idv.ValueKind == JsonValueKind.String ? idv.GetString() : null;
        bool Parts(string s, int min, int max)
        {
            var p = s.Split(':');
            return p.Length >= min && p.Length <= max && p.All(x => Part().IsMatch(x));
        }
        switch (c.GetString())
        {
            case "user":
                return null;
            case "session_end":
                return Int("length", 0);
            case "progression":
                // The status plus one to three sections: "Start:World1" passes, "Start" alone does
                // not.
                if (id is null || !Parts(id, 2, 4) || id.Split(':')[0] is not ("Start" or "Complete" or "Fail")) return "event_id:progression_format";
                if (id.StartsWith("Start", StringComparison.Ordinal) && e.TryGetProperty("attempt_num", out _)) return "attempt_num:only_on_complete_or_fail";
                return e.TryGetProperty("attempt_num", out _) ? Int("attempt_num", 1) : null;
            case "design":
                if (id is null || !Parts(id, 1, 5)) return "event_id:design_format";
                // The value is optional, but when present it may be any number, fractions
                // included.
                return e.TryGetProperty("value", out var val) && val.ValueKind != JsonValueKind.Number ? "value:not_a_number" : null;
            case "ads":
                var ads = Str("ad_placement") ?? Str("ad_sdk_name") ?? Str("ad_action") ?? Str("ad_type");
                if (ads is not null) return ads;
                if (!Regex.IsMatch(e.GetProperty("ad_sdk_name").GetString()!, "^[a-z0-9]+$")) return "ad_sdk_name:format";
                if (e.GetProperty("ad_action").GetString() is not ("clicked" or "show" or "failed_show" or "reward_received" or "request" or "loaded")) return "ad_action:unknown";
                if (e.GetProperty("ad_type").GetString() is not ("video" or "rewarded_video" or "playable" or "interstitial" or "offer_wall" or "banner")) return "ad_type:unknown";
                return null;
            case "error":
                // The fallback of true makes a missing severity fail like an unknown one.
                if (e.TryGetProperty("severity", out var sev) ? sev.GetString() is not ("debug" or "info" or "warning" or "error" or "critical") : true) return "severity:unknown";
                return Str("message", 8192);
            case "business":
                if (id is null || !Parts(id, 2, 2)) return "event_id:business_format";
                if (!e.TryGetProperty("currency", out var cur) || !Regex.IsMatch(cur.GetString() ?? "", "^[A-Z]{3}$")) return "currency:format";
                return Int("amount", 0) ?? Int("transaction_num", 1);
            case "resource":
                if (id is null || !Parts(id, 4, 4) || id.Split(':')[0] is not ("Source" or "Sink")) return "event_id:resource_format";
                // Any number will do here, while a business amount must be a whole number of at
                // least 0.
                return e.TryGetProperty("amount", out var am) && am.ValueKind == JsonValueKind.Number ? null : "amount:missing_number";
            default:
                return "category:unknown";
        }
    }

    public void Dispose()
    {
        // Cleared first, because handlers of held requests poll this flag and would otherwise go
        // on waiting after the listener is gone.
        Hold = false;
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using PlushWorks.Engine;

namespace PlushWorks.Sdk.Storage;

/// <summary>
/// Sends the stored events of the engine's analytics service and of the social network's app events to the
/// game's own collector (<see cref="AnalyticsCollectorSettings"/>) in batches, one service at a time, every
/// few seconds of game time. Engine events go out only in a run whose service has started (its start-up
/// switch is on), so events kept before that, in this run or an earlier one, go out with them. A batch is
/// marked uploaded only when the collector answers with success; otherwise the events stay stored and go
/// out in a later round. GameAnalytics events have their own client (the vendor's Collection API).
/// </summary>
public static class AnalyticsUploader
{
    private static readonly HttpClient _http = new(new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private static readonly string[] _services = { AnalyticsStore.Engine, AnalyticsStore.Social };
    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public bool _failing;
        public int Batches;
        public Flight? _flight;
    }

    /// <summary>A batch on its way: its rows and the request, which ends on its own (no frame needed).</summary>
    private sealed class Flight(AnalyticsStore store, long[] ids, Task<string?> send)
    {
        public readonly AnalyticsStore Store = store;
        public readonly long[] Ids = ids;
        public readonly Task<string?> Send = send;
        public bool TakenAtQuit;
    }

    /// <summary>How long the quit waits for the answer to a batch on its way.</summary>
    private const double QuitWaitSeconds = 0.5;

    private static WorldState W => World<WorldState>.Current;

    /// <summary>Requests that the collector accepted in this world.</summary>
    public static int Batches { get => W.Batches; private set => W.Batches = value; }

    internal static void StartFor(AnalyticsStore store)
    {
        var settings = AnalyticsCollectorSettings.Load();
        if (string.IsNullOrWhiteSpace(settings.CollectorUrl)) return;
        if (!Uri.TryCreate(settings.CollectorUrl, UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"Analytics: the collector URL in {AnalyticsCollectorSettings.AssetName} is not an absolute http(s) URL; events stay on the device.");
            return;
        }
        Runtime.Current.App.Quitting += _OnQuitting;
        RunAsync(store, url, settings, Runtime.Current).Forget("analytics upload");
    }

    /// <summary>
    /// At quit, a batch on its way is given a moment for its answer: one the collector accepted is marked, so
    /// the next run does not send it again. Without an answer in time it stays stored for the next run.
    /// </summary>
    private static void _OnQuitting()
    {
        if (W._flight is not { } flight) return;
        W._flight = null;
        flight.TakenAtQuit = true;
#pragma warning disable RS0030 // the quit, bounded by QuitWaitSeconds; the request ends on the pool, not on this thread
        bool answered = ((IAsyncResult)flight.Send).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(QuitWaitSeconds));
        if (answered && flight.Send.IsCompletedSuccessfully && flight.Send.Result is null)
#pragma warning restore RS0030
        {
            flight.Store.MarkUploaded(flight.Ids);
            Batches++;
        }
    }

    private static async Task RunAsync(AnalyticsStore store, Uri url, AnalyticsCollectorSettings settings, Runtime world)
    {
        float interval = Math.Max(0.1f, settings.UploadIntervalSeconds);
        while (!world.HasEnded)
        {
            await Wait.Seconds(interval);
            if (world.HasEnded) return;
            await UploadRoundAsync(store, url, settings, world);
            if (world.HasEnded) return;
            try { store.Checkpoint(); }
            catch (Microsoft.Data.Sqlite.SqliteException e) { Log.Warning($"Analytics: the store could not be checkpointed ({e.Message})."); }
        }
    }

    private static async Task UploadRoundAsync(AnalyticsStore store, Uri url, AnalyticsCollectorSettings settings, Runtime world)
    {
        int batchSize = Math.Max(1, settings.BatchSize);
        foreach (var service in _services)
        {
            if (service == AnalyticsStore.Engine && !EngineAnalytics.AnalyticsService.InitializeOnStartup) continue;
            while (!world.HasEnded)
            {
                var rows = store.Pending(service, batchSize);
                if (rows.Count == 0) break;
                var body = BuildBody(service, rows);
                string? failure;
                var flight = W._flight = new Flight(store, rows.Select(r => r.Id).ToArray(), PostAsync(url, service, body, settings.RequestTimeoutSeconds));
                try
                {
                    failure = await flight.Send;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
                {
                    failure = e is HttpRequestException h && h.StatusCode is null ? $"no connection ({h.HttpRequestError})" : e.GetType().Name;
                }
                // The quit took this answer, or the world has ended: nothing more to do here.
                if (flight.TakenAtQuit || world.HasEnded) return;
                W._flight = null;
                if (failure is not null)
                {
                    if (!W._failing) Log.Warning($"Analytics: upload to the collector failed: {failure}; {store.PendingCount} events stay stored and go out later.");
                    W._failing = true;
                    return;
                }
                if (W._failing) Log.Info("Analytics: the collector is reachable again.");
                W._failing = false;
                store.MarkUploaded(flight.Ids);
                Batches++;
            }
        }
    }

    private static async Task<string?> PostAsync(Uri url, string service, byte[] body, float timeoutSeconds)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.5, timeoutSeconds)));
        using var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
        req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        req.Headers.TryAddWithoutValidation("X-Analytics-Service", service);
        // Not resumed on the main thread: the quit may wait for this answer there.
        using var resp = await _http.SendAsync(req, cts.Token).ConfigureAwait(false);
        return resp.IsSuccessStatusCode ? null : $"the collector answered {(int)resp.StatusCode} {resp.ReasonPhrase}";
    }

    /// <summary>The JSON body of one batch.</summary>
    internal static byte[] BuildBody(string service, IReadOnlyList<StoredEvent> rows)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteStartArray("events");
            foreach (var r in rows)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteString("name", r.Name);
                if (r.UserId is null) w.WriteNull("user_id"); else w.WriteString("user_id", r.UserId);
                if (r.SessionId is null) w.WriteNull("session_id"); else w.WriteString("session_id", r.SessionId);
                if (r.Value is double v) w.WriteNumber("value", v); else w.WriteNull("value");
                w.WritePropertyName("params");
                using (var doc = JsonDocument.Parse(r.ParamsJson)) doc.RootElement.WriteTo(w);
                w.WriteString("created_utc", r.CreatedUtc);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}

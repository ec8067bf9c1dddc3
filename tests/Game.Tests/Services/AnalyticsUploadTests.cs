/*
 * Runs the analytics service inside a ServiceWorld and checks what becomes of stored events when
 * the collector is down and then comes up, when its URL is unusable, and when the store file is
 * not a database. The nested Collector picks its port when constructed but listens only after
 * Start, so a test can configure a valid address at which nobody answers yet. Where a test sets
 * collector settings, it does so after the world exists and before the first event. Results are
 * read from three places: the store, the log lines and the batches received.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using PlushWorks.Engine;
using PlushWorks.Sdk.EngineAnalytics;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Game.Tests.Services;

/// <summary>Uploads of the stored events to a collector on loopback, with real HTTP.</summary>
public class AnalyticsUploadTests
{
    /// <summary>A small HTTP collector on 127.0.0.1 that records every batch it accepts.</summary>
    private sealed class Collector : IDisposable
    {
        private HttpListener? _listener;
        public readonly int Port = LoopbackPorts.Next();
        /// <summary>
        /// The listening task adds to this queue while the test thread reads it, hence a concurrent
        /// collection.
        /// </summary>
        public readonly ConcurrentQueue<(string service, Dictionary<string, string> headers, string body)> Batches = new();
        public string Url => $"http://127.0.0.1:{Port}/collect/";

        public void Start()
        {
            _listener = new HttpListener();
            _listener.Prefixes.Add(Url);
            _listener.Start();
            var listener = _listener;
            Task.Run(async () =>
            {
                while (listener.IsListening)
                {
                    HttpListenerContext ctx;
                    // Stopping or closing the listener makes the pending wait throw; returning
                    // here ends the loop quietly when the collector is disposed.
                    try { ctx = await listener.GetContextAsync(); }
                    catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                    var body = await reader.ReadToEndAsync();
                    var headers = ctx.Request.Headers.AllKeys.Where(k => k is not null).ToDictionary(k => k!, k => ctx.Request.Headers[k]!);
                    // The batch is recorded before the 200 goes out, so a test that waits for the
                    // events to count as uploaded finds it already here.
                    Batches.Enqueue((ctx.Request.Headers["X-Analytics-Service"] ?? "", headers, body));
                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
            });
        }

        public void Dispose()
        {
            // The listener is still null if Start was never called.
            try { _listener?.Stop(); _listener?.Close(); } catch (ObjectDisposedException) { }
        }
    }

    private static void UseCollector(string url, int batchSize) =>
        Resources.Override(AnalyticsCollectorSettings.AssetName, new AnalyticsCollectorSettings
        {
            CollectorUrl = url,
            BatchSize = batchSize,
            UploadIntervalSeconds = 0.5f,
            RequestTimeoutSeconds = 5,
        });

    [Fact]
    public void Events_stay_stored_while_the_collector_is_down_and_go_out_in_batches_once_it_is_up()
    {
        using var collector = new Collector();
        using var w = new ServiceWorld();
        UseCollector(collector.Url, batchSize: 2);
        AnalyticsService.InitializeOnStartup = true;
        for (int i = 1; i <= 5; i++) AnalyticsService.CustomEvent("Order" + i, new Dictionary<string, object?> { ["n"] = i });
        Assert.Equal(5, AnalyticsStore.Current.PendingCount);

        Assert.True(w.RunUntilReal(() => w.CountLines("upload to the collector failed") > 0));
        // Two more seconds span four upload intervals of 0.5 s: the events must remain pending and
        // the failure must not be logged again.
        w.Run(2);
        Assert.Equal(5, AnalyticsStore.Current.PendingCount);
        Assert.Equal(1, w.CountLines("upload to the collector failed"));

        collector.Start();
        Assert.True(w.RunUntilReal(() => AnalyticsStore.Current.PendingCount == 0));
        var batches = collector.Batches.ToArray();
        // Five events with a batch size of 2 go out as 2 + 2 + 1.
        Assert.Equal(new[] { 2, 2, 1 }, batches.Select(b => JsonDocument.Parse(b.body).RootElement.GetProperty("events").GetArrayLength()));
        Assert.All(batches, b => Assert.Equal("engine", b.service));
        var names = batches.SelectMany(b => JsonDocument.Parse(b.body).RootElement.GetProperty("events").EnumerateArray())
            .Select(e => e.GetProperty("name").GetString()).ToArray();
        Assert.Equal(new[] { "Order1", "Order2", "Order3", "Order4", "Order5" }, names);
        Assert.All(AnalyticsStore.Current.ReadAll(), e => Assert.True(e.Uploaded));

        // Later events go out too, and nothing is sent twice.
        AnalyticsService.CustomEvent("Order6");
        Assert.True(w.RunUntilReal(() => AnalyticsStore.Current.PendingCount == 0));
        // Three more intervals give a repeated upload time to show itself; the expected total is
        // the three earlier batches plus one for Order6.
        w.Run(1.5);
        Assert.Equal(4, collector.Batches.Count);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/collect")]
    [InlineData("not a url")]
    public void A_collector_url_that_is_not_http_is_refused_with_a_warning_and_events_stay_on_the_device(string url)
    {
        using var w = new ServiceWorld();
        UseCollector(url, batchSize: 10);
        AnalyticsService.InitializeOnStartup = true;
        AnalyticsService.CustomEvent("Kept");
        w.Run(2);
        // One warning over the whole two seconds, not one for each upload interval.
        Assert.Equal(1, w.CountLines("is not an absolute http(s) URL"));
        Assert.Equal(1, AnalyticsStore.Current.PendingCount);
    }

    [Fact]
    public void A_damaged_analytics_store_is_set_aside_and_a_fresh_one_starts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plushworks-damaged-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The bad file must be in place before the world is created, so that the store meets
            // it when it first opens.
            File.WriteAllText(Path.Combine(dir, AnalyticsStore.FileName), "this is not a database, just some stuffing");
            using var w = new ServiceWorld(dataDir: dir);
            AnalyticsService.InitializeOnStartup = true;
            AnalyticsService.CustomEvent("AfterRecovery");
            // Only the new event is present, so the replacement store started empty and accepts
            // writes.
            Assert.Single(AnalyticsStore.Current.ReadAll());
            Assert.Equal(1, w.CountLines("The analytics store"));
            Assert.Single(Directory.GetFiles(dir, AnalyticsStore.FileName + ".damaged-*"));
        }
        finally
        {
            // The world is disposed on leaving the try block, before this runs. A folder that
            // still cannot be deleted does not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

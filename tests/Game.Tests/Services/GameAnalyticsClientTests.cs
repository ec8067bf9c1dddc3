/*
 * Queues events through GameAnalyticsSdk, lets the ServiceWorld run until the queue reaches an
 * expected state, then compares what the loopback collector received with what the store and the
 * log hold. Tests that need their own settings override them after creating the world and before
 * calling Start. Start by itself queues one "user" event, so the expected counts are one higher
 * than the number of events a test sends. Tests with real HTTP wait with RunUntilReal, while Run
 * passes a fixed time in which nothing more should happen or a log line can appear.
 */
using System.Text;
using System.Text.Json;
using PlushWorks.Engine;
using PlushWorks.Sdk.GameAnalytics;
using PlushWorks.Sdk.Storage;

namespace PlushWorks.Game.Tests.Services;

/// <summary>The GameAnalytics client against a loopback collector that makes the vendor's checks, with real HTTP.</summary>
public class GameAnalyticsClientTests
{
    /// <summary>
    /// Short times keep the tests quick: an upload every 0.2 s, and a retry cap of 2 s that the
    /// waits of 0.2, 0.4 and 0.8 s stay below. In sandbox mode the keys are left blank, so the
    /// client has to supply its own. Several tests compare the complete list of event names, which
    /// a periodic FPS event would upset.
    /// </summary>
    internal static GameAnalyticsSdkSettings Settings(LoopbackGameAnalytics c, bool sandbox = false) => new()
    {
        GameKey = sandbox ? "" : LoopbackGameAnalytics.GameKey,
        SecretKey = sandbox ? "" : LoopbackGameAnalytics.SecretKey,
        Sandbox = sandbox,
        Endpoint = c.Endpoint,
        UploadIntervalSeconds = 0.2f,
        MaxRetrySeconds = 2,
        RequestTimeoutSeconds = 5,
        FpsReportSeconds = 0,
    };

    private static void Use(GameAnalyticsSdkSettings s) => Resources.Override(GameAnalyticsSdkSettings.AssetName, s);

    /// <summary>
    /// The custom id is set before Initialize, so that the "user" event queued at start already
    /// carries it.
    /// </summary>
    private static void Start(string? customId = "OfflineUser_ga")
    {
        GameAnalyticsSdk.SetCustomId(customId);
        GameAnalyticsSdk.Initialize();
    }

    /// <summary>
    /// Events of this stream that are still to be sent; an accepted batch and a dropped one both
    /// lower it.
    /// </summary>
    private static int Waiting => AnalyticsStore.Current.PendingOf(AnalyticsStore.GameAnalytics);

    [Fact]
    public void Every_event_kind_passes_the_collectors_checks_with_the_signature_over_the_gzip_body()
    {
        using var c = new LoopbackGameAnalytics();
        using var w = new ServiceWorld();
        Use(Settings(c));
        Start();
        GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Start, "3");
        GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Complete, "3");
        GameAnalyticsSdk.NewDesignEvent("Share", 0);
        GameAnalyticsSdk.NewDesignEvent("GA:AverageFPS");
        GameAnalyticsSdk.NewAdEvent(GAAdAction.Show, GAAdType.Video, "IronSource", "Reward");
        GameAnalyticsSdk.NewAdEvent(GAAdAction.FailedShow, GAAdType.Interstitial, "IronSource", "Interstitial", GAAdError.NoFill);
        GameAnalyticsSdk.NewBusinessEvent("USD", 99, "Pack", "Gold100", "Shop");
        GameAnalyticsSdk.NewResourceEvent(GAResourceFlowType.Sink, "Coins", 5, "Boost", "Speed");
        GameAnalyticsSdk.NewErrorEvent(GAErrorSeverity.Warning, "a warning");
        // On a timeout the message shows the collector's complaints and the log, which tell a
        // refused event from one that was never sent.
        Assert.True(w.RunUntilReal(() => Waiting == 0), string.Join("\n", c.Problems) + string.Join("\n", w.Lines));
        Assert.Empty(c.Problems);
        // Nine calls plus the "user" event make ten entries, in the order they were made. Both ad
        // events show as plain "ads".
        Assert.Equal(new[]
        {
            "user", "progression Start:3", "progression Complete:3", "design Share", "design GA:AverageFPS", "ads", "ads",
            "business Pack:Gold100", "resource Sink:Coins:Boost:Speed", "error",
        }, c.Names);
        Assert.Equal(1, c.InitCalls);
        Assert.All(c.Accepted, e => Assert.Equal("OfflineUser_ga", e.GetProperty("user_id").GetString()));
        Assert.All(c.Accepted, e => Assert.Equal(1, e.GetProperty("session_num").GetInt32()));
        // The server's clock is an hour ahead: events made after the init answer carry the corrected time.
        GameAnalyticsSdk.NewDesignEvent("AfterInit");
        // The ten events above plus AfterInit.
        Assert.True(w.RunUntilReal(() => c.Accepted.Count == 11));
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // One hour is 3600 s, with 10 s of tolerance on either side.
        Assert.InRange(c.Accepted.Last().GetProperty("client_ts").GetInt64(), now + 3590, now + 3610);
        // The first event was made before the init answer arrived, so it keeps the device's own
        // time.
        Assert.InRange(c.Accepted.First().GetProperty("client_ts").GetInt64(), now - 10, now + 1);
        var ad = c.Accepted.First(e => e.GetProperty("category").GetString() == "ads");
        // The name was passed as "IronSource"; the client sends it in lower case.
        Assert.Equal("ironsource", ad.GetProperty("ad_sdk_name").GetString());
        var failed = c.Accepted.Where(e => e.GetProperty("category").GetString() == "ads").Last();
        Assert.Equal("no_fill", failed.GetProperty("ad_fail_show_reason").GetString());
        // A Sink is sent as a negative amount: 5 coins spent become -5.
        Assert.Equal(-5, c.Accepted.Single(e => e.GetProperty("category").GetString() == "resource").GetProperty("amount").GetDouble());
        // The Start and the Complete of level 3 belong to one attempt, so the completion reports
        // attempt 1.
        Assert.Equal(1, c.Accepted.Single(e => e.TryGetProperty("event_id", out var id) && id.GetString() == "Complete:3").GetProperty("attempt_num").GetInt32());
    }

    [Fact]
    public void A_wrong_secret_key_is_refused_by_the_collector_and_nothing_leaves_the_queue()
    {
        using var c = new LoopbackGameAnalytics();
        using var w = new ServiceWorld();
        var s = Settings(c);
        // Only the secret key is changed. The game key still matches, so the refusal must come
        // from the signature.
        s.SecretKey = "0000000000000000000000000000000000000000";
        Use(s);
        Start();
        GameAnalyticsSdk.NewDesignEvent("Share", 0);
        Assert.True(w.RunUntilReal(() => w.CountLines("did not accept the keys") > 0));
        Assert.Contains("the signature does not match the body", c.Problems);
        Assert.Empty(c.Accepted);
        // The "user" event and Share are both kept, because refused keys say nothing against the
        // events themselves.
        Assert.Equal(2, Waiting);
        // The warning about the keys must not quote the key.
        Assert.DoesNotContain(w.Lines, l => l.Contains("0000000000000000000000000000000000000000", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_wait_while_offline_and_go_out_once_each_when_the_connection_returns()
    {
        using var c = new LoopbackGameAnalytics();
        using var w = new ServiceWorld();
        Use(Settings(c));
        // Offline before Start, so that even the init request has to wait.
        w.Online = false;
        Start();
        for (int i = 1; i <= 5; i++) GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Start, i.ToString());
        w.Run(5);
        Assert.Equal(0, c.InitCalls + c.EventRequests);
        Assert.Equal(6, Waiting);
        // Five seconds offline cover many 0.2 s intervals, yet the failure is logged once.
        Assert.Equal(1, w.CountLines("sending failed: the device is offline; "));

        w.Online = true;
        Assert.True(w.RunUntilReal(() => Waiting == 0));
        Assert.Equal(new[] { "user", "progression Start:1", "progression Start:2", "progression Start:3", "progression Start:4", "progression Start:5" }, c.Names);
        Assert.Equal(c.EventIds.Count, c.EventIds.Distinct().Count());
        // A few more steps let the recovery line reach the log before it is counted.
        w.Run(0.1);
        Assert.True(w.CountLines("the collector is reachable again") == 1, string.Join("\n", w.Lines));
    }

    [Fact]
    public void Server_errors_are_retried_with_growing_waits_and_each_event_is_accepted_once()
    {
        using var c = new LoopbackGameAnalytics();
        // The scripted codes answer the event requests in order; with the script used up, the
        // fourth request is accepted.
        c.Script.Enqueue(503);
        c.Script.Enqueue(500);
        c.Script.Enqueue(502);
        using var w = new ServiceWorld();
        Use(Settings(c));
        Start();
        GameAnalyticsSdk.NewDesignEvent("Share", 0);
        var at = new List<double>();
        int seen = 0;
        bool keptWhileFailing = true;
        Assert.True(w.RunUntilReal(() =>
        {
            // Notes the simulated time at which each new request is first seen. The four entries
            // give the three waits compared below.
            if (c.EventRequests > seen) { seen = c.EventRequests; at.Add(w.Now); }
            // During requests one to three, both the "user" event and Share must still be waiting.
            if (c.EventRequests is > 0 and < 4 && Waiting != 2) keptWhileFailing = false;
            return Waiting == 0;
        }, 30));
        // The batch stayed queued until the collector accepted it.
        Assert.True(keptWhileFailing);
        Assert.Equal(4, c.EventRequests);
        Assert.Equal(new[] { "user", "design Share" }, c.Names);
        // 0.2 s, then 0.4 s, then 0.8 s between tries.
        Assert.True(at[2] - at[1] > at[1] - at[0] + 0.1 && at[3] - at[2] > at[2] - at[1] + 0.1, string.Join(", ", at));
        Assert.Equal(1, w.CountLines("sending failed: the collector answered 503"));
    }

    [Fact]
    public void A_batch_the_collector_refuses_as_invalid_is_logged_and_dropped_never_resent()
    {
        using var c = new LoopbackGameAnalytics();
        c.Script.Enqueue(400);
        using var w = new ServiceWorld();
        Use(Settings(c));
        Start();
        GameAnalyticsSdk.NewDesignEvent("Refused", 0);
        // The queue empties although nothing was accepted, which means the batch was dropped.
        Assert.True(w.RunUntilReal(() => c.EventRequests == 1 && Waiting == 0));
        Assert.Equal(1, w.CountLines("refused a batch of 2 events as invalid (400); they are dropped. Its answer: {\"errors\""));
        GameAnalyticsSdk.NewDesignEvent("Later", 1);
        Assert.True(w.RunUntilReal(() => c.Accepted.Count == 1));
        // Two seconds are ten upload intervals, time enough for a resend of the refused batch to
        // show up.
        w.Run(2);
        // The "user" event was in the dropped batch too, so Later is the only event ever accepted.
        Assert.Equal(new[] { "design Later" }, c.Names);
        Assert.Equal(2, c.EventRequests);
    }

    [Fact]
    public void An_init_answer_with_enabled_false_stops_all_sending_and_queueing()
    {
        using var c = new LoopbackGameAnalytics { Enabled = false };
        using var w = new ServiceWorld();
        Use(Settings(c));
        Start();
        // The collector can count the call before the client has handled the answer, so both
        // conditions are needed.
        Assert.True(w.RunUntilReal(() => c.InitCalls == 1 && !GameAnalyticsSdk.Enabled));
        GameAnalyticsSdk.NewDesignEvent("AfterDisable", 0);
        w.Run(3);
        Assert.Equal(0, c.EventRequests);
        Assert.False(GameAnalyticsCollector.Sending);
        // The store writes the name with a colon, "design:AfterDisable", whereas the collector's
        // list uses a space.
        Assert.DoesNotContain(AnalyticsStore.Current.ReadAll(AnalyticsStore.GameAnalytics), e => e.Name == "design:AfterDisable");
        Assert.Equal(1, w.CountLines("this game is disabled"));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the call to make and a piece of the expected
    /// log line. The calls are delegates, so they run inside the test, after Start. Several rows
    /// sit one step past a limit: 6 parts against 5, 65 characters against 64, 8193 against 8192.
    /// "Shop::Open" splits into "Shop", "" and "Open", which is why part 2 is the one named.
    /// </summary>
    public static TheoryData<string, Action, string> Refused => new()
    {
        { "six parts", () => GameAnalyticsSdk.NewDesignEvent("a:b:c:d:e:f", 1), "has 6 parts (at most 5)" },
        { "a part of 65", () => GameAnalyticsSdk.NewDesignEvent(new string('x', 65)), "is not 1 to 64 of" },
        { "a stray character", () => GameAnalyticsSdk.NewDesignEvent("Shop#Open"), "part 1 of 'Shop#Open'" },
        { "an empty part", () => GameAnalyticsSdk.NewDesignEvent("Shop::Open"), "part 2 of 'Shop::Open'" },
        { "no value", () => GameAnalyticsSdk.NewDesignEvent("Shop", float.NaN), "is not a finite number" },
        { "no level", () => GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Start, ""), "progression01 '' is not" },
        { "undefined status", () => GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Undefined, "1"), "is not Start, Complete or Fail" },
        { "a third tier alone", () => GameAnalyticsSdk.NewProgressionEvent(GAProgressionStatus.Start, "1", null, "x", null), "progression03 is set without progression02" },
        { "lower-case currency", () => GameAnalyticsSdk.NewBusinessEvent("usd", 1, "Pack", "Gold", ""), "is not an ISO 4217 code" },
        { "no placement", () => GameAnalyticsSdk.NewAdEvent(GAAdAction.Show, GAAdType.Video, "IronSource", ""), "the ad placement '' is not 1 to 64" },
        { "an ad SDK with a space", () => GameAnalyticsSdk.NewAdEvent(GAAdAction.Show, GAAdType.Video, "Iron Source", "Reward"), "is not lower-case letters and digits" },
        { "a long message", () => GameAnalyticsSdk.NewErrorEvent(GAErrorSeverity.Error, new string('m', 8193)), "has 8193 characters (at most 8192)" },
        { "a resource of nothing", () => GameAnalyticsSdk.NewResourceEvent(GAResourceFlowType.Source, "Coins", 0, "Boost", "Speed"), "is not a finite number other than 0" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_event_outside_the_documented_limits_is_refused_before_queueing_with_the_reason(string what, Action send, string reason)
    {
        using var w = new ServiceWorld();
        Start();
        // Read after Start, so that the "user" event is not taken for one that slipped through.
        long before = w.LastEventId;
        send();
        Assert.Empty(w.EventsAfter(before));
        // The reason must appear exactly once; the label and the log lines are shown if it does
        // not.
        Assert.True(w.CountLines(reason) == 1, $"{what}: {string.Join(" | ", w.Lines)}");
    }

    [Fact]
    public void The_default_settings_send_nothing_and_keep_the_events_on_the_device()
    {
        // No settings are overridden here, so the client runs with its defaults.
        using var w = new ServiceWorld();
        Start();
        GameAnalyticsSdk.NewDesignEvent("Share", 0);
        w.Run(2);
        Assert.False(GameAnalyticsCollector.Sending);
        // The "user" event and Share are stored even though sending is off.
        Assert.Equal(2, Waiting);
        Assert.Equal(1, w.CountLines("has no game key and secret key (nor Sandbox on); events stay on the device"));
    }

    /// <summary>
    /// The ftp row points at loopback and is still refused, so a local address does not excuse a
    /// wrong scheme.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", "is not an https URL")]
    [InlineData("ftp://127.0.0.1/", "is not an https URL")]
    [InlineData("not a url", "is not an https URL")]
    public void An_endpoint_that_is_not_https_or_loopback_is_refused_with_a_reason(string endpoint, string reason)
    {
        using var w = new ServiceWorld();
        // Sandbox is on so that missing keys cannot be the reason for not sending; only the
        // endpoint is left to blame.
        Use(new GameAnalyticsSdkSettings { Sandbox = true, Endpoint = endpoint });
        Start();
        w.Run(1);
        Assert.False(GameAnalyticsCollector.Sending);
        Assert.Equal(1, w.CountLines(reason));
    }

    [Fact]
    public void Sandbox_mode_signs_with_the_vendors_public_sandbox_keys()
    {
        // The collector verifies against the sandbox keys while the settings leave both keys
        // blank, so a match shows that the client chose them itself.
        using var c = new LoopbackGameAnalytics(GameAnalyticsSdkSettings.SandboxGameKey, GameAnalyticsSdkSettings.SandboxSecretKey);
        using var w = new ServiceWorld();
        Use(Settings(c, sandbox: true));
        Start();
        // The one accepted event is the "user" event from Start.
        Assert.True(w.RunUntilReal(() => c.Accepted.Count == 1));
        Assert.Equal(1, w.CountLines("sandbox mode"));
        Assert.Empty(c.Problems);
    }

    [Fact]
    public void The_secret_key_appears_nowhere_in_clear_not_in_the_body_the_store_or_the_log()
    {
        using var c = new LoopbackGameAnalytics();
        using var w = new ServiceWorld();
        Use(Settings(c));
        Start();
        GameAnalyticsSdk.NewDesignEvent("Share", 0);
        Assert.True(w.RunUntilReal(() => Waiting == 0));
        var body = string.Join(",", c.Accepted.Select(e => e.GetRawText()));
        Assert.DoesNotContain(LoopbackGameAnalytics.SecretKey, body);
        // The store is closed first so that its file can be read as raw bytes.
        AnalyticsStore.Current.Dispose();
        var db = File.ReadAllBytes(Path.Combine(w.Host.DataDir, AnalyticsStore.FileName));
        var log = File.ReadAllText(Path.Combine(w.Host.DataDir, "logs", "plushworks.log"));
        // The game key is held to the same rule in the store and the log, though the body is
        // checked for the secret key alone.
        foreach (var key in new[] { LoopbackGameAnalytics.SecretKey, LoopbackGameAnalytics.GameKey })
        {
            // The database is binary, so the key's UTF-8 bytes are searched for directly; -1 means
            // they were not found.
            Assert.Equal(-1, db.AsSpan().IndexOf(Encoding.UTF8.GetBytes(key)));
            Assert.DoesNotContain(key, log);
        }
    }
}

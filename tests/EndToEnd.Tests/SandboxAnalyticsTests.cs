/*
 * Plays three levels of the real game headless with analytics sent to a collector inside the test
 * process, then checks which events arrived and in what order. The host runs a setup callback that
 * puts the sandbox settings in place, boots the game and attaches an autoplayer, and the run ends
 * with an exit code. After that the test works on the collector's accepted events and their names,
 * from the first event to the last. A private formatter turns events into log lines for the test
 * output and plays no part in the assertions.
 */
using System.Text.Json;
using PlushWorks.App;
using PlushWorks.Engine;
using PlushWorks.Game.Tests.Services;
using PlushWorks.Sdk.GameAnalytics;
using Tellwick.PlushWorks;
using Xunit.Abstractions;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>The whole game, headless, in GameAnalytics sandbox mode against the loopback collector.</summary>
public sealed class SandboxAnalyticsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-sandbox-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public SandboxAnalyticsTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so cleanup cannot turn a finished test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>One accepted event as a line: category, id, the fields that tell it apart, user and session.</summary>
    private static string Line(JsonElement e)
    {
        // A missing field becomes an empty string, which is why the optional attempt and value
        // parts below test the length before they add their text.
        string S(string f) => e.TryGetProperty(f, out var v) ? v.ToString() : "";
        var what = S("category") switch
        {
            "user" => "session start",
            "session_end" => $"session end, length {S("length")} s",
            "progression" => $"progression {S("event_id")}" + (S("attempt_num") is { Length: > 0 } a ? $" (attempt {a})" : ""),
            "design" => $"design {S("event_id")}" + (S("value") is { Length: > 0 } v ? $" = {v}" : ""),
            "ads" => $"ad {S("ad_action")} {S("ad_type")} {S("ad_sdk_name")} '{S("ad_placement")}'",
            var c => c,
        };
        // The description is padded to 42 characters so the columns line up. The session id must
        // have at least 8 characters, or the range throws.
        return $"{what,-42} user {S("user_id")}  session #{S("session_num")} {S("session_id")[..8]}  {S("platform")} / {S("os_version")} / build {S("build")}";
    }

    [Fact]
    public void Three_levels_in_sandbox_mode_reach_the_collector_with_the_session_the_levels_and_design_events()
    {
        using var collector = new LoopbackGameAnalytics(GameAnalyticsSdkSettings.SandboxGameKey, GameAnalyticsSdkSettings.SandboxSecretKey);
        var options = new RuntimeOptions { DataDir = _dir, Seed = 7, LogToConsole = false };
        var bot = new StringWriter();
        int code = Engine.Hosting.HeadlessHost.Run(options, rt =>
        {
            // Reachability is pinned here so the result does not depend on the network of the
            // machine running the test.
            rt.Device.ReachabilityOverride = true;
            // The override goes in before GameBoot.Start, so the collector's endpoint and the
            // short intervals are there when the game boots.
            Resources.Override(GameAnalyticsSdkSettings.AssetName, new GameAnalyticsSdkSettings
            {
                Sandbox = true,
                Endpoint = collector.Endpoint,
                FpsReportSeconds = 20,
                UploadIntervalSeconds = 5,
            });
            GameBoot.Start(rt);
            _ = new Autoplay(rt, 3, true, bot);
        }, quitAfter: 3 * 180);
        Assert.Equal(0, code);

        var accepted = collector.Accepted.ToList();
        // Written before the event assertions, so a run that fails them still shows what was
        // accepted.
        _out.WriteLine($"The loopback collector (sandbox keys) accepted {accepted.Count} events in {collector.EventRequests} requests after {collector.InitCalls} init call(s):");
        foreach (var e in accepted) _out.WriteLine("  " + Line(e));
        Assert.Empty(collector.Problems);

        var names = collector.Names;
        Assert.Equal("user", names[0]);
        var user = accepted[0].GetProperty("user_id").GetString()!;
        Assert.StartsWith("OfflineUser_", user);
        Assert.All(accepted, e => Assert.Equal(user, e.GetProperty("user_id").GetString()));
        // Other events may fall between the levels, so the progression names are filtered out
        // first and then compared as an exact sequence.
        var levels = names.Where(n => n.StartsWith("progression ", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "Start:1", "Complete:1", "Start:2", "Complete:2", "Start:3", "Complete:3" }.Select(n => "progression " + n), levels);
        Assert.Contains("design Share", names);
        Assert.Contains(names, n => n.StartsWith("design GA:AverageFPS", StringComparison.Ordinal));
        Assert.Equal("session_end", names[^1]);
        Assert.True(accepted[^1].GetProperty("length").GetInt64() > 10);
        // An event accepted twice would repeat its id and leave fewer distinct ids than accepted
        // events.
        Assert.Equal(accepted.Count, collector.EventIds.Distinct().Count());
    }
}

/*
 * Plays the game through its autoplay bot and checks what a player would keep: the order reached,
 * the EXP earned and the downloaded content. Most tests start the game as a separate process and
 * learn its progress from the JSON lines it prints, one per finished level; the offline test runs
 * the game headless inside the test process and looks at its objects instead. Tests about
 * continuing start a second process on the same data folder, so the first must have ended before
 * the second begins. Each test works in its own temporary folder, which is deleted afterwards.
 */
using System.Diagnostics;
using System.Text.Json;
using PlushWorks.App;
using PlushWorks.Engine;
using Tellwick.PlushWorks;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>The bot playing the real game: in a window with the screenshot tour, and across a kill.</summary>
public sealed class AutoplayTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the random name keeps tests that run side by
    /// side out of each other's saved data.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-play-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that failed before anything was
        // written does not fail again here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Only lines that begin exactly with {"order" count, so log text between them is skipped, but
    /// a change in the game's property order or spacing would leave this list empty. Clone detaches
    /// each element from its document.
    /// </summary>
    internal static List<JsonElement> Levels(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("{\"order\"", StringComparison.Ordinal))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// The cast to a nullable makes LastOrDefault give null when no summary was printed. Without it
    /// the result would be a default JsonElement, and Assert.NotNull would pass on nothing.
    /// </summary>
    private static JsonElement? Summary(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.StartsWith("{\"summary\"", StringComparison.Ordinal))
            .Select(l => (JsonElement?)JsonDocument.Parse(l).RootElement.Clone()).LastOrDefault();

    /// <summary>
    /// Maps each file path to its last write time, so two equal snapshots mean that no file was
    /// added, removed or rewritten in between. A missing folder counts as empty.
    /// </summary>
    private static Dictionary<string, DateTime> Snapshot(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.GetLastWriteTimeUtc)
            : new Dictionary<string, DateTime>();

    [WindowFact]
    public void Three_levels_in_the_window_then_a_second_run_goes_on_at_order_four_without_downloading()
    {
        var data = Path.Combine(_dir, "data");
        var shots = Path.Combine(_dir, "out");
        var run = WindowProcess.Run(["--autoplay", "3", "--screenshot-dir", shots, "--data-dir", data, "--seed", "11"], TimeSpan.FromMinutes(6));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");

        var levels = Levels(run.Output);
        Assert.True(levels.Count == 3, run.Output);
        Assert.Equal(new[] { 1, 2, 3 }, levels.Select(l => l.GetProperty("order").GetInt32()));
        foreach (var l in levels)
        {
            // Without the extras the EXP is the plain sum of the three scores: 80, 90 and 70 must
            // give 240.
            int sum = l.GetProperty("fill").GetInt32() + l.GetProperty("polish").GetInt32() + l.GetProperty("clothing").GetInt32();
            Assert.InRange(sum, 0, 300);
            Assert.Equal(sum, l.GetProperty("exp").GetInt32());
        }
        Assert.NotNull(Summary(run.Output));
        var pictures = Directory.GetFiles(shots, "*.png");
        Assert.True(pictures.Length >= 7, $"only {pictures.Length} screenshots: {string.Join(", ", pictures.Select(Path.GetFileName))}");

        // Taken between the two runs, so that a file the second run fetches again shows up as a
        // newer write time.
        var cache = Snapshot(Path.Combine(data, "content"));
        var again = WindowProcess.Run(["--autoplay", "1", "--data-dir", data, "--seed", "12"], TimeSpan.FromMinutes(3));
        Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}:\n{again.Output}");
        Assert.Equal(4, Levels(again.Output).Single().GetProperty("order").GetInt32());
        Assert.Equal(cache, Snapshot(Path.Combine(data, "content")));
    }

    [Fact]
    public void An_offline_start_makes_no_service_managers_and_still_reaches_the_first_order()
    {
        var options = new RuntimeOptions { DataDir = Path.Combine(_dir, "offline"), Offline = true, LogToConsole = false };
        bool reached = false;
        var managers = new List<string>();
        Engine.Hosting.HeadlessHost.Run(options, GameBoot.Start, quitAfter: 60, perFrame: rt =>
        {
            // The callback comes back on later frames, also after the quit was requested; the flag
            // keeps the names from being collected twice.
            if (reached || !Bench.OrderInteractive()) return;
            reached = true;
            managers.AddRange(rt.FindObjectsOfType<Behaviour>().Select(b => b.GameObject.Name).Where(n => n.StartsWith("Tellwick_", StringComparison.Ordinal)).Distinct());
            rt.App.RequestQuit();
        });
        // Has to come before the name checks, since an empty list would pass them all.
        Assert.True(reached, "the first order never became interactive offline");
        Assert.DoesNotContain("Tellwick_Ads", managers);
        Assert.DoesNotContain("Tellwick_Analytics", managers);
        Assert.DoesNotContain("Tellwick_GameAnalytics", managers);
        Assert.DoesNotContain("Tellwick_UniversalUsers", managers);
        Assert.DoesNotContain("Tellwick_Facebook", managers);
    }

    [Fact]
    public void A_kill_in_the_middle_of_a_level_loses_no_completed_level()
    {
        var data = Path.Combine(_dir, "kill");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Ten levels are asked for so that the game still has work left when it is killed after
        // about two.
        foreach (var a in new[] { WindowProcess.Program, "--headless", "--autoplay", "10", "--data-dir", data, "--seed", "3" }) psi.ArgumentList.Add(a);
        var lines = new List<string>();
        using (var p = Process.Start(psi)!)
        {
            // The error stream is read and dropped, because a full pipe would block the child and
            // the loop below would then wait forever.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            while (lines.Count < 2)
            {
                var line = p.StandardOutput.ReadLine();
                if (line is null) Assert.Fail("the game ended before two levels: " + string.Join("\n", lines));
                if (line!.StartsWith("{\"order\"", StringComparison.Ordinal)) lines.Add(line);
            }
            Thread.Sleep(30); // a few frames into the third level
            p.Kill(); // SIGKILL
            p.WaitForExit();
            // Levels can finish faster than this side reads: count every level line the game got out.
            string? more;
            // Output written before the kill stays in the pipe and can still be read after the
            // process is gone.
            while ((more = p.StandardOutput.ReadLine()) is not null)
                if (more.StartsWith("{\"order\"", StringComparison.Ordinal)) lines.Add(more);
        }
        var printed = Levels(string.Join("\n", lines));
        int exp = printed.Sum(l => l.GetProperty("exp").GetInt32());

        var again = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { WindowProcess.Program, "--headless", "--autoplay", "1", "--data-dir", data, "--seed", "4" }) again.ArgumentList.Add(a);
        using var q = Process.Start(again)!;
        q.ErrorDataReceived += (_, _) => { };
        q.BeginErrorReadLine();
        // Reads to the end before waiting for the exit; the other way round, a child with a full
        // output pipe could never finish.
        var rest = q.StandardOutput.ReadToEnd();
        q.WaitForExit();
        Assert.True(q.ExitCode == 0, rest);
        var next = Levels(rest).Single();
        // The next order follows the last printed level, or one more if a level was saved but not yet printed.
        Assert.InRange(next.GetProperty("order").GetInt32(), lines.Count + 1, lines.Count + 2);
        // EXP can be reconciled only when no unprinted level was saved, as that level's EXP is
        // unknown here. With printed levels of 200 and 220 and a next order 3 worth 210, the level
        // and progression it reports must stand for 630 in total.
        if (next.GetProperty("order").GetInt32() == lines.Count + 1)
        {
            int total = exp + next.GetProperty("exp").GetInt32();
            Assert.Equal((long)total, ExpRule.Total(next.GetProperty("level").GetInt32(), next.GetProperty("progression").GetInt32()));
        }
    }
}

/// <summary>
/// The bot with the extras in the window: a class of its own, so it runs beside the other window tests
/// instead of after them.
/// </summary>
public sealed class AutoplayExtrasTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-extras-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowFact]
    public void Double_and_share_in_the_window_each_add_the_level_EXP_once_more()
    {
        var shots = Path.Combine(_dir, "extras");
        var run = WindowProcess.Run(["--autoplay", "1", "--autoplay-extras", "--screenshot-dir", shots, "--data-dir", Path.Combine(_dir, "x"), "--seed", "21"],
            TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}");
        var level = AutoplayTests.Levels(run.Output).Single();
        int score = level.GetProperty("fill").GetInt32() + level.GetProperty("polish").GetInt32() + level.GetProperty("clothing").GetInt32();
        // The level's own EXP, once more for the double and once more for the share: a score of
        // 240 must end as 720.
        Assert.Equal(3 * score, level.GetProperty("exp").GetInt32());
        Assert.True(Directory.GetFiles(shots, "tour-*-rewarded-video.png").Length == 1, "no picture of the rewarded video card");
    }
}

using PlushWorks.App;
using PlushWorks.EndToEnd.Tests;
using PlushWorks.Engine;
using Tellwick.PlushWorks;

namespace PlushWorks.Soak.Tests;

/// <summary>
/// The bot playing headless for a long soak. It is a test project of its own: it measures the process's heap
/// between full collections, which other tests' allocations would blur, and in its own process it can run
/// beside them instead of after them.
/// </summary>
public sealed class AutoplaySoakTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-soak-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Levels of the soak: long enough that a leak of a few KB a level stands far out of the noise.</summary>
    private const int SoakLevels = 2000;
    private const int SoakFirstSample = 250, SoakEvery = 250;

    /// <summary>The slope of a least-squares line through (level, value) points: growth per level.</summary>
    private static double Slope(IReadOnlyList<(int level, long value)> points)
    {
        double mx = points.Average(p => p.level), my = points.Average(p => p.value);
        double num = points.Sum(p => (p.level - mx) * (p.value - my)), den = points.Sum(p => (p.level - mx) * (p.level - mx));
        return num / den;
    }

    [Fact]
    public void Two_thousand_levels_headless_keep_objects_heap_and_files_flat_and_save_what_was_printed()
    {
        var output = new StringWriter();
        var options = new RuntimeOptions { DataDir = Path.Combine(_dir, "soak"), Seed = 5, LogToConsole = false };
        var objects = new List<int>();
        var heap = new List<(int level, long bytes)>();
        var files = new List<(int level, Dictionary<string, long> sizes)>();
        Autoplay? bot = null;
        int seen = 0;
        int code = Engine.Hosting.HeadlessHost.Run(options, rt =>
        {
            GameBoot.Start(rt);
            bot = new Autoplay(rt, SoakLevels, false, output);
        }, quitAfter: SoakLevels * 120, perFrame: rt =>
        {
            if (bot is null || bot.Reports.Count == seen) return;
            seen = bot.Reports.Count;
            objects.Add(rt.LiveObjectCount);
            if (seen < SoakFirstSample || seen % SoakEvery != 0) return;
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            heap.Add((seen, GC.GetTotalMemory(true)));
            files.Add((seen, Directory.GetFiles(options.DataDir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(options.DataDir, f), f => new FileInfo(f).Length)));
        });
        Assert.Equal(0, code);
        Assert.NotNull(bot);
        Assert.Equal(SoakLevels, bot!.Reports.Count);

        // After the first few levels (first-time content and pools), every level ends with the same objects.
        var settled = objects.Skip(5).ToList();
        Assert.True(settled.Max() - settled.Min() <= 2, $"live objects drift: {settled.Min()}..{settled.Max()}");
        // The heap after a full collection may breathe, but it must not grow with the levels played: a leak of
        // 60 KB a level would show as a slope of 60 KB, the noise of a flat heap is well under 1 KB.
        string heapText = string.Join(", ", heap.Select(h => $"{h.level}: {h.bytes / 1024} KB"));
        Assert.True(Slope(heap) < 4 * 1024, $"the heap grows by {Slope(heap) / 1024:F1} KB a level: {heapText}");
        // No file in the data folder grows with the levels either (logs, preferences, analytics, the content
        // cache): write-ahead logs fill up to their checkpoint size in the first half, then stay. Stored
        // analytics events may still come in (a couple of KB a level, up to their cap); a file growing by tens
        // of KB a level, as an unchecked write-ahead log does, is a fault.
        var half = files.First(f => f.level >= SoakLevels / 2);
        var growing = files[^1].sizes
            .Select(kv => (name: kv.Key, size: kv.Value, perLevel: (kv.Value - half.sizes.GetValueOrDefault(kv.Key)) / (double)(files[^1].level - half.level)))
            .Where(f => f.perLevel > 4 * 1024 || f.size > 64 << 20).ToList();
        Assert.True(growing.Count == 0, "files grow with the levels: " + string.Join("; ", growing.Select(g =>
            $"'{g.name}' {g.perLevel / 1024:F1} KB a level ({string.Join(", ", files.Select(f => $"{f.level}: {f.sizes.GetValueOrDefault(g.name) / 1024} KB"))})")));

        int printed = bot.Reports.Sum(r => r.Exp);
        using var check = new Engine.Hosting.TestHost(new RuntimeOptions { DataDir = options.DataDir, LogToConsole = false });
        Assert.Equal((long)printed, ExpRule.Total(Prefs.GetInt("ProgressionLevel", 1), Prefs.GetInt("Progression")));
        Assert.Equal(SoakLevels + 1, Prefs.GetInt("OrderNumber", 1));
    }
}

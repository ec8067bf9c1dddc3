using System.Diagnostics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;
using Tellwick.Assets;

// Content start-up cost: initialise the catalogs and load and instantiate every bear, from an empty cache
// (cold: catalogs and bundles are fetched from the built content folder) and from a warm cache (a second
// start), and the cost of one more bear instantiation. CPU time counts every thread of the process.
// Usage: PlushWorks.ContentBench [content folder or URL] [--rounds N]
var remote = args.FirstOrDefault(a => !a.StartsWith("--")) ?? Path.Combine(AppContext.BaseDirectory, ContentCatalogs.DefaultFolderName);
int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(5);
const double WarmTargetMs = 300, OneBearTargetMs = 5;

ContentTypes.Register();
var data = Path.Combine(Path.GetTempPath(), "plushworks-bench-" + Guid.NewGuid().ToString("N"));
try
{
    var cold = Measure(data, cold: true, out _);
    var warm = new List<double>(); var warmWall = new List<double>(); var one = new List<double>();
    for (int r = 0; r < rounds; r++)
    {
        var (cpu, wall) = Measure(data, cold: false, out var perBear);
        warm.Add(cpu); warmWall.Add(wall); one.Add(perBear);
    }
    Console.WriteLine($"content: {remote}");
    Console.WriteLine($"cold start, initialise + download + load and instantiate all bears: {cold.cpu:0} ms CPU, {cold.wall:0} ms wall");
    Console.WriteLine($"warm start, initialise + load and instantiate all bears: median {Median(warm):0.0} ms CPU (target < {WarmTargetMs} ms), {Median(warmWall):0.0} ms wall");
    Console.WriteLine($"one more bear instantiation: median {Median(one):0.00} ms CPU (target < {OneBearTargetMs} ms)");
    bool ok = Median(warm) < WarmTargetMs && Median(one) < OneBearTargetMs;
    Console.WriteLine(ok ? "content bench: within targets" : "content bench: OVER TARGET");
    return ok ? 0 : 1;
}
finally
{
    try { Directory.Delete(data, true); } catch (IOException) { }
}

static double Median(List<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

(double cpu, double wall) Measure(string dataDir, bool cold, out double perBearMs)
{
    using var host = new TestHost(new RuntimeOptions { DataDir = dataDir, ContentUrl = remote, LogToConsole = true });
    var proc = Process.GetCurrentProcess();
    proc.Refresh();
    var cpu0 = proc.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    var s = ContentCatalogs.System;
    Finish(host, s.InitializeAsync());
    if (cold)
    {
        var updates = Finish(host, s.CheckForCatalogUpdates());
        Finish(host, s.UpdateCatalogs(updates));
        Finish(host, s.DownloadDependenciesAsync(ContentLabels.Startup));
        Finish(host, s.DownloadDependenciesAsync(ContentLabels.Bears));
    }
    var bears = Finish(host, s.LoadResourceLocationsAsync(ContentLabels.Bears))!;
    proc.Refresh(); var tInit = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
    Finish(host, s.LoadAssetsAsync<GameObject>(bears));
    proc.Refresh(); var tLoad = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
    if (Environment.GetEnvironmentVariable("BENCH_DETAIL") == "1") Console.WriteLine($"  init {tInit:0} ms, +load {tLoad - tInit:0} ms");
    var parent = new GameObject("Shelf");
    var made = new List<GameObject>();
    foreach (var b in bears) made.Add(Finish(host, s.InstantiateAsync(b, parent.Transform))!);
    host.StepFrames(1); // creation and first start of every bear
    proc.Refresh();
    var cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
    var w = wall.Elapsed.TotalMilliseconds;
    if (made.Count != bears.Count || made.Any(m => m is null)) throw new InvalidOperationException("a bear did not instantiate");

    // One more bear, its template already loaded: the cost of the copy and of its components coming to life.
    var template = Finish(host, s.LoadAssetAsync<GameObject>(bears[0]))!;
    const int n = 40;
    proc.Refresh();
    var c0 = proc.TotalProcessorTime;
    for (int i = 0; i < n; i++) EngineObject.Instantiate(template, parent.Transform);
    proc.Refresh();
    perBearMs = (proc.TotalProcessorTime - c0).TotalMilliseconds / n;
    return (cpu, w);
}

static T? Finish<T>(TestHost host, ContentOperation<T> op)
{
    var wall = Stopwatch.StartNew();
    while (!op.IsDone)
    {
        if (wall.Elapsed.TotalSeconds > 120) throw new TimeoutException($"{op.Name} did not finish");
        host.StepFrames(1);
        if (!op.IsDone) Thread.Sleep(1);
    }
    if (op.Status != OperationStatus.Succeeded) throw new InvalidOperationException($"{op.Name} failed: {op.Error?.Message}");
    return op.Result;
}

using System.Diagnostics;
using System.Globalization;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;
using Tellwick.Assets;

// Content start-up cost: initialise the catalogs and load and instantiate every bear, from an empty cache
// (cold: catalogs and bundles are fetched from the built content folder) and from a warm cache (the data
// folder of an earlier run), and the cost of one more bear instantiation. Every run is a new process, so
// warm means a warm cache, not warm code. The world steps 60 Hz frames in real time (each frame takes its
// 16 ms slot), so a load that moves forward one frame at a time shows in the wall time as it would in the
// game. CPU time counts every thread of the process.
// Usage: PlushWorks.ContentBench [content folder or URL] [--rounds N]
if (args.Length >= 4 && args[0] == "--child") return Child(args[1], args[2], args[3]);

var remote = args.FirstOrDefault(a => !a.StartsWith("--") && !int.TryParse(a, out _)) ?? Path.Combine(AppContext.BaseDirectory, ContentCatalogs.DefaultFolderName);
int rounds = args.SkipWhile(a => a != "--rounds").Skip(1).Select(int.Parse).FirstOrDefault(5);
const double WarmTargetMs = 300, OneBearTargetMs = 5;

var root = Path.Combine(Path.GetTempPath(), "plushworks-bench-" + Guid.NewGuid().ToString("N"));
try
{
    var cold = new List<Run>(); var warm = new List<Run>();
    for (int r = 0; r < rounds; r++) cold.Add(Spawn("cold", Path.Combine(root, $"cold-{r}")));
    var warmDir = Path.Combine(root, "warm");
    Spawn("cold", warmDir); // fills the cache the warm rounds start from
    for (int r = 0; r < rounds; r++) warm.Add(Spawn("warm", warmDir));
    Console.WriteLine($"content: {remote}; {rounds} rounds of each, every one a new process, 16 ms real-time frames");
    Console.WriteLine($"cold start, initialise + download + load and instantiate all bears: {Spread(cold, r => r.Cpu)} CPU, {Spread(cold, r => r.Wall)} wall, {Spread(cold, r => r.Frames, "frames")} (min / median / max)");
    Console.WriteLine($"warm start, initialise + load and instantiate all bears: {Spread(warm, r => r.Cpu)} CPU (target median < {WarmTargetMs} ms), {Spread(warm, r => r.Wall)} wall, {Spread(warm, r => r.Frames, "frames")}");
    Console.WriteLine($"one more bear instantiation: median {Median(warm.Select(r => r.OneBear)):0.00} ms CPU (target < {OneBearTargetMs} ms)");
    bool ok = Median(warm.Select(r => r.Cpu)) < WarmTargetMs && Median(warm.Select(r => r.OneBear)) < OneBearTargetMs;
    Console.WriteLine(ok ? "content bench: within targets" : "content bench: OVER TARGET");
    return ok ? 0 : 1;
}
finally
{
    try { Directory.Delete(root, true); } catch (IOException) { }
}

static double Median(IEnumerable<double> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }

static string Spread(List<Run> runs, Func<Run, double> f, string unit = "ms")
{
    var v = runs.Select(f).OrderBy(x => x).ToList();
    return FormattableString.Invariant($"{v[0]:0} / {v[v.Count / 2]:0} / {v[^1]:0} {unit}");
}

Run Spawn(string kind, string dataDir)
{
    var exe = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find the bench's own program");
    var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
    if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Run).Assembly.Location);
    foreach (var a in new[] { "--child", kind, dataDir, remote }) psi.ArgumentList.Add(a);
    using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a bench child");
    var err = p.StandardError.ReadToEndAsync();
    var lines = p.StandardOutput.ReadToEnd().Split('\n');
    p.WaitForExit();
    var line = lines.FirstOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"a {kind} round failed (exit {p.ExitCode}):\n{string.Join('\n', lines)}\n{err.Result}");
    var w = line.Split(' ');
    double D(int i) => double.Parse(w[i], CultureInfo.InvariantCulture);
    return new Run(D(1), D(2), D(3), D(4));
}

static int Child(string kind, string dataDir, string remote)
{
    ContentTypes.Register();
    bool cold = kind == "cold";
    using var host = new TestHost(new RuntimeOptions { DataDir = dataDir, ContentUrl = remote, LogToConsole = false });
    var frames = new Frames(host);
    var proc = Process.GetCurrentProcess();
    proc.Refresh();
    var cpu0 = proc.TotalProcessorTime;
    var wall = Stopwatch.StartNew();
    var s = ContentCatalogs.System;
    frames.Finish(s.InitializeAsync());
    if (cold)
    {
        var updates = frames.Finish(s.CheckForCatalogUpdates());
        frames.Finish(s.UpdateCatalogs(updates));
        frames.Finish(s.DownloadDependenciesAsync(ContentLabels.Startup));
        frames.Finish(s.DownloadDependenciesAsync(ContentLabels.Bears));
    }
    var bears = frames.Finish(s.LoadResourceLocationsAsync(ContentLabels.Bears))!;
    frames.Finish(s.LoadAssetsAsync<GameObject>(bears));
    var parent = new GameObject("Shelf");
    var made = new List<GameObject>();
    foreach (var b in bears) made.Add(frames.Finish(s.InstantiateAsync(b, parent.Transform))!);
    frames.Step(); // creation and first start of every bear
    proc.Refresh();
    var cpu = (proc.TotalProcessorTime - cpu0).TotalMilliseconds;
    var w = wall.Elapsed.TotalMilliseconds;
    if (made.Count != bears.Count || made.Any(m => m is null)) throw new InvalidOperationException("a bear did not instantiate");

    // One more bear, its template already loaded: the cost of the copy and of its components coming to life.
    var template = frames.Finish(s.LoadAssetAsync<GameObject>(bears[0]))!;
    const int n = 40;
    proc.Refresh();
    var c0 = proc.TotalProcessorTime;
    for (int i = 0; i < n; i++) EngineObject.Instantiate(template, parent.Transform);
    proc.Refresh();
    double perBear = (proc.TotalProcessorTime - c0).TotalMilliseconds / n;
    Console.WriteLine(FormattableString.Invariant($"result {cpu:F1} {w:F1} {frames.Count} {perBear:F3}"));
    return 0;
}

readonly record struct Run(double Cpu, double Wall, double Frames, double OneBear);

/// <summary>Steps the world one 60 Hz frame at a time, each frame in its own 16.7 ms of real time.</summary>
sealed class Frames(TestHost host)
{
    private const double FrameMs = 1000.0 / 60;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;

    public int Count { get; private set; }

    public void Step()
    {
        double wait = _next - _clock.Elapsed.TotalMilliseconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        _next = Math.Max(_next + FrameMs, _clock.Elapsed.TotalMilliseconds);
        host.StepFrames(1);
        Count++;
    }

    public T? Finish<T>(ContentOperation<T> op)
    {
        var limit = Stopwatch.StartNew();
        while (!op.IsDone)
        {
            if (limit.Elapsed.TotalSeconds > 120) throw new TimeoutException($"{op.Name} did not finish");
            Step();
        }
        if (op.Status != OperationStatus.Succeeded) throw new InvalidOperationException($"{op.Name} failed: {op.Error?.Message}");
        return op.Result;
    }
}

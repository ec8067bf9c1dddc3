using System.Diagnostics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace PlushWorks.App;

/// <summary>
/// --bench: start-up time to the first interactive order screen (cold and warm, in child processes), the
/// frame cost and allocations of the running game headless, and autoplay levels per second at a fixed step.
/// </summary>
public static class Bench
{
    /// <summary>Set in a child process: print when the order screen first becomes interactive, then quit.</summary>
    public const string ProbeVariable = "PLUSHWORKS_BENCH_PROBE";

    public static int Run(AppOptions options)
    {
        var root = Directory.CreateTempSubdirectory("plushworks-bench-").FullName;
        try
        {
            var dataDir = Path.Combine(root, "data");
            if (Environment.GetEnvironmentVariable("LAYOUTN") is not null) { FrameCost(Path.Combine(root, "frames"), options); return 0; }
            double? cold = StartupProbe(dataDir, options);
            double? warm = StartupProbe(dataDir, options);
            Console.WriteLine($"start-up to the first interactive order: cold {Ms(cold)}, warm {Ms(warm)}");

            var (median, p99, bytes, frames) = FrameCost(Path.Combine(root, "frames"), options);
            Console.WriteLine($"frame cpu (headless, {frames} frames at the stuffing station): median {median:F3} ms, p99 {p99:F3} ms, allocated {bytes:F0} bytes per frame");

            var (levels, seconds) = Throughput(Path.Combine(root, "levels"), options, 10);
            Console.WriteLine($"autoplay headless at 60 Hz fixed step, after one warm-up level: {levels} levels in {seconds:F2} s = {levels / Math.Max(seconds, 1e-9):F2} levels per second, {LastCpuSeconds * 1000 / Math.Max(levels, 1):F0} ms of process CPU per level, of which {LastMainCpuSeconds * 1000 / Math.Max(levels, 1):F0} ms on the main thread ({LastFrames / Math.Max(levels, 1)} frames, {LastMainSeconds * 1000 / Math.Max(levels, 1):F0} ms of wall time)");
            return cold is null || warm is null || levels == 0 ? 1 : 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double LastCpuSeconds, LastMainSeconds, LastMainCpuSeconds;
    private static long LastFrames;

    private static string Ms(double? ms) => ms is double v ? $"{v:F0} ms" : "failed";

    /// <summary>True once the order station shows its play button ready to be pressed.</summary>
    public static bool OrderInteractive()
    {
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.GameObject.Name == "PlayButton" && b.GameObject.ActiveInHierarchy && b.IsInteractable()) return true;
        return false;
    }

    /// <summary>Called in a probe child after boot: reports the process age when the order screen is ready.</summary>
    public static void AttachProbe(Runtime runtime)
    {
        bool done = false;
        runtime.AfterFrame += () =>
        {
            if (done || !OrderInteractive()) return;
            done = true;
            var age = DateTime.Now - Process.GetCurrentProcess().StartTime;
            Console.WriteLine($"interactive-after-ms {age.TotalMilliseconds:F0}");
            Console.Out.Flush();
            runtime.App.RequestQuit();
        };
    }

    private static double? StartupProbe(string dataDir, AppOptions options)
    {
        var exe = Environment.ProcessPath;
        if (exe is null) return null;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(Bench).Assembly.Location);
        }
        foreach (var a in new[] { "--headless", "--data-dir", dataDir, "--quit-after", "120" }) psi.ArgumentList.Add(a);
        if (options.Runtime.ContentUrl is string url) { psi.ArgumentList.Add("--content-url"); psi.ArgumentList.Add(url); }
        psi.Environment[ProbeVariable] = "1";
        using var p = Process.Start(psi);
        if (p is null) return null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double? result = null;
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("interactive-after-ms ", StringComparison.Ordinal) && double.TryParse(line[21..], out var ms)) result = ms;
        }
        p.WaitForExit();
        return result;
    }

    private static (double median, double p99, double bytes, int frames) FrameCost(string dataDir, AppOptions options)
    {
        var ro = Clone(options.Runtime, dataDir);
        using var rt = new Runtime(ro);
        GameBoot.Start(rt);
        var bot = new Autoplay(rt, 1000, false, TextWriter.Null);
        // Play until the first fill station, then measure frames while the bot works.
        var pacer = new FramePacer(1f / 60f);
        for (int i = 0; i < 60 * 120 && EngineObject.FindObjectOfType<BearFill>() is not { IsReady: true }; i++) Tick(rt, pacer);
        if (EngineObject.FindObjectOfType<BearFill>() is not { IsReady: true }) Console.WriteLine("  (the bot did not reach the stuffing station; measuring where it is)");
        bot.Paused = true; // the game's own frames: the station waits for the player
        for (int i = 0; i < 120; i++) rt.Tick(1f / 60f);
        const int n = 1200;
        var times = new double[n];
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < n; i++)
        {
            sw.Restart();
            rt.Tick(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        var lsw = Stopwatch.StartNew();
        int ln = int.Parse(Environment.GetEnvironmentVariable("LAYOUTN") ?? "20000"); for (int i = 0; i < 2000; i++) UiSystem.Layout(Screen.Width, Screen.Height); lsw.Restart(); for (int i = 0; i < ln; i++) UiSystem.Layout(Screen.Width, Screen.Height);
        Console.WriteLine($"  layout {lsw.Elapsed.TotalMilliseconds*1000/ln:F2} us per layout; canvases {Canvas.LiveCount}, nodes {UiSystem.Nodes}");
        return (times[n / 2], times[(int)(n * 0.99)], allocated / (double)n, n);
    }

    private static (int levels, double seconds) Throughput(string dataDir, AppOptions options, int levels)
    {
        var ro = Clone(options.Runtime, dataDir);
        using var rt = new Runtime(ro);
        GameBoot.Start(rt);
        var bot = new Autoplay(rt, levels + 1, false, TextWriter.Null);
        // The first level warms the code paths up; the figure counts from its end.
        var pacer = new FramePacer(1f / 60f);
        var warmUp = Stopwatch.StartNew();
        while (!rt.App.IsQuitting && bot.Reports.Count == 0 && warmUp.Elapsed < TimeSpan.FromMinutes(2)) Tick(rt, pacer);
        if (bot.Reports.Count == 0) return (0, warmUp.Elapsed.TotalSeconds);
        var sw = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double threadCpu = ThreadCpuSeconds();
        _tickTime.Reset(); _ticks = 0;
        var steps = new Dictionary<string, (int f, double ms)>();
        bool breakdown = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_STEPS") == "1";
        // Until the last level is reported, so the bot's short wait before quitting is not counted.
        while (!rt.App.IsQuitting && bot.Reports.Count <= levels && sw.Elapsed < TimeSpan.FromMinutes(5))
        {
            string key = breakdown ? System.Text.RegularExpressions.Regex.Replace(bot.LastStep, "[0-9]+", "#") : "";
            double t0 = _tickTime.Elapsed.TotalMilliseconds;
            Tick(rt, pacer);
            if (!breakdown) continue;
            var (f, ms) = steps.GetValueOrDefault(key);
            steps[key] = (f + 1, ms + _tickTime.Elapsed.TotalMilliseconds - t0);
        }
        LastCpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        LastMainCpuSeconds = ThreadCpuSeconds() - threadCpu;
        LastFrames = _ticks;
        LastMainSeconds = _tickTime.Elapsed.TotalSeconds;
        var elapsed = sw.Elapsed.TotalSeconds;
        foreach (var (k, (f, ms)) in steps.OrderByDescending(kv => kv.Value.ms))
            Console.WriteLine($"  after '{k}': {f} frames, {ms:F1} ms, {ms * 1000 / f:F0} us per frame");
        return (bot.Reports.Count - 1, elapsed);
    }

    /// <summary>CPU seconds used by the calling thread so far (Linux; NaN elsewhere).</summary>
    private static double ThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Seconds + ts.Nanoseconds / 1e9 : double.NaN;
    }

    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec ts);

    private static readonly Stopwatch _tickTime = new();
    private static long _ticks;

    /// <summary>One frame at the fixed step; while the world waits on the disk, at no more than real-time pace.</summary>
    private static void Tick(Runtime rt, FramePacer pacer)
    {
        pacer.WaitForTurn();
        _tickTime.Start();
        rt.Tick(1f / 60f);
        _tickTime.Stop();
        _ticks++;
    }

    private static RuntimeOptions Clone(RuntimeOptions o, string dataDir) => new()
    {
        DataDir = dataDir, Seed = o.Seed ?? 1, Offline = o.Offline, ScreenWidth = o.ScreenWidth, ScreenHeight = o.ScreenHeight,
        SafeArea = o.SafeArea, ResourcesDir = o.ResourcesDir, ContentUrl = o.ContentUrl,
        LogToConsole = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_LOG") == "1",
    };
}

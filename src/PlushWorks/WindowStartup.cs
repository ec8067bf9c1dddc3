using System.Diagnostics;
using System.Globalization;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace PlushWorks.App;

/// <summary>
/// Start-up as the player sees it: the real program in a real window on the real clock, each run a new
/// process. The parent stamps each milestone the child prints on its own clock, counted from just before
/// the child was started, so every figure is wall time from process start: the first frame on screen, the
/// first frame with Play interactive, the first interactive order after the bot pressed Play, and the
/// longest frame of the first ten seconds (the bot keeps playing, so the first level is part of it).
/// </summary>
public static class WindowStartup
{
    /// <summary>The value of <see cref="Bench.ProbeVariable"/> that asks a child for the window probe.</summary>
    public const string ProbeValue = "window";
    /// <summary>How long a probe run watches its frames, from process start.</summary>
    public const double WatchSeconds = 10;
    /// <summary>How long a probe run waits for the order at most.</summary>
    public const double GiveUpSeconds = 50;

    private const string Prefix = "bench-window ";

    /// <summary>The figures of one run, in milliseconds from process start (longest frame: its length).</summary>
    public sealed record Run(double FirstFrame, double PlayInteractive, double OrderInteractive, double LongestFrame, double LongestFrameAt, int SlowFrames,
        double LongestFrameCpu = double.NaN, int SlowCpuFrames = 0)
    {
        /// <summary>The steps of the start-up the child announced, with when (ms from process start).</summary>
        public List<(string What, double At)> Marks { get; } = new();
        /// <summary>The frames over 50 ms: length, when it ended (ms from process start) and the scenes built in it.</summary>
        public List<string> Slow { get; } = new();
    }

    // ---- in the child ----

    /// <summary>Boots the game with the bot and reports the milestones on the standard output.</summary>
    public static void Boot(Runtime runtime)
    {
        GameBoot.Start(runtime);
        _ = new Autoplay(runtime, 1000, false, TextWriter.Null);
        var age = Stopwatch.StartNew();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime; // coarse: only to place the longest frame
        long last = 0;
        double longest = 0, longestAt = 0, lastCpu = 0, longestCpu = 0;
        int slow = 0, slowCpu = 0;
        bool first = false, play = false, order = false, ended = false;
        string? built = null;
        SceneManager.SceneLoaded += (scene, _) =>
        {
            built = built is null ? scene.Name : built + "+" + scene.Name;
            if (!ended) Say("mark scene:" + scene.Name);
        };
        bool contentMarked = false, preloadMarked = false, requestMarked = false, pressedMarked = false, blendMarked = false, bearMarked = false;
        long drawFrom = 0;
        // Methods the main thread compiled itself (code missing from the precompiled image), and the time.
        long jitted = 0;
        TimeSpan jitTime = TimeSpan.Zero, gcPause = TimeSpan.Zero;
        int gcs = 0;
        runtime.BeforeRender += () => drawFrom = Stopwatch.GetTimestamp();
        runtime.AfterFrame += () =>
        {
            if (ended) return;
            long now = Stopwatch.GetTimestamp();
            double cpuNow = Bench.ThreadCpuSeconds() * 1000;
            if (!first) { first = true; Say("first-frame"); }
            else
            {
                double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                // The main thread's own processor time in the frame: on a busy machine a frame's wall time
                // also holds the time the thread waited for a processor.
                double cpu = cpuNow - lastCpu;
                bool early = (since + age.Elapsed).TotalSeconds <= WatchSeconds;
                if (early && ms > longest) { longest = ms; longestAt = (since + age.Elapsed).TotalMilliseconds; }
                if (early && cpu > longestCpu) longestCpu = cpu;
                if (early && cpu > 50) slowCpu++;
                if (early && ms > 50)
                {
                    slow++;
                    double draw = Stopwatch.GetElapsedTime(drawFrom, now).TotalMilliseconds;
                    string phases = "-";
                    if (runtime.Backend is PlushWorks.Engine.RaylibBackend.RaylibBackend window)
                    {
                        var p = window.LastFramePhases;
                        phases = FormattableString.Invariant($"world:{p.SceneMs:F0},interface:{p.InterfaceMs:F0},present:{p.PresentMs:F0},textures:{p.Textures}/{p.TextureMs:F0},meshes:{p.Meshes}/{p.MeshMs:F0},fonts:{p.Fonts}/{p.FontMs:F0},")
                            + FormattableString.Invariant($"compiled:{System.Runtime.JitInfo.GetCompiledMethodCount(true) - jitted}/{(System.Runtime.JitInfo.GetCompilationTime(true) - jitTime).TotalMilliseconds:F0},collections:{GC.CollectionCount(0) - gcs}/{(GC.GetTotalPauseDuration() - gcPause).TotalMilliseconds:F0}");
                    }
                    // Last, the frame's start, the start of its drawing and its end on the monotonic clock, to find
                    // the frame in a profiler's samples (perf record -k CLOCK_MONOTONIC).
                    Say(FormattableString.Invariant($"slow-frame {ms:F0} {(since + age.Elapsed).TotalMilliseconds:F0} {ms - draw:F0} {built ?? "-"} {phases}{(phases == "-" ? "" : ",")}main-thread-cpu:{cpu:F0} t:{last},{drawFrom},{now}"));
                }
            }
            built = null;
            last = now;
            lastCpu = cpuNow;
            jitted = System.Runtime.JitInfo.GetCompiledMethodCount(true);
            jitTime = System.Runtime.JitInfo.GetCompilationTime(true);
            gcs = GC.CollectionCount(0);
            gcPause = GC.GetTotalPauseDuration();
            if (!play)
            {
                // What the splash waits on: the content, the first order's templates, the 500 ms before the game.
                if (!contentMarked && AssetManager.Preloading is not null) { contentMarked = true; Say("mark content-loaded"); }
                if (!preloadMarked && AssetManager.Preloading is { IsDone: true }) { preloadMarked = true; Say("mark preloaded"); }
                if (!requestMarked && EngineObject.FindObjectOfType<Intro>() is { GameRequested: true }) { requestMarked = true; Say("mark game-requested"); }
            }
            if (play && !order)
            {
                // What the order waits on after Play: the press, the camera's move, the bear made and dressed.
                var station = EngineObject.FindObjectOfType<BearOrder>();
                if (!pressedMarked && station is { PlayPanel: { ActiveSelf: false } }) { pressedMarked = true; Say("mark play-pressed"); }
                if (pressedMarked && !blendMarked && EngineObject.FindObjectOfType<CameraController>() is { IsBlending: false }) { blendMarked = true; Say("mark blend-ended"); }
                if (!bearMarked && station is { OrderBear: not null }) { bearMarked = true; Say("mark order-bear"); }
            }
            if (!play && Bench.OrderInteractive()) { play = true; Say("play-interactive"); }
            if (play && !order && OrderReady()) { order = true; Say("order-interactive"); }
            // Watch the first ten seconds, and on until the order is interactive (a slow machine may need longer).
            double seconds = (since + age.Elapsed).TotalSeconds;
            if (seconds >= WatchSeconds && (order || seconds >= GiveUpSeconds))
            {
                ended = true;
                Say(FormattableString.Invariant($"longest-frame {longest:F1} {longestAt:F0} {slow} {longestCpu:F1} {slowCpu}"));
                Say(FormattableString.Invariant($"mark collections:{GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}/{GC.GetTotalPauseDuration().TotalMilliseconds:F0}ms"));
                runtime.App.RequestQuit();
            }
        };
    }

    /// <summary>True once the order card of a level is ready and its go-on button can be pressed.</summary>
    internal static bool OrderReady()
    {
        var station = EngineObject.FindObjectOfType<BearOrder>();
        if (station == null || !station.IsReady) return false;
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.GameObject.Name == Controls.NextButton && b.GameObject.ActiveInHierarchy && b.IsInteractable()) return true;
        return false;
    }

    private static void Say(string what)
    {
        Console.Out.WriteLine(Prefix + what);
        Console.Out.Flush();
    }

    // ---- in the parent ----

    /// <summary>One run in a new process with the given data folder; null when it failed.</summary>
    public static Run? Probe(string dataDir, AppOptions options, IEnumerable<string>? extraArgs = null)
    {
        var exe = Environment.ProcessPath;
        if (exe is null) return null;
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Bench).Assembly.Location);
        foreach (var a in new[] { "--data-dir", dataDir, "--seed", "1", "--quit-after", "120" }) psi.ArgumentList.Add(a);
        if (options.Runtime.ContentUrl is string url) { psi.ArgumentList.Add("--content-url"); psi.ArgumentList.Add(url); }
        foreach (var a in extraArgs ?? []) psi.ArgumentList.Add(a);
        psi.Environment[Bench.ProbeVariable] = ProbeValue;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi);
        if (p is null) return null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double? firstFrame = null, play = null, order = null, longest = null, longestAt = null;
        double longestCpu = double.NaN;
        int slow = 0, slowCpu = 0;
        var slowFrames = new List<string>();
        var marks = new List<(string, double)>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            double at = clock.Elapsed.TotalMilliseconds;
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            var words = line[Prefix.Length..].Split(' ');
            switch (words[0])
            {
                case "first-frame": firstFrame = at; break;
                case "play-interactive": play = at; break;
                case "order-interactive": order = at; break;
                case "mark" when words.Length == 2: marks.Add((words[1], at)); break;
                case "slow-frame" when words.Length >= 5:
                    // The drawing's parts in ms: world, interface, hand-over to the driver, uploads (count/ms).
                    string drawing = words.Length > 5 && words[5] != "-" ? $"; drawing {words[5].Replace(",", ", ").Replace(":", " ")}" : "";
                    slowFrames.Add($"{words[1]} ms ({words[3]} ms before drawing{drawing}) ending at {words[2]} ms{(words[4] == "-" ? "" : ", building " + words[4])}");
                    break;
                case "longest-frame" when words.Length >= 4:
                    longest = double.Parse(words[1], CultureInfo.InvariantCulture);
                    longestAt = double.Parse(words[2], CultureInfo.InvariantCulture);
                    slow = int.Parse(words[3], CultureInfo.InvariantCulture);
                    if (words.Length >= 6)
                    {
                        longestCpu = double.Parse(words[4], CultureInfo.InvariantCulture);
                        slowCpu = int.Parse(words[5], CultureInfo.InvariantCulture);
                    }
                    break;
            }
        }
        if (!p.WaitForExit(30_000)) { try { p.Kill(); } catch (InvalidOperationException) { } }
        if (firstFrame is null || play is null || order is null || longest is null) return null;
        var run = new Run(firstFrame.Value, play.Value, order.Value, longest.Value, longestAt!.Value, slow, longestCpu, slowCpu);
        run.Slow.AddRange(slowFrames);
        run.Marks.AddRange(marks);
        return run;
    }

    /// <summary>
    /// Cold runs (each with an empty data folder, so the content is fetched and the player is new) and warm
    /// runs (one data folder, used once before the first counted run), each run a new process.
    /// </summary>
    public static (List<Run> cold, List<Run> warm, int failed) Measure(string root, AppOptions options, int runs, IEnumerable<string>? extraArgs = null)
    {
        var cold = new List<Run>(); var warm = new List<Run>();
        int failed = 0;
        var args = extraArgs?.ToList();
        for (int i = 0; i < runs; i++)
        {
            var r = Probe(Path.Combine(root, $"cold-{i}"), options, args);
            if (r is null) failed++; else cold.Add(r);
        }
        var warmDir = Path.Combine(root, "warm");
        if (Probe(warmDir, options, args) is null) failed++;
        for (int i = 0; i < runs; i++)
        {
            var r = Probe(warmDir, options, args);
            if (r is null) failed++; else warm.Add(r);
        }
        return (cold, warm, failed);
    }

    /// <summary>Prints min / median / max of every figure for the cold and the warm runs.</summary>
    public static void Report(TextWriter o, List<Run> cold, List<Run> warm)
    {
        o.WriteLine("start-up in the window, wall time from process start, min / median / max:");
        foreach (var (name, runs) in new[] { ("cold", cold), ("warm", warm) })
        {
            if (runs.Count == 0) { o.WriteLine($"  {name}: no run finished"); continue; }
            o.WriteLine($"  {name} ({runs.Count} runs, each a new process):");
            o.WriteLine($"    first frame                      {Spread(runs, r => r.FirstFrame)}");
            o.WriteLine($"    Play interactive                 {Spread(runs, r => r.PlayInteractive)}");
            o.WriteLine($"    order interactive after Play     {Spread(runs, r => r.OrderInteractive)}");
            o.WriteLine($"    from Play interactive to order   {Spread(runs, r => r.OrderInteractive - r.PlayInteractive)}");
            o.WriteLine($"    longest frame in the first {WatchSeconds:0} s  {Spread(runs, r => r.LongestFrame)} (frames over 50 ms per run: {Spread(runs, r => r.SlowFrames, "F0", "")})");
            o.WriteLine($"      its main thread's processor time {Spread(runs, r => r.LongestFrameCpu)} (frames over 50 ms of it per run: {Spread(runs, r => r.SlowCpuFrames, "F0", "")})");
            var median = runs.OrderBy(r => r.PlayInteractive).ElementAt(runs.Count / 2);
            o.WriteLine($"      the steps of the median run: {string.Join(", ", median.Marks.Select(m => FormattableString.Invariant($"{m.What} {m.At:F0}")))}, Play {median.PlayInteractive:F0}");
            var worst = runs.MaxBy(r => r.LongestFrame)!;
            if (worst.Slow.Count > 0)
                o.WriteLine($"      the longest frames of that run: {string.Join("; ", worst.Slow.OrderByDescending(LengthOf).Take(8))}");
        }
    }

    private static double LengthOf(string slowFrame) =>
        double.TryParse(slowFrame.AsSpan(0, slowFrame.IndexOf(' ')), NumberStyles.Float, CultureInfo.InvariantCulture, out var ms) ? ms : 0;

    private static string Spread(List<Run> runs, Func<Run, double> f, string format = "F0", string unit = " ms")
    {
        var v = runs.Select(f).OrderBy(x => x).ToArray();
        string S(double x) => x.ToString(format, CultureInfo.InvariantCulture) + unit;
        return $"{S(v[0])} / {S(v[v.Length / 2])} / {S(v[^1])}";
    }
}

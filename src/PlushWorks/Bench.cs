using System.Diagnostics;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;

namespace PlushWorks.App;

/// <summary>
/// --bench: start-up time to the first interactive order screen (cold and warm, in child processes), the
/// frame cost and allocations of the running game headless, autoplay levels per second at a fixed step, and
/// the heap and resident set early and late in a long session.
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
            // PLUSHWORKS_BENCH_ONLY=window, levels or stations runs one part alone.
            var only = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_ONLY");
            if (only == "stations") { StationAllocations(Path.Combine(root, "stations"), options); return 0; }
            if (only == "levels") return LevelsPart(Path.Combine(root, "levels"), options, LevelFrameMs);
            if (only == LevelsFixedStep) return LevelsPart(Path.Combine(root, "levels"), options, 0);
            bool windowOk = WindowStartupPart(Path.Combine(root, "window"), options);
            if (only == "window") return windowOk ? 0 : 1;

            var dataDir = Path.Combine(root, "data");
            double? cold = StartupProbe(dataDir, options);
            double? warm = StartupProbe(dataDir, options);
            Console.WriteLine($"start-up to the first interactive order, headless on the fixed-step clock (squeezes the waits): cold {Ms(cold)}, warm {Ms(warm)}");

            var (median, p99, cpuMedian, bytes, frames) = FrameCost(Path.Combine(root, "frames"), options);
            Console.WriteLine($"frame headless, {frames} frames at the stuffing station: wall time median {median:F3} ms, p99 {p99:F3} ms; main-thread cpu median {cpuMedian:F3} ms; " +
                $"allocated {bytes.Process} bytes in the whole process over the {frames} frames, at most {bytes.ProcessMax} in one frame ({bytes.Thread} and {bytes.ThreadMax} on the main thread; target 0); " +
                $"one interface layout pass {_lastLayoutMicroseconds:F1} us");

            // In a new process: the frames measured above have already compiled the code the first levels run.
            int levelsExit = LevelsChild("levels");
            StationAllocations(Path.Combine(root, "stations"), options);

            var memory = Memory(Path.Combine(root, "memory"), options, MemoryLevels);
            Console.WriteLine("memory over a long session (headless autoplay, after a full collection): " +
                string.Join("; ", memory.Select(m => $"level {m.Level}: heap {m.Heap / 1e6:F1} MB, RSS {m.Rss / 1e6:F0} MB, {m.Objects} live objects")));
            if (memory.Count == MemoryLevels.Length)
                Console.WriteLine($"  heap growth from level {memory[0].Level} to {memory[^1].Level}: {(memory[^1].Heap - memory[0].Heap) / 1024.0 / (memory[^1].Level - memory[0].Level):F2} KB per level");
            return cold is null || warm is null || levelsExit != 0 || !windowOk || memory.Count < MemoryLevels.Length ? 1 : 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>PLUSHWORKS_BENCH_ONLY value for the levels played as fast as the processor allows (run in a new process).</summary>
    private const string LevelsFixedStep = "levels-fixed-step";

    /// <summary>
    /// Real milliseconds per frame for the first levels (PLUSHWORKS_BENCH_LEVEL_FRAME_MS, default 4): a 250 Hz
    /// loop, which gives the runtime a quarter of the time a 60 Hz game gives it to optimise what the player runs.
    /// </summary>
    private static double LevelFrameMs =>
        double.TryParse(Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_LEVEL_FRAME_MS"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var ms) && ms >= 0 ? ms : 4;

    /// <summary>
    /// The levels alone (PLUSHWORKS_BENCH_ONLY=levels): the first levels of a new process on the real clock against
    /// steady ones, then, in a second new process, the same played as fast as the processor allows.
    /// </summary>
    private static int LevelsPart(string dataDir, AppOptions options, double firstFrameMs)
    {
        var (first, steady) = Throughput(dataDir, options, 3, firstFrameMs > 0 ? 5 : 10, firstFrameMs);
        if (firstFrameMs > 0)
            Console.WriteLine($"autoplay headless at a 60 Hz fixed step on the real clock, one frame every {firstFrameMs:0.#} ms, steady: {steady.Levels} levels, " +
                $"{steady.CpuPerLevel:F0} ms of process CPU per level, {steady.FramePerLevel:F0} ms of it on the main thread in its frames ({steady.FramesPerLevel} frames per level)");
        else
            Console.WriteLine($"autoplay headless at a 60 Hz fixed step as fast as the processor allows, steady: {steady.Levels} levels in {steady.Seconds:F2} s of wall time = {steady.Levels / Math.Max(steady.Seconds, 1e-9):F1} levels per second, " +
                $"{steady.CpuPerLevel:F0} ms of process CPU per level, {steady.FramePerLevel:F0} ms of it on the main thread ({steady.FramesPerLevel} frames per level)");
        double frameRatio = first.FramePerLevel / Math.Max(1e-9, steady.FramePerLevel), cpuRatio = first.CpuPerLevel / Math.Max(1e-9, steady.CpuPerLevel);
        if (firstFrameMs > 0)
            Console.WriteLine($"  the first {first.Levels} levels of a new process, one frame every {firstFrameMs:0.#} ms of real time ({first.Seconds:F0} s; a 60 Hz game gives {1000 / 60.0 / firstFrameMs:0.#} times as long): " +
                $"{first.FramePerLevel:F0} ms of main-thread CPU per level in its frames, {frameRatio:F1} times a steady level (target at most 2); " +
                $"{first.CpuPerLevel:F0} ms of process CPU per level ({cpuRatio:F1} times), which includes the runtime optimising {first.JitMethods} methods in {first.JitMs:F0} ms on its own thread");
        else
            Console.WriteLine($"  the first {first.Levels} levels of a new process as fast as the processor allows ({first.Seconds:F2} s of wall time, too short for the runtime to optimise them, so they run the precompiled code): " +
                $"{first.FramePerLevel:F0} ms of main-thread CPU per level, {frameRatio:F1} times a steady level; {first.CpuPerLevel:F0} ms of process CPU ({cpuRatio:F1} times); the JIT compiled {first.JitMethods} methods in {first.JitMs:F0} ms");
        int fixedStep = firstFrameMs > 0 ? LevelsChild(LevelsFixedStep) : 0;
        return steady.Levels > 0 && first.Levels > 0 && fixedStep == 0 ? 0 : 1;
    }

    /// <summary>Runs a levels part in a new process with this one's arguments, passing its output on; its exit code.</summary>
    private static int LevelsChild(string part)
    {
        var exe = Environment.ProcessPath;
        if (exe is null) { Console.WriteLine("  levels: could not find this program to start it again"); return 1; }
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(Bench).Assembly.Location);
        foreach (var a in Environment.GetCommandLineArgs().Skip(1)) psi.ArgumentList.Add(a);
        psi.Environment["PLUSHWORKS_BENCH_ONLY"] = part;
        using var p = Process.Start(psi);
        if (p is null) { Console.WriteLine($"  levels: could not start {exe}"); return 1; }
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null) Console.WriteLine(line);
        p.WaitForExit();
        return p.ExitCode;
    }

    /// <summary>Runs of the window start-up probe per kind (cold, warm); PLUSHWORKS_BENCH_WINDOW_RUNS=0 skips it.</summary>
    private static int WindowRuns =>
        int.TryParse(Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_WINDOW_RUNS"), out var n) && n >= 0 ? n : 5;

    /// <summary>Start-up in the real window from process start (needs a display); false when a run failed.</summary>
    private static bool WindowStartupPart(string root, AppOptions options)
    {
        if (WindowRuns == 0) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            Console.WriteLine("start-up in the window: skipped, no display (run under xvfb-run -a -s \"-screen 0 1280x2000x24\")");
            return true;
        }
        var (coldRuns, warmRuns, failed) = WindowStartup.Measure(root, options, WindowRuns);
        WindowStartup.Report(Console.Out, coldRuns, warmRuns);
        if (failed > 0) Console.WriteLine($"  {failed} window runs did not reach the order (see a run by hand: PLUSHWORKS_BENCH_PROBE=window plushworks)");
        return failed == 0;
    }

    private static double _lastLayoutMicroseconds;

    private static string Ms(double? ms) => ms is double v ? $"{v:F0} ms" : "failed";

    /// <summary>True once the order station shows its play button ready to be pressed.</summary>
    public static bool OrderInteractive()
    {
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
            if (b.GameObject.Name == Controls.PlayButton && b.GameObject.ActiveInHierarchy && b.IsInteractable()) return true;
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
            if (line.StartsWith("interactive-after-ms ", StringComparison.Ordinal) && double.TryParse(line[21..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms)) result = ms;
        }
        p.WaitForExit();
        return result;
    }

    /// <summary>Managed bytes per frame headless at every station of the second level, the bot standing still (target 0).</summary>
    private static void StationAllocations(string dataDir, AppOptions options)
    {
        using var rt = new Runtime(Clone(options.Runtime, dataDir));
        GameBoot.Start(rt);
        var bot = new Autoplay(rt, 1000, false, TextWriter.Null);
        var pacer = new FramePacer(1f / 60f);
        using var sampler = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_ALLOC") == "types" ? new BenchStations.AllocationSampler() : null;
        var limit = Stopwatch.StartNew();
        while (bot.Reports.Count < 1 && !rt.App.IsQuitting && limit.Elapsed < TimeSpan.FromMinutes(3)) Tick(rt, pacer);
        var line = new List<string>();
        foreach (var (name, ready) in BenchStations.Stops)
        {
            while (!ready() && !rt.App.IsQuitting && limit.Elapsed < TimeSpan.FromMinutes(5)) Tick(rt, pacer);
            if (!ready()) { line.Add(rt.App.IsQuitting ? $"{name} not reached (the bot gave up; PLUSHWORKS_BENCH_LOG=1 shows why)" : $"{name} not reached"); continue; }
            bot.Paused = true;
            for (int i = 0; i < 120; i++) rt.Tick(1f / 60f);
            // Longer than the slowest periodic work of a standing station (the frame-rate report once a minute
            // of game time); with the sampler, long enough for the ~100 KB between its samples to pass a few times.
            int n = sampler is null ? SteadyFrames : 400000;
            if (sampler is not null) sampler.Counting = true;
            var a = new FrameAllocations();
            for (int i = 0; i < n; i++)
            {
                long t0 = GC.GetAllocatedBytesForCurrentThread(), p0 = GC.GetTotalAllocatedBytes(true);
                rt.Tick(1f / 60f);
                a.Add(GC.GetAllocatedBytesForCurrentThread() - t0, GC.GetTotalAllocatedBytes(true) - p0);
            }
            if (sampler is not null) sampler.Counting = false;
            line.Add(FormattableString.Invariant($"{name}: main thread {a.Thread} bytes in {n} frames (max {a.ThreadMax} in a frame, {a.ThreadFrames} frames allocate), whole process {a.Process} bytes (max {a.ProcessMax}, {a.ProcessFrames} frames)") +
                (a.Process == 0 && a.Thread == 0 ? "" : "; first allocating frames (frame: main/process bytes): " +
                    string.Join(", ", a.First.Take(Math.Min(a.First.Length, Math.Max(a.ThreadFrames, a.ProcessFrames))).Select(f => $"{f.Frame}: {f.Thread}/{f.Process}"))));
            bot.Paused = false;
        }
        Console.WriteLine($"allocated bytes in steady frames headless, by station, the bot standing still (target 0 in every frame):");
        foreach (var l in line) Console.WriteLine("  " + l);
        Console.WriteLine("  (PLUSHWORKS_BENCH_ALLOC=types samples what the allocating frames allocate)");
        if (sampler is not null)
            foreach (var (type, count) in sampler.Types.OrderByDescending(kv => kv.Value).Take(12))
                Console.WriteLine($"  sampled allocations of {type}: {count}");
    }

    /// <summary>Steady frames measured at each station: over a minute of game time at 60 Hz.</summary>
    private const int SteadyFrames = 4000;

    /// <summary>Bytes allocated over a run of frames, on the main thread and in the whole process: total, most in one frame, frames that allocate.</summary>
    private sealed class FrameAllocations
    {
        public long Thread, ThreadMax, Process, ProcessMax;
        public int ThreadFrames, ProcessFrames;

        /// <summary>The first frames that allocated: index, main-thread bytes, process bytes.</summary>
        public readonly (int Frame, long Thread, long Process)[] First = new (int, long, long)[8];
        private int _frame;

        public void Add(long thread, long process)
        {
            if ((thread != 0 || process != 0) && Math.Max(ThreadFrames, ProcessFrames) < First.Length) First[Math.Max(ThreadFrames, ProcessFrames)] = (_frame, thread, process);
            _frame++;
            Thread += thread; Process += process;
            ThreadMax = Math.Max(ThreadMax, thread); ProcessMax = Math.Max(ProcessMax, process);
            if (thread != 0) ThreadFrames++;
            if (process != 0) ProcessFrames++;
        }
    }

    private static (double median, double p99, double cpuMedian, FrameAllocations bytes, int frames) FrameCost(string dataDir, AppOptions options)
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
        var cpu = new double[n];
        var sw = new Stopwatch();
        var allocated = new FrameAllocations();
        for (int i = 0; i < n; i++)
        {
            long t0 = GC.GetAllocatedBytesForCurrentThread(), p0 = GC.GetTotalAllocatedBytes(true);
            double c0 = ThreadCpuSeconds();
            sw.Restart();
            rt.Tick(1f / 60f);
            times[i] = sw.Elapsed.TotalMilliseconds;
            cpu[i] = (ThreadCpuSeconds() - c0) * 1000;
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - t0, GC.GetTotalAllocatedBytes(true) - p0);
        }
        Array.Sort(times);
        Array.Sort(cpu);
        // The interface layout alone: a frame with the pointer held over a bear lays it out once for the hit test.
        // Long enough a warm-up for the optimised code to be in place.
        sw.Restart();
        while (sw.Elapsed < TimeSpan.FromSeconds(1)) UiSystem.Layout(Screen.Width, Screen.Height);
        const int passes = 20000;
        sw.Restart();
        for (int i = 0; i < passes; i++) UiSystem.Layout(Screen.Width, Screen.Height);
        _lastLayoutMicroseconds = sw.Elapsed.TotalMilliseconds * 1000 / passes;
        return (times[n / 2], times[(int)(n * 0.99)], cpu[n / 2], allocated, n);
    }

    /// <summary>
    /// CPU and frames of a run of levels. FrameCpu is the main thread's CPU inside the frames; ProcessCpu leaves
    /// out the main thread's time between frames (waiting for the real clock), so pacing adds to neither.
    /// </summary>
    private readonly record struct LevelRun(int Levels, double Seconds, double ProcessCpu, double FrameCpu, long Frames, long JitMethods = 0, double JitMs = 0)
    {
        public double CpuPerLevel => ProcessCpu * 1000 / Math.Max(1, Levels);
        public double FramePerLevel => FrameCpu * 1000 / Math.Max(1, Levels);
        public long FramesPerLevel => Frames / Math.Max(1, Levels);
    }

    /// <summary>
    /// Autoplay levels back to back at a fixed step, a frame every frameMs of real time (0: as fast as the
    /// processor allows): the first levels (while the runtime still optimises the code), then, after the
    /// pauses a real-time game gives the runtime anyway, the steady state.
    /// </summary>
    private static (LevelRun first, LevelRun steady) Throughput(string dataDir, AppOptions options, int firstLevels, int steadyLevels, double frameMs)
    {
        var ro = Clone(options.Runtime, dataDir);
        using var rt = new Runtime(ro);
        GameBoot.Start(rt);
        const int settleLevels = 2, settleRounds = 3;
        var bot = new Autoplay(rt, firstLevels + settleRounds * settleLevels + steadyLevels, false, TextWriter.Null);
        var pacer = new FramePacer(1f / 60f);
        var limit = Stopwatch.StartNew();
        // Count from the first order so start-up is not part of the figure.
        while (!rt.App.IsQuitting && !OrderInteractive() && limit.Elapsed < TimeSpan.FromMinutes(2)) Tick(rt, pacer);
        var firstSteps = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_STEPS") == "first" ? new Dictionary<string, (int f, double ms)>() : null;
        var threadsBefore = ThreadCpuByName();
        using var jit = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_JIT") == "1" ? new BenchStations.JitListener { Counting = true } : null;
        var first = PlayLevels(rt, bot, pacer, firstLevels, firstSteps, frameMs);
        if (jit is not null)
        {
            jit.Counting = false;
            var methods = jit.Methods;
            Console.WriteLine($"  first levels: {methods.Count} methods compiled just in time; by namespace:");
            foreach (var g in methods.GroupBy(kv => kv.Key[..kv.Key.IndexOf("::", StringComparison.Ordinal)].Split('`')[0].Split('[')[0]).OrderByDescending(g => g.Count()).Take(25))
                Console.WriteLine($"    {g.Count(),5}  {g.Key}");
            foreach (var m in methods.Keys.Order().Take(400)) Console.WriteLine($"    jit {m}");
        }
        if (firstSteps is not null)
        {
            var after = ThreadCpuByName();
            foreach (var (name, ms) in after.Select(kv => (kv.Key, kv.Value - threadsBefore.GetValueOrDefault(kv.Key))).Where(t => t.Item2 > 0.5).OrderByDescending(t => t.Item2))
                Console.WriteLine($"  first levels, threads named '{name}': {ms:F0} ms of CPU");
        }
        if (firstSteps is not null)
            foreach (var (k, (f, ms)) in firstSteps.OrderByDescending(kv => kv.Value.ms))
                Console.WriteLine($"  first levels, after '{k}': {f} frames, {ms:F1} ms of main-thread CPU");
        // The fast loop compresses minutes of play into a fraction of a second, so the runtime's optimising
        // compiler, which waits for quiet moments, gets none. Give it the quiet a real-time frame loop has.
        for (int round = 0; round < settleRounds; round++)
        {
            Thread.Sleep(300);
            PlayLevels(rt, bot, pacer, settleLevels, null);
        }
        Thread.Sleep(700);
        var steps = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_STEPS") == "1" ? new Dictionary<string, (int f, double ms)>() : null;
        // On the same clock as the first levels: a frame that follows a wait finds colder caches than one run
        // straight after another, so only equal pacing compares the code and nothing else.
        var steady = PlayLevels(rt, bot, pacer, steadyLevels, steps, frameMs);
        if (steps is not null)
            foreach (var (k, (f, ms)) in steps.OrderByDescending(kv => kv.Value.ms))
                Console.WriteLine($"  after '{k}': {f} frames, {ms:F1} ms of main-thread CPU, {ms * 1000 / f:F0} us per frame");
        return (first, steady);
    }

    /// <summary>The levels of a long session at which the memory figure is taken.</summary>
    private static readonly int[] MemoryLevels = { 100, 2000 };

    private readonly record struct MemoryAt(int Level, long Heap, long Rss, int Objects);

    /// <summary>The managed heap after a full collection, the resident set and the live objects at some levels of one long session.</summary>
    private static List<MemoryAt> Memory(string dataDir, AppOptions options, int[] levels)
    {
        var ro = Clone(options.Runtime, dataDir);
        var found = new List<MemoryAt>();
        using var rt = new Runtime(ro);
        GameBoot.Start(rt);
        var bot = new Autoplay(rt, levels[^1] + 1, false, TextWriter.Null);
        var pacer = new FramePacer(1f / 60f);
        var limit = Stopwatch.StartNew();
        int next = 0;
        while (!rt.App.IsQuitting && next < levels.Length && limit.Elapsed < TimeSpan.FromMinutes(10))
        {
            Tick(rt, pacer);
            if (bot.Reports.Count < levels[next]) continue;
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            long heap = GC.GetTotalMemory(true);
            using var self = Process.GetCurrentProcess();
            found.Add(new MemoryAt(levels[next], heap, self.WorkingSet64, rt.LiveObjectCount));
            next++;
        }
        return found;
    }

    /// <summary>Plays until the bot has reported the given number of further levels; optionally notes the main thread's CPU per bot step.</summary>
    private static LevelRun PlayLevels(Runtime rt, Autoplay bot, FramePacer pacer, int levels, Dictionary<string, (int f, double ms)>? steps, double frameMs = 0)
    {
        var paced = Stopwatch.StartNew();
        int target = bot.Reports.Count + levels;
        var sw = Stopwatch.StartNew();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double main = ThreadCpuSeconds();
        long jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
        var jitTime = System.Runtime.JitInfo.GetCompilationTime();
        long frames = 0;
        double inFrames = 0;
        // Frames that build a scene count under the scene's name.
        string? built = null;
        Action<Scene, LoadSceneMode> onLoaded = (scene, _) => built = built is null ? scene.Name : built + "+" + scene.Name;
        if (steps is not null) SceneManager.SceneLoaded += onLoaded;
        // Until the last level is reported, so the bot's short wait before quitting is not counted.
        while (!rt.App.IsQuitting && bot.Reports.Count < target && sw.Elapsed < TimeSpan.FromMinutes(5))
        {
            frames++;
            double ahead = frames * frameMs - paced.Elapsed.TotalMilliseconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromMilliseconds(ahead));
            pacer.WaitForTurn();
            string key = steps is null ? "" : StepKey(bot.LastStep);
            built = null;
            double t0 = ThreadCpuSeconds();
            rt.Tick(1f / 60f);
            double spent = ThreadCpuSeconds() - t0;
            inFrames += spent;
            if (steps is null) continue;
            if (built is not null) key = "building scene " + built;
            var (f, ms) = steps.GetValueOrDefault(key);
            steps[key] = (f + 1, ms + spent * 1000);
        }
        SceneManager.SceneLoaded -= onLoaded;
        int played = bot.Reports.Count - (target - levels);
        double betweenFrames = ThreadCpuSeconds() - main - inFrames;
        return new LevelRun(played, sw.Elapsed.TotalSeconds, (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds - betweenFrames,
            inFrames, frames, System.Runtime.JitInfo.GetCompiledMethodCount() - jitMethods,
            (System.Runtime.JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds);
    }

    /// <summary>A bot step without its part or numbers ("fill: stuff Belly" is "fill: stuff").</summary>
    private static string StepKey(string step)
    {
        var words = step.Split(' ');
        return words.Length > 1 && !char.IsDigit(words[1][0]) ? words[0] + " " + words[1] : words[0];
    }

    /// <summary>CPU milliseconds of this process's threads so far, summed by thread name (Linux; empty elsewhere).</summary>
    private static Dictionary<string, double> ThreadCpuByName()
    {
        var result = new Dictionary<string, double>();
        if (!OperatingSystem.IsLinux()) return result;
        double tick = 1000.0 / 100; // USER_HZ
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
        {
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                int open = stat.IndexOf('('), close = stat.LastIndexOf(')');
                var name = stat[(open + 1)..close];
                var rest = stat[(close + 2)..].Split(' ');
                double ms = (long.Parse(rest[11]) + long.Parse(rest[12])) * tick;
                result[name] = result.GetValueOrDefault(name) + ms;
            }
            catch (IOException) { }
        }
        return result;
    }

    /// <summary>CPU seconds used by the calling thread so far (Linux; NaN elsewhere).</summary>
    internal static double ThreadCpuSeconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        return clock_gettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var ts) == 0 ? ts.Seconds + ts.Nanoseconds / 1e9 : double.NaN;
    }

    private struct TimeSpec { public long Seconds; public long Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int clock_gettime(int clock, out TimeSpec ts);

    /// <summary>One frame at the fixed step; while the world waits on the disk, at no more than real-time pace.</summary>
    private static void Tick(Runtime rt, FramePacer pacer)
    {
        pacer.WaitForTurn();
        rt.Tick(1f / 60f);
    }

    private static RuntimeOptions Clone(RuntimeOptions o, string dataDir) => new()
    {
        DataDir = dataDir,
        Seed = o.Seed ?? 1,
        Offline = o.Offline,
        ScreenWidth = o.ScreenWidth,
        ScreenHeight = o.ScreenHeight,
        SafeArea = o.SafeArea,
        ResourcesDir = o.ResourcesDir,
        ContentUrl = o.ContentUrl,
        LogToConsole = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_LOG") == "1",
    };
}

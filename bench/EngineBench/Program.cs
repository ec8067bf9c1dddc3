using System.Diagnostics;
using PlushWorks.Engine;

// Frame cost of the engine core: a world with 1,000 idle behaviours (each with an empty Update),
// stepped headless at a fixed 60 Hz. Prints the wall time and the main thread's CPU time per frame
// (median, p99) and the managed bytes allocated per frame. Target: under 50 microseconds and zero bytes.
int components = args.Length > 0 ? int.Parse(args[0]) : 1000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 20000;

var dir = Directory.CreateTempSubdirectory("plushworks-bench-").FullName;
using (var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false }))
{
    for (int i = 0; i < components; i++) new GameObject("idle " + i).AddComponent<Idle>();
    for (int i = 0; i < 600; i++) rt.Tick(1f / 60f); // warm up: starts, JIT, first compaction

    var times = new double[frames];
    var cpu = new double[frames];
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        double c0 = ThreadCpu.Microseconds();
        sw.Restart();
        rt.Tick(1f / 60f);
        times[i] = sw.Elapsed.TotalMicroseconds;
        cpu[i] = ThreadCpu.Microseconds() - c0;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    Array.Sort(cpu);
    double median = times[frames / 2], p99 = times[(int)(frames * 0.99)];
    Console.WriteLine($"frame with {components} idle components over {frames} frames:");
    Console.WriteLine($"  wall time median {median:F1} us, p99 {p99:F1} us (target < 50 us)");
    if (OperatingSystem.IsLinux())
        Console.WriteLine($"  main-thread cpu median {cpu[frames / 2]:F1} us, p99 {cpu[(int)(frames * 0.99)]:F1} us");
    Console.WriteLine($"  allocated {allocated / (double)frames:F2} bytes per frame (target 0)");
}
try { Directory.Delete(dir, true); } catch (IOException) { }

sealed class Idle : Behaviour
{
    protected override void Update() { }
}

static class ThreadCpu
{
    private struct Timespec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec t);

    /// <summary>CPU time of the calling thread in microseconds (Linux; NaN elsewhere).</summary>
    public static double Microseconds()
    {
        if (!OperatingSystem.IsLinux()) return double.NaN;
        ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t);
        return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
    }
}

using System.Diagnostics;
using PlushWorks.Engine;

// Frame cost of the engine core: a world with 1,000 idle behaviours (each with an empty Update),
// stepped headless at a fixed 60 Hz. Prints the CPU time per frame (median, p99) and the managed
// bytes allocated per frame. Target: under 50 microseconds and zero bytes.
int components = args.Length > 0 ? int.Parse(args[0]) : 1000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 20000;

var dir = Directory.CreateTempSubdirectory("plushworks-bench-").FullName;
using (var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false }))
{
    for (int i = 0; i < components; i++) new GameObject("idle " + i).AddComponent<Idle>();
    for (int i = 0; i < 600; i++) rt.Tick(1f / 60f); // warm up: starts, JIT, first compaction

    var times = new double[frames];
    long before = GC.GetAllocatedBytesForCurrentThread();
    var sw = new Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        sw.Restart();
        rt.Tick(1f / 60f);
        times[i] = sw.Elapsed.TotalMicroseconds;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(times);
    double median = times[frames / 2], p99 = times[(int)(frames * 0.99)];
    Console.WriteLine($"frame with {components} idle components over {frames} frames:");
    Console.WriteLine($"  cpu median {median:F1} us, p99 {p99:F1} us (target < 50 us)");
    Console.WriteLine($"  allocated {allocated / (double)frames:F2} bytes per frame (target 0)");
}
try { Directory.Delete(dir, true); } catch (IOException) { }

sealed class Idle : Behaviour
{
    protected override void Update() { }
}

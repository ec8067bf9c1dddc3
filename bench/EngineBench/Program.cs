using System.Diagnostics;
using PlushWorks.Engine;

// Frame cost of the engine core: a world with 1,000 idle behaviours (each with an empty Update),
// stepped headless at a fixed 60 Hz. Prints the wall time and the main thread's CPU time per frame
// (median, p99) and the managed bytes allocated per frame. Target: under 50 microseconds and zero bytes.
// With --scale, the same for 1,000, 2,000 and 4,000 behaviours and for 500, 1,000 and 2,000 mesh renderers
// (each on an object of its own, half of them moving every frame), to see that the cost grows in step
// with what the world holds: each figure is also given per thousand.
// Usage: PlushWorks.EngineBench [behaviours] [frames] | --scale [frames]
if (args.Length > 0 && args[0] == "--scale")
{
    int scaleFrames = args.Length > 1 ? int.Parse(args[1]) : 5000;
    // A first pass over every size lets the runtime finish optimising the code, so no size pays for it.
    foreach (int n in new[] { 1000, 4000 }) { Measure(n, 0, scaleFrames); Measure(0, n / 2, scaleFrames); }
    Console.WriteLine($"frame cost against what the world holds, {scaleFrames} frames each (median main-thread cpu; per 1,000 items):");
    foreach (int n in new[] { 1000, 2000, 4000 })
        Report($"{n,5} idle behaviours", n, Measure(n, 0, scaleFrames));
    foreach (int n in new[] { 500, 1000, 2000 })
        Report($"{n,5} mesh renderers ", n, Measure(0, n, scaleFrames));
    return;
}

int components = args.Length > 0 ? int.Parse(args[0]) : 1000;
int frames = args.Length > 1 ? int.Parse(args[1]) : 20000;
var result = Measure(components, 0, frames);
Console.WriteLine($"frame with {components} idle components over {frames} frames:");
Console.WriteLine($"  wall time median {result.WallMedian:F1} us, p99 {result.WallP99:F1} us (target < 50 us)");
if (OperatingSystem.IsLinux())
    Console.WriteLine($"  main-thread cpu median {result.CpuMedian:F1} us, p99 {result.CpuP99:F1} us");
Console.WriteLine($"  allocated {result.BytesPerFrame:F2} bytes per frame (target 0)");

static void Report(string what, int n, Result r) =>
    Console.WriteLine($"  {what}: cpu median {r.CpuMedian,7:F1} us ({r.CpuMedian * 1000 / n,6:F1} us per 1,000), wall median {r.WallMedian,7:F1} us, {r.BytesPerFrame:F2} bytes per frame");

static Result Measure(int behaviours, int renderers, int frames)
{
    var dir = Directory.CreateTempSubdirectory("plushworks-bench-").FullName;
    try
    {
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false });
        for (int i = 0; i < behaviours; i++) new GameObject("idle " + i).AddComponent<Idle>();
        if (renderers > 0)
        {
            var mesh = new Mesh { Name = "tri", Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], Indices = [0, 1, 2] };
            var movers = new GameObject("movers").AddComponent<Mover>();
            for (int i = 0; i < renderers; i++)
            {
                var go = new GameObject("renderer " + i);
                go.Transform.LocalPosition = new System.Numerics.Vector3(i % 50, i / 50, 0);
                go.AddComponent<MeshRenderer>().SharedMesh = mesh;
                if (i % 2 == 0) movers.Moved.Add(go.Transform);
            }
        }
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
        return new Result(times[frames / 2], times[(int)(frames * 0.99)], cpu[frames / 2], cpu[(int)(frames * 0.99)], allocated / (double)frames);
    }
    finally
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

readonly record struct Result(double WallMedian, double WallP99, double CpuMedian, double CpuP99, double BytesPerFrame);

/// <summary>Moves its transforms a little every frame, as animated objects do.</summary>
sealed class Mover : Behaviour
{
    public readonly List<Transform> Moved = new();
    private float _t;

    protected override void Update()
    {
        _t += Time.DeltaTime;
        for (int i = 0; i < Moved.Count; i++)
        {
            var p = Moved[i].LocalPosition;
            Moved[i].LocalPosition = new System.Numerics.Vector3(p.X, p.Y, MathF.Sin(_t + i) * 0.1f);
        }
    }
}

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

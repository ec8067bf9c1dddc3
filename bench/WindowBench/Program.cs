using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using PlushWorks.App;
using PlushWorks.Engine;
using PlushWorks.Engine.RaylibBackend;
using PlushWorks.Engine.UI;
using Raylib_cs;
using Color = PlushWorks.Engine.Color;
using Material = PlushWorks.Engine.Material;

// Frame cost of the window backend against a bare Raylib-cs loop drawing the same meshes with Raylib's
// default shader, side by side in one run, without vsync. Two scenes:
//   stress   - about 200 renderers (100k triangles) and a screen full of interface, at 540x960
//   showcase - the rendering showcase, stopped at a fixed moment
// Prints main-thread CPU time and wall time per frame (median, p99), their ratio to the bare loop, and the
// managed bytes our frame allocates. Target: CPU ratio at most 1.3, no allocation per steady frame.
// Run under a display: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet PlushWorks.WindowBench.dll [frames] [scene]
int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
string which = args.Length > 1 ? args[1] : "both";
const int Width = 540, Height = 960, Warmup = 120;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("WindowBench needs a display: run it under xvfb-run -a -s \"-screen 0 1280x1024x24\"");
    return 1;
}

if (which is "both" or "stress") Compare("stress (200 renderers, 100k triangles, full interface)", Scenes.Stress);
if (which is "both" or "showcase") Compare("showcase (fixed moment)", Scenes.Showcase);
return 0;

void Compare(string title, Action<Runtime> build)
{
    var dir = Directory.CreateTempSubdirectory("plushworks-windowbench-").FullName;
    var backend = new RaylibBackend(new WindowOptions { Width = Width, Height = Height, Vsync = false, Title = "WindowBench" });
    backend.OpenWindow();
    var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, ScreenWidth = Width, ScreenHeight = Height }, backend);
    try
    {
        build(rt);
        Scenes.Effects(rt);
        for (int i = 0; i < Warmup; i++) rt.Tick(1f / 60f);

        // The same meshes at the same places, for the bare loop, in the same window and context.
        var material = Raylib.LoadMaterialDefault();
        var uploaded = new Dictionary<PlushWorks.Engine.Mesh, Raylib_cs.Mesh>();
        var draws = new List<(Raylib_cs.Mesh mesh, Matrix4x4 transform)>();
        int tris = 0;
        foreach (var c in rt.AllComponents)
            if (c is MeshRenderer { IsActiveAndEnabled: true, SharedMesh: { } m } r)
            {
                if (!uploaded.TryGetValue(m, out var rm)) uploaded[m] = rm = Upload(m);
                draws.Add((rm, Matrix4x4.Transpose(r.Transform.LocalToWorld)));
                tris += m.TriangleCount;
            }
        var camera = new Camera3D(Showcase.CameraPosition, Showcase.CameraTarget, Vector3.UnitY, Showcase.FieldOfView, CameraProjection.Perspective);
        void Bare()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(250, 237, 227, 255));
            Raylib.BeginMode3D(camera);
            foreach (var (mesh, transform) in draws) Raylib.DrawMesh(mesh, material, transform);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        }
        for (int i = 0; i < Warmup; i++) Bare();

        // Alternate blocks of frames so both loops see the same machine.
        const int Block = 50;
        var oursCpu = new List<double>(frames + Block); var oursWall = new List<double>(frames + Block);
        var bareCpu = new List<double>(frames + Block); var bareWall = new List<double>(frames + Block);
        long allocated = 0;
        for (int done = 0; done < frames; done += Block)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Block; i++)
            {
                long w0 = Stopwatch.GetTimestamp(); double c0 = Cpu.ThreadMs();
                rt.Tick(1f / 60f);
                oursCpu.Add(Cpu.ThreadMs() - c0); oursWall.Add(Stopwatch.GetElapsedTime(w0).TotalMilliseconds);
            }
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < Block; i++)
            {
                long w0 = Stopwatch.GetTimestamp(); double c0 = Cpu.ThreadMs();
                Bare();
                bareCpu.Add(Cpu.ThreadMs() - c0); bareWall.Add(Stopwatch.GetElapsedTime(w0).TotalMilliseconds);
            }
        }
        foreach (var m in uploaded.Values) Raylib.UnloadMesh(m);

        var oc = new Stats(oursCpu); var ow = new Stats(oursWall); var bc = new Stats(bareCpu); var bw = new Stats(bareWall);
        Console.WriteLine($"{title}: {draws.Count} renderers, {tris} triangles, {backend.InterfaceItemsLastFrame} interface items, " +
            $"{backend.ParticlesLastFrame} particles, sound {(rt.Audio.Device.IsReady ? "on a device" : "on, no device (silent)")}, {oursCpu.Count} frames each");
        Console.WriteLine($"  our frame   cpu median {oc.Median:F3} ms  p99 {oc.P99:F3} ms | wall median {ow.Median:F3} ms  p99 {ow.P99:F3} ms");
        Console.WriteLine($"  bare Raylib cpu median {bc.Median:F3} ms  p99 {bc.P99:F3} ms | wall median {bw.Median:F3} ms  p99 {bw.P99:F3} ms");
        Console.WriteLine($"  ratio       cpu median {oc.Median / bc.Median:F2}  p99 {oc.P99 / bc.P99:F2} | wall median {ow.Median / bw.Median:F2} (target cpu <= 1.30)");
        Console.WriteLine($"  allocated   {allocated / (double)oursCpu.Count:F1} managed bytes per frame of ours (target 0)");
    }
    finally
    {
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

static unsafe Raylib_cs.Mesh Upload(PlushWorks.Engine.Mesh m)
{
    int n = m.VertexCount;
    var rm = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = m.TriangleCount };
    rm.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
    rm.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
    rm.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
    rm.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Indices.Length * 2));
    for (int i = 0; i < n; i++)
    {
        rm.Vertices[i * 3] = m.Positions[i].X; rm.Vertices[i * 3 + 1] = m.Positions[i].Y; rm.Vertices[i * 3 + 2] = m.Positions[i].Z;
        if (m.Normals.Length == n) { rm.Normals[i * 3] = m.Normals[i].X; rm.Normals[i * 3 + 1] = m.Normals[i].Y; rm.Normals[i * 3 + 2] = m.Normals[i].Z; }
        if (m.UVs.Length == n) { rm.TexCoords[i * 2] = m.UVs[i].X; rm.TexCoords[i * 2 + 1] = m.UVs[i].Y; }
    }
    for (int i = 0; i < m.Indices.Length; i++) rm.Indices[i] = (ushort)m.Indices[i];
    Raylib.UploadMesh(ref rm, false);
    return rm;
}

readonly struct Stats
{
    public readonly double Median, P99;
    public Stats(List<double> samples)
    {
        var s = samples.ToArray();
        Array.Sort(s);
        Median = s[s.Length / 2];
        P99 = s[Math.Min(s.Length - 1, (int)(s.Length * 0.99))];
    }
}

static class Cpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec t);

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>CPU time used by the calling thread, in milliseconds.</summary>
    public static double ThreadMs()
    {
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}

/// <summary>What the game's effects ask of a frame: puffs and confetti emitted every frame, a click now and then, a working loop and the music.</summary>
sealed class BenchEffects : Behaviour
{
    private static readonly ParticleStyle Puff = new()
    {
        Color = Color.White, EndColor = Color.White.WithAlpha(0), Size = 0.03f, EndSize = 0.08f, Life = 0.7f, Speed = 0.9f, Spread = 0.9f,
        Drag = 2f, Shape = ParticleShape.Circle, Radius = 0.14f,
    };
    private static readonly ParticleStyle Confetti = new()
    {
        Color = Color.FromHex("#E8795C"), EndColor = Color.FromHex("#E8795C").WithAlpha(0), Size = 13, EndSize = 11, Life = 2.5f, Speed = 420,
        Spread = 0.5f, Gravity = new Vector3(0, -520, 0), Shape = ParticleShape.Square, Spin = 7, Layer = ParticleLayer.Overlay,
    };
    private int _frame;

    protected override void Start()
    {
        // Real clips, so a machine with a sound card plays (and streams) them.
        foreach (var (name, seconds) in new[] { ("tap", 0.1f), ("stuff-loop", 1f), ("music", 4f) })
        {
            var samples = new short[(int)(22050 * seconds)];
            for (int i = 0; i < samples.Length; i++) samples[i] = (short)(3000 * MathF.Sin(i * 0.05f));
            Runtime.Current.Audio.Register(name, new PlushWorks.Engine.Audio.AudioClip { Name = name, SampleRate = 22050, Samples = samples });
        }
        PlushWorks.Engine.Audio.Sound.PlayMusic("music", 0.45f);
        PlushWorks.Engine.Audio.Sound.StartLoop("stuff-loop", 0.9f, 1.1f);
    }

    protected override void Update()
    {
        Particles.Emit(Puff, PlushWorks.App.Showcase.CameraTarget, 3, Vector3.UnitY);
        Particles.EmitScreen(Confetti, new Vector2(60, 500), 2, new Vector2(0.45f, 1f));
        if (++_frame % 30 == 0) PlushWorks.Engine.Audio.Sound.Play("tap");
    }
}

static class Scenes
{
    /// <summary>The game's effects on top of a scene: particles and sound switched on.</summary>
    public static void Effects(Runtime rt) => new GameObject("Effects").AddComponent<BenchEffects>();

    /// <summary>The showcase, frozen: its motion is switched off after the first frame.</summary>
    public static void Showcase(Runtime rt)
    {
        PlushWorks.App.Showcase.Build(rt);
        rt.Tick(1f / 60f);
        foreach (var c in rt.AllComponents) if (c is Showcase.ShowcaseMotion m) m.Enabled = false;
    }

    /// <summary>200 plush balls of about 500 triangles in a grid (some with blend shapes, some translucent) and a full screen of interface.</summary>
    public static void Stress(Runtime rt)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.FieldOfView = PlushWorks.App.Showcase.FieldOfView;
        cam.Transform.Position = PlushWorks.App.Showcase.CameraPosition;
        cam.Transform.LookAt(PlushWorks.App.Showcase.CameraTarget);
        var ball = PlushWorks.App.Showcase.Sphere("Ball", 0.16f, 11, 24, stuffed: n => n * 0.1f);
        var plain = PlushWorks.App.Showcase.Sphere("Plain Ball", 0.16f, 11, 24);
        var dirt = PlushWorks.App.Showcase.DirtTexture(64, 3);
        var shared = new Material { Shader = "Plush", Color = Color.FromHex("#C98A5A") };
        shared.SetTexture("_DirtTexture", dirt);
        var glass = new Material { Shader = "Glass", Mode = RenderMode.Transparent, Color = new Color(0.9f, 0.8f, 0.8f, 0.4f) };
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Ball " + i);
            int col = i % 10, row = i / 10;
            go.Transform.Position = new Vector3(-1.35f + col * 0.3f, -1.6f + row * 0.22f, -0.5f + (i % 3) * 0.2f);
            MeshRenderer r = i % 4 == 0 ? go.AddComponent<SkinnedMeshRenderer>() : go.AddComponent<MeshRenderer>();
            r.SharedMesh = i % 4 == 0 ? ball : plain;
            r.SharedMaterial = i % 10 == 9 ? glass : shared;
            if (i % 4 == 0) r.SetBlendShapeWeight(0, i % 100);
            if (i % 2 == 0 && i % 10 != 9) { r.Material!.SetFloat("_DirtLevel", (i % 7) / 7f); r.Material.SetFloat("_Saturation", (i % 5) / 4f); }
        }

        var canvas = Ui.CreateCanvas("Full Interface");
        var disc = Sprite.FromTexture(PlushWorks.App.Showcase.Disc(64));
        var grid = Ui.CreateRect(canvas, "Grid").Stretch(40, 40, 40, 200);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(320, 150); layout.Spacing = new Vector2(20, 20); layout.ColumnCount = 3;
        for (int i = 0; i < 30; i++)
        {
            var b = Ui.CreateButton(grid, "Button " + i, "Button " + i, Color.FromHex("#F59E7C").WithAlpha(0.85f), Color.White, 48, 40);
            var icon = Ui.CreateImage(b, "Icon", Color.White, disc);
            icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(50, 50));
            icon.FillMethod = UiFillMethod.Radial360; icon.FillAmount = (i % 10 + 1) / 10f;
        }
        Ui.CreateText(canvas, "Title", "A screen full of interface", 64, Color.FromHex("#6B4536"), UiTextAlign.UpperCenter).RectTransform.Stretch(0, 1750, 0, 40);
    }
}

using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using PlushWorks.App;
using PlushWorks.Engine;
using PlushWorks.Engine.RaylibBackend;
using PlushWorks.Engine.UI;
using Raylib_cs;
using Tellwick.PlushWorks;
using Color = PlushWorks.Engine.Color;
using Material = PlushWorks.Engine.Material;

// Frame cost of the window backend against a fair bare Raylib-cs loop, side by side in one window and
// context, without vsync. The bare loop draws what our frame drew: the same meshes (blend shapes applied)
// at the same places with the same GLSL programs, uniforms and textures, opaque first and transparent ones
// back to front, the same backdrop, the same interface (the frame's draw list, drawn once more by the same
// interface renderer) and the same multisampling; it does no game work, no layout and no bookkeeping.
// Scenes:
//   stations - the real game at each workshop station (order, select, fill, clean, clothing, view), the
//              autoplay bot taking it there and then standing still while the frames are measured
//   stress   - about 200 renderers (100k triangles) and a screen full of interface
//   showcase - the rendering showcase, stopped at a fixed moment
// Prints per frame the main thread's CPU time, the whole process's CPU time (a software GL renderer
// rasterises on threads of its own) and wall time (medians, p99), their ratios to the bare loop, and the
// managed bytes our frame allocates. Targets: process and main-thread CPU within 1.1x of the bare loop,
// no allocation per steady frame.
// --fast-gpu stands in for a very fast graphics card: a small C library, built with cc into the bench's
// folder and preloaded into a new process of this bench, makes the GL draw calls return at once in both
// loops, so what is left is the CPU's work in front of them (a software rasteriser's vertex work otherwise
// hides most of it).
// --content-url D plays the stations with the content catalogs in D instead of the content built beside
// the bench (to set one build of the content against another); "station:NAME" as the scene measures one station.
// Both loops' frames are timed and their allocations counted the same way (the bare loop's are shown
// too: it should allocate nothing either). PLUSHWORKS_BENCH_ALLOC=types names what our frames allocate.
// On a software rasteriser our frame keeps the world's still part in a layer of its own (what has not moved
// is laid down as a picture, not drawn again); the bare loop draws everything. --still-layer off draws every
// renderer every frame, as our frame does on a graphics card (and in fast-GPU mode).
// Run under a display: xvfb-run -a -s "-screen 0 1280x2000x24" dotnet PlushWorks.WindowBench.dll [frames] [scene] [--msaa on|off] [--fast-gpu] [--still-layer on|off] [--content-url D] [--screenshots D]
if (args.Contains("--fast-gpu") && Environment.GetEnvironmentVariable(FastGpu.Marker) is null) return FastGpu.Relaunch(args);
bool fastGpu = args.Contains("--fast-gpu");
var positional = args.Where((a, i) => !a.StartsWith("--") && (i == 0 || (args[i - 1] != "--msaa" && args[i - 1] != "--content-url" && args[i - 1] != "--screenshots" && args[i - 1] != "--still-layer"))).ToArray();
string? contentUrl = args.SkipWhile(a => a != "--content-url").Skip(1).FirstOrDefault();
// --screenshots D writes our frame at each scene and station, after its measurement, as D/NAME.png.
string? shots = args.SkipWhile(a => a != "--screenshots").Skip(1).FirstOrDefault();
if (contentUrl is not null && !Directory.Exists(contentUrl)) { Console.Error.WriteLine($"--content-url: no folder '{contentUrl}'"); return 2; }
int frames = positional.Length > 0 ? int.Parse(positional[0]) : 400;
string which = positional.Length > 1 ? positional[1] : "all";
// --msaa on|off forces multisampling; by default it is on unless the GL renderer rasterises in software.
bool? msaa = args.SkipWhile(a => a != "--msaa").Skip(1).FirstOrDefault() switch { "on" => true, "off" => false, _ => null };
const int Width = 540, Height = 960, Settle = 60;
const double Target = 1.1;

if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("WindowBench needs a display: run it under xvfb-run -a -s \"-screen 0 1280x2000x24\"");
    return 1;
}

var summary = new List<(string title, Result r)>();
string? onlyStation = which.StartsWith("station:", StringComparison.Ordinal) ? which["station:".Length..] : null;
if (which is "all" or "stations" || onlyStation is not null) Stations();
if (which is "all" or "stress") Scene("stress (200 renderers, 100k triangles, full interface)", Scenes.Stress);
if (which is "all" or "showcase") Scene("showcase (fixed moment)", Scenes.Showcase);
if (summary.Count == 0) { Console.Error.WriteLine($"unknown scene '{which}' (stations, station:NAME, stress, showcase or all)"); return 2; }

Console.WriteLine();
Console.WriteLine($"ratio to the fair bare loop (median per frame; target <= {Target:F1}; allocation target 0):");
Console.WriteLine($"  {"where",-56} {"process cpu",11} {"main cpu",9} {"wall",6} {"bytes/frame",12}");
bool ok = true;
foreach (var (title, r) in summary)
{
    bool within = r.ProcessRatio <= Target && r.MainRatio <= Target && r.BytesPerFrame == 0;
    ok &= within;
    Console.WriteLine($"  {title,-56} {r.ProcessRatio,11:F2} {r.MainRatio,9:F2} {r.WallRatio,6:F2} {r.BytesPerFrame,12:F1}{(within ? "" : "  over")}");
}
return ok ? 0 : 1;

void Shoot(Runtime rt, RaylibBackend backend, string name)
{
    if (shots is null) return;
    backend.Screenshot(Path.Combine(Path.GetFullPath(shots), name + ".png"));
    rt.Tick(1f / 60f);
}

RaylibBackend OpenBackend()
{
    // A fast graphics card has no still layer (it would spare the card, not the CPU): fast-GPU mode measures
    // the path those players have. --still-layer on|off forces it either way.
    bool? still = args.SkipWhile(a => a != "--still-layer").Skip(1).FirstOrDefault() switch { "on" => true, "off" => false, _ => fastGpu ? false : null };
    var backend = new RaylibBackend(new WindowOptions { Width = Width, Height = Height, Vsync = false, Title = "WindowBench", Antialias = msaa, StillLayer = still });
    backend.OpenWindow();
    Console.WriteLine($"GL renderer: {backend.GlRenderer ?? "unknown"}, multisampling {(backend.Multisampled ? "on" : "off")}" +
        (fastGpu ? ", draw calls skipped in both loops (fast-GPU mode)" : ""));
    return backend;
}

void Scene(string title, Action<Runtime> build)
{
    var dir = Directory.CreateTempSubdirectory("plushworks-windowbench-").FullName;
    var backend = OpenBackend();
    var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, ScreenWidth = Width, ScreenHeight = Height }, backend);
    try
    {
        build(rt);
        Scenes.Effects(rt);
        for (int i = 0; i < Settle * 2; i++) rt.Tick(1f / 60f);
        summary.Add((title, Compare(title, rt, backend)));
        Shoot(rt, backend, title.Split(' ')[0]);
    }
    finally
    {
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

void Stations()
{
    var dir = Directory.CreateTempSubdirectory("plushworks-windowbench-").FullName;
    var backend = OpenBackend();
    var rt = new Runtime(new RuntimeOptions { DataDir = dir, LogToConsole = false, ScreenWidth = Width, ScreenHeight = Height, Seed = 1, ContentUrl = contentUrl is null ? null : Path.GetFullPath(contentUrl) }, backend);
    try
    {
        GameBoot.Start(rt);
        var bot = new Autoplay(rt, 1000, false, TextWriter.Null);
        // The first level is the one still being compiled; measure the stations of the second.
        var limit = Stopwatch.StartNew();
        while (bot.Reports.Count < 1 && !rt.App.IsQuitting && limit.Elapsed < TimeSpan.FromMinutes(6)) rt.Tick(1f / 60f);
        foreach (var (name, ready) in BenchStations.Stops)
        {
            if (onlyStation is not null && name != onlyStation) continue;
            while (!ready() && !rt.App.IsQuitting && limit.Elapsed < TimeSpan.FromMinutes(10)) rt.Tick(1f / 60f);
            if (!ready()) { Console.WriteLine($"station {name}: the bot did not get there"); continue; }
            bot.Paused = true;
            for (int i = 0; i < Settle; i++) rt.Tick(1f / 60f);
            summary.Add(($"station {name}", Compare($"station {name}", rt, backend)));
            Shoot(rt, backend, "station-" + name);
            bot.Paused = false;
        }
    }
    finally
    {
        rt.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

Result Compare(string title, Runtime rt, RaylibBackend backend)
{
    using var bare = new BareLoop(rt, Width, Height, frames + 64);
    long frame = rt.FrameCount;
    for (int i = 0; i < Settle; i++) bare.Draw(++frame);
    bare.Parts.Clear();

    // Alternate short blocks of frames so both loops see the same machine (its load swings within seconds).
    const int Block = 10;
    var ours = new Samples(frames + Block); var theirs = new Samples(frames + Block);
    // Our main thread before drawing (input, scripts, animation, the interface's events) is the part the
    // bare loop has no counterpart for; the frame's start and the hook before drawing split it off.
    var beforeDrawing = new List<double>(frames + Block);
    double frameStart = 0, drawStart = 0, bareMarks = 0;
    Action markDraw = () => drawStart = Cpu.ThreadMs();
    rt.BeforeRender += markDraw;
    // The drawing's parts (wall time, ms): the world, the interface, the hand-over to the driver.
    var oursParts = new Phases(frames + Block);
    Action tick = () =>
    {
        frameStart = Cpu.ThreadMs(); rt.Tick(1f / 60f); beforeDrawing.Add(drawStart - frameStart);
        var p = backend.LastFramePhases; oursParts.Add(p.SceneMs, p.InterfaceMs, p.PresentMs);
    },
        // The same two reads of the thread's clock our frame makes for the split above (each a system call).
        draw = () => { double a = Cpu.ThreadMs(); bare.Draw(++frame); bareMarks += Cpu.ThreadMs() - a; };
    var oursAllocated = new Allocations(); var bareAllocated = new Allocations();
    // The clocks' first calls make their interop stubs, which the first measured frame would count as ours.
    Cpu.ThreadMs(); Cpu.ProcessMs(); GC.GetTotalAllocatedBytes(true);
    // PLUSHWORKS_BENCH_ALLOC=types names what our frames allocate (the runtime samples one allocation in about 100 KB).
    using var sampler = Environment.GetEnvironmentVariable("PLUSHWORKS_BENCH_ALLOC") == "types" ? new MainAllocations() : null;
    // Both loops' frames go through the same bookkeeping: counting the whole process's bytes stops the
    // runtime's threads for a moment, and only one side paying for it would tilt the figures.
    for (int done = 0; done < frames; done += Block)
    {
        if (sampler is not null) sampler.Counting = true;
        for (int i = 0; i < Block; i++) oursAllocated.Count(ours, tick, done + i);
        if (sampler is not null) sampler.Counting = false;
        for (int i = 0; i < Block; i++) bareAllocated.Count(theirs, draw, done + i);
    }
    rt.BeforeRender -= markDraw;
    var r = new Result(ours, theirs, oursAllocated.PerFrame(ours.Count));
    if (fastGpu && FastGpu.Skipped() == 0) throw new InvalidOperationException("--fast-gpu: the preloaded library skipped no draw call, so the GPU's time is still in the figures");
    Console.WriteLine($"{title}: {bare.Renderers} renderers, {bare.Particles} particles ({backend.DrawnLastFrame} drawn by ours, {backend.CulledLastFrame} outside the view, {backend.BlendsLastFrame} re-blended in the last frame, {backend.LayeredLastFrame} laid down from the still layer), {bare.Triangles} triangles, {bare.InterfaceItems} interface items, {ours.Count} frames each");
    Console.WriteLine($"  our frame   {ours}");
    Console.WriteLine($"  bare loop   {theirs}");
    Console.WriteLine($"  ratio       process cpu {r.ProcessRatio:F2}, main cpu {r.MainRatio:F2}, wall {r.WallRatio:F2} (target <= {Target:F1})");
    Console.WriteLine($"  ours before drawing (scripts, animation, interface events): main cpu median {Samples.Median(beforeDrawing):F3} ms p99 {Samples.P99(beforeDrawing):F3}");
    Console.WriteLine($"  drawing's parts, wall medians: ours {oursParts}; bare loop {bare.Parts}");
    Console.WriteLine($"  allocated   ours: {oursAllocated} (target 0 in every frame); bare loop: {bareAllocated}");
    if (sampler is not null) Console.WriteLine($"  allocation samples on the main thread by type: {(sampler.Types.Count == 0 ? "none" : string.Join(", ", sampler.Types.Select(kv => $"{kv.Key} x{kv.Value}")))}");
    return r;
}

/// <summary>The managed bytes frames allocate, on the main thread and in the whole process.</summary>
sealed class Allocations
{
    private long _main, _process, _largest, _processLargest;
    private int _frames, _processFrames;
    private readonly List<string> _first = new(6);

    /// <summary>Times one frame and counts what it allocated.</summary>
    public void Count(Samples samples, Action frame, int index)
    {
        long before = GC.GetAllocatedBytesForCurrentThread(), processBefore = GC.GetTotalAllocatedBytes(true);
        samples.Time(frame);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before, processBytes = GC.GetTotalAllocatedBytes(true) - processBefore;
        _main += bytes; _process += processBytes;
        _largest = Math.Max(_largest, bytes); _processLargest = Math.Max(_processLargest, processBytes);
        if (bytes > 0) _frames++;
        if (processBytes > 0) _processFrames++;
        if ((bytes > 0 || processBytes > 0) && _first.Count < 6) _first.Add($"{index}: {bytes}/{processBytes}");
    }

    public double PerFrame(int frames) => Math.Max(_main, _process) / (double)Math.Max(1, frames);

    public override string ToString() =>
        $"main thread {_main} bytes, at most {_largest} in one frame, {_frames} frames allocate; whole process {_process} bytes, at most {_processLargest} in one, {_processFrames} frames" +
        (_first.Count == 0 ? "" : $"; first allocating frames (frame: main/process bytes): {string.Join(", ", _first)}");
}

/// <summary>Samples the runtime's allocation events on the main thread (one about every 100 KB) and counts them by type.</summary>
sealed class MainAllocations : System.Diagnostics.Tracing.EventListener
{
    [DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    private readonly Dictionary<string, int> _types = new();
    private readonly long _main = GetTid();
    public volatile bool Counting;

    public IReadOnlyDictionary<string, int> Types { get { lock (_types) return new Dictionary<string, int>(_types); } }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1 /* GC */);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!Counting || e.OSThreadId != _main || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0 || e.Payload[i] is not string type) return;
        lock (_types) _types[type] = _types.GetValueOrDefault(type) + 1;
    }
}

/// <summary>Wall time of a frame's drawing by part: the world, the interface, the hand-over to the driver.</summary>
sealed class Phases(int capacity)
{
    private readonly List<double> _world = new(capacity), _ui = new(capacity), _present = new(capacity);
    public void Add(double world, double ui, double present) { _world.Add(world); _ui.Add(ui); _present.Add(present); }
    public void Clear() { _world.Clear(); _ui.Clear(); _present.Clear(); }
    public override string ToString() => $"world {Samples.Median(_world):F3} interface {Samples.Median(_ui):F3} present {Samples.Median(_present):F3} ms";
}

/// <summary>Per-frame main-thread CPU, process CPU and wall time.</summary>
sealed class Samples(int capacity)
{
    public readonly List<double> Main = new(capacity), Process = new(capacity), Wall = new(capacity);
    public int Count => Main.Count;

    public void Time(Action frame)
    {
        double m0 = Cpu.ThreadMs(), p0 = Cpu.ProcessMs();
        long w0 = Stopwatch.GetTimestamp();
        frame();
        Wall.Add(Stopwatch.GetElapsedTime(w0).TotalMilliseconds);
        Main.Add(Cpu.ThreadMs() - m0);
        Process.Add(Cpu.ProcessMs() - p0);
    }

    public static double Median(List<double> v) { var s = v.ToArray(); Array.Sort(s); return s[s.Length / 2]; }
    public static double P99(List<double> v) { var s = v.ToArray(); Array.Sort(s); return s[Math.Min(s.Length - 1, (int)(s.Length * 0.99))]; }

    public override string ToString() =>
        $"process cpu median {Median(Process):F3} ms p99 {P99(Process):F3} | main cpu median {Median(Main):F3} ms p99 {P99(Main):F3} | wall median {Median(Wall):F3} ms p99 {P99(Wall):F3}";
}

sealed class Result(Samples ours, Samples bare, double bytesPerFrame)
{
    public double ProcessRatio => Samples.Median(ours.Process) / Samples.Median(bare.Process);
    public double MainRatio => Samples.Median(ours.Main) / Samples.Median(bare.Main);
    public double WallRatio => Samples.Median(ours.Wall) / Samples.Median(bare.Wall);
    public double BytesPerFrame => bytesPerFrame;
}

/// <summary>
/// The frame our backend drew, taken apart once and drawn again with plain Raylib calls: every mesh already
/// uploaded (blend shapes applied), every uniform and texture already looked up, the interface's draw list
/// already collected.
/// </summary>
sealed unsafe class BareLoop : IDisposable
{
    private static readonly int DirtLevelId = Material.PropertyToID("_DirtLevel");
    private static readonly int SaturationId = Material.PropertyToID("_Saturation");
    private static readonly int DirtTextureId = Material.PropertyToID("_DirtTexture");

    private sealed class Program
    {
        public Raylib_cs.Material Material;
        public int DirtLevel, Saturation, DirtTextured, ViewPos;
        public bool Lit;
        private float _dirt = float.NaN, _saturation = float.NaN, _textured = float.NaN;

        /// <summary>Sets the program's uniforms that differ from the last draw with it.</summary>
        public void Set(float dirt, float saturation, float textured)
        {
            if (dirt != _dirt) { _dirt = dirt; Raylib.SetShaderValue(Material.Shader, DirtLevel, dirt, ShaderUniformDataType.Float); }
            if (saturation != _saturation) { _saturation = saturation; Raylib.SetShaderValue(Material.Shader, Saturation, saturation, ShaderUniformDataType.Float); }
            if (textured != _textured) { _textured = textured; Raylib.SetShaderValue(Material.Shader, DirtTextured, textured, ShaderUniformDataType.Float); }
        }

        public Program(string fragment, bool colors, bool lit)
        {
            var shader = Raylib.LoadShaderFromMemory(Shaders.Build(Shaders.Vertex, colors), Shaders.Build(fragment, colors));
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            DirtLevel = Raylib.GetShaderLocation(shader, "dirtLevel");
            Saturation = Raylib.GetShaderLocation(shader, "saturation");
            DirtTextured = Raylib.GetShaderLocation(shader, "dirtTextured");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            Lit = lit;
        }

        public void Unload() { Raylib.UnloadShader(Material.Shader); Raylib.MemFree(Material.Maps); }
    }

    private struct DrawCall
    {
        public Program Program;
        public Raylib_cs.Mesh Mesh;
        public Matrix4x4 Transform;
        public Raylib_cs.Texture2D Main, Dirt;
        public Raylib_cs.Color Color;
        public float DirtLevel, Saturation, DirtTextured;
        public bool Mirrored, Transparent;
        public float Depth;
    }

    private readonly Program _plush, _plushColored, _glass, _glassColored, _unlit;
    private readonly List<GpuMesh> _meshes = new();
    private readonly DrawCall[] _draws;
    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private readonly UiRenderer _ui;
    private readonly UiDrawList _list = new();
    private readonly ParticleRenderer _particleRenderer = new();
    private readonly Particle[] _particles;
    private readonly Camera _source;
    private readonly Camera3D _camera;
    private readonly Matrix4x4 _projection, _view;
    private readonly Vector3 _eye;
    private readonly Raylib_cs.Color _clear, _top, _bottom;
    private readonly int _width, _height;
    private bool _viewPosSet;

    public int Renderers => _draws.Length;
    public int Triangles { get; }
    public int InterfaceItems => _list.Items.Count;
    public int Particles => _particles.Length;

    public BareLoop(Runtime rt, int width, int height, int frames)
    {
        Parts = new Phases(frames);
        _width = Raylib.GetScreenWidth(); _height = Raylib.GetScreenHeight();
        _plush = new Program(Shaders.PlushFragment, false, true);
        _plushColored = new Program(Shaders.PlushFragment, true, true);
        _glass = new Program(Shaders.GlassFragment, false, true);
        _glassColored = new Program(Shaders.GlassFragment, true, true);
        _unlit = new Program(Shaders.UnlitFragment, true, false);
        _textures = new TextureCache(null);
        _fonts = new FontLibrary(Path.Combine(AppContext.BaseDirectory, FontLibrary.RelativePath), null);
        _ui = new UiRenderer(_textures, _fonts);

        var camera = Camera.Main ?? throw new InvalidOperationException("the scene has no main camera");
        _source = camera;
        // The particles alive now, drawn as they stand in every frame: as many as ours draws, without the ageing.
        _particles = rt.Particles.Live.ToArray();
        _eye = camera.Transform.Position;
        _view = camera.View;
        _projection = SceneRenderer.Perspective(camera.FieldOfView, _width / (float)Math.Max(1, _height), camera.NearClip, camera.FarClip);
        _camera = new Camera3D { Position = _eye, Target = _eye + camera.Transform.Forward, Up = Vector3.UnitY, FovY = camera.FieldOfView, Projection = CameraProjection.Perspective };
        var bg = camera.Background;
        _clear = UiRenderer.ToColor(bg);
        _top = UiRenderer.ToColor(new Color(bg.R + (1 - bg.R) * 0.35f, bg.G + (1 - bg.G) * 0.35f, bg.B + (1 - bg.B) * 0.35f, 1));
        _bottom = UiRenderer.ToColor(new Color(bg.R * 0.94f, bg.G * 0.94f, bg.B * 0.94f, 1));

        var shared = new Dictionary<PlushWorks.Engine.Mesh, GpuMesh>();
        var opaque = new List<DrawCall>(); var transparent = new List<DrawCall>();
        int mask = camera.CullingMask, tris = 0;
        var planes = new Vector4[6];
        SceneRenderer.FrustumPlanes(_view * _projection, planes);
        foreach (var c in rt.AllComponents)
        {
            if (c is not MeshRenderer { IsActiveAndEnabled: true } r || r.SharedMesh is not { VertexCount: > 0 } mesh) continue;
            if ((mask & (1 << r.GameObject.Layer)) == 0) continue;
            if (!SceneRenderer.InView(planes, mesh, r.Transform.LocalToWorld)) continue; // ours leaves them out too
            GpuMesh gpu;
            if (mesh.BlendShapeCount > 0)
            {
                gpu = new GpuMesh(mesh, dynamic: true);
                gpu.Blend(r.BlendShapeWeights);
                _meshes.Add(gpu);
            }
            else if (!shared.TryGetValue(mesh, out gpu!))
            {
                shared[mesh] = gpu = new GpuMesh(mesh, dynamic: false);
                _meshes.Add(gpu);
            }
            var mat = r.DrawMaterial ?? new Material();
            bool glass = mat.Shader == "Glass";
            var program = mat.Shader switch
            {
                "Unlit" => _unlit,
                "Glass" => gpu.HasColors ? _glassColored : _glass,
                _ => gpu.HasColors ? _plushColored : _plush,
            };
            var dirt = mat.GetTexture(DirtTextureId);
            var world = r.Transform.LocalToWorld;
            var (min, max) = mesh.Bounds;
            var d = new DrawCall
            {
                Program = program,
                Mesh = gpu.Mesh,
                Transform = Matrix4x4.Transpose(world),
                Main = _textures.Get(mat.MainTexture, rt.FrameCount),
                Dirt = dirt is null ? _textures.White : _textures.Get(dirt, rt.FrameCount),
                Color = new Raylib_cs.Color(GpuMesh.Byte(mat.Color.R), GpuMesh.Byte(mat.Color.G), GpuMesh.Byte(mat.Color.B), GpuMesh.Byte(mat.Color.A)),
                DirtLevel = Math.Clamp(mat.GetFloat(DirtLevelId), 0f, 1f),
                Saturation = mat.HasProperty(SaturationId) ? Math.Clamp(mat.GetFloat(SaturationId), 0f, 1f) : 1f,
                DirtTextured = dirt is null ? 0f : 1f,
                Mirrored = world.GetDeterminant() < 0,
                Transparent = mat.Mode == RenderMode.Transparent || glass,
                Depth = Vector3.Transform(Vector3.Transform((min + max) * 0.5f, world), _view).Z,
            };
            (d.Transparent ? transparent : opaque).Add(d);
            tris += mesh.TriangleCount;
        }
        transparent.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        _draws = [.. opaque, .. transparent];
        Triangles = tris;
        UiSystem.Collect(_list, _width, _height);
    }

    public readonly Phases Parts;

    public void Draw(long frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(_clear);
        Raylib.DrawRectangleGradientV(0, 0, _width, _height, _top, _bottom);
        Raylib.BeginMode3D(_camera);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        if (!_viewPosSet)
        {
            _viewPosSet = true;
            foreach (var p in new[] { _plush, _plushColored, _glass, _glassColored })
                if (p.ViewPos >= 0) Raylib.SetShaderValue(p.Material.Shader, p.ViewPos, _eye, ShaderUniformDataType.Vec3);
        }
        bool depthOff = false;
        for (int i = 0; i < _draws.Length; i++)
        {
            ref var d = ref _draws[i];
            if (d.Transparent && !depthOff) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableDepthMask(); depthOff = true; }
            var p = d.Program;
            p.Material.Maps[0].Texture = d.Main;
            p.Material.Maps[0].Color = d.Color;
            if (p.Lit)
            {
                p.Material.Maps[1].Texture = d.Dirt;
                p.Set(d.DirtLevel, d.Saturation, d.DirtTextured);
            }
            if (d.Mirrored) Rlgl.SetCullFace(0);
            Raylib.DrawMesh(d.Mesh, p.Material, d.Transform);
            if (d.Mirrored) Rlgl.SetCullFace(1);
        }
        if (depthOff) Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
        long t1 = Stopwatch.GetTimestamp();
        _particleRenderer.Draw(_particles, ParticleLayer.World, _source, _width, _height, Vector2.Zero);
        _ui.Draw(_list, Vector2.Zero, frame);
        _particleRenderer.Draw(_particles, ParticleLayer.Overlay, _source, _width, _height, Vector2.Zero);
        Rlgl.DrawRenderBatchActive();
        long t2 = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        long t3 = Stopwatch.GetTimestamp();
        Parts.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds, Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds);
    }

    public void Dispose()
    {
        foreach (var m in _meshes) m.Dispose();
        _particleRenderer.Dispose(); _ui.Dispose(); _fonts.Dispose(); _textures.Dispose();
        _plush.Unload(); _plushColored.Unload(); _glass.Unload(); _glassColored.Unload(); _unlit.Unload();
    }
}

/// <summary>The fast-GPU mode: builds the draw-skipping library and runs this bench again with it preloaded.</summary>
static class FastGpu
{
    public const string Marker = "PLUSHWORKS_WINDOWBENCH_NODRAW";
    private static Func<ulong>? _skipped;

    public static int Relaunch(string[] args)
    {
        var source = Path.Combine(AppContext.BaseDirectory, "nodraw.c");
        var library = Path.Combine(AppContext.BaseDirectory, "libplushworks-nodraw.so");
        if (!File.Exists(source)) { Console.Error.WriteLine($"--fast-gpu: '{source}' is missing from the bench's folder"); return 2; }
        using (var cc = Process.Start(new ProcessStartInfo("cc", ["-shared", "-fPIC", "-O2", "-o", library, source, "-ldl"]) { UseShellExecute = false }))
        {
            if (cc is null) { Console.Error.WriteLine("--fast-gpu: could not start cc (a C compiler is needed to build the draw-skipping library)"); return 2; }
            cc.WaitForExit();
            if (cc.ExitCode != 0) { Console.Error.WriteLine($"--fast-gpu: cc could not build '{library}' from '{source}' (exit {cc.ExitCode})"); return 2; }
        }
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(FastGpu).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["LD_PRELOAD"] = library;
        start.Environment[Marker] = library;
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the bench again");
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>Draw calls the preloaded library skipped so far (0 when it is not in place).</summary>
    public static ulong Skipped()
    {
        if (_skipped is null)
        {
            var path = Environment.GetEnvironmentVariable(Marker);
            if (path is not null && NativeLibrary.TryLoad(path, out var lib) && NativeLibrary.TryGetExport(lib, "plushworks_nodraw_skipped", out var fn))
            {
                unsafe
                {
                    var f = (delegate* unmanaged<ulong>)fn;
                    _skipped = () => f();
                }
            }
            else _skipped = () => 0;
        }
        return _skipped();
    }
}

static class Cpu
{
    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec t);

    private const int ProcessCpuClock = 2; // CLOCK_PROCESS_CPUTIME_ID
    private const int ThreadCpuClock = 3;  // CLOCK_THREAD_CPUTIME_ID

    /// <summary>CPU time used by the calling thread, in milliseconds.</summary>
    public static double ThreadMs() { ClockGetTime(ThreadCpuClock, out var t); return t.Seconds * 1000.0 + t.Nanoseconds / 1e6; }

    /// <summary>CPU time used by every thread of the process (the GL driver's too), in milliseconds.</summary>
    public static double ProcessMs() { ClockGetTime(ProcessCpuClock, out var t); return t.Seconds * 1000.0 + t.Nanoseconds / 1e6; }
}

/// <summary>What the game's effects ask of a frame: puffs and confetti emitted every frame, a click now and then, a working loop and the music.</summary>
sealed class BenchEffects : Behaviour
{
    private static readonly ParticleStyle Puff = new()
    {
        Color = Color.White,
        EndColor = Color.White.WithAlpha(0),
        Size = 0.03f,
        EndSize = 0.08f,
        Life = 0.7f,
        Speed = 0.9f,
        Spread = 0.9f,
        Drag = 2f,
        Shape = ParticleShape.Circle,
        Radius = 0.14f,
    };
    private static readonly ParticleStyle Confetti = new()
    {
        Color = Color.FromHex("#E8795C"),
        EndColor = Color.FromHex("#E8795C").WithAlpha(0),
        Size = 13,
        EndSize = 11,
        Life = 2.5f,
        Speed = 420,
        Spread = 0.5f,
        Gravity = new Vector3(0, -520, 0),
        Shape = ParticleShape.Square,
        Spin = 7,
        Layer = ParticleLayer.Overlay,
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

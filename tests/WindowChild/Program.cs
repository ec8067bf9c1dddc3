using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.RaylibBackend;
using PlushWorks.Engine.UI;

// Opens a 400x400 window with one small test scene, writes its first screenshot into a folder and quits.
// Used by the window tests, which check the pixels: WindowChild SCENE SCREENSHOT_DIR DATA_DIR.
// The "input" scene instead stays up for the given seconds and prints what the input reaches, for tests
// that drive the window with the display server's synthetic events: WindowChild input SECONDS DATA_DIR.
if (args.Length < 3) { Console.Error.WriteLine("usage: WindowChild fills|world|input SCREENSHOT_DIR|SECONDS DATA_DIR"); return 2; }
if (args[0] == "fonts")
{
    // The label quits once it has gone through its sizes; the limit only stops a run that hangs.
    var fontWindow = new WindowOptions { Width = 400, Height = 400, ScreenshotDir = args[1], QuitAfter = 30, Antialias = false, Title = "Plush Works font test" };
    return WindowHost.Run(new RuntimeOptions { DataDir = args[2], LogToConsole = true }, fontWindow, GrowingLabel.Boot);
}
if (args[0] == "input")
{
    var inputWindow = new WindowOptions { Width = 400, Height = 400, QuitAfter = double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), Antialias = false, Title = "Plush Works input test", EscapeQuits = false };
    return WindowHost.Run(new RuntimeOptions { DataDir = args[2], LogToConsole = true }, inputWindow, InputProbe.Boot);
}
Action<Runtime> boot = args[0] switch
{
    "fills" => TestScenes.Fills,
    "world" => TestScenes.World,
    "waking" => TestScenes.Waking,
    "still" or "still-off" => TestScenes.Still,
    _ => throw new ArgumentException($"unknown scene '{args[0]}'"),
};
TestScenes.ShotDir = args[1];
// The waking scene quits itself once its last frame is written; the limit only stops a scene that hangs.
bool countsFrames = args[0] is "waking" or "still" or "still-off";
var window = new WindowOptions
{
    Width = 400,
    Height = 400,
    ScreenshotDir = args[1],
    QuitAfter = countsFrames ? 30 : 0.4,
    Antialias = false,
    StillLayer = args[0] switch { "still" => true, "still-off" => false, _ => null },
};
return WindowHost.Run(new RuntimeOptions { DataDir = args[2], LogToConsole = true }, window, boot);

static class TestScenes
{
    public static readonly Color Backdrop = new(0.1f, 0.1f, 0.1f);

    /// <summary>The folder the scene's screenshots go to (the command line's second argument).</summary>
    public static string ShotDir = "";

    /// <summary>Places an element by its top-left corner in reference pixels (the canvas is 1080 x 1080 here, y down).</summary>
    static RectTransform At(RectTransform rt, float x, float y, float w, float h) =>
        rt.Place(new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));

    /// <summary>White shapes on a dark backdrop: a radial quarter, half bars, a tilted bar, a clipped list, text.</summary>
    public static void Fills(Runtime rt)
    {
        var canvas = Ui.CreateCanvas("Fills");
        canvas.ReferenceResolution = new Vector2(1080, 1080);
        Ui.CreateImage(canvas, "Backdrop", Backdrop);

        var radial = Ui.CreateImage(canvas, "Radial", Color.White);
        At(radial.RectTransform, 60, 60, 300, 300);
        radial.FillMethod = UiFillMethod.Radial360; radial.FillAmount = 0.25f; radial.FillOrigin = 0;

        var across = Ui.CreateImage(canvas, "Across", Color.White);
        At(across.RectTransform, 420, 60, 300, 300);
        across.FillMethod = UiFillMethod.Horizontal; across.FillAmount = 0.5f;

        var up = Ui.CreateImage(canvas, "Up", Color.White, cornerRadius: 40);
        At(up.RectTransform, 780, 60, 240, 300);
        up.FillMethod = UiFillMethod.Vertical; up.FillAmount = 0.5f;

        var tilted = Ui.CreateImage(canvas, "Tilted", Color.White);
        At(tilted.RectTransform, 60, 520, 300, 40);
        tilted.Transform.LocalEulerAngles = new Vector3(0, 0, 45);

        var holder = Ui.CreateRect(canvas, "Holder");
        At(holder, 420, 420, 300, 200);
        var list = Ui.CreateScrollView(holder, "List", Backdrop, spacing: 0);
        var row = Ui.CreateRect(list.Content!, "Tall Row");
        row.SizeDelta = new Vector2(0, 600);
        row.GameObject.AddComponent<Image>().Color = Color.White;

        var text = Ui.CreateText(canvas, "Word", "Plush", 160, Color.White);
        At(text.RectTransform, 60, 700, 600, 250);
    }

    /// <summary>Lit spheres: a red one made grey, a dirty white one, a swollen one, a hidden one and a glass one over a green one.</summary>
    public static void World(Runtime rt)
    {
        MainCamera();

        var sphere = Sphere(1f, 24, 32, swell: 0.4f);
        Ball("Grey", sphere, new Vector3(-2.2f, 2.2f, 0), new Color(0.9f, 0.1f, 0.1f)).Material!.SetFloat("_Saturation", 0);
        Ball("Red", sphere, new Vector3(2.2f, 2.2f, 0), new Color(0.9f, 0.1f, 0.1f)).Material!.SetFloat("_Saturation", 1);
        var dirty = Ball("Dirty", sphere, new Vector3(-2.2f, -2.2f, 0), Color.White);
        dirty.Material!.SetFloat("_DirtLevel", 1);
        var dirt = new PlushWorks.Engine.Texture2D(4, 4) { Name = "Mud" };
        for (int i = 0; i < 16; i++) { dirt.Pixels[i * 4] = 90; dirt.Pixels[i * 4 + 1] = 60; dirt.Pixels[i * 4 + 2] = 30; dirt.Pixels[i * 4 + 3] = 255; }
        dirty.Material.SetTexture("_DirtTexture", dirt);
        var swollen = Ball("Swollen", sphere, new Vector3(2.2f, -2.2f, 0), Color.White);
        swollen.SetBlendShapeWeight(0, 100);
        Ball("Hidden", sphere, new Vector3(0, 2.2f, 0), Color.White).Enabled = false;
        Ball("Green", sphere, new Vector3(0, 0, -3), new Color(0.1f, 0.8f, 0.1f));
        var glass = Ball("Glass", sphere, new Vector3(0, 0, 2), Color.White);
        glass.SharedMaterial = new Material { Shader = "Plush", Mode = RenderMode.Transparent, Color = new Color(0.2f, 0.2f, 0.9f, 0.5f) };
    }

    /// <summary>
    /// Four white balls that no frame can draw at first (far above the view, on a layer the camera leaves
    /// out, without a mesh, on an inactive object), each under a parent of its own, brought where they show
    /// one at a time, a frame apart: the layer, the mesh, the parent's place, then the object. The screen
    /// is written as "waking-before-activation.png" before the last and "waking.png" after it.
    /// </summary>
    public static void Waking(Runtime rt)
    {
        var cam = MainCamera();
        cam.CullingMask = ~(1 << 5);
        var sphere = Sphere(1f, 24, 32, swell: 0f);
        SkinnedMeshRenderer Under(string name, Vector3 parentAt, Vector3 at)
        {
            var parent = new GameObject(name + " Parent");
            parent.Transform.Position = parentAt;
            var r = Ball(name, sphere, parentAt + at, Color.White);
            r.Transform.SetParent(parent.Transform, worldPositionStays: true);
            return r;
        }
        var moved = Under("Moved", new Vector3(0, 40, 0), new Vector3(-2.2f, 2.2f, 0));
        var relayered = Under("Relayered", Vector3.Zero, new Vector3(2.2f, 2.2f, 0));
        relayered.GameObject.Layer = 5;
        var reshaped = Under("Reshaped", Vector3.Zero, new Vector3(-2.2f, -2.2f, 0));
        reshaped.SharedMesh = new Mesh { Name = "Nothing yet" };
        var activated = Under("Activated", Vector3.Zero, new Vector3(2.2f, -2.2f, 0));
        activated.GameObject.SetActive(false);
        var folder = ShotDir;
        var backend = (RaylibBackend)rt.Backend;
        new GameObject("Waker").AddComponent<Waker>().Steps = new Dictionary<int, Action>
        {
            [3] = () => relayered.GameObject.Layer = 0,
            [5] = () => reshaped.SharedMesh = sphere,
            [7] = () => moved.Transform.Parent!.Position = Vector3.Zero,
            [9] = () => backend.Screenshot(Path.Combine(folder, "waking-before-activation.png")),
            [11] = () => activated.GameObject.SetActive(true),
            [13] = () => backend.Screenshot(Path.Combine(folder, "waking.png")),
            // Counted in frames, not seconds: a slow machine draws fewer frames in the time limit.
            [15] = () => rt.App.RequestQuit(),
        };
    }

    /// <summary>
    /// Balls that stand still while the camera holds still, one that never does (a little behind the big
    /// green one, so the depth between them shows), and a transparent one in front. At frame 40 one still
    /// ball turns blue and another moves down; the screen is written before (35), at the change (40) and
    /// after (70), and at 36 and 71 the scene prints how many renderers the still layer laid down.
    /// </summary>
    public static void Still(Runtime rt)
    {
        MainCamera();
        var sphere = Sphere(1f, 24, 32, swell: 0f);
        Ball("Back", sphere, new Vector3(0, 0, -3), new Color(0.1f, 0.8f, 0.1f)).Transform.LocalScale = new Vector3(1.6f);
        var turning = Ball("Turning", sphere, new Vector3(-2.2f, 2.2f, 0), new Color(0.9f, 0.1f, 0.1f));
        var moving = Ball("Moving", sphere, new Vector3(2.2f, 2.2f, 0), new Color(0.9f, 0.8f, 0.2f));
        var restless = Ball("Restless", sphere, new Vector3(1.2f, -0.4f, -6), new Color(0.9f, 0.5f, 0.9f));
        var glass = Ball("Glass", sphere, new Vector3(-1, -1.5f, 2), Color.White);
        glass.SharedMaterial = new Material { Shader = "Plush", Mode = RenderMode.Transparent, Color = new Color(0.2f, 0.2f, 0.9f, 0.5f) };
        var folder = ShotDir;
        var backend = (RaylibBackend)rt.Backend;
        var steps = new Dictionary<int, Action>
        {
            [35] = () => backend.Screenshot(Path.Combine(folder, "still-before.png")),
            [36] = () => Console.WriteLine($"still layered {backend.LayeredLastFrame} of {backend.DrawnLastFrame + backend.LayeredLastFrame}"),
            [40] = () =>
            {
                turning.Material!.Color = new Color(0.1f, 0.2f, 0.9f);
                moving.Transform.Position = new Vector3(2.2f, -2.2f, 0);
                backend.Screenshot(Path.Combine(folder, "still-changed.png"));
            },
            [70] = () => backend.Screenshot(Path.Combine(folder, "still-after.png")),
            [71] = () => Console.WriteLine($"still layered {backend.LayeredLastFrame} of {backend.DrawnLastFrame + backend.LayeredLastFrame}"),
            [75] = () => rt.App.RequestQuit(),
        };
        var waker = new GameObject("Waker").AddComponent<Waker>();
        waker.Steps = steps;
        // Moves a hair every frame, counted in frames so both runs draw it at the same places.
        waker.EveryFrame = frame => restless.Transform.Position = new Vector3(1.2f + 0.05f * MathF.Sin(frame * 0.7f), -0.4f, -6);
    }

    sealed class Waker : Behaviour
    {
        public Dictionary<int, Action> Steps = new();
        private int _frames;
        public Action<int>? EveryFrame;
        protected override void Update()
        {
            _frames++;
            EveryFrame?.Invoke(_frames);
            if (Steps.TryGetValue(_frames, out var step)) step();
        }
    }

    /// <summary>The camera of the world scenes: at z = 10 looking at the origin, 40 degrees.</summary>
    static Camera MainCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Background = Backdrop;
        cam.FieldOfView = 40;
        cam.Transform.Position = new Vector3(0, 0, 10);
        cam.Transform.LookAt(Vector3.Zero);
        return cam;
    }

    static SkinnedMeshRenderer Ball(string name, Mesh mesh, Vector3 at, Color c)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = new Material { Shader = "Plush", Color = c };
        return r;
    }

    /// <summary>A UV sphere with one blend shape that pushes every vertex out by <paramref name="swell"/> at weight 100.</summary>
    static Mesh Sphere(float radius, int rings, int segments, float swell)
    {
        var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var idx = new List<int>();
        for (int i = 0; i <= rings; i++)
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.PI * i / rings, theta = 2 * MathF.PI * j / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                pos.Add(d * radius); nrm.Add(d);
            }
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = i * (segments + 1) + j, b = a + segments + 1;
                foreach (var (p, q, r) in new[] { (a, b, a + 1), (a + 1, b, b + 1) })
                {
                    var f = Vector3.Cross(pos[q] - pos[p], pos[r] - pos[p]);
                    if (f.LengthSquared() < 1e-12f) continue;
                    if (Vector3.Dot(f, pos[p] + pos[q] + pos[r]) < 0) { idx.Add(p); idx.Add(r); idx.Add(q); }
                    else { idx.Add(p); idx.Add(q); idx.Add(r); }
                }
            }
        var mesh = new Mesh { Name = "Sphere", Positions = pos.ToArray(), Normals = nrm.ToArray(), Indices = idx.ToArray() };
        mesh.BlendShapes.Add(new BlendShape { Name = "Swell", DeltaPositions = nrm.Select(n => n * swell).ToArray() });
        return mesh;
    }
}

/// <summary>
/// A label that grows by a pixel or so every frame, as an animated title does. At the end it prints how
/// the font atlases were made: "fonts on-the-spot N by-worker N sizes N exact N" (exact: the sizes that
/// ended with an atlas of their own once the worker had finished).
/// </summary>
sealed class GrowingLabel : Behaviour
{
    private Text _text = null!;
    private readonly HashSet<int> _sizes = new();
    private int _frames;
    private Runtime _runtime = null!;

    public static void Boot(Runtime rt)
    {
        var canvas = Ui.CreateCanvas("Fonts");
        canvas.ReferenceResolution = new Vector2(1080, 1080);
        Ui.CreateImage(canvas, "Backdrop", TestScenes.Backdrop);
        var text = Ui.CreateText(canvas, "Title", "Plush", 40, Color.White);
        text.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(1000, 700));
        var label = new GameObject("Grower").AddComponent<GrowingLabel>();
        label._text = text;
        label._runtime = rt;
        rt.Stopping += () => label.Report(rt);
    }

    protected override void Update()
    {
        // 40 to 100 reference pixels (15 to 37 window pixels, fewer sizes than the atlases kept) over 60
        // frames, then it stays.
        _frames++;
        _text.FontSize = 40 + 60 * Math.Min(1f, _frames / 60f);
        _sizes.Add((int)MathF.Round(_text.FontSize * 400 / 1080f));
        if (_frames == 72) _runtime.App.RequestQuit();
    }

    private void Report(Runtime rt)
    {
        var fonts = ((RaylibBackend)rt.Backend).Fonts!;
        fonts.WaitForPending();
        int exact = _sizes.Count(s => fonts.Get(s).BaseSize == s);
        Console.Out.WriteLine($"fonts on-the-spot {FontLibrary.MadeOnTheSpot} by-worker {FontLibrary.MadeByWorker} sizes {_sizes.Count} exact {exact} frames {_frames}");
        Console.Out.Flush();
    }
}

/// <summary>
/// A big button over the whole window and a watcher that prints, one line each, what reaches the game:
/// "ready", "press", "release", "click", "escape", "pause True|False", and "frame-events N" for a frame
/// whose poll carried more than one press or release.
/// </summary>
sealed class InputProbe : Behaviour
{
    public static void Boot(Runtime rt)
    {
        var canvas = Ui.CreateCanvas("Probe");
        canvas.ReferenceResolution = new Vector2(1080, 1080);
        var button = Ui.CreateImage(canvas, "Target", new Color(0.3f, 0.6f, 0.9f)).GameObject.AddComponent<Button>();
        button.OnClick += () => Say("click");
        button.OnPress += () => Say("press");
        button.OnRelease += () => Say("release");
        EventSystem.EnsureExists();
        new GameObject("Probe").AddComponent<InputProbe>();
        rt.AfterFrame += () =>
        {
            if (!_readySaid && rt.FrameCount > 5) { _readySaid = true; Say("ready"); }
        };
    }

    private static bool _readySaid;

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    private int _lastPending;

    protected override void Update()
    {
        var input = Runtime.Current.Input;
        if (input.KeyWentDown(Key.Escape)) Say("escape");
        // Events still queued after this frame's change mean the poll carried more than one.
        if (input.PendingEvents > 0 && _lastPending == 0) Say("frame-events " + (input.PendingEvents + 1));
        _lastPending = input.PendingEvents;
    }

    protected override void OnApplicationPause(bool paused) => Say("pause " + paused);
}

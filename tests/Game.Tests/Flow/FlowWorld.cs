using System.Numerics;
using System.Text;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.Assets;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;
using GameController = Tellwick.PlushWorks.Game;

namespace PlushWorks.Game.Tests.Flow;

/// <summary>A workshop step that finishes when told to; it activates the current bear as the fill station does.</summary>
internal sealed class TestStep : Station
{
    public bool SawCurrentBear;
    public bool SawOrderBear;

    protected override void Awake()
    {
        if (!DisableOutsideGame()) return;
        var game = FindGame();
        SawCurrentBear = game?.CurrentBear != null;
        SawOrderBear = game?.OrderBear != null;
        if (game?.CurrentBear != null) game.CurrentBear.GameObject.SetActive(true);
    }

    public void Finish() => DoneEvent();
}

/// <summary>The result step: finishes with a score.</summary>
internal sealed class TestResult : ResultStation
{
    public void Finish(int score) => DoneEvent(score);
}

/// <summary>Stands for the start-up: prepares the content, opens the game scene and makes it active.</summary>
internal sealed class TestIntro : Behaviour
{
    protected override void Start() => _Run().Forget("test start-up");

    private async Task _Run()
    {
        await FlowCatalog.Prepare();
        var load = SceneManager.LoadSceneAsync((int)Scenes.Game, LoadSceneMode.Additive);
        load.Completed += _ => SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex((int)Scenes.Game));
    }
}

/// <summary>
/// Test content written as real catalogs: bears of given unlock levels under the bears label, shaped as the
/// shelf expects (the model first, then the colliders, then the dirt), the locked placeholder and material,
/// and a bear under the "broken" label whose template cannot be built.
/// </summary>
internal static class FlowCatalog
{
    public const string BrokenLabel = "broken";

    private const string Renderer = """{ "type": "SkinnedMeshRenderer", "settings": { "SharedMesh": "meshes/part", "SharedMaterial": "materials/fur" } }""";

    private static string C(string type, string settings = "") => $$"""{ "type": "{{type}}", "settings": { {{settings}} } }""";

    public static string Bear(string name, int level)
    {
        string Parts(Func<BodyPartType, string, string> node) =>
            string.Join(",\n", BodyPartTypeHelper.ScoredParts.Select((p, i) => node(p, $"\"position\": [0, {0.3f + i * 0.25f:0.00}, 0]")));
        string model = Parts((p, pos) => $$"""
            { "name": "{{p.ToString().ToLowerInvariant()}}", {{pos}}, "components": [ {{Renderer}},
                {{C("BodyPartRenderer", $"\"_bodyPart\": \"{p}\"")}}, {{C("BodyPartFillRange", $"\"_bodyPart\": \"{p}\"")}},
                {{C("BodyPartDirtRenderer", $"\"_bodyPart\": \"{p}\"")}} ],
              "children": [ { "name": "over", "components": [ {{Renderer}}, {{C("BodyPartFillRenderer", $"\"_bodyPart\": \"{p}\"")}} ] } ] }
            """);
        string colliders = Parts((p, pos) => $$"""
            { "name": "{{p}}", {{pos}}, "components": [ {{C("BoxCollider", "\"Size\": [0.2, 0.2, 0.2]")}}, {{C("BodyPartCollider", $"\"_bodyPart\": \"{p}\"")}} ] }
            """);
        string dirt = Parts((p, pos) => $$"""{ "name": "{{p}}", "components": [ {{C("BodyPartDirtLevel", $"\"_bodyPart\": \"{p}\"")}} ] }""");
        return $$"""
            { "name": "{{name}}", "components": [ {{C("Doll.Instance", $"\"unlockLevel\": {level}")}} ],
              "children": [ { "name": "Model", "children": [ {{model}} ] },
                            { "name": "Colliders", "children": [ {{colliders}} ] },
                            { "name": "Dirt", "children": [ {{dirt}} ] } ] }
            """;
    }

    /// <summary>Writes the catalogs into a folder and returns it (the remote location).</summary>
    public static string Write(string root, int[] levels)
    {
        ContentTypes.Register();
        var remote = Path.Combine(root, "remote");
        var p = new ContentPackage("flow");
        var mesh = Doll.Bears.ShapedMesh("part");
        mesh.Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        mesh.UVs = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
        p.Add("meshes/part", AssetKind.Mesh, "base", GlbWriter.Write(mesh));
        p.Add("materials/fur", AssetKind.Material, "base", Encoding.UTF8.GetBytes("""{ "name": "Fur", "shader": "Plush", "floats": { "_DirtLevel": 0, "_Saturation": 1 } }"""));
        p.Add(ContentLabels.LockedMaterial, AssetKind.Material, "base", Encoding.UTF8.GetBytes("""{ "name": "Locked", "shader": "Plush", "color": "#999999" }"""),
            new[] { ContentLabels.Startup });
        string[] deps = { "meshes/part", "materials/fur" };
        for (int i = 0; i < levels.Length; i++)
            p.Add($"bears/bear-{i}", AssetKind.Template, "bears", Encoding.UTF8.GetBytes(Bear($"Bear{i}", levels[i])), new[] { ContentLabels.Bears }, deps);
        p.Add(ContentLabels.LockedBear, AssetKind.Template, "bears", Encoding.UTF8.GetBytes(
            $$"""{ "name": "LockedBear", "children": [ { "name": "Model", "components": [ {{Renderer}} ] } ] }"""), null, deps);
        // A clothing item that random orders never use (its unlock level is negative).
        p.Add("clothes/hat", AssetKind.Template, "clothes", Encoding.UTF8.GetBytes(
            $$"""{ "name": "Hat", "components": [ {{Renderer}}, {{C("BodyPartAccessory", "\"_bodyPart\": \"Head\", \"_unlockLevel\": -1")}} ] }"""),
            new[] { ContentLabels.Accessories }, deps);
        p.Add("broken/bear", AssetKind.Template, "broken", Encoding.UTF8.GetBytes(
            """{ "name": "Broken", "components": [ { "type": "NoSuchComponent", "settings": { } } ] }"""), new[] { BrokenLabel }, deps);
        ContentPackage.WriteIndex(remote, new[] { p.Write(remote) });
        return remote;
    }

    /// <summary>Brings the catalogs up and downloads everything, as the start-up does behind its progress screen.</summary>
    public static Task Prepare() => ContentCatalogs.PrepareAllAsync();
}

/// <summary>
/// A headless world that runs the real game, store, order, select and photo scenes with test stations for
/// the other steps, bears built in code under the bears label, and a record of every scene load and unload.
/// </summary>
internal sealed class FlowWorld : IDisposable
{
    public readonly TestHost Host;
    public readonly List<LogEntry> Log = new();
    public readonly List<(string what, int scene, double time)> Events = new();
    private readonly string _root = Path.Combine(Path.GetTempPath(), "plushworks-flow-" + Guid.NewGuid().ToString("N"));
    public readonly List<(int level, int order)> Started = new(), Completed = new();

    public FlowWorld(int[]? bearLevels = null, int seed = 7, string? dataDir = null, bool realIntro = false, bool offline = false, string? contentUrl = null)
    {
        var remote = FlowCatalog.Write(_root, bearLevels ?? new[] { 0, 1, 2 });
        var options = new RuntimeOptions { Seed = seed, DataDir = dataDir ?? Path.Combine(_root, "data"), ContentUrl = contentUrl ?? remote, Offline = offline };
        Host = new TestHost(options);
        Host.Runtime.Log.Logged += e => Log.Add(e);
        // A set-up that fails takes its world and folder with it, so the failure stays this test's own.
        try { _Setup(realIntro); }
        catch { Dispose(); throw; }
    }

    private void _Setup(bool realIntro)
    {
        GameBoot.RegisterScenes();
        if (!realIntro) SceneManager.Register((int)Scenes.Intro, "Intro", _ => new GameObject("Intro").AddComponent<TestIntro>());
        SceneManager.Register((int)Scenes.Fill, "Fill", _ => new GameObject("Fill").AddComponent<TestStep>());
        SceneManager.Register((int)Scenes.Clean, "Clean", _ => new GameObject("Clean").AddComponent<TestStep>());
        SceneManager.Register((int)Scenes.Clothing, "Clothing", _ => new GameObject("Clothing").AddComponent<TestStep>());
        SceneManager.Register((int)Scenes.View, "View", _ => new GameObject("View").AddComponent<TestResult>());

        SceneManager.SceneLoaded += (s, _) => { Events.Add(("load", s.BuildIndex, Host.Runtime.Time)); _HookGame(s); };
        SceneManager.SceneUnloaded += s => Events.Add(("unload", s.BuildIndex, Host.Runtime.Time));
    }

    private void _HookGame(Scene s)
    {
        if (s.BuildIndex != (int)Scenes.Game) return;
        var game = Game;
        if (game == null) return;
        game.OnLevelStarted += n => Started.Add((n, Events.Count));
        game.OnLevelCompleted += n => Completed.Add((n, Events.Count));
    }

    public GameController? Game => EngineObject.FindObjectOfType<GameController>();
    public CameraController? Rig => EngineObject.FindObjectOfType<CameraController>();

    public IEnumerable<string> Errors => Log.Where(e => e.Kind is LogKind.Error or LogKind.Exception).Select(e => e.Message);

    public void Boot() => SceneManager.LoadSceneAsync((int)Scenes.Intro, LoadSceneMode.Single);

    public bool Loaded(Scenes s) => SceneManager.IsLoaded((int)s);

    public void RunUntil(Func<bool> condition, double seconds = 20, string? what = null) =>
        Assert.True(RunUntil(Host, condition, seconds), $"timed out waiting for {what ?? "the condition"}; errors: {string.Join(" | ", Errors)}");

    /// <summary>Steps until the condition holds, giving file work of the catalogs a moment now and then.</summary>
    public static bool RunUntil(TestHost host, Func<bool> condition, double seconds = 20)
    {
        double end = host.Runtime.Time + seconds;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        int n = 0;
        while (!condition())
        {
            if (host.Runtime.Time >= end || wall.Elapsed.TotalSeconds > 60 || host.Runtime.App.IsQuitting) return condition();
            // While this world's file work is out, the clock keeps to real time, so a loaded machine
            // (tests run side by side) cannot run the engine-time limit out before the disk answers.
            while (BackgroundWork.Pending > 0 && wall.Elapsed.TotalSeconds <= 60) Thread.Sleep(1);
            host.StepFrames(1);
            if (++n % 8 == 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>The content locations of a label, in catalog order.</summary>
    public IList<IResourceLocation> Locations(string label)
    {
        var task = AssetHandler.GetResourcesAsync(new StringKey(label));
        RunUntil(() => task.IsCompleted, what: $"the locations of '{label}'");
        return task.Result ?? throw new InvalidOperationException($"no locations for '{label}'");
    }

    /// <summary>The live, active button of a name.</summary>
    public Button? FindButton(string name) =>
        EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == name && b.GameObject.ActiveInHierarchy);

    /// <summary>True when an interface element of the name is shown.</summary>
    public bool Visible(string name) =>
        EngineObject.FindObjectsOfType<RectTransform>().Any(r => r.Name == name && r.GameObject.ActiveInHierarchy);

    /// <summary>Taps an interface element through the pointer, at the centre of its rectangle.</summary>
    public void TapButton(string name)
    {
        var b = FindButton(name) ?? throw new InvalidOperationException($"no active button '{name}'");
        if (b.RectTransform.WorldRect.Width <= 0) Host.StepFrames(1); // shown this frame: laid out with the next one
        Host.RunUntil(() => b == null || b.AcceptsPress, 2); // as a player, once it has settled
        var c = b.RectTransform.WorldRect.Center;
        Host.Input.Tap(c.X, c.Y);
        Host.RunInput();
    }

    /// <summary>Taps the screen where a world point is seen by the main camera.</summary>
    public void TapWorld(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        Host.Input.Tap(p.X, p.Y);
        Host.RunInput();
    }

    public T Station<T>(Scenes scene) where T : Component =>
        GameController._FindStation<T>(scene) ?? throw new InvalidOperationException($"no {typeof(T).Name} in {scene}");

    /// <summary>Boots and plays up to the order being shown (pressing play on the first level of a session).</summary>
    public BearOrder PlayToOrder()
    {
        if (!Loaded(Scenes.Game)) Boot();
        RunUntil(() => Loaded(Scenes.Order) && GameController._FindStation<BearOrder>(Scenes.Order) != null, what: "the order scene");
        Host.StepFrames(2);
        var order = Station<BearOrder>(Scenes.Order);
        if (FindButton(Controls.PlayButton) is not null) TapButton(Controls.PlayButton);
        RunUntil(() => order.IsReady, what: "the order bear");
        return order;
    }

    public void WaitForSelect()
    {
        RunUntil(() => Loaded(Scenes.Select) && GameController._FindStation<BearSelect>(Scenes.Select) != null, what: "the select scene");
        RunUntil(() => Rig is { IsBlending: false }, what: "the camera to settle");
    }

    public IReadOnlyList<BearSelectItem> ShelfBears() =>
        EngineObject.FindObjectsOfType<BearSelectItem>().OrderBy(i => i.Transform.Parent!.Name, StringComparer.Ordinal).ToList();

    /// <summary>The point a tap should hit on a shelf bear: the middle of its selection box.</summary>
    public static Vector3 TapPoint(BearSelectItem item) => item.Transform.TransformPoint(new Vector3(0, 1, 0));

    /// <summary>Plays one whole level from the order shown to the next order scene.</summary>
    public void PlayLevel(int score = 120)
    {
        var order = PlayToOrder();
        TapButton(Controls.NextButton);
        WaitForSelect();
        var bear = ShelfBears().First(b => b.IsUnlocked);
        TapWorld(TapPoint(bear));
        TapButton(Controls.SelectNextButton);
        FinishStep(Scenes.Fill);
        FinishStep(Scenes.Clean);
        FinishStep(Scenes.Clothing);
        RunUntil(() => Loaded(Scenes.View) && GameController._FindStation<TestResult>(Scenes.View) != null && !Loaded(Scenes.Clothing),
            what: "the result scene alone");
        int before = Events.Count;
        Station<TestResult>(Scenes.View).Finish(score);
        RunUntil(() => Events.Skip(before).Any(e => e == ("load", (int)Scenes.Order, e.time)), what: "the next order");
    }

    public void FinishStep(Scenes scene)
    {
        RunUntil(() => Loaded(scene) && GameController._FindStation<TestStep>(scene) != null, what: $"the {scene} scene");
        Host.StepFrames(1);
        Station<TestStep>(scene).Finish();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

using System.Numerics;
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

/// <summary>Stands for the start-up: opens the game scene and makes it active, as the intro does once it is done.</summary>
internal sealed class TestIntro : Behaviour
{
    protected override void Start()
    {
        var load = SceneManager.LoadSceneAsync((int)Scenes.Game, LoadSceneMode.Additive);
        load.Completed += _ => SceneManager.SetActiveScene(SceneManager.GetSceneByBuildIndex((int)Scenes.Game));
    }
}

/// <summary>Bear templates in the shape the shelf expects: the model first, then the colliders, then the dirt.</summary>
internal static class ShelfBears
{
    public static readonly BodyPartType[] Scored =
        { BodyPartType.Head, BodyPartType.Belly, BodyPartType.LeftHand, BodyPartType.RightHand, BodyPartType.LeftLeg, BodyPartType.RightLeg };

    public static GameObject Template(string name, int unlockLevel, Material? material = null)
    {
        var root = GameObject.CreateTemplate(name);
        root.AddComponent<Instance>().With("unlockLevel", unlockLevel);
        var model = Bears.Child(root, "Model");
        var colliders = Bears.Child(root, "Colliders");
        var dirt = Bears.Child(root, "Dirt");
        float y = 0.2f;
        foreach (var part in Scored)
        {
            var partName = part.ToString().ToLowerInvariant();
            var mesh = Bears.Child(model, partName, new Vector3(0, y += 0.25f, 0));
            Bears.Mesh(mesh, material ?? Bears.Plush(name));
            mesh.AddComponent<BodyPartRenderer>().With("_bodyPart", part);
            mesh.AddComponent<BodyPartFillRange>().With("_bodyPart", part);
            mesh.AddComponent<BodyPartDirtRenderer>().With("_bodyPart", part);
            var over = Bears.Child(mesh, partName + "_over");
            Bears.Mesh(over);
            over.AddComponent<BodyPartFillRenderer>().With("_bodyPart", part);
            var col = Bears.Child(colliders, partName, new Vector3(0, y, 0));
            col.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            col.AddComponent<BodyPartCollider>().With("_bodyPart", part);
            Bears.Child(dirt, partName).AddComponent<BodyPartDirtLevel>().With("_bodyPart", part);
        }
        return root;
    }

    /// <summary>The placeholder put into spare slots.</summary>
    public static GameObject Placeholder()
    {
        var root = GameObject.CreateTemplate("LockedBear");
        Bears.Mesh(Bears.Child(root, "Model"));
        return root;
    }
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
    public readonly List<IResourceLocation> Bears = new();
    public readonly Material LockedMaterial = new() { Name = "Locked" };
    public readonly List<(int level, int order)> Started = new(), Completed = new();

    public FlowWorld(int[]? bearLevels = null, int seed = 7, string? dataDir = null)
    {
        var options = new RuntimeOptions { Seed = seed };
        if (dataDir is not null) options.DataDir = dataDir;
        Host = new TestHost(options);
        Host.Runtime.Log.Logged += e => Log.Add(e);

        GameBoot.RegisterScenes();
        SceneManager.Register((int)Scenes.Intro, "Intro", _ => new GameObject("Intro").AddComponent<TestIntro>());
        SceneManager.Register((int)Scenes.Fill, "Fill", _ => new GameObject("Fill").AddComponent<TestStep>());
        SceneManager.Register((int)Scenes.Clean, "Clean", _ => new GameObject("Clean").AddComponent<TestStep>());
        SceneManager.Register((int)Scenes.Clothing, "Clothing", _ => new GameObject("Clothing").AddComponent<TestStep>());
        SceneManager.Register((int)Scenes.View, "View", _ => new GameObject("View").AddComponent<TestResult>());

        SceneManager.SceneLoaded += (s, _) => { Events.Add(("load", s.BuildIndex, Host.Runtime.Time)); _HookGame(s); };
        SceneManager.SceneUnloaded += s => Events.Add(("unload", s.BuildIndex, Host.Runtime.Time));

        int i = 0;
        foreach (var level in bearLevels ?? new[] { 0, 1, 2 })
        {
            Bears.Add(AssetHandler.Register(GameBoot.BearsLabel, $"bear-{i}", Flow.ShelfBears.Template($"Bear{i}", level)));
            i++;
        }
        AssetHandler.RegisterAsset(GameBoot.LockedBearAsset, Flow.ShelfBears.Placeholder());
        AssetHandler.RegisterAsset(GameBoot.LockedMaterialAsset, LockedMaterial);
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
        Assert.True(Host.RunUntil(condition, seconds), $"timed out waiting for {what ?? "the condition"}; errors: {string.Join(" | ", Errors)}");

    /// <summary>The live, active button of a name.</summary>
    public Button? FindButton(string name) =>
        EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.Name == name && b.GameObject.ActiveInHierarchy);

    /// <summary>Taps an interface element through the pointer, at the centre of its rectangle.</summary>
    public void TapButton(string name)
    {
        var b = FindButton(name) ?? throw new InvalidOperationException($"no active button '{name}'");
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
        if (FindButton("PlayButton") is not null) TapButton("PlayButton");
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
        TapButton("NextButton");
        WaitForSelect();
        var bear = ShelfBears().First(b => b.IsUnlocked);
        TapWorld(TapPoint(bear));
        TapButton("SelectNextButton");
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

    public void Dispose() => Host.Dispose();
}

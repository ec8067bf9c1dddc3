/*
 * Builds small bears, clothing and a content source in code, so that doll tests run without
 * catalog files. Bears and Clothes make templates; a test spawns a bear directly, while clothing
 * is registered in TestContent and reaches the bear through the IDollContent calls of the code
 * under test. BearWorld ties this together: it starts the host, captures its log, installs the
 * TestContent as the current source and adds the camera that ScreenOf needs. Create the BearWorld
 * before spawning a bear, and step its frames to let instantiations finish.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Doll;

/// <summary>Sets a component up in place, so template building reads as one chain.</summary>
internal static class Settings
{
    public static T With<T>(this T component, Action<T> set) where T : class
    {
        set(component);
        return component;
    }
}

/// <summary>Small bears built in code: one box-shaped part per body part, laid out in a row in front of the camera.</summary>
internal static class Bears
{
    /// <summary>
    /// Each entry gives the part, its object name and its place. The order here is also the order
    /// in which Template adds the children, whatever order its caller lists the parts in.
    /// </summary>
    public static readonly (BodyPartType part, string name, Vector3 at)[] Layout =
    {
        (BodyPartType.Head, "head", new(0, 2.2f, 0)),
        (BodyPartType.Belly, "belly", new(0, 0.6f, 0)),
        (BodyPartType.LeftHand, "lhand", new(-1.75f, 0.8f, 0)),
        (BodyPartType.RightHand, "rhand", new(1.75f, 0.8f, 0)),
        (BodyPartType.LeftLeg, "lleg", new(-0.7f, -1.2f, 0)),
        (BodyPartType.RightLeg, "rleg", new(0.7f, -1.2f, 0)),
        (BodyPartType.Legs, "legs", new(0, -2.6f, 0)),
    };

    /// <summary>
    /// The blend shape has one zero delta for each of the three vertices, so changing its weight
    /// moves nothing. It is there so that tests can read the fill back as blend shape weight 0.
    /// </summary>
    public static Mesh ShapedMesh(string name) => new()
    {
        Name = name,
        Positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
        Indices = new[] { 0, 1, 2 },
        BlendShapes = { new BlendShape { Name = "stuffed", DeltaPositions = new Vector3[3] } },
    };

    public static Material Plush(string name) => new() { Name = name, Shader = "Plush" };

    public static GameObject Child(GameObject parent, string name, Vector3 at = default)
    {
        var go = GameObject.CreateTemplate(name);
        go.Transform.SetParent(parent.Transform);
        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>
    /// Without a given material each object gets a new one named after itself, so a change to one
    /// part's material cannot show up on another part.
    /// </summary>
    public static SkinnedMeshRenderer Mesh(GameObject go, Material? material = null)
    {
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = ShapedMesh(go.Name);
        r.SharedMaterial = material ?? Plush(go.Name);
        return r;
    }

    /// <summary>A bear template: a root with the bear instance and, per part, a body mesh with its components and an overfill mesh.</summary>
    public static GameObject Template(string name = "Bear", IEnumerable<BodyPartType>? parts = null, int unlockLevel = 0, bool mock = false)
    {
        // Null means all seven parts of Layout. A part listed twice is still built once.
        var wanted = new HashSet<BodyPartType>(parts ?? Layout.Select(l => l.part));
        var root = GameObject.CreateTemplate(name);
        // A mock bear is the preview variant: it takes no unlock level, and its parts stop after
        // renderer and fill range, with no dirt, collider or overfill mesh.
        if (mock) root.AddComponent<MockInstance>();
        else root.AddComponent<Instance>().UnlockLevel = unlockLevel;
        foreach (var (part, partName, at) in Layout)
        {
            if (!wanted.Contains(part)) continue;
            var go = Child(root, partName, at);
            Mesh(go);
            // Reset is called by hand because the part is not passed to these components; only the
            // overfill renderer below has its Type set directly. Keep the object names in Layout
            // in step with what Reset expects.
            go.AddComponent<BodyPartRenderer>().Reset();
            go.AddComponent<BodyPartFillRange>().Reset();
            if (mock) continue;
            go.AddComponent<BodyPartDirtLevel>().Reset();
            var box = go.AddComponent<BoxCollider>();
            if (part == BodyPartType.Belly) box.Size = new Vector3(2.4f, 1.4f, 1); // wide enough for long drags
            go.AddComponent<BodyPartCollider>().Reset();
            // The overfill mesh is a child of the body mesh, which is how OverMesh finds it from
            // the part.
            var over = Child(go, partName + "_over");
            Mesh(over);
            over.AddComponent<BodyPartFillRenderer>().Type = part;
        }
        return root;
    }

    public static Instance Spawn(string name = "Bear", IEnumerable<BodyPartType>? parts = null, int unlockLevel = 0)
        => EngineObject.Instantiate(Template(name, parts, unlockLevel)).GetComponent<Instance>()!;

    public static GameObject Part(this RenderInstance bear, BodyPartType part) =>
        bear.GetRenderers(part).First().GameObject;

    /// <summary>
    /// First throws if the part has no overfill mesh, as on a mock bear.
    /// </summary>
    public static SkinnedMeshRenderer OverMesh(this RenderInstance bear, BodyPartType part) =>
        bear.Part(part).GetComponentsInChildren<BodyPartFillRenderer>().First().GetComponent<SkinnedMeshRenderer>()!;

    public static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, 10);
        return go.AddComponent<Camera>();
    }

    /// <summary>Screen position (pixels, origin bottom-left) of a part's centre.</summary>
    public static Vector2 ScreenOf(this RenderInstance bear, BodyPartType part)
    {
        // Needs a main camera, so take the position before a test destroys it. The depth in Z is
        // dropped, since pointer input is two-dimensional.
        var p = Camera.Main!.WorldToScreenPoint(bear.Part(part).Transform.Position);
        return new Vector2(p.X, p.Y);
    }
}

/// <summary>A resource location of the test catalog.</summary>
internal sealed record TestLocation(string PrimaryKey) : IResourceLocation;

/// <summary>
/// A content source for bears built in code: templates by location or asset id, other assets by id.
/// Instantiations complete on the next frame, as catalog instantiations do.
/// </summary>
internal sealed class TestContent : IDollContent
{
    /// <summary>
    /// Locations and references share this one dictionary, so adding a second asset under a used
    /// key replaces the first for both.
    /// </summary>
    private readonly Dictionary<string, object> _assets = new();
    public readonly List<GameObject> Released = new();
    public int Loads;

    public TestLocation Add(string key, GameObject template) { _assets[key] = template; return new TestLocation(key); }
    public AssetReference Reference(string key, object asset) { _assets[key] = asset; return new AssetReference(key); }

    public async Task<GameObject?> InstantiateAsync(IResourceLocation location, Transform parent, Action<GameObject?>? onInstantiate)
    {
        // The wait keeps callers honest: code that expects the object in the same frame as the
        // request fails here too.
        await Wait.NextFrame();
        // An unknown key, or an asset that is not a GameObject, gives null instead of an
        // exception, and the callback still runs with that null.
        var go = _assets.TryGetValue(location.PrimaryKey, out var t) && t is GameObject template ? EngineObject.Instantiate(template, parent) : null;
        onInstantiate?.Invoke(go);
        return go;
    }

    public async Task<GameObject?> InstantiateAsync(AssetReference reference, Transform parent)
    {
        await Wait.NextFrame();
        return _assets.TryGetValue(reference.AssetId, out var t) && t is GameObject template ? EngineObject.Instantiate(template, parent) : null;
    }

    public async Task<T?> LoadAsync<T>(AssetReference reference) where T : class
    {
        // Counted before the wait and the lookup, so a load that later fails is counted as well.
        Loads++;
        await Wait.NextFrame();
        // Unlike instantiation, a missing asset throws here, and one of another type fails the
        // cast.
        return _assets.TryGetValue(reference.AssetId, out var a) ? (T)a : throw new KeyNotFoundException(reference.AssetId);
    }

    public string AssetId(AssetReference? reference) => reference?.AssetId ?? "";

    /// <summary>
    /// The instance is recorded before it is destroyed, so a test can still ask which objects were
    /// given back.
    /// </summary>
    public void Destroy(GameObject instance) { Released.Add(instance); EngineObject.Destroy(instance); }
}

/// <summary>Clothing templates: an item on one part, optionally with a piece on another part and a pair.</summary>
internal static class Clothes
{
    public static GameObject Item(string name, BodyPartType part, int unlockLevel = 0, BodyPartType? pieceOn = null, AssetReference? pair = null, AssetReference? icon = null)
    {
        var root = GameObject.CreateTemplate(name);
        Bears.Mesh(root);
        root.AddComponent<BodyPartAccessory>().With(a => { a.Type = part; a.UnlockLevel = unlockLevel; a.Pair = pair; a.IconReference = icon; });
        // The piece starts as a child of the item, so one instantiation brings both; moving it
        // onto its own body part is left to the code under test.
        if (pieceOn is BodyPartType p)
        {
            var piece = Bears.Child(root, name + " piece");
            Bears.Mesh(piece);
            piece.AddComponent<BodyPartSubAccessory>().Type = p;
        }
        return root;
    }
}

/// <summary>A headless world with a camera, a test content source and log capture.</summary>
internal sealed class BearWorld : IDisposable
{
    public readonly TestHost Host;
    public readonly TestContent Content = new();
    public readonly List<LogEntry> Log = new();

    public BearWorld(int? seed = 1234, string? dataDir = null)
    {
        // A fixed seed makes random choices repeat from run to run. The data directory is set only
        // when given, so otherwise the default of the options stands.
        var options = new RuntimeOptions { Seed = seed };
        if (dataDir is not null) options.DataDir = dataDir;
        // The host comes first because the log hook hangs on its runtime and the camera is created
        // in its world.
        Host = new TestHost(options);
        Host.Runtime.Log.Logged += e => Log.Add(e);
        DollContent.Use(Content);
        Bears.MainCamera();
    }

    /// <summary>
    /// Evaluated anew on each read, so it reflects what has been logged up to that moment.
    /// </summary>
    public IEnumerable<string> Errors => Log.Where(e => e.Kind is LogKind.Error or LogKind.Exception).Select(e => e.Message);

    public void Dispose() => Host.Dispose();
}

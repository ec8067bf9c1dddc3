/*
 * Keeps the scenes of one world and changes them between frames. The static facade looks up the
 * current world on each call and hands the work to that world's scene system. A load needs a
 * definition registered beforehand; it is queued, and the frame loop runs it in the next frame,
 * before that frame's updates. The builder then fills the new scene, the operation finishes, and
 * the loaded notice goes out. Scene handles share one mutable record per scene, so an old handle
 * sees its scene become unloaded.
 */
namespace PlushWorks.Engine;

public enum LoadSceneMode { Single, Additive }

internal sealed class SceneData
{
    private static int _nextHandle;
    /// <summary>
    /// Increment returns the new value, so handles start at 1 and the hash code 0 is left to the
    /// invalid scene. The counter is static: worlds running side by side draw from the same
    /// sequence.
    /// </summary>
    public int Handle { get; } = Interlocked.Increment(ref _nextHandle);
    public string Name = "";
    /// <summary>
    /// Stays -1 for scenes that do not come from the build: the starting one, the persistent one
    /// and those made by name.
    /// </summary>
    public int BuildIndex = -1;
    public bool Loaded;
    public readonly List<GameObject> Roots = new();
}

/// <summary>A handle to a scene; the default value is an invalid scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal readonly SceneData? Data;
    internal Scene(SceneData d) => Data = d;

    public bool IsValid() => Data is not null && Data.Loaded;
    public string Name => Data?.Name ?? "";
    public int BuildIndex => Data?.BuildIndex ?? -1;
    public bool IsLoaded => Data?.Loaded ?? false;
    /// <summary>
    /// Returns a copy, so a caller may destroy or move roots while walking the result.
    /// </summary>
    public IReadOnlyList<GameObject> GetRootGameObjects() => Data is null ? Array.Empty<GameObject>() : Data.Roots.ToArray();

    public bool Equals(Scene other) => ReferenceEquals(Data, other.Data);
    public override bool Equals(object? obj) => obj is Scene s && Equals(s);
    public override int GetHashCode() => Data?.Handle ?? 0;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

/// <summary>An asynchronous engine operation with a done flag and a completion event.</summary>
public sealed class AsyncOperation
{
    private Action<AsyncOperation>? _completed;
    public bool IsDone { get; private set; }

    /// <summary>Raised when done; adding a handler to a finished operation calls it at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        // A finished operation never raises its event again, so a late handler has to run here or
        // it would wait forever.
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Finish()
    {
        // Set before the handlers run: one that adds another handler gets it called at once
        // instead of storing it where nobody would raise it.
        IsDone = true;
        var c = _completed; _completed = null;
        c?.Invoke(this);
    }
}

/// <summary>A scene definition: builds the scene's objects in code.</summary>
public delegate void SceneBuilder(Scene scene);

internal sealed class SceneSystem
{
    private readonly Runtime _rt;
    private readonly List<SceneData> _loaded = new();
    /// <summary>
    /// Each entry holds the first frame in which it may run; entries run in the order they were
    /// asked for.
    /// </summary>
    private readonly List<(long frame, Action run)> _pending = new();
    private SceneData? _active;
    private SceneData? _building;
    /// <summary>
    /// Kept out of the loaded list, so a single-mode load does not unload it and scene counts leave
    /// it out.
    /// </summary>
    public SceneData Persistent { get; }

    public SceneSystem(Runtime rt)
    {
        _rt = rt;
        var first = new SceneData { Name = "Untitled", Loaded = true };
        _loaded.Add(first);
        _active = first;
        Persistent = new SceneData { Name = "DontDestroyOnLoad", Loaded = true };
    }

    public IReadOnlyList<SceneData> Loaded => _loaded;
    public SceneData Active => _active ?? Persistent;
    /// <summary>
    /// While a builder runs, new objects belong to the scene being built, even if an additive load
    /// left another scene active.
    /// </summary>
    public SceneData SceneForNewObjects => _building ?? Active;

    public void AddRoot(SceneData scene, GameObject go)
    {
        go._scene = scene;
        Transform.SetSceneRecursive(go, scene);
        if (!scene.Roots.Contains(go)) scene.Roots.Add(go);
    }

    public void SetActive(SceneData s)
    {
        if (!s.Loaded) throw new InvalidOperationException($"Scene '{s.Name}' is not loaded.");
        _active = s;
    }

    public SceneData Create(string name)
    {
        var s = new SceneData { Name = name, Loaded = true };
        _loaded.Add(s);
        return s;
    }

    public AsyncOperation Load(int buildIndex, LoadSceneMode mode)
    {
        // Looked up when the load is requested: an unknown index throws to the caller before
        // anything is queued, and registering the index again later does not alter this load.
        var def = SceneManager.GetDefinition(buildIndex)
            ?? throw new ArgumentException($"No scene with build index {buildIndex} is in the build.");
        var (defName, defBuild) = def;
        var op = new AsyncOperation();
        // A load asked for in frame 10 is due in frame 11. One asked for by a builder during frame
        // 11 is due in 12, so it cannot run inside the same pass.
        long due = _rt.FrameCount + 1;
        _pending.Add((due, new Action(() =>
        {
            // Walks a copy because unloading removes from the list. With A and B loaded and A
            // active, unloading A makes B active, unloading B leaves none, and the new scene then
            // takes over.
            if (mode == LoadSceneMode.Single)
                foreach (var s in _loaded.ToArray()) DoUnload(s);
            var scene = new SceneData { Name = defName, BuildIndex = buildIndex, Loaded = true };
            _loaded.Add(scene);
            if (mode == LoadSceneMode.Single || ReferenceEquals(_active, null) || !_active.Loaded) _active = scene;
            var prev = _building;
            _building = scene;
            // A builder that throws is logged, but the scene stays loaded with whatever it had
            // built; the operation still finishes and the notice is still raised.
            try { defBuild(new Scene(scene)); }
            catch (Exception e) { _rt.Log.Exception(e, $"building scene '{defName}' ({buildIndex})"); }
            finally { _building = prev; }
            op.Finish();
            SceneManager.RaiseLoaded(_rt, new Scene(scene), mode);
        })));
        return op;
    }

    public AsyncOperation? Unload(SceneData? scene)
    {
        if (scene is null || !scene.Loaded || ReferenceEquals(scene, Persistent)) return null;
        var op = new AsyncOperation();
        long due = _rt.FrameCount + 1;
        _pending.Add((due, new Action(() =>
        {
            // Checked again because the scene may have gone since the request, through a
            // single-mode load or a second unload of the same scene. The operation finishes either
            // way, so nobody waits on it in vain.
            if (scene.Loaded) DoUnload(scene);
            op.Finish();
        })));
        return op;
    }

    private void DoUnload(SceneData s)
    {
        foreach (var go in s.Roots.ToArray()) go.DestroyNow();
        s.Loaded = false;
        _loaded.Remove(s);
        // The longest-loaded remaining scene takes over; with none left, the persistent scene
        // answers as the active one.
        if (ReferenceEquals(_active, s)) _active = _loaded.Count > 0 ? _loaded[0] : null;
        SceneManager.RaiseUnloaded(_rt, new Scene(s));
    }

    public void ProcessPending(long frame)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].frame > frame) continue;
            var run = _pending[i].run;
            // Removed before it runs, so an action that throws is not run again next frame.
            // Stepping the index back keeps the entry that slid into this place from being
            // skipped.
            _pending.RemoveAt(i); i--;
            run();
        }
    }

    public SceneData? ByBuildIndex(int index)
    {
        // Finds the earliest loaded when a scene was loaded additively twice.
        foreach (var s in _loaded) if (s.BuildIndex == index) return s;
        return null;
    }
}

/// <summary>The scenes in the build of one world and the subscribers to its scene notices.</summary>
internal sealed class SceneRegistry
{
    /// <summary>
    /// Guarded by locking the dictionary itself. Indexes may have gaps: with only 0 and 5
    /// registered, the build counts 6 scenes.
    /// </summary>
    public readonly SortedDictionary<int, (string name, SceneBuilder build)> Build = new();
    public Action<Scene, LoadSceneMode>? SceneLoaded;
    public Action<Scene>? SceneUnloaded;
}

/// <summary>Scenes by build index: additive asynchronous loads and unloads, the active scene and notices.</summary>
public static class SceneManager
{
    private static SceneRegistry Registry => Runtime.Current.SceneRegistry;

    /// <summary>Raised after a scene has loaded, with its load mode.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded { add => Registry.SceneLoaded += value; remove => Registry.SceneLoaded -= value; }
    /// <summary>Raised after a scene has been unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded { add => Registry.SceneUnloaded += value; remove => Registry.SceneUnloaded -= value; }

    /// <summary>Registers the definition of a scene in the build of the current world.</summary>
    public static void Register(int buildIndex, string name, SceneBuilder build)
    {
        var b = Registry.Build;
        lock (b) b[buildIndex] = (name, build);
    }

    internal static (string name, SceneBuilder build)? GetDefinition(int index)
    {
        var b = Registry.Build;
        lock (b) return b.TryGetValue(index, out var d) ? d : null;
    }

    /// <summary>The number of scenes in the build (the highest build index plus one).</summary>
    public static int SceneCountInBuildSettings { get { var b = Registry.Build; lock (b) return b.Count == 0 ? 0 : b.Keys.Max() + 1; } }

    internal static void RaiseLoaded(Runtime rt, Scene s, LoadSceneMode m)
    {
        var h = rt.SceneRegistry.SceneLoaded;
        if (h is null) return;
        // Handlers are called one by one, so one that throws is logged and the rest still hear the
        // notice.
        foreach (Action<Scene, LoadSceneMode> d in h.GetInvocationList())
        {
            try { d(s, m); } catch (Exception e) { rt.Log.Exception(e, "scene-loaded handler"); }
        }
    }

    internal static void RaiseUnloaded(Runtime rt, Scene s)
    {
        var h = rt.SceneRegistry.SceneUnloaded;
        if (h is null) return;
        foreach (Action<Scene> d in h.GetInvocationList())
        {
            try { d(s); } catch (Exception e) { rt.Log.Exception(e, "scene-unloaded handler"); }
        }
    }

    private static SceneSystem Sys => Runtime.Current.Scenes;

    public static AsyncOperation LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Sys.Load(buildIndex, mode);

    /// <summary>Starts unloading a loaded scene; null when it is not loaded.</summary>
    public static AsyncOperation? UnloadSceneAsync(int buildIndex) => Sys.Unload(Sys.ByBuildIndex(buildIndex));
    public static AsyncOperation? UnloadSceneAsync(Scene scene) => Sys.Unload(scene.Data);

    public static Scene GetActiveScene() => new(Sys.Active);
    public static bool SetActiveScene(Scene s)
    {
        if (s.Data is null || !s.Data.Loaded) return false;
        Sys.SetActive(s.Data);
        return true;
    }

    /// <summary>
    /// The new scene counts as loaded at once, but it does not become active and no loaded notice
    /// is raised.
    /// </summary>
    public static Scene CreateScene(string name) => new(Sys.Create(name));

    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        if (scene.Data is null || !scene.Data.Loaded) throw new ArgumentException("The target scene is not loaded.");
        MoveGameObjectToScene(go, scene.Data);
    }

    internal static void MoveGameObjectToScene(GameObject go, SceneData target)
    {
        if (go.Transform.Parent is not null) throw new ArgumentException("Only root objects can move to another scene.");
        // Leaves the old scene's roots first; otherwise unloading that scene would destroy the
        // moved object too.
        go._scene?.Roots.Remove(go);
        go.World.Scenes.AddRoot(target, go);
    }

    public static Scene GetSceneByBuildIndex(int index) { var s = Sys.ByBuildIndex(index); return s is null ? default : new Scene(s); }
    public static bool IsLoaded(int buildIndex) => Sys.ByBuildIndex(buildIndex) is not null;
    public static int SceneCount => Sys.Loaded.Count;
    public static Scene GetSceneAt(int i) => new(Sys.Loaded[i]);
}

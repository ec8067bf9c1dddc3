using PlushWorks.Engine;

namespace Tellwick.Standards.Singleton;

/// <summary>
/// A component type with at most one live instance, created on demand under a lock. After the application
/// has asked to quit it answers none and creates nothing.
/// </summary>
public abstract class SafeSingleton<T> : Behaviour where T : SafeSingleton<T>
{
    private static readonly object _lock = new();

    // A world starts with no instance and no quit request.
    private sealed class WorldState
    {
        public T? _instance;
        public bool _singletonWantsToQuit;
    }

    private static WorldState W => World<WorldState>.Current;

    protected abstract string ObjectName { get; }
    protected abstract bool hideFromScene { get; }
    protected abstract bool isPersistent { get; }
    protected virtual void OnAwake() { }

    public static T? Instance
    {
        get
        {
            if (W._singletonWantsToQuit) return null;
            lock (_lock)
            {
                Touch();
                return W._instance == null ? null : W._instance;
            }
        }
    }

    /// <summary>Makes sure an instance exists, without returning it.</summary>
    public static void Touch()
    {
        if (W._instance != null || W._singletonWantsToQuit) return;
        lock (_lock)
        {
            if (W._instance != null) return;
            W._instance = FindObjectOfType<T>();
            if (W._instance != null) return;
            var go = new GameObject(typeof(T).Name);
            var created = (T)go.AddComponent(typeof(T)); // creation handling runs here and registers it
            W._instance = created;
            go.Name = created.ObjectName;
        }
    }

    /// <summary>Destroys the instance's object, unless a quit has been requested.</summary>
    public static void Destroy()
    {
        if (W._instance != null && !W._singletonWantsToQuit) EngineObject.Destroy(W._instance.GameObject);
    }

    protected override void Awake()
    {
        var current = Instance;
        if (current != null && !ReferenceEquals(current, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        if (hideFromScene) GameObject.Hidden = true;
        W._instance = (T)this;
        if (isPersistent) DontDestroyOnLoad(GameObject);
        OnAwake();
    }

    protected override void OnEnable() => Application.Current.WantsToQuit += _ApplicationWantsToQuit;
    protected override void OnDisable() { if (Runtime.HasCurrent) Application.Current.WantsToQuit -= _ApplicationWantsToQuit; }

    private bool _ApplicationWantsToQuit()
    {
        W._singletonWantsToQuit = true;
        return true;
    }
}

/// <summary>Like <see cref="SafeSingleton{T}"/>, but an instance it creates lives in a scene of its own.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static readonly object _lock = new();

    // A world starts with no instance, no scene of its own and no quit request.
    private sealed class WorldState
    {
        public T? _instance;
        public Scene _scene;
        public bool _wantsToQuit;
    }

    private static WorldState W => World<WorldState>.Current;

    protected abstract string SceneName { get; }
    protected virtual void OnAwake() { }

    public static T? Instance
    {
        get
        {
            if (W._wantsToQuit) return null;
            lock (_lock)
            {
                Touch();
                return W._instance == null ? null : W._instance;
            }
        }
    }

    public static void Touch()
    {
        if (W._instance != null || W._wantsToQuit) return;
        lock (_lock)
        {
            if (W._instance != null) return;
            W._instance = FindObjectOfType<T>();
            if (W._instance != null) return;
            var go = new GameObject(typeof(T).Name);
            var created = (T)go.AddComponent(typeof(T));
            W._instance = created;
            W._scene = SceneManager.CreateScene(created.SceneName ?? "");
            SceneManager.MoveGameObjectToScene(go, W._scene);
        }
    }

    protected Scene GetManagerScene() => W._scene;

    public static void Destroy()
    {
        if (W._scene.IsValid())
        {
            SceneManager.UnloadSceneAsync(W._scene);
            return;
        }
        if (W._instance != null) EngineObject.Destroy(W._instance.GameObject);
    }

    protected override void Awake()
    {
        var own = GetComponent<T>();
        if (own is not null && ReferenceEquals(own, W._instance)) { OnAwake(); return; }
        if (own is not null && W._instance == null) { W._instance = own; OnAwake(); return; }
        EngineObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(W._instance, this)) W._instance = null;
    }

    protected override void OnEnable() => Application.Current.WantsToQuit += _ApplicationWantsToQuit;
    protected override void OnDisable() { if (Runtime.HasCurrent) Application.Current.WantsToQuit -= _ApplicationWantsToQuit; }

    private bool _ApplicationWantsToQuit()
    {
        W._wantsToQuit = true;
        return true;
    }
}

/// <summary>Registers the first instance that the scenes create and removes later ones; creates nothing.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    // A world starts with no instance.
    private sealed class WorldState
    {
        public T? Instance;
    }

    public static T? Instance { get => World<WorldState>.Current.Instance; private set => World<WorldState>.Current.Instance = value; }

    protected abstract bool isPersistent { get; }
    protected virtual void OnAwake() { }

    protected override void Awake()
    {
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            EngineObject.Destroy(GameObject);
            return;
        }
        Instance = (T)this;
        if (isPersistent) DontDestroyOnLoad(GameObject);
        OnAwake();
    }
}

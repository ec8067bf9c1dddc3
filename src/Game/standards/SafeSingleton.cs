using PlushWorks.Engine;

namespace Tellwick.Standards.Singleton;

/// <summary>
/// A component type with at most one live instance, created on demand under a lock. After the application
/// has asked to quit it answers none and creates nothing.
/// </summary>
public abstract class SafeSingleton<T> : Behaviour where T : SafeSingleton<T>
{
    private static T? _instance;
    private static readonly object _lock;
    private static bool _singletonWantsToQuit;

    static SafeSingleton()
    {
        _lock = new object();
        _singletonWantsToQuit = false;
        // A new world starts with no instance and no quit request.
        Runtime.Started += () => { _instance = null; _singletonWantsToQuit = false; };
    }

    protected abstract string ObjectName { get; }
    protected abstract bool hideFromScene { get; }
    protected abstract bool isPersistent { get; }
    protected virtual void OnAwake() { }

    public static T? Instance
    {
        get
        {
            if (_singletonWantsToQuit) return null;
            lock (_lock)
            {
                Touch();
                return _instance == null ? null : _instance;
            }
        }
    }

    /// <summary>Makes sure an instance exists, without returning it.</summary>
    public static void Touch()
    {
        if (_instance != null || _singletonWantsToQuit) return;
        lock (_lock)
        {
            if (_instance != null) return;
            _instance = FindObjectOfType<T>();
            if (_instance != null) return;
            var go = new GameObject(typeof(T).Name);
            var created = (T)go.AddComponent(typeof(T)); // creation handling runs here and registers it
            _instance = created;
            go.Name = created.ObjectName;
        }
    }

    /// <summary>Destroys the instance's object, unless a quit has been requested.</summary>
    public static void Destroy()
    {
        if (_instance != null && !_singletonWantsToQuit) EngineObject.Destroy(_instance.GameObject);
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
        _instance = (T)this;
        if (isPersistent) DontDestroyOnLoad(GameObject);
        OnAwake();
    }

    protected override void OnEnable() => Application.Current.WantsToQuit += _ApplicationWantsToQuit;
    protected override void OnDisable() { if (Runtime.HasCurrent) Application.Current.WantsToQuit -= _ApplicationWantsToQuit; }

    private bool _ApplicationWantsToQuit()
    {
        _singletonWantsToQuit = true;
        return true;
    }
}

/// <summary>Like <see cref="SafeSingleton{T}"/>, but an instance it creates lives in a scene of its own.</summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private static T? _instance;
    private static Scene _scene;
    private static readonly object _lock;
    private static bool _wantsToQuit;

    static SceneSingleton()
    {
        _lock = new object();
        _wantsToQuit = false;
        Runtime.Started += () => { _instance = null; _scene = default; _wantsToQuit = false; };
    }

    protected abstract string SceneName { get; }
    protected virtual void OnAwake() { }

    public static T? Instance
    {
        get
        {
            if (_wantsToQuit) return null;
            lock (_lock)
            {
                Touch();
                return _instance == null ? null : _instance;
            }
        }
    }

    public static void Touch()
    {
        if (_instance != null || _wantsToQuit) return;
        lock (_lock)
        {
            if (_instance != null) return;
            _instance = FindObjectOfType<T>();
            if (_instance != null) return;
            var go = new GameObject(typeof(T).Name);
            var created = (T)go.AddComponent(typeof(T));
            _instance = created;
            _scene = SceneManager.CreateScene(created.SceneName ?? "");
            SceneManager.MoveGameObjectToScene(go, _scene);
        }
    }

    protected Scene GetManagerScene() => _scene;

    public static void Destroy()
    {
        if (_scene.IsValid())
        {
            SceneManager.UnloadSceneAsync(_scene);
            return;
        }
        if (_instance != null) EngineObject.Destroy(_instance.GameObject);
    }

    protected override void Awake()
    {
        var own = GetComponent<T>();
        if (own is not null && ReferenceEquals(own, _instance)) { OnAwake(); return; }
        if (own is not null && _instance == null) { _instance = own; OnAwake(); return; }
        EngineObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnEnable() => Application.Current.WantsToQuit += _ApplicationWantsToQuit;
    protected override void OnDisable() { if (Runtime.HasCurrent) Application.Current.WantsToQuit -= _ApplicationWantsToQuit; }

    private bool _ApplicationWantsToQuit()
    {
        _wantsToQuit = true;
        return true;
    }
}

/// <summary>Registers the first instance that the scenes create and removes later ones; creates nothing.</summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    static Singleton() => Runtime.Started += () => Instance = null;

    public static T? Instance { get; private set; }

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

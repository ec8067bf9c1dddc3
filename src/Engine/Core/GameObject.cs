namespace PlushWorks.Engine;

public sealed class GameObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    internal SceneData? _scene;
    internal bool _isAsset;
    /// <summary>Grows whenever a component is attached or removed (caches of component roles compare it).</summary>
    internal int _componentsVersion;
    /// <summary>The interface roles of this object's components, kept by the interface layout.</summary>
    internal UI.UiParts? _uiParts;
    /// <summary>The world this object lives in, taken once as it is made; null for a template.</summary>
    internal Runtime? _world;

    /// <summary>Creates an object in the active scene (or the scene being built) of the running code's world.</summary>
    // The one place an object takes the ambient world: a caller that holds a world passes it instead.
    public GameObject(string name = "GameObject") : this(name, Runtime.Current) { }

    /// <summary>Creates an object in the active scene (or the scene being built) of the given world.</summary>
    public GameObject(Runtime world, string name = "GameObject") : this(name, world ?? throw new ArgumentNullException(nameof(world))) { }

    private GameObject(string name, Runtime? world)
    {
        Name = name;
        _isAsset = world is null;
        _world = world;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (world is not null)
        {
            world.Register(this);
            world.Scenes.AddRoot(world.Scenes.SceneForNewObjects, this);
            _activeInHierarchy = true;
        }
    }

    /// <summary>An object outside every scene: a template that is cloned by Instantiate and never runs.</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Runtime?)null);

    /// <summary>The world this object lives in; its components, transform, additions and destruction use it.</summary>
    /// <exception cref="InvalidOperationException">The object is a template, which belongs to no world until it is instantiated.</exception>
    public Runtime World => _world ?? throw new InvalidOperationException($"'{Name}' is a template: it belongs to no world until it is instantiated.");

    public override string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Physics and camera layer (0..31).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value == _layer) return;
            _layer = value;
            Interlocked.Increment(ref MeshRenderer.SetupVersion);
        }
    }
    private int _layer;

    public string Tag { get; set; } = "Untagged";

    /// <summary>Hidden objects are left out of hierarchy listings and never saved.</summary>
    public bool Hidden { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    public bool IsTemplate => _isAsset;

    public Scene Scene => _scene is null ? default : new Scene(_scene);

    internal IReadOnlyList<Component> ComponentList => _components;

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    /// <summary>Turns a template copy into a live object of the world (its components are announced).</summary>
    internal void MakeLive(Runtime rt)
    {
        // Every component gets what it needs before any is announced, so a missing service leaves the copy a template.
        foreach (var c in _components) if (c is not PlushWorks.Engine.Transform) Needs.Fill(c, rt);
        _isAsset = false;
        _world = rt;
        rt.Register(this);
        foreach (var c in _components) if (c is not PlushWorks.Engine.Transform) rt.OnComponentAdded(c);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        UI.UiSystem.Changed(); // the interface lays out only the active elements
        RefreshActive();
    }

    internal void RefreshActive()
    {
        if (_destroyed) return;
        var parent = Transform.Parent;
        bool should = _activeSelf && !_isAsset && (parent is null ? true : parent.GameObject._activeInHierarchy);
        if (should == _activeInHierarchy) return;
        _activeInHierarchy = should;
        // Snapshot: handlers may add or remove components.
        var comps = Snapshot(out int n);
        try
        {
            for (int i = 0; i < n; i++)
                if (comps[i] is Behaviour b && !b.IsDestroyed) b.OnHierarchyActiveChanged(should);
        }
        finally { ReturnSnapshot(comps, n); }
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.Name}' cannot be added as a component.");
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a constructed component without running its creation handling (used by cloning and content).</summary>
    internal void AttachComponentSilently(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        _componentsVersion++;
    }

    internal void AttachComponent(Component c)
    {
        // Filled before it is attached: a component whose service is missing never joins the object.
        if (_world is not null) Needs.Fill(c, _world);
        AttachComponentSilently(c);
        if (_world is not null) _world.OnComponentAdded(c);
        if (c is Behaviour b && ActiveInHierarchy) b.OnHierarchyActiveChanged(true);
    }

    internal void RemoveComponent(Component c)
    {
        if (_components.Remove(c)) _componentsVersion++;
    }

    /// <summary>A snapshot of the components in a pooled array (handlers may add or remove components); give it back with <see cref="ReturnSnapshot"/>.</summary>
    private Component[] Snapshot(out int count)
    {
        count = _components.Count;
        var a = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        _components.CopyTo(a);
        return a;
    }

    private static void ReturnSnapshot(Component[] a, int count)
    {
        Array.Clear(a, 0, count);
        System.Buffers.ArrayPool<Component>.Shared.Return(a);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c._destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>The first T on this object or its ancestors (active objects only unless includeInactive).</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy && !_isAsset) continue;
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The first T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !_isAsset) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var c = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !_isAsset) return;
        foreach (var c in _components)
            if (!c._destroyed && c is T t) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    internal void DestroyNow()
    {
        if (_destroyed) return;
        // Children first, as a tree goes down together.
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).GameObject.DestroyNow();
        if (_activeInHierarchy)
        {
            _activeInHierarchy = false;
            var live = Snapshot(out int n);
            try
            {
                for (int i = 0; i < n; i++)
                    if (live[i] is Behaviour b && !b.IsDestroyed) b.OnHierarchyActiveChanged(false);
            }
            finally { ReturnSnapshot(live, n); }
        }
        // Taken again: the disable handlers may have added components, and they go too.
        var all = Snapshot(out int count);
        try
        {
            for (int i = 0; i < count; i++) all[i].DestroyNow(fromObject: true);
        }
        finally { ReturnSnapshot(all, count); }
        _destroyed = true;
        Transform.DetachFromParentOnDestroy();
        if (_scene is not null) _scene.Roots.Remove(this);
        _scene = null;
        _world?.Unregister(this);
    }
}

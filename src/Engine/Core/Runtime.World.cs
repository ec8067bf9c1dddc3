using PlushWorks.Engine.Cameras;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine;

/// <summary>
/// What belongs to one world besides its objects: the engine's systems (interface layout, canvases, the
/// event system, cameras, colliders, resources, content catalogs, the scene list) and a typed slot per
/// service of the layers above the engine. A new world starts with all of them empty; nothing of one
/// world is seen from another.
/// </summary>
public sealed partial class Runtime
{
    // The world of the running code: set where the world is made, it flows into everything started from
    // there (awaits, the engine's posts and timers, tasks on worker threads).
    private static readonly AsyncLocal<Runtime?> _current = new();
    private bool _ended;

    public static Runtime Current => Live ?? throw new InvalidOperationException("No engine runtime is running.");
    public static bool HasCurrent => Live is not null;

    /// <summary>True once the world has begun to end: work started for it stops instead of touching it.</summary>
    public bool HasEnded => _disposed;

    // A world disposed from another flow stays in this flow's context, but is no longer current.
    private static Runtime? Live { get { var rt = _current.Value; return rt is null || rt._ended ? null : rt; } }

    // ---- the engine's systems of this world ----

    /// <summary>Work of this world running off the main thread (see <see cref="BackgroundWork"/>).</summary>
    internal int _backgroundPending;

    /// <summary>The last interface layout pass.</summary>
    internal UiSystem.State Ui { get; } = new();
    /// <summary>
    /// Grows with every change the interface's layout reads other than the objects' structure (see
    /// <see cref="StructureVersion"/>): while neither moved, every element's rectangle is where it was.
    /// </summary>
    public long InterfaceLayoutChanges => Ui.Changes;
    /// <summary>The texts of the player's language; every text the interface draws is looked up here.</summary>
    public UI.StringTable Strings { get; set; } = UI.StringTable.English;
    /// <summary>The player's text size: every text is drawn this many times its size (shrunk again where it would not fit).</summary>
    public float TextScale { get; set; } = 1f;
    /// <summary>The player asked for less motion: no screen shake, confetti, or squash and stretch.</summary>
    public bool ReduceMotion { get; set; }
    /// <summary>The world targets the keyboard focus can reach (see <see cref="UI.EventSystem.AddTarget"/>).</summary>
    internal List<UI.IKeyboardTarget> KeyboardTargets { get; } = new();
    /// <summary>Enabled canvases, in the order they came to life.</summary>
    internal List<Canvas> Canvases { get; } = new();
    internal long CanvasSeq { get; set; }
    /// <summary>The live event system, if any.</summary>
    internal EventSystem? EventSystem { get; set; }
    /// <summary>The camera brain's registry: live virtual cameras, in the order they came to life.</summary>
    internal List<VirtualCamera> VirtualCameras { get; } = new();
    internal long VirtualCameraSeq { get; set; }
    /// <summary>Enabled cameras.</summary>
    internal List<Camera> Cameras { get; } = new();
    /// <summary>Enabled colliders, for ray casts.</summary>
    internal List<Collider> Colliders { get; } = new();
    /// <summary>Settings assets put in place of the shipped ones (guarded by its own lock).</summary>
    internal Dictionary<string, object> ResourceOverrides { get; } = new();
    /// <summary>The scenes in the build and the scene notices' subscribers.</summary>
    internal SceneRegistry SceneRegistry { get; } = new();

    private ContentSystem? _content;

    /// <summary>The content-catalog system of this world, made on first use.</summary>
    internal ContentSystem Content
    {
        get
        {
            if (_content is null)
            {
                if (_disposed) throw new ObjectDisposedException(nameof(Runtime), "The world has ended.");
                var remote = string.IsNullOrEmpty(Options.ContentUrl) ? ContentCatalogs.DefaultRemoteLocation : Options.ContentUrl!;
                _content = new ContentSystem(this, remote, Path.Combine(Options.DataDir, "content"));
            }
            return _content;
        }
    }

    // ---- services a component may declare it needs ([Needs] fields) ----

    private readonly Dictionary<Type, object> _offered = new();

    /// <summary>
    /// Offers a service to the components of this world: a <see cref="NeedsAttribute"/> field of type T is filled
    /// with it from now on. The world offers itself, its options, backend (by its type and each of its interfaces),
    /// input, preferences, log, device, application, particles and audio.
    /// </summary>
    public void Offer<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        lock (_offered) _offered[typeof(T)] = service;
    }

    /// <summary>The service of this type the world offers, or null.</summary>
    public object? GetService(Type type)
    {
        lock (_offered) return _offered.TryGetValue(type, out var s) ? s : null;
    }

    private void OfferEngineServices()
    {
        Offer(this);
        Offer(Options);
        lock (_offered)
        {
            _offered[Backend.GetType()] = Backend;
            foreach (var i in Backend.GetType().GetInterfaces()) _offered[i] = Backend;
        }
        Offer(Input);
        Offer(Prefs);
        Offer(Log);
        Offer(Device);
        Offer(App);
        Offer(Particles);
        Offer(Audio);
    }

    // ---- services of the layers above the engine ----

    private object?[] _services = new object?[16];
    private readonly object _servicesLock = new();

    /// <summary>
    /// This world's instance of T, made on first use. The game and the SDKs keep their per-world state here;
    /// an instance that is IDisposable is disposed when the world ends.
    /// </summary>
    public T Service<T>() where T : class, new()
    {
        int slot = ServiceSlot<T>.Index;
        var services = _services;
        if (slot < services.Length && services[slot] is T found) return found;
        lock (_servicesLock)
        {
            if (slot >= _services.Length) Array.Resize(ref _services, Math.Max(slot + 1, _services.Length * 2));
            if (_services[slot] is not T made) _services[slot] = made = new T();
            return made;
        }
    }

    private static int _serviceSlots = -1;

    private static class ServiceSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _serviceSlots);
    }

    private void DisposeServices()
    {
        try { _content?.Dispose(); } catch (Exception e) { Log.Exception(e, "content shutdown"); }
        object?[] services;
        lock (_servicesLock) services = _services.ToArray();
        foreach (var s in services)
        {
            if (s is not IDisposable d) continue;
            try { d.Dispose(); } catch (Exception e) { Log.Exception(e, s.GetType().Name + " shutdown"); }
        }
    }
}

/// <summary>The per-world instance of T of the current world (<see cref="Runtime.Service{T}"/>).</summary>
public static class World<T> where T : class, new()
{
    public static T Current => Runtime.Current.Service<T>();
}

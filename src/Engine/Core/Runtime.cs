using System.Numerics;

namespace PlushWorks.Engine;

/// <summary>Start-up options of a world; the command line fills them in.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The data folder; by default the platform's (see <see cref="DataFolders"/>), worked out when first asked for.</summary>
    /// <exception cref="NoDataFolderException">No data folder was given and the environment names none.</exception>
    public string DataDir
    {
        get => _dataDir ??= DefaultDataDir();
        set { _dataDir = value; DataDirSource = "--data-dir"; }
    }
    private string? _dataDir;

    /// <summary>True once the data folder is known (given, or worked out by the platform's rule).</summary>
    public bool HasDataDir => _dataDir is not null;

    /// <summary>What named the data folder, for messages: "--data-dir", "$XDG_DATA_HOME", "%LOCALAPPDATA%" or "the home folder".</summary>
    public string DataDirSource { get; private set; } = "--data-dir";

    private string DefaultDataDir()
    {
        var choice = DataFolders.Default();
        DataDirSource = choice.Source;
        return choice.Path;
    }

    public int? Seed { get; set; }
    public bool Offline { get; set; }
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
    /// <summary>Simulated safe area in pixels (x, y from the bottom-left, w, h); null for the whole screen.</summary>
    public RectF? SafeArea { get; set; }
    /// <summary>Folder with the built-in settings resources (JSON); defaults to "resources" next to the program.</summary>
    public string ResourcesDir { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");
    /// <summary>Remote content location: a folder or an http(s) URL.</summary>
    public string? ContentUrl { get; set; }
    public bool LogToConsole { get; set; } = true;
    /// <summary>The language asked for on the command line (a code the game speaks); null: the player's choice or the system's.</summary>
    public string? Language { get; set; }
    /// <summary>The window's size was given on the command line, so a remembered one does not replace it.</summary>
    public bool WindowSizeGiven { get; set; }
}

/// <summary>
/// One world: objects, scenes, the clock, input and the frame loop, and everything else that belongs to
/// it (see Runtime.World.cs). The current world flows with the execution context from where it was made:
/// the engine's static facades (Time, Input, SceneManager, Prefs...) speak to the world of the code that
/// calls them, so several worlds can run side by side on different threads.
/// </summary>
public sealed partial class Runtime : IDisposable
{

    public RuntimeOptions Options { get; }
    public IBackend Backend { get; private set; }
    public EngineSynchronizationContext SyncContext { get; } = new();
    internal SceneSystem Scenes { get; }
    internal CoroutineRunner Coroutines { get; }
    internal TimerQueue Timers { get; } = new();
    public InputSystem Input { get; } = new();
    public PreferenceStore Prefs { get; }
    public EngineLog Log { get; }
    public Device Device { get; }
    public Application App { get; } = new();
    /// <summary>Sound effects and music (silent, recording what it is asked for, without a sound card).</summary>
    /// <summary>The pooled particles of effects (puffs, dust, sparkles, confetti).</summary>
    public ParticleSystem Particles { get; } = new();
    public PlushWorks.Engine.Audio.AudioSystem Audio { get; private set; } = null!;

    // clock
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public long FrameCount { get; private set; }
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    public double RealtimeSinceStartup => _wall.Elapsed.TotalSeconds;

    // objects
    private readonly HashSet<GameObject> _objects = new();
    private readonly List<Behaviour?> _updates = new();
    private readonly List<Behaviour?> _lateUpdates = new();
    private readonly List<Behaviour> _startQueue = new();
    private Behaviour[] _startBatch = new Behaviour[64];
    private readonly List<EngineObject> _destroyQueue = new();
    private int _updateHoles;
    private readonly List<Component> _typed = new(); // every live component
    private bool _typedDirty;
    // The same components by concrete type, so a type query walks only the types that can match.
    private sealed class TypeBucket
    {
        public readonly List<Component> Items = new();
        public bool Dirty;
        public void Compact() { if (!Dirty) return; Items.RemoveAll(c => c._destroyed); Dirty = false; }
    }
    private readonly List<TypeBucket> _dirtyBuckets = new();
    private readonly Dictionary<Type, TypeBucket> _byType = new();
    private readonly Dictionary<Type, TypeBucket[]> _queries = new();
    private long _addOrder;

    private SynchronizationContext? _previousContext;
    private readonly DataFolderLock _folderLock;

    public Runtime(RuntimeOptions options, IBackend? backend = null)
    {
        if (HasCurrent) throw new InvalidOperationException("Another engine runtime is still running; dispose it first.");
        Options = options;
        Coroutines = new CoroutineRunner(this);
        Backend = backend ?? new NullBackend();
        // One game per data folder: a second copy stops here, before it reads or writes anything.
        _folderLock = DataFolderLock.Acquire(options.DataDir);
        _current.Value = this;
        try
        {
            Log = new EngineLog(Path.Combine(options.DataDir, "logs"), options.LogToConsole);
            Prefs = new PreferenceStore(Path.Combine(options.DataDir, "prefs.db"), Log);
        }
        catch
        {
            // No half-made world stays current: the caller reports the fault and may start another.
            Log?.Dispose();
            _folderLock.Dispose();
            _ended = true;
            _current.Value = null;
            throw;
        }
        Log.Clock = () => Time;
        App.Log = Log;
        SyncContext.Log = Log;
        Prefs.Failed += App.ReportStorageFailure;
        Device = new Device(options);
        Scenes = new SceneSystem(this);
        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(SyncContext);
        SyncContext.BindToCurrentThread();
        Backend.Attach(this);
        var device = Backend is PlushWorks.Engine.Audio.IAudioBackend withSound ? withSound.OpenAudio(Log) : new PlushWorks.Engine.Audio.RecordingAudioDevice(() => Time);
        Audio = new PlushWorks.Engine.Audio.AudioSystem(device, Prefs, Log);
        OfferEngineServices();
    }

    public int LiveObjectCount => _objects.Count;

    internal void Register(GameObject go) { _objects.Add(go); StructureVersion++; }
    internal void Unregister(GameObject go) { _objects.Remove(go); StructureVersion++; }

    /// <summary>Grows whenever objects or components come or go, go live or not, or change parents.</summary>
    public long StructureVersion { get; internal set; }

    internal void OnComponentAdded(Component c)
    {
        StructureVersion++;
        _typed.Add(c);
        c._addOrder = ++_addOrder;
        if (!_byType.TryGetValue(c.GetType(), out var bucket))
        {
            _byType[c.GetType()] = bucket = new TypeBucket();
            _queries.Clear(); // a new kind of component may answer queries cached before
        }
        bucket.Items.Add(c);
        if (c is Behaviour b)
        {
            var o = Behaviour.OverridesOf(b.GetType());
            b._wantsUpdate = o.update; b._wantsLateUpdate = o.late; b._wantsPause = o.pause;
        }
        ComponentAdded?.Invoke(c);
    }

    internal void OnComponentRemoved(Component c)
    {
        StructureVersion++;
        _typedDirty = true;
        if (_byType.TryGetValue(c.GetType(), out var bucket) && !bucket.Dirty) { bucket.Dirty = true; _dirtyBuckets.Add(bucket); }
        ComponentRemoved?.Invoke(c);
    }

    /// <summary>For backends and systems that keep their own lists (renderers, colliders, canvases).</summary>
    public event Action<Component>? ComponentAdded;
    public event Action<Component>? ComponentRemoved;

    internal void SetLive(Behaviour b, bool live)
    {
        StructureVersion++;
        if (live)
        {
            if (!b._started) _startQueue.Add(b);
            if (b._wantsUpdate || b._wantsLateUpdate)
            {
                if (b._updateSlot < 0) { b._updateSlot = _updates.Count; _updates.Add(b); _lateUpdates.Add(b._wantsLateUpdate ? b : null); }
            }
        }
        else if (b._updateSlot >= 0)
        {
            _updates[b._updateSlot] = null;
            _lateUpdates[b._updateSlot] = null;
            b._updateSlot = -1;
            _updateHoles++;
        }
    }

    internal void Guard(Action a, Behaviour b, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.GameObject.Name}'"); }
    }

    /// <summary>As above for a call on the behaviour itself: with a static lambda, no delegate is made per call.</summary>
    internal void Guard(Action<Behaviour> a, Behaviour b, string what)
    {
        try { a(b); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on '{b.GameObject.Name}'"); }
    }

    internal void QueueDestroy(EngineObject o) { if (!_destroyQueue.Contains(o)) _destroyQueue.Add(o); }

    public T? FindObjectOfType<T>() where T : Component
    {
        // The first match in the order the components came into the world, whatever its concrete type.
        T? best = null;
        foreach (var bucket in Buckets(typeof(T)))
        {
            foreach (var c in bucket.Items)
            {
                if (best is not null && c._addOrder > best._addOrder) break;
                if (IsFindable(c)) { best = (T)c; break; }
            }
        }
        return best;
    }

    public List<T> FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list;
    }

    /// <summary>The same search into a list the caller keeps (it is cleared first), for code that looks often.</summary>
    public void FindObjectsOfType<T>(List<T> into) where T : Component
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        var buckets = Buckets(typeof(T));
        foreach (var bucket in buckets)
            foreach (var c in bucket.Items)
                if (IsFindable(c)) into.Add((T)c);
        if (buckets.Length > 1) into.Sort(static (a, b) => a._addOrder.CompareTo(b._addOrder));
    }

    private static bool IsFindable(Component c) => !c._destroyed && c.GameObject.ActiveInHierarchy && c.GameObject._scene is { Loaded: true };

    /// <summary>The buckets of every concrete type that is, or derives from, the queried type.</summary>
    private TypeBucket[] Buckets(Type query)
    {
        if (!_queries.TryGetValue(query, out var buckets))
        {
            var found = new List<TypeBucket>();
            foreach (var (type, bucket) in _byType)
                if (query.IsAssignableFrom(type)) found.Add(bucket);
            _queries[query] = buckets = found.ToArray();
        }
        return buckets;
    }

    /// <summary>Live components of a type, active or not (for backends).</summary>
    public IEnumerable<Component> AllComponents { get { CompactTyped(); return _typed; } }

    /// <summary>Lets go of destroyed components (at the end of every frame; queries in between skip them).</summary>
    private void CompactTyped()
    {
        foreach (var bucket in _dirtyBuckets) bucket.Compact();
        _dirtyBuckets.Clear();
        if (!_typedDirty) return;
        _typed.RemoveAll(c => c._destroyed);
        _typedDirty = false;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of dt seconds of engine time.</summary>
    public void Tick(float dt)
    {
        if (_disposed) return;
        FrameCount++;
        Input.BeginFrame(Backend.PollInput(), Device);
        if (Input.Suspended != _suspendedByInput)
        {
            _suspendedByInput = Input.Suspended;
            SetPaused(_suspendedByInput);
        }
        if (IsPaused) dt = 0; // engine time stands still while the application is paused
        DeltaTime = dt;
        Time += dt;

        Scenes.ProcessPending(FrameCount);
        Timers.Advance(Time);
        SyncContext.Pump();

        RunStarts();
        for (int i = 0; i < _updates.Count; i++)
        {
            var b = _updates[i];
            if (b is null || !b._wantsUpdate || !b.IsLive) continue;
            if (!b._started) { b.CallStart(); if (!b.IsLive) continue; }
            try { b.CallUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.Update on '{b.GameObject.Name}'"); }
        }
        Coroutines.StepFrame(Time, endOfFrame: false);
        Timers.Advance(Time);
        SyncContext.Pump();
        RunStarts();
        for (int i = 0; i < _lateUpdates.Count; i++)
        {
            var b = _lateUpdates[i];
            if (b is null || !b.IsLive) continue;
            try { b.CallLateUpdate(); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.LateUpdate on '{b.GameObject.Name}'"); }
        }
        Particles.Update(dt);
        BeforeRender?.Invoke();
        Backend.Render(this);
        Audio.Update();
        Coroutines.StepFrame(Time, endOfFrame: true);
        FlushDestroys();
        CompactUpdates();
        CompactTyped();
        AfterFrame?.Invoke();
    }

    /// <summary>Raised after LateUpdate, before the backend draws (UI layout and the camera brain hook in here).</summary>
    public event Action? BeforeRender;
    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? AfterFrame;

    private void RunStarts()
    {
        // Start runs before the first Update, for components that became live since the last pass.
        while (_startQueue.Count > 0)
        {
            // Into a kept buffer, so starting components allocates nothing once it has grown.
            int n = _startQueue.Count;
            if (_startBatch.Length < n) _startBatch = new Behaviour[Math.Max(n, _startBatch.Length * 2)];
            _startQueue.CopyTo(_startBatch);
            _startQueue.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = _startBatch[i];
                _startBatch[i] = null!;
                if (b._started || !b.IsLive) continue;
                b._started = true;
                Guard(static b => b.CallStartBody(), b, "Start");
            }
        }
    }

    private void FlushDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) EngineObject.DestroyImmediate(o);
        }
    }

    private void CompactUpdates()
    {
        if (_updateHoles < 64 && _updateHoles * 4 < _updates.Count) return;
        int w = 0;
        for (int r = 0; r < _updates.Count; r++)
        {
            var b = _updates[r];
            if (b is null) continue;
            _updates[w] = b; _lateUpdates[w] = b._wantsLateUpdate ? b : null; b._updateSlot = w; w++;
        }
        _updates.RemoveRange(w, _updates.Count - w);
        _lateUpdates.RemoveRange(w, _lateUpdates.Count - w);
        _updateHoles = 0;
    }

    private bool _suspendedByInput;

    /// <summary>True while the application is paused (window hidden or without focus): engine time does not advance.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Pauses or resumes the application: sends the pause notice to every live behaviour when the state changes.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused) return;
        IsPaused = paused;
        CompactTyped();
        foreach (var c in _typed.ToArray())
            if (c is Behaviour { IsLive: true, _wantsPause: true } b) Guard(() => b.CallPause(paused), b, "OnApplicationPause");
    }

    private bool _disposed;

    /// <summary>Raised once when the world ends, before its preferences and log close (services close their files here).</summary>
    public event Action? Stopping;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Stopping?.Invoke(); } catch (Exception e) { Log.Exception(e, "world shutdown"); }
        Audio?.Dispose();
        try { Backend.Detach(); } catch (Exception e) { Log.Exception(e, "backend shutdown"); }
        foreach (var go in _objects.ToArray()) go._destroyed = true;
        foreach (var c in _typed) c._destroyed = true;
        _objects.Clear(); _typed.Clear(); _byType.Clear(); _queries.Clear(); _dirtyBuckets.Clear(); _updates.Clear(); _lateUpdates.Clear();
        Coroutines.Clear();
        Timers.Clear();
        DisposeServices();
        Prefs.Dispose();
        Log.Dispose();
        _folderLock.Dispose();
        if (SynchronizationContext.Current == SyncContext) SynchronizationContext.SetSynchronizationContext(_previousContext);
        _ended = true;
        if (ReferenceEquals(_current.Value, this)) _current.Value = null;
    }
}

/*
 * Turns changes in enabled state, hierarchy activity and destruction into lifecycle callbacks for
 * scripted components. OnHierarchyActiveChanged runs Awake once, on the first activation, and then
 * Reconcile compares the wanted state with _live and fires OnEnable or OnDisable only on a
 * difference. The Enabled setter takes the same path, but only after Awake. RunDestroyed ends the
 * cycle, and the internal Call methods let engine code reach the protected hooks.
 */
using System.Collections;
using System.Reflection;

namespace PlushWorks.Engine;

/// <summary>
/// A scripted component with the engine's lifecycle: created (Awake), enabled, disabled, first started,
/// once per frame (Update, then LateUpdate), destroyed, and application pause.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _awoken;
    private bool _live; // enabled and in an active hierarchy, OnEnable has run
    internal bool _started;
    internal bool _wantsUpdate, _wantsLateUpdate, _wantsPause;
    internal int _updateSlot = -1;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed && _awoken) Reconcile();
        }
    }

    public bool IsActiveAndEnabled => _live && !IsDestroyed;

    internal bool IsLive => _live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationPause(bool paused) { }

    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    /// <summary>
    /// The flag is set before the body runs, so it stays set even if Start throws; CallStartBody
    /// leaves it alone.
    /// </summary>
    internal void CallStart() { _started = true; Start(); }
    internal void CallStartBody() => Start();
    internal void CallPause(bool paused) => OnApplicationPause(paused);

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (active && !_awoken)
        {
            _awoken = true;
            World.Guard(static b => b.Awake(), this, "Awake");
            // Awake may itself destroy this component, in which case OnEnable must not follow.
            if (IsDestroyed) return;
        }
        Reconcile();
        // Only losing hierarchy activity stops routines here; setting Enabled to false goes
        // straight to Reconcile and leaves them running.
        if (!active) World.Coroutines.StopAll(this);
    }

    private void Reconcile()
    {
        bool shouldLive = _enabled && GameObject.ActiveInHierarchy && !IsDestroyed;
        if (shouldLive == _live) return;
        // Stored before the callback so that a nested change sees the new state: if OnEnable sets
        // Enabled to false, the inner call finds true against false and runs OnDisable at once.
        _live = shouldLive;
        var rt = World;
        if (shouldLive)
        {
            rt.SetLive(this, true);
            rt.Guard(static b => b.OnEnable(), this, "OnEnable");
        }
        else
        {
            rt.SetLive(this, false);
            rt.Guard(static b => b.OnDisable(), this, "OnDisable");
        }
    }

    internal void RunDestroyed(bool fromObject)
    {
        // A template's component never ran, so it has nothing to end.
        if (GameObject._world is not { } rt) return;
        if (_live)
        {
            _live = false;
            rt.SetLive(this, false);
            rt.Guard(static b => b.OnDisable(), this, "OnDisable");
        }
        rt.Coroutines.StopAll(this);
        // A component that was never activated had no Awake, so it gets no OnDestroy either.
        if (_awoken) rt.Guard(static b => b.OnDestroy(), this, "OnDestroy");
    }

    // ---- frame-stepped routines ----

    public Coroutine StartCoroutine(IEnumerator routine)
    {
        // Throws only when the object is inactive too, so a disabled behaviour on an active object
        // can still start routines.
        if (!IsActiveAndEnabled && !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Coroutine cannot start on inactive object '{Name}'.");
        return World.Coroutines.Start(this, routine);
    }

    // ---- which callbacks a type overrides, so idle components cost nothing per frame ----

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool update, bool late, bool pause)> _overrides = new();

    /// <summary>Which frame hooks a behaviour type declares (looked up once per type; read without a lock).</summary>
    internal static (bool update, bool late, bool pause) OverridesOf(Type t)
    {
        if (_overrides.TryGetValue(t, out var v)) return v;
        static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null, name == "OnApplicationPause" ? new[] { typeof(bool) } : Type.EmptyTypes, null);
            // Without an override the lookup finds the base's empty method. A type overriding just
            // Update yields (true, false, false).
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }
        v = (Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "OnApplicationPause"));
        // Threads racing here compute the same value, so the last write changes nothing.
        _overrides[t] = v;
        return v;
    }
}

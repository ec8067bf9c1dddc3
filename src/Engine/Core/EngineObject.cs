namespace PlushWorks.Engine;

/// <summary>
/// Base of everything that lives in the engine's world (objects and components).
/// A destroyed object compares equal to null, so `if (x == null)` also catches stale references.
/// Note that `x is null` and `x?.` bypass this and only test the reference.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;
    internal bool _destroyed;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref _nextId);

    public int InstanceId { get; }

    public abstract string Name { get; set; }

    /// <summary>True once the object has been destroyed (or its world torn down).</summary>
    public bool IsDestroyed => _destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = !IsAlive(a), bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsAlive(o);

    public override bool Equals(object? obj)
    {
        if (obj is null) return !IsAlive(this);
        return obj is EngineObject other && this == other;
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        var world = o is GameObject go ? go._world : (o as Component)?.WorldOrNull;
        // A template is in no world; it goes at the end of the frame of the code that drops it.
        (world ?? Runtime.Current).QueueDestroy(o!);
    }

    /// <summary>Destroys at once; for the few callers that cannot wait for the end of the frame.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        switch (o)
        {
            case GameObject go: go.DestroyNow(); break;
            case Component c: c.DestroyNow(); break;
        }
    }

    /// <summary>Clones an object tree (or a component's object) into the world.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => Cloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Cloner.Clone(original.GameObject, parent, false);
        return (T)Cloner.Find(original.GameObject, go, original);
    }

    /// <summary>The one active component of type T in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>() where T : Component => Runtime.Current.FindObjectOfType<T>();

    public static List<T> FindObjectsOfType<T>() where T : Component => Runtime.Current.FindObjectsOfType<T>();

    /// <summary>Marks an object to survive the unloading of its scene.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.GameObject;
        if (go == null) return;
        SceneManager.MoveGameObjectToScene(go.Transform.Root.GameObject, go.World.Scenes.Persistent);
    }
}

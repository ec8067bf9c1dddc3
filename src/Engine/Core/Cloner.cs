using System.Collections;
using System.Reflection;

namespace PlushWorks.Engine;

/// <summary>
/// Deep copy of an object tree: components are created afresh and their fields copied, with references to
/// objects and components inside the copied tree pointing at their copies. Lists and arrays are copied,
/// other references (meshes, materials, settings) are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Reflection results per component type, shared by all clones; FieldsOf reads and writes it
    /// under a lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> _fields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot instantiate a destroyed object.");
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CreateTree(original, map);
        var pairs = new List<(Component from, Component to)>();
        foreach (var (k, v) in map) if (k is Component from && from is not Transform) pairs.Add((from, (Component)v));
        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        // Place it, then bring it to life top-down.
        if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
        root.SetActiveSilently(original.ActiveSelf);
        Activate(root, original._world);
        return root;
    }

    /// <summary>
    /// Clones several trees as one (a scene file's top-level objects): references from one tree into another point
    /// at the copies too. <paramref name="beforeLive"/> runs once every copy has its fields, before any comes to life,
    /// with the map from an original to its copy.
    /// </summary>
    public static List<GameObject> CloneAll(IReadOnlyList<GameObject> originals, Action<Func<EngineObject, EngineObject>>? beforeLive)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var roots = new List<GameObject>(originals.Count);
        foreach (var original in originals)
        {
            if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot instantiate a destroyed object.");
            roots.Add(CreateTree(original, map));
        }
        var pairs = new List<(Component from, Component to)>();
        foreach (var (k, v) in map) if (k is Component from && from is not Transform) pairs.Add((from, (Component)v));
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        beforeLive?.Invoke(o => map[o]);
        // Every copy is live before the first comes to life, so an Awake may use what another tree holds.
        // A scene file's objects have no parent to take a world from: they join the running code's world.
        var rt = Runtime.Current;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].SetActiveSilently(originals[i].ActiveSelf);
            var all = new List<GameObject>();
            Collect(roots[i], all);
            foreach (var go in all) go.MakeLive(rt);
            rt.Scenes.AddRoot(rt.Scenes.SceneForNewObjects, roots[i]);
        }
        foreach (var root in roots) root.RefreshActive();
        return roots;
    }

    /// <summary>
    /// Follows the original's path below its root to the same place in the clone, then picks by
    /// position in the component list, which tells two components of one type apart. CreateTree
    /// attaches copies in list order, which is what makes the positions comparable.
    /// </summary>
    public static Component Find(GameObject originalRoot, GameObject cloneRoot, Component original)
    {
        var path = original.Transform.PathFrom(originalRoot.Transform);
        // An empty path means the component sits on the root itself.
        var t = path.Length == 0 ? cloneRoot.Transform : cloneRoot.Transform.Find(path)!;
        int index = original.GameObject.ComponentList.ToList().IndexOf(original);
        return t.GameObject.ComponentList[index];
    }

    private static GameObject CreateTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var go = GameObject.CreateTemplate(src.Name);
        go.Layer = src.Layer; go.Tag = src.Tag; go.Hidden = src.Hidden;
        go.SetActiveSilently(src.ActiveSelf);
        map[src] = go; map[src.Transform] = go.Transform;
        go.Transform.LocalPosition = src.Transform.LocalPosition;
        go.Transform.LocalRotation = src.Transform.LocalRotation;
        go.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private; without one this throws and
            // the clone is abandoned. Constructor and initialiser values hold until CopyFields
            // overwrites them.
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            go.AttachComponentSilently(copy);
            map[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            // The child comes back with its own subtree complete, and children are attached in
            // index order, so sibling order is kept.
            var child = CreateTree(src.Transform.GetChild(i).GameObject, map);
            child.Transform.SetParentTemplate(go.Transform);
        }
        return go;
    }

    private static void Activate(GameObject root, Runtime? originalWorld)
    {
        // The copy was built as a template; turn the whole tree into live objects, then run creation handling.
        var all = new List<GameObject>();
        Collect(root, all);
        // A copy joins its parent's world, else its original's; only a template's copy without a parent takes the
        // running code's world.
        var rt = root.Transform.Parent?.GameObject._world ?? originalWorld ?? Runtime.Current;
        foreach (var go in all) go.MakeLive(rt);
        if (root.Transform.Parent is null) rt.Scenes.AddRoot(rt.Scenes.SceneForNewObjects, root);
        else Transform.SetSceneRecursive(root, root.Transform.Parent.GameObject._scene);
        root.RefreshActive();
    }

    private static void Collect(GameObject go, List<GameObject> all)
    {
        all.Add(go);
        for (int i = 0; i < go.Transform.ChildCount; i++) Collect(go.Transform.GetChild(i).GameObject, all);
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            // Walks up level by level because reflection does not return a base type's private
            // fields from the derived type. Stopping at the engine bases keeps the copy's own
            // lifecycle flags and its link to its object.
            for (var x = t; x is not null && x != typeof(Behaviour) && x != typeof(Component) && x != typeof(EngineObject); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.IsInitOnly && !fi.IsDefined(typeof(NonCopiedAttribute)) && !fi.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || IsAutoProperty(fi))
                        list.Add(fi);
            f = list.ToArray();
            _fields[t] = f;
            return f;
        }
    }

    /// <summary>
    /// Lets auto-property storage back in, since the compiler marks it as generated and the main
    /// filter drops such fields. Get-only properties have read-only storage and stay out, so they
    /// keep what the copy's constructor gave them.
    /// </summary>
    private static bool IsAutoProperty(FieldInfo fi) =>
        !fi.IsInitOnly && fi.Name.EndsWith(">k__BackingField", StringComparison.Ordinal) && !fi.IsDefined(typeof(NonCopiedAttribute));

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            f.SetValue(to, Map(f.GetValue(from), map));
        }
    }

    private static object? Map(object? v, Dictionary<EngineObject, EngineObject> map)
    {
        switch (v)
        {
            case null: return null;
            // An object outside the cloned tree is not in the map, so the copy refers to the same
            // one as the original.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return v;
            case Array arr:
                {
                    // The clone is shallow, so each element is mapped in turn: an array holding a
                    // child of the tree and an outside object ends up with the child's copy and
                    // the same outside object.
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Map(copy.GetValue(i), map), i);
                    return copy;
                }
            // Matches exactly List<T>; a type derived from it, or another collection such as a
            // dictionary, falls to the default and is shared.
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) copy.Add(Map(item, map));
                    return copy;
                }
            case Delegate: return null; // handler lists are never carried over to a copy
            default: return v;
        }
    }
}

/// <summary>A field that Instantiate leaves at its default in the copy (runtime state, caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonCopiedAttribute : Attribute { }

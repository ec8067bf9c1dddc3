// Stand-in for the asset handler until the content-loading module lands; this file goes then.
// It serves templates registered in memory by label, with the handler's waits and completion order.
using PlushWorks.Engine;
using PlushWorks.Engine.Content;

namespace Tellwick.Assets;

/// <summary>Anything that names content: a label or an asset id.</summary>
public interface IContentKey
{
    object? RuntimeKey { get; }
    bool RuntimeKeyIsValid();
}

/// <summary>A content label set on a scene object.</summary>
public sealed class AssetLabelReference : IContentKey
{
    public string labelString = "";
    public AssetLabelReference() { }
    public AssetLabelReference(string label) => labelString = label ?? "";
    public object? RuntimeKey => labelString;
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(labelString);
}

/// <summary>
/// Locations are matched by object identity, so callers must pass back the very location object
/// that Register or GetResourcesAsync gave them.
/// </summary>
public static class AssetHandler
{
    public delegate void OnAssetInstantiateHandler(GameObject? asset);

    private sealed record Location(string PrimaryKey) : IResourceLocation;

    private static readonly Dictionary<string, List<(IResourceLocation location, GameObject? template)>> _labels = new();
    private static readonly Dictionary<string, object> _assets = new();

    /// <summary>
    /// Runs once, before the class is first used; from then on each runtime start empties both
    /// tables, so content has to be registered after the start.
    /// </summary>
    static AssetHandler() => Runtime.Started += () => { _labels.Clear(); _assets.Clear(); };

    /// <summary>Registers a template under a label (a null template fails to instantiate); returns its location.</summary>
    internal static IResourceLocation Register(string label, string address, GameObject? template)
    {
        var loc = new Location(address);
        // Registering the same address again adds a second entry instead of replacing the first,
        // whereas RegisterAsset overwrites.
        if (!_labels.TryGetValue(label, out var list)) _labels[label] = list = new();
        list.Add((loc, template));
        return loc;
    }

    internal static void RegisterAsset(string id, object asset) => _assets[id] = asset;

    public static async Task<IList<IResourceLocation>?> GetResourcesAsync(IContentKey? key)
    {
        // A null or invalid key gives null at once; a valid label with no entries gives an empty
        // list after the waits.
        if (key is null || !key.RuntimeKeyIsValid()) return null;
        await Wait.Milliseconds(50);
        await Wait.Milliseconds(50);
        // Looked up after both waits, so templates registered in the meantime count. The key must
        // hold a string, and the list is a copy that later registrations leave unchanged.
        return _labels.TryGetValue((string)key.RuntimeKey!, out var list) ? list.Select(e => e.location).ToList() : new List<IResourceLocation>();
    }

    private static GameObject? _Template(IResourceLocation loc)
    {
        // Location is a record, so two with the same address compare equal; ReferenceEquals keeps
        // their templates apart.
        foreach (var list in _labels.Values)
            foreach (var (l, t) in list)
                if (ReferenceEquals(l, loc)) return t;
        return null;
    }

    public static async Task<IList<GameObject>> LoadAsync(IList<IResourceLocation> assets)
    {
        await Wait.NextFrame();
        // Keeps order and length: three locations, the second without a template, give template,
        // null, template. These are the shared templates, not new instances.
        return assets.Select(a => _Template(a)!).ToList();
    }

    public static async Task<T?> LoadAssetAsync<T>(AssetReference reference) where T : class
    {
        await Wait.NextFrame();
        return _assets.TryGetValue(reference.AssetId, out var a) ? a as T : null;
    }

    public static async Task<GameObject?> InstantiateAsync(IResourceLocation resourceLocation, Transform? parent, OnAssetInstantiateHandler? onInstantiate = null)
    {
        await Wait.NextFrame();
        var t = _Template(resourceLocation);
        var go = t is null ? null : EngineObject.Instantiate(t, parent);
        // Called on failure too, with null, and before the task completes, so Game's selection
        // handler has stored its bear by the time its await returns.
        onInstantiate?.Invoke(go);
        return go;
    }

    public static async Task<GameObject?> InstantiateAsync(AssetReference reference, Transform? parent)
    {
        await Wait.NextFrame();
        // An unknown id and an asset that is not a GameObject both end as null.
        var t = _assets.TryGetValue(reference.AssetId, out var a) ? a as GameObject : null;
        return t is null ? null : EngineObject.Instantiate(t, parent);
    }

    public static void Destroy(GameObject instance) => EngineObject.Destroy(instance);
}

using PlushWorks.Engine;
using PlushWorks.Engine.Content;

namespace Tellwick.Assets;

/// <summary>A content key made from a plain string (an address or a label).</summary>
public class StringKey : IContentKey
{
    private readonly string? _stringKey;

    public StringKey(string? key) => _stringKey = key;

    public object? RuntimeKey => _stringKey;

    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(_stringKey);

    public override string ToString() => _stringKey ?? "";
}

/// <summary>
/// The one place through which the game finds, loads, instantiates and releases catalog content. Each
/// operation starts one operation of the content catalogs and hands back a task that completes on the
/// main thread. It keeps no state and caches nothing: that is the catalogs' business.
/// </summary>
public class AssetHandler
{
    public delegate void OnAssetInstantiateHandler(GameObject? asset);

    /// <summary>The per-item callback of template loads: nothing to do per item.</summary>
    private static readonly Action<GameObject> _onLoadItem = _ => { };

    /// <summary>
    /// Instantiates the asset at the location under parent, keeping its local placement, tracked so that
    /// <see cref="Destroy"/> releases it. The callback (if any) gets the result, no object on failure.
    /// </summary>
    public static Task<GameObject?> InstantiateAsync(IResourceLocation resourceLocation, Transform? parent, OnAssetInstantiateHandler? onInstantiate = null)
    {
        var op = ContentCatalogs.InstantiateAsync(resourceLocation, parent, instantiateInWorldSpace: false, trackHandle: true);
        op.Completed += o => onInstantiate?.Invoke(o.Result);
        return op.Task;
    }

    /// <summary>Instantiates the template an asset reference names under parent (local placement), tracked like the above.</summary>
    public static Task<GameObject?> InstantiateAsync(AssetReference reference, Transform? parent) =>
        reference.InstantiateAsync(parent, instantiateInWorldSpace: false).Task;

    /// <summary>
    /// Loads every location as an object template; template i belongs to location i, whatever order the loads
    /// finish in. When the load fails the task gives no list (null), as the catalogs do.
    /// </summary>
    public static async Task<IList<GameObject>> LoadAsync(IList<IResourceLocation> assets)
    {
        var op = ContentCatalogs.LoadAssetsAsync(assets, _onLoadItem);
        return (await op.Task)!;
    }

    /// <summary>Generic twin of <see cref="LoadAsync"/> for any asset type, with the same order.</summary>
    public static async Task<IList<T>> LoadAssetsAsync<T>(IList<IResourceLocation> assets) where T : class
    {
        var op = ContentCatalogs.LoadAssetsAsync<T>(assets, null);
        return (await op.Task)!;
    }

    /// <summary>Loads a typed asset (material, sprite, texture) through an asset reference; null on failure.</summary>
    public static Task<T?> LoadAssetAsync<T>(AssetReference reference) where T : class => reference.LoadAssetAsync<T>().Task;

    /// <summary>The locations a key names; none at once for an unusable key; an empty list when nothing matches.</summary>
    public static async Task<IList<IResourceLocation>?> GetResourcesAsync(IContentKey? key)
    {
        if (key is null || !key.RuntimeKeyIsValid()) return null;
        return await _LoadKey(key);
    }

    private static async Task<IList<IResourceLocation>?> _LoadKey(IContentKey key)
    {
        var op = ContentCatalogs.LoadResourceLocationsAsync(key.RuntimeKey);
        while (!op.IsDone) await Wait.Milliseconds(50);
        await Wait.Milliseconds(50);
        return op.Status == OperationStatus.Succeeded ? op.Result!.Cast<IResourceLocation>().ToList() : null;
    }

    /// <summary>
    /// Releases an instance made through the catalogs: it is destroyed and the hold on its template dropped.
    /// An object the catalogs did not make is destroyed all the same, so nothing is left behind.
    /// </summary>
    public static void Destroy(GameObject? instance)
    {
        if (instance is null) return;
        if (!ContentCatalogs.ReleaseInstance(instance)) EngineObject.Destroy(instance);
    }

    /// <summary>Loads a scene that is catalog content. Not used by this game: its scenes are built in.</summary>
    public static Task<SceneInstance> LoadScene(IResourceLocation sceneLocation, LoadSceneMode loadMode, bool activateOnLoad, int priority) =>
        ContentCatalogs.LoadSceneAsync(sceneLocation, loadMode, activateOnLoad, priority).Task;

    /// <summary>Unloads a scene loaded by <see cref="LoadScene"/>.</summary>
    public static Task<SceneInstance> UnloadScene(SceneInstance sceneInstance) =>
        ContentCatalogs.UnloadSceneAsync(sceneInstance).Task;
}

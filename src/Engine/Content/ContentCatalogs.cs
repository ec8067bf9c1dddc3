namespace PlushWorks.Engine.Content;

/// <summary>
/// The content-catalog system of the current world. The remote location is <see cref="RuntimeOptions.ContentUrl"/>
/// or, by default, the content built next to the program ("content-remote"); the cache is the data folder's content/.
/// </summary>
public static class ContentCatalogs
{
    public const string DefaultFolderName = "content-remote";

    public static string DefaultRemoteLocation => Path.Combine(AppContext.BaseDirectory, DefaultFolderName);

    /// <summary>The system of the current world, created on first use.</summary>
    public static ContentSystem System => Runtime.Current.Content;

    public static ContentOperation<bool> InitializeAsync() => System.InitializeAsync();
    public static ContentOperation<List<string>> CheckForCatalogUpdates() => System.CheckForCatalogUpdates();
    public static ContentOperation<List<string>> UpdateCatalogs(IEnumerable<string>? catalogs = null) => System.UpdateCatalogs(catalogs);
    public static ContentOperation<long> GetDownloadSizeAsync(object? key) => System.GetDownloadSizeAsync(key);
    public static ContentOperation<bool> DownloadDependenciesAsync(object? key) => System.DownloadDependenciesAsync(key);
    public static ContentOperation<List<ResourceLocation>> LoadResourceLocationsAsync(object? key, Type? type = null) => System.LoadResourceLocationsAsync(key, type);
    public static ContentOperation<T> LoadAssetAsync<T>(object? key) where T : class => System.LoadAssetAsync<T>(key);
    public static ContentOperation<List<T>> LoadAssetsAsync<T>(IEnumerable<IResourceLocation> locations, Action<T>? perItem = null) where T : class => System.LoadAssetsAsync(locations, perItem);
    public static ContentOperation<GameObject> InstantiateAsync(object? key, Transform? parent = null, bool instantiateInWorldSpace = false, bool trackHandle = true)
        => System.InstantiateAsync(key, parent, instantiateInWorldSpace, trackHandle);
    public static bool ReleaseInstance(GameObject? instance) => System.ReleaseInstance(instance);
    public static ContentOperation<bool> Preload(params object?[] keys) => System.Preload(keys);
    public static ContentOperation<SceneInstance> LoadSceneAsync(object? key, LoadSceneMode mode = LoadSceneMode.Additive, bool activateOnLoad = true, int priority = 100)
        => System.LoadSceneAsync(key, mode, activateOnLoad, priority);
    public static ContentOperation<SceneInstance> UnloadSceneAsync(SceneInstance scene) => System.UnloadSceneAsync(scene);

    /// <summary>
    /// For tools and checks: initialise, fetch every catalog update and download everything. Fails with the
    /// first error. Game start-up uses the separate steps behind its progress screen instead.
    /// </summary>
    public static async Task PrepareAllAsync()
    {
        var s = System;
        await Expect(s.InitializeAsync());
        var updates = s.CheckForCatalogUpdates();
        await Expect(updates);
        if (updates.Result!.Count > 0) await Expect(s.UpdateCatalogs(updates.Result));
        await Expect(s.DownloadEverythingAsync());
    }

    private static async Task Expect<T>(ContentOperation<T> op)
    {
        await op.Task;
        if (op.Status != OperationStatus.Succeeded) throw op.Error ?? new ContentException($"{op.Name} failed.");
    }
}

using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using Tellwick.Assets;

namespace Tellwick.PlushWorks.Doll;

/// <summary>
/// Everything a bear asks of the content catalogs: clothing by location or reference, icons and dirt
/// textures, and the release of clothing it no longer wears.
/// </summary>
public interface IDollContent
{
    /// <summary>Instantiates the template at a location under a parent (local placement kept); the callback gets the new object.</summary>
    Task<GameObject?> InstantiateAsync(IResourceLocation location, Transform parent, Action<GameObject?>? onInstantiate);

    /// <summary>Instantiates the template an asset reference points at under a parent.</summary>
    Task<GameObject?> InstantiateAsync(AssetReference reference, Transform parent);

    /// <summary>Loads a typed asset (sprite, texture, material) through an asset reference; a failed load fails the task.</summary>
    Task<T?> LoadAsync<T>(AssetReference reference) where T : class;

    /// <summary>The asset id of a reference; empty when it is unset.</summary>
    string AssetId(AssetReference? reference);

    /// <summary>Releases an instance made by one of the instantiations.</summary>
    void Destroy(GameObject instance);
}

/// <summary>The content source bears use: the asset handler and the catalogs, unless a test put another in place.</summary>
public static class DollContent
{
    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public IDollContent? _override;
    }

    private static WorldState W => World<WorldState>.Current;

    public static IDollContent Current => W._override ?? CatalogContent.Instance;

    /// <summary>Puts another content source in place for the current world (tests); null restores the catalogs.</summary>
    public static void Use(IDollContent? content) => W._override = content;
}

/// <summary>The content catalogs as the bear sees them: locations through the asset handler, references straight to the catalogs.</summary>
internal sealed class CatalogContent : IDollContent
{
    public static readonly CatalogContent Instance = new();

    public Task<GameObject?> InstantiateAsync(IResourceLocation location, Transform parent, Action<GameObject?>? onInstantiate) =>
        AssetHandler.InstantiateAsync(location, parent, onInstantiate is null ? null : go => onInstantiate(go));

    public async Task<GameObject?> InstantiateAsync(AssetReference reference, Transform parent) =>
        await reference.InstantiateAsync(parent).Task;

    public async Task<T?> LoadAsync<T>(AssetReference reference) where T : class
    {
        var op = reference.LoadAssetAsync<T>();
        var result = await op.Task;
        if (op.Status == OperationStatus.Failed)
            throw op.Error ?? new ContentException($"Loading '{reference.AssetId}' failed.", reference.AssetId);
        return result;
    }

    public string AssetId(AssetReference? reference) => reference?.AssetId ?? "";

    public void Destroy(GameObject instance) => AssetHandler.Destroy(instance);
}

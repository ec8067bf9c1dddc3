namespace PlushWorks.Engine.Content;

/// <summary>Anything that names content: it yields a run-time key and can tell whether that key is usable.</summary>
public interface IContentKey
{
    object? RuntimeKey { get; }
    bool RuntimeKeyIsValid();
}

/// <summary>An opaque handle naming one loadable asset; the catalogs give out <see cref="ResourceLocation"/>s.</summary>
public interface IResourceLocation
{
    /// <summary>The asset's address, for logs and messages.</summary>
    string PrimaryKey { get; }
}

/// <summary>
/// An opaque handle naming one loadable asset of the catalogs. Callers keep it and hand it back to load or
/// instantiate; they never look inside.
/// </summary>
public sealed class ResourceLocation : IResourceLocation
{
    internal ResourceLocation(string catalog, AssetInfo asset) { Catalog = catalog; Asset = asset; }

    internal string Catalog { get; }
    internal AssetInfo Asset { get; }

    /// <summary>For logs and messages only.</summary>
    public string PrimaryKey => Asset.Address;
    internal AssetKind Kind => Asset.Type;

    public override string ToString() => Asset.Address;
}

/// <summary>A label of the catalogs set on a scene object; its run-time key is the label text.</summary>
[Serializable]
public sealed class ContentLabelReference : IContentKey
{
    public string LabelString = "";

    public ContentLabelReference() { }
    public ContentLabelReference(string label) => LabelString = label ?? "";

    public object? RuntimeKey => LabelString;
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(LabelString);
    public override string ToString() => LabelString;
}

/// <summary>
/// A reference to one catalog asset by its id (the address), set in content or on a scene object.
/// An empty id means that the reference is unset.
/// </summary>
[Serializable]
public class AssetReference : IContentKey
{
    private string _assetId = "";

    public AssetReference() { }
    public AssetReference(string assetId) => _assetId = assetId ?? "";

    /// <summary>The asset's id; empty when the reference is unset.</summary>
    public string AssetId { get => _assetId; set => _assetId = value ?? ""; }

    public object? RuntimeKey => _assetId;
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(_assetId);

    /// <summary>Loads the asset as a material, texture, sprite, mesh or object template.</summary>
    public ContentOperation<T> LoadAssetAsync<T>() where T : class => ContentCatalogs.LoadAssetAsync<T>(this);

    /// <summary>Instantiates the referenced template under a parent; release the copy with <see cref="ContentCatalogs.ReleaseInstance"/>.</summary>
    public ContentOperation<GameObject> InstantiateAsync(Transform? parent = null, bool instantiateInWorldSpace = false)
        => ContentCatalogs.InstantiateAsync(this, parent, instantiateInWorldSpace);

    public override string ToString() => _assetId;
}

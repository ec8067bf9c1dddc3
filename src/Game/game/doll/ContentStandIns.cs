// Placeholder content handles until the content-loading module lands; this file goes then.
namespace Tellwick.Assets;

/// <summary>An opaque handle naming one loadable asset of the content catalogs.</summary>
public interface IResourceLocation
{
    string PrimaryKey { get; }
}

/// <summary>A reference to one catalog asset, set on a scene object by its asset id.</summary>
public class AssetReference
{
    public string AssetGUID = "";

    public AssetReference() { }
    public AssetReference(string assetId) => AssetGUID = assetId ?? "";
}

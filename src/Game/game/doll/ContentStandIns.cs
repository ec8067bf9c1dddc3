// Placeholder resource-location handle until the asset handler lands with its own; this file goes then.
namespace Tellwick.Assets;

/// <summary>An opaque handle naming one loadable asset of the content catalogs.</summary>
public interface IResourceLocation
{
    string PrimaryKey { get; }
}

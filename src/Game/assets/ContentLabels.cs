namespace Tellwick.Assets;

/// <summary>The labels and fixed addresses of the game's content catalogs, as the content builder writes them.</summary>
public static class ContentLabels
{
    /// <summary>Start-up content: dirt and fabric textures, the locked material, the locked-bear placeholder, the demonstration bear.</summary>
    public const string Startup = "startup";
    /// <summary>Every bear of the shelves.</summary>
    public const string Bears = "bears";
    /// <summary>Every clothing item.</summary>
    public const string Accessories = "accessories";

    public const string LockedMaterial = "shared/locked-material";
    public const string LockedBear = "shared/locked-bear";
    public const string DemoBear = "shared/demo-bear";
}

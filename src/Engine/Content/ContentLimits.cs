namespace PlushWorks.Engine.Content;

/// <summary>
/// What the content system allows itself: how long transfers and the start-up catalog check may take, and
/// the budgets that keep hostile or broken content from exhausting memory. One set per content system, so
/// tests can shorten the times without touching other worlds.
/// </summary>
public sealed record ContentLimits
{
    public static readonly ContentLimits Default = new();

    /// <summary>A read that brings no byte for this long fails the transfer.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Every transfer ends by this long plus its size at <see cref="SlowestBytesPerSecond"/>, however it trickles.</summary>
    public TimeSpan TransferAllowance { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The slowest rate a transfer's deadline allows for; a server that drips bytes slower than this is cut off.</summary>
    public long SlowestBytesPerSecond { get; init; } = 16 * 1024;

    /// <summary>With every bundle of the installed catalogs in the cache, start-up waits this long for the catalog check.</summary>
    public TimeSpan CachedStartDeadline { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>The largest catalog list or catalog file read.</summary>
    public long MaxCatalogBytes { get; init; } = 16L << 20;

    /// <summary>The largest texture, in pixels (width x height), decoded.</summary>
    public long MaxTexturePixels { get; init; } = 4096L * 4096;

    /// <summary>The most objects one template may build.</summary>
    public int MaxTemplateObjects { get; init; } = 5000;

    /// <summary>The most components one template may create.</summary>
    public int MaxTemplateComponents { get; init; } = 20000;

    /// <summary>The most vertices one mesh may have (all its primitives together).</summary>
    public int MaxMeshVertices { get; init; } = 1_000_000;

    /// <summary>The most triangles one mesh may have.</summary>
    public int MaxMeshTriangles { get; init; } = 2_000_000;

    /// <summary>The most morph targets (blend shapes) one mesh may have.</summary>
    public int MaxMeshBlendShapes { get; init; } = 64;

    /// <summary>The largest single entry read from a bundle, uncompressed.</summary>
    public long MaxEntryBytes { get; init; } = 256L << 20;

    /// <summary>The overall deadline of a transfer of at most maxBytes.</summary>
    public TimeSpan TransferDeadline(long maxBytes)
    {
        var seconds = TransferAllowance.TotalSeconds + Math.Max(0, maxBytes) / (double)Math.Max(1, SlowestBytesPerSecond);
        return TimeSpan.FromSeconds(Math.Min(seconds, TimeSpan.FromDays(1).TotalSeconds));
    }
}

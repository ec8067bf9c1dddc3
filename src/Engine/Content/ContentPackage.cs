using System.IO.Compression;
using System.Text.Json;

namespace PlushWorks.Engine.Content;

/// <summary>
/// Writes one catalog and its bundles (for the content builder and test fixtures). Bundles are zipped with
/// fixed timestamps so that the same content always gives the same bytes and hashes.
/// </summary>
public sealed class ContentPackage
{
    private static readonly DateTimeOffset _stamp = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly List<(AssetInfo info, byte[] data)> _assets = new();

    public ContentPackage(string catalogName)
    {
        if (!CatalogFormat.IsSafeName(catalogName)) throw new ArgumentException($"Catalog name '{catalogName}' is not allowed.");
        CatalogName = catalogName;
    }

    public string CatalogName { get; }
    public IReadOnlyList<AssetInfo> Assets => _assets.Select(a => a.info).ToArray();

    public AssetInfo Add(string address, AssetKind kind, string bundle, byte[] data, IEnumerable<string>? labels = null,
        IEnumerable<string>? dependencies = null, IEnumerable<string>? references = null, string? entry = null)
    {
        var ext = kind switch { AssetKind.Template => ".json", AssetKind.Material => ".mat.json", AssetKind.Mesh => ".glb", AssetKind.Sound => Audio.Qoa.IsQoa(data) ? ".qoa" : ".wav", _ => ".png" };
        var info = new AssetInfo
        {
            Address = address,
            Type = kind,
            Bundle = bundle,
            Entry = entry ?? address + ext,
            Labels = labels?.ToList() ?? new(),
            Dependencies = dependencies?.Distinct().ToList() ?? new(),
            References = references?.Distinct().ToList() ?? new(),
        };
        if (_assets.Any(a => a.info.Address == address)) throw new ArgumentException($"Address '{address}' is added twice.");
        _assets.Add((info, data));
        return info;
    }

    /// <summary>Writes bundles/&lt;bundle&gt;.zip and &lt;catalog&gt;.catalog.json into outDir; returns the catalog's entry for the list.</summary>
    public CatalogEntry Write(string outDir)
    {
        Directory.CreateDirectory(Path.Combine(outDir, "bundles"));
        var cat = new CatalogData { Name = CatalogName };
        foreach (var group in _assets.GroupBy(a => a.info.Bundle))
        {
            var rel = $"bundles/{group.Key}.zip";
            byte[] zipBytes;
            using (var ms = new MemoryStream())
            {
                using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
                {
                    foreach (var (info, data) in group.OrderBy(a => a.info.Entry, StringComparer.Ordinal))
                    {
                        var e = zip.CreateEntry(info.Entry, CompressionLevel.Optimal);
                        e.LastWriteTime = _stamp;
                        using var s = e.Open();
                        s.Write(data);
                    }
                }
                zipBytes = ms.ToArray();
            }
            WriteIfChanged(Path.Combine(outDir, rel), zipBytes);
            cat.Bundles.Add(new BundleInfo { Name = group.Key, Path = rel, Hash = CatalogFormat.Sha256Hex(zipBytes), Size = zipBytes.Length });
        }
        cat.Assets.AddRange(_assets.Select(a => a.info));
        var bytes = JsonSerializer.SerializeToUtf8Bytes(cat, CatalogFormat.Json);
        CatalogFormat.ParseCatalog(bytes, CatalogName, w => throw new InvalidDataException(w)); // what we write must read back, field for field
        var file = $"{CatalogName}.catalog.json";
        WriteIfChanged(Path.Combine(outDir, file), bytes);
        return new CatalogEntry { Name = CatalogName, Path = file, Hash = CatalogFormat.Sha256Hex(bytes), Size = bytes.Length };
    }

    /// <summary>
    /// Reports, through warn, every field of the catalog and of its templates and materials that this build
    /// does not know: the game ignores such fields, so they are most likely mistakes of the content.
    /// </summary>
    public void ReportUnknownFields(Action<string> warn)
    {
        var cat = new CatalogData { Name = CatalogName };
        cat.Assets.AddRange(_assets.Select(a => a.info));
        foreach (var (info, data) in _assets)
        {
            if (info.Type is not (AssetKind.Template or AssetKind.Material)) continue;
            JsonDocument doc;
            try { doc = JsonDocument.Parse(data, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { warn($"Asset '{info.Address}' is not valid JSON: {e.Message}"); continue; }
            using (doc)
            {
                if (info.Type == AssetKind.Template) TemplateReader.ReportUnknownFields(doc.RootElement, info.Address, warn);
                else MaterialFields.ReportUnknown(doc.RootElement, info.Address, warn);
            }
        }
    }

    public static void WriteIndex(string outDir, IEnumerable<CatalogEntry> catalogs)
    {
        var index = new CatalogIndex { Catalogs = catalogs.ToList() };
        WriteIfChanged(Path.Combine(outDir, CatalogIndex.FileName), JsonSerializer.SerializeToUtf8Bytes(index, CatalogFormat.Json));
    }

    /// <summary>Leaves an identical file untouched (keeps its time stamp for incremental builds).</summary>
    public static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}

/*
 * Turns the raw JSON bytes of a catalog list or a single catalog into objects and refuses them
 * with a ContentException that names the place and usually the field at fault. ParseIndex and
 * ParseCatalog follow the same path: size limit, deserialization, format number, optional warnings
 * about unknown fields, then checks entry by entry. The first violation ends the parse, so a
 * caller gets either a complete object that passed the checks or an exception. The data classes
 * enforce nothing themselves; an instance built or changed elsewhere has not been through these
 * rules.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace PlushWorks.Engine.Content;

/// <summary>The kinds of asset a catalog holds.</summary>
public enum AssetKind { Template, Material, Mesh, Texture, Sound }

/// <summary>The list of catalogs at the remote location ("catalogs.json").</summary>
public sealed class CatalogIndex
{
    public const string FileName = "catalogs.json";
    /// <summary>
    /// A file that leaves the field out keeps 1, so it passes the comparison with CurrentFormat.
    /// </summary>
    public int Format { get; set; } = 1;
    public List<CatalogEntry> Catalogs { get; set; } = new();
}

/// <summary>
/// ParseIndex requires names to be unique within the list; the comparison is case-sensitive, so
/// "Bears" and "bears" count as two catalogs.
/// </summary>
public sealed class CatalogEntry
{
    /// <summary>Unique catalog name: letters, digits, '.', '_' and '-'.</summary>
    public string Name { get; set; } = "";
    /// <summary>Path of the catalog file relative to the remote root.</summary>
    public string Path { get; set; } = "";
    /// <summary>SHA-256 of the catalog file, lower-case hex.</summary>
    public string Hash { get; set; } = "";
    /// <summary>
    /// In bytes. ParseIndex accepts 0 up to and including MaxCatalogBytes.
    /// </summary>
    public long Size { get; set; }
}

/// <summary>One catalog: its bundles and the assets they hold, by address and labels.</summary>
public sealed class CatalogData
{
    public int Format { get; set; } = 1;
    public string Name { get; set; } = "";
    public List<BundleInfo> Bundles { get; set; } = new();
    public List<AssetInfo> Assets { get; set; } = new();
}

public sealed class BundleInfo
{
    public string Name { get; set; } = "";
    /// <summary>Path of the zip relative to the remote root.</summary>
    public string Path { get; set; } = "";
    /// <summary>
    /// Becomes part of CacheFileName, so the pattern checks on name and hash in ParseCatalog also
    /// keep path separators out of that file name.
    /// </summary>
    public string Hash { get; set; } = "";
    public long Size { get; set; }

    /// <summary>The bundle's file name in the cache: name and hash, so a changed bundle never overwrites the old one.</summary>
    [JsonIgnore] public string CacheFileName => $"{Name}.{Hash}.zip";
}

public sealed class AssetInfo
{
    public string Address { get; set; } = "";
    /// <summary>
    /// Written as a camel-case name such as "texture"; a number makes the parse fail. When the
    /// field is missing the value stays Template, the first member of the enum.
    /// </summary>
    public AssetKind Type { get; set; }
    /// <summary>
    /// Must equal the Name of a bundle in the same catalog, including case.
    /// </summary>
    public string Bundle { get; set; } = "";
    /// <summary>Entry of the asset inside its bundle.</summary>
    public string Entry { get; set; } = "";
    public List<string> Labels { get; set; } = new();
    /// <summary>Assets loaded before this one (meshes, materials and textures a template or material uses).</summary>
    public List<string> Dependencies { get; set; } = new();
    /// <summary>Assets this one refers to and loads on demand (icons, pairs, previews): downloaded with it.</summary>
    public List<string> References { get; set; } = new();
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(CatalogIndex))]
[JsonSerializable(typeof(CatalogData))]
internal sealed partial class CatalogJsonContext : JsonSerializerContext;

/// <summary>Reading and checking of index and catalog files. Everything from outside is checked before use.</summary>
public static class CatalogFormat
{
    /// <summary>
    /// Shared by both parsers. The resolver covers only the types registered on CatalogJsonContext
    /// and those reachable from them, so using these options with another type throws until it is
    /// registered there.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // Fields a later build adds are skipped, so formats can grow; CheckFields reports them as warnings.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
        // Generated at build time: reading the catalogs at start-up does not first reflect over these types.
        TypeInfoResolver = CatalogJsonContext.Default,
    };

    /// <summary>
    /// The first character cannot be a dot or hyphen, which rules out names such as ".hidden" or
    /// "-x". At most 100 characters match: one plus up to 99.
    /// </summary>
    private static readonly Regex _name = new("^[A-Za-z0-9_][A-Za-z0-9_.-]{0,99}$", RegexOptions.CultureInvariant);
    private static readonly Regex _hash = new("^[0-9a-f]{64}$", RegexOptions.CultureInvariant);

    /// <summary>
    /// The pattern alone would let "a..b" through, hence the separate test for two dots in a row.
    /// </summary>
    public static bool IsSafeName(string? name) => name is not null && _name.IsMatch(name) && !name.Contains("..");

    /// <summary>
    /// A relative path that stays inside the folder it is joined to: forward slashes, no empty, "." or ".."
    /// segments, not rooted, no drive letters or backslashes.
    /// </summary>
    public static bool IsSafeRelativePath(string? path)
    {
        // A path of exactly 400 characters still passes; 401 does not.
        if (string.IsNullOrEmpty(path) || path.Length > 400) return false;
        if (path.Contains('\\') || path.Contains(':') || path.Contains('\0') || path.StartsWith('/')) return false;
        // Whole segments are compared, so "a/../b" is refused while "a/b..c" passes. A doubled or
        // trailing slash, as in "a//b" or "a/", produces an empty segment and is refused too.
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0 || seg == "." || seg == "..") return false;
            foreach (var ch in seg) if (char.IsControl(ch)) return false;
        }
        return true;
    }

    /// <summary>The format of catalog lists, catalogs, templates and materials this program reads.</summary>
    public const int CurrentFormat = 1;

    /// <summary>
    /// Keyed by level: the root first, then each root array whose items are checked. Keep it in
    /// step with the properties of CatalogIndex and CatalogEntry, or a field that is read will be
    /// reported as ignored.
    /// </summary>
    private static readonly Dictionary<string, string[]> _indexFields = new()
    {
        [""] = new[] { "format", "catalogs" },
        ["catalogs"] = new[] { "name", "path", "hash", "size" },
    };

    /// <summary>
    /// Same layout for CatalogData, BundleInfo and AssetInfo. Names are in camel case because
    /// CheckFields compares them exactly with the JSON.
    /// </summary>
    private static readonly Dictionary<string, string[]> _catalogFields = new()
    {
        [""] = new[] { "format", "name", "bundles", "assets" },
        ["bundles"] = new[] { "name", "path", "hash", "size" },
        ["assets"] = new[] { "address", "type", "bundle", "entry", "labels", "dependencies", "references" },
    };

    /// <summary>Reports every field the format does not know (they are ignored), as "where: unknown field 'x' is ignored".</summary>
    private static void CheckFields(byte[] bytes, string what, Dictionary<string, string[]> known, Action<string> warn)
    {
        JsonDocument doc;
        // Comments and trailing commas are allowed as in the Json options; otherwise a file the
        // deserializer accepts could fail here and silently lose its warnings.
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException) { return; } // the parse proper reports it
        // JsonDocument works on pooled memory, so it is disposed once the walk is over; the
        // elements passed to Check are valid only inside this block.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            Check(doc.RootElement, "", what);
        }

        void Check(JsonElement obj, string level, string at)
        {
            foreach (var p in obj.EnumerateObject())
            {
                if (!known[level].Contains(p.Name)) { warn($"{at}: unknown field '{p.Name}' is ignored."); continue; }
                // Only arrays at the root that have their own table entry are entered, so the
                // recursion goes one level deep. An unknown field "foo" in the third bundle is
                // reported at "bundles[2]".
                if (level.Length == 0 && known.ContainsKey(p.Name) && p.Value.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var item in p.Value.EnumerateArray())
                    {
                        if (item.ValueKind == JsonValueKind.Object) Check(item, p.Name, $"{at}, {p.Name}[{i}]");
                        // Counts items that are not objects as well, so the reported index matches
                        // the position in the file.
                        i++;
                    }
                }
            }
        }
    }

    public static CatalogIndex ParseIndex(byte[] bytes, string where, Action<string>? warn = null, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        // Tested before parsing, so an oversized file costs no deserialization. A file of exactly
        // the limit is accepted.
        if (bytes.Length > limits.MaxCatalogBytes)
            throw new ContentException($"Catalog list {where} is {bytes.Length} bytes, more than the {limits.MaxCatalogBytes} allowed.", where, "size");
        CatalogIndex? index;
        try { index = JsonSerializer.Deserialize<CatalogIndex>(bytes, Json); }
        catch (JsonException e) { throw new ContentException($"Catalog list {where} is malformed: {e.Message}", where, inner: e); }
        // Reached when the JSON is the literal null. A file of zero bytes is not valid JSON and
        // fails above as malformed.
        if (index is null) throw new ContentException($"Catalog list {where} is empty.", where);
        // Comes before the field warnings, so a file of another format gives this one error
        // instead of a series of unknown fields.
        if (index.Format != CurrentFormat) throw new ContentException($"Catalog list {where} has format {index.Format}; this program reads format {CurrentFormat}. A newer build of the game is needed.", where, "format");
        if (warn is not null) CheckFields(bytes, $"Catalog list {where}", _indexFields, warn);
        var seen = new HashSet<string>();
        for (int i = 0; i < index.Catalogs.Count; i++)
        {
            var c = index.Catalogs[i];
            var at = $"catalog list {where}, entry {i}";
            if (!IsSafeName(c.Name)) throw new ContentException($"In {at}: catalog name '{c.Name}' is not allowed (letters, digits, '.', '_', '-').", where, "name");
            if (!seen.Add(c.Name)) throw new ContentException($"In {at}: catalog '{c.Name}' is listed twice.", where, "name");
            if (!IsSafeRelativePath(c.Path)) throw new ContentException($"In {at}: path '{c.Path}' of catalog '{c.Name}' would leave the content location.", where, "path");
            if (!_hash.IsMatch(c.Hash)) throw new ContentException($"In {at}: hash of catalog '{c.Name}' is not a SHA-256 in lower-case hex.", where, "hash");
            if (c.Size < 0) throw new ContentException($"In {at}: size of catalog '{c.Name}' is negative.", where, "size");
            // ParseCatalog would turn down a file of this length under the same limits, so the
            // entry is refused already in the list.
            if (c.Size > limits.MaxCatalogBytes)
                throw new ContentException($"In {at}: catalog '{c.Name}' is {c.Size} bytes, more than the {limits.MaxCatalogBytes} a catalog may have.", c.Name, "size");
        }
        return index;
    }

    public static CatalogData ParseCatalog(byte[] bytes, string where, Action<string>? warn = null, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        if (bytes.Length > limits.MaxCatalogBytes)
            throw new ContentException($"Catalog {where} is {bytes.Length} bytes, more than the {limits.MaxCatalogBytes} a catalog may have.", where, "size");
        CatalogData? cat;
        try { cat = JsonSerializer.Deserialize<CatalogData>(bytes, Json); }
        catch (JsonException e) { throw new ContentException($"Catalog {where} is malformed: {e.Message}", where, inner: e); }
        if (cat is null) throw new ContentException($"Catalog {where} is empty.", where);
        if (cat.Format != CurrentFormat) throw new ContentException($"Catalog {where} has format {cat.Format}; this program reads format {CurrentFormat}. A newer build of the game is needed.", where, "format");
        if (warn is not null) CheckFields(bytes, $"Catalog {where}", _catalogFields, warn);
        if (!IsSafeName(cat.Name)) throw new ContentException($"Catalog {where}: name '{cat.Name}' is not allowed.", where, "name");
        var bundles = new HashSet<string>();
        foreach (var b in cat.Bundles)
        {
            if (!IsSafeName(b.Name)) throw new ContentException($"Catalog {where}: bundle name '{b.Name}' is not allowed (letters, digits, '.', '_', '-').", b.Name, "name");
            if (!bundles.Add(b.Name)) throw new ContentException($"Catalog {where}: bundle '{b.Name}' is listed twice.", b.Name, "name");
            if (!IsSafeRelativePath(b.Path)) throw new ContentException($"Catalog {where}: path '{b.Path}' of bundle '{b.Name}' would leave the content location.", b.Name, "path");
            if (!_hash.IsMatch(b.Hash)) throw new ContentException($"Catalog {where}: hash of bundle '{b.Name}' is not a SHA-256 in lower-case hex.", b.Name, "hash");
            // Zero is refused here, whereas a catalog's size in the index may be zero.
            if (b.Size <= 0) throw new ContentException($"Catalog {where}: bundle '{b.Name}' has size {b.Size}.", b.Name, "size");
        }
        // Filled completely before dependencies are looked at, so an asset may depend on one
        // listed further down.
        var addresses = new HashSet<string>();
        foreach (var a in cat.Assets)
        {
            if (!IsSafeRelativePath(a.Address)) throw new ContentException($"Catalog {where}: address '{a.Address}' is not allowed.", a.Address, "address");
            if (!addresses.Add(a.Address)) throw new ContentException($"Catalog {where}: address '{a.Address}' is listed twice.", a.Address, "address");
            if (!bundles.Contains(a.Bundle)) throw new ContentException($"Catalog {where}: asset '{a.Address}' names bundle '{a.Bundle}', which the catalog does not list.", a.Address, "bundle");
            if (!IsSafeRelativePath(a.Entry)) throw new ContentException($"Catalog {where}: entry '{a.Entry}' of asset '{a.Address}' would leave its bundle folder.", a.Address, "entry");
            foreach (var l in a.Labels)
                if (string.IsNullOrWhiteSpace(l)) throw new ContentException($"Catalog {where}: asset '{a.Address}' has an empty label.", a.Address, "labels");
        }
        foreach (var a in cat.Assets)
        {
            // References must exist in this catalog just like dependencies, and a missing one is
            // reported under the same "dependencies" field.
            foreach (var d in a.Dependencies.Concat(a.References))
                if (!addresses.Contains(d)) throw new ContentException($"Catalog {where}: asset '{a.Address}' depends on '{d}', which the catalog does not list.", a.Address, "dependencies");
        }
        // Has to come last: it relies on unique addresses to build its dictionary and on every
        // dependency being listed to look it up.
        CheckNoCycles(cat, where);
        return cat;
    }

    private static void CheckNoCycles(CatalogData cat, string where)
    {
        var byAddress = cat.Assets.ToDictionary(a => a.Address);
        var state = new Dictionary<string, int>(); // 1 visiting, 2 done
        // Starts from each asset, since no single one need lead to all others; those already done
        // return at once.
        foreach (var a in cat.Assets) Visit(a.Address);

        // Depth-first walk. If A needs B and B needs A, Visit(A) marks A 1, Visit(B) marks B 1,
        // and the second Visit(A) finds 1 and throws. If A and B both need C, the second visit to
        // C finds 2 and returns, so shared dependencies are fine.
        void Visit(string address)
        {
            if (state.TryGetValue(address, out var s))
            {
                if (s == 1) throw new ContentException($"Catalog {where}: asset '{address}' depends on itself through its dependencies.", address, "dependencies");
                return;
            }
            state[address] = 1;
            // Only Dependencies are followed. References may form circles, such as two assets that
            // name each other as a pair, because they are not loaded beforehand.
            foreach (var d in byAddress[address].Dependencies) Visit(d);
            state[address] = 2;
        }
    }

    /// <summary>
    /// Gives 64 lower-case characters, the form the hash pattern demands, so the result can be
    /// compared directly with a Hash from a catalog.
    /// </summary>
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(data));
}

/*
 * Writes a small content package to a temporary folder and installs it in a test host, so tests
 * can load accessories and bears through the catalog code. Write adds the shared mesh, icon and
 * material, then a JSON template for each accessory and bear, and returns the folder. Install
 * points the host at that folder and waits for the catalogs. The private helpers produce the
 * bytes: a mesh, a hand-encoded PNG and component trees as JSON. Templates name their mesh,
 * material and icon by address, so those strings have to match the addresses added in Write.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;
using PlushWorks.Game.Tests.Doll;
using Tellwick.Assets;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Stations;

/// <summary>An accessory of the test catalog: its template name, its part and its unlock level.</summary>
internal readonly record struct TestAccessory(string Name, BodyPartType Part, int UnlockLevel, bool Icon = true, bool BrokenIcon = false)
{
    /// <summary>
    /// Made from the name alone, so names have to differ within one catalog.
    /// </summary>
    public string Address => "accessories/" + Name;
}

/// <summary>
/// A small real catalog written to a folder: accessories under the "accessories" label (with icons), bears
/// under their own addresses and the demonstration bear, built from the registered game components.
/// </summary>
internal static class StationCatalog
{
    public const string Icon = "textures/icon";
    /// <summary>An icon whose file is not a picture: loading it fails.</summary>
    public const string BrokenIcon = "textures/broken-icon";
    /// <summary>
    /// Added without the bears label, so it is reached by this address and not by a search for the
    /// label.
    /// </summary>
    public const string DemoBear = "shared/demo-bear";

    public static string Write(IEnumerable<TestAccessory> accessories, IEnumerable<(string address, int unlockLevel)>? bears = null, bool demo = true,
        bool brokenAccessory = false)
    {
        ContentTypes.Register();
        // A new GUID for each call keeps tests that run side by side out of each other's folders.
        var dir = Path.Combine(Path.GetTempPath(), "plushworks-stations-" + Guid.NewGuid().ToString("N"));
        var p = new ContentPackage("test");
        p.Add("meshes/part", AssetKind.Mesh, "base", GlbWriter.Write(Part()));
        p.Add(Icon, AssetKind.Texture, "base", Png());
        p.Add("materials/fur", AssetKind.Material, "base",
            System.Text.Encoding.UTF8.GetBytes("""{ "shader": "Plush", "color": "#E8B48C", "floats": { "_DirtLevel": 0, "_Saturation": 1 } }"""));
        var deps = new[] { "meshes/part", "materials/fur", Icon };
        // The accessories are walked twice below, so a lazy sequence is read once here.
        var list = accessories.ToList();
        if (list.Any(a => a.BrokenIcon)) p.Add(BrokenIcon, AssetKind.Texture, "base", System.Text.Encoding.UTF8.GetBytes("not a picture"));
        // The shared icon is a dependency of every accessory, even one without an icon. The last
        // argument lists the accessory's own icon: the broken one wins over the normal one, and
        // null means none.
        foreach (var a in list)
            p.Add(a.Address, AssetKind.Template, "accessories", Bytes(Accessory(a)), new[] { "accessories" }, deps,
                a.BrokenIcon ? new[] { BrokenIcon } : a.Icon ? new[] { Icon } : null);
        // It has the accessories label, so a search by label meets it among the good ones, while
        // its template names a component type that does not exist.
        if (brokenAccessory)
            p.Add("accessories/Broken", AssetKind.Template, "accessories",
                Bytes(new JsonObject { ["name"] = "Broken", ["components"] = new JsonArray(Comp("NoSuchComponent")) }), new[] { "accessories" });
        // A bear is named after the last segment of its address: "bears/Brown" gives "Brown".
        foreach (var (address, level) in bears ?? Array.Empty<(string, int)>())
            p.Add(address, AssetKind.Template, "bears", Bytes(Bear(address.Split('/').Last(), level)), new[] { "bears" }, deps);
        if (demo) p.Add(DemoBear, AssetKind.Template, "bears", Bytes(Bear("DemoBear", -1)), null, deps);
        // The index is made from the entry that writing the package returns, so the package has to
        // be written first.
        var entry = p.Write(dir);
        ContentPackage.WriteIndex(dir, new[] { entry });
        return dir;
    }

    /// <summary>Initialises the world's catalogs from the folder and downloads everything.</summary>
    public static void Install(TestHost host, string dir)
    {
        // Set before the preparation starts, because the catalogs are to come from this folder.
        host.Runtime.Options.ContentUrl = dir;
        var task = ContentCatalogs.PrepareAllAsync();
        // IsCompleted is also true for a failed task, so this check catches only a timeout; the
        // next line throws the task's own error.
        Assert.True(host.RunRealtime(() => task.IsCompleted, 20), "the test catalog did not install");
        if (task.IsFaulted) throw task.Exception!;
    }

    private static byte[] Bytes(JsonNode n) => System.Text.Encoding.UTF8.GetBytes(n.ToJsonString());

    private static Mesh Part()
    {
        var m = Bears.ShapedMesh("part");
        // Each array has three entries, one per vertex, since glTF wants the attributes of a
        // primitive to have equal counts. The zero DeltaNormals leave the normals unchanged when
        // the blend shape is applied.
        m.Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        m.UVs = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
        m.BlendShapes[0].DeltaNormals = new Vector3[3];
        return m;
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG chunks need it: each byte is mixed into the low end, then eight shifts
    /// follow, applying the polynomial whenever a 1 drops out. The register starts as all ones and
    /// is inverted at the end, so empty data gives 0.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }

    /// <summary>A small opaque RGBA PNG.</summary>
    private static byte[] Png(int size = 8)
    {
        // A row is one filter byte and four bytes per pixel: 1 + 8 * 4 = 33 bytes at the default
        // size, 264 for the whole picture.
        var raw = new MemoryStream();
        for (int y = 0; y < size; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < size; x++) raw.Write(new byte[] { 220, 150, 120, 255 });
        }
        var packed = new MemoryStream();
        // PNG needs a zlib stream, not bare deflate. The using ends with this one statement, which
        // flushes the last compressed bytes before packed is read.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            z.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // The length counts the data alone, while the checksum covers the four type letters and
        // the data.
        void Chunk(string type, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            png.Write(len);
            var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            png.Write(td);
            var crc = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(td));
            png.Write(crc);
        }
        // Width and height fill the first eight bytes, high byte first. The last three stay 0:
        // standard compression, standard filtering and no interlacing.
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, size);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8; header[9] = 6; // 8-bit RGBA
        Chunk("IHDR", header);
        Chunk("IDAT", packed.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static JsonObject Comp(string type, JsonObject? settings = null) =>
        new() { ["type"] = type, ["settings"] = settings ?? new JsonObject() };

    /// <summary>
    /// Builds new nodes on every call, because a JsonNode can have only one parent and adding a
    /// shared one a second time would throw.
    /// </summary>
    private static JsonObject Mesh() => Comp("SkinnedMeshRenderer", new JsonObject { ["SharedMesh"] = "meshes/part", ["SharedMaterial"] = "materials/fur" });

    private static JsonObject Accessory(TestAccessory a) => new()
    {
        ["name"] = a.Name,
        ["components"] = new JsonArray(
            Mesh(),
            Comp("BodyPartAccessory", new JsonObject
            {
                ["_bodyPart"] = a.Part.ToString(),
                ["_unlockLevel"] = a.UnlockLevel,
                ["_iconReference"] = a.BrokenIcon ? BrokenIcon : a.Icon ? Icon : "",
            })),
    };

    /// <summary>A bear laid out like the code-built bears: a model child with one box part per body part, and two more children.</summary>
    private static JsonObject Bear(string name, int unlockLevel)
    {
        var parts = new JsonArray();
        foreach (var (part, partName, at) in Bears.Layout)
        {
            // The same _bodyPart value is repeated on the part's components and on its _over
            // child; it is what ties these separate components to one body part.
            parts.Add(new JsonObject
            {
                ["name"] = partName,
                ["position"] = new JsonArray(at.X, at.Y, at.Z),
                ["components"] = new JsonArray(
                    Mesh(),
                    Comp("BodyPartRenderer", new JsonObject { ["_bodyPart"] = part.ToString() }),
                    Comp("BodyPartFillRange", new JsonObject { ["_bodyPart"] = part.ToString() }),
                    Comp("BodyPartDirtLevel", new JsonObject { ["_bodyPart"] = part.ToString() }),
                    Comp("BoxCollider"),
                    Comp("BodyPartCollider", new JsonObject { ["_bodyPart"] = part.ToString() })),
                ["children"] = new JsonArray(new JsonObject
                {
                    ["name"] = partName + "_over",
                    ["components"] = new JsonArray(Mesh(), Comp("BodyPartFillRenderer", new JsonObject { ["_bodyPart"] = part.ToString() })),
                }),
            });
        }
        // The unlock level sits on the root, while the parts hang one level down under Model, with
        // their positions relative to it.
        return new JsonObject
        {
            ["name"] = name,
            ["components"] = new JsonArray(Comp("Doll.Instance", new JsonObject { ["unlockLevel"] = unlockLevel })),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "Model", ["children"] = parts },
                new JsonObject { ["name"] = "Extra1" },
                new JsonObject { ["name"] = "Extra2" }),
        };
    }

}

/*
 * Writes a bear, its preview and a pair of boots as a real content package, then loads them
 * through the catalogs to check that settings, references and part registration survive the trip.
 * The string builders produce the template JSON, WriteCatalog packs it with a mesh, a material and
 * small textures, and Host starts a runtime on the result and brings its catalogs up to date. Only
 * then can Spawn instantiate by address. Asynchronous work goes through Run, which steps frames
 * until the task ends. Png and its helpers encode the textures by hand.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Doll;

/// <summary>A bear and its clothing written as real catalog content and loaded through the catalogs.</summary>
public sealed class CatalogBearTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance keeps tests from sharing a package or a cache; both the
    /// written content and the host's data lie below it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "plushworks-catalog-bear-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The second value goes into the JSON and is parsed back as a BodyPartType, so it must be
    /// spelled like the enum member. The order matters too: the test expects bear.Parts in this
    /// order.
    /// </summary>
    private static readonly (string name, string part)[] Parts =
    {
        ("head", "Head"), ("belly", "Belly"), ("lhand", "LeftHand"), ("rhand", "RightHand"), ("lleg", "LeftLeg"), ("rleg", "RightLeg"),
    };

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and double braces insert a value. The
    /// settings are pasted in unescaped, so callers supply complete "key": value pairs with their
    /// own quotes.
    /// </summary>
    private static string Component(string type, string settings = "") =>
        $$"""{ "type": "{{type}}", "settings": { {{settings}} } }""";

    /// <summary>
    /// The limits are chosen to differ from plain 0 to 100 and 0 to 1, so the test can tell that
    /// they came from this JSON: fill runs from -20 to 120 and dirt from 0.1 to 0.9.
    /// </summary>
    private static string PartNode(string name, string part) => $$"""
        { "name": "{{name}}", "components": [
            { "type": "SkinnedMeshRenderer", "settings": { "SharedMesh": "meshes/part", "SharedMaterial": "materials/fur" } },
            {{Component("BodyPartRenderer", $"\"_bodyPart\": \"{part}\"")}},
            {{Component("BodyPartFillRange", $"\"_bodyPart\": \"{part}\", \"_minFill\": -20, \"_maxFill\": 120")}},
            {{Component("BodyPartDirtLevel", $"\"_bodyPart\": \"{part}\", \"_minDirt\": 0.1, \"_maxDirt\": 0.9")}},
            {{Component("BodyPartDirtRenderer", $"\"_bodyPart\": \"{part}\", \"_dirtTextureRefs\": [\"textures/dirt1\", \"textures/dirt2\"]")}},
            {{Component("BoxCollider")}},
            {{Component("BodyPartCollider", $"\"_bodyPart\": \"{part}\"")}}
          ],
          "children": [ { "name": "{{name}}_over", "components": [
            { "type": "SkinnedMeshRenderer", "settings": { "SharedMesh": "meshes/part", "SharedMaterial": "materials/fur" } },
            {{Component("BodyPartFillRenderer", $"\"_bodyPart\": \"{part}\"")}} ] } ]
        }
        """;

    private static string Bear() => $$"""
        { "name": "Teddy",
          "components": [ {{Component("Doll.Instance", "\"unlockLevel\": 2, \"_mockAsset\": \"bears/teddy-preview\"")}} ],
          "children": [ {{string.Join(",\n", Parts.Select(p => PartNode(p.name, p.part)))}} ] }
        """;

    /// <summary>
    /// Has only a head, which is enough to show that the preview takes over the bear's fill for a
    /// part they share.
    /// </summary>
    private static string Preview() => $$"""
        { "name": "TeddyPreview", "components": [ {{Component("MockInstance")}} ],
          "children": [ { "name": "head", "components": [
            { "type": "SkinnedMeshRenderer", "settings": { "SharedMesh": "meshes/part", "SharedMaterial": "materials/fur" } },
            {{Component("BodyPartRenderer", "\"_bodyPart\": \"Head\"")}},
            {{Component("BodyPartFillRange", "\"_bodyPart\": \"Head\"")}} ] } ] }
        """;

    /// <summary>
    /// The children block is written only when a piece part is given, and it carries its own
    /// leading comma so that the JSON stays valid in both cases.
    /// </summary>
    private static string Item(string name, string part, string icon, string pair, string piecePart = "") => $$"""
        { "name": "{{name}}", "components": [
            { "type": "SkinnedMeshRenderer", "settings": { "SharedMesh": "meshes/part", "SharedMaterial": "materials/fur" } },
            {{Component("BodyPartAccessory", $"\"_bodyPart\": \"{part}\", \"_unlockLevel\": 1, \"_iconReference\": \"{icon}\", \"_pair\": \"{pair}\"")}} ]
          {{(piecePart.Length == 0 ? "" : $$"""
          , "children": [ { "name": "{{name}} piece", "components": [
            { "type": "SkinnedMeshRenderer", "settings": { "SharedMesh": "meshes/part", "SharedMaterial": "materials/fur" } },
            {{Component("BodyPartSubAccessory", $"\"_bodyPart\": \"{piecePart}\"")}} ] } ]
          """)}} }
        """;

    private string WriteCatalog()
    {
        // Templates name their components by string, so the doll types have to be registered
        // before any template is loaded. Both tests come through here first.
        DollComponents.Register();
        var remote = Path.Combine(_root, "remote");
        var p = new ContentPackage("bears");
        var mesh = Bears.ShapedMesh("part");
        // ShapedMesh has neither normals nor UVs; one of each is added for each of its three
        // vertices before the mesh is written as GLB.
        mesh.Normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        mesh.UVs = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY };
        p.Add("meshes/part", AssetKind.Mesh, "base", GlbWriter.Write(mesh));
        foreach (var t in new[] { "textures/dirt1", "textures/dirt2", "icons/hat" }) p.Add(t, AssetKind.Texture, "base", Png.Solid(2, 2));
        p.Add("materials/fur", AssetKind.Material, "base", Encoding.UTF8.GetBytes("""{ "shader": "Plush", "floats": { "_DirtLevel": 0, "_Saturation": 1 } }"""));
        string[] deps = { "meshes/part", "materials/fur" };
        // The lists must stay in step with the JSON: deps holds the mesh and material that the
        // renderers use, and the last list holds what the bear refers to by address, namely its
        // dirt textures and its preview.
        p.Add("bears/teddy", AssetKind.Template, "bears", Encoding.UTF8.GetBytes(Bear()), new[] { "bears" }, deps,
            new[] { "textures/dirt1", "textures/dirt2", "bears/teddy-preview" });
        p.Add("bears/teddy-preview", AssetKind.Template, "bears", Encoding.UTF8.GetBytes(Preview()), null, deps);
        p.Add("clothes/boot-left", AssetKind.Template, "clothes", Encoding.UTF8.GetBytes(Item("Boot L", "LeftLeg", "", "")), null, deps);
        // Only the right boot refers to the hat icon and to the left boot, and it also has a piece
        // for the left hand, so this one item covers icon, pair and piece.
        p.Add("clothes/boot-right", AssetKind.Template, "clothes", Encoding.UTF8.GetBytes(Item("Boot R", "RightLeg", "icons/hat", "clothes/boot-left", "LeftHand")),
            new[] { "accessories" }, deps, new[] { "icons/hat", "clothes/boot-left" });
        // The index is written last, from what Write returns for the finished package.
        ContentPackage.WriteIndex(remote, new[] { p.Write(remote) });
        return remote;
    }

    /// <summary>
    /// Drives the host from the test thread, because work that continues on a later frame would
    /// never finish if the test merely blocked on the task.
    /// </summary>
    private static T Run<T>(TestHost host, Task<T> task)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // The short sleep gives background file work time to progress between frames. After 20
        // seconds of wall time the loop gives up, and the assert reports it instead of hanging the
        // run.
        while (!task.IsCompleted && wall.Elapsed.TotalSeconds < 20) { host.StepFrames(1); Thread.Sleep(1); }
        Assert.True(task.IsCompleted, "the content operation did not finish");
        // GetResult rethrows the task's own exception rather than an AggregateException, and the
        // missing-icon check relies on a failure coming out here.
        return task.GetAwaiter().GetResult();
    }

    private static GameObject Spawn(TestHost host, string address, Transform? parent = null)
    {
        // The operation is kept, not just its task, because its Name and Error explain a null
        // result in the assert message.
        var op = ContentCatalogs.InstantiateAsync(address, parent);
        var go = Run(host, op.Task);
        Assert.True(go is not null, $"{op.Name}: {op.Error?.Message}");
        return go!;
    }

    /// <summary>
    /// The order is fixed: initialize, check for updates, then apply them. An empty update list is
    /// accepted, and the update call is skipped in that case.
    /// </summary>
    private TestHost Host(string remote)
    {
        var host = new TestHost(new RuntimeOptions { DataDir = Path.Combine(_root, "data"), ContentUrl = remote, Seed = 5 });
        Assert.True(Run(host, ContentCatalogs.InitializeAsync().Task));
        var updates = Run(host, ContentCatalogs.CheckForCatalogUpdates().Task)!;
        if (updates.Count > 0) Assert.NotNull(Run(host, ContentCatalogs.UpdateCatalogs(updates).Task));
        return host;
    }

    [Fact]
    public void A_catalog_bear_carries_its_settings_registers_every_part_and_takes_a_dirt_pattern()
    {
        using var host = Host(WriteCatalog());
        var go = Spawn(host, "bears/teddy");
        var bear = go.GetComponent<Instance>()!;
        host.StepFrames(3);

        Assert.Equal(2, bear.UnlockLevel);
        Assert.Equal("bears/teddy-preview", bear.MockAsset!.AssetId);
        Assert.Equal(Parts.Select(p => Enum.Parse<BodyPartType>(p.part)), bear.Parts);
        Assert.Equal(-20f, bear.GetFill(BodyPartType.Head));
        // 500 lies far beyond the _maxFill of 120, so 120 is what must be read back.
        bear.ChangeFill(BodyPartType.Head, 500);
        Assert.Equal(120f, bear.GetFill(BodyPartType.Head));
        Assert.Equal(0.1f, bear.GetDirt(BodyPartType.Belly), 5);
        bear.ChangeDirt(1);
        // Full dirt reaches the material as the _maxDirt of 0.9, not as 1. The comparison uses
        // five decimals because these are floats.
        Assert.Equal(0.9f, bear.Part(BodyPartType.Belly).GetComponent<SkinnedMeshRenderer>()!.Material!.GetFloat("_DirtLevel"), 5);

        var dirt = Run(host, Task.WhenAll(
            ContentCatalogs.LoadAssetAsync<Texture2D>("textures/dirt1").Task,
            ContentCatalogs.LoadAssetAsync<Texture2D>("textures/dirt2").Task));
        // Either texture is accepted, since the choice of pattern is not fixed here; what counts
        // is that each part shows one of the two that were loaded.
        foreach (var part in bear.Parts)
            Assert.Contains(bear.Part(part).GetComponent<SkinnedMeshRenderer>()!.Material!.GetTexture("_DirtTexture"), dirt);

        // The fill station's preview comes from the bear's own reference and shows the bear's fill.
        var preview = Run(host, DollContent.Current.InstantiateAsync(bear.MockAsset!, go.Transform))!.GetComponent<MockInstance>()!;
        preview.OverrideInstanceFill(bear);
        Assert.Equal(120f, preview.GetFill(BodyPartType.Head));
    }

    [Fact]
    public void A_catalog_item_loads_its_icon_and_brings_its_pair_through_its_reference()
    {
        using var host = Host(WriteCatalog());
        var bear = Spawn(host, "bears/teddy").GetComponent<Instance>()!;
        // Set before the boot goes on, so the piece for the left hand has to pick up a fill that
        // already exists.
        bear.ChangeFill(BodyPartType.LeftHand, 70);

        // Put the right boot on as the asset handler would: instantiate it under the right leg.
        var boot = Spawn(host, "clothes/boot-right", bear.Part(BodyPartType.RightLeg).Transform);
        host.StepFrames(2);
        var item = bear.GetClothing(BodyPartType.RightLeg)!;
        Assert.Same(boot, item.GameObject);
        Assert.Equal("clothes/boot-left", item.Pair!.AssetId);
        Assert.Equal(1, item.UnlockLevel);
        // The piece was written as a child of the right boot, so finding it under the left hand
        // proves that it was moved there.
        Assert.Same(bear.Part(BodyPartType.LeftHand).Transform, bear.GetSubAccessory(BodyPartType.LeftHand)!.Transform.Parent);
        Assert.Equal(70f, bear.GetSubAccessory(BodyPartType.LeftHand)!.GetComponent<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0));

        var icon = Run(host, item.GetIcon());
        Assert.NotNull(icon);
        Assert.Equal(2, icon!.Texture.Width);

        // The pair is fetched here through the item's own reference, which shows that the address
        // in the JSON leads to a real template.
        var left = Run(host, DollContent.Current.InstantiateAsync(item.Pair!, bear.Part(BodyPartType.LeftLeg).Transform))!;
        host.StepFrames(2);
        Assert.Same(left, bear.GetClothing(BodyPartType.LeftLeg)!.GameObject);
        Assert.Null(Run(host, bear.GetClothing(BodyPartType.LeftLeg)!.GetIcon())); // no icon set

        // A reference to something that is not in the catalogs fails the icon's task.
        var broken = new AssetReference("icons/missing");
        Assert.ThrowsAny<Exception>(() => Run(host, DollContent.Current.LoadAsync<Sprite>(broken)));
    }
}

/// <summary>Tiny PNG writer for test textures (stored deflate, RGBA).</summary>
internal static class Png
{
    public static byte[] Solid(int w, int h)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // PNG puts a filter byte before each row, and 0 means unfiltered. A 2 by 2 image is
            // therefore 2 * (1 + 2 * 4) = 18 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++) raw.Write(new byte[] { 180, 120, 90, 255 });
        }
        var z = new MemoryStream();
        // IDAT holds a zlib stream, not bare deflate. The using ends before z is read, because
        // disposing writes the last block and the checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) raw.WriteTo(zs);
        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        // Width and height come first, then 8 bits per channel and colour type 6, which is RGBA.
        // The remaining three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        BE(ihdr, 0, w); BE(ihdr, 4, h); ihdr[8] = 8; ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// PNG numbers are big-endian, so a width of 2 becomes 0, 0, 0, 2.
    /// </summary>
    private static void BE(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The length counts the data alone, while the checksum covers the type and the data. IEND
        // thus has length 0 but still a checksum over its four letters.
        var len = new byte[4]; BE(len, 0, data.Length); s.Write(len);
        var body = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(body);
        var crc = new byte[4]; BE(crc, 0, (int)Crc(body)); s.Write(crc);
    }

    /// <summary>
    /// The usual CRC-32, worked out bit by bit without a table: the register starts with all bits
    /// set and is inverted at the end. PNG readers that verify checksums reject a chunk if either
    /// step is missing.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}

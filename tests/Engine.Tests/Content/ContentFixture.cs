/*
 * Supplies the content tests with a probe component, small generated assets and shortcuts for
 * driving a host. Write packs a mesh, a texture, a material and templates into bundles, lets the
 * caller add more, then writes the catalog and the index that names it. A test gives that folder,
 * or a server over it, to NewHost and can then call Prepare to initialise and take the updates.
 * Await runs the host until an operation is done, whatever its outcome, and Ok builds on it by
 * also demanding success. NewHost comes before Prepare, which works on the static
 * ContentCatalogs.System.
 */
using System.Numerics;
using System.Text;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;

namespace PlushWorks.Engine.Tests.Content;

public enum ProbeKind { Plain, Fancy }

/// <summary>A component that content may create in tests, with one field of each kind that settings bind to.</summary>
public sealed class TestProbe : Behaviour
{
    public int Count;
#pragma warning disable CS0649 // set from content
    /// <summary>
    /// Bound by its exact name, "_weight", in the template's settings although it is private;
    /// Weight lets a test read it.
    /// </summary>
    private float _weight;
#pragma warning restore CS0649
    public ProbeKind Kind;
    public string Label = "";
    public Vector3 Offset;
    public AssetReference? Icon;
    public AssetReference[] Pieces = Array.Empty<AssetReference>();
    public Texture2D? Texture;
    public Sprite? Sprite;
    public float Weight => _weight;
}

/// <summary>Small content written into a folder: two catalogs' worth of bundles with meshes, textures, materials and templates.</summary>
public static class ContentFixture
{
    /// <summary>
    /// Runs once, before the first use of a static member of this class, so TestProbe is registered
    /// before a caller can get a template from here.
    /// </summary>
    static ContentFixture() => ComponentRegistry.Register<TestProbe>("TestProbe");

    /// <summary>
    /// The body is empty because the call alone makes the static constructor run; a test that
    /// builds a package without Write can use it.
    /// </summary>
    public static void EnsureRegistered() { }

    /// <summary>
    /// Four vertices and twelve indices give four triangles, a closed tetrahedron. Positions,
    /// normals and UVs need one entry per vertex, and so do the blend shape's deltas.
    /// </summary>
    public static Mesh Blob(string name = "blob")
    {
        var mesh = new Mesh
        {
            Name = name,
            Positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            UVs = new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One },
            Indices = new[] { 0, 1, 2, 0, 2, 3, 0, 3, 1, 1, 3, 2 },
        };
        // Deltas are offsets, not positions: vertex (1, 0, 0) gets (0.5, 0, 0). The new array
        // leaves the normal deltas at zero.
        mesh.BlendShapes.Add(new BlendShape { Name = "Stuffed", DeltaPositions = mesh.Positions.Select(p => p * 0.5f).ToArray(), DeltaNormals = new Vector3[4] });
        return mesh;
    }

    /// <summary>
    /// Fills an RGBA buffer with one opaque colour, four bytes a pixel (64 for the default 4 x 4),
    /// and encodes it in memory.
    /// </summary>
    public static byte[] Png(int w = 4, int h = 4, byte r = 200, byte g = 120, byte b = 60)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b; px[i * 4 + 3] = 255; }
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// With $$ only doubled braces interpolate, so the JSON's single braces stay literal. The
    /// values go in unescaped, and extraSettings lands right after the last setting, so it must
    /// begin with a comma.
    /// </summary>
    public static string Template(string name, int count, string extraSettings = "") => $$"""
        {
          "name": "{{name}}",
          "position": [1, 2, 3],
          "components": [
            { "type": "TestProbe", "settings": { "Count": {{count}}, "_weight": 0.5, "Kind": "Fancy", "Label": "{{name}}", "Offset": [1, 0, 0],
                "Icon": "textures/dot", "Pieces": ["things/b", ""], "Texture": "textures/dot", "Sprite": "textures/dot"{{extraSettings}} } }
          ],
          "children": [
            { "name": "model", "components": [ { "type": "SkinnedMeshRenderer", "settings": { "SharedMesh": "meshes/blob", "SharedMaterial": "materials/fur" } } ] },
            { "name": "second" }, { "name": "third" }
          ]
        }
        """;

    /// <summary>
    /// Writes the standard fixture: bundle "base" (mesh, texture, material), bundle "things" (three templates
    /// labelled "things", a, b, c in that order), bundle "extra" (one template labelled "extra").
    /// </summary>
    public static string Write(string dir, Action<ContentPackage>? edit = null, string catalog = "test")
    {
        EnsureRegistered();
        Directory.CreateDirectory(dir);
        var p = new ContentPackage(catalog);
        p.Add("meshes/blob", AssetKind.Mesh, "base", GlbWriter.Write(Blob()));
        p.Add("textures/dot", AssetKind.Texture, "base", Png());
        p.Add("materials/fur", AssetKind.Material, "base", Utf8("""{ "shader": "Plush", "color": "#FFCC99", "mainTexture": "textures/dot", "floats": { "_DirtLevel": 0, "_Saturation": 1 }, "textures": { "_DirtTexture": "textures/dot" } }"""), dependencies: new[] { "textures/dot" });
        var deps = new[] { "meshes/blob", "materials/fur", "textures/dot" };
        // Count follows the letter (a is 1, b is 2, c is 3), which lets tests tell the templates
        // apart. The last argument repeats the key that Pieces refers to, kept apart from deps;
        // things/b thus refers to itself.
        foreach (var (n, i) in new[] { ("a", 1), ("b", 2), ("c", 3) })
            p.Add($"things/{n}", AssetKind.Template, "things", Utf8(Template(n, i)), new[] { "things" }, deps, new[] { "things/b" });
        p.Add("extras/x", AssetKind.Template, "extra", Utf8(Template("x", 9)), new[] { "extra" }, deps);
        // Runs after the standard assets are added and before writing, so what the caller adds
        // ends up in the same catalog and bundles.
        edit?.Invoke(p);
        var entry = p.Write(dir);
        ContentPackage.WriteIndex(dir, new[] { entry });
        return dir;
    }

    /// <summary>
    /// The GUID keeps tests running side by side out of each other's folders. The caller has to
    /// delete the folder.
    /// </summary>
    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"plushworks-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }


    /// <summary>Runs until the operation is done and returns it.</summary>
    public static ContentOperation<T> Await<T>(this TestHost host, ContentOperation<T> op, double seconds = 20)
    {
        // A time-out fails the test here, but a failed operation passes, so tests that expect a
        // failure use this and check Status themselves.
        Assert.True(host.RunRealtime(() => op.IsDone, seconds), $"{op.Name} did not finish in {seconds} s");
        return op;
    }

    public static T Ok<T>(this TestHost host, ContentOperation<T> op, double seconds = 20)
    {
        host.Await(op, seconds);
        Assert.True(op.Status == OperationStatus.Succeeded, $"{op.Name} failed: {op.Error?.Message}");
        return op.Result!;
    }

    /// <summary>
    /// The tests pass either a folder path or a server's URL as remote.
    /// </summary>
    public static TestHost NewHost(string dataDir, string remote) =>
        new(new RuntimeOptions { DataDir = dataDir, ContentUrl = remote });

    /// <summary>Initialise, take every catalog update.</summary>
    public static void Prepare(this TestHost host)
    {
        // The order matters: the check compares against what initialising found installed, and its
        // result names the catalogs to update. An empty result skips the update.
        var s = ContentCatalogs.System;
        host.Ok(s.InitializeAsync());
        var updates = host.Ok(s.CheckForCatalogUpdates());
        if (updates.Count > 0) host.Ok(s.UpdateCatalogs(updates));
    }
}

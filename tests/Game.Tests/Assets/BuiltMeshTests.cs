using System.IO.Compression;
using SharpGLTF.Schema2;

namespace PlushWorks.Game.Tests.Assets;

/// <summary>The meshes of the content built next to the tests: light enough for a casual game, and valid glTF.</summary>
public class BuiltMeshTests
{
    /// <summary>Triangles one bear (all its parts) or one clothing item (all its pieces) may have.</summary>
    private const int Budget = 12_000;

    private static string Bundle(string name) => Path.Combine(AppContext.BaseDirectory, "content-remote", "bundles", name + ".zip");

    [Theory]
    [InlineData("bears", 9)]
    [InlineData("accessories", 27)]
    public void Every_bear_and_clothing_item_is_strictly_valid_gltf_within_the_triangle_budget_and_keeps_its_stuffed_shape(string bundle, int items)
    {
        using var zip = ZipFile.OpenRead(Bundle(bundle));
        var triangles = new Dictionary<string, int>();
        foreach (var entry in zip.Entries.Where(e => e.Name.EndsWith(".glb", StringComparison.Ordinal)))
        {
            using var s = entry.Open();
            using var copy = new MemoryStream();
            s.CopyTo(copy);
            // Strict: the full glTF 2.0 validation of SharpGLTF (buffers, accessors, bounds, morph targets).
            var model = ModelRoot.ParseGLB(new ArraySegment<byte>(copy.ToArray()), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
            var item = entry.FullName.Split('/')[1];
            foreach (var p in model.LogicalMeshes.SelectMany(m => m.Primitives))
            {
                Assert.True(p.MorphTargetsCount >= 1, $"{entry.FullName} has no stuffed shape (morph target 0)");
                triangles[item] = triangles.GetValueOrDefault(item) + p.GetIndices().Count / 3;
            }
        }
        Assert.Equal(items, triangles.Count);
        foreach (var (item, count) in triangles)
            Assert.True(count <= Budget, $"{bundle}/{item} has {count} triangles, over the {Budget} a bear or an item may have");
    }
}

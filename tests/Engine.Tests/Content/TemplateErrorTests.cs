/*
 * Feeds broken templates, meshes, textures and materials to the content loader and checks that
 * each is refused with an error naming the asset. The catalog tests write a small catalog into the
 * remote folder, start a host over the data and remote folders, prepare it, then await a load and
 * look at the failed operation. The mesh table test skips the catalog and hands a binary straight
 * to the glTF reader with its own small limits. Bad numbers get into a binary through a marker
 * float that is swapped once the writer has run.
 */
using System.Numerics;
using PlushWorks.Engine.Content;

namespace PlushWorks.Engine.Tests.Content;

public class TemplateErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every row of a theory starts with
    /// its own empty pair of folders.
    /// </summary>
    private readonly string _remote = ContentFixture.TempDir("remote");
    private readonly string _data = ContentFixture.TempDir("data");

    public void Dispose()
    {
        // Each folder has its own try, so a failed delete of the first does not keep the second
        // from being removed, and an IOException here cannot fail a test that passed.
        foreach (var d in new[] { _remote, _data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// The field column is null for the row whose JSON cannot be parsed, because no field can be
    /// named there. The 1e39 rows are valid JSON but lie above the largest float, about 3.4e38, so
    /// they would turn into infinity if they were simply narrowed.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "t", "components": [ { "type": "System.IO.File" } ] }""", "unknown component type 'System.IO.File'", "type")]
    [InlineData("""{ "name": "t", "components": [ { "type": "Transform" } ] }""", "unknown component type 'Transform'", "type")]
    [InlineData("""{ "name": "t", "components": [ { "type": "TestProbe", "settings": { "Count": "many" } } ] }""", "wrong value", "Count")]
    [InlineData("""{ "name": "t", "components": [ { "type": "TestProbe", "settings": { "Kind": "Weird" } } ] }""", "'Weird' is not one of Plain, Fancy", "Kind")]
    [InlineData("""{ "name": "t", "components": [ { "type": "TestProbe", "settings": { "Offset": [1, 2] } } ] }""", "wrong value", "Offset")]
    [InlineData("""{ "name": "t", "components": [ { "type": "TestProbe", "settings": { "Texture": "textures/elsewhere" } } ] }""", "not among the template's dependencies", "Texture")]
    [InlineData("""{ "name": "t", "components": [ { "type": "TestProbe", "settings": { "Texture": "meshes/blob" } } ] }""", "'meshes/blob' is a mesh, not a Texture2D", "Texture")]
    [InlineData("""{ "name": "t", "children": [ { "position": [0, 0, 0] } ] }""", "needs a non-empty \"name\"", "name")]
    [InlineData("""{ "name": "t", "components": [ { "type": "SkinnedMeshRenderer", "settings": { "SharedMesh": 5 } } ] }""", "wrong value", "SharedMesh")]
    [InlineData("""{ "name": "t" """, "not valid JSON", null)]
    [InlineData("""{ "name": "t", "children": [ { "name": "c", "position": [0, 1e39, 0] } ] }""", "expected finite numbers, got 1e39", "position")]
    [InlineData("""{ "name": "t", "scale": -1e39 }""", "expected a finite number, got -1e39", "scale")]
    [InlineData("""{ "name": "t", "components": [ { "type": "TestProbe", "settings": { "Offset": [1, 1e39, 2] } } ] }""", "expected finite numbers", "Offset")]
    public void A_bad_template_fails_with_an_error_naming_the_asset_and_the_field(string json, string problem, string? field)
    {
        // The last argument declares meshes/blob as a dependency. That lets the row that uses it
        // as a texture get as far as the kind check, while textures/elsewhere is stopped earlier
        // for not being declared.
        ContentFixture.Write(_remote, p => p.Add("bad/t", AssetKind.Template, "bad", ContentFixture.Utf8(json), new[] { "bad" }, new[] { "meshes/blob" }));
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        var op = host.Await(ContentCatalogs.LoadAssetAsync<GameObject>("bad/t"));
        Assert.Equal(OperationStatus.Failed, op.Status);
        var e = Assert.IsType<ContentException>(op.Error);
        Assert.Contains("'bad/t'", e.Message);
        Assert.Contains(problem, e.Message);
        Assert.Equal("bad/t", e.Address);
        if (field is not null)
        {
            Assert.Contains($"'{field}'", e.Message);
            Assert.Equal(field, e.Field);
        }
    }

    /// <summary>
    /// For content that is not JSON the message must come from the check that fails first: text
    /// without the PNG signature is "not a PNG file", while a good signature with rubbish behind it
    /// is "not a readable PNG image".
    /// </summary>
    [Theory]
    [InlineData(AssetKind.Mesh, "not a glb at all", "Mesh 'bad/asset' is not a valid glTF binary")]
    [InlineData(AssetKind.Texture, "not a png at all", "Texture 'bad/asset' is not a PNG file")]
    [InlineData(AssetKind.Texture, "\u0089PNG\r\n\u001a\n broken chunks", "Texture 'bad/asset' is not a readable PNG image")]
    [InlineData(AssetKind.Material, """{ "shader": "Shiny" }""", "unknown shader 'Shiny'")]
    [InlineData(AssetKind.Material, """{ "shader": "Plush", "floats": { "_Glossiness": 1e39 } }""", "'floats._Glossiness': 1e39 is not a finite number")]
    [InlineData(AssetKind.Material, """{ "shader": "Plush", "color": [1, 1e39, 1] }""", "expected finite numbers")]
    public void A_bad_mesh_texture_or_material_fails_naming_the_asset(AssetKind kind, string content, string message)
    {
        var bytes = content.Select(c => (byte)c).ToArray();
        ContentFixture.Write(_remote, p => p.Add("bad/asset", kind, "bad", bytes));
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        // The load has to ask for the type that fits the kind, or the error would be about the
        // type and not about the content. The material rows take the default arm.
        ContentOperation op = kind switch
        {
            AssetKind.Mesh => host.Await(ContentCatalogs.LoadAssetAsync<Mesh>("bad/asset")),
            AssetKind.Texture => host.Await(ContentCatalogs.LoadAssetAsync<Texture2D>("bad/asset")),
            _ => host.Await(ContentCatalogs.LoadAssetAsync<Material>("bad/asset")),
        };
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(message, op.Error!.Message);
    }

    /// <summary>A value no test mesh has, written where a broken value goes (the glTF writer refuses to write one itself).</summary>
    private const float Marker = 12345.678f;

    /// <summary>The binary with every marker value replaced, the way a broken exporter or a hostile file holds it.</summary>
    private static byte[] WithMarker(byte[] glb, float value)
    {
        // The swap is made in the caller's array, which is also what is returned. The search moves
        // one byte at a time, so it does not rely on where the writer places its floats, and the
        // count guards against a case that passes its good mesh on unchanged.
        var find = BitConverter.GetBytes(Marker);
        var put = BitConverter.GetBytes(value);
        int replaced = 0;
        for (int i = 0; i + 4 <= glb.Length; i++)
            if (glb.AsSpan(i, 4).SequenceEqual(find)) { put.CopyTo(glb, i); replaced++; }
        Assert.True(replaced > 0, "the marker is not in the binary");
        return glb;
    }

    /// <summary>
    /// The first column is more than a label: it picks the switch case in the test, and the words
    /// "not a number" or "infinite" in it decide which value replaces the marker. Reword a row only
    /// together with the test.
    /// </summary>
    public static TheoryData<string, string> BrokenMeshes => new()
    {
        // what is wrong with the blob, what the error says
        { "a position that is not a number", "position 2 is not a finite number" },
        { "an infinite position", "position 1 is not a finite number" },
        { "a morph offset that is not a number", "blend shape 0 offset 3 is not a finite number" },
        { "a texture coordinate that is not a number", "texture coordinate 0 is not a finite number" },
        { "more vertices than a mesh may have", "8 vertices, more than the 6 a mesh may have" },
        { "more triangles than a mesh may have", "8 triangles, more than the 6 a mesh may have" },
        { "more morph targets than a mesh may have", "9 morph targets, more than the 6 a mesh may have" },
    };

    [Theory]
    [MemberData(nameof(BrokenMeshes))]
    public void A_mesh_with_values_that_are_not_numbers_or_counts_over_the_budget_is_refused_naming_it(string what, string message)
    {
        // The fixture's blob has 4 vertices, 4 triangles and 1 blend shape. The limits below are 6
        // each, so the untouched blob fits and a doubled count of 8 does not.
        var blob = ContentFixture.Blob();
        switch (what)
        {
            case "a position that is not a number": blob.Positions[2].Y = Marker; break;
            case "an infinite position": blob.Positions[1].X = Marker; break;
            case "a morph offset that is not a number": blob.BlendShapes[0].DeltaPositions[3].Z = Marker; break;
            case "a texture coordinate that is not a number": blob.UVs[0].X = Marker; break;
            case "more vertices than a mesh may have":
                // Normals and texture coordinates grow with the positions so that the lists stay
                // equally long. The blend shape goes because its offsets still number 4 and would
                // no longer match 8 vertices.
                blob.Positions = [.. blob.Positions, .. blob.Positions];
                blob.Normals = [.. blob.Normals, .. blob.Normals];
                blob.UVs = [.. blob.UVs, .. blob.UVs];
                blob.BlendShapes.Clear();
                break;
            // Repeating the index list draws the same triangles twice: 8 triangles over the same 4
            // vertices, so no other limit is passed.
            case "more triangles than a mesh may have": blob.Indices = [.. blob.Indices, .. blob.Indices]; break;
            default:
                // This is the morph target row, the one without a case of its own. Eight added to
                // the fixture's one make the 9 in the message, and each has 4 offsets to match the
                // 4 vertices.
                for (int i = 0; i < 8; i++) blob.BlendShapes.Add(new BlendShape { DeltaPositions = new Vector3[4], DeltaNormals = new Vector3[4] });
                break;
        }
        var limits = new ContentLimits { MaxMeshVertices = 6, MaxMeshTriangles = 6, MaxMeshBlendShapes = 6 };
        var glb = GlbWriter.Write(blob);
        // The rows about counts match neither word and go to the reader just as they were written.
        if (what.Contains("not a number")) glb = WithMarker(glb, float.NaN);
        else if (what.Contains("infinite")) glb = WithMarker(glb, float.PositiveInfinity);
        var e = Assert.Throws<ContentException>(() => GlbReader.Read(glb, "bad/blob", limits));
        Assert.Contains("Mesh 'bad/blob'", e.Message);
        Assert.Contains(message, e.Message);
        Assert.Equal("bad/blob", e.Address);
    }

    /// <summary>
    /// The same fault as in the table, but met during a catalog load: here the reader's exception
    /// has to come back as a failed operation with its message kept, not as a throw.
    /// </summary>
    [Fact]
    public void A_mesh_that_is_not_a_number_fails_to_load_from_a_catalog()
    {
        var blob = ContentFixture.Blob();
        blob.Positions[0].X = Marker;
        ContentFixture.Write(_remote, p => p.Add("bad/nan", AssetKind.Mesh, "bad", WithMarker(GlbWriter.Write(blob), float.NaN)));
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        var op = host.Await(ContentCatalogs.LoadAssetAsync<Mesh>("bad/nan"));
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("Mesh 'bad/nan': position 0 is not a finite number", op.Error!.Message);
    }

    [Fact]
    public void A_template_that_uses_a_bad_mesh_fails_and_a_good_one_still_loads()
    {
        // The template itself is valid and declares its mesh, so the failure can only come from
        // the mesh, whose four bytes are no glTF binary. The error must name the mesh, not just
        // the template that was asked for.
        ContentFixture.Write(_remote, p =>
        {
            p.Add("bad/mesh", AssetKind.Mesh, "bad", "nope"u8.ToArray());
            p.Add("bad/t", AssetKind.Template, "bad", ContentFixture.Utf8("""{ "name": "t", "components": [ { "type": "MeshRenderer", "settings": { "SharedMesh": "bad/mesh" } } ] }"""), null, new[] { "bad/mesh" });
        });
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        var op = host.Await(ContentCatalogs.InstantiateAsync("bad/t"));
        Assert.Null(op.Result);
        Assert.Contains("Mesh 'bad/mesh'", op.Error!.Message);
        // things/a is not added above, so it comes with the fixture's content. Loading it in the
        // same host shows that the failure before it left the catalogs usable.
        Assert.NotNull(host.Ok(ContentCatalogs.InstantiateAsync("things/a")));
    }
}

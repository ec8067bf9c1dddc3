/*
 * Publishes deliberately broken assets to a temporary remote folder and checks that loading them
 * fails with an error that names the asset. The steps have a fixed order: write the content,
 * create a host over the data and remote folders, prepare it, then await a load. Failures are read
 * from the finished operation's Status and Error, not caught as exceptions. The last test also
 * checks that a failure does not stop a later load.
 */
using PlushWorks.Engine.Content;

namespace PlushWorks.Engine.Tests.Content;

public class TemplateErrorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so rows do not see each
    /// other's published or stored content.
    /// </summary>
    private readonly string _remote = ContentFixture.TempDir("remote");
    private readonly string _data = ContentFixture.TempDir("data");

    /// <summary>
    /// xUnit calls this after each case, when the test's host has already been disposed by its
    /// using declaration.
    /// </summary>
    public void Dispose()
    {
        // The catch sits inside the loop, so a folder that can't be removed neither fails the test
        // nor keeps the other from being tried.
        foreach (var d in new[] { _remote, _data })
            try { Directory.Delete(d, true); } catch (IOException) { }
    }

    /// <summary>
    /// Rows give the template, a fragment of the message and the field to blame, which is null when
    /// the JSON can't be parsed. Transform is refused just like an unknown type, so a template
    /// can't list it as a component.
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
    public void A_bad_template_fails_with_an_error_naming_the_asset_and_the_field(string json, string problem, string? field)
    {
        // meshes/blob is declared as a dependency so that its row gets past the dependency check
        // and fails on the asset's kind. textures/elsewhere is left out, which is what its row
        // tests.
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

    [Theory]
    [InlineData(AssetKind.Mesh, "not a glb at all", "Mesh 'bad/asset' is not a valid glTF binary")]
    [InlineData(AssetKind.Texture, "not a png at all", "Texture 'bad/asset' is not a PNG file")]
    [InlineData(AssetKind.Texture, "\u0089PNG\r\n\u001a\n broken chunks", "Texture 'bad/asset' is not a readable PNG image")]
    [InlineData(AssetKind.Material, """{ "shader": "Shiny" }""", "unknown shader 'Shiny'")]
    public void A_bad_mesh_texture_or_material_fails_naming_the_asset(AssetKind kind, string content, string message)
    {
        var bytes = content.Select(c => (byte)c).ToArray();
        ContentFixture.Write(_remote, p => p.Add("bad/asset", kind, "bad", bytes));
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        // The requested type matches the published kind, so the failure must come from the content
        // and not from asking for the wrong type.
        ContentOperation op = kind switch
        {
            AssetKind.Mesh => host.Await(ContentCatalogs.LoadAssetAsync<Mesh>("bad/asset")),
            AssetKind.Texture => host.Await(ContentCatalogs.LoadAssetAsync<Texture2D>("bad/asset")),
            _ => host.Await(ContentCatalogs.LoadAssetAsync<Material>("bad/asset")),
        };
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains(message, op.Error!.Message);
    }

    /// <summary>
    /// The template itself is well formed; only the mesh it depends on is broken.
    /// </summary>
    [Fact]
    public void A_template_that_uses_a_bad_mesh_fails_and_a_good_one_still_loads()
    {
        ContentFixture.Write(_remote, p =>
        {
            p.Add("bad/mesh", AssetKind.Mesh, "bad", "nope"u8.ToArray());
            // The mesh is listed as a dependency as well as in the settings; otherwise the
            // template would fail for an undeclared reference.
            p.Add("bad/t", AssetKind.Template, "bad", ContentFixture.Utf8("""{ "name": "t", "components": [ { "type": "MeshRenderer", "settings": { "SharedMesh": "bad/mesh" } } ] }"""), null, new[] { "bad/mesh" });
        });
        using var host = ContentFixture.NewHost(_data, _remote);
        host.Prepare();
        var op = host.Await(ContentCatalogs.InstantiateAsync("bad/t"));
        Assert.Null(op.Result);
        // The error names the mesh, the real cause, rather than only the template that was asked
        // for.
        Assert.Contains("Mesh 'bad/mesh'", op.Error!.Message);
        // Run on the same host after the failure, this shows that the catalog remains usable for
        // other assets.
        Assert.NotNull(host.Ok(ContentCatalogs.InstantiateAsync("things/a")));
    }
}

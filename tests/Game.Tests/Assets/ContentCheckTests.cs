/*
 * Runs ContentCheck.Run on content folders and asserts both the exit code it returns and the text
 * it writes to the given writer. The built content next to the test assembly serves as the good
 * case. The others use an empty folder or a copy with a single thing changed, made through
 * AssetFixture, so the built content itself stays untouched. Each temporary folder is deleted in a
 * finally block, whether or not the assertions hold. The edits are functions from an entry's bytes
 * to new bytes, or changes to the catalog's JSON.
 */
using PlushWorks.Engine.Content;
using Tellwick.Assets;

namespace PlushWorks.Game.Tests.Assets;

public class ContentCheckTests
{
    public static string BuiltContent => Path.Combine(AppContext.BaseDirectory, ContentCatalogs.DefaultFolderName);

    [Fact]
    public void The_built_content_passes_the_check_with_its_bears_accessories_and_textures()
    {
        var output = new StringWriter();
        int code = ContentCheck.Run(BuiltContent, output);
        // The check's own report is the assertion message, so a failing run shows what the check
        // complained about.
        Assert.True(code == 0, output.ToString());
        // Without the multiline option the anchors span the whole output, so a warning line before
        // the summary would fail here as well.
        Assert.Matches(@"^bears: (\d+), accessories: (\d+), textures: (\d+)\s*$", output.ToString());
        var m = System.Text.RegularExpressions.Regex.Match(output.ToString(), @"bears: (\d+), accessories: (\d+), textures: (\d+)");
        // Lower bounds rather than exact counts, so adding bears or accessories does not break the
        // test.
        Assert.True(int.Parse(m.Groups[1].Value) >= 8);
        Assert.True(int.Parse(m.Groups[2].Value) >= 24);
    }

    [Fact]
    public void A_location_without_content_fails_the_check_with_a_message()
    {
        var empty = Path.Combine(Path.GetTempPath(), "plushworks-empty-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(empty);
        try
        {
            var output = new StringWriter();
            Assert.Equal(3, ContentCheck.Run(empty, output));
            Assert.Contains("catalogs.json", output.ToString());
        }
        finally { Directory.Delete(empty, true); }
    }

    [Fact]
    public void Unknown_fields_pass_the_check_with_a_warning_naming_the_asset_and_the_field()
    {
        var dir = AssetFixture.EditedCopy("accessories", "accessories/beanie.json", bytes =>
        {
            var node = System.Text.Json.Nodes.JsonNode.Parse(bytes)!.AsObject();
            node["sparkle"] = true;
            return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(node);
        });
        try
        {
            var output = new StringWriter();
            Assert.True(ContentCheck.Run(dir, output) == 0, output.ToString());
            Assert.Contains("content check: warning: Template 'accessories/beanie', object", output.ToString());
            Assert.Contains("unknown object field 'sparkle' is ignored", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_texture_over_the_pixel_budget_fails_the_check_with_the_exit_code_for_unusable_content()
    {
        var dir = AssetFixture.EditedCopy("accessories", "accessories/beanie/icon.png", bytes =>
        {
            // A PNG keeps its width at byte 16 and its height at byte 20, both big-endian, after
            // the 8-byte signature and the header chunk's length and type. Only these eight bytes
            // change, so the file stays small while claiming 50000 x 50000 pixels.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16, 4), 50000);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20, 4), 50000);
            return bytes;
        });
        try
        {
            var output = new StringWriter();
            Assert.Equal(ContentCheck.UnusableContent, ContentCheck.Run(dir, output));
            Assert.Equal(3, ContentCheck.UnusableContent); // the code the command line's help gives for unusable content
            Assert.Contains("'accessories/beanie/icon' is 50000 x 50000 pixels", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>A value no bear mesh has, put where a broken one goes (the glTF writer refuses to write one itself).</summary>
    private const float Marker = 12345.678f;

    /// <summary>
    /// Sets the Y of the middle vertex to the marker, writes the mesh, then replaces the marker's
    /// four bytes with NaN in the finished file.
    /// </summary>
    private static byte[] NotANumberInMesh(byte[] glb)
    {
        var mesh = GlbReader.Read(glb, "edited");
        mesh.Positions[mesh.Positions.Length / 2].Y = Marker;
        var bytes = GlbWriter.Write(mesh);
        var find = BitConverter.GetBytes(Marker);
        // Tries every byte offset, so it needs no knowledge of where the writer puts the
        // positions.
        for (int i = 0; i + 4 <= bytes.Length; i++)
            if (bytes.AsSpan(i, 4).SequenceEqual(find)) BitConverter.GetBytes(float.NaN).CopyTo(bytes, i);
        return bytes;
    }

    /// <summary>The bear's template with one component's settings edited.</summary>
    private static Func<byte[], byte[]> EditComponent(string type, Action<System.Text.Json.Nodes.JsonObject> edit) => bytes =>
    {
        var root = System.Text.Json.Nodes.JsonNode.Parse(bytes)!;
        // First throws when no component has the type, so a template that lost it fails the test
        // instead of passing through unedited.
        var component = Walk(root).First(c => (string?)c["type"] == type);
        edit(component["settings"]!.AsObject());
        return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(root);

        // Depth first: a node's own components come before those of its children, and a missing
        // array counts as empty.
        static IEnumerable<System.Text.Json.Nodes.JsonObject> Walk(System.Text.Json.Nodes.JsonNode node)
        {
            foreach (var c in node["components"]?.AsArray() ?? []) yield return c!.AsObject();
            foreach (var child in node["children"]?.AsArray() ?? [])
                foreach (var c in Walk(child!)) yield return c;
        }
    };

    /// <summary>
    /// The first string also selects the edit in the test's switch. Text that matches neither named
    /// arm falls through to the fill range edit, so change both places together.
    /// </summary>
    public static TheoryData<string, string> UnusableBears => new()
    {
        // what is wrong with the bear, what the check says
        { "a mesh position that is not a number", "Mesh 'bears/berry/meshes/head': position" },
        { "a part placed at infinity", "expected finite numbers, got 1E+39" },
        { "a fill range that does not rise", "bear 'bears/berry': the fill range of Head runs from 130 to -60; it must rise." },
    };

    [Theory]
    [MemberData(nameof(UnusableBears))]
    public void A_bear_with_values_the_game_cannot_use_fails_the_check_naming_it(string what, string message)
    {
        var dir = what switch
        {
            "a mesh position that is not a number" => AssetFixture.EditedCopy("bears", "bears/berry/meshes/head.glb", NotANumberInMesh),
            "a part placed at infinity" => AssetFixture.EditedCopy("bears", "bears/berry.json", bytes =>
            {
                var root = System.Text.Json.Nodes.JsonNode.Parse(bytes)!;
                // 1e39 is finite as a double, so JSON can hold it, but it is beyond the float
                // maximum of about 3.4e38 and becomes infinity as a float.
                root["children"]![0]!["position"] = new System.Text.Json.Nodes.JsonArray(0, 1e39, 0);
                return System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(root);
            }),
            _ => AssetFixture.EditedCopy("bears", "bears/berry.json", EditComponent("BodyPartFillRange", settings =>
            {
                // Finds the range's ends by being numeric, not by name; the list is complete
                // before the settings are changed.
                var numbers = settings.Where(p => p.Value is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<double>(out _)).Select(p => p.Key).ToList();
                // The swap needs exactly two numbers: -60 and 130 become 130 and -60. It clones
                // them because a JsonNode can have only one parent.
                Assert.Equal(2, numbers.Count);
                (settings[numbers[0]], settings[numbers[1]]) = (settings[numbers[1]]!.DeepClone(), settings[numbers[0]]!.DeepClone());
            })),
        };
        try
        {
            var output = new StringWriter();
            Assert.True(ContentCheck.Run(dir, output) == ContentCheck.UnusableContent, output.ToString());
            Assert.Contains(message, output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Many_addresses_for_one_entry_pass_the_check_each_counted_and_the_entry_read_as_one_source()
    {
        const int extra = 3000;
        string original = "";
        var dir = AssetFixture.CopyWithCatalog(cat =>
        {
            var assets = cat["assets"]!.AsArray();
            var texture = assets.First(a => (string?)a!["type"] == "texture")!;
            original = (string)texture["address"]!;
            for (int i = 0; i < extra; i++)
            {
                // A clone has no parent yet, so it can join the array; it differs from its source
                // only in address and labels.
                var copy = texture.DeepClone().AsObject();
                copy["address"] = $"extra/copy-{i}";
                copy["labels"] = new System.Text.Json.Nodes.JsonArray();
                assets.Add(copy);
            }
        });
        try
        {
            var output = new StringWriter();
            Assert.True(ContentCheck.Run(BuiltContent, output) == 0, output.ToString());
            // The unedited content gives the baseline, so the expected total is that count plus
            // 3000, whatever ships.
            int before = int.Parse(System.Text.RegularExpressions.Regex.Match(output.ToString(), @"textures: (\d+)").Groups[1].Value);
            output = new StringWriter();
            Assert.True(ContentCheck.Run(dir, output) == 0, output.ToString());
            Assert.Contains($"textures: {before + extra}", output.ToString());

            // The host is disposed at the end of the try block, before the finally deletes the
            // folder that holds its data.
            using var host = AssetFixture.Host(Path.Combine(dir, "data"), dir);
            host.Prepare();
            var content = ContentCatalogs.System;
            var all = content.AllLocations;
            var first = content.SourceKey(all.Single(l => l.PrimaryKey == original));
            Assert.All(all.Where(l => l.PrimaryKey.StartsWith("extra/", StringComparison.Ordinal)), l => Assert.Equal(first, content.SourceKey(l)));
            // The remaining locations, the copied texture among them, must all have different
            // keys; otherwise a key that is the same for everything would pass the check above.
            var others = all.Where(l => !l.PrimaryKey.StartsWith("extra/", StringComparison.Ordinal)).Select(content.SourceKey).ToList();
            Assert.Equal(others.Count, others.Distinct().Count());
        }
        finally { Directory.Delete(dir, true); }
    }
}

/*
 * Runs the content check on the built content and on damaged or empty folders, and reads its exit
 * code and printed text. The changed folders come from AssetFixture.EditedCopy, which corrects the
 * hashes, so the check gets past them to the fault that the test planted. Each test deletes the
 * folder it made.
 */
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
        // Asserted as a condition so that a failure prints what the check wrote, not just the
        // wrong code.
        Assert.True(code == 0, output.ToString());
        // The pattern spans the whole output, so a warning line printed beside the counts would
        // fail it too.
        Assert.Matches(@"^bears: (\d+), accessories: (\d+), textures: (\d+)\s*$", output.ToString());
        var m = System.Text.RegularExpressions.Regex.Match(output.ToString(), @"bears: (\d+), accessories: (\d+), textures: (\d+)");
        // Lower limits, so that content can grow without a change here.
        Assert.True(int.Parse(m.Groups[1].Value) >= 8);
        Assert.True(int.Parse(m.Groups[2].Value) >= 24);
    }

    [Fact]
    public void A_location_without_content_fails_the_check_with_a_message()
    {
        // The folder exists but holds nothing, so the message has to name the index file that was
        // looked for.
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
            // Two separate checks, because the text between these pieces of the warning is left
            // open.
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
            // A PNG starts with an 8-byte signature, then the header chunk's length and type at 4
            // bytes each, so the width is at byte 16 and the height at byte 20, both big-endian.
            // The file stays small while claiming 2.5 billion pixels.
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16, 4), 50000);
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20, 4), 50000);
            return bytes;
        });
        try
        {
            var output = new StringWriter();
            Assert.Equal(ContentCheck.UnusableContent, ContentCheck.Run(dir, output));
            // The literal pins the number itself, so changing the constant alone fails the test.
            Assert.Equal(3, ContentCheck.UnusableContent); // the code the command line's help gives for unusable content
            Assert.Contains("'accessories/beanie/icon' is 50000 x 50000 pixels", output.ToString());
        }
        finally { Directory.Delete(dir, true); }
    }
}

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
        Assert.True(code == 0, output.ToString());
        Assert.Matches(@"^bears: (\d+), accessories: (\d+), textures: (\d+)\s*$", output.ToString());
        var m = System.Text.RegularExpressions.Regex.Match(output.ToString(), @"bears: (\d+), accessories: (\d+), textures: (\d+)");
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
}

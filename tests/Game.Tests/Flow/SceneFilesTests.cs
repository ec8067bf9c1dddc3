using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Flow;

public class SceneFilesTests
{
    [Fact]
    public void The_scene_files_next_to_the_program_read_without_problems_or_warnings()
    {
        using var host = new TestHost(new RuntimeOptions());
        var warnings = new List<string>();
        Assert.Null(SceneFiles.CheckAll(warnings.Add));
        Assert.Empty(warnings);
        Assert.Contains(Hud.File, Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, SceneFiles.Folder)).Select(Path.GetFileName));
    }
}

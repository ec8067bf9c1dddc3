using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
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
        // Ties the clean result to a folder that really holds the HUD's file.
        Assert.Contains(Hud.File, Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, SceneFiles.Folder)).Select(Path.GetFileName));
    }

    [Fact]
    public void A_scene_file_loaded_again_is_built_afresh_from_what_was_read()
    {
        // The file is read once and kept; each load must still make its own objects, untouched by what the
        // last screen did to its copies.
        using var host = new TestHost(new RuntimeOptions());
        var first = SceneFiles.Load(StationScenes.FillFile);
        // The test looks at parts the game's code never looks up.
        first.Declared = null;
        first.Get<Text>(Controls.PartName).Value = "Head";
        first.Object(Controls.FillGauge).SetActive(true);
        first.Get<Image>(Controls.FillBar + "/Fill").FillAmount = 0.7f;

        var second = SceneFiles.Load(StationScenes.FillFile);
        second.Declared = null;
        Assert.NotSame(first.Object(Controls.FillGauge), second.Object(Controls.FillGauge));
        Assert.Equal("", second.Get<Text>(Controls.PartName).Value);
        Assert.False(second.Object(Controls.FillGauge).ActiveSelf);
        Assert.Equal(0f, second.Get<Image>(Controls.FillBar + "/Fill").FillAmount);
        Assert.Equal("Head", first.Get<Text>(Controls.PartName).Value);
    }
}

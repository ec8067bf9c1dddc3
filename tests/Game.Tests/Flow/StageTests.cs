/*
 * Checks that Stage.Parse turns down a faulty stage file with an error that names the file and the
 * field. Each case takes the shipped file, damages one spot by text replacement and parses the
 * result, so the rest of the file stays valid.
 */
using System.Text;
using PlushWorks.Engine.Content;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Flow;

public class StageTests
{
    private static string Shipped() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, SceneFiles.Folder, Stage.File));

    /// <summary>
    /// The second argument is only a name here, nothing is read from it; it has to turn up in the
    /// error message.
    /// </summary>
    private static Stage.Measures Parse(string text) => Stage.Parse(Encoding.UTF8.GetBytes(text), "scenes/Stage.json");

    [Theory]
    [InlineData("\"WorkSpot\": [-7.5, 0.82, 0.5],", "", "stage.WorkSpot")]
    [InlineData("\"WorkSpot\": [-7.5, 0.82, 0.5],", "\"WorkSpot\": [-7.5, 0.82],", "stage.WorkSpot")]
    [InlineData("\"OrderBearSpot\": [-1.35, 0.35, 0.6],", "\"OrderBearSpot\": [-1.35, \"high\", 0.6],", "stage.OrderBearSpot")]
    // A misspelt measure would be lost without a word.
    [InlineData("\"ResultBearSpot\"", "\"ResultBearSpott\"", "stage.ResultBearSpott")]
    [InlineData("{ \"format\": 1,", "{ \"format\": 2,", "format")]
    [InlineData("{ \"format\": 1,", "{ \"format\": 1, \"stages\": {},", "stages")]
    public void A_bad_measure_is_an_error_naming_the_file_and_the_field(string from, string to, string field)
    {
        var text = Shipped();
        // Without this, a changed layout of the shipped file would make the replacement do
        // nothing, and the test would fail for a misleading reason.
        Assert.Contains(from, text);
        var e = Assert.Throws<ContentException>(() => Parse(text.Replace(from, to)));
        Assert.Equal(field, e.Field);
        Assert.Contains("scenes/Stage.json", e.Message);
        Assert.Contains(field, e.Message);
    }
}

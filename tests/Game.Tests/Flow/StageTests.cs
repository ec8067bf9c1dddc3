/*
 * Checks how Stage.Parse turns the shipped stage file into measures and how it refuses bad ones.
 * The tests change the shipped text by plain string replacement, so the quoted fragments must
 * match the file character for character, spaces included.
 */
using System.Text;
using PlushWorks.Engine.Content;
using Tellwick.PlushWorks;

namespace PlushWorks.Game.Tests.Flow;

public class StageTests
{
    private static string Shipped() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, SceneFiles.Folder, Stage.File));

    private static Stage.Measures Parse(string text) => Stage.Parse(Encoding.UTF8.GetBytes(text), "scenes/Stage.json");

    [Fact]
    public void The_dolly_ends_short_of_the_shelves_right_end_however_many_columns_the_file_gives()
    {
        var shipped = Parse(Shipped());
        Assert.Equal(Stage.ShelfRight - 1.9f, shipped.DollyPath[^1].X, 4);

        var longer = Parse(Shipped().Replace("\"ShelfColumns\": 8", "\"ShelfColumns\": 10"));
        Assert.Equal(10, longer.ShelfColumns);
        // Nine gaps of 1.5 from 0.85 give 14.35, and 0.75 more gives the shelves' right end at
        // 15.1. Less 1.9, the dolly stops at 13.2.
        Assert.Equal(0.85f + 9 * 1.5f + 0.75f - 1.9f, longer.DollyPath[^1].X, 4);
        Assert.Equal(shipped.DollyPath.Length, longer.DollyPath.Length);
    }

    [Theory]
    [InlineData("\"RowHeights\": [0.35, 2.75]", "\"RowHeights\": [0.35]", "stage.RowHeights")]
    [InlineData("\"ShelfColumns\": 8", "\"ShelfColumns\": 0", "stage.ShelfColumns")]
    [InlineData("\"ShelfZ\": -1.2", "\"ShelfZ\": \"far\"", "stage.ShelfZ")]
    [InlineData("\"WorkSpot\": [-7.5, 0.82, 0.5],", "", "stage.WorkSpot")]
    [InlineData("[1.9, 3.0, 9.0]]", "[1.9, 3.0]]", "stage.DollyPath[1]")]
    [InlineData("\"DollyLook\": [0, -0.1, -1]", "\"DollyLook\": [0, 0, 0]", "stage.DollyLook")]
    [InlineData("\"ColumnSpacing\": 1.5", "\"ColumnSpacing\": -1.5", "stage.ColumnSpacing")]
    [InlineData("{ \"format\": 1,", "{ \"format\": 2,", "format")]
    public void A_bad_measure_is_an_error_naming_the_file_and_the_field(string from, string to, string field)
    {
        var text = Shipped();
        // Replace returns the text unchanged when nothing matches, so a reworded file is reported
        // here and not as a missing exception.
        Assert.Contains(from, text);
        var e = Assert.Throws<ContentException>(() => Parse(text.Replace(from, to)));
        Assert.Equal(field, e.Field);
        Assert.Contains("scenes/Stage.json", e.Message);
        Assert.Contains(field, e.Message);
    }
}

/*
 * Checks that a loaded language table changes what the interface draws, and that a broken or
 * missing table file is refused with a message naming it. xUnit makes a new instance for each test
 * case, so each case gets a temporary folder of its own, created in the constructor and deleted in
 * Dispose. The drawing test follows the whole path: JSON on disk, StringTable.Load, the runtime's
 * Strings, and the texts UiSystem.Collect puts in a draw list.
 */
using PlushWorks.Engine.Content;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Tests;

public sealed class StringTableTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-strings-" + Guid.NewGuid().ToString("N"));

    public StringTableTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is still in use raises IOException; swallowing it keeps a failed clean-up
        // from failing a test that passed.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Write(string json)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The "0.0" format has no group separator, so 1234.5 becomes "1234,5"; Texts.Number does
    /// group, so 1234 becomes "1.234".
    /// </summary>
    private const string German = """
        { "language": "de", "name": "Deutsch", "decimal": ",", "group": ".",
          "texts": { "Play": "Spielen", "Level {0}": "Stufe {0}", "{0:0.0} kg": "{0:0.0} kg" } }
        """;

    [Fact]
    public void Texts_are_drawn_in_the_worlds_language_and_formatted_ones_with_its_numbers()
    {
        using var host = new TestHost(new RuntimeOptions { ScreenWidth = 540, ScreenHeight = 960 });
        var canvas = Ui.CreateCanvas("Canvas");
        var play = Ui.CreateText(canvas, "Play", "Play", 40, Color.White);
        var level = Ui.CreateText(canvas, "Level", "", 40, Color.White);
        var weight = Ui.CreateText(canvas, "Weight", "", 40, Color.White);
        var other = Ui.CreateText(canvas, "Other", "Quit", 40, Color.White);
        var table = StringTable.Load(Write(German));
        host.Runtime.Strings = table;
        // Recording is switched on before the frame and the Collect, so the gap left by "Quit" is
        // noted.
        table.RecordMissing();
        level.SetFormat("Level {0}", 12);
        weight.SetFormat("{0:0.0} kg", 1234.5);
        host.StepFrames(1);

        var list = new UiDrawList();
        UiSystem.Collect(list, 540, 960);
        var drawn = list.Items.Select(i => i.Text).ToList();
        // A text the table lacks is shown in English, and noted as a gap; a formatted one is not looked up again.
        Assert.Equal(["Spielen", "Stufe 12", "1234,5 kg", "Quit"], drawn);
        Assert.Equal(["Quit"], table.Missing);
        Assert.Equal("Play", play.Value); // the component keeps the English key
        Assert.Equal("1.234", Texts.Number(1234));

        // Setting the value again makes it an English text to look up.
        level.Value = "Play";
        // Emptied first so that index 1, the second text created, is read from this pass and not
        // from the one that gave "Stufe 12".
        list.Clear();
        UiSystem.Collect(list, 540, 960);
        Assert.Equal("Spielen", list.Items[1].Text);
    }

    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("[1]", "is not a JSON object")]
    [InlineData("""{ "name": "X", "texts": {} }""", "it names no 'language'")]
    [InlineData("""{ "language": "x", "name": "X", "texts": {}, "colour": "red" }""", "the key 'colour' is not one a language file has")]
    [InlineData("""{ "language": "x", "name": "X", "texts": { "Level {0}": "Stufe" } }""", "the text for 'Level {0}' does not keep the placeholder {0}")]
    [InlineData("""{ "language": "x", "name": "X", "texts": { "Play": "" } }""", "the text for 'Play' is not a non-empty string")]
    [InlineData("""{ "language": "x", "name": "X", "texts": { "Play": "A", "Play": "B" } }""", "'Play' is there twice")]
    public void A_broken_table_is_refused_naming_the_file_and_the_fault(string json, string fault)
    {
        var path = Write(json);
        // Assert.Throws wants exactly this type, so a bare JSON parser exception escaping from
        // Load would fail the "not json" case.
        var e = Assert.Throws<ContentException>(() => StringTable.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(fault, e.Message);
    }

    [Fact]
    public void A_missing_table_is_refused_naming_the_file()
    {
        // The folder exists and only the file is absent, so the refusal is about the file itself.
        var path = Path.Combine(_dir, "nope.json");
        var e = Assert.Throws<ContentException>(() => StringTable.Load(path));
        Assert.Contains(path, e.Message);
    }
}

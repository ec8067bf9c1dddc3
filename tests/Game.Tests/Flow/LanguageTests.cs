/*
 * Checks that the translation tables cover the texts shown by the shipped scene files, that the
 * tables agree with each other, and that the game settles on the right language. The table tests
 * read the JSON scene files beside the test program and look their texts up in tables from
 * Languages.Load. The selection tests feed fixed locale names, environment values and Windows ids
 * to Languages and compare the code that comes back. Only the last test starts a TestHost, because
 * choosing between command line and stored preference needs its Prefs and Log.
 */
using System.Text.Json;
using PlushWorks.Engine;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.UI;

namespace PlushWorks.Game.Tests.Flow;

public class LanguageTests
{
    /// <summary>
    /// English has no table to check here: a scene file's own text is the key that the other tables
    /// are asked for.
    /// </summary>
    private static readonly string[] Translated = Languages.Codes.Where(c => c != "en").ToArray();

    /// <summary>Every text a scene file (the game's or an SDK screen's) gives a Text component (its "Value", or a piece's "...:Text.Value").</summary>
    private static IEnumerable<(string file, string text)> SceneTexts()
    {
        var folders = new[] { SceneFiles.Folder, PlushWorks.Sdk.SdkScreens.Folder }.Select(f => Path.Combine(AppContext.BaseDirectory, f));
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var path in folders.SelectMany(f => Directory.GetFiles(f, "*.json")))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), options);
            // The texts are gathered as strings before any is handed out, since the recursive walk
            // is a plain local function that cannot yield for the iterator.
            var found = new List<string>();
            Walk(doc.RootElement, inText: false, found);
            foreach (var t in found) yield return (Path.GetFileName(path), t);
        }

        static void Walk(JsonElement e, bool inText, List<string> found)
        {
            // Array elements take over the flag of the array, so a list inside a Text component is
            // still searched as part of it.
            if (e.ValueKind == JsonValueKind.Array) { foreach (var x in e.EnumerateArray()) Walk(x, inText, found); return; }
            if (e.ValueKind != JsonValueKind.Object) return;
            // This object's own type affects only what lies below it. In { "type": "Text",
            // "settings": { "Value": "Play" } } the outer object sets isText, "settings" is walked
            // with inText true, and there "Value" matches.
            bool isText = e.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "Text";
            foreach (var p in e.EnumerateObject())
            {
                // The dotted names count anywhere in the file, without a Text object around them,
                // because a piece's settings name the component in the key itself:
                // "Title:Text.Value" matches by its ending.
                bool textValue = (inText && p.Name == "Value") || p.Name == "Text.Value" || p.Name.EndsWith(":Text.Value", StringComparison.Ordinal);
                if (textValue && p.Value.ValueKind == JsonValueKind.String) found.Add(p.Value.GetString()!);
                else Walk(p.Value, isText || (inText && p.Name == "settings"), found);
            }
        }
    }

    [Fact]
    public void Every_text_of_the_scene_files_has_a_translation_in_every_language()
    {
        // Texts without a letter, such as numbers, signs or an empty value, need no translation
        // and are left out.
        var texts = SceneTexts().Where(t => t.text.Any(char.IsLetter)).ToList();
        Assert.Contains(texts, t => t.text == "Play"); // the walk finds the texts at all
        Assert.Contains(texts, t => t.text == "Resume"); // ...and those set on pieces
        Assert.Contains(texts, t => t.text == "Learn more"); // ...and the SDKs' screens
        foreach (var code in Translated)
        {
            var table = Languages.Load(code);
            // The gaps are collected before the assertion, so one failure lists all that a
            // language lacks. Distinct folds a text that the same file uses twice.
            var missing = texts.Where(t => !table.Has(t.text)).Select(t => $"{t.file}: '{t.text}'").Distinct().ToList();
            Assert.True(missing.Count == 0, $"{Languages.TablePath(code)} lacks:\n" + string.Join("\n", missing));
        }
    }

    [Fact]
    public void Every_language_translates_the_same_texts()
    {
        var tables = Translated.ToDictionary(c => c, Languages.Load);
        // The union of the keys is the yardstick, not one chosen table: a key found only in the
        // German table makes the check fail for the other languages.
        var all = tables.Values.SelectMany(t => t.Keys).ToHashSet();
        foreach (var (code, table) in tables)
        {
            var lacking = all.Except(table.Keys).ToList();
            Assert.True(lacking.Count == 0, $"{code} lacks: {string.Join(" | ", lacking)}");
            Assert.Equal(code, table.Code);
            Assert.Equal(Languages.NativeName(code), table.Name);
        }
    }

    /// <summary>
    /// Encoding and modifier are ignored, and a region does not have to match: both pt_BR and pt_PT
    /// give pt-BR. A language without a table, or "C", gives null, which leaves the fallback to the
    /// caller.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("fr_CA", "fr")]
    [InlineData("es-MX", "es")]
    [InlineData("pt_BR.utf8", "pt-BR")]
    [InlineData("pt_PT", "pt-BR")]
    [InlineData("ru_RU.KOI8-R", "ru")]
    [InlineData("en_GB", "en")]
    [InlineData("ja_JP.UTF-8", null)]
    [InlineData("C", null)]
    [InlineData("de@euro", "de")]
    public void A_locale_name_gives_the_language_the_game_speaks(string locale, string? code) =>
        Assert.Equal(code, Languages.FromLocaleName(locale));

    [Theory]
    [InlineData("fr_FR.UTF-8", "de_DE", "ru_RU", "fr")] // LC_ALL wins
    [InlineData("", "de_DE", "ru_RU", "de")]              // then LC_MESSAGES
    [InlineData(null, null, "ru_RU", "ru")]               // then LANG
    [InlineData(null, null, "C.UTF-8", "en")]             // a locale the game does not speak: English
    [InlineData(null, null, null, null)]                  // none set: ask the system some other way
    public void The_locale_variables_count_in_their_order(string? all, string? messages, string? lang, string? code)
    {
        // An empty value counts as not set, as the second row shows. The lookup below throws for a
        // name missing from this dictionary, so asking for any other variable fails the test.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(code, Languages.FromLocaleVariables(n => env[n]));
    }

    /// <summary>
    /// An id that matches no spoken language gives "en", as in the last row, where FromLocaleName
    /// would give null.
    /// </summary>
    [Theory]
    [InlineData(0x0407, "de")]
    [InlineData(0x040C, "fr")]
    [InlineData(0x080A, "es")]
    [InlineData(0x0416, "pt-BR")]
    [InlineData(0x0419, "ru")]
    [InlineData(0x0411, "en")]
    public void A_windows_language_id_gives_its_language(int id, string code) => Assert.Equal(code, Languages.FromWindowsLanguageId(id));

    [Fact]
    public void The_command_line_beats_the_stored_choice_and_a_bad_stored_one_falls_back_with_a_warning()
    {
        using var host = new TestHost(new RuntimeOptions());
        var rt = host.Runtime;
        rt.Prefs.SetString(Languages.PrefKey, "fr");
        // The first argument stands for the command line and wins over the stored "fr"; null means
        // none was given, so the stored choice counts.
        Assert.Equal("de", Languages.Choose("de", rt.Prefs, rt.Log));
        Assert.Equal("fr", Languages.Choose(null, rt.Prefs, rt.Log));

        var warnings = new List<string>();
        // Only messages that name the preference key are kept, so that unrelated log lines cannot
        // upset the check for exactly one warning.
        rt.Log.Logged += e => { if (e.Message.Contains(Languages.PrefKey, StringComparison.Ordinal)) warnings.Add(e.Message); };
        rt.Prefs.SetString(Languages.PrefKey, "klingon");
        // The fallback depends on the machine running the test, so it is compared with FromSystem
        // and not with a fixed code.
        Assert.Equal(Languages.FromSystem(), Languages.Choose(null, rt.Prefs, rt.Log));
        Assert.Contains("klingon", Assert.Single(warnings));
        Assert.Equal("klingon", rt.Prefs.GetString(Languages.PrefKey, "")); // nothing stored is lost
    }
}

using System.Globalization;
using System.Text.Json;
using PlushWorks.Engine.Content;

namespace PlushWorks.Engine.UI;

/// <summary>
/// The texts of one language. The English text is the key: every text the interface draws is looked up
/// here when it is drawn, and shown as it stands when the table has no entry (English has none). Texts put
/// together from numbers or names are made with <see cref="Format"/> from an English format string
/// ("Level {0}"), whose translation is looked up, with the numbers written the language's way.
/// A table is a JSON file <c>&lt;code&gt;.json</c>: <c>{ "language": "de", "name": "Deutsch",
/// "typeface": "fonts/...ttf" (optional), "decimal": ",", "group": ".", "texts": { "English": "Deutsch" } }</c>.
/// </summary>
public sealed class StringTable
{
    /// <summary>English: every text is its own key, numbers are written 1,234.5.</summary>
    public static readonly StringTable English = new("en", "English", null, new Dictionary<string, string>(), Numbers(".", ","));

    private readonly Dictionary<string, string> _texts;
    private HashSet<string>? _missing;

    private StringTable(string code, string name, string? typeface, Dictionary<string, string> texts, NumberFormatInfo numbers)
    {
        Code = code; Name = name; Typeface = typeface; _texts = texts; NumberFormat = numbers;
    }

    /// <summary>The language's code ("de", "pt-BR").</summary>
    public string Code { get; }
    /// <summary>The language's own name for itself ("Deutsch").</summary>
    public string Name { get; }
    /// <summary>The typeface this language needs instead of the interface's own, relative to the program; null: the usual one.</summary>
    public string? Typeface { get; }
    /// <summary>How numbers are written (built by hand, so it holds with invariant globalization too).</summary>
    public NumberFormatInfo NumberFormat { get; }
    /// <summary>The English texts this table translates.</summary>
    public IReadOnlyCollection<string> Keys => _texts.Keys;

    /// <summary>The text in this language; the English text itself when there is no entry.</summary>
    public string Translate(string english)
    {
        if (_texts.TryGetValue(english, out var t)) return t;
        if (_missing is not null && HasLetter(english)) lock (_missing) _missing.Add(english);
        return english;
    }

    private static bool HasLetter(string s)
    {
        foreach (char c in s) if (char.IsLetter(c)) return true;
        return false;
    }

    /// <summary>Whether the table holds a translation of the English text.</summary>
    public bool Has(string english) => _texts.ContainsKey(english);

    /// <summary>The translated format string filled in with the arguments, numbers written the language's way.</summary>
    public string Format(string englishFormat, params object?[] args) => string.Format(NumberFormat, Translate(englishFormat), args);

    /// <summary>Starts noting every text that was asked for and has no entry (tests look for gaps this way).</summary>
    public void RecordMissing() => _missing ??= new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The texts asked for without an entry since <see cref="RecordMissing"/>.</summary>
    public IReadOnlyCollection<string> Missing
    {
        get { if (_missing is null) return []; lock (_missing) return _missing.ToArray(); }
    }

    private static NumberFormatInfo Numbers(string dec, string group)
    {
        var n = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
        n.NumberDecimalSeparator = dec; n.NumberGroupSeparator = group;
        n.PercentDecimalSeparator = dec; n.PercentGroupSeparator = group;
        n.CurrencyDecimalSeparator = dec; n.CurrencyGroupSeparator = group;
        return NumberFormatInfo.ReadOnly(n);
    }

    /// <summary>Reads a table file.</summary>
    /// <exception cref="ContentException">The file cannot be read or is not a table; the message names the file and what is wrong.</exception>
    public static StringTable Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"The language file '{path}' cannot be read: {e.Message}", path, "file");
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad("is not a JSON object");
            string code = "", name = "", dec = ".", group = ",";
            string? typeface = null;
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "language": code = Str(p); break;
                    case "name": name = Str(p); break;
                    case "typeface": typeface = Str(p); break;
                    case "decimal": dec = Str(p); break;
                    case "group": group = Str(p); break;
                    case "texts":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw Bad("'texts' is not an object");
                        foreach (var t in p.Value.EnumerateObject())
                        {
                            if (t.Value.ValueKind != JsonValueKind.String || t.Value.GetString()!.Length == 0)
                                throw Bad($"the text for '{t.Name}' is not a non-empty string");
                            if (!texts.TryAdd(t.Name, t.Value.GetString()!)) throw Bad($"'{t.Name}' is there twice");
                            CheckPlaceholders(t.Name, t.Value.GetString()!);
                        }
                        break;
                    default: throw Bad($"the key '{p.Name}' is not one a language file has");
                }
            }
            if (code.Length == 0) throw Bad("it names no 'language'");
            if (name.Length == 0) throw Bad("it names no 'name'");
            return new StringTable(code, name, typeface, texts, Numbers(dec, group));
        }
        catch (JsonException e)
        {
            throw Bad($"is not valid JSON ({e.Message})");
        }

        ContentException Bad(string what) => new($"The language file '{path}': {what}.", path, "texts");
        string Str(JsonProperty p) => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Bad($"'{p.Name}' is not a string");
        void CheckPlaceholders(string english, string translated)
        {
            for (int i = 0; i < 4; i++)
            {
                string ph = "{" + i.ToString(CultureInfo.InvariantCulture);
                if (english.Contains(ph, StringComparison.Ordinal) != translated.Contains(ph, StringComparison.Ordinal))
                    throw Bad($"the text for '{english}' does not keep the placeholder {ph}}}");
            }
        }
    }
}

/// <summary>Static access to the current world's texts (<see cref="Runtime.Strings"/>).</summary>
public static class Texts
{
    /// <summary>The text in the player's language.</summary>
    public static string Get(string english) => Runtime.Current.Strings.Translate(english);

    /// <summary>An English format string translated and filled in, numbers written the player's way.</summary>
    public static string Format(string englishFormat, params object?[] args) => Runtime.Current.Strings.Format(englishFormat, args);

    /// <summary>A whole number written the player's way (1,234 / 1.234 / 1 234).</summary>
    public static string Number(int n) => n.ToString("#,0", Runtime.Current.Strings.NumberFormat);
}

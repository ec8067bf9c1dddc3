using System.Runtime.InteropServices;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// The languages the game speaks and which one it starts in: the command line's --language, else the
/// player's choice ("Settings:Language"), else the system's own language, else English. The tables are
/// <c>languages/&lt;code&gt;.json</c> next to the program; English needs none (its texts are the keys).
/// </summary>
public static class Languages
{
    /// <summary>The preference that holds the player's language (a code from <see cref="Codes"/>).</summary>
    public const string PrefKey = "Settings:Language";
    /// <summary>The folder of the tables, next to the program.</summary>
    public const string Folder = "languages";

    /// <summary>Every language, in the order the settings screen offers them.</summary>
    public static readonly IReadOnlyList<string> Codes = ["en", "de", "fr", "es", "pt-BR", "ru"];

    /// <summary>Each language's name for itself.</summary>
    public static string NativeName(string code) => code switch
    {
        "en" => "English",
        "de" => "Deutsch",
        "fr" => "Français",
        "es" => "Español",
        "pt-BR" => "Português (Brasil)",
        "ru" => "Русский",
        _ => code,
    };

    /// <summary>The code as the game spells it (any case, '_' for '-'), or null when the game does not speak it.</summary>
    public static string? Known(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return null;
        var c = code.Trim().Replace('_', '-');
        foreach (var k in Codes) if (string.Equals(k, c, StringComparison.OrdinalIgnoreCase)) return k;
        return null;
    }

    public static string TablePath(string code) => Path.Combine(AppContext.BaseDirectory, Folder, code + ".json");

    /// <summary>The table of a language (English: the built-in empty one).</summary>
    /// <exception cref="ContentException">The table file cannot be read or is broken; the message names it.</exception>
    public static StringTable Load(string code) => code == "en" ? StringTable.English : StringTable.Load(TablePath(code));

    /// <summary>Which language to start in; <paramref name="commandLine"/> is --language (already checked).</summary>
    public static string Choose(string? commandLine, PreferenceStore prefs, EngineLog log)
    {
        if (Known(commandLine) is { } forced) return forced;
        if (prefs.HasKey(PrefKey))
        {
            var stored = prefs.GetString(PrefKey, "");
            if (Known(stored) is { } chosen) return chosen;
            log.Warning($"the preference '{PrefKey}' holds '{stored}', which is not a language the game speaks ({string.Join(", ", Codes)}); using the system's language");
        }
        return FromSystem();
    }

    /// <summary>Makes the chosen language the world's: its texts and how it writes numbers.</summary>
    public static void Apply(Runtime runtime, string code)
    {
        try
        {
            var table = Load(code);
            runtime.Strings = table;
            if (code == "en") return;
            // A text shown without a translation is a gap in the table: say so once, when the game ends.
            table.RecordMissing();
            runtime.App.Quitting += () =>
            {
                if (table.Missing.Count > 0)
                    runtime.Log.Warning($"texts shown without a translation in {TablePath(code)}: " + string.Join(" | ", table.Missing.Order(StringComparer.Ordinal)));
            };
        }
        catch (ContentException e)
        {
            runtime.Log.Error($"{e.Message} The game is shown in English.");
            runtime.Strings = StringTable.English;
        }
    }

    /// <summary>
    /// The system's language, read from the operating system itself (the game may run with invariant
    /// globalization, where the runtime knows no culture): the user's UI language on Windows, the first
    /// preferred language on macOS, LC_ALL / LC_MESSAGES / LANG elsewhere (and on macOS when set).
    /// </summary>
    public static string FromSystem()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return FromWindowsLanguageId(GetUserDefaultUILanguage());
            if (FromLocaleVariables(Environment.GetEnvironmentVariable) is { } env) return env;
            if (OperatingSystem.IsMacOS() && MacPreferredLanguage() is { } mac) return FromLocaleName(mac) ?? "en";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            // No way to ask: English.
        }
        return "en";
    }

    /// <summary>The language of the POSIX locale variables, in their order of precedence; null when none is set.</summary>
    public static string? FromLocaleVariables(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = variable(name);
            if (string.IsNullOrEmpty(v)) continue;
            return FromLocaleName(v) ?? "en";
        }
        return null;
    }

    /// <summary>"de_DE.UTF-8", "pt_BR", "fr-CA", "ru": the game's language for a locale name; null for one it does not speak.</summary>
    public static string? FromLocaleName(string locale)
    {
        var s = locale;
        int cut = s.IndexOfAny(['.', '@']);
        if (cut >= 0) s = s[..cut];
        s = s.Replace('_', '-');
        if (s.Length < 2) return null;
        var lang = (s.Contains('-') ? s[..s.IndexOf('-')] : s).ToLowerInvariant();
        return lang switch
        {
            "en" => "en",
            "de" => "de",
            "fr" => "fr",
            "es" => "es",
            // Brazilian Portuguese is the one the game has; a Portuguese reader reads it better than English.
            "pt" => "pt-BR",
            "ru" => "ru",
            _ => null,
        };
    }

    /// <summary>A Windows language id's primary language (the low ten bits).</summary>
    public static string FromWindowsLanguageId(int langId) => (langId & 0x3FF) switch
    {
        0x07 => "de",
        0x0C => "fr",
        0x0A => "es",
        0x16 => "pt-BR",
        0x19 => "ru",
        _ => "en",
    };

    [DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    private const string CoreFoundation = "/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation";
    [DllImport(CoreFoundation)] private static extern IntPtr CFLocaleCopyPreferredLanguages();
    [DllImport(CoreFoundation)] private static extern long CFArrayGetCount(IntPtr array);
    [DllImport(CoreFoundation)] private static extern IntPtr CFArrayGetValueAtIndex(IntPtr array, long index);
    [DllImport(CoreFoundation)] private static extern byte CFStringGetCString(IntPtr s, byte[] buffer, long size, uint encoding);
    [DllImport(CoreFoundation)] private static extern void CFRelease(IntPtr o);

    private static string? MacPreferredLanguage()
    {
        var list = CFLocaleCopyPreferredLanguages();
        if (list == IntPtr.Zero) return null;
        try
        {
            if (CFArrayGetCount(list) < 1) return null;
            var buf = new byte[64];
            if (CFStringGetCString(CFArrayGetValueAtIndex(list, 0), buf, buf.Length, 0x08000100) == 0) return null;
            int n = Array.IndexOf(buf, (byte)0);
            return System.Text.Encoding.UTF8.GetString(buf, 0, n < 0 ? buf.Length : n);
        }
        finally { CFRelease(list); }
    }
}

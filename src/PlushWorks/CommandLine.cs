/*
 * Turns the argument list into an AppOptions and refuses anything it cannot use by throwing
 * UsageException, which the caller prints and answers with exit code 2. Parse walks the list once
 * and hands each value to a small checker such as Int, Seconds, Size or Rect. Rules that span
 * several options are tested after the walk, so the order in which options are given does not
 * matter. Parse itself creates nothing on disk; CheckWritableFolder does, so it stands apart for
 * the caller to run only when a folder is really going to be used.
 */
using System.Globalization;
using PlushWorks.Engine;

namespace PlushWorks.App;

/// <summary>Everything the command line can ask for.</summary>
public sealed class AppOptions
{
    public RuntimeOptions Runtime { get; } = new();
    public bool Headless;
    /// <summary>
    /// Zero means no bot: Parse accepts only 1 or more, so 0 can stand for an option that was not
    /// given.
    /// </summary>
    public int Autoplay;
    public bool AutoplayExtras;
    public string? ScreenshotDir;
    /// <summary>
    /// Seconds between pictures; null when not asked for. Parse refuses it without ScreenshotDir.
    /// </summary>
    public double? ScreenshotEvery;
    public double? QuitAfter;
    public bool Showcase;
    public bool CheckContent;
    public bool Bench;
    public bool Help;
    public bool Version;
    /// <summary>--msaa on|off; null: on, unless the GL renderer rasterises in software.</summary>
    public bool? Msaa;
}

/// <summary>Thrown for a command line we cannot use; the message says which option and why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>Parses the command line of plushworks.</summary>
public static class CommandLine
{
    /// <summary>The --help text, naming the data folder of the platform it runs on.</summary>
    public static string HelpText => HelpTemplate.Replace("{data-folder}", DataFolders.HelpText, StringComparison.Ordinal);

    /// <summary>
    /// The {data-folder} mark must stay spelled as in HelpText, which replaces it with the
    /// platform's own folder.
    /// </summary>
    private const string HelpTemplate = """
        Plush Works - a teddy-bear workshop game.

        usage: plushworks [options]

          --data-dir D          where progress, the content cache, analytics and logs are kept
                                (default: {data-folder})
          --content-url U       where the content catalogs come from: a folder or an http(s) URL
                                (default: the content built next to the program)
          --offline             behave as if there were no network (skips log-in and services)
          --seed N              seed the random numbers (orders, dirt) for a repeatable game
          --language CODE       play in en, de, fr, es, pt-BR or ru this time (default: the
                                language chosen in the settings, else the system's)
          --size WxH            window size in pixels (default 540x960, portrait)
          --safe-area x,y,w,h   simulate a phone's safe area (pixels, from the bottom-left)
          --msaa on|off         smooth edges with multisampling (default: on, off on a software
                                GL renderer such as llvmpipe, where it costs much of the frame)
          --headless            run without a window, on a fixed 60 Hz clock, as fast as possible
          --autoplay N          let the bot play N levels through the real input, print one JSON
                                line per level and a summary, then quit
          --autoplay-extras     the bot also presses double (rewarded video) and share
          --screenshot-dir D    write a PNG of the window on every scene load (window only)
          --screenshot-every S  ...and every S seconds as well
          --quit-after S        quit after S seconds (engine time)
          --showcase            open the engine's rendering showcase instead of the game
          --check-content       check the content at --content-url (or the built-in one) and quit
          --bench               measure frame cost, allocations, start-up, level throughput, and
                                heap and RSS early and late in a long session
          --version             print the game's version and the content's, then quit
          --help                show this text

        Exit codes:
          0  a clean quit
          1  no window could be opened
          2  bad arguments, or a data folder or --screenshot-dir that cannot be written or found
          3  the content cannot be used
          4  the autoplay bot got stuck
          5  progress cannot be saved: prefs.db is locked, read-only, on a full disk or not a file
             (analytics.db never stops the game)
          6  the data folder is in use by another copy of the game
        """;

    /// <summary>The exit codes listed in the help text.</summary>
    public static class ExitCodes
    {
        /// <summary>
        /// These numbers become the process's exit code and are listed in the help text, so a
        /// change here needs the same change there.
        /// </summary>
        public const int Clean = 0, NoWindow = 1, BadArguments = 2, BadContent = 3, BotStuck = 4, NotSaved = 5, FolderInUse = 6;
    }

    /// <summary>
    /// Throws at the first argument it cannot use, so a caller never gets half-read options. A
    /// repeated option overwrites the earlier one: --seed 1 --seed 2 leaves 2.
    /// </summary>
    public static AppOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index past the value, so the value is not read again as an
            // option. A following argument that starts with two dashes counts as a missing value,
            // while a single dash passes: --seed -5 gives -5, but --seed --offline is refused.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                // NonEmpty runs first because GetFullPath throws ArgumentException on an empty
                // path, which would not reach the user as a usage error. A relative path is fixed
                // against the current folder here.
                case "--data-dir": o.Runtime.DataDir = Path.GetFullPath(NonEmpty(a, Value())); break;
                case "--content-url": o.Runtime.ContentUrl = ContentLocation(a, Value()); break;
                case "--offline": o.Runtime.Offline = true; break;
                case "--language":
                    {
                        var v = Value();
                        // A null from Known means the code is not one of ours, and the message
                        // then lists those that are.
                        o.Runtime.Language = Tellwick.PlushWorks.UI.Languages.Known(v)
                            ?? throw new UsageException($"--language expects one of {string.Join(", ", Tellwick.PlushWorks.UI.Languages.Codes)}, not '{v}'");
                        break;
                    }
                // The lowest int as minimum switches the range test off, so negative seeds are
                // accepted.
                case "--seed": o.Runtime.Seed = Int(a, Value(), int.MinValue); break;
                case "--size":
                    // Kept apart from the numbers, since a width and height equal to the defaults
                    // cannot show whether the option was given.
                    o.Runtime.WindowSizeGiven = true;
                    var (w, h) = Size(a, Value());
                    o.Runtime.ScreenWidth = w; o.Runtime.ScreenHeight = h;
                    break;
                case "--safe-area": o.Runtime.SafeArea = Rect(a, Value()); break;
                case "--headless": o.Headless = true; break;
                case "--msaa":
                    // Only the exact lower-case words match. Without the option Msaa stays null,
                    // which leaves the choice to the window.
                    o.Msaa = Value() switch { "on" => true, "off" => false, var v => throw new UsageException($"--msaa expects on or off, not '{v}'") };
                    break;
                case "--autoplay": o.Autoplay = Int(a, Value(), 1); break;
                case "--autoplay-extras": o.AutoplayExtras = true; break;
                case "--screenshot-dir": o.ScreenshotDir = Path.GetFullPath(NonEmpty(a, Value())); break;
                case "--screenshot-every": o.ScreenshotEvery = Seconds(a, Value()); break;
                case "--quit-after": o.QuitAfter = Seconds(a, Value()); break;
                case "--showcase": o.Showcase = true; break;
                case "--check-content": o.CheckContent = true; break;
                case "--bench": o.Bench = true; break;
                default:
                    throw new UsageException(a.StartsWith('-') ? $"unknown option {a} (see --help)" : $"unexpected argument '{a}' (see --help)");
            }
        }
        // Tested after the loop, so --autoplay-extras may come before --autoplay.
        if (o.AutoplayExtras && o.Autoplay == 0) throw new UsageException("--autoplay-extras needs --autoplay N");
        if (o.ScreenshotEvery is not null && o.ScreenshotDir is null) throw new UsageException("--screenshot-every needs --screenshot-dir");
        // Has to wait for the final screen size, since --size may follow --safe-area. The area
        // 0,40,540,880 reaches up to 920: it fits a 540x960 screen but is refused on 540x900.
        if (o.SafeAreaOutside())
        {
            var r = o.Runtime.SafeArea!.Value;
            throw new UsageException(FormattableString.Invariant($"--safe-area {r.X},{r.Y},{r.Width},{r.Height} does not fit in the {o.Runtime.ScreenWidth}x{o.Runtime.ScreenHeight} screen"));
        }
        return o;
    }

    /// <summary>
    /// Without a safe area the pattern does not match and the answer is false. An area that just
    /// touches the screen's edges is accepted.
    /// </summary>
    private static bool SafeAreaOutside(this AppOptions o) =>
        o.Runtime.SafeArea is RectF r && (r.X < 0 || r.Y < 0 || r.XMax > o.Runtime.ScreenWidth || r.YMax > o.Runtime.ScreenHeight);

    private static string NonEmpty(string opt, string v) =>
        string.IsNullOrWhiteSpace(v) ? throw new UsageException($"{opt} needs a non-empty value") : v;

    /// <summary>
    /// The minimum is inclusive. Text that is no number and numbers too large for an int get the
    /// same message.
    /// </summary>
    private static int Int(string opt, string v, int min)
    {
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new UsageException($"{opt} expects a whole number, not '{v}'");
        if (n < min) throw new UsageException($"{opt} must be at least {min}, not {n}");
        return n;
    }

    private static double Seconds(string opt, string v)
    {
        // TryParse accepts NaN and infinity, and NaN would slip through the test for zero or less,
        // hence IsFinite. The invariant culture makes 1.5 mean the same on every system.
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !double.IsFinite(s) || s <= 0)
            throw new UsageException($"{opt} expects a positive number of seconds, not '{v}'");
        return s;
    }

    private static (int, int) Size(string opt, string v)
    {
        // Lower-casing first lets 540X960 pass as well; 540x960x2 gives three parts and is
        // refused.
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out int w) || !int.TryParse(parts[1], out int h))
            throw new UsageException($"{opt} expects WIDTHxHEIGHT such as 540x960, not '{v}'");
        // Both limits are inclusive: 200 and 8192 are accepted.
        if (w < 200 || h < 200 || w > 8192 || h > 8192)
            throw new UsageException($"{opt} {v}: width and height must be between 200 and 8192 pixels");
        return (w, h);
    }

    private static RectF Rect(string opt, string v)
    {
        var parts = v.Split(',');
        var n = new float[4];
        // The count is tested first, so the lambda cannot write beyond the fourth slot. All stops
        // at the first bad part, but the throw that follows means a half-filled array is never
        // used.
        if (parts.Length != 4 || !parts.Select((p, k) => float.TryParse(p, NumberStyles.Float, CultureInfo.InvariantCulture, out n[k])).All(ok => ok))
            throw new UsageException($"{opt} expects x,y,w,h in pixels such as 0,40,540,880, not '{v}'");
        if (!n.All(float.IsFinite)) throw new UsageException($"{opt} {v}: every value must be a finite number of pixels");
        // A negative x or y passes here and is refused by SafeAreaOutside once the screen size is
        // known.
        if (n[2] <= 0 || n[3] <= 0) throw new UsageException($"{opt} {v}: width and height must be positive");
        return new RectF(n[0], n[1], n[2], n[3]);
    }

    /// <summary>
    /// Makes sure a folder option names a folder the game can write: made when missing, not a file, not a
    /// place such as /proc where nothing can be kept. <paramref name="from"/> names what chose the folder
    /// when no option did ("$XDG_DATA_HOME"), so the message blames the right thing.
    /// </summary>
    public static void CheckWritableFolder(string opt, string path, string? from = null)
    {
        var name = from is null ? $"{opt} '{path}'" : $"the data folder '{path}' (from {from})";
        // Tested before CreateDirectory, which would fail on a file too, but with a less direct
        // message.
        if (File.Exists(path)) throw new UsageException($"{name} is a file, not a folder");
        try
        {
            Directory.CreateDirectory(path);
            // CreateDirectory succeeds on an existing folder even when it is read-only, so only
            // writing a real file proves the point. The process id keeps two copies starting
            // together from sharing one test file.
            var probe = Path.Combine(path, $".plushworks-write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "");
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Only a folder that no option chose gets the hint; $XDG_DATA_HOME is named there
            // without its dollar sign.
            var hint = from is null ? "" : $"; set {from.TrimStart('$')} to a folder that can be written, or give one with --data-dir";
            throw new UsageException($"{name} cannot be used: nothing can be written there ({e.Message}){hint}");
        }
    }

    private static string ContentLocation(string opt, string v)
    {
        NonEmpty(opt, v);
        // A Windows path such as C:\content also parses as an absolute URI, with the scheme file,
        // so the scheme is compared and such a path goes on to the folder test.
        if (Uri.TryCreate(v, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.ToString();
        if (v.Contains("://", StringComparison.Ordinal))
            throw new UsageException($"{opt} '{v}': only folders and http(s) URLs are supported");
        var full = Path.GetFullPath(v);
        // The folder must already exist; unlike the data folder it is only read, so it is not made
        // here.
        if (!Directory.Exists(full)) throw new UsageException($"{opt} '{v}': no such folder");
        return full;
    }
}

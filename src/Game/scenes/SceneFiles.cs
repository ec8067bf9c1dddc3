using System.Reflection;
using PlushWorks.Engine;
using PlushWorks.Engine.Cameras;
using PlushWorks.Engine.UI;
using Tellwick.ColorSwatch;
using Tellwick.PlushWorks.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// Reads the scene files next to the program (scenes/*.json, copied there by the build from src/Game/scenes):
/// the objects, layout, colours and texts of a screen, made partly from the shared pieces of Kit.json. Colours are the <see cref="Palette"/>'s names ("Cocoa",
/// "HoneyLight@0.35"); sprites are the icons by class and name ("Icons.Next", "StationIcons.Slash"). The game's
/// interface components a file may use are registered here.
/// </summary>
public static class SceneFiles
{
    /// <summary>The folder under the program's own that holds the scene files.</summary>
    public const string Folder = "scenes";
    /// <summary>The pieces every scene file may use (cards, switches...).</summary>
    public const string KitFile = "Kit.json";
    /// <summary>Further files of pieces end like this ("FlowKit.json"); their pieces join those of <see cref="KitFile"/>.</summary>
    public const string KitSuffix = "Kit.json";

    private static readonly object _gate = new();
    private static bool _registered;
    private static Dictionary<string, Func<Sprite>>? _sprites;

    // The templates of each scene file read so far, with the stamps of the file and of the kit they were read
    // at: a station loads many times a session, and each load after the first only instantiates. An edited
    // file (or kit) is read again on its next load.
    private sealed record Parsed(Stamp File, Stamp Kit, SceneTemplates Templates);
    internal readonly record struct Stamp(DateTime Written, long Length);

    /// <summary>
    /// Every file the game reads from the folder: a missing one (or a folder in its place) stops the start with
    /// its name, instead of a screen that never comes.
    /// </summary>
    public static readonly string[] Files =
    {
        KitFile, Stage.File, GameBoot.IntroFile, Tellwick.Assets.DownloadScreen.File, GameBoot.GameFile, Hud.File,
        PauseMenu.File, SettingsScreen.File, GameBoot.OrderFile, GameBoot.SelectFile, GameBoot.PhotoViewFile, GameBoot.StoreFile,
        StationScenes.FillFile, StationScenes.CleanFile, StationScenes.ClothingFile, StationScenes.ViewFile,
    };
    private static readonly Dictionary<string, Parsed> _parsed = new(StringComparer.Ordinal);

    /// <summary>Builds the file's objects into the scene being built. A bad or missing file throws a <see cref="ContentException"/> naming it.</summary>
    public static SceneFile Load(string fileName)
    {
        Register();
        var address = Folder + "/" + fileName;
        var path = PathOf(fileName);
        var fileStamp = StampOf(path);
        var kitStamp = KitStamp();
        SceneTemplates templates;
        lock (_gate)
        {
            if (fileStamp is { } fs && kitStamp is { } ks && _parsed.TryGetValue(fileName, out var p) && p.File == fs && p.Kit == ks)
                templates = p.Templates;
            else
            {
                _parsed.Remove(fileName);
                var kit = LoadKits();
                templates = SceneFile.Check(SceneFile.ReadBytes(path, address), address, Resolve, w => Runtime.Current.Log.Warning(w), kit);
                SceneLookups.Check(fileName, address, templates);
                if (fileStamp is { } f && kitStamp is { } k) _parsed[fileName] = new Parsed(f, k, templates);
            }
        }
        var file = SceneFile.Instantiate(templates, address);
        // Only what the start check looked for may be looked up: a lookup it does not know could fail at play time.
        file.Declared = (name, type) => SceneLookups.IsDeclared(fileName, name, type);
        return file;
    }

    internal static Stamp? StampOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new Stamp(info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Reads every scene file (without building anything into a scene) and returns the first problem, or null.
    /// The game checks them at start, so a broken file stops it with a clear message instead of half a screen.
    /// </summary>
    public static string? CheckAll(Action<string>? warn = null)
    {
        foreach (var step in Steps(warn))
            if (Run(step) is { } problem) return problem;
        return null;
    }

    /// <summary>The files the first scene (the intro) is built from: the start checks them before it opens.</summary>
    public static readonly string[] FirstFiles = { "Intro.json", "DownloadScreen.json" };

    /// <summary>
    /// Checks the kits, the measures and the files of the first scene at once, and returns the other files'
    /// checks, to be run one a frame while the intro shows: together they would hold the first frame for
    /// tens of milliseconds. The first problem is returned (or handed on by the later checks).
    /// </summary>
    public static string? CheckFirst(out List<Func<string?>> later, Action<string>? warn = null)
    {
        later = new List<Func<string?>>();
        foreach (var step in Steps(warn))
        {
            if (step.Name is { } name && !FirstFiles.Contains(name) && name != Stage.File)
            {
                var s = step;
                later.Add(() => Run(s));
                continue;
            }
            if (Run(step) is { } problem) return problem;
        }
        return null;
    }

    private readonly record struct Step(string? Name, Action Check);

    /// <summary>The kits first (every scene file reads them), then each file of the folder, in name order.</summary>
    private static List<Step> Steps(Action<string>? warn)
    {
        warn ??= w => Runtime.Current.Log.Warning(w);
        var steps = new List<Step>();
        Stamp? kitStamp = null;
        Dictionary<string, System.Text.Json.JsonElement>? kit = null;
        steps.Add(new Step(null, () =>
        {
            Register();
            kitStamp = KitStamp();
            kit = LoadKits();
        }));
        // The particle styles ship beside the scene files and are refused the same way.
        steps.Add(new Step(null, () => _ = Effects.Styles));
        // So are the SDKs' screens (the ad cards, the banner, the social dialogs), checked while the intro shows.
        steps.Add(new Step(global::PlushWorks.Sdk.SdkScreens.Folder, global::PlushWorks.Sdk.SdkScreens.CheckAll));
        string[] files;
        try { files = Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, Folder), "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var message = e.Message;
            return new List<Step> { new(null, () => throw new IOException(message, e)) };
        }
        // The files the game reads, then any other file of the folder (a new scene not yet listed is read too).
        var names = Files.Where(f => !f.EndsWith(KitSuffix, StringComparison.Ordinal)).ToList();
        foreach (var path in files.OrderBy(p => p, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (!name.EndsWith(KitSuffix, StringComparison.Ordinal) && !names.Contains(name)) names.Add(name);
        }
        foreach (var name in names)
        {
            var path = PathOf(name);
            var address = Folder + "/" + name;
            if (name == Stage.File) { steps.Add(new Step(name, () => Stage.Check(path, address))); continue; }
            steps.Add(new Step(name, () =>
            {
                var fileStamp = StampOf(path);
                var templates = SceneFile.Check(SceneFile.ReadBytes(path, address), address, Resolve, warn, kit);
                SceneLookups.Check(name, address, templates);
                // What was checked is kept: the first load of each scene then only instantiates it.
                lock (_gate)
                    if (fileStamp is { } f && kitStamp is { } k) _parsed[name] = new Parsed(f, k, templates);
            }));
        }
        return steps;
    }

    private static string? Run(Step step)
    {
        try { step.Check(); return null; }
        catch (ContentException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"The scene files in '{Path.Combine(AppContext.BaseDirectory, Folder)}' cannot be read ({e.Message})."; }
    }

    /// <summary>The pieces of Kit.json and of every other kit file; a piece named in two of them is an error naming both.</summary>
    private static Dictionary<string, System.Text.Json.JsonElement> LoadKits()
    {
        var kit = SceneFile.LoadPieces(PathOf(KitFile), Folder + "/" + KitFile);
        var from = kit.Keys.ToDictionary(k => k, _ => KitFile, StringComparer.Ordinal);
        var dir = Path.Combine(AppContext.BaseDirectory, Folder);
        var kits = Directory.GetFiles(dir, "*" + KitSuffix).Select(Path.GetFileName).OfType<string>()
            .Concat(Files.Where(f => f.EndsWith(KitSuffix, StringComparison.Ordinal))).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        foreach (var name in kits)
        {
            if (name == KitFile) continue;
            var path = PathOf(name);
            foreach (var (piece, element) in SceneFile.LoadPieces(path, Folder + "/" + name))
            {
                if (from.TryGetValue(piece, out var first))
                    throw new ContentException($"Scene file '{Folder}/{name}', field 'pieces.{piece}': piece '{piece}' is already made by '{Folder}/{first}'.", Folder + "/" + name, "pieces." + piece);
                from[piece] = name;
                kit[piece] = element;
            }
        }
        return kit;
    }

    internal static string PathOf(string fileName) => Path.Combine(AppContext.BaseDirectory, Folder, fileName);

    /// <summary>One stamp over every kit file, so an edited or added kit makes the scenes read again.</summary>
    private static Stamp? KitStamp()
    {
        try
        {
            var dir = Path.Combine(AppContext.BaseDirectory, Folder);
            var newest = DateTime.MinValue;
            long length = 0;
            foreach (var path in Directory.GetFiles(dir, "*" + KitSuffix))
            {
                var info = new FileInfo(path);
                if (info.LastWriteTimeUtc > newest) newest = info.LastWriteTimeUtc;
                length = length * 31 + info.Length;
            }
            return length == 0 ? null : new Stamp(newest, length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Registers the palette's colour names and the interface components of the game (once per process).</summary>
    public static void Register()
    {
        lock (_gate)
        {
            if (_registered) return;
            _registered = true;
            foreach (var f in typeof(Palette).GetFields(BindingFlags.Public | BindingFlags.Static))
                if (f.FieldType == typeof(Color)) ColorNames.Register(f.Name, (Color)f.GetValue(null)!);
            ComponentRegistry.Register<SafeAreaCanvas>();
            ComponentRegistry.Register<SwatchTag>();
            ComponentRegistry.Register<ColorSwatchChange>();
            ComponentRegistry.Register<GameSounds>();
            ComponentRegistry.Register<LevelTrackerUI>();
            ComponentRegistry.Register<AudioSwitch>();
            ComponentRegistry.Register<OpenSettingsButton>();
            ComponentRegistry.Register<VibrateButton>();
            ComponentRegistry.Register<Tellwick.Assets.DownloadCanvas>();
            ComponentRegistry.Register<Tellwick.Assets.StartupProgress>();
            // The workshop stations.
            ComponentRegistry.Register<ShowOnFirstLevel>();
            ComponentRegistry.Register<BearFill>();
            ComponentRegistry.Register<FillGauge>();
            ComponentRegistry.Register<ImageFromSceneObject>();
            ComponentRegistry.Register<BearPolish>();
            ComponentRegistry.Register<BearClothing>();
            ComponentRegistry.Register<ClothingItemUI>();
            ComponentRegistry.Register<FillUI>();
            ComponentRegistry.Register<BearView>();
            ComponentRegistry.Register<UnlockReveal>();
            ComponentRegistry.Register<UnlockItemRow>();
            ComponentRegistry.Register<ProgressionTrackerUI>();
            ComponentRegistry.Register<PauseMenu>();
            ComponentRegistry.Register<SettingsScreen>();
            ComponentRegistry.Register<BearOrder>();
            ComponentRegistry.Register<BearSelect>();
            ComponentRegistry.Register<ShelfLockBadges>();
            ComponentRegistry.Register<Tellwick.PlushWorks.UI.KeepClear>();
            ComponentRegistry.Register<PhotoView>();
            ComponentRegistry.Register<ShelfManager>();
            ComponentRegistry.Register<CameraAim>();
            ComponentRegistry.Register<Tellwick.ResultsCanvas.AutoFlash>();
            // Game, Order, Select, PhotoView and Store scenes.
            ComponentRegistry.Register<Game>();
            ComponentRegistry.Register<Camera>();
            ComponentRegistry.Register<CameraBrain>();
            ComponentRegistry.Register<VirtualCamera>();
            ComponentRegistry.Register<DollyPath>();
            ComponentRegistry.Register<TrackedDolly>();
            ComponentRegistry.Register<CameraController>();
            ComponentRegistry.Register<AdsManager>();
            ComponentRegistry.Register<GameAnalytics>();
            ComponentRegistry.Register<ScreenMessage>();
            ComponentRegistry.Register<OrderCard>();
            ComponentRegistry.Register<FollowWorldPoint>();
            ComponentRegistry.Register<Solid>();
        }
    }

    private static object? Resolve(string address, Type wanted, string field)
    {
        if (wanted != typeof(Sprite))
            throw new ContentException($"Field '{field}' asks for '{address}', but a scene file can only name sprites (a {wanted.Name} is made in code).", address, field);
        lock (_gate)
        {
            _sprites ??= Sprites();
            if (_sprites.TryGetValue(address, out var get)) return get();
        }
        throw new ContentException($"Field '{field}': '{address}' is not an icon; icons are named like \"Icons.Next\" or \"StationIcons.Slash\".", address, field);
    }

    /// <summary>The icons, by their class and property name, drawn (or read from the baked PNGs) when first asked for.</summary>
    private static Dictionary<string, Func<Sprite>> Sprites()
    {
        var map = new Dictionary<string, Func<Sprite>>(StringComparer.Ordinal);
        foreach (var type in new[] { typeof(Icons), typeof(StationIcons) })
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
                if (p.PropertyType == typeof(Sprite) && p.GetIndexParameters().Length == 0)
                {
                    var prop = p;
                    map[type.Name + "." + p.Name] = () => (Sprite)prop.GetValue(null)!;
                }
        return map;
    }
}

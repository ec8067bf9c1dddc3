using System.Reflection;
using System.Text.Json;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;
using PlushWorks.Sdk.Ads;
using PlushWorks.Sdk.Social;

namespace PlushWorks.Sdk;

/// <summary>
/// The local SDKs' screens as scene files (sdk/*.json next to the program, copied there by the build from
/// src/Sdk/screens), read with the engine's scene-file reader: every key known, references by path, buttons
/// connected to their handlers, errors naming the file, the object path and the field. Their pieces are
/// <see cref="KitFile"/>; their colours the SDKs' own, named "Sdk" + the name in <see cref="SdkUi"/>
/// ("SdkHoney", "SdkInk@0.75"). Each file is read once per world and again when it is edited.
/// </summary>
public static class SdkScreens
{
    /// <summary>The folder under the program's own that holds the SDKs' screens.</summary>
    public const string Folder = "sdk";
    /// <summary>The pieces the screens are made from.</summary>
    public const string KitFile = "SdkKit.json";

    public const string InterstitialFile = "AdInterstitial.json";
    public const string RewardedVideoFile = "AdRewardedVideo.json";
    public const string BannerFile = "AdBanner.json";
    public const string LogInFile = "SocialLogIn.json";
    public const string ShareFile = "SocialShare.json";

    /// <summary>Every screen file the SDKs read, with the component its one top-level object (the screen's canvas) carries.</summary>
    private static readonly (string File, Type View)[] _files =
    {
        (InterstitialFile, typeof(AdCardView)), (RewardedVideoFile, typeof(AdCardView)), (BannerFile, typeof(AdBannerView)),
        (LogInFile, typeof(SocialDialogView)), (ShareFile, typeof(SocialDialogView)),
    };

    public static IEnumerable<string> Files => _files.Select(f => f.File);

    private sealed record Parsed(DateTime Written, long Length, SceneTemplates Templates);

    private sealed class WorldState
    {
        public readonly Dictionary<string, Parsed> Parsed = new(StringComparer.Ordinal);
        public (DateTime, long)? KitStamp;
        public Dictionary<string, JsonElement>? Kit;
    }

    /// <summary>
    /// Reads the kit and every screen file, building nothing into a scene; throws the first problem as a
    /// <see cref="ContentException"/> naming the file, the object and the field. The game runs it in its start
    /// check, so a broken screen stops the start instead of showing half an ad.
    /// </summary>
    public static void CheckAll()
    {
        foreach (var file in Files) Templates(file);
    }

    /// <summary>Builds a screen file's objects into the active scene (main thread).</summary>
    internal static SceneFile Load(string file) => SceneFile.Instantiate(Templates(file), Address(file));

    private static string Address(string file) => Folder + "/" + file;

    internal static string PathOf(string file) => Path.Combine(AppContext.BaseDirectory, Folder, file);

    private static SceneTemplates Templates(string file)
    {
        Register();
        var w = World<WorldState>.Current;
        var kitStamp = StampOf(PathOf(KitFile));
        if (w.Kit is null || kitStamp is null || w.KitStamp != kitStamp)
        {
            w.Parsed.Clear();
            w.Kit = SceneFile.LoadPieces(PathOf(KitFile), Address(KitFile));
            w.KitStamp = kitStamp;
        }
        var path = PathOf(file);
        var stamp = StampOf(path);
        if (stamp is { } s && w.Parsed.TryGetValue(file, out var p) && p.Written == s.Written && p.Length == s.Length) return p.Templates;
        var templates = SceneFile.Check(SceneFile.ReadBytes(path, Address(file)), Address(file), Resolve, null, w.Kit);
        CheckRoot(file, templates);
        if (stamp is { } f) w.Parsed[file] = new Parsed(f.Written, f.Length, templates);
        else w.Parsed.Remove(file);
        return templates;
    }

    /// <summary>A screen is one canvas with the component the SDK drives it through.</summary>
    private static void CheckRoot(string file, SceneTemplates templates)
    {
        var address = Address(file);
        var view = _files.First(f => f.File == file).View;
        if (templates.Roots.Count != 1)
            throw new ContentException($"Scene file '{address}', field 'objects': has {templates.Roots.Count} top-level objects, but an SDK screen is one canvas.", address, "objects");
        var root = templates.Roots[0];
        if (root.GetComponent(view) is null)
            throw new ContentException($"Scene file '{address}', object '{root.Name}': has no {view.Name}, which the SDK shows the screen through.", address, root.Name);
    }

    private static (DateTime Written, long Length)? StampOf(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static object? Resolve(string address, Type wanted, string field) =>
        throw new ContentException($"Field '{field}' asks for '{address}', but an SDK screen names no assets (a {wanted.Name} is set in code).", address, field);

    /// <summary>The SDKs' colours ("Sdk" + their name) and the components their screens are made of.</summary>
    private static void Register()
    {
        foreach (var f in typeof(SdkUi).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.FieldType == typeof(Color)) ColorNames.Register("Sdk" + f.Name, (Color)f.GetValue(null)!);
        ComponentRegistry.Register<AdCardView>();
        ComponentRegistry.Register<AdBannerView>();
        ComponentRegistry.Register<SocialDialogView>();
    }
}

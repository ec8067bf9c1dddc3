using System.Text.Json;

namespace PlushWorks.Engine.Content;

/// <summary>
/// A scene's objects as a data file, read at run time so a screen's layout changes without a rebuild:
/// { "format": 1, "pieces": { "Name": template, ... }, "objects": [ template, ... ] }, each object an object
/// template (see <see cref="TemplateReader"/>, with "rect" placement for the interface), possibly made from a
/// piece ("use") of the file or of a shared file of pieces (<see cref="LoadPieces"/>). <see cref="Load(string, string, TemplateReader.Resolver, Action{string}?)"/>
/// builds them into the scene being built; the scene's wiring code then finds its controls by name.
/// </summary>
public sealed class SceneFile
{
    private readonly List<GameObject> _roots = new();

    private SceneFile(string address) => Address = address;

    /// <summary>The file's name as errors show it (for example "scenes/Hud.json").</summary>
    public string Address { get; }

    /// <summary>The live top-level objects the file made, in file order.</summary>
    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>Reads the file at path and builds its objects. Errors name the address and the field at fault.</summary>
    public static SceneFile Load(string path, string address, TemplateReader.Resolver resolve, Action<string>? warn = null,
        IReadOnlyDictionary<string, JsonElement>? sharedPieces = null)
        => Read(ReadBytes(path, address), address, resolve, warn, sharedPieces);

    /// <summary>The most a scene file may weigh; it is refused before it is read.</summary>
    public const long MaxBytes = 4L << 20;

    /// <summary>
    /// The bytes of a scene file; a missing or unreadable file, a folder, pipe or device in its place, or a file
    /// over <see cref="MaxBytes"/> is a <see cref="ContentException"/> naming it.
    /// </summary>
    public static byte[] ReadBytes(string path, string address)
    {
        try { return RegularFile.ReadAll(path, MaxBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var why = e is FileNotFoundException or DirectoryNotFoundException ? "is missing" : $"cannot be read ({e.Message})";
            throw new ContentException($"Scene file '{address}' {why}; looked at '{path}'.", address, inner: e);
        }
    }

    /// <summary>
    /// Reads a file of pieces shared by several scenes: { "format": 1, "pieces": { "Name": template, ... } }.
    /// The pieces stay usable after the file is closed.
    /// </summary>
    public static Dictionary<string, JsonElement> LoadPieces(string path, string address)
    {
        using var doc = TemplateReader.Parse(ReadBytes(path, address), address);
        var root = doc.RootElement;
        CheckFormat(root, address);
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("format" or "pieces"))
                throw new ContentException($"Scene file '{address}', field '{p.Name}': unknown key (a file of pieces has \"format\" and \"pieces\").", address, p.Name);
        var pieces = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        ReadPieces(root, address, pieces, required: true);
        return pieces;
    }

    private static void CheckFormat(JsonElement root, string address)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException($"Scene file '{address}' must be a JSON object.", address);
        if (!root.TryGetProperty("format", out var format))
            throw new ContentException($"Scene file '{address}', field 'format': missing; this program reads format {CatalogFormat.CurrentFormat}.", address, "format");
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var v) || v != CatalogFormat.CurrentFormat)
            throw new ContentException($"Scene file '{address}', field 'format': {format.GetRawText()}, but this program reads format {CatalogFormat.CurrentFormat}. A newer build of the game is needed.", address, "format");
    }

    private static void ReadPieces(JsonElement root, string address, Dictionary<string, JsonElement> into, bool required)
    {
        if (!root.TryGetProperty("pieces", out var pieces))
        {
            if (required) throw new ContentException($"Scene file '{address}', field 'pieces': missing.", address, "pieces");
            return;
        }
        if (pieces.ValueKind != JsonValueKind.Object)
            throw new ContentException($"Scene file '{address}', field 'pieces': must be a JSON object of named objects.", address, "pieces");
        foreach (var p in pieces.EnumerateObject())
        {
            TemplateReader.CheckBudget(p.Value, address);
            into[p.Name] = p.Value.Clone();
        }
    }

    /// <summary>
    /// Reads a scene file and builds its objects as templates, outside every scene (main thread): what
    /// <see cref="Read"/> does short of bringing them to life, so a game can check its files at start. Its objects
    /// may be made from its own "pieces" or the shared ones (a piece of the file wins over a shared one of the same name).
    /// </summary>
    public static SceneTemplates Check(byte[] bytes, string address, TemplateReader.Resolver resolve, Action<string>? warn = null,
        IReadOnlyDictionary<string, JsonElement>? sharedPieces = null, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        using var doc = TemplateReader.Parse(bytes, address);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException($"Scene file '{address}' must be a JSON object with \"objects\".", address);
        CheckFormat(root, address);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException($"Scene file '{address}', field 'objects': must be an array of objects.", address, "objects");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("format" or "objects" or "pieces"))
                throw new ContentException($"Scene file '{address}', field '{p.Name}': unknown key (a scene file has \"format\", \"pieces\" and \"objects\").", address, p.Name);
        if (objects.GetArrayLength() > limits.MaxTemplateObjects)
            throw new ContentException($"Scene file '{address}', field 'objects': {objects.GetArrayLength()} objects, more than the {limits.MaxTemplateObjects} a scene file may have.", address, "objects");
        var pieces = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (sharedPieces is not null) foreach (var kv in sharedPieces) pieces[kv.Key] = kv.Value;
        ReadPieces(root, address, pieces, required: false);

        // Everything is checked and built as templates first: a bad object leaves nothing half-made in the scene.
        return TemplateReader.BuildScene(objects, address, resolve, warn, pieces, limits);
    }

    /// <summary>Builds a scene file from its bytes into the scene being built (main thread). See <see cref="Check"/> for the pieces.</summary>
    public static SceneFile Read(byte[] bytes, string address, TemplateReader.Resolver resolve, Action<string>? warn = null,
        IReadOnlyDictionary<string, JsonElement>? sharedPieces = null)
    {
        var templates = Check(bytes, address, resolve, warn, sharedPieces);
        return Instantiate(templates, address);
    }

    /// <summary>
    /// Builds templates made by <see cref="Check"/> into the scene being built (main thread). A game that loads
    /// the same file often reads it once and keeps its templates: loading it again is then only this.
    /// </summary>
    public static SceneFile Instantiate(SceneTemplates templates, string address)
    {
        var file = new SceneFile(address);
        file._roots.AddRange(Cloner.CloneAll(templates.Roots, copyOf =>
        {
            foreach (var c in templates.Connections)
            {
                var target = copyOf(c.Target);
                c.Event.AddEventHandler(copyOf(c.Source), Delegate.CreateDelegate(c.Event.EventHandlerType!, target, c.Method));
            }
        }));
        return file;
    }

    /// <summary>
    /// The object of that name (unique in the file), or a path from it ("MusicToggle/Face/Off"). A missing or
    /// doubled name is an error naming the file: the data and its wiring code disagree.
    /// </summary>
    public GameObject Object(string name) => Find(name, typeof(GameObject));

    /// <summary>
    /// The lookups the game checks at start, when it says so: a lookup outside them is a fault of the code (the
    /// start check could not have refused a file that breaks it), reported at once.
    /// </summary>
    public Func<string, Type, bool>? Declared { get; set; }

    /// <summary>
    /// The objects named by a path's first part, after checking that the lookup is one the start check makes:
    /// the first part, where its slash is (-1 without one), one object so named and how many there are.
    /// </summary>
    private (string First, int Slash, Transform? Found, int Count) Named(string name, Type wanted)
    {
        if (Declared is { } declared && !declared(name, wanted))
            throw new InvalidOperationException($"The code looks up '{name}' ({wanted.Name}) in '{Address}', which the start check does not check; declare the lookup with the others of the file.");
        var slash = name.IndexOf('/');
        var first = slash < 0 ? name : name[..slash];
        Transform? found = null;
        int count = 0;
        foreach (var r in _roots) TemplateReader.CountNamed(r.Transform, first, ref found, ref count);
        return (first, slash, found, count);
    }

    private GameObject Find(string name, Type wanted)
    {
        var (first, slash, found, count) = Named(name, wanted);
        if (count == 0) throw new ContentException($"Scene file '{Address}' has no object named '{first}', which the scene's code needs.", Address, first);
        if (count > 1) throw new ContentException($"Scene file '{Address}' has {count} objects named '{first}'; the scene's code needs it to be unique.", Address, first);
        if (slash < 0) return found!.GameObject;
        var rest = name[(slash + 1)..];
        var child = found!.Find(rest)
            ?? throw new ContentException($"Scene file '{Address}': object '{first}' has no child '{rest}', which the scene's code needs.", Address, name);
        return child.GameObject;
    }

    /// <summary>The component of type T on the object at that path, or null when the path leads nowhere (a part some objects lack).</summary>
    public T? Optional<T>(string name) where T : Component
    {
        var (_, slash, found, count) = Named(name, typeof(T));
        if (count != 1) return null;
        var t = slash < 0 ? found : found!.Find(name[(slash + 1)..]);
        return t?.GameObject.GetComponent<T>();
    }

    /// <summary>The component of type T on the named object (see <see cref="Object"/>).</summary>
    public T Get<T>(string name) where T : Component
        => Find(name, typeof(T)).GetComponent<T>()
           ?? throw new ContentException($"Scene file '{Address}': object '{name}' has no {typeof(T).Name}, which the scene's code needs.", Address, name);
}

using System.Text.Json;

namespace PlushWorks.Engine.Content;

/// <summary>
/// A scene's objects as a data file, read at run time so a screen's layout changes without a rebuild:
/// { "format": 1, "objects": [ template, ... ] }, each object an object template (see <see cref="TemplateReader"/>,
/// with "rect" placement for the interface). <see cref="Load(string, string, TemplateReader.Resolver, Action{string}?)"/>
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
    public static SceneFile Load(string path, string address, TemplateReader.Resolver resolve, Action<string>? warn = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"Scene file '{address}' cannot be read ({e.Message}); looked at '{path}'.", address, inner: e);
        }
        return Read(bytes, address, resolve, warn);
    }

    /// <summary>Builds a scene file from its bytes into the scene being built (main thread).</summary>
    public static SceneFile Read(byte[] bytes, string address, TemplateReader.Resolver resolve, Action<string>? warn = null)
    {
        using var doc = TemplateReader.Parse(bytes, address);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new ContentException($"Scene file '{address}' must be a JSON object with \"objects\".", address);
        if (!root.TryGetProperty("format", out var format))
            throw new ContentException($"Scene file '{address}', field 'format': missing; this program reads format {CatalogFormat.CurrentFormat}.", address, "format");
        if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var v) || v != CatalogFormat.CurrentFormat)
            throw new ContentException($"Scene file '{address}', field 'format': {format.GetRawText()}, but this program reads format {CatalogFormat.CurrentFormat}. A newer build of the game is needed.", address, "format");
        TemplateReader.CheckBudget(root, address);
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new ContentException($"Scene file '{address}', field 'objects': must be an array of objects.", address, "objects");
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("format" or "objects")) warn?.Invoke($"Scene file '{address}': unknown field '{p.Name}' is ignored.");

        // Everything is checked and built as templates first: a bad object leaves nothing half-made in the scene.
        var templates = new List<GameObject>();
        foreach (var o in objects.EnumerateArray())
        {
            TemplateReader.CheckBudget(o, address);
            templates.Add(TemplateReader.Build(o, address, resolve, warn));
        }
        var file = new SceneFile(address);
        foreach (var t in templates) file._roots.Add(EngineObject.Instantiate(t));
        return file;
    }

    /// <summary>
    /// The object of that name (unique in the file), or a path from it ("MusicToggle/Face/Off"). A missing or
    /// doubled name is an error naming the file: the data and its wiring code disagree.
    /// </summary>
    public GameObject Object(string name)
    {
        var slash = name.IndexOf('/');
        var first = slash < 0 ? name : name[..slash];
        Transform? found = null;
        int count = 0;
        foreach (var r in _roots) Count(r.Transform, first, ref found, ref count);
        if (count == 0) throw new ContentException($"Scene file '{Address}' has no object named '{first}', which the scene's code needs.", Address, first);
        if (count > 1) throw new ContentException($"Scene file '{Address}' has {count} objects named '{first}'; the scene's code needs it to be unique.", Address, first);
        if (slash < 0) return found!.GameObject;
        var rest = name[(slash + 1)..];
        var child = found!.Find(rest)
            ?? throw new ContentException($"Scene file '{Address}': object '{first}' has no child '{rest}', which the scene's code needs.", Address, name);
        return child.GameObject;
    }

    /// <summary>The component of type T on the named object (see <see cref="Object"/>).</summary>
    public T Get<T>(string name) where T : Component
        => Object(name).GetComponent<T>()
           ?? throw new ContentException($"Scene file '{Address}': object '{name}' has no {typeof(T).Name}, which the scene's code needs.", Address, name);

    private static void Count(Transform t, string name, ref Transform? found, ref int count)
    {
        if (t.GameObject.Name == name) { found ??= t; count++; }
        for (int i = 0; i < t.ChildCount; i++) Count(t.GetChild(i), name, ref found, ref count);
    }
}

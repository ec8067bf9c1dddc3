/*
 * Turns JSON object templates and scene files into trees of GameObjects that stand outside the
 * scenes, to be copied into one later. Two program-wide allow-lists, of component types and of
 * colour names, must hold an entry before content that names it is built. The reader parses the
 * bytes and then walks the JSON recursively, expanding pieces, attaching components and converting
 * settings through cached reflection, while one context object carries the file's state through
 * the calls. When that context holds a scene build the rules are stricter, and references and
 * event connections are queued during the walk and resolved after the last root exists. Content
 * faults end as a ContentException that names the file and, where known, the object path and
 * field.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace PlushWorks.Engine.Content;

/// <summary>
/// The allow-list of component types that content may create, by name. Nothing else can be made from a
/// template: content is data, never code.
/// </summary>
public static class ComponentRegistry
{
    /// <summary>
    /// Keys are case-sensitive, and the dictionary is its own lock. One name stands for one type,
    /// while one type may be registered under several names.
    /// </summary>
    private static readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>
    /// The runtime runs this before the first use of the class, so the built-in names are taken
    /// before a game can register its own. Registering "Image" for another type therefore throws.
    /// </summary>
    static ComponentRegistry()
    {
        Register<MeshRenderer>("MeshRenderer");
        Register<SkinnedMeshRenderer>("SkinnedMeshRenderer");
        Register<BoxCollider>("BoxCollider");
        Register<SphereCollider>("SphereCollider");
        // The interface toolkit, for scene files.
        Register<UI.Canvas>("Canvas");
        Register<UI.CanvasGroup>("CanvasGroup");
        Register<UI.Image>("Image");
        Register<UI.Text>("Text");
        Register<UI.Button>("Button");
        Register<UI.Toggle>("Toggle");
        Register<UI.Slider>("Slider");
        Register<UI.ScrollRect>("ScrollRect");
        Register<UI.VerticalLayoutGroup>("VerticalLayoutGroup");
        Register<UI.HorizontalLayoutGroup>("HorizontalLayoutGroup");
        Register<UI.GridLayoutGroup>("GridLayoutGroup");
    }

    /// <summary>Allows content to create T under the given name (default: the type's name).</summary>
    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name ?? typeof(T).Name);

    /// <summary>
    /// Checks here what BuildComponent relies on later, so that an unsuitable type fails at
    /// registration and not when some template first uses it.
    /// </summary>
    public static void Register(Type type, string name)
    {
        // Transform is refused because an object made by GameObject.CreateTemplate already has
        // one, which BuildNode uses straight away.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' cannot be created from content: it is not a concrete component.");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A component type needs a name.");
        // Non-public constructors count too, because BuildComponent creates the component with
        // nonPublic set to true.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' has no parameterless constructor.");
        lock (_types)
        {
            // Registering the same name and type again is allowed and changes nothing; the same
            // name for a different type is an error, as content naming it would silently change
            // meaning.
            if (_types.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"Component name '{name}' is already registered for '{existing.FullName}'.");
            _types[name] = type;
        }
    }

    /// <summary>
    /// Readers take the lock too, since a Dictionary may not be read while another thread writes to
    /// it. When the result is false, type is null in spite of its non-null signature, so test the
    /// result first.
    /// </summary>
    public static bool TryGet(string name, out Type type)
    {
        lock (_types) return _types.TryGetValue(name, out type!);
    }
}

/// <summary>
/// Colours content may name instead of spelling them ("Cocoa", or "HoneyLight@0.35" with an alpha): the
/// game's palette, registered once at start. Like the component names, an allow-list of the whole program.
/// </summary>
public static class ColorNames
{
    /// <summary>
    /// Names are case-sensitive. Registering a name twice replaces the earlier colour, unlike a
    /// component name, which is refused when its type differs.
    /// </summary>
    private static readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public static void Register(string name, Color color)
    {
        // Parse reads a leading '#' as a hex colour and cuts the text at '@', so a name with
        // either could not be found through it.
        if (string.IsNullOrWhiteSpace(name) || name.Contains('@') || name.StartsWith('#')) throw new ArgumentException($"'{name}' cannot name a colour.");
        lock (_colors) _colors[name] = color;
    }

    /// <summary>
    /// On false the colour is the default value, not a usable fallback.
    /// </summary>
    public static bool TryGet(string name, out Color color)
    {
        lock (_colors) return _colors.TryGetValue(name, out color);
    }

    /// <summary>"#RRGGBB[AA]", a registered name, or a name with an alpha ("Cocoa@0.85").</summary>
    public static Color Parse(string text)
    {
        if (text.StartsWith('#')) return Color.FromHex(text);
        var at = text.IndexOf('@');
        var name = at < 0 ? text : text[..at];
        if (!TryGet(name, out var c))
        {
            string known;
            // The names are sorted so that the message reads the same whatever the order of
            // registration. The lock covers the whole enumeration because a Register meanwhile
            // would break it.
            lock (_colors) known = string.Join(", ", _colors.Keys.OrderBy(k => k, StringComparer.Ordinal));
            throw new FormatException($"'{name}' is not a colour name (known: {(known.Length == 0 ? "none" : known)}) nor a #hex colour");
        }
        // Without an '@' the registered colour is returned as it is, with its own alpha.
        if (at < 0) return c;
        // The invariant culture makes "0.85" read the same on a machine whose locale writes
        // decimals with a comma. Both ends, 0 and 1, are accepted.
        if (!float.TryParse(text[(at + 1)..], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var a) || a is < 0 or > 1)
            throw new FormatException($"the alpha after '@' in '{text}' must be a number from 0 to 1");
        return c.WithAlpha(a);
    }
}

/// <summary>
/// Object templates as JSON: { "name", "active", "layer", "tag", "position", "rotation", "scale", "rect",
/// "components": [ { "type", "enabled", "settings": { field: value } } ], "children": [ ... ] }.
/// Settings bind to the component's fields (or public settable properties) by exact name. Colours are
/// "#hex", [r, g, b(, a)] or a <see cref="ColorNames"/> name.
/// <para>
/// "rect" makes the object an interface element (a <see cref="UI.RectTransform"/>, on the UI layer unless
/// "layer" says otherwise): { "anchor": [x, y] } puts both anchors and the pivot at one point of the parent;
/// "anchorMin", "anchorMax", "pivot" set them one by one; "offset" is the pivot's distance from the anchors,
/// "size" the size (with differing anchors: what is added to the anchored span). { "stretch": [left, bottom,
/// right, top] } fills the parent inset by margins, and an empty rect {} fills the parent.
/// </para>
/// </summary>
public static class TemplateReader
{
    /// <summary>Finds a loaded dependency: (address, wanted type, field) -> object.</summary>
    public delegate object? Resolver(string address, Type wanted, string field);

    /// <summary>
    /// Comments and trailing commas are tolerated because people edit these files by hand. The
    /// depth limit of 64 also bounds the recursion of the methods that walk the result. The caller
    /// disposes the document, and elements taken from it die with it unless they are cloned.
    /// </summary>
    public static JsonDocument Parse(byte[] bytes, string address)
    {
        try { return JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 64 }); }
        catch (JsonException e) { throw new ContentException($"Template '{address}' is not valid JSON: {e.Message}", address, inner: e); }
    }

    /// <summary>
    /// Checks what can be checked before anything is built (any thread): the format, and the budget of objects
    /// and components, so a template that would exhaust memory is refused before it allocates anything.
    /// </summary>
    public static void CheckBudget(JsonElement root, string address, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        // The format is optional here: a root without one passes, and one that is not a whole
        // number equal to the current format is refused. Scene files demand the key separately, in
        // SceneFile.CheckFormat.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var v) || v != CatalogFormat.CurrentFormat)
                throw new ContentException($"Template '{address}' has format {f.GetRawText()}; this program reads format {CatalogFormat.CurrentFormat}. A newer build of the game is needed.", address, "format");
        }
        // Both totals run over the whole tree. An explicit stack replaces recursion, and the order
        // of visiting does not matter because nothing but the counts is kept.
        int objects = 0, components = 0;
        var stack = new Stack<JsonElement>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            // Entries that are not objects are passed over uncounted; BuildNode refuses them later
            // with a message that gives their place.
            if (node.ValueKind != JsonValueKind.Object) continue;
            // The count rises before the comparison, so a tree of exactly the limit passes and the
            // next object is refused. With a limit of 3, the fourth object throws.
            if (++objects > limits.MaxTemplateObjects)
                throw new ContentException($"Template '{address}' has more than the {limits.MaxTemplateObjects} objects a template may have.", address, "children");
            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                // The array's length is added without looking at its entries, so malformed ones
                // count as well. A "components" that is not an array is left for BuildNode to
                // refuse.
                components += comps.GetArrayLength();
                if (components > limits.MaxTemplateComponents)
                    throw new ContentException($"Template '{address}' has more than the {limits.MaxTemplateComponents} components a template may have.", address, "components");
            }
            // A node with "use" counts as one object here, because pieces are not expanded. For a
            // scene file BuildNode counts again while it expands them.
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var c in children.EnumerateArray()) stack.Push(c);
        }
    }

    /// <summary>
    /// These three lists serve ReportUnknownFields alone. The loader has its own names in the
    /// switches of BuildNode, ReadRect and BuildComponent, so a new field must be added in both
    /// places or the tool reports a field that works. "format" is missing here because it is
    /// accepted by a separate test.
    /// </summary>
    private static readonly string[] _objectFields = { "name", "active", "layer", "tag", "hidden", "position", "rotation", "scale", "rect", "use", "add", "set", "on", "components", "children" };
    private static readonly string[] _rectFields = { "anchor", "anchorMin", "anchorMax", "pivot", "offset", "size", "stretch" };
    private static readonly string[] _componentFields = { "type", "enabled", "settings" };

    /// <summary>
    /// For tools: reports the fields a template has that this build does not know, without building anything
    /// (settings only of registered component types). The loader ignores such fields.
    /// </summary>
    public static void ReportUnknownFields(JsonElement root, string address, Action<string> warn)
    {
        Walk(root, "");

        void Walk(JsonElement node, string parentPath)
        {
            if (node.ValueKind != JsonValueKind.Object) return;
            // A missing name becomes "?" and does not stop the walk, because this is a report;
            // BuildNode is what refuses a nameless object.
            var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            // "format" is accepted while the parent path is empty, as it is for the root; on a
            // named object's child it is reported.
            foreach (var p in node.EnumerateObject())
                if (!_objectFields.Contains(p.Name) && !(p.Name == "format" && parentPath.Length == 0))
                    warn($"Template '{address}', object '{path}': unknown object field '{p.Name}' is ignored.");
            if (node.TryGetProperty("rect", out var rect) && rect.ValueKind == JsonValueKind.Object)
                foreach (var p in rect.EnumerateObject())
                    if (!_rectFields.Contains(p.Name))
                        warn($"Template '{address}', object '{path}': unknown rect field '{p.Name}' is ignored.");
            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var c in comps.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object) continue;
                    var typeName = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "?";
                    foreach (var p in c.EnumerateObject())
                        if (!_componentFields.Contains(p.Name))
                            warn($"Template '{address}', object '{path}', component '{typeName}': unknown component field '{p.Name}' is ignored.");
                    // The settings of an unregistered type are skipped, as there are no members to
                    // compare them with. Only the top level of the settings is compared: keys
                    // inside a nested data object are not looked at.
                    if (ComponentRegistry.TryGet(typeName, out var type) && c.TryGetProperty("settings", out var settings) && settings.ValueKind == JsonValueKind.Object)
                        foreach (var p in settings.EnumerateObject())
                            if (Members.Find(type, p.Name) is null)
                                warn($"Template '{address}', object '{path}', component '{typeName}': unknown field of {type.Name} '{p.Name}' is ignored.");
                }
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var c in children.EnumerateArray()) Walk(c, path);
        }
    }

    /// <summary>Builds the template tree (objects outside every scene). Main thread. Unknown fields are ignored and reported to warn.</summary>
    public static GameObject Build(JsonElement root, string address, Resolver resolve, Action<string>? warn = null)
        => Build(root, address, resolve, warn, null);

    /// <summary>
    /// As <see cref="Build(JsonElement, string, Resolver, Action{string}?)"/>, with named pieces an object can
    /// be made from: { "use": "RoundSwitch", "name", "rect", "components", "children", "set": { "[path:]Type.Field": value } }
    /// builds the piece under the object's name, replaces its placement when "rect" is given, adds the
    /// components and children, and then sets single fields of the piece's components ("Face/Icon:Image.Sprite";
    /// without a path, the piece's root) or places a part anew ("Face/Icon:rect": { ... }).
    /// </summary>
    public static GameObject Build(JsonElement root, string address, Resolver resolve, Action<string>? warn, IReadOnlyDictionary<string, JsonElement>? pieces)
    {
        // The null scene selects the template rules: unknown keys go to warn and do not throw,
        // non-public fields can be set, values are converted at once and not queued, and "on" is
        // refused.
        var ctx = new Ctx(address, resolve, warn, pieces, null);
        return BuildNode(root, ctx, null, "");
    }

    /// <summary>How deep pieces may be made from pieces ("use" inside a piece inside a piece...).</summary>
    public const int MaxPieceDepth = 16;

    /// <summary>
    /// What one build shares: the file, its pieces, the chain of pieces being expanded, and for a scene file
    /// (<see cref="Scene"/> set) the budget counted over the whole file after expansion, and the references and
    /// connections resolved once every object exists.
    /// </summary>
    internal sealed class Ctx(string address, Resolver resolve, Action<string>? warn, IReadOnlyDictionary<string, JsonElement>? pieces, SceneBuild? scene)
    {
        /// <summary>
        /// Error copies this address into the exceptions it makes, and Convert compares it with a
        /// caught exception's address to tell this file's errors from those of a dependency.
        /// </summary>
        public string Address { get; } = address;
        public Resolver Resolve { get; } = resolve;
        public Action<string>? Warn { get; } = warn;
        public IReadOnlyDictionary<string, JsonElement>? Pieces { get; } = pieces;
        /// <summary>
        /// Works as a stack: BuildNode adds a piece's name before building it and removes it after.
        /// It thus holds the pieces now being expanded, outermost first, which is what the checks
        /// for cycles and depth need.
        /// </summary>
        public List<string> Using { get; } = new();
        /// <summary>
        /// Null for a plain template. Many methods test it to choose between the tolerant rules and
        /// the strict ones.
        /// </summary>
        public SceneBuild? Scene { get; } = scene;
    }

    /// <summary>The state of building one scene file: strict keys, public settings, references by path, connections.</summary>
    internal sealed class SceneBuild(ContentLimits limits)
    {
        public ContentLimits Limits { get; } = limits;
        /// <summary>
        /// Counted as things are made, so a piece weighs anew at each use: a piece of 5 objects
        /// used 3 times adds 15 to Objects.
        /// </summary>
        public int Objects, Components;
        /// <summary>
        /// A root is added once its whole tree is built, so searches by name are complete only
        /// after the loop in BuildScene has ended.
        /// </summary>
        public readonly List<GameObject> Roots = new();
        /// <summary>
        /// Filled during the walk and emptied by nobody; BuildScene goes through both lists once
        /// when the roots are complete.
        /// </summary>
        public readonly List<PendingReference> References = new();
        public readonly List<PendingConnection> Connections = new();
    }

    /// <summary>
    /// Holder is where a "./" path starts. For a component's own settings that is the object
    /// carrying it, but for a "set" key it is the object made from the piece, even when the
    /// component sits on a part. Value is a clone, so the record does not depend on the life of the
    /// JSON document.
    /// </summary>
    internal sealed record PendingReference(GameObject Holder, Component Component, Member Member, JsonElement Value, string Path, string TypeName, string Field);
    /// <summary>
    /// Target is still the raw "Path:Type.Method" text, which ResolveConnection splits and checks.
    /// Holder is the object with the "on" key, even when Source sits on one of its children.
    /// </summary>
    internal sealed record PendingConnection(GameObject Holder, Component Source, System.Reflection.EventInfo Event, string Target, string Path, string TypeName, string Field);

    /// <summary>
    /// Returns only under the template rules, so a caller must skip the field afterwards and go on.
    /// In a scene file it throws, and with no warn callback the field is dropped in silence.
    /// </summary>
    private static void Unknown(Ctx ctx, string path, string? component, string field, string what)
    {
        if (ctx.Scene is not null) throw Error(ctx, path, component, field, $"{what} '{field}' (a scene file has no unknown keys: a misspelt one would be lost).");
        if (ctx.Warn is null) return;
        var where = $"Template '{ctx.Address}', object '{path}'";
        if (component is not null) where += $", component '{component}'";
        ctx.Warn($"{where}: {what} '{field}' is ignored.");
    }

    /// <summary>The member a scene file or template may set: in a scene file, only public fields and properties.</summary>
    private static Member? Setting(Ctx ctx, Type type, string name, string path, string component, string field)
    {
        // A null result means that the type has no such member; each caller decides whether that
        // is a warning or an error. The public-only rule is applied here, in one place for
        // "settings", "set" and nested data.
        var m = Members.Find(type, name);
        if (m is not null && !m.IsPublic && ctx.Scene is not null)
            throw Error(ctx, path, component, field, $"'{name}' is not a setting of {type.Name}: a scene file sets public fields and properties only.");
        return m;
    }

    /// <summary>An object, a transform or a component, which a scene file names by the path of its object.</summary>
    private static bool IsReference(Type t)
    {
        // Unwraps one level, so Transform, Transform[] and List<Transform> are references, while a
        // list of lists is not. Callers ask this under the scene rules alone, to decide whether a
        // value must wait until the objects exist.
        if (t.IsArray) t = t.GetElementType()!;
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) t = t.GetGenericArguments()[0];
        return t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t);
    }

    /// <summary>
    /// Builds the exception and leaves the throwing to the caller, which lets it stand after "??"
    /// and tells the compiler that the path ends. A message begins like: Scene file
    /// 'scenes/Hud.json', object 'Menu/Play', component 'Image', field 'Sprite'.
    /// </summary>
    private static ContentException Error(Ctx ctx, string path, string? component, string? field, string problem)
    {
        var where = $"{(ctx.Scene is null ? "Template" : "Scene file")} '{ctx.Address}', object '{path}'";
        if (component is not null) where += $", component '{component}'";
        if (field is not null) where += $", field '{field}'";
        return new ContentException($"{where}: {problem}", ctx.Address, field);
    }

    /// <summary>
    /// Builds one object and its subtree in a fixed order, whatever the order of keys in the file:
    /// the object or its piece, the plain fields, "components", "children", "add", "set", "on". The
    /// later steps look up parts and components that the earlier ones made, so moving one forward
    /// would make valid paths fail.
    /// </summary>
    private static GameObject BuildNode(JsonElement node, Ctx ctx, GameObject? parent, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Error(ctx, parentPath + "/?", null, null, "an object must be a JSON object.");
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        // An object made from a piece needs its own name too; the piece's name does not stand in
        // for it.
        if (name.Length == 0) throw Error(ctx, path, null, "name", "every object needs a non-empty \"name\".");
        GameObject go;
        if (node.TryGetProperty("use", out var use))
        {
            var pieceName = use.ValueKind == JsonValueKind.String ? use.GetString()! : "";
            if (pieceName.Length == 0) throw Error(ctx, path, null, "use", "must be the name of a piece.");
            if (ctx.Pieces is null || !ctx.Pieces.TryGetValue(pieceName, out var piece))
                throw Error(ctx, path, null, "use", $"there is no piece '{pieceName}' (pieces: {(ctx.Pieces is { Count: > 0 } ? string.Join(", ", ctx.Pieces.Keys.OrderBy(k => k, StringComparer.Ordinal)) : "none")}).");
            // Only nesting is refused. If A uses B and B uses A again, the chain is A, B when A
            // comes up, and the message shows "A > B > A".
            if (ctx.Using.Contains(pieceName)) throw Error(ctx, path, null, "use", $"piece '{pieceName}' is made from itself ({string.Join(" > ", ctx.Using)} > {pieceName}).");
            // The chain may hold 16 names; expanding one more piece inside the sixteenth is
            // refused.
            if (ctx.Using.Count >= MaxPieceDepth) throw Error(ctx, path, null, "use", $"pieces are made from pieces more than {MaxPieceDepth} deep ({string.Join(" > ", ctx.Using)} > {pieceName}).");
            ctx.Using.Add(pieceName);
            // The piece is built as an ordinary node under the same parent, so it may itself
            // contain "use". Until the rename below its root has the piece's own name, and errors
            // inside the piece show that name in their path.
            go = BuildNode(piece, ctx, parent, parentPath);
            // Taken off again so that a sibling, or a later object, may use the same piece.
            ctx.Using.RemoveAt(ctx.Using.Count - 1);
            go.Name = name;
        }
        else
        {
            // Counted in this branch alone, because a "use" node makes no object of its own: the
            // root of its piece comes through here in the recursion.
            if (ctx.Scene is { } sb && ++sb.Objects > sb.Limits.MaxTemplateObjects)
                throw Error(ctx, path, null, "children", $"the file makes more than the {sb.Limits.MaxTemplateObjects} objects a scene file may have (counted with its pieces expanded).");
            go = GameObject.CreateTemplate(name);
            if (parent is not null) go.Transform.SetParentTemplate(parent.Transform);
        }
        // For an object made from a piece the piece is complete by now, so a field given here
        // overwrites the piece's value and a field left out keeps it.
        foreach (var p in node.EnumerateObject())
        {
            // JsonElement's getters throw InvalidOperationException for a value of the wrong kind
            // and FormatException for a number that does not fit. Both become an error naming this
            // field, while a ContentException already has its path and passes unchanged.
            try
            {
                switch (p.Name)
                {
                    case "name": break;
                    case "use": break;
                    case "set": break; // after the children
                    case "add": break; // after the children
                    case "active": go.SetActiveSilently(p.Value.GetBoolean()); break;
                    case "layer":
                        var layer = p.Value.ValueKind == JsonValueKind.String ? LayerByName(p.Value.GetString()!) : p.Value.GetInt32();
                        if (layer is < 0 or > 31) throw new FormatException("a layer is 0 to 31");
                        go.Layer = layer; break;
                    // A JSON null resets the tag to "Untagged"; a number or a boolean is a wrong
                    // value.
                    case "tag": go.Tag = p.Value.GetString() ?? "Untagged"; break;
                    case "hidden": go.Hidden = p.Value.GetBoolean(); break;
                    case "position": go.Transform.LocalPosition = ToVector3(ValueReader.ReadFloats(p.Value, 3, 3)); break;
                    case "rotation": go.Transform.LocalRotation = ReadRotation(p.Value); break;
                    case "scale":
                        // A single number scales evenly, so 2 means (2, 2, 2).
                        go.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(ValueReader.FiniteSingle(p.Value)) : ToVector3(ValueReader.ReadFloats(p.Value, 3, 3));
                        break;
                    // The node is asked for a "layer" key because the loop may not have reached it
                    // yet. Whether "layer" stands before or after "rect", the given layer is the
                    // one that stays.
                    case "rect": ReadRect(p.Value, ctx, go, path, layerGiven: node.TryGetProperty("layer", out _)); break;
                    case "components": break;
                    case "children": break;
                    case "on": break; // after the children
                    // Accepted on a node without a parent. Deeper down the guard fails and
                    // "format" is treated as an unknown field.
                    case "format" when parent is null: break; // checked before building
                    default: Unknown(ctx, path, null, p.Name, "unknown object field"); break;
                }
            }
            catch (ContentException) { throw; }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw Error(ctx, path, null, p.Name, $"wrong value ({e.Message}).");
            }
        }
        if (node.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error(ctx, path, null, "components", "must be an array.");
            // The position serves messages: a component whose type cannot be read is shown as
            // "#0", "#1" and so on.
            int i = 0;
            foreach (var c in comps.EnumerateArray()) BuildComponent(c, ctx, go, path, i++);
        }
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(ctx, path, null, "children", "must be an array.");
            // The returned child is not needed here, because BuildNode has already attached it to
            // its parent.
            foreach (var c in children.EnumerateArray()) BuildNode(c, ctx, go, path);
        }
        if (node.TryGetProperty("add", out var add))
        {
            if (!node.TryGetProperty("use", out _)) throw Error(ctx, path, null, "add", "only an object made from a piece (\"use\") can add components to its parts.");
            if (add.ValueKind != JsonValueKind.Object) throw Error(ctx, path, null, "add", "must be a JSON object of part paths and their components (\"Face\": [ ... ]).");
            foreach (var p in add.EnumerateObject())
            {
                // The search runs after "children", so the part may belong to the piece or be a
                // child that this object added itself.
                var part = go.Transform.Find(p.Name) ?? throw Error(ctx, path, null, "add." + p.Name, $"the piece has no part '{p.Name}'.");
                if (p.Value.ValueKind != JsonValueKind.Array) throw Error(ctx, path, null, "add." + p.Name, "must be an array of components.");
                // Numbering goes on after the components already there: on a part with 2, the
                // first added one is "#2" in messages.
                int k = part.GameObject.ComponentList.Count;
                foreach (var c in p.Value.EnumerateArray()) BuildComponent(c, ctx, part.GameObject, path + "/" + p.Name, k++);
            }
        }
        // Runs after "add", so a field of a component added just above can be set as well.
        if (node.TryGetProperty("set", out var set))
        {
            if (!node.TryGetProperty("use", out _)) throw Error(ctx, path, null, "set", "only an object made from a piece (\"use\") can set its fields.");
            if (set.ValueKind != JsonValueKind.Object) throw Error(ctx, path, null, "set", "must be a JSON object.");
            foreach (var p in set.EnumerateObject()) SetPieceField(p, ctx, go, path);
        }
        // Comes last so that an event may belong to a component from the piece, from "components",
        // from "children" or from "add". The handlers are merely queued here, as they may sit on
        // objects not built yet.
        if (node.TryGetProperty("on", out var on))
        {
            if (ctx.Scene is null) throw Error(ctx, path, null, "on", "only a scene file connects events to handlers.");
            ReadConnections(on, ctx, ctx.Scene, go, path);
        }
        return go;
    }

    /// <summary>"[path:]Type.Field": value, on a component of an object made from a piece.</summary>
    private static void SetPieceField(JsonProperty p, Ctx ctx, GameObject go, string path)
    {
        var field = "set." + p.Name;
        // "Face/Icon:Image.Sprite" splits into the child path "Face/Icon" and the member
        // "Image.Sprite", and further down into the type "Image" and the field "Sprite". Without a
        // colon the child path is empty and the object itself is meant.
        var colon = p.Name.IndexOf(':');
        var childPath = colon < 0 ? "" : p.Name[..colon];
        var member = colon < 0 ? p.Name : p.Name[(colon + 1)..];
        // Must be tested before the split at the dot, since "rect" has none and would be refused
        // as a malformed key.
        if (member == "rect")
        {
            // "Face/Icon:rect": { ... } places a part of the piece anew (a round button of another size).
            var part = childPath.Length == 0 ? go.Transform : go.Transform.Find(childPath);
            if (part is null) throw Error(ctx, path, null, field, $"the piece has no child '{childPath}'.");
            if (part.GameObject.GetComponent<UI.RectTransform>() is null) throw Error(ctx, path, null, field, $"'{(childPath.Length == 0 ? go.Name : childPath)}' is not an interface element.");
            // Passing true for layerGiven keeps the part on the layer it has; a new placement is
            // no reason to move it to the interface layer.
            ReadRect(p.Value, ctx, part.GameObject, childPath.Length == 0 ? path : path + "/" + childPath, layerGiven: true);
            return;
        }
        // Splits at the last dot, so a registered type name may itself contain dots. A key without
        // a dot, with nothing before it or with nothing after it is refused.
        var dot = member.LastIndexOf('.');
        if (dot <= 0 || dot == member.Length - 1) throw Error(ctx, path, null, field, "a set key is \"[path:]Type.Field\", for example \"Face/Icon:Image.Sprite\".");
        var typeName = member[..dot];
        var fieldName = member[(dot + 1)..];
        var target = childPath.Length == 0 ? go.Transform : go.Transform.Find(childPath);
        if (target is null) throw Error(ctx, path, null, field, $"the piece has no child '{childPath}'.");
        if (!ComponentRegistry.TryGet(typeName, out var type)) throw Error(ctx, path, null, field, $"unknown component type '{typeName}'.");
        var comp = target.GameObject.GetComponent(type);
        if (comp is null) throw Error(ctx, path, null, field, $"'{(childPath.Length == 0 ? go.Name : childPath)}' has no {typeName}.");
        var m = Setting(ctx, type, fieldName, path, typeName, field) ?? throw Error(ctx, path, typeName, field, $"{type.Name} has no field '{fieldName}'.");
        if (ctx.Scene is { } scene && IsReference(m.Type))
        {
            // Queued because the path may lead to an object further on in the file. The holder is
            // the object made from the piece, so "./" starts there and not at the part.
            scene.References.Add(new PendingReference(go, comp, m, p.Value.Clone(), path, typeName, field));
            return;
        }
        object? value;
        // Wrong kinds of value, bad formats and failures of the resolver among these exception
        // types become one error with the object and the key. A ContentException passes as it is,
        // since it already says where the fault lies.
        try { value = Convert(p.Value, m.Type, ctx, path, typeName, field); }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException or KeyNotFoundException)
        {
            throw Error(ctx, path, typeName, field, $"wrong value for a {Describe(m.Type)} ({e.Message}).");
        }
        m.Set(comp, value);
    }

    private static int LayerByName(string name)
    {
        // A negative result means an unknown name. It is turned into a FormatException because
        // BuildNode's catch adds the object path and the field to that.
        var layer = UI.LayerMask.NameToLayer(name);
        if (layer < 0) throw new FormatException($"'{name}' is not a layer name");
        return layer;
    }

    /// <summary>The placement of an interface element (see the class summary).</summary>
    private static void ReadRect(JsonElement v, Ctx ctx, GameObject go, string path, bool layerGiven)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(ctx, path, null, "rect", "must be a JSON object.");
        // An element that came with a piece is changed in place; a second RectTransform is not
        // attached.
        var existing = go.GetComponent<UI.RectTransform>();
        var rt = existing ?? new UI.RectTransform();
        // Starting from the filling placement makes an empty rect fill the parent. It also means
        // that a rect given over a piece's rect replaces it whole: fields left out do not keep the
        // piece's values.
        rt.Stretch();
        // Two flags and a check after the loop, so that mixing margins with anchors is refused
        // whichever comes first in the file.
        bool stretch = false, placed = false;
        foreach (var p in v.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "stretch":
                        // Exactly four numbers, in the order left, bottom, right, top.
                        var m = ValueReader.ReadFloats(p.Value, 4, 4);
                        rt.Stretch(m[0], m[1], m[2], m[3]);
                        stretch = true;
                        break;
                    // Keys take effect in file order. With "anchor": [0.5, 0] and then "pivot":
                    // [0, 0] the pivot ends at (0, 0); in the reverse order "anchor" overwrites it
                    // with (0.5, 0).
                    case "anchor": rt.AnchorMin = rt.AnchorMax = rt.Pivot = Fraction(p.Value); placed = true; break;
                    case "anchorMin": rt.AnchorMin = Fraction(p.Value); placed = true; break;
                    case "anchorMax": rt.AnchorMax = Fraction(p.Value); placed = true; break;
                    case "pivot": rt.Pivot = Fraction(p.Value); placed = true; break;
                    case "offset": rt.AnchoredPosition = Finite(p.Value); placed = true; break;
                    case "size": rt.SizeDelta = Finite(p.Value); placed = true; break;
                    default: Unknown(ctx, path, null, "rect." + p.Name, "unknown rect field"); break;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException)
            {
                throw Error(ctx, path, null, "rect." + p.Name, $"wrong value ({e.Message}).");
            }
        }
        if (stretch && placed)
            throw Error(ctx, path, null, "rect.stretch", "a stretched rect takes its place from its margins; it cannot also have an anchor, pivot, offset or size.");
        if (existing is null) go.AttachComponentSilently(rt);
        // An interface element goes to the UI layer unless the caller knows of a layer to keep.
        // For a node with "use" and "rect" but no "layer", this replaces the layer that the piece
        // had set.
        if (!layerGiven) go.Layer = UI.LayerMask.UI;

        static Vector2 Finite(JsonElement e)
        {
            var f = ValueReader.ReadFloats(e, 2, 2);
            if (!float.IsFinite(f[0]) || !float.IsFinite(f[1])) throw new FormatException("expected finite numbers");
            return new Vector2(f[0], f[1]);
        }
        static Vector2 Fraction(JsonElement e)
        {
            var f = Finite(e);
            // Runs on numbers already known to be finite, and accepts both ends, 0 and 1.
            if (f.X is < 0 or > 1 || f.Y is < 0 or > 1) throw new FormatException("anchors and pivots are fractions of a rectangle, 0 to 1");
            return f;
        }
    }

    /// <summary>
    /// Creates one component, attaches it to go and applies its settings in file order, which
    /// matters where a property setter depends on another. The index appears in messages only until
    /// the type name is known.
    /// </summary>
    private static void BuildComponent(JsonElement c, Ctx ctx, GameObject go, string path, int index)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Error(ctx, path, $"#{index}", null, "a component must be a JSON object.");
        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
            throw Error(ctx, path, $"#{index}", "type", "every component needs a \"type\".");
        var typeName = t.GetString()!;
        if (!ComponentRegistry.TryGet(typeName, out var type))
            throw Error(ctx, path, typeName, "type", $"unknown component type '{typeName}': content may only create the registered types.");
        // Counted before the component is created, so the one over the limit is not made.
        if (ctx.Scene is { } sb && ++sb.Components > sb.Limits.MaxTemplateComponents)
            throw Error(ctx, path, typeName, null, $"the file makes more than the {sb.Limits.MaxTemplateComponents} components a scene file may have (counted with its pieces expanded).");
        // Register has already refused abstract types and types without a parameterless
        // constructor, which is why the cast and the creation need no check here.
        var comp = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        go.AttachComponentSilently(comp);
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled":
                    if (comp is not Behaviour b) throw Error(ctx, path, typeName, "enabled", "this component cannot be disabled.");
                    // The kind is tested first because no catch in this method would turn a
                    // failure of GetBoolean into a content error. The text "true" is refused as
                    // well.
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(ctx, path, typeName, "enabled", "wrong value (true or false).");
                    b.Enabled = p.Value.GetBoolean();
                    break;
                case "settings":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Error(ctx, path, typeName, "settings", "must be a JSON object.");
                    foreach (var s in p.Value.EnumerateObject())
                    {
                        var member = Setting(ctx, type, s.Name, path, typeName, s.Name);
                        // Reached with null under both sets of rules, but Unknown throws for a
                        // scene file, so skipping the setting happens for plain templates only.
                        if (member is null) { Unknown(ctx, path, typeName, s.Name, $"unknown field of {type.Name}"); continue; }
                        if (ctx.Scene is { } scene && IsReference(member.Type))
                        {
                            // The member keeps its initial value until BuildScene resolves the
                            // queue. The clone keeps the value readable independently of the
                            // document.
                            scene.References.Add(new PendingReference(go, comp, member, s.Value.Clone(), path, typeName, s.Name));
                            continue;
                        }
                        object? value;
                        try { value = Convert(s.Value, member.Type, ctx, path, typeName, s.Name); }
                        catch (ContentException) { throw; }
                        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or OverflowException or KeyNotFoundException)
                        {
                            throw Error(ctx, path, typeName, s.Name, $"wrong value for a {Describe(member.Type)} ({e.Message}).");
                        }
                        member.Set(comp, value);
                    }
                    break;
                default:
                    Unknown(ctx, path, typeName, p.Name, "unknown component field");
                    break;
            }
        }
    }

    /// <summary>
    /// "on": { "[path:]Type.Event": "Path:Type.Method" or [ ... ] }: an event of a component of the object (or of a
    /// part of its piece), handled by a public method of a component of the file.
    /// </summary>
    private static void ReadConnections(JsonElement v, Ctx ctx, SceneBuild scene, GameObject go, string path)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(ctx, path, null, "on", "must be a JSON object of events and their handlers (\"Button.OnClick\": \"Path:Type.Method\").");
        foreach (var p in v.EnumerateObject())
        {
            var field = "on." + p.Name;
            // Split like a "set" key: "Face:Button.OnClick" means the event OnClick of the Button
            // on the child "Face", and without a colon the object itself is meant.
            var colon = p.Name.IndexOf(':');
            var childPath = colon < 0 ? "" : p.Name[..colon];
            var member = colon < 0 ? p.Name : p.Name[(colon + 1)..];
            var dot = member.LastIndexOf('.');
            if (dot <= 0 || dot == member.Length - 1) throw Error(ctx, path, null, field, "an event is \"[path:]Type.Event\", for example \"Button.OnClick\".");
            var typeName = member[..dot];
            var part = childPath.Length == 0 ? go.Transform : go.Transform.Find(childPath);
            if (part is null) throw Error(ctx, path, null, field, $"'{go.Name}' has no child '{childPath}'.");
            if (!ComponentRegistry.TryGet(typeName, out var type)) throw Error(ctx, path, null, field, $"unknown component type '{typeName}'.");
            var comp = part.GameObject.GetComponent(type) ?? throw Error(ctx, path, null, field, $"'{(childPath.Length == 0 ? go.Name : childPath)}' has no {typeName}.");
            // Public events alone can be connected; the error lists those that the type has.
            var ev = type.GetEvent(member[(dot + 1)..], BindingFlags.Instance | BindingFlags.Public)
                ?? throw Error(ctx, path, typeName, field, $"{type.Name} has no event '{member[(dot + 1)..]}' (events: {Events(type)}).");
            // A single handler is treated as a list of one. Handlers are queued in the order
            // written, and SceneFile.Instantiate adds them in that order; an empty array connects
            // nothing.
            var targets = p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray().ToList() : new List<JsonElement> { p.Value };
            foreach (var t in targets)
            {
                if (t.ValueKind != JsonValueKind.String || t.GetString()!.Length == 0)
                    throw Error(ctx, path, typeName, field, "a handler is \"Path:Type.Method\", for example \"BearFill:BearFill.Done\".");
                scene.Connections.Add(new PendingConnection(go, comp, ev, t.GetString()!, path, typeName, field));
            }
        }

        static string Events(Type type)
        {
            var names = type.GetEvents(BindingFlags.Instance | BindingFlags.Public).Select(e => e.Name).OrderBy(n => n, StringComparer.Ordinal).ToList();
            return names.Count == 0 ? "none" : string.Join(", ", names);
        }
    }

    /// <summary>
    /// Builds a scene file's objects as templates: every key known, public settings only, the whole file's objects
    /// and components counted after the pieces are expanded, references and connections resolved once every
    /// object exists. Errors name the file, the object path and the field.
    /// </summary>
    internal static SceneTemplates BuildScene(JsonElement objects, string address, Resolver resolve, Action<string>? warn, IReadOnlyDictionary<string, JsonElement> pieces, ContentLimits limits)
    {
        // One scene state serves all the roots, so the limits hold for the file as a whole and not
        // for each root.
        var scene = new SceneBuild(limits);
        var ctx = new Ctx(address, resolve, warn, pieces, scene);
        // Every root must be in the list before a path is resolved: a name may belong to a later
        // root, and whether it is unique can be told only over the whole file.
        foreach (var o in objects.EnumerateArray()) scene.Roots.Add(BuildNode(o, ctx, null, ""));
        foreach (var r in scene.References) ResolveReference(ctx, scene, r);
        var connections = new List<SceneTemplates.Connection>();
        foreach (var c in scene.Connections) connections.Add(ResolveConnection(ctx, scene, c));
        // The connections are data at this point. No handler is attached to the templates;
        // SceneFile.Instantiate does that on each set of copies.
        return new SceneTemplates(scene.Roots, connections);
    }

    private static void ResolveReference(Ctx ctx, SceneBuild scene, PendingReference r)
    {
        var t = r.Member.Type;
        object? value;
        // Lists and arrays go through the same steps: each entry is resolved to an object or
        // component, then the collection of the member's own type is made.
        if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var et = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            if (r.Value.ValueKind != JsonValueKind.Array) throw Error(ctx, r.Path, r.TypeName, r.Field, $"must be an array of object paths (a {Describe(t)}).");
            var items = new List<object?>();
            int i = 0;
            // The index goes into the field name, so a fault in the third entry of "Targets" is
            // reported as "Targets[2]".
            foreach (var e in r.Value.EnumerateArray()) items.Add(One(e, et, $"{r.Field}[{i++}]"));
            if (t.IsArray)
            {
                // The array must have the member's element type, because reflection refuses to
                // store an object[] in a field of type Transform[].
                var arr = Array.CreateInstance(et, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                value = arr;
            }
            else
            {
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var item in items) list.Add(item);
                value = list;
            }
        }
        else value = One(r.Value, t, r.Field);
        r.Member.Set(r.Component, value);

        object? One(JsonElement v, Type wanted, string field)
        {
            // A null leaves the field, or that entry of the collection, without a target; it is
            // not an error.
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw Error(ctx, r.Path, r.TypeName, field, $"must be the path of an object in the file (for a {wanted.Name}), like \"FillBar/Fill\" or \"./Face/Icon\".");
            var target = Find(ctx, scene, r.Holder, v.GetString()!, r.Path, r.TypeName, field);
            // The object itself and its transform are taken directly; other wanted types are
            // looked up among the components, and a missing one is an error.
            if (wanted == typeof(GameObject)) return target;
            if (wanted == typeof(Transform)) return target.Transform;
            return target.GetComponent(wanted)
                ?? throw Error(ctx, r.Path, r.TypeName, field, $"'{v.GetString()}' has no {wanted.Name}.");
        }
    }

    private static SceneTemplates.Connection ResolveConnection(Ctx ctx, SceneBuild scene, PendingConnection c)
    {
        // "Panel/Fill:BearFill.Done" gives the path "Panel/Fill", the type "BearFill" and the
        // method "Done". The last colon is used, so the object path may contain one.
        var colon = c.Target.LastIndexOf(':');
        var member = colon < 0 ? "" : c.Target[(colon + 1)..];
        var dot = member.LastIndexOf('.');
        // The path may not be left out. A handler on the object that has the "on" key is written
        // with a dot as its path, as in ".:BearFill.Done".
        if (colon <= 0 || dot <= 0 || dot == member.Length - 1)
            throw Error(ctx, c.Path, c.TypeName, c.Field, $"'{c.Target}' is not a handler; a handler is \"Path:Type.Method\", for example \"BearFill:BearFill.Done\".");
        var target = Find(ctx, scene, c.Holder, c.Target[..colon], c.Path, c.TypeName, c.Field);
        var typeName = member[..dot];
        var methodName = member[(dot + 1)..];
        if (!ComponentRegistry.TryGet(typeName, out var type)) throw Error(ctx, c.Path, c.TypeName, c.Field, $"unknown component type '{typeName}' in '{c.Target}'.");
        var handler = target.GetComponent(type) ?? throw Error(ctx, c.Path, c.TypeName, c.Field, $"'{c.Target[..colon]}' has no {typeName}.");
        // A delegate type's Invoke method has the signature that the event expects. Its parameter
        // types choose among overloads of the handler, and its return type must match exactly, so
        // an unfit handler is reported with its place in the file and not when the delegate is
        // created during a load.
        var invoke = c.Event.EventHandlerType!.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public, parameters);
        if (method is null || method.ReturnType != invoke.ReturnType)
            throw Error(ctx, c.Path, c.TypeName, c.Field, $"{type.Name} has no public method '{methodName}({string.Join(", ", parameters.Select(p => p.Name))})' to handle {c.Event.Name}.");
        // Source and handler are components of the templates. SceneFile.Instantiate maps both to
        // their copies, so an event of one copy does not call into the template.
        return new SceneTemplates.Connection(c.Source, c.Event, handler, method);
    }

    /// <summary>
    /// An object of the file by its path: "./Face/Icon" from the object that names it, otherwise the name of an
    /// object unique in the file, then its children ("FillBar/Fill").
    /// </summary>
    private static GameObject Find(Ctx ctx, SceneBuild scene, GameObject holder, string objectPath, string path, string component, string field)
    {
        // A lone dot means the holder itself. It is tested before the "./" form, which needs a
        // child path after the slash.
        if (objectPath == ".") return holder;
        if (objectPath.StartsWith("./", StringComparison.Ordinal))
            return holder.Transform.Find(objectPath[2..])?.GameObject
                ?? throw Error(ctx, path, component, field, $"'{holder.Name}' has no child '{objectPath[2..]}'.");
        var slash = objectPath.IndexOf('/');
        var first = slash < 0 ? objectPath : objectPath[..slash];
        Transform? found = null;
        int count = 0;
        // Counts over all the roots and their descendants. For "FillBar/Fill" the name "FillBar"
        // must occur once in the file, while "Fill" is looked up below it and may occur elsewhere
        // too.
        foreach (var root in scene.Roots) CountNamed(root.Transform, first, ref found, ref count);
        if (count == 0) throw Error(ctx, path, component, field, $"the file has no object named '{first}'.");
        if (count > 1) throw Error(ctx, path, component, field, $"the file has {count} objects named '{first}'; a path starts at a unique name.");
        if (slash < 0) return found!.GameObject;
        return found!.Find(objectPath[(slash + 1)..])?.GameObject
            ?? throw Error(ctx, path, component, field, $"'{first}' has no child '{objectPath[(slash + 1)..]}'.");
    }

    /// <summary>
    /// Walks the subtree depth first, keeping the first match and counting them all. The caller
    /// starts with null and 0 and calls it once per root with the same variables, so the count runs
    /// over the file. Inactive objects count as well. SceneFile and SceneTemplates use it too,
    /// which keeps their idea of a unique name the same as the reader's.
    /// </summary>
    internal static void CountNamed(Transform t, string name, ref Transform? found, ref int count)
    {
        if (t.GameObject.Name == name) { found ??= t; count++; }
        for (int i = 0; i < t.ChildCount; i++) CountNamed(t.GetChild(i), name, ref found, ref count);
    }

    /// <summary>
    /// Arrays are named by their element, so a float[] reads "Single array" in messages.
    /// </summary>
    private static string Describe(Type t) => t.IsArray ? t.GetElementType()!.Name + " array" : t.Name;

    private static Vector3 ToVector3(float[] f) => new(f[0], f[1], f[2]);

    private static Quaternion ReadRotation(JsonElement v)
    {
        // Three numbers are Euler angles; four are a quaternion in the order x, y, z, w,
        // normalized so that [0, 0, 0, 2] gives (0, 0, 0, 1).
        var f = ValueReader.ReadFloats(v, 3, 4);
        return f.Length == 3 ? MathX.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
    }

    /// <summary>
    /// Converts one JSON value to the type of a member, calling itself for array items, list items
    /// and the fields of plain data. A wrong value is mostly thrown as a bare FormatException or
    /// InvalidOperationException without a place, and the calling method adds the object and the
    /// field. The field argument grows on the way down, as in "Rows[1].Label", for errors made
    /// inside.
    /// </summary>
    private static object? Convert(JsonElement v, Type t, Ctx ctx, string path, string comp, string field)
    {
        if (t == typeof(string))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            if (v.ValueKind != JsonValueKind.String) throw new FormatException("expected a string");
            return v.GetString();
        }
        if (t == typeof(bool))
        {
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException("expected true or false");
            return v.GetBoolean();
        }
        // GetInt32 refuses fractions and values out of range, so 1.5 is an error and is not
        // rounded.
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float))
        {
            // A number too large for a float, such as 1e40, can come back as infinity without an
            // exception, hence the test.
            var f = v.GetSingle();
            if (!float.IsFinite(f)) throw new FormatException("expected a finite number");
            return f;
        }
        if (t == typeof(double))
        {
            var d = v.GetDouble();
            if (!double.IsFinite(d)) throw new FormatException("expected a finite number");
            return d;
        }
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String)
            {
                var s = v.GetString()!;
                // Compared with the exact names first because Enum.Parse would also accept numeric
                // text such as "2" and lists separated by commas.
                if (!Enum.GetNames(t).Contains(s)) throw new FormatException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
                return Enum.Parse(t, s);
            }
            var i = v.GetInt32();
            // The number must be a defined value. With members 1 and 2 alone, 3 is refused, even
            // if the enum is meant for flags.
            if (!Enum.IsDefined(t, Enum.ToObject(t, i))) throw new FormatException($"{i} is not a value of {t.Name}");
            return Enum.ToObject(t, i);
        }
        if (t == typeof(Vector2)) { var f = ValueReader.ReadFloats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) return ToVector3(ValueReader.ReadFloats(v, 3, 3));
        if (t == typeof(Vector4)) { var f = ValueReader.ReadFloats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(v);
        // Text goes through the palette or the hex form; anything else goes to the number reader.
        if (t == typeof(Color)) return v.ValueKind == JsonValueKind.String ? ColorNames.Parse(v.GetString()!) : ValueReader.ReadColor(v);
        // The value is an address for the resolver. In a scene file a component's own GameObject
        // field does not get here, being queued as a path within the file, but one inside a plain
        // data object does and is then resolved as an address.
        if (t == typeof(Mesh) || t == typeof(Material) || t == typeof(Texture2D) || t == typeof(Sprite) || t == typeof(GameObject))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var address = v.GetString() ?? "";
            // An empty address means unset, as null does, and the resolver is not asked.
            if (address.Length == 0) return null;
            try { return ctx.Resolve(address, t, field); }
            catch (ContentException e) when (e.Address != ctx.Address)
            {
                // The resolver knows the dependency, not the template: say which file and object asked for it.
                throw Error(ctx, path, comp, field, e.Message);
            }
        }
        if (typeof(AssetReference).IsAssignableFrom(t))
        {
            // Created from the member's own type, so a class derived from AssetReference is kept;
            // it needs a public parameterless constructor. Null and empty text both leave the
            // reference unset, and whether the asset exists is not checked here.
            var r = (AssetReference)Activator.CreateInstance(t)!;
            r.AssetId = v.ValueKind == JsonValueKind.Null ? "" : v.GetString() ?? "";
            return r;
        }
        if (t == typeof(ContentLabelReference))
            return new ContentLabelReference(v.ValueKind == JsonValueKind.Null ? "" : v.GetString() ?? "");
        // One-dimensional arrays only; the length comes from the JSON, so the array needs no
        // growing.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
            // Arguments are evaluated from left to right, so the message and the index use the
            // same number, and i rises only after that.
            foreach (var e in v.EnumerateArray()) arr.SetValue(Convert(e, et, ctx, path, comp, $"{field}[{i}]"), i++);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, ctx, path, comp, $"{field}[{i++}]"));
            return list;
        }
        // Tested after the types above, because some of them, such as Color or AssetReference,
        // might otherwise be read as plain JSON objects.
        if (IsPlainData(t))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
            // Kept as object on purpose: a struct stays in its box, so the setters below change
            // this very value and not a copy. Fields missing from the JSON keep what the
            // constructor gave them.
            var obj = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var p in v.EnumerateObject())
            {
                // The rules of the outer object hold here too: in a scene file a nested unknown
                // key or a non-public field is an error.
                var m = Setting(ctx, t, p.Name, path, comp, $"{field}.{p.Name}");
                if (m is null) { Unknown(ctx, path, comp, $"{field}.{p.Name}", $"unknown field of {t.Name}"); continue; }
                m.Set(obj, Convert(p.Value, m.Type, ctx, path, comp, $"{field}.{p.Name}"));
            }
            return obj;
        }
        // Thrown with its full place, since the fault is the type of the field and not the value;
        // the callers pass it on unchanged.
        throw Error(ctx, path, comp, field, $"a field of type {t.Name} cannot be set from content.");
    }

    /// <summary>Plain data classes and structs of the game (not engine objects, delegates or framework types).</summary>
    private static bool IsPlainData(Type t) =>
        !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface
        && t.Namespace is not null && !t.Namespace.StartsWith("System", StringComparison.Ordinal)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    /// <summary>
    /// Hides whether the member is a field or a property. Set takes its target as object, so that
    /// it also works on a boxed struct.
    /// </summary>
    internal sealed record Member(string Name, Type Type, bool IsPublic, Action<object, object?> Set);

    internal static class Members
    {
        /// <summary>
        /// Guarded by locking itself. An inner map is not changed once Collect has returned it,
        /// which is why Find may read it outside the lock.
        /// </summary>
        private static readonly Dictionary<Type, Dictionary<string, Member>> _cache = new();

        public static Member? Find(Type type, string name)
        {
            Dictionary<string, Member>? map;
            lock (_cache)
            {
                // Collect runs inside the lock, so a type's members are gathered once even when
                // two threads ask together.
                if (!_cache.TryGetValue(type, out map)) _cache[type] = map = Collect(type);
            }
            return map.TryGetValue(name, out var m) ? m : null;
        }

        private static Dictionary<string, Member> Collect(Type type)
        {
            var map = new Dictionary<string, Member>(StringComparer.Ordinal);
            // DeclaredOnly goes with the walk up the base types below: reflection on a derived
            // type does not return the private fields of its bases, so each level is asked for its
            // own.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Goes from the derived type upwards, and TryAdd keeps the first entry: a derived
            // member hides a base member of the same name, and a field wins over a property on the
            // same level. It stops at the engine's base classes, so their own members, such as
            // Enabled, cannot be reached through settings.
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(flags))
                {
                    // Leaves out read-only fields, those marked NonCopied, and the hidden fields
                    // behind auto-properties, whose names contain '<'; such a property is offered
                    // under its own name below if its setter is public.
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonCopiedAttribute)) || f.Name.Contains('<')) continue;
                    // Delegate fields, including the ones behind plain events, cannot be written
                    // as JSON values; a scene file connects handlers through "on".
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    var fi = f;
                    map.TryAdd(f.Name, new Member(f.Name, f.FieldType, f.IsPublic, (o, v) => fi.SetValue(o, v)));
                }
                foreach (var p in t.GetProperties(flags))
                {
                    // The setter itself must be public, so a property with a private setter is not
                    // a setting. Indexers are left out because setting one needs an index.
                    if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                    var pi = p;
                    map.TryAdd(p.Name, new Member(p.Name, p.PropertyType, true, (o, v) => pi.SetValue(o, v)));
                }
            }
            return map;
        }
    }
}

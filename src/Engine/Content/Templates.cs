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
    private static readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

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
        Register<UI.ScrollRect>("ScrollRect");
        Register<UI.VerticalLayoutGroup>("VerticalLayoutGroup");
        Register<UI.HorizontalLayoutGroup>("HorizontalLayoutGroup");
        Register<UI.GridLayoutGroup>("GridLayoutGroup");
    }

    /// <summary>Allows content to create T under the given name (default: the type's name).</summary>
    public static void Register<T>(string? name = null) where T : Component => Register(typeof(T), name ?? typeof(T).Name);

    public static void Register(Type type, string name)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"'{type.FullName}' cannot be created from content: it is not a concrete component.");
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A component type needs a name.");
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException($"'{type.FullName}' has no parameterless constructor.");
        lock (_types)
        {
            if (_types.TryGetValue(name, out var existing) && existing != type)
                throw new InvalidOperationException($"Component name '{name}' is already registered for '{existing.FullName}'.");
            _types[name] = type;
        }
    }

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
    private static readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public static void Register(string name, Color color)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('@') || name.StartsWith('#')) throw new ArgumentException($"'{name}' cannot name a colour.");
        lock (_colors) _colors[name] = color;
    }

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
            lock (_colors) known = string.Join(", ", _colors.Keys.OrderBy(k => k, StringComparer.Ordinal));
            throw new FormatException($"'{name}' is not a colour name (known: {(known.Length == 0 ? "none" : known)}) nor a #hex colour");
        }
        if (at < 0) return c;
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
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("format", out var f))
        {
            if (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var v) || v != CatalogFormat.CurrentFormat)
                throw new ContentException($"Template '{address}' has format {f.GetRawText()}; this program reads format {CatalogFormat.CurrentFormat}. A newer build of the game is needed.", address, "format");
        }
        int objects = 0, components = 0;
        var stack = new Stack<JsonElement>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.ValueKind != JsonValueKind.Object) continue;
            if (++objects > limits.MaxTemplateObjects)
                throw new ContentException($"Template '{address}' has more than the {limits.MaxTemplateObjects} objects a template may have.", address, "children");
            if (node.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                components += comps.GetArrayLength();
                if (components > limits.MaxTemplateComponents)
                    throw new ContentException($"Template '{address}' has more than the {limits.MaxTemplateComponents} components a template may have.", address, "components");
            }
            if (node.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
                foreach (var c in children.EnumerateArray()) stack.Push(c);
        }
    }

    private static readonly string[] _objectFields = { "name", "active", "layer", "tag", "hidden", "position", "rotation", "scale", "rect", "use", "set", "components", "children" };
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
            var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "?";
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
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
        var ctx = new Ctx(address, resolve, warn, pieces, new List<string>());
        return BuildNode(root, ctx, null, "");
    }

    private sealed record Ctx(string Address, Resolver Resolve, Action<string>? Warn, IReadOnlyDictionary<string, JsonElement>? Pieces, List<string> Using);

    private static void Unknown(Ctx ctx, string path, string? component, string field, string what)
    {
        if (ctx.Warn is null) return;
        var where = $"Template '{ctx.Address}', object '{path}'";
        if (component is not null) where += $", component '{component}'";
        ctx.Warn($"{where}: {what} '{field}' is ignored.");
    }

    private static ContentException Error(Ctx ctx, string path, string? component, string? field, string problem)
    {
        var where = $"Template '{ctx.Address}', object '{path}'";
        if (component is not null) where += $", component '{component}'";
        if (field is not null) where += $", field '{field}'";
        return new ContentException($"{where}: {problem}", ctx.Address, field);
    }

    private static GameObject BuildNode(JsonElement node, Ctx ctx, GameObject? parent, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Error(ctx, parentPath + "/?", null, null, "an object must be a JSON object.");
        string name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        if (name.Length == 0) throw Error(ctx, path, null, "name", "every object needs a non-empty \"name\".");
        GameObject go;
        if (node.TryGetProperty("use", out var use))
        {
            var pieceName = use.ValueKind == JsonValueKind.String ? use.GetString()! : "";
            if (pieceName.Length == 0) throw Error(ctx, path, null, "use", "must be the name of a piece.");
            if (ctx.Pieces is null || !ctx.Pieces.TryGetValue(pieceName, out var piece))
                throw Error(ctx, path, null, "use", $"there is no piece '{pieceName}' (pieces: {(ctx.Pieces is { Count: > 0 } ? string.Join(", ", ctx.Pieces.Keys.OrderBy(k => k, StringComparer.Ordinal)) : "none")}).");
            if (ctx.Using.Contains(pieceName)) throw Error(ctx, path, null, "use", $"piece '{pieceName}' is made from itself ({string.Join(" > ", ctx.Using)} > {pieceName}).");
            ctx.Using.Add(pieceName);
            go = BuildNode(piece, ctx, parent, parentPath);
            ctx.Using.RemoveAt(ctx.Using.Count - 1);
            go.Name = name;
        }
        else
        {
            go = GameObject.CreateTemplate(name);
            if (parent is not null) go.Transform.SetParentTemplate(parent.Transform);
        }
        foreach (var p in node.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "name": break;
                    case "use": break;
                    case "set": break; // after the children
                    case "active": go.SetActiveSilently(p.Value.GetBoolean()); break;
                    case "layer":
                        var layer = p.Value.ValueKind == JsonValueKind.String ? LayerByName(p.Value.GetString()!) : p.Value.GetInt32();
                        if (layer is < 0 or > 31) throw new FormatException("a layer is 0 to 31");
                        go.Layer = layer; break;
                    case "tag": go.Tag = p.Value.GetString() ?? "Untagged"; break;
                    case "hidden": go.Hidden = p.Value.GetBoolean(); break;
                    case "position": go.Transform.LocalPosition = ToVector3(ValueReader.ReadFloats(p.Value, 3, 3)); break;
                    case "rotation": go.Transform.LocalRotation = ReadRotation(p.Value); break;
                    case "scale":
                        go.Transform.LocalScale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(ValueReader.FiniteSingle(p.Value)) : ToVector3(ValueReader.ReadFloats(p.Value, 3, 3));
                        break;
                    case "rect": ReadRect(p.Value, ctx, go, path, layerGiven: node.TryGetProperty("layer", out _)); break;
                    case "components": break;
                    case "children": break;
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
            int i = 0;
            foreach (var c in comps.EnumerateArray()) BuildComponent(c, ctx, go, path, i++);
        }
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(ctx, path, null, "children", "must be an array.");
            foreach (var c in children.EnumerateArray()) BuildNode(c, ctx, go, path);
        }
        if (node.TryGetProperty("set", out var set))
        {
            if (!node.TryGetProperty("use", out _)) throw Error(ctx, path, null, "set", "only an object made from a piece (\"use\") can set its fields.");
            if (set.ValueKind != JsonValueKind.Object) throw Error(ctx, path, null, "set", "must be a JSON object.");
            foreach (var p in set.EnumerateObject()) SetPieceField(p, ctx, go, path);
        }
        return go;
    }

    /// <summary>"[path:]Type.Field": value, on a component of an object made from a piece.</summary>
    private static void SetPieceField(JsonProperty p, Ctx ctx, GameObject go, string path)
    {
        var field = "set." + p.Name;
        var colon = p.Name.IndexOf(':');
        var childPath = colon < 0 ? "" : p.Name[..colon];
        var member = colon < 0 ? p.Name : p.Name[(colon + 1)..];
        if (member == "rect")
        {
            // "Face/Icon:rect": { ... } places a part of the piece anew (a round button of another size).
            var part = childPath.Length == 0 ? go.Transform : go.Transform.Find(childPath);
            if (part is null) throw Error(ctx, path, null, field, $"the piece has no child '{childPath}'.");
            if (part.GameObject.GetComponent<UI.RectTransform>() is null) throw Error(ctx, path, null, field, $"'{(childPath.Length == 0 ? go.Name : childPath)}' is not an interface element.");
            ReadRect(p.Value, ctx, part.GameObject, childPath.Length == 0 ? path : path + "/" + childPath, layerGiven: true);
            return;
        }
        var dot = member.LastIndexOf('.');
        if (dot <= 0 || dot == member.Length - 1) throw Error(ctx, path, null, field, "a set key is \"[path:]Type.Field\", for example \"Face/Icon:Image.Sprite\".");
        var typeName = member[..dot];
        var fieldName = member[(dot + 1)..];
        var target = childPath.Length == 0 ? go.Transform : go.Transform.Find(childPath);
        if (target is null) throw Error(ctx, path, null, field, $"the piece has no child '{childPath}'.");
        if (!ComponentRegistry.TryGet(typeName, out var type)) throw Error(ctx, path, null, field, $"unknown component type '{typeName}'.");
        var comp = target.GameObject.GetComponent(type);
        if (comp is null) throw Error(ctx, path, null, field, $"'{(childPath.Length == 0 ? go.Name : childPath)}' has no {typeName}.");
        var m = Members.Find(type, fieldName) ?? throw Error(ctx, path, typeName, field, $"{type.Name} has no field '{fieldName}'.");
        object? value;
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
        var layer = UI.LayerMask.NameToLayer(name);
        if (layer < 0) throw new FormatException($"'{name}' is not a layer name");
        return layer;
    }

    /// <summary>The placement of an interface element (see the class summary).</summary>
    private static void ReadRect(JsonElement v, Ctx ctx, GameObject go, string path, bool layerGiven)
    {
        if (v.ValueKind != JsonValueKind.Object) throw Error(ctx, path, null, "rect", "must be a JSON object.");
        var existing = go.GetComponent<UI.RectTransform>();
        var rt = existing ?? new UI.RectTransform();
        rt.Stretch();
        bool stretch = false, placed = false;
        foreach (var p in v.EnumerateObject())
        {
            try
            {
                switch (p.Name)
                {
                    case "stretch":
                        var m = ValueReader.ReadFloats(p.Value, 4, 4);
                        rt.Stretch(m[0], m[1], m[2], m[3]);
                        stretch = true;
                        break;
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
            if (f.X is < 0 or > 1 || f.Y is < 0 or > 1) throw new FormatException("anchors and pivots are fractions of a rectangle, 0 to 1");
            return f;
        }
    }

    private static void BuildComponent(JsonElement c, Ctx ctx, GameObject go, string path, int index)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Error(ctx, path, $"#{index}", null, "a component must be a JSON object.");
        if (!c.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(t.GetString()))
            throw Error(ctx, path, $"#{index}", "type", "every component needs a \"type\".");
        var typeName = t.GetString()!;
        if (!ComponentRegistry.TryGet(typeName, out var type))
            throw Error(ctx, path, typeName, "type", $"unknown component type '{typeName}': content may only create the registered types.");
        var comp = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        go.AttachComponentSilently(comp);
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": break;
                case "enabled":
                    if (comp is not Behaviour b) throw Error(ctx, path, typeName, "enabled", "this component cannot be disabled.");
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(ctx, path, typeName, "enabled", "wrong value (true or false).");
                    b.Enabled = p.Value.GetBoolean();
                    break;
                case "settings":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Error(ctx, path, typeName, "settings", "must be a JSON object.");
                    foreach (var s in p.Value.EnumerateObject())
                    {
                        var member = Members.Find(type, s.Name);
                        if (member is null) { Unknown(ctx, path, typeName, s.Name, $"unknown field of {type.Name}"); continue; }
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

    private static string Describe(Type t) => t.IsArray ? t.GetElementType()!.Name + " array" : t.Name;

    private static Vector3 ToVector3(float[] f) => new(f[0], f[1], f[2]);

    private static Quaternion ReadRotation(JsonElement v)
    {
        var f = ValueReader.ReadFloats(v, 3, 4);
        return f.Length == 3 ? MathX.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
    }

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
        if (t == typeof(int)) return v.GetInt32();
        if (t == typeof(long)) return v.GetInt64();
        if (t == typeof(float))
        {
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
                if (!Enum.GetNames(t).Contains(s)) throw new FormatException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
                return Enum.Parse(t, s);
            }
            var i = v.GetInt32();
            if (!Enum.IsDefined(t, Enum.ToObject(t, i))) throw new FormatException($"{i} is not a value of {t.Name}");
            return Enum.ToObject(t, i);
        }
        if (t == typeof(Vector2)) { var f = ValueReader.ReadFloats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) return ToVector3(ValueReader.ReadFloats(v, 3, 3));
        if (t == typeof(Vector4)) { var f = ValueReader.ReadFloats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) return ReadRotation(v);
        if (t == typeof(Color)) return v.ValueKind == JsonValueKind.String ? ColorNames.Parse(v.GetString()!) : ValueReader.ReadColor(v);
        if (t == typeof(Mesh) || t == typeof(Material) || t == typeof(Texture2D) || t == typeof(Sprite) || t == typeof(GameObject))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var address = v.GetString() ?? "";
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
            var r = (AssetReference)Activator.CreateInstance(t)!;
            r.AssetId = v.ValueKind == JsonValueKind.Null ? "" : v.GetString() ?? "";
            return r;
        }
        if (t == typeof(ContentLabelReference))
            return new ContentLabelReference(v.ValueKind == JsonValueKind.Null ? "" : v.GetString() ?? "");
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            if (v.ValueKind != JsonValueKind.Array) throw new FormatException("expected an array");
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, v.GetArrayLength());
            int i = 0;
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
        if (IsPlainData(t))
        {
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException("expected a JSON object");
            var obj = Activator.CreateInstance(t, nonPublic: true)!;
            foreach (var p in v.EnumerateObject())
            {
                var m = Members.Find(t, p.Name);
                if (m is null) { Unknown(ctx, path, comp, $"{field}.{p.Name}", $"unknown field of {t.Name}"); continue; }
                m.Set(obj, Convert(p.Value, m.Type, ctx, path, comp, $"{field}.{p.Name}"));
            }
            return obj;
        }
        throw Error(ctx, path, comp, field, $"a field of type {t.Name} cannot be set from content.");
    }

    /// <summary>Plain data classes and structs of the game (not engine objects, delegates or framework types).</summary>
    private static bool IsPlainData(Type t) =>
        !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface
        && t.Namespace is not null && !t.Namespace.StartsWith("System", StringComparison.Ordinal)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    internal sealed record Member(string Name, Type Type, Action<object, object?> Set);

    internal static class Members
    {
        private static readonly Dictionary<Type, Dictionary<string, Member>> _cache = new();

        public static Member? Find(Type type, string name)
        {
            Dictionary<string, Member>? map;
            lock (_cache)
            {
                if (!_cache.TryGetValue(type, out map)) _cache[type] = map = Collect(type);
            }
            return map.TryGetValue(name, out var m) ? m : null;
        }

        private static Dictionary<string, Member> Collect(Type type)
        {
            var map = new Dictionary<string, Member>(StringComparer.Ordinal);
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(flags))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonCopiedAttribute)) || f.Name.Contains('<')) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    var fi = f;
                    map.TryAdd(f.Name, new Member(f.Name, f.FieldType, (o, v) => fi.SetValue(o, v)));
                }
                foreach (var p in t.GetProperties(flags))
                {
                    if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0) continue;
                    var pi = p;
                    map.TryAdd(p.Name, new Member(p.Name, p.PropertyType, (o, v) => pi.SetValue(o, v)));
                }
            }
            return map;
        }
    }
}

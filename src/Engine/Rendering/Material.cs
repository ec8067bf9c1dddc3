namespace PlushWorks.Engine;

/// <summary>An RGBA8 image in memory (rows from the top). Backends upload it on first use.</summary>
public sealed class Texture2D
{
    public string Name = "";
    public int Width;
    public int Height;
    /// <summary>RGBA bytes, Width * Height * 4, first row at the top.</summary>
    public byte[] Pixels = Array.Empty<byte>();
    public int Version { get; private set; }
    public void MarkChanged() => Version++;

    public Texture2D() { }
    public Texture2D(int w, int h) { Width = w; Height = h; Pixels = new byte[w * h * 4]; }
}

/// <summary>A rectangle of a texture used by the interface (icons, panels).</summary>
public sealed class Sprite
{
    public string Name = "";
    public Texture2D Texture = null!;
    /// <summary>Pixel rectangle within the texture (origin top-left).</summary>
    public RectF Rect;
    /// <summary>Border in pixels kept unscaled when drawn sliced (left, bottom, right, top).</summary>
    public System.Numerics.Vector4 Border;

    public static Sprite FromTexture(Texture2D t) => new() { Name = t.Name, Texture = t, Rect = new RectF(0, 0, t.Width, t.Height) };
}

public enum RenderMode { Opaque, Transparent }

/// <summary>
/// A material: a shader name and named properties (floats, colours, textures) keyed by property id.
/// Renderers share materials until one asks for its own instance.
/// </summary>
public sealed class Material
{
    private static readonly Dictionary<string, int> _ids = new();
    private static readonly List<string> _names = new();

    public string Name = "";
    /// <summary>"Plush" (the lit fabric shader), "Unlit" or "Glass" (translucent plush).</summary>
    public string Shader = "Plush";
    public RenderMode Mode = RenderMode.Opaque;
    public Color Color = Color.White;
    public Texture2D? MainTexture;
    private readonly Dictionary<int, float> _floats = new();
    private readonly Dictionary<int, Color> _colors = new();
    private readonly Dictionary<int, Texture2D?> _textures = new();

    /// <summary>Bumped on every write; backends use it to skip unchanged uniforms.</summary>
    public int Version { get; private set; }

    public static int PropertyToID(string name)
    {
        lock (_ids)
        {
            if (_ids.TryGetValue(name, out var id)) return id;
            id = _names.Count;
            _names.Add(name);
            _ids[name] = id;
            return id;
        }
    }

    public Material() { }

    /// <summary>A copy with its own property values.</summary>
    public Material(Material source)
    {
        Name = source.Name; Shader = source.Shader; Mode = source.Mode; Color = source.Color; MainTexture = source.MainTexture;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public void SetFloat(int id, float v) { _floats[id] = v; Version++; }
    public void SetFloat(string name, float v) => SetFloat(PropertyToID(name), v);
    public float GetFloat(int id) => _floats.TryGetValue(id, out var v) ? v : 0f;
    public float GetFloat(string name) => GetFloat(PropertyToID(name));
    public bool HasProperty(int id) => _floats.ContainsKey(id) || _colors.ContainsKey(id) || _textures.ContainsKey(id);
    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    public void SetColor(int id, Color c) { _colors[id] = c; Version++; }
    public void SetColor(string name, Color c) => SetColor(PropertyToID(name), c);

    public void SetTexture(int id, Texture2D? t) { _textures[id] = t; Version++; }
    public void SetTexture(string name, Texture2D? t) => SetTexture(PropertyToID(name), t);
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var v) ? v : null;
    public Texture2D? GetTexture(string name) => GetTexture(PropertyToID(name));
}

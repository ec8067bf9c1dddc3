using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;
using RTexture = Raylib_cs.Texture2D;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// The engine's textures on the graphics card, uploaded on first use and again whenever their version
/// changes. Textures nobody drew for a while are released.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public RTexture Texture;
        public int Version;
        public long LastUsed;
    }

    private readonly Dictionary<PlushWorks.Engine.Texture2D, Entry> _entries = new();
    private readonly EngineLog? _log;

    /// <summary>Frames a texture may go unused before it is released.</summary>
    public const int KeepFrames = 1800;

    public TextureCache(EngineLog? log)
    {
        _log = log;
        White = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>Raylib's 1x1 white texture, for untextured drawing.</summary>
    public RTexture White { get; }

    public RTexture Get(PlushWorks.Engine.Texture2D? texture, long frame)
    {
        if (texture is null) return White;
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = frame;
            if (e.Version != texture.Version) Refresh(texture, e);
            return e.Texture;
        }
        if (!Usable(texture)) return White;
        e = new Entry { Texture = Upload(texture), Version = texture.Version, LastUsed = frame };
        _entries[texture] = e;
        return e.Texture;
    }

    private bool Usable(PlushWorks.Engine.Texture2D t)
    {
        if (t.Width > 0 && t.Height > 0 && t.Pixels.Length >= t.Width * t.Height * 4) return true;
        _log?.Warning($"texture '{t.Name}' has {t.Pixels.Length} bytes for {t.Width}x{t.Height}; drawing it white");
        return false;
    }

    /// <summary>Textures uploaded (new or changed) since the counter was last read, and the time spent on them.</summary>
    public static int Uploads;
    public static long UploadTicks;

    private static RTexture Upload(PlushWorks.Engine.Texture2D t)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return UploadNow(t); }
        finally { Uploads++; UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0; }
    }

    private static RTexture UploadNow(PlushWorks.Engine.Texture2D t) => UploadMipmapped(t.Pixels, t.Width, t.Height, TextureWrap.Repeat);

    /// <summary>
    /// Uploads RGBA pixels with their whole mipmap chain, filtered here and handed over level by level.
    /// Asking the driver to generate the chain is a blit that waits for the frame in flight, and on a
    /// software renderer its first use compiles the blitter's shaders: 2 to 100 ms per texture there,
    /// where filtering our (at most 256 x 256) textures takes well under a millisecond.
    /// </summary>
    internal static RTexture UploadMipmapped(ReadOnlySpan<byte> pixels, int w, int h, TextureWrap wrap)
    {
        int levels = MipLevels(w, h);
        int size = MipChainBytes(w, h, levels);
        var chain = System.Buffers.ArrayPool<byte>.Shared.Rent(size);
        try
        {
            FillMipChain(pixels, w, h, levels, chain);
            fixed (byte* p = chain)
            {
                var image = new Image { Data = p, Width = w, Height = h, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                var tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(tex, wrap);
                return tex;
            }
        }
        finally { System.Buffers.ArrayPool<byte>.Shared.Return(chain); }
    }

    /// <summary>Levels of a full mipmap chain down to 1 x 1.</summary>
    internal static int MipLevels(int w, int h) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(w, h))));

    /// <summary>Bytes of the RGBA chain as the upload reads it: level after level, each half the last (at least 1).</summary>
    internal static int MipChainBytes(int w, int h, int levels)
    {
        int total = 0;
        for (int i = 0; i < levels; i++) { total += w * h * 4; w = Math.Max(1, w / 2); h = Math.Max(1, h / 2); }
        return total;
    }

    /// <summary>Level 0 is the texture; each further level averages 2 x 2 texels of the one before (edges of odd sizes clamped).</summary>
    internal static void FillMipChain(ReadOnlySpan<byte> pixels, int w, int h, int levels, Span<byte> chain)
    {
        pixels[..(w * h * 4)].CopyTo(chain);
        int at = 0;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var src = chain.Slice(at, w * h * 4);
            var dst = chain.Slice(at + w * h * 4, nw * nh * 4);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(h - 1, y * 2), y1 = Math.Min(h - 1, y * 2 + 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(w - 1, x * 2), x1 = Math.Min(w - 1, x * 2 + 1);
                    int a = (y0 * w + x0) * 4, b = (y0 * w + x1) * 4, c = (y1 * w + x0) * 4, d = (y1 * w + x1) * 4;
                    int o = (y * nw + x) * 4;
                    for (int k = 0; k < 4; k++) dst[o + k] = (byte)((src[a + k] + src[b + k] + src[c + k] + src[d + k] + 2) >> 2);
                }
            }
            at += w * h * 4;
            w = nw; h = nh;
        }
    }

    private void Refresh(PlushWorks.Engine.Texture2D t, Entry e)
    {
        e.Version = t.Version;
        if (!Usable(t)) return;
        if (t.Width == e.Texture.Width && t.Height == e.Texture.Height)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            fixed (byte* p = t.Pixels) Raylib.UpdateTexture(e.Texture, p);
            var tex = e.Texture;
            Raylib.GenTextureMipmaps(ref tex);
            e.Texture = tex;
            Uploads++;
            UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        else
        {
            Raylib.UnloadTexture(e.Texture);
            e.Texture = Upload(t);
        }
    }

    /// <summary>Releases textures not drawn for <see cref="KeepFrames"/> frames.</summary>
    public void Sweep(long frame)
    {
        // Removing while enumerating is allowed for a dictionary and, unlike a list of what to remove, never grows.
        foreach (var kv in _entries)
            if (frame - kv.Value.LastUsed > KeepFrames) { Raylib.UnloadTexture(kv.Value.Texture); _entries.Remove(kv.Key); }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}

/// <summary>
/// One engine mesh on the graphics card. Meshes with blend shapes are uploaded as dynamic buffers, one per
/// renderer, and re-blended on the CPU when that renderer's weights change. Raylib indexes with 16 bits,
/// so larger meshes are unrolled into plain triangles.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public RMesh Mesh;
    public readonly PlushWorks.Engine.Mesh Source;
    public readonly int SourceVersion;
    public int WeightsVersion = int.MinValue;
    public long LastUsed;
    /// <summary>True when the mesh carries vertex colours.</summary>
    public readonly bool HasColors;
    /// <summary>Source vertex of each uploaded vertex when the mesh was unrolled; null when they match.</summary>
    private readonly int[]? _remap;
    private readonly Vector3[] _baseNormals;

    public GpuMesh(PlushWorks.Engine.Mesh source, bool dynamic)
    {
        Source = source;
        SourceVersion = source.Version;
        var pos = source.Positions;
        int n = pos.Length;
        var idx = source.Indices;
        bool indexed = idx.Length > 0;
        if (indexed && n > ushort.MaxValue) _remap = idx;
        else if (!indexed && n % 3 != 0) n -= n % 3;
        int count = _remap?.Length ?? n;
        _baseNormals = source.Normals.Length == pos.Length ? source.Normals : ComputeNormals(source);

        var m = new RMesh { VertexCount = count, TriangleCount = indexed ? idx.Length / 3 : count / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        bool colors = source.Colors.Length == pos.Length;
        if (colors) m.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        HasColors = colors;
        var uvs = source.UVs.Length == pos.Length ? source.UVs : null;
        for (int i = 0; i < count; i++)
        {
            int s = _remap is null ? i : _remap[i];
            var p = pos[s]; var nn = _baseNormals[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            if (uvs is not null) { m.TexCoords[i * 2] = uvs[s].X; m.TexCoords[i * 2 + 1] = uvs[s].Y; }
            if (colors)
            {
                var c = source.Colors[s];
                m.Colors[i * 4] = Byte(c.R); m.Colors[i * 4 + 1] = Byte(c.G); m.Colors[i * 4 + 2] = Byte(c.B); m.Colors[i * 4 + 3] = Byte(c.A);
            }
        }
        if (indexed && _remap is null)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort)));
            for (int i = 0; i < idx.Length; i++) m.Indices[i] = (ushort)idx[i];
        }
        Raylib.UploadMesh(ref m, dynamic);
        Mesh = m;
    }

    public static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Sets positions and normals from the base shape plus the weighted blend shapes (weight 100 = full) and uploads them.</summary>
    public void Blend(float[] weights)
    {
        var src = Source;
        var pos = src.Positions;
        int count = Mesh.VertexCount;
        float* v = Mesh.Vertices, nrm = Mesh.Normals;
        for (int i = 0; i < count; i++)
        {
            int s = _remap is null ? i : _remap[i];
            var p = pos[s]; var nn = _baseNormals[s];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            nrm[i * 3] = nn.X; nrm[i * 3 + 1] = nn.Y; nrm[i * 3 + 2] = nn.Z;
        }
        bool normalsMoved = false;
        int shapes = Math.Min(weights.Length, src.BlendShapes.Count);
        for (int k = 0; k < shapes; k++)
        {
            float w = weights[k] / 100f;
            if (w == 0) continue;
            var shape = src.BlendShapes[k];
            var dp = shape.DeltaPositions;
            var dn = shape.DeltaNormals.Length == pos.Length ? shape.DeltaNormals : null;
            normalsMoved |= dn is not null;
            for (int i = 0; i < count; i++)
            {
                int s = _remap is null ? i : _remap[i];
                var d = dp[s];
                v[i * 3] += d.X * w; v[i * 3 + 1] += d.Y * w; v[i * 3 + 2] += d.Z * w;
                if (dn is not null)
                {
                    var e = dn[s];
                    nrm[i * 3] += e.X * w; nrm[i * 3 + 1] += e.Y * w; nrm[i * 3 + 2] += e.Z * w;
                }
            }
        }
        if (normalsMoved)
        {
            for (int i = 0; i < count; i++)
            {
                var nn = new Vector3(nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2]);
                float len = nn.Length();
                if (len > 1e-8f) { nn /= len; nrm[i * 3] = nn.X; nrm[i * 3 + 1] = nn.Y; nrm[i * 3 + 2] = nn.Z; }
            }
        }
        Raylib.UpdateMeshBuffer(Mesh, 0, v, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(Mesh, 2, nrm, count * 3 * sizeof(float), 0);
    }

    private static Vector3[] ComputeNormals(PlushWorks.Engine.Mesh m)
    {
        var pos = m.Positions;
        var n = new Vector3[pos.Length];
        var idx = m.Indices;
        int tris = idx.Length > 0 ? idx.Length / 3 : pos.Length / 3;
        for (int t = 0; t < tris; t++)
        {
            int a = idx.Length > 0 ? idx[t * 3] : t * 3, b = idx.Length > 0 ? idx[t * 3 + 1] : t * 3 + 1, c = idx.Length > 0 ? idx[t * 3 + 2] : t * 3 + 2;
            var f = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }

    /// <summary>True once the buffers were given back; a renderer holding on to this mesh must look it up again.</summary>
    public bool Released { get; private set; }

    public void Dispose()
    {
        Released = true;
        Raylib.UnloadMesh(Mesh);
        Mesh = default;
    }
}

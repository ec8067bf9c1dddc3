using System.Numerics;
using PlushWorks.Engine;

namespace PlushWorks.ContentBuilder;

/// <summary>
/// Builds a mesh from surfaces given in their stuffed (full) shape. The mesh's own shape is the empty one
/// (the full shape squashed by <see cref="Deflate"/>, plus small wrinkles); blend shape 0 takes it to the full shape.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _full = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _col = new();
    private readonly List<int> _idx = new();
    private readonly List<float> _wrinkle = new();

    /// <summary>How an empty body part relates to its full shape, in the part's own space.</summary>
    public static Vector3 Deflate(Vector3 p) => p * new Vector3(0.82f, 0.84f, 0.7f);

    public int VertexCount => _full.Count;

    /// <summary>A grid surface: u around (closed when wrapU), v from 0 to 1.</summary>
    public void Surface(int nu, int nv, bool wrapU, Func<float, float, Vector3> pos, Func<float, float, Vector3, Color> color, float wrinkle = 0f)
    {
        int start = _full.Count;
        int cols = nu + 1;
        for (int j = 0; j <= nv; j++)
            for (int i = 0; i <= nu; i++)
            {
                float u = i / (float)nu, v = j / (float)nv;
                var p = pos(u, v);
                _full.Add(p);
                _uv.Add(new Vector2(u, v));
                _col.Add(color(u, v, p));
                _wrinkle.Add(wrinkle);
            }
        for (int j = 0; j < nv; j++)
            for (int i = 0; i < nu; i++)
            {
                int a = start + j * cols + i, b = a + 1, c = a + cols, d = c + 1;
                _idx.AddRange(new[] { a, b, c, b, d, c });
            }
        _ = wrapU;
    }

    /// <summary>An ellipsoid around centre (optionally rotated), v from the top (0) to the bottom (1) over [v0, v1].</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, Func<Vector3, Color> color, Quaternion? rotation = null,
        int nu = 28, int nv = 18, float v0 = 0, float v1 = 1, float wrinkle = 0.02f, Func<Vector3, Vector3>? warp = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        Surface(nu, nv, true, (u, v) =>
        {
            float theta = u * MathF.Tau, phi = (v0 + (v1 - v0) * v) * MathF.PI;
            var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
            var local = unit * radii;
            if (warp is not null) local = warp(local);
            return centre + Vector3.Transform(local, rot);
        }, (u, v, p) => color(p), wrinkle);
    }

    /// <summary>A tube along a path of rings (centre, radius x, radius z), capped when asked.</summary>
    public void Tube(IReadOnlyList<(Vector3 c, float rx, float rz)> rings, Func<Vector3, Color> color, int nu = 24, Quaternion? rotation = null, float wrinkle = 0f)
    {
        var rot = rotation ?? Quaternion.Identity;
        int nv = rings.Count - 1;
        Surface(nu, nv, true, (u, v) =>
        {
            int j = Math.Min((int)MathF.Round(v * nv), nv);
            var (c, rx, rz) = rings[j];
            float theta = u * MathF.Tau;
            return Vector3.Transform(c + new Vector3(MathF.Cos(theta) * rx, 0, MathF.Sin(theta) * rz), rot);
        }, (u, v, p) => color(p), wrinkle);
    }

    /// <summary>A flat disc (cap), facing up or down.</summary>
    public void Disc(Vector3 centre, float rx, float rz, bool up, Func<Vector3, Color> color, int nu = 24, Quaternion? rotation = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        Surface(nu, 1, true, (u, v) =>
        {
            float theta = (up ? 1 : -1) * u * MathF.Tau;
            var p = v == 0 ? centre : centre + new Vector3(MathF.Cos(theta) * rx, 0, MathF.Sin(theta) * rz);
            return Vector3.Transform(p, rot);
        }, (u, v, p) => color(p));
    }

    /// <summary>The mesh: empty shape as positions, full shape as blend shape 0.</summary>
    public Mesh Build(string name, bool deflates = true, int seed = 1)
    {
        var rng = new Random(seed);
        var n = _full.Count;
        var empty = new Vector3[n];
        var full = _full.ToArray();
        var fullNormals = Normals(full, _idx);
        for (int i = 0; i < n; i++)
        {
            if (!deflates) { empty[i] = full[i]; continue; }
            var e = Deflate(full[i]);
            float w = _wrinkle[i];
            if (w > 0)
            {
                // Soft folds of empty fabric: a few sine ripples, the same for every copy of a vertex.
                var q = full[i] * 9f;
                float fold = MathF.Sin(q.X * 1.3f + q.Y * 0.7f) * MathF.Cos(q.Z * 1.1f - q.Y * 0.9f);
                e += fullNormals[i] * fold * w;
            }
            empty[i] = e;
        }
        _ = rng;
        var emptyNormals = Normals(empty, _idx);
        var mesh = new Mesh
        {
            Name = name,
            Positions = empty,
            Normals = emptyNormals,
            UVs = _uv.ToArray(),
            Colors = _col.ToArray(),
            Indices = _idx.ToArray(),
        };
        var dp = new Vector3[n];
        var dn = new Vector3[n];
        for (int i = 0; i < n; i++) { dp[i] = full[i] - empty[i]; dn[i] = fullNormals[i] - emptyNormals[i]; }
        mesh.BlendShapes.Add(new BlendShape { Name = "Stuffed", DeltaPositions = dp, DeltaNormals = dn });
        mesh.Validate(name);
        return mesh;
    }

    /// <summary>Smooth normals; vertices at the same place (grid seams, poles) share one normal.</summary>
    public static Vector3[] Normals(Vector3[] p, IReadOnlyList<int> idx)
    {
        var acc = new Dictionary<(int, int, int), Vector3>();
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));
        for (int i = 0; i + 2 < idx.Count; i += 3)
        {
            var a = p[idx[i]]; var b = p[idx[i + 1]]; var c = p[idx[i + 2]];
            var f = Vector3.Cross(b - a, c - a);
            foreach (var k in new[] { idx[i], idx[i + 1], idx[i + 2] })
            {
                var key = Key(p[k]);
                acc[key] = acc.GetValueOrDefault(key) + f;
            }
        }
        var n = new Vector3[p.Length];
        for (int i = 0; i < p.Length; i++)
        {
            var v = acc.GetValueOrDefault(Key(p[i]));
            n[i] = v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitY;
        }
        return n;
    }
}

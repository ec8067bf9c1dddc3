/*
 * Builds unit-sized meshes in code, and the coloured objects that show them. The mesh properties
 * and MeshOf go through Cached, which runs a builder the first time a name is asked for and then
 * hands out the same instance. Paint shares materials in a similar way, by shader and colour, but
 * per world, while meshes are common to all worlds. The Solid method joins the two in a scene
 * object, so a change to a returned mesh or material reaches all its users.
 */
using System.Numerics;
using PlushWorks.Engine;

namespace Tellwick.PlushWorks;

/// <summary>
/// Simple meshes for the rooms the scenes build (floors, walls, shelves, tables, turntables) and the
/// objects that show them. Every mesh has normals, texture coordinates and a vertex colour of white.
/// </summary>
public static class SceneShapes
{
    private static readonly Dictionary<string, Mesh> _meshes = new();
    // Materials are made afresh in every world: a world's renderers may change theirs.
    private sealed class WorldMaterials
    {
        public readonly Dictionary<(string, Color), Material> Cache = new();
    }

    /// <summary>
    /// Looked up anew at each access, so it follows the current world; Paint reads it once to lock
    /// and fill the same dictionary.
    /// </summary>
    private static Dictionary<(string, Color), Material> _materials => World<WorldMaterials>.Current.Cache;

    /// <summary>A unit cube centred on the origin (scale it with the transform).</summary>
    public static Mesh Box => Cached("box", BuildBox);

    /// <summary>A box with softly bevelled edges, 1 x 1 x 1, centred on the origin.</summary>
    public static Mesh SoftBox => Cached("softbox", () => BuildRoundedBox(0.08f, 3));

    /// <summary>An upright cylinder of radius 0.5 and height 1, centred on the origin.</summary>
    public static Mesh Cylinder => Cached("cylinder", () => BuildCylinder(40));

    /// <summary>A flat square of 1 x 1 facing +Y.</summary>
    public static Mesh Plane => Cached("plane", BuildPlane);

    /// <summary>The mesh of a shape kind.</summary>
    public static Mesh MeshOf(ShapeKind kind) => kind switch
    {
        ShapeKind.SoftBox => SoftBox,
        ShapeKind.Cylinder => Cylinder,
        ShapeKind.Plane => Plane,
        ShapeKind.Ring => Cached("ring", () => ToolModels.Torus("ring", 0.5f, 0.06f)),
        _ => Box,
    };

    /// <summary>
    /// The builder runs inside the lock, so a second thread asking for the same name waits and gets
    /// the first one's mesh. The mesh is stored only after Validate returns: if that throws,
    /// nothing is kept and the next call builds again.
    /// </summary>
    private static Mesh Cached(string name, Func<Mesh> build)
    {
        lock (_meshes)
        {
            if (_meshes.TryGetValue(name, out var m)) return m;
            m = build();
            m.Name = name;
            m.Validate("scene shape " + name);
            _meshes[name] = m;
            return m;
        }
    }

    /// <summary>The shared lit material of a colour ("Plush" shader unless told otherwise).</summary>
    public static Material Paint(Color color, string shader = "Plush")
    {
        var materials = _materials;
        lock (materials)
        {
            if (materials.TryGetValue((shader, color), out var m)) return m;
            m = new Material { Name = $"{shader} {color}", Shader = shader, Color = color };
            materials[(shader, color)] = m;
            return m;
        }
    }

    /// <summary>An object that draws a mesh at a place, with a size and a colour, under a parent.</summary>
    public static GameObject Solid(string name, Transform? parent, Mesh mesh, Vector3 position, Vector3 size, Color color,
        Vector3? eulerDegrees = null, string shader = "Plush")
    {
        var go = new GameObject(name);
        // Placement is set after parenting and in local values, so it is measured in the parent's
        // space.
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (eulerDegrees is { } e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = Paint(color, shader);
        return go;
    }

    // ---- builders ----

    private sealed class Builder
    {
        public readonly List<Vector3> P = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> I = new();

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { P.Add(p); N.Add(Vector3.Normalize(n)); U.Add(uv); return P.Count - 1; }

        /// <summary>
        /// Corners go counter-clockwise seen from the side n points to. The winding comes from
        /// their order alone, so n must agree with it. Each quad has four vertices of its own,
        /// which keeps the edges between faces hard.
        /// </summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int i0 = Vertex(a, n, new(0, 1)), i1 = Vertex(b, n, new(1, 1)), i2 = Vertex(c, n, new(1, 0)), i3 = Vertex(d, n, new(0, 0));
            I.AddRange(new[] { i0, i1, i2, i0, i2, i3 });
        }

        public Mesh Build()
        {
            var colors = new Color[P.Count];
            Array.Fill(colors, Color.White);
            return new Mesh { Positions = P.ToArray(), Normals = N.ToArray(), UVs = U.ToArray(), Colors = colors, Indices = I.ToArray() };
        }
    }

    private static Mesh BuildBox()
    {
        var b = new Builder();
        const float h = 0.5f;
        // Each face counter-clockwise seen from outside.
        b.Quad(new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h), Vector3.UnitZ);
        b.Quad(new(h, -h, -h), new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), -Vector3.UnitZ);
        b.Quad(new(h, -h, h), new(h, -h, -h), new(h, h, -h), new(h, h, h), Vector3.UnitX);
        b.Quad(new(-h, -h, -h), new(-h, -h, h), new(-h, h, h), new(-h, h, -h), -Vector3.UnitX);
        b.Quad(new(-h, h, h), new(h, h, h), new(h, h, -h), new(-h, h, -h), Vector3.UnitY);
        b.Quad(new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), new(-h, -h, h), -Vector3.UnitY);
        return b.Build();
    }

    /// <summary>A cube whose vertices are pushed onto a rounded box: smooth normals along bevelled edges.</summary>
    private static Mesh BuildRoundedBox(float radius, int steps)
    {
        var b = new Builder();
        int n = steps * 2 + 4; // subdivisions per face edge
        const float h = 0.5f;
        // Half size of the core cube inside the rounding, 0.5 - 0.08 = 0.42 for SoftBox. A radius
        // above 0.5 would make it negative and cross the clamp's limits.
        var inner = new Vector3(h - radius);
        // The cross product of u and v must equal the normal, as X cross Y gives Z, or the face's
        // triangles wind inwards.
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            int start = b.P.Count;
            for (int y = 0; y <= n; y++)
                for (int x = 0; x <= n; x++)
                {
                    var p = normal * h + u * (x / (float)n - 0.5f) + v * (y / (float)n - 0.5f);
                    // The cube point is pulled to the nearest core point, then pushed out by the
                    // radius. A face's middle (0, 0, 0.5) comes back to itself, while the corner
                    // (0.5, 0.5, 0.5) ends near 0.466 on each axis. Points shared by two faces
                    // give the same result, so no gap opens between them.
                    var c = Vector3.Clamp(p, -inner, inner);
                    var dir = p - c;
                    // Only a radius of about zero leaves no direction to normalise; the face
                    // normal then serves.
                    var nn = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : normal;
                    b.Vertex(c + nn * radius, nn, new(x / (float)n, 1 - y / (float)n));
                }
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    // Rows hold n + 1 vertices, and start skips the earlier faces. With n = 10 a
                    // face's first cell uses offsets 0, 1, 12 and 11.
                    int i0 = start + y * (n + 1) + x, i1 = i0 + 1, i2 = i0 + n + 2, i3 = i0 + n + 1;
                    b.I.AddRange(new[] { i0, i1, i2, i0, i2, i3 });
                }
        }
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        return b.Build();
    }

    private static Mesh BuildCylinder(int segments)
    {
        var b = new Builder();
        const float r = 0.5f, h = 0.5f;
        for (int i = 0; i < segments; i++)
        {
            // The last segment ends at a full turn with u = 1 instead of reusing the first
            // vertices with u = 0, which would squeeze the whole texture backwards into one
            // segment.
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)); var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            int s0 = b.Vertex(d0 * r + new Vector3(0, -h, 0), d0, new(i / (float)segments, 1));
            int s1 = b.Vertex(d1 * r + new Vector3(0, -h, 0), d1, new((i + 1) / (float)segments, 1));
            int s2 = b.Vertex(d1 * r + new Vector3(0, h, 0), d1, new((i + 1) / (float)segments, 0));
            int s3 = b.Vertex(d0 * r + new Vector3(0, h, 0), d0, new(i / (float)segments, 0));
            // Angles run from +X towards +Z, so seen from outside d1 lies left of d0; this order
            // keeps the triangles counter-clockwise.
            b.I.AddRange(new[] { s0, s2, s1, s0, s3, s2 });
            // Caps need their own vertices because their normals point along Y. Direction (1, 0,
            // 0) lands at (1, 0.5) in the texture.
            int c = b.Vertex(new(0, h, 0), Vector3.UnitY, new(0.5f, 0.5f));
            int t0 = b.Vertex(d0 * r + new Vector3(0, h, 0), Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            int t1 = b.Vertex(d1 * r + new Vector3(0, h, 0), Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.I.AddRange(new[] { c, t1, t0 });
            int cb = b.Vertex(new(0, -h, 0), -Vector3.UnitY, new(0.5f, 0.5f));
            int b0 = b.Vertex(d0 * r + new Vector3(0, -h, 0), -Vector3.UnitY, new(0.5f + d0.X / 2, 0.5f + d0.Z / 2));
            int b1 = b.Vertex(d1 * r + new Vector3(0, -h, 0), -Vector3.UnitY, new(0.5f + d1.X / 2, 0.5f + d1.Z / 2));
            b.I.AddRange(new[] { cb, b0, b1 });
        }
        return b.Build();
    }

    private static Mesh BuildPlane()
    {
        var b = new Builder();
        b.Quad(new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, -0.5f), Vector3.UnitY);
        return b.Build();
    }
}

using System.Numerics;

namespace PlushWorks.Engine;

/// <summary>A blend shape (morph target): per-vertex offsets at full weight (100).</summary>
public sealed class BlendShape
{
    public string Name = "";
    public Vector3[] DeltaPositions = Array.Empty<Vector3>();
    public Vector3[] DeltaNormals = Array.Empty<Vector3>();
}

/// <summary>Triangle mesh data on the CPU. Backends upload it and re-upload when Version changes.</summary>
public sealed class Mesh
{
    public string Name = "";
    public Vector3[] Positions = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public Vector2[] UVs = Array.Empty<Vector2>();
    /// <summary>Vertex colours; empty when the mesh has none.</summary>
    public Color[] Colors = Array.Empty<Color>();
    public int[] Indices = Array.Empty<int>();
    public List<BlendShape> BlendShapes = new();

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;
    public int BlendShapeCount => BlendShapes.Count;

    /// <summary>Bumped when the data is changed in place; backends compare it to re-upload.</summary>
    public int Version { get; private set; }

    private (Vector3 min, Vector3 max)? _bounds;
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (_bounds is { } b) return b;
            if (Positions.Length == 0) return (_bounds = (Vector3.Zero, Vector3.Zero)).Value;
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var p in Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            return (_bounds = (min, max)).Value;
        }
    }

    /// <summary>Checks that indices, normals, uvs and blend shapes agree in size; throws naming the fault.</summary>
    public void Validate(string where)
    {
        int n = Positions.Length;
        if (Indices.Length % 3 != 0) throw new InvalidDataException($"{where}: index count {Indices.Length} is not a multiple of 3.");
        foreach (var i in Indices) if (i < 0 || i >= n) throw new InvalidDataException($"{where}: index {i} is outside the {n} vertices.");
        if (Normals.Length != 0 && Normals.Length != n) throw new InvalidDataException($"{where}: {Normals.Length} normals for {n} vertices.");
        if (UVs.Length != 0 && UVs.Length != n) throw new InvalidDataException($"{where}: {UVs.Length} texture coordinates for {n} vertices.");
        if (Colors.Length != 0 && Colors.Length != n) throw new InvalidDataException($"{where}: {Colors.Length} colours for {n} vertices.");
        for (int s = 0; s < BlendShapes.Count; s++)
        {
            if (BlendShapes[s].DeltaPositions.Length != n)
                throw new InvalidDataException($"{where}: blend shape {s} has {BlendShapes[s].DeltaPositions.Length} offsets for {n} vertices.");
            if (BlendShapes[s].DeltaNormals.Length is var dn && dn != 0 && dn != n)
                throw new InvalidDataException($"{where}: blend shape {s} has {dn} normal offsets for {n} vertices.");
        }
        // A value that is not a number (or is infinite) spreads through every bound, normal and morph it meets:
        // the bear vanishes or fills the screen, and the shelf's culling and the ray casts go wrong with it.
        Finite(Positions, "position");
        Finite(Normals, "normal");
        for (int i = 0; i < UVs.Length; i++)
            if (!float.IsFinite(UVs[i].X) || !float.IsFinite(UVs[i].Y)) throw NotFinite("texture coordinate", i);
        for (int i = 0; i < Colors.Length; i++)
            if (!float.IsFinite(Colors[i].R) || !float.IsFinite(Colors[i].G) || !float.IsFinite(Colors[i].B) || !float.IsFinite(Colors[i].A))
                throw NotFinite("colour", i);
        for (int s = 0; s < BlendShapes.Count; s++)
        {
            Finite(BlendShapes[s].DeltaPositions, $"blend shape {s} offset");
            Finite(BlendShapes[s].DeltaNormals, $"blend shape {s} normal offset");
        }

        void Finite(Vector3[] values, string what)
        {
            for (int i = 0; i < values.Length; i++)
                if (!float.IsFinite(values[i].X) || !float.IsFinite(values[i].Y) || !float.IsFinite(values[i].Z)) throw NotFinite(what, i);
        }
        InvalidDataException NotFinite(string what, int i) => new($"{where}: {what} {i} is not a finite number.");
    }
}

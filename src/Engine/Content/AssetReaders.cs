/*
 * Turns the raw bytes of meshes, textures and materials into engine objects, with no state kept
 * between calls. The mesh and texture readers hold sizes declared in the file against
 * ContentLimits before the large reads, then check the finished data. The material reader walks
 * the JSON fields in file order and gets its textures through a callback, so the caller decides
 * how an address becomes a texture. ValueReader throws plain format errors without knowing the
 * asset; MaterialReader.Read turns them into a ContentException with address and field.
 * MaterialFields repeats the reader's field names for tools, so the two must change together.
 */
using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;

namespace PlushWorks.Engine.Content;

/// <summary>glTF 2.0 binaries (.glb) to engine meshes. Morph target 0 is the stuffed shape (blend shape 0).</summary>
public static class GlbReader
{
    /// <summary>
    /// Merges the primitives of the file's first mesh into one vertex list and one index list.
    /// Further meshes are ignored, and node transforms are not applied.
    /// </summary>
    public static Mesh Read(byte[] bytes, string address, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        ModelRoot model;
        try
        {
            // The library's full schema validation costs more than the rest of loading; the checks below and
            // Mesh.Validate catch what would break drawing.
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip });
        }
        catch (Exception e)
        {
            throw new ContentException($"Mesh '{address}' is not a valid glTF binary: {e.Message}", address, inner: e);
        }
        var gm = model.LogicalMeshes.Count > 0 ? model.LogicalMeshes[0]
            : throw new ContentException($"Mesh '{address}': the glTF file holds no mesh.", address, "meshes");

        // These lists run in parallel: entry i of each belongs to vertex i of the merged mesh, so
        // a primitive must append the same number of entries to each list that is kept.
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var indices = new List<int>();
        // Null until the first primitive has been read; that primitive fixes the number of shapes
        // the others must have.
        List<(List<Vector3> pos, List<Vector3> nrm)>? shapes = null;
        // One primitive without the attribute clears its flag for good, and the partial list is
        // dropped at the end. With primitives of 100 and 50 vertices where only the first has UVs,
        // 100 UVs would face 150 positions.
        bool hasNormals = true, hasUv = true, hasColors = true;

        for (int p = 0; p < gm.Primitives.Count; p++)
        {
            var prim = gm.Primitives[p];
            string at = $"Mesh '{address}', primitive {p}";
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES)
                throw new ContentException($"{at}: draws {prim.DrawPrimitiveType}; only triangles are supported.", address, "mode");
            var posAcc = prim.GetVertexAccessor("POSITION") ?? throw new ContentException($"{at} has no POSITION attribute.", address, "POSITION");
            // Indices in the file count from 0 within each primitive. After a first primitive of
            // 100 vertices, index 5 of the second becomes 105.
            int baseVertex = positions.Count;
            // Counts come from the file: each is held to the budget before anything of that size is read.
            if ((long)baseVertex + posAcc.Count > limits.MaxMeshVertices)
                throw new ContentException($"{at}: {baseVertex + (long)posAcc.Count} vertices, more than the {limits.MaxMeshVertices} a mesh may have.", address, "POSITION");
            // The division rounds down: at the default limit 6,000,002 indices still pass and
            // 6,000,003 are refused. A primitive without indices adds one per vertex, so the
            // vertex budget bounds it instead.
            if (prim.GetIndexAccessor() is { } indexAcc && ((long)indices.Count + indexAcc.Count) / 3 > limits.MaxMeshTriangles)
                throw new ContentException($"{at}: {((long)indices.Count + indexAcc.Count) / 3} triangles, more than the {limits.MaxMeshTriangles} a mesh may have.", address, "indices");
            if (prim.MorphTargetsCount > limits.MaxMeshBlendShapes)
                throw new ContentException($"{at}: {prim.MorphTargetsCount} morph targets, more than the {limits.MaxMeshBlendShapes} a mesh may have.", address, "targets");
            int n;
            // Broken buffers can throw from any of these reads, so the whole block is wrapped to
            // name the primitive. ContentExceptions thrown inside already say what is wrong and
            // pass unchanged.
            try
            {
                var pos = posAcc.AsVector3Array();
                n = pos.Count;
                positions.AddRange(pos);
                var nrm = prim.GetVertexAccessor("NORMAL");
                if (nrm is null) hasNormals = false; else normals.AddRange(nrm.AsVector3Array());
                var uv = prim.GetVertexAccessor("TEXCOORD_0");
                if (uv is null) hasUv = false; else uvs.AddRange(uv.AsVector2Array());
                var col = prim.GetVertexAccessor("COLOR_0");
                // The 1f is the alpha given to colours stored without one.
                if (col is null) hasColors = false; else foreach (var c in col.AsColorArray(1f)) colors.Add(new Color(c.X, c.Y, c.Z, c.W));
                var idx = prim.GetIndexAccessor() is null ? null : prim.GetIndices();
                // Without an index accessor the vertices are used in their stored order, three to
                // a triangle.
                if (idx is null) for (int i = 0; i < n; i++) indices.Add(baseVertex + i);
                else foreach (var i in idx)
                {
                    // Must be tested before the offset is added: in a primitive of 100 vertices,
                    // index 120 would otherwise point into the next primitive's vertices and look
                    // valid in the merged mesh.
                    if (i >= n) throw new ContentException($"{at}: index {i} is outside its {n} vertices.", address, "indices");
                    indices.Add(baseVertex + (int)i);
                }
                int targets = prim.MorphTargetsCount;
                if (shapes is null)
                {
                    shapes = new();
                    for (int t = 0; t < targets; t++) shapes.Add((new(), new()));
                }
                else if (shapes.Count != targets)
                    throw new ContentException($"{at} has {targets} morph targets, the first primitive {shapes.Count}.", address, "targets");
                // A target may leave out positions or normals. It then gets n zero deltas, which
                // change nothing but keep the shape's lists in step with the merged vertices.
                for (int t = 0; t < targets; t++)
                {
                    var acc = prim.GetMorphTargetAccessors(t);
                    if (acc.TryGetValue("POSITION", out var tp)) shapes[t].pos.AddRange(tp.AsVector3Array());
                    else shapes[t].pos.AddRange(new Vector3[n]);
                    if (acc.TryGetValue("NORMAL", out var tn)) shapes[t].nrm.AddRange(tn.AsVector3Array());
                    else shapes[t].nrm.AddRange(new Vector3[n]);
                }
            }
            catch (ContentException) { throw; }
            catch (Exception e)
            {
                throw new ContentException($"{at} cannot be read: {e.Message}", address, inner: e);
            }
        }

        var mesh = new Mesh
        {
            Name = string.IsNullOrEmpty(gm.Name) ? address : gm.Name,
            Positions = Kept(positions),
            Normals = hasNormals ? Kept(normals) : Array.Empty<Vector3>(),
            UVs = hasUv ? Kept(uvs) : Array.Empty<Vector2>(),
            Colors = hasColors ? Kept(colors) : Array.Empty<Color>(),
            Indices = Kept(indices),
        };
        // Needs the positions and indices set above. If just one primitive lacks normals, those of
        // the whole mesh are computed anew.
        if (!hasNormals) mesh.Normals = SmoothNormals(mesh.Positions, mesh.Indices);
        if (shapes is not null)
            for (int t = 0; t < shapes.Count; t++)
                mesh.BlendShapes.Add(new BlendShape { Name = t == 0 ? "Stuffed" : $"Shape{t}", DeltaPositions = Kept(shapes[t].pos), DeltaNormals = Kept(shapes[t].nrm) });
        // Runs last, on the complete mesh, and its error is rethrown as a ContentException so that
        // callers get the address.
        try { mesh.Validate($"Mesh '{address}'"); }
        catch (InvalidDataException e) { throw new ContentException(e.Message, address, inner: e); }
        return mesh;
    }

    /// <summary>
    /// A mesh's arrays live as long as its asset, so they go where the collector never moves them: a catalog's
    /// worth of meshes loaded in a few frames would otherwise be copied from generation to generation in one
    /// pause of tens of milliseconds while the player is already playing.
    /// </summary>
    private static T[] Kept<T>(List<T> items) where T : unmanaged
    {
        if (items.Count == 0) return Array.Empty<T>();
        // The memory is not cleared first, which is sound only because CopyTo then writes each
        // element.
        var array = GC.AllocateUninitializedArray<T>(items.Count, pinned: true);
        items.CopyTo(array);
        return array;
    }

    /// <summary>
    /// Gives each vertex the normalised sum of the normals of its triangles. Indices must already
    /// be in range, as Read has checked.
    /// </summary>
    private static Vector3[] SmoothNormals(Vector3[] p, int[] idx)
    {
        // Unlike in Kept, the array must start zeroed, because the loop adds to it.
        var n = GC.AllocateArray<Vector3>(p.Length, pinned: true);
        // An incomplete last triangle is skipped: of 7 indices, the first 6 are used.
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // The cross product's length is twice the triangle's area, so larger triangles weigh
            // more. Corners (0,0,0), (1,0,0), (0,1,0) give (0,0,1); the opposite winding flips the
            // sign.
            var f = Vector3.Cross(p[idx[i + 1]] - p[idx[i]], p[idx[i + 2]] - p[idx[i]]);
            n[idx[i]] += f; n[idx[i + 1]] += f; n[idx[i + 2]] += f;
        }
        // A vertex used by no triangle, or only by ones without area, has a zero sum. Normalising
        // that would give NaN, so it points up instead.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}

/// <summary>PNG images to textures, decoded on the CPU (no graphics context needed).</summary>
public static class PngReader
{
    private static readonly byte[] _signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static Texture2D Read(byte[] bytes, string address, ContentLimits? limits = null)
    {
        limits ??= ContentLimits.Default;
        // The length is tested first because slicing a shorter array would throw a different
        // exception.
        if (bytes.Length < 8 || !bytes.AsSpan(0, 8).SequenceEqual(_signature))
            throw new ContentException($"Texture '{address}' is not a PNG file (its signature is wrong).", address);
        // The size comes from the header, before anything is decoded: an image over the budget is never allocated.
        if (bytes.Length < 24 || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new ContentException($"Texture '{address}' is not a readable PNG image (no header).", address);
        // The header chunk's type sits at bytes 12 to 15, then width and height as big-endian
        // 32-bit numbers, hence the minimum of 24 bytes.
        long width = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16, 4));
        long height = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20, 4));
        // Only the product counts: at the default limit 8192 x 2048 passes, while 4097 x 4096 is
        // refused.
        if (width * height > limits.MaxTexturePixels)
            throw new ContentException($"Texture '{address}' is {width} x {height} pixels, more than the {limits.MaxTexturePixels} pixels a texture may have.", address, "size");
        StbImageSharp.ImageResult img;
        try { img = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) { throw new ContentException($"Texture '{address}' is not a readable PNG image: {e.Message}", address, inner: e); }
        // Four bytes per pixel are requested whatever the file stores, so a 2 x 3 image must give
        // exactly 24.
        if (img is null || img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length != img.Width * img.Height * 4)
            throw new ContentException($"Texture '{address}' is not a readable PNG image.", address);
        return new Texture2D { Name = address, Width = img.Width, Height = img.Height, Pixels = img.Data };
    }
}

/// <summary>
/// Materials as JSON: { "shader", "mode", "color", "mainTexture", "floats": {..}, "colors": {..}, "textures": {..} };
/// textures are addresses of the material's dependencies.
/// </summary>
public static class MaterialReader
{
    /// <summary>
    /// The callback receives the texture's address and the path of the field that names it. Fields
    /// absent from the JSON leave the material's own defaults, and a repeated single-value field
    /// keeps its last value.
    /// </summary>
    public static Material Read(byte[] bytes, string address, Func<string, string, Texture2D?> texture, Action<string>? warn = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException($"Material '{address}' is not valid JSON: {e.Message}", address, inner: e); }
        // The elements read below belong to the document and are unusable once it is disposed, so
        // values must be extracted within this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"Material '{address}' must be a JSON object.", address);
            var m = new Material { Name = address };
            foreach (var p in root.EnumerateObject())
            {
                try
                {
                    switch (p.Name)
                    {
                        case "name": m.Name = p.Value.GetString() ?? address; break;
                        case "format":
                            // Checked only when the field is present; a material without it is
                            // read as the current format.
                            if (p.Value.GetInt32() != CatalogFormat.CurrentFormat)
                                throw new ContentException($"Material '{address}' has format {p.Value.GetRawText()}; this program reads format {CatalogFormat.CurrentFormat}. A newer build of the game is needed.", address, "format");
                            break;
                        case "shader":
                            m.Shader = p.Value.GetString() ?? "";
                            if (m.Shader is not ("Plush" or "Unlit" or "Glass"))
                                throw new ContentException($"Material '{address}', field 'shader': unknown shader '{m.Shader}' (Plush, Unlit or Glass).", address, "shader");
                            break;
                        case "mode": m.Mode = Enum.Parse<RenderMode>(p.Value.GetString() ?? "", ignoreCase: false); break;
                        case "color": m.Color = ValueReader.ReadColor(p.Value); break;
                        case "mainTexture": m.MainTexture = texture(p.Value.GetString() ?? "", "mainTexture"); break;
                        case "floats":
                            foreach (var f in p.Value.EnumerateObject())
                            {
                                var value = f.Value.GetSingle();
                                // Thrown here as a ContentException so that the error names the
                                // single entry; the general handler below would name only
                                // 'floats'.
                                if (!float.IsFinite(value))
                                    throw new ContentException($"Material '{address}', field 'floats.{f.Name}': {f.Value.GetRawText()} is not a finite number.", address, "floats." + f.Name);
                                m.SetFloat(f.Name, value);
                            }
                            break;
                        case "colors":
                            foreach (var f in p.Value.EnumerateObject()) m.SetColor(f.Name, ValueReader.ReadColor(f.Value));
                            break;
                        case "textures":
                            foreach (var f in p.Value.EnumerateObject()) m.SetTexture(f.Name, texture(f.Value.GetString() ?? "", "textures." + f.Name));
                            break;
                        default:
                            // A field of a later format: ignored, so content can grow.
                            warn?.Invoke($"Material '{address}': unknown field '{p.Name}' is ignored.");
                            break;
                    }
                }
                catch (ContentException) { throw; }
                catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or JsonException)
                {
                    // Covers a wrong JSON kind, a malformed number and an unknown mode name. For
                    // example, "floats": 5 fails in EnumerateObject and is reported as field
                    // 'floats'.
                    throw new ContentException($"Material '{address}', field '{p.Name}': wrong value ({e.Message}).", address, p.Name, e);
                }
            }
            return m;
        }
    }
}

/// <summary>For tools: the fields of a material that this build does not know (the loader ignores them).</summary>
public static class MaterialFields
{
    /// <summary>
    /// Must match the cases in MaterialReader.Read: a field added only there would be reported as
    /// unknown here.
    /// </summary>
    private static readonly string[] _known = { "name", "format", "shader", "mode", "color", "mainTexture", "floats", "colors", "textures" };

    public static void ReportUnknown(JsonElement root, string address, Action<string> warn)
    {
        // Enumerating anything but an object would throw; MaterialReader.Read is what refuses such
        // a root.
        if (root.ValueKind != JsonValueKind.Object) return;
        foreach (var p in root.EnumerateObject())
            if (!_known.Contains(p.Name)) warn($"Material '{address}': unknown field '{p.Name}' is ignored.");
    }
}

internal static class ValueReader
{
    /// <summary>
    /// Accepts a hex string or an array of 3 or 4 numbers; [1, 0.5, 0] becomes opaque, with alpha
    /// 1.
    /// </summary>
    public static Color ReadColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String) return Color.FromHex(v.GetString()!);
        var f = ReadFloats(v, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    public static float FiniteSingle(JsonElement v)
    {
        var f = v.GetSingle();
        if (!float.IsFinite(f)) throw new FormatException($"expected a finite number, got {v.GetRawText()}");
        return f;
    }

    /// <summary>
    /// Returns between min and max finite numbers, both ends included, or throws a FormatException;
    /// a non-number element fails in GetSingle.
    /// </summary>
    public static float[] ReadFloats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min} to {max} numbers");
        var list = new List<float>();
        foreach (var e in v.EnumerateArray())
        {
            // Tested before adding, so an overlong array stops at the first surplus element, yet
            // the message gives its full length.
            if (list.Count == max) throw new FormatException($"expected {(min == max ? min.ToString() : $"{min} to {max}")} numbers, got {v.GetArrayLength()}");
            var f = e.GetSingle();
            // 1e39 reads as infinity: no position, scale or colour of the game means that.
            if (!float.IsFinite(f)) throw new FormatException($"expected finite numbers, got {e.GetRawText()}");
            list.Add(f);
        }
        // Catches arrays that are too short: [1, 2] with 3 to 4 expected reports "got 2".
        if (list.Count < min || list.Count > max) throw new FormatException($"expected {(min == max ? min.ToString() : $"{min} to {max}")} numbers, got {list.Count}");
        return list.ToArray();
    }
}

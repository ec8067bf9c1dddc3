/*
 * Builds a glTF document in memory from one engine mesh and returns it as GLB bytes. Each vertex
 * stream is copied into its own buffer view and bound to a single primitive, then come the
 * indices, the morph targets and a node in scene 0 that makes the mesh visible to viewers.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;

namespace PlushWorks.Engine.Content;

/// <summary>Writes an engine mesh as a glTF 2.0 binary; blend shapes become morph targets in order.</summary>
public static class GlbWriter
{
    public static byte[] Write(Mesh mesh)
    {
        var model = ModelRoot.CreateModel();
        var gm = model.CreateMesh(mesh.Name);
        var prim = gm.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Vec3(model, mesh.Positions));
        // Optional streams are written only when they hold one entry per vertex, because all
        // attributes of a glTF primitive must have the same count.
        if (mesh.Normals.Length == mesh.VertexCount) prim.SetVertexAccessor("NORMAL", Vec3(model, mesh.Normals));
        if (mesh.UVs.Length == mesh.VertexCount)
        {
            var acc = model.CreateAccessor();
            acc.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(mesh.UVs.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, mesh.VertexCount, SharpGLTF.Memory.AttributeFormat.Float2);
            prim.SetVertexAccessor("TEXCOORD_0", acc);
        }
        if (mesh.Colors.Length == mesh.VertexCount)
        {
            // Colours are repacked as Vector4 so that the bytes are four floats in R, G, B, A
            // order, matching the Float4 format declared below.
            var cols = mesh.Colors.Select(c => new Vector4(c.R, c.G, c.B, c.A)).ToArray();
            var acc = model.CreateAccessor();
            acc.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(cols.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, mesh.VertexCount, SharpGLTF.Memory.AttributeFormat.Float4);
            prim.SetVertexAccessor("COLOR_0", acc);
        }
        var idx = mesh.Indices.Select(i => (uint)i).ToArray();
        var ia = model.CreateAccessor();
        ia.SetIndexData(model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(ia);
        for (int t = 0; t < mesh.BlendShapes.Count; t++)
        {
            var bs = mesh.BlendShapes[t];
            var acc = new Dictionary<string, Accessor> { ["POSITION"] = Vec3(model, bs.DeltaPositions) };
            // Normal deltas follow the same one-per-vertex rule; without them the target moves
            // positions only.
            if (bs.DeltaNormals.Length == mesh.VertexCount) acc["NORMAL"] = Vec3(model, bs.DeltaNormals);
            prim.SetMorphTargetAccessors(t, acc);
        }
        // One zero weight per target, so the mesh opens in its base shape.
        if (mesh.BlendShapes.Count > 0) gm.SetMorphWeights(new float[mesh.BlendShapes.Count]);
        model.UseScene(0).CreateNode(mesh.Name).Mesh = gm;
        return model.WriteGLB().ToArray();
    }

    private static Accessor Vec3(ModelRoot model, Vector3[] data)
    {
        var acc = model.CreateAccessor();
        acc.SetVertexData(model.UseBufferView(MemoryMarshal.AsBytes(data.AsSpan()).ToArray(), 0, null, 0, BufferMode.ARRAY_BUFFER), 0, data.Length, SharpGLTF.Memory.AttributeFormat.Float3);
        // Computes the accessor's min and max, which glTF requires for POSITION data.
        acc.UpdateBounds();
        return acc;
    }
}

/*
 * Makes RGBA images in code and hands them back as PNG bytes held in memory. The dirt and fabric
 * textures are computed pixel by pixel from lattice noise: Hash gives the value at a lattice
 * point, Noise blends four of them, and Fbm layers Noise at doubling frequencies. Icons are drawn
 * instead by a small software rasteriser, which turns meshes, collects their triangles, frames
 * them, and shades them through a depth buffer. Each of the three paths ends in Png. Nothing is
 * kept between calls, and the noise seeds are constants, so the same arguments give the same
 * pixels.
 */
using System.Numerics;
using PlushWorks.Engine;

namespace PlushWorks.ContentBuilder;

/// <summary>Procedural textures and rendered icons, written as PNG.</summary>
public static class Images
{
    /// <summary>
    /// Expects four bytes per pixel in the order red, green, blue, alpha, row by row, so rgba holds
    /// w * h * 4 bytes.
    /// </summary>
    public static byte[] Png(byte[] rgba, int w, int h)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static float Hash(int x, int y, int seed)
    {
        // The products are meant to overflow and wrap; unchecked keeps that so whatever the
        // project's overflow setting.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            // Keeps 24 bits, which a float holds exactly, so the result runs from 0 to 1 with both
            // ends possible.
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Tileable value noise in [0, 1].</summary>
    private static float Noise(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Eases the fractions so the slope is zero at lattice lines; plain linear blending would
        // show creases there.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The % operator keeps the sign of a negative value, hence the second step: with period 4,
        // -1 becomes 3 and 4 becomes 0.
        int M(int v) => ((v % period) + period) % period;
        float a = Hash(M(x0), M(y0), seed), b = Hash(M(x0 + 1), M(y0), seed), c = Hash(M(x0), M(y0 + 1), seed), d = Hash(M(x0 + 1), M(y0 + 1), seed);
        // Bilinear blend of the four corners; at fx = fy = 1 the terms cancel down to d.
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(float x, float y, int basePeriod, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // The period doubles along with the frequency, so every octave repeats over the same
            // stretch of input as the first.
            int period = basePeriod << o;
            sum += amp * Noise(x * (1 << o), y * (1 << o), period, seed + o * 17);
            norm += amp; amp *= 0.5f;
        }
        // Dividing by the summed weights (0.9375 for four octaves) brings the result back to the
        // full 0 to 1 range.
        return sum / norm;
    }

    /// <summary>
    /// A tileable dirt pattern: brown stains whose alpha says how much dirt shows. The stains ramp in gently and
    /// are blurred (wrapping round, so the tile still joins), so their edges are soft and show no noise grid.
    /// </summary>
    public static byte[] Dirt(int variant, int size = 256)
    {
        var px = new byte[size * size * 4];
        var tint = variant switch
        {
            1 => new Vector3(0.36f, 0.25f, 0.16f),
            2 => new Vector3(0.30f, 0.27f, 0.22f),
            _ => new Vector3(0.42f, 0.30f, 0.18f),
        };
        var alpha = new float[size * size];
        var shade = new float[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size * 4, v = y / (float)size * 4;
                float n = variant switch
                {
                    1 => Fbm(u * 2, v * 0.5f, 4, 101), // streaks
                    2 => Fbm(u * 1.5f, v * 1.5f, 4, 202) * 0.6f + Noise(u * 8, v * 8, 32, 203) * 0.4f, // smudges with grit
                    _ => Fbm(u, v, 4, 7), // blotches
                };
                // Noise up to 0.4 leaves the pixel clean and about 0.82 or more is full dirt; 0.6
                // gives 0.48.
                alpha[y * size + x] = MathX.Clamp01((n - 0.4f) * 2.4f);
                shade[y * size + x] = 0.8f + 0.4f * Noise(u * 8, v * 8, 32, 5 + variant);
            }
        // Two box passes weight near pixels more than far ones, which is smoother than one pass,
        // and reach 6 pixels each way.
        alpha = WrapBlur(WrapBlur(alpha, size, 3), size, 3);
        for (int k = 0; k < size * size; k++)
        {
            int i = k * 4;
            px[i] = (byte)(MathX.Clamp01(tint.X * shade[k]) * 255);
            px[i + 1] = (byte)(MathX.Clamp01(tint.Y * shade[k]) * 255);
            px[i + 2] = (byte)(MathX.Clamp01(tint.Z * shade[k]) * 255);
            // Tops out at 235 of 255, so even the thickest stain lets a little of the surface
            // through.
            px[i + 3] = (byte)(alpha[k] * 235);
        }
        return Png(px, size, size);
    }

    /// <summary>A box blur of radius r across and then down a square tile, wrapping round its edges.</summary>
    private static float[] WrapBlur(float[] src, int size, int r)
    {
        // Each pass writes to a fresh array, because the window must read neighbours that are not
        // yet blurred.
        var across = new float[src.Length];
        var result = new float[src.Length];
        float n = 2 * r + 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float sum = 0;
                // Adding size once keeps the index from going negative as long as r is no larger
                // than size: x = 0, d = -3 at size 256 reads column 253.
                for (int d = -r; d <= r; d++) sum += src[y * size + (x + d + size) % size];
                across[y * size + x] = sum / n;
            }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float sum = 0;
                for (int d = -r; d <= r; d++) sum += across[(y + d + size) % size * size + x];
                result[y * size + x] = sum / n;
            }
        return result;
    }

    /// <summary>A soft fabric weave near white, multiplied over the fur colour.</summary>
    public static byte[] Fabric(int size = 128)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // At whole pixels each sine steps through 0, 1, 0, -1, so the weave repeats every
                // 4 pixels; size must be a multiple of 4 for the tile to join.
                float weave = 0.5f + 0.5f * MathF.Sin(x * MathF.PI / 2f) * MathF.Sin(y * MathF.PI / 2f);
                float fuzz = Noise(x / 4f, y / 4f, size / 4, 11);
                // Stays between 0.9 and 1, so the multiplied colour darkens by a tenth at most.
                float v = 0.9f + 0.06f * weave + 0.04f * fuzz;
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(MathX.Clamp01(v) * 255);
                px[i + 3] = 255;
            }
        return Png(px, size, size);
    }

    /// <summary>
    /// Renders a mesh's full (stuffed) shape with its vertex colours, tinted, softly lit from the upper left,
    /// on a transparent square, seen a little from above and from the side.
    /// </summary>
    public static byte[] Icon(IEnumerable<(Mesh mesh, Matrix4x4 placement)> parts, Color tint, int size = 128, float yaw = -0.45f, float pitch = 0.3f, float roll = 0f)
    {
        // Vectors are multiplied from the left, so roll applies first, then yaw, then pitch; the
        // angles are in radians.
        var view = Matrix4x4.CreateRotationZ(roll) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateRotationX(pitch);
        var tris = new List<(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Color ca, Color cb, Color cc)>();
        foreach (var (mesh, placement) in parts)
        {
            var full = new Vector3[mesh.VertexCount];
            // Adding the blend shape's deltas to the stored empty shape gives back the stuffed
            // one; a mesh without blend shapes is drawn as it is.
            for (int i = 0; i < full.Length; i++)
                full[i] = mesh.Positions[i] + (mesh.BlendShapeCount > 0 ? mesh.BlendShapes[0].DeltaPositions[i] : Vector3.Zero);
            // The mesh's own normals belong to the empty shape, so they are worked out again for
            // the full one.
            var normals = MeshBuilder.Normals(full, mesh.Indices);
            var m = placement * view;
            var p = full.Select(v => Vector3.Transform(v, m)).ToArray();
            var n = normals.Select(v => Vector3.Normalize(Vector3.TransformNormal(v, m))).ToArray();
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
                Color C(int k) => mesh.Colors.Length > 0 ? mesh.Colors[k] : Color.White;
                tris.Add((p[a], p[b], p[c], n[a], n[b], n[c], C(a), C(b), C(c)));
            }
        }
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var t in tris) foreach (var v in new[] { t.a, t.b, t.c }) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        // The longer side fills 84% of the icon, leaving 8% free at each end; the floor avoids
        // dividing by zero for a mesh with no extent.
        float scale = size * 0.84f / MathF.Max(extent, 1e-4f);
        var centre = (min + max) / 2;
        // Super-sampled: render at 2x, then average down.
        int s2 = size * 2;
        var depth = new float[s2 * s2];
        // Larger z is nearer the viewer, so the buffer starts at the lowest value and any surface
        // beats it.
        Array.Fill(depth, float.MinValue);
        var colour = new Vector4[s2 * s2];
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.7f, 0.6f));
        // Maps to the doubled grid and flips y, since image rows run downwards.
        Vector2 Screen(Vector3 v) => new((v.X - centre.X) * scale * 2 + s2 / 2f, s2 / 2f - (v.Y - centre.Y) * scale * 2);
        foreach (var t in tris)
        {
            var pa = Screen(t.a); var pb = Screen(t.b); var pc = Screen(t.c);
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            // A triangle seen edge-on covers nothing, and its area is the divisor of the weights
            // below.
            if (MathF.Abs(area) < 1e-6f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X)))), x1 = Math.Min(s2 - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y)))), y1 = Math.Min(s2 - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var pp = new Vector2(x + 0.5f, y + 0.5f);
                    // Dividing by the signed area makes the weights positive inside the triangle
                    // for either winding, so back faces are drawn too.
                    float w0 = ((pb.X - pp.X) * (pc.Y - pp.Y) - (pb.Y - pp.Y) * (pc.X - pp.X)) / area;
                    float w1 = ((pc.X - pp.X) * (pa.Y - pp.Y) - (pc.Y - pp.Y) * (pa.X - pp.X)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * t.a.Z + w1 * t.b.Z + w2 * t.c.Z;
                    int k = y * s2 + x;
                    if (z <= depth[k]) continue;
                    depth[k] = z;
                    var nrm = Vector3.Normalize(w0 * t.na + w1 * t.nb + w2 * t.nc);
                    if (nrm.Z < 0) nrm = -nrm; // inner faces of open shells
                    float diffuse = MathX.Clamp01((Vector3.Dot(nrm, light) + 0.45f) / 1.45f); // wrapped light
                    float rim = MathF.Pow(1 - MathX.Clamp01(nrm.Z), 3) * 0.25f;
                    // Ranges from 0.35 in full shadow to a little over 1 in bright spots; the
                    // excess is clamped only when bytes are written.
                    float shade = 0.35f + 0.65f * diffuse + rim;
                    var c = new Vector3(
                        (w0 * t.ca.R + w1 * t.cb.R + w2 * t.cc.R) * tint.R,
                        (w0 * t.ca.G + w1 * t.cb.G + w2 * t.cc.G) * tint.G,
                        (w0 * t.ca.B + w1 * t.cb.B + w2 * t.cc.B) * tint.B);
                    colour[k] = new Vector4(c * shade, 1);
                }
        }
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;
                for (int dy = 0; dy < 2; dy++) for (int dx = 0; dx < 2; dx++) sum += colour[(y * 2 + dy) * s2 + x * 2 + dx];
                sum /= 4;
                int i = (y * size + x) * 4;
                float alpha = sum.W;
                // Empty samples add black to the sum, so dividing by coverage restores the colour:
                // one covered sample of 0.8 averages to 0.2 at alpha 0.25, giving 0.8 again.
                // Without this, outlines would have dark fringes.
                var rgb = alpha > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / alpha : Vector3.Zero;
                px[i] = (byte)(MathX.Clamp01(rgb.X) * 255);
                px[i + 1] = (byte)(MathX.Clamp01(rgb.Y) * 255);
                px[i + 2] = (byte)(MathX.Clamp01(rgb.Z) * 255);
                px[i + 3] = (byte)(MathX.Clamp01(alpha) * 255);
            }
        return Png(px, size, size);
    }
}

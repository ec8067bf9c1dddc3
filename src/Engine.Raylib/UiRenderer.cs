using System.Numerics;
using PlushWorks.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PlushWorks.Engine.RaylibBackend;

/// <summary>
/// Draws the interface's draw list over the world: rounded rectangles and sprites (with horizontal,
/// vertical and radial fills) as triangle fans in Raylib's batch, text glyph by glyph, scissor clips
/// and rotation about the element's centre. Allocates nothing per frame.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Side of the anti-aliased disc whose quarters round the corners of plain rectangles.</summary>
    public const int CornerTextureSize = 256;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.18f;

    private readonly TextureCache _textures;
    private readonly FontLibrary _fonts;
    private Vector2[] _polyA = new Vector2[256], _polyB = new Vector2[256];
    private int[] _lineStart = new int[16], _lineEnd = new int[16];
    private float[] _lineWidth = new float[16];
    private int _lines;
    private bool _brokeWord;

    private readonly Raylib_cs.Texture2D _corner;

    public UiRenderer(TextureCache textures, FontLibrary fonts)
    {
        _textures = textures;
        _fonts = fonts;
        _corner = CornerTexture(CornerTextureSize);
    }

    /// <summary>A white disc with a one-texel soft edge, mipmapped so the edge stays about a pixel wide at any radius.</summary>
    private static Raylib_cs.Texture2D CornerTexture(int size)
    {
        var px = new byte[size * size * 4];
        // With size 256 the centre is 128 and the radius 127: alpha is full up to 126.5 texels
        // from the centre and zero from 127.5. The outermost texels are therefore clear, and the
        // edge has room to fade inside the texture.
        float radius = size / 2f - 1, c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float a = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                int i = (y * size + x) * 4;
                // Colour stays white even where alpha is zero, so filtering and mipmaps blend only
                // the alpha and the rim does not darken.
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255);
            }
        return TextureCache.UploadMipmapped(px, size, size, TextureWrap.Clamp);
    }

    /// <summary>
    /// Frees only the corner texture made by the constructor; the texture cache and the fonts were
    /// handed in and are left to their owner.
    /// </summary>
    public void Dispose() => Raylib.UnloadTexture(_corner);

    /// <summary>
    /// Draws the list; with <paramref name="bounds"/> (window pixels) nothing is drawn outside it, whatever a
    /// scroll view's clip or an element placed at a world point's screen position says.
    /// </summary>
    public void Draw(UiDrawList list, Vector2 shake, long frame, RectF? bounds = null)
    {
        var items = list.Items;
        if (items.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginMode2D(new Camera2D { Offset = shake, Target = Vector2.Zero, Rotation = 0, Zoom = 1 });
        (int x, int y, int w, int h)? scissor = null;
        bool first = true;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            var want = Scissor(it.Clip, shake, bounds);
            if (first || want != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = want;
                if (want is var (x, y, w, h)) Raylib.BeginScissorMode(x, y, w, h);
                first = false;
            }
            DrawItem(in it, frame);
        }
        if (scissor is not null) Raylib.EndScissorMode();
        Raylib.EndMode2D();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>An item's clip (shifted with the frame) cut to the bounds, in whole window pixels.</summary>
    private static (int x, int y, int w, int h)? Scissor(RectF? clip, Vector2 shake, RectF? bounds)
    {
        if (clip is null && bounds is null) return null;
        float x0 = float.NegativeInfinity, y0 = float.NegativeInfinity, x1 = float.PositiveInfinity, y1 = float.PositiveInfinity;
        if (clip is RectF c) { x0 = c.X + shake.X; y0 = c.Y + shake.Y; x1 = c.XMax + shake.X; y1 = c.YMax + shake.Y; }
        if (bounds is RectF b) { x0 = MathF.Max(x0, b.X); y0 = MathF.Max(y0, b.Y); x1 = MathF.Min(x1, b.XMax); y1 = MathF.Min(y1, b.YMax); }
        int ix0 = (int)MathF.Floor(x0), iy0 = (int)MathF.Floor(y0), ix1 = (int)MathF.Ceiling(x1), iy1 = (int)MathF.Ceiling(y1);
        return (ix0, iy0, Math.Max(0, ix1 - ix0), Math.Max(0, iy1 - iy0));
    }

    private void DrawItem(in UiDrawItem it, long frame)
    {
        var color = ToColor(it.Color);
        // Leaves before the matrix is pushed; from there on every path must reach the matching
        // PopMatrix.
        if (color.A == 0) return;
        bool rotated = it.Rotation != 0;
        if (rotated)
        {
            var c = it.Rect.Center;
            Rlgl.PushMatrix();
            // The last call reaches the vertices first: the centre is moved to the origin, the
            // rotation applied, and the centre moved back. The shape code can then work in
            // unrotated coordinates.
            Rlgl.Translatef(c.X, c.Y, 0);
            Rlgl.Rotatef(it.Rotation, 0, 0, 1); // positive turns clockwise on screen
            Rlgl.Translatef(-c.X, -c.Y, 0);
        }
        switch (it.Kind)
        {
            case UiDrawKind.Text:
                DrawText(in it, color);
                break;
            // A sprite item without a sprite or texture falls through to the default case and is
            // drawn as a plain shape in the item's colour.
            case UiDrawKind.Sprite when it.Sprite is { Texture: not null } sprite:
                DrawSprite(in it, sprite, color, frame);
                break;
            default:
                // The corner texture only suits a complete rectangle. A partial fill, or a radius
                // below 1, goes through the polygon path with a white texture.
                if (it.CornerRadius >= 1 && (it.FillMethod == UiFillMethod.None || it.FillAmount >= 1)) DrawRoundedRect(it.Rect, it.CornerRadius, color);
                else DrawShape(it.Rect, it.CornerRadius, _textures.White.Id, 0, 0, 1, 1, color, it.FillMethod, it.FillAmount, it.FillOrigin);
                break;
        }
        if (rotated) Rlgl.PopMatrix();
    }

    public static RColor ToColor(PlushWorks.Engine.Color c) => new(GpuMesh.Byte(c.R), GpuMesh.Byte(c.G), GpuMesh.Byte(c.B), GpuMesh.Byte(c.A));

    private void DrawSprite(in UiDrawItem it, Sprite sprite, RColor color, long frame)
    {
        var tex = _textures.Get(sprite.Texture, frame);
        var sr = sprite.Rect;
        // An empty sprite rectangle stands for the whole texture.
        if (sr.Width <= 0 || sr.Height <= 0) sr = new RectF(0, 0, sprite.Texture.Width, sprite.Texture.Height);
        var b = sprite.Border;
        // Borders are honoured only for an unclipped sprite with square corners; with a fill
        // method or a corner radius the whole region is stretched instead.
        if (b != Vector4.Zero && it.FillMethod == UiFillMethod.None && it.CornerRadius <= 0)
        {
            var info = new NPatchInfo
            {
                Source = new Rectangle(sr.X, sr.Y, sr.Width, sr.Height),
                Left = (int)b.X,
                Bottom = (int)b.Y,
                Right = (int)b.Z,
                Top = (int)b.W,
                Layout = NPatchLayout.NinePatch,
            };
            Raylib.DrawTextureNPatch(tex, info, new Rectangle(it.Rect.X, it.Rect.Y, it.Rect.Width, it.Rect.Height), Vector2.Zero, 0, color);
            return;
        }
        // Turns the pixel region into texture coordinates: a region starting at x = 64 in a
        // texture 256 wide gives u = 0.25. The minimum of 1 avoids dividing by zero.
        float tw = Math.Max(1, tex.Width), th = Math.Max(1, tex.Height);
        DrawShape(it.Rect, it.CornerRadius, tex.Id, sr.X / tw, sr.Y / th, sr.XMax / tw, sr.YMax / th, color, it.FillMethod, it.FillAmount, it.FillOrigin);
    }

    // ---- shapes ----

    /// <summary>A plain rounded rectangle as nine quads: corners from the quarters of the disc texture, edges from its middle.</summary>
    private void DrawRoundedRect(RectF r, float radius, RColor color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Opposite corners may not overlap: a 100 by 40 rectangle with radius 30 gets 20. Its
        // middle row then has no height and is skipped in the loop below.
        float rad = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        float x0 = r.X, x1 = r.X + rad, x2 = r.XMax - rad, x3 = r.XMax;
        float y0 = r.Y, y1 = r.Y + rad, y2 = r.YMax - rad, y3 = r.YMax;
        // Nine quads of four vertices. Room is reserved before Begin so that the batch need not be
        // flushed halfway through the shape.
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.SetTexture(_corner.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Span<float> xs = stackalloc float[] { x0, x1, x2, x3 };
        Span<float> ys = stackalloc float[] { y0, y1, y2, y3 };
        // The middle column and row sample a single line through the disc's centre. Across a
        // straight edge the other coordinate still runs from the rim inwards, so edges get the
        // same soft border as corners.
        Span<float> uv = stackalloc float[] { 0f, 0.5f, 0.5f, 1f };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                Rlgl.TexCoord2f(uv[i], uv[j]); Rlgl.Vertex2f(xs[i], ys[j]);
                Rlgl.TexCoord2f(uv[i], uv[j + 1]); Rlgl.Vertex2f(xs[i], ys[j + 1]);
                Rlgl.TexCoord2f(uv[i + 1], uv[j + 1]); Rlgl.Vertex2f(xs[i + 1], ys[j + 1]);
                Rlgl.TexCoord2f(uv[i + 1], uv[j]); Rlgl.Vertex2f(xs[i + 1], ys[j]);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Fills a (rounded) rectangle, or the part of it a fill amount shows, with a texture region.</summary>
    private void DrawShape(RectF r, float radius, uint texture, float u0, float v0, float u1, float v1, RColor color,
        UiFillMethod fill, float amount, int origin)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        // Without a fill method the amount is ignored, even when it is zero.
        float amt = fill == UiFillMethod.None ? 1f : MathX.Clamp01(amount);
        if (amt <= 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        int n = BuildPerimeter(r, radius, _polyA);
        var poly = _polyA;
        var center = r.Center;
        bool open = false;
        if (amt < 1)
        {
            switch (fill)
            {
                case UiFillMethod.Horizontal:
                    // Origin 1 fills from the right, other values from the left. With X = 100,
                    // width 200 and amount 0.25, the left fill keeps x up to 150 and the right
                    // fill keeps x from 250.
                    n = origin == 1 ? ClipHalfPlane(_polyA, n, _polyB, 0, r.XMax - r.Width * amt, keepGreater: true)
                                    : ClipHalfPlane(_polyA, n, _polyB, 0, r.X + r.Width * amt, keepGreater: false);
                    // The fan's centre has to lie inside the clipped piece, or its triangles would
                    // cover area outside it. The average of a convex outline's points does.
                    poly = _polyB; center = Average(poly, n);
                    break;
                case UiFillMethod.Vertical:
                    // Y points down, so origin 1 grows from the top edge and other values from the
                    // bottom.
                    n = origin == 1 ? ClipHalfPlane(_polyA, n, _polyB, 1, r.Y + r.Height * amt, keepGreater: false)
                                    : ClipHalfPlane(_polyA, n, _polyB, 1, r.YMax - r.Height * amt, keepGreater: true);
                    poly = _polyB; center = Average(poly, n);
                    break;
                case UiFillMethod.Radial360:
                    // Angles grow clockwise on screen because y points down: 0 is right, 90 down,
                    // 180 left and -90 up. The mask keeps any origin within the four cases.
                    float start = (origin & 3) switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                    n = ClipRadial(_polyA, n, _polyB, center, start, 360f * amt);
                    poly = _polyB; open = true;
                    break;
            }
        }
        if (n < 2) return;
        // A closed outline has one triangle per point, the last joining back to the first. A pie
        // slice must not close that way, so it has one fewer.
        int tris = open ? n - 1 : n;
        // The fan goes in as quads (centre and three outline points = two fan triangles each): Raylib's batch
        // keeps its texture only while the primitive kind stays the same, and everything else it draws is quads.
        Rlgl.CheckRenderBatchLimit((tris + 1) / 2 * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        float iw = 1f / r.Width, ih = 1f / r.Height, du = u1 - u0, dv = v1 - v0;
        // Each step covers two fan triangles. A plain rectangle gives the outline triples 0, 1, 2
        // and 2, 3, 0. With an odd count the last quad repeats b, so its second triangle has no
        // area.
        for (int i = 0; i < tris; i += 2)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            var c = i + 1 < tris ? poly[(i + 2) % n] : b;
            Vertex(center, r, iw, ih, u0, v0, du, dv);
            Vertex(a, r, iw, ih, u0, v0, du, dv);
            Vertex(b, r, iw, ih, u0, v0, du, dv);
            Vertex(c, r, iw, ih, u0, v0, du, dv);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, RectF r, float iw, float ih, float u0, float v0, float du, float dv)
    {
        // Coordinates are measured against the full rectangle, not the clipped piece, so a partial
        // fill uncovers the image instead of squeezing it.
        Rlgl.TexCoord2f(u0 + (p.X - r.X) * iw * du, v0 + (p.Y - r.Y) * ih * dv);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The outline of a rectangle (y down) with rounded corners, clockwise on screen from the top-left corner.</summary>
    private static int BuildPerimeter(RectF r, float radius, Vector2[] buf)
    {
        float x0 = r.X, y0 = r.Y, x1 = r.XMax, y1 = r.YMax;
        if (radius < 0.5f)
        {
            buf[0] = new(x0, y0); buf[1] = new(x1, y0); buf[2] = new(x1, y1); buf[3] = new(x0, y1);
            return 4;
        }
        // A radius of 20 gives 8 segments, so 9 points per corner and 36 in all. The cap of 16 is
        // what bounds the scratch arrays.
        int seg = Math.Clamp((int)(radius / 2.5f), 3, 16);
        int n = 0;
        // Corners run top-left, top-right, bottom-right, bottom-left, each sweeping 90 degrees
        // clockwise from its start angle. ClipRadial depends on this order.
        Corner(buf, ref n, x0 + radius, y0 + radius, 180f, radius, seg);
        Corner(buf, ref n, x1 - radius, y0 + radius, 270f, radius, seg);
        Corner(buf, ref n, x1 - radius, y1 - radius, 0f, radius, seg);
        Corner(buf, ref n, x0 + radius, y1 - radius, 90f, radius, seg);
        return n;
    }

    private static void Corner(Vector2[] buf, ref int n, float cx, float cy, float startDeg, float radius, int seg)
    {
        // Both ends of the arc are included, since the straight edges are simply the gaps between
        // one corner's last point and the next one's first.
        for (int s = 0; s <= seg; s++)
        {
            float a = (startDeg + 90f * s / seg) * MathX.Deg2Rad;
            buf[n++] = new Vector2(cx + radius * MathF.Cos(a), cy + radius * MathF.Sin(a));
        }
    }

    /// <summary>Keeps the part of a convex polygon on one side of x = value (axis 0) or y = value (axis 1).</summary>
    private static int ClipHalfPlane(Vector2[] src, int n, Vector2[] dst, int axis, float value, bool keepGreater)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            // Walks each edge from the previous point a to the current point b, emitting b when it
            // is inside and a crossing point when the edge changes sides.
            var a = src[i == 0 ? n - 1 : i - 1];
            var b = src[i];
            float da = (axis == 0 ? a.X : a.Y) - value, db = (axis == 0 ? b.X : b.Y) - value;
            // Flipping both signs makes inside mean non-negative in either direction and leaves
            // the crossing ratio unchanged: distances of 30 and -10 cross at 30 / 40 = 0.75 of the
            // edge.
            if (!keepGreater) { da = -da; db = -db; }
            bool ina = da >= 0, inb = db >= 0;
            if (inb)
            {
                if (!ina) dst[m++] = Vector2.Lerp(a, b, da / (da - db));
                dst[m++] = b;
            }
            else if (ina) dst[m++] = Vector2.Lerp(a, b, da / (da - db));
        }
        return m;
    }

    /// <summary>
    /// The outline points of the pie slice of a convex polygon seen from its centre, clockwise on screen from
    /// <paramref name="startDeg"/> over <paramref name="sweepDeg"/> degrees: a start point on the outline,
    /// the corners passed, and an end point. Drawn as an open fan around the centre.
    /// </summary>
    private static int ClipRadial(Vector2[] src, int n, Vector2[] dst, Vector2 c, float startDeg, float sweepDeg)
    {
        // Finds the first corner clockwise from the start angle; the start ray then crosses the
        // edge leading into that corner. For a 100 by 100 square at the origin, start -90 and
        // sweep 90 give (50, 0), the corner (100, 0) and (100, 50).
        int k = 0; float best = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float rel = Rel(src[i], c, startDeg);
            if (rel < best) { best = rel; k = i; }
        }
        var prev = src[(k - 1 + n) % n];
        dst[0] = RayHit(c, startDeg, prev, src[k]);
        int m = 1;
        var last = dst[0];
        for (int j = 0; j < n; j++)
        {
            var p = src[(k + j) % n];
            if (Rel(p, c, startDeg) <= sweepDeg) { dst[m++] = p; last = p; continue; }
            dst[m++] = RayHit(c, startDeg + sweepDeg, last, p);
            return m;
        }
        // The sweep passed every corner, so it ends on the edge leading back to the first one.
        dst[m++] = RayHit(c, startDeg + sweepDeg, last, src[k]);
        return m;
    }

    private static float Rel(Vector2 p, Vector2 c, float startDeg)
    {
        float a = MathF.Atan2(p.Y - c.Y, p.X - c.X) * MathX.Rad2Deg - startDeg;
        // The remainder keeps the sign of its left side, so negative angles are lifted by a full
        // turn: a point at -135 with start -90 gives -45, then 315.
        a %= 360f;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>Where the ray from c at the given angle crosses the segment a-b.</summary>
    private static Vector2 RayHit(Vector2 c, float deg, Vector2 a, Vector2 b)
    {
        float rad = deg * MathX.Deg2Rad;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var e = b - a;
        // Solves c + d * t = a + e * s for t with cross products. It treats the segment as an
        // endless line, so the caller must choose the edge the ray really meets; a parallel edge
        // yields b.
        float denom = d.X * e.Y - d.Y * e.X;
        if (MathF.Abs(denom) < 1e-9f) return b;
        var ac = a - c;
        float t = (ac.X * e.Y - ac.Y * e.X) / denom;
        return c + d * t;
    }

    private static Vector2 Average(Vector2[] p, int n)
    {
        var s = Vector2.Zero;
        for (int i = 0; i < n; i++) s += p[i];
        return n > 0 ? s / n : s;
    }

    // ---- text ----

    /// <summary>The smallest window-pixel size a shrinking text is drawn at.</summary>
    private const float MinShrunkSize = 12f;

    private void DrawText(in UiDrawItem it, RColor color)
    {
        var s = it.Text;
        if (string.IsNullOrEmpty(s)) return;
        float size = it.FontSize > 0 ? it.FontSize : 24f;
        var r = it.Rect;
        float maxWidth = r.Width > 0 ? r.Width + 0.5f : float.PositiveInfinity;
        var font = _fonts.Get(size);
        float scale = size / Math.Max(1, font.BaseSize);
        float lineH = MathF.Round(size * LineSpacing);
        Layout(s, font, scale, maxWidth);
        float block = (_lines - 1) * lineH + size;
        // Shrink to fit: a text that would break inside a word, or wrap past the bottom of its rectangle
        // (a longer language, a larger text size), is drawn smaller, down to half its size. A single line
        // is never shrunk for height alone, so texts that fit as designed are drawn exactly as before. A text
        // marked to shrink to fit (a notice whose words come from elsewhere) also shrinks for height alone,
        // in steps (each size is a font atlas), down to a size that can still be read.
        float min = it.ShrinkToFit ? MathF.Min(size, MinShrunkSize) : size * 0.5f;
        while ((_brokeWord || (_lines > 1 && block > r.Height + 0.5f) || (it.ShrinkToFit && block > r.Height)) && size > min)
        {
            size = MathF.Max(min, MathF.Floor(size * 0.92f));
            font = _fonts.Get(size);
            scale = size / Math.Max(1, font.BaseSize);
            lineH = MathF.Round(size * LineSpacing);
            Layout(s, font, scale, maxWidth);
            block = (_lines - 1) * lineH + size;
        }
        int h = (int)it.Align % 3, v = (int)it.Align / 3;
        float y = v == 0 ? r.Y : v == 1 ? r.Y + (r.Height - block) / 2 : r.YMax - block;
        for (int l = 0; l < _lines; l++)
        {
            float w = _lineWidth[l];
            float x = h == 0 ? r.X : h == 1 ? r.X + (r.Width - w) / 2 : r.XMax - w;
            DrawLine(s, _lineStart[l], _lineEnd[l], font, scale, MathF.Round(x), MathF.Round(y + l * lineH), color);
        }
    }

    // A no-break space (French "Super !", "42 %") is drawn as a space but never broken at; the font's
    // own no-break space comes out of the atlas with no width.
    private const int NoBreakSpace = 0xA0;

    private float Advance(in Font font, int cp, float scale)
    {
        int i = _fonts.GlyphIndex(font, cp == NoBreakSpace ? ' ' : cp);
        float adv = font.Glyphs[i].AdvanceX;
        return (adv != 0 ? adv : font.Recs[i].Width) * scale;
    }

    private static int Decode(string s, int i, out int cp)
    {
        char ch = s[i];
        // A surrogate pair counts as one character of length 2; a lone surrogate passes through as
        // its own value with length 1, so callers always move forward.
        if (char.IsHighSurrogate(ch) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(ch, s[i + 1]); return 2; }
        cp = ch;
        return 1;
    }

    /// <summary>Breaks text into lines no wider than maxWidth, at spaces where it can, and at newlines.</summary>
    private void Layout(string s, in Font font, float scale, float maxWidth)
    {
        _lines = 0;
        _brokeWord = false;
        int lineStart = 0, lastBreak = -1;
        float w = 0, wAtBreak = 0, spaceAdv = 0;
        int i = 0;
        while (i < s.Length)
        {
            int len = Decode(s, i, out int cp);
            if (cp == '\n')
            {
                AddLine(lineStart, i, w);
                i += len; lineStart = i; w = 0; lastBreak = -1;
                continue;
            }
            float adv = Advance(font, cp, scale);
            if (cp != ' ' && w + adv > maxWidth && i > lineStart)
            {
                if (lastBreak >= lineStart)
                {
                    AddLine(lineStart, lastBreak, wAtBreak);
                    w -= wAtBreak + spaceAdv;
                    lineStart = lastBreak + 1;
                }
                else
                {
                    _brokeWord = true;
                    AddLine(lineStart, i, w);
                    lineStart = i; w = 0;
                }
                lastBreak = -1;
            }
            if (cp == ' ') { lastBreak = i; wAtBreak = w; spaceAdv = adv; }
            w += adv;
            i += len;
        }
        // Trailing spaces do not count for alignment.
        int end = s.Length;
        while (end > lineStart && s[end - 1] == ' ') { end--; w -= Advance(font, ' ', scale); }
        AddLine(lineStart, end, w);
    }

    private void AddLine(int start, int end, float width)
    {
        if (_lines == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lines * 2);
            Array.Resize(ref _lineEnd, _lines * 2);
            Array.Resize(ref _lineWidth, _lines * 2);
        }
        // Layout's subtractions can leave a tiny negative width through float rounding.
        _lineStart[_lines] = start; _lineEnd[_lines] = end; _lineWidth[_lines] = Math.Max(0, width);
        _lines++;
    }

    private void DrawLine(string s, int start, int end, in Font font, float scale, float x, float y, RColor color)
    {
        float pad = font.GlyphPadding;
        for (int i = start; i < end;)
        {
            int len = Decode(s, i, out int cp);
            i += len;
            int g = _fonts.GlyphIndex(font, cp == NoBreakSpace ? ' ' : cp);
            var glyph = font.Glyphs[g];
            var rec = font.Recs[g];
            if (cp != ' ' && cp != '\t' && rec.Width > 0)
            {
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
                var dst = new Rectangle(x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
                Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
            }
            x += (glyph.AdvanceX != 0 ? glyph.AdvanceX : rec.Width) * scale;
        }
    }
}

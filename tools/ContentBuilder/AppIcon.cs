using System.Numerics;

namespace PlushWorks.ContentBuilder;

/// <summary>
/// The program's icon: a teddy-bear face on a rounded cream tile, drawn from circles and ellipses with
/// 4 x 4 samples per pixel. Pure arithmetic and a fixed PNG writer, so the same size always gives the same bytes.
/// </summary>
public static class AppIcon
{
    public const int MinSize = 16;
    public const int MaxSize = 1024;

    private static readonly Vector3 _tile = Rgb(0xF6, 0xDE, 0xB4);
    private static readonly Vector3 _tileEdge = Rgb(0xE2, 0xB9, 0x80);
    private static readonly Vector3 _outline = Rgb(0x5A, 0x36, 0x20);
    private static readonly Vector3 _fur = Rgb(0xB9, 0x7A, 0x48);
    private static readonly Vector3 _light = Rgb(0xEE, 0xC9, 0x98);
    private static readonly Vector3 _dark = Rgb(0x2E, 0x1C, 0x14);
    private static readonly Vector3 _cheek = Rgb(0xF2, 0x8E, 0x8A);
    private static readonly Vector3 _white = Rgb(0xFF, 0xFF, 0xFF);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>The icon as a PNG of size x size pixels.</summary>
    public static byte[] Png(int size)
    {
        if (size < MinSize || size > MaxSize) throw new ArgumentException($"icon size {size} is outside {MinSize} to {MaxSize} pixels.");
        const int ss = 4;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                Vector3 sum = Vector3.Zero; // premultiplied colour
                float alpha = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / ss) / size, (y + (sy + 0.5f) / ss) / size);
                        var (c, a) = Sample(p);
                        sum += c * a; alpha += a;
                    }
                int i = (y * size + x) * 4;
                alpha /= ss * ss;
                var col = alpha > 0 ? sum / (ss * ss) / alpha : Vector3.Zero;
                px[i] = ToByte(col.X); px[i + 1] = ToByte(col.Y); px[i + 2] = ToByte(col.Z); px[i + 3] = ToByte(alpha);
            }
        return Images.Png(px, size, size);
    }

    public static void Write(string path, int size)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Png(size));
    }

    /// <summary>The sizes a Linux icon theme (hicolor) usually holds, as plushworks-<size>.png.</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The sizes of the Windows icon (.ico): the shell picks among them for lists, tiles and the taskbar.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The macOS icon's entries (.icns): each type code with its edge in pixels, all PNG-compressed.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64),
        ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    /// <summary>
    /// Writes every icon the packages carry into a folder: plushworks-<size>.png for each theme size,
    /// plushworks.png (256), plushworks.ico and plushworks.icns. Each size is drawn once, at that size.
    /// </summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        var pngs = new Dictionary<int, byte[]>();
        byte[] PngOf(int size) => pngs.TryGetValue(size, out var b) ? b : pngs[size] = Png(size);
        foreach (int s in ThemeSizes) File.WriteAllBytes(Path.Combine(folder, $"plushworks-{s}.png"), PngOf(s));
        File.WriteAllBytes(Path.Combine(folder, "plushworks.png"), PngOf(256));
        File.WriteAllBytes(Path.Combine(folder, "plushworks.ico"), Ico(IcoSizes.Select(s => (s, PngOf(s))).ToList()));
        File.WriteAllBytes(Path.Combine(folder, "plushworks.icns"), Icns(IcnsEntries.Select(e => (e.Type, PngOf(e.Size))).ToList()));
    }

    /// <summary>
    /// A Windows icon file holding PNG images (read by Windows since Vista): the 6-byte header, one 16-byte
    /// directory entry per image (an edge of 256 is written as 0), then the images in the same order.
    /// </summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        if (images.Count == 0) throw new ArgumentException("an icon file needs at least one image.");
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms); // little-endian, as the format wants
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            if (size < 1 || size > 256) throw new ArgumentException($"an icon file's image is 1 to 256 pixels wide, not {size}.");
            w.Write((byte)(size & 0xFF)); w.Write((byte)(size & 0xFF)); // 256 wraps to 0, which means 256
            w.Write((byte)0); w.Write((byte)0); // no palette; reserved
            w.Write((ushort)1); w.Write((ushort)32); // planes, bits per pixel
            w.Write((uint)png.Length); w.Write((uint)offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) w.Write(png);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// A macOS icon file: "icns" and the file's length, then per entry its four-letter type, its length
    /// (the 8 header bytes included) and the PNG; every number big-endian.
    /// </summary>
    public static byte[] Icns(IReadOnlyList<(string Type, byte[] Png)> entries)
    {
        if (entries.Count == 0) throw new ArgumentException("an icns file needs at least one entry.");
        int total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in entries)
        {
            if (type.Length != 4 || type.Any(c => c > 0x7E || c < 0x20)) throw new ArgumentException($"the icns entry type '{type}' is not four ASCII letters.");
            for (int i = 0; i < 4; i++) bytes[at + i] = (byte)type[i];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    /// <summary>Distance outside an ellipse (negative inside), close enough to a true distance for these round shapes.</summary>
    private static float Ellipse(Vector2 p, Vector2 centre, float rx, float ry)
    {
        var d = (p - centre) / new Vector2(rx, ry);
        return (d.Length() - 1) * MathF.Min(rx, ry);
    }

    private static float Circle(Vector2 p, Vector2 centre, float r) => Vector2.Distance(p, centre) - r;

    private static float RoundedSquare(Vector2 p, float half, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(half - radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>The colour and coverage at one point of the unit square (y down), painted back to front.</summary>
    private static (Vector3 colour, float alpha) Sample(Vector2 p)
    {
        Vector3 c = Vector3.Zero;
        float a = 0;
        void Paint(float distance, Vector3 colour, float opacity = 1)
        {
            if (distance > 0) return;
            c = Vector3.Lerp(c, colour, opacity);
            a = a + (1 - a) * opacity;
        }

        float tile = RoundedSquare(p, 0.47f, 0.14f);
        Paint(tile, _tileEdge);
        Paint(tile + 0.02f, _tile);

        var earL = new Vector2(0.275f, 0.285f); var earR = new Vector2(0.725f, 0.285f);
        const float ear = 0.125f, line = 0.022f;
        float head = Ellipse(p, new Vector2(0.5f, 0.56f), 0.305f, 0.285f);
        float ears = MathF.Min(Circle(p, earL, ear), Circle(p, earR, ear));
        // Outline first, fur over it: the ears' outline does not cut across the head.
        Paint(MathF.Min(head, ears) - line, _outline);
        Paint(ears, _fur);
        Paint(MathF.Min(Circle(p, earL, ear * 0.52f), Circle(p, earR, ear * 0.52f)), _light);
        Paint(head, _fur);

        Paint(MathF.Min(Circle(p, new Vector2(0.31f, 0.63f), 0.05f), Circle(p, new Vector2(0.69f, 0.63f), 0.05f)), _cheek, 0.55f);
        var muzzle = new Vector2(0.5f, 0.675f);
        Paint(Ellipse(p, muzzle, 0.145f, 0.115f), _light);
        Paint(Ellipse(p, new Vector2(0.5f, 0.625f), 0.058f, 0.042f), _dark);
        // The mouth: the lower half of a thin ring under the nose, split in the middle like a stitched seam.
        var m = p - new Vector2(0.5f, 0.655f);
        float ring = MathF.Abs(m.Length() - 0.05f) - 0.011f;
        if (m.Y > 0.01f) Paint(ring, _dark);
        Paint(MathF.Max(MathF.Abs(p.X - 0.5f) - 0.011f, MathF.Max(0.64f - p.Y, p.Y - 0.705f)), _dark);

        foreach (var ex in new[] { 0.385f, 0.615f })
        {
            Paint(Circle(p, new Vector2(ex, 0.5f), 0.04f), _dark);
            Paint(Circle(p, new Vector2(ex + 0.013f, 0.487f), 0.013f), _white);
        }
        return (c, a);
    }
}

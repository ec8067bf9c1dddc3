/*
 * Draws white icons from distance functions and builds the mesh of a wire ring. Each icon property
 * gives Get a name and a function over a square from -1 to 1, Y up, whose value is below zero
 * inside the shape and above zero outside. Get returns the cached sprite, or makes one from the
 * baked picture, or else lets Draw sample the function pixel by pixel. In the functions Min joins
 * shapes, and Max keeps only what they have in common. ToolModels stands apart: SceneShapes takes
 * its ring from Torus.
 */
using System.Numerics;
using PlushWorks.Engine;
using static Tellwick.PlushWorks.Sdf;

namespace Tellwick.PlushWorks;

/// <summary>
/// The icons of the workshop stations (brush, wire, pointing hand, sparkle, share, video, hanger), drawn
/// in code as white shapes on clear and baked at content build time (<see cref="BakedIcons"/>); an
/// image's colour tints them.
/// </summary>
public static class StationIcons
{
    private const int Size = 128;
    private static readonly Dictionary<string, Sprite> _cache = new();

    public static Sprite Brush => Get("brush", p =>
    {
        // Turning the sample point by -0.6 radians turns the picture by +0.6, about 34 degrees
        // counter-clockwise. The brush is laid out upright in q and appears with its handle to the
        // upper left.
        var q = Rotate(p, -0.6f);
        float handle = RoundBox(q - new Vector2(0, 0.38f), new(0.1f, 0.42f), 0.09f);
        float head = RoundBox(q - new Vector2(0, -0.22f), new(0.34f, 0.2f), 0.1f);
        float bristles = float.MaxValue;
        for (int i = -3; i <= 3; i++)
            bristles = MathF.Min(bristles, RoundBox(q - new Vector2(i * 0.095f, -0.56f), new(0.032f, 0.16f), 0.03f));
        return MathF.Min(handle, MathF.Min(head, bristles));
    });

    /// <summary>A loop of wire with a handle, for pushing stuffing back.</summary>
    public static Sprite Wire => Get("wire", p =>
    {
        var q = Rotate(p, -0.6f);
        // Taking the absolute value turns the filled ellipse into its outline, and subtracting
        // 0.07 gives that line its thickness. The ellipse's top is at -0.3 + 0.42 = 0.12, where
        // the stem starts.
        float loop = MathF.Abs(Ellipse(q - new Vector2(0, -0.3f), new(0.3f, 0.42f))) - 0.07f;
        float stem = Segment(q, new(0, 0.12f), new(0, 0.4f)) - 0.06f;
        float handle = RoundBox(q - new Vector2(0, 0.62f), new(0.12f, 0.26f), 0.1f);
        return MathF.Min(loop, MathF.Min(stem, handle));
    });

    /// <summary>A hand pointing up with its index finger.</summary>
    public static Sprite Hand => Get("hand", p =>
    {
        float finger = Segment(p, new(-0.08f, 0.72f), new(-0.08f, 0.02f)) - 0.13f;
        float palm = RoundBox(p - new Vector2(0.04f, -0.36f), new(0.34f, 0.34f), 0.2f);
        float knuckles = MathF.Min(Segment(p, new(0.12f, 0.06f), new(0.12f, -0.1f)) - 0.11f,
            Segment(p, new(0.32f, 0.0f), new(0.32f, -0.14f)) - 0.1f);
        float thumb = Segment(p, new(-0.3f, -0.2f), new(-0.52f, 0.06f)) - 0.11f;
        return MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb));
    });

    public static Sprite Sparkle => Get("sparkle", p =>
    {
        float a = MathF.Atan2(p.Y, p.X);
        float r = p.Length();
        // The outline's radius depends on the angle: 0.82 along the axes, where the cosine term is
        // 1, and 0.2 on the diagonals, where it is 0. The high power keeps the four points thin;
        // at 22.5 degrees the radius is already down to about 0.24.
        float star = r - (0.2f + 0.62f * MathF.Pow(MathF.Abs(MathF.Cos(2 * a)), 8));
        return star;
    });

    /// <summary>Soft rays around a centre, for the unlock effect.</summary>
    public static Sprite Rays => Get("rays", p =>
    {
        float a = MathF.Atan2(p.Y, p.X);
        float r = p.Length();
        // The absolute sine peaks twelve times in a turn, giving twelve rays where it exceeds
        // 0.55. The limits below keep them between radius 0.16 and 0.98; the factor 0.3 affects
        // only how soft their sides are, not where they lie.
        float wedge = MathF.Abs(MathF.Sin(6 * a)) - 0.55f;
        return MathF.Max(MathF.Max(-wedge * 0.3f, r - 0.98f), 0.16f - r);
    });

    public static Sprite Share => Get("share", p =>
    {
        float a = Circle(p - new Vector2(0.42f, 0.46f), 0.18f);
        float b = Circle(p - new Vector2(-0.42f, 0), 0.18f);
        float c = Circle(p - new Vector2(0.42f, -0.46f), 0.18f);
        float l1 = Segment(p, new(-0.42f, 0), new(0.42f, 0.46f)) - 0.06f;
        float l2 = Segment(p, new(-0.42f, 0), new(0.42f, -0.46f)) - 0.06f;
        return MathF.Min(MathF.Min(a, MathF.Min(b, c)), MathF.Min(l1, l2));
    });

    /// <summary>A play triangle in a rounded screen, for the rewarded video.</summary>
    public static Sprite Video => Get("video", p =>
    {
        float screen = RoundBox(p, new(0.72f, 0.52f), 0.16f);
        float tri = Triangle(p, new(-0.2f, 0.26f), new(0.3f, 0f), new(-0.2f, -0.26f));
        // The negated triangle cuts a see-through hole in the screen.
        return MathF.Max(screen, -tri);
    });

    public static Sprite Hanger => Get("hanger", p =>
    {
        // The second term is positive left of x = -0.02, so Max removes that side of the ring and
        // leaves an open hook. Its lowest point, 0.5 - 0.16 = 0.34, meets the stem.
        float hook = MathF.Max(MathF.Abs(Circle(p - new Vector2(0, 0.5f), 0.16f)) - 0.05f, -(p.X + 0.02f) * 10 + 0.0f * p.Y);
        float stem = Segment(p, new(0, 0.34f), new(0, 0.18f)) - 0.05f;
        float left = Segment(p, new(0, 0.18f), new(-0.72f, -0.3f)) - 0.06f;
        float right = Segment(p, new(0, 0.18f), new(0.72f, -0.3f)) - 0.06f;
        float bar = Segment(p, new(-0.72f, -0.3f), new(0.72f, -0.3f)) - 0.06f;
        return MathF.Min(MathF.Min(hook, stem), MathF.Min(MathF.Min(left, right), bar));
    });

    /// <summary>A phone with little waves at its sides.</summary>
    public static Sprite Vibrate => Get("vibrate", p =>
    {
        float phone = MathF.Abs(RoundBox(p, new(0.3f, 0.52f), 0.1f)) - 0.07f;
        float button = Circle(p - new Vector2(0, -0.38f), 0.05f);
        float waves = float.MaxValue;
        foreach (float side in new[] { -1f, 1f })
        {
            waves = MathF.Min(waves, Segment(p, new(side * 0.5f, 0.22f), new(side * 0.5f, -0.22f)) - 0.045f);
            waves = MathF.Min(waves, Segment(p, new(side * 0.66f, 0.12f), new(side * 0.66f, -0.12f)) - 0.045f);
        }
        return MathF.Min(MathF.Min(phone, button), waves);
    });

    /// <summary>A loudspeaker with two sound waves, for the sound switch.</summary>
    public static Sprite Speaker => Get("speaker", p =>
    {
        float box = RoundBox(p - new Vector2(-0.46f, 0), new(0.14f, 0.2f), 0.05f);
        float cone = Triangle(p, new(-0.42f, 0.02f), new(0.02f, 0.5f), new(0.02f, -0.5f));
        float r = (p - new Vector2(0.02f, 0)).Length();
        float a = MathF.Abs(MathF.Atan2(p.Y, p.X - 0.02f));
        float arcs = float.MaxValue;
        // Both arcs are centred on the cone's mouth and reach 0.8 radians, about 46 degrees, up
        // and down. Elsewhere arcs stays at the largest float, which Min ignores.
        if (p.X > 0.1f && a < 0.8f)
            arcs = MathF.Min(MathF.Abs(r - 0.32f) - 0.055f, MathF.Abs(r - 0.56f) - 0.055f);
        return MathF.Min(MathF.Min(box, cone), arcs);
    });

    /// <summary>A pair of quavers, for the music switch.</summary>
    public static Sprite Note => Get("note", p =>
    {
        float head1 = Ellipse(p - new Vector2(-0.34f, -0.46f), new(0.2f, 0.15f));
        float head2 = Ellipse(p - new Vector2(0.38f, -0.32f), new(0.2f, 0.15f));
        float stem1 = Segment(p, new(-0.16f, -0.44f), new(-0.16f, 0.5f)) - 0.055f;
        float stem2 = Segment(p, new(0.56f, -0.3f), new(0.56f, 0.64f)) - 0.055f;
        float beam = Segment(p, new(-0.16f, 0.5f), new(0.56f, 0.64f)) - 0.1f;
        return MathF.Min(MathF.Min(MathF.Min(head1, head2), MathF.Min(stem1, stem2)), beam);
    });

    /// <summary>A diagonal bar across an icon (the "off" mark).</summary>
    public static Sprite Slash => Get("slash", p => Segment(p, new(-0.7f, 0.7f), new(0.7f, -0.7f)) - 0.09f);

    /// <summary>
    /// The name is the key both here and for the baked picture. While Read returns a picture the
    /// function is not run, so an edited shape shows only once that picture is renewed.
    /// </summary>
    private static Sprite Get(string name, Func<Vector2, float> sdf)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(name, out var s)) return s;
            s = Sprite.FromTexture(BakedIcons.Read("station-icon-" + name, Size) ?? Draw(name, sdf));
            _cache[name] = s;
            return s;
        }
    }

    private static Texture2D Draw(string name, Func<Vector2, float> sdf)
    {
        var t = new Texture2D(Size, Size) { Name = "station-icon-" + name };
        float px = 2f / Size;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var p = new Vector2((x + 0.5f) * px - 1, 1 - (y + 0.5f) * px);
                // Turns distance into coverage over a band 1.2 pixels wide, which smooths the
                // edge. A distance of 0 gives 0.5, stored as 128; beyond about 0.0094 either way
                // the pixel is fully clear or fully white.
                float a = MathX.Clamp01(0.5f - sdf(p) / (px * 1.2f));
                int i = (y * Size + x) * 4;
                // Clear pixels are white too, so filtering does not blend a dark fringe into the
                // edge.
                t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
                t.Pixels[i + 3] = (byte)MathF.Round(a * 255);
            }
        t.MarkChanged();
        return t;
    }

    private static Vector2 Rotate(Vector2 p, float a) => new(p.X * MathF.Cos(a) - p.Y * MathF.Sin(a), p.X * MathF.Sin(a) + p.Y * MathF.Cos(a));


    /// <summary>
    /// The corners must go clockwise with Y up: only then are all three cross products zero or less
    /// inside. In the other order no inner point passes, and the distance never turns negative.
    /// </summary>
    private static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
        bool inside = Cross(b - a, p - a) <= 0 && Cross(c - b, p - b) <= 0 && Cross(a - c, p - c) <= 0;
        return inside ? -d : d;
    }
}

/// <summary>The mesh of the wire loop of the cleaning station (its tools are Clean.json, made of scene shapes).</summary>
public static class ToolModels
{
    /// <summary>A torus in the XY plane (a loop of wire).</summary>
    public static Mesh Torus(string name, float radius, float thickness, int segments = 32, int sides = 10)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Both loops include the end of the turn, repeating the first ring and the first side. The
        // index step can then always use the next row and column without wrapping; the defaults
        // give 33 x 11 = 363 vertices.
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var centre = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            var outward = Vector3.Normalize(centre);
            for (int j = 0; j <= sides; j++)
            {
                float b = j * MathF.Tau / sides;
                // Already of length 1, since outward is a unit vector at right angles to Z. The
                // radius runs to the middle of the wire, so 0.5 with thickness 0.06 reaches out to
                // 0.56.
                var n = outward * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                positions.Add(centre + n * thickness);
                normals.Add(n);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                // With ten sides a row has 11 vertices, so the first cell gives triangles 0, 11, 1
                // and 1, 11, 12, counter-clockwise from outside.
                int a = i * row + j, b = (i + 1) * row + j;
                indices.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        return new Mesh { Name = name, Positions = positions.ToArray(), Normals = normals.ToArray(), Indices = indices.ToArray() };
    }
}

using System.Numerics;
using System.Text.Json.Nodes;
using PlushWorks.Engine;

namespace PlushWorks.ContentBuilder;

/// <summary>A bear as authored in content/bears.json.</summary>
public sealed class BearDef
{
    /// <summary>A copy with every field of this one (the larger test catalogs are made of copies).</summary>
    public BearDef Copy() => (BearDef)MemberwiseClone();

    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public int UnlockLevel { get; set; }
    public string Fur { get; set; } = "#B07A4A";
    public string Patch { get; set; } = "#F0D2A8";
    public string Eyes { get; set; } = "#22160F";
    /// <summary>round, pointy, floppy or small.</summary>
    public string Ears { get; set; } = "round";
    /// <summary>round, long or button.</summary>
    public string Snout { get; set; } = "round";
    /// <summary>
    /// Head, Body and Limbs are scales applied to unit-space meshes. They also set the distances
    /// between parts, so changing one moves its neighbours too.
    /// </summary>
    public float Head { get; set; } = 0.72f;
    public float Body { get; set; } = 0.8f;
    public float Limbs { get; set; } = 1f;
    /// <summary>
    /// Widens the belly and hips in x and z only, and moves the arms and legs outwards to match; 1
    /// leaves the plain shape.
    /// </summary>
    public float Chubby { get; set; } = 1f;
}

/// <summary>Where a bear's parts sit, from its proportions. Part meshes are in unit space and scaled by their objects.</summary>
public sealed class BearLayout
{
    /// <summary>Where a part sits; Widen stretches it across (x and z), so clothing hung under it widens with it.</summary>
    public readonly record struct Place(Vector3 Position, Vector3 Euler, float Scale, float Widen = 1f)
    {
        public Vector3 Scale3 => new(Scale * Widen, Scale, Scale * Widen);
        /// <summary>
        /// Row-vector order: scale, then rotate, then move. Scaling first keeps the stretch along
        /// the part's own axes, and moving last keeps Position from being scaled or turned.
        /// </summary>
        public Matrix4x4 Matrix => Matrix4x4.CreateScale(Scale3) * Matrix4x4.CreateFromQuaternion(MathX.FromEuler(Euler)) * Matrix4x4.CreateTranslation(Position);
    }

    public Place Head, Belly, Hips, LeftArm, RightArm, LeftLeg, RightLeg;

    public BearLayout(BearDef d)
    {
        // The foot's underside is 0.62 below the leg's origin, so a hip height of 0.6 per limb
        // scale keeps the soles near height 0 for any limb length.
        float hipY = 0.6f * d.Limbs;
        float bellyY = hipY + 0.34f * d.Body;
        // 0.6 is BellyRadii.Y. With the defaults hipY is 0.6, bellyY 0.872 and bellyTop 1.352.
        float bellyTop = bellyY + 0.6f * d.Body;
        // Chubbiness widens the belly and hips through their scale (their meshes are the plain shape), so a shirt
        // or trousers worn on them fit every bear.
        Belly = new(new Vector3(0, bellyY, 0), Vector3.Zero, d.Body, d.Chubby);
        Hips = new(new Vector3(0, hipY + 0.04f, 0), Vector3.Zero, d.Body, d.Chubby);
        // The offset of 0.36 is less than the head's lower half (0.47 * 0.92, about 0.43), so the
        // head sinks into the belly and no gap shows at the neck.
        Head = new(new Vector3(0, bellyTop + 0.36f * d.Head, 0.03f), Vector3.Zero, d.Head);
        // This point lies on the belly's surface: 0.36 up, the ellipsoid is sqrt(1 - (0.36 /
        // 0.6)^2) = 0.8 of its half-width 0.5, which is 0.4. A change to BellyRadii needs both
        // factors changed.
        float sx = 0.4f * d.Body * d.Chubby, sy = bellyY + 0.36f * d.Body;
        // The bear faces +Z: its left side is +X.
        LeftArm = new(new Vector3(sx, sy, 0.03f), new Vector3(0, 0, 30), 0.9f * d.Limbs * MathF.Sqrt(d.Body / 0.8f));
        // Reads LeftArm.Scale, so it has to come after LeftArm is set.
        RightArm = new(new Vector3(-sx, sy, 0.03f), new Vector3(0, 0, -30), LeftArm.Scale);
        // Chubbiness moves the legs apart but does not thicken them, as their places keep Widen at
        // 1.
        float lx = 0.2f * d.Body * d.Chubby;
        LeftLeg = new(new Vector3(lx, hipY, 0), Vector3.Zero, d.Limbs);
        RightLeg = new(new Vector3(-lx, hipY, 0), Vector3.Zero, d.Limbs);
    }

    /// <summary>
    /// Takes a point in a part's unit space to the bear's space, in the same order as Place.Matrix;
    /// the two must stay in step.
    /// </summary>
    public static Vector3 World(Place p, Vector3 local) =>
        p.Position + Vector3.Transform(local * p.Scale3, MathX.FromEuler(p.Euler));
}

/// <summary>The unit-space shapes of body parts (full, stuffed shape; the empty shape is derived).</summary>
public static class BodyMeshes
{
    /// <summary>
    /// The level of detail the bears are built at: the share of the authored segments (around and along
    /// each part) that the meshes get. 0.6 keeps every silhouette round at the sizes the game shows a
    /// bear, with about a third of the triangles; small parts keep at least 12 by 8 segments.
    /// </summary>
    public const float Detail = 0.6f;

    /// <summary>Segments around a part at <see cref="Detail"/>.</summary>
    public static int Around(int authored) => Math.Max(Math.Min(authored, 12), (int)MathF.Round(authored * Detail));

    /// <summary>Segments along a part at <see cref="Detail"/>.</summary>
    public static int Along(int authored) => Math.Max(Math.Min(authored, 8), (int)MathF.Round(authored * Detail));

    public static readonly Vector3 HeadRadii = new(0.5f, 0.47f, 0.47f);
    public static readonly Vector3 BellyRadii = new(0.5f, 0.6f, 0.45f);
    public static readonly Vector3 HipsRadii = new(0.42f, 0.25f, 0.38f);
    /// <summary>
    /// The centre lies below the origin so that the arm's top ends at 0.03 and it turns about the
    /// shoulder. The legs hang from the hip in the same way.
    /// </summary>
    public static readonly Vector3 ArmCentre = new(0, -0.3f, 0);
    public static readonly Vector3 ArmRadii = new(0.16f, 0.33f, 0.16f);
    public static readonly Vector3 LegCentre = new(0, -0.3f, 0.02f);
    public static readonly Vector3 LegRadii = new(0.19f, 0.31f, 0.2f);
    public static readonly Vector3 FootCentre = new(0, -0.5f, 0.1f);
    public static readonly Vector3 FootRadii = new(0.2f, 0.12f, 0.25f);

    /// <summary>Vertex colours are fur and patch divided by the material colour (their channel-wise maximum), so both come out exact.</summary>
    public sealed record Palette(Color Material, Color Fur, Color Patch, Color Dark);

    /// <summary>
    /// With the default colours the patch is brighter in each channel, so the material equals the
    /// patch, the patch's vertex colour becomes white and the fur's a fraction of it.
    /// </summary>
    public static Palette PaletteOf(BearDef d)
    {
        var fur = Color.FromHex(d.Fur); var patch = Color.FromHex(d.Patch); var eyes = Color.FromHex(d.Eyes);
        var m = new Color(MathF.Max(fur.R, patch.R), MathF.Max(fur.G, patch.G), MathF.Max(fur.B, patch.B));
        // The floor of 0.001 avoids dividing by zero when fur and patch both lack a channel, as
        // with pure black.
        Color Div(Color c) => new(c.R / MathF.Max(m.R, 1e-3f), c.G / MathF.Max(m.G, 1e-3f), c.B / MathF.Max(m.B, 1e-3f));
        var dark = Div(eyes);
        // The eyes take no part in the maximum, so their quotient can exceed 1 and is clamped;
        // eyes brighter than both fur and patch come out dimmer than authored.
        return new Palette(m, Div(fur), Div(patch), new Color(MathX.Clamp01(dark.R), MathX.Clamp01(dark.G), MathX.Clamp01(dark.B)));
    }

    public static Mesh Head(string name, Palette pal)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(Vector3.Zero, HeadRadii, _ => pal.Fur, nu: Around(44), nv: Along(30), wrinkle: 0.025f, warp: p => p.Y < 0 ? p * new Vector3(1, 0.92f, 1) : p);
        return b.Build(name, seed: 11);
    }

    public static Mesh Ear(string name, Palette pal, string shape, bool left)
    {
        float s = left ? 1 : -1;
        var b = new MeshBuilder();
        Func<Vector3, Color> inner(Vector3 centre) => p => p.Z > centre.Z + 0.02f ? pal.Patch : pal.Fur;
        switch (shape)
        {
            case "pointy":
                {
                    var c = new Vector3(0.3f * s, 0.44f, -0.02f);
                    b.Ellipsoid(c, new Vector3(0.13f, 0.22f, 0.07f), inner(c), MathX.FromEuler(new Vector3(0, 0, -18 * s)),
                        nu: Around(20), nv: Along(14), warp: p => new Vector3(p.X * (1 - 0.7f * MathX.Clamp01(p.Y / 0.22f)), p.Y, p.Z));
                    break;
                }
            case "floppy":
                {
                    var c = new Vector3(0.46f * s, 0.12f, -0.02f);
                    b.Ellipsoid(c, new Vector3(0.11f, 0.25f, 0.07f), inner(c), MathX.FromEuler(new Vector3(0, 0, 28 * s)), nu: Around(20), nv: Along(14));
                    break;
                }
            case "small":
                {
                    var c = new Vector3(0.33f * s, 0.36f, -0.02f);
                    b.Ellipsoid(c, new Vector3(0.11f, 0.11f, 0.06f), inner(c), MathX.FromEuler(new Vector3(0, 0, -20 * s)), nu: Around(18), nv: Along(12));
                    break;
                }
            default:
                {
                    var c = new Vector3(0.34f * s, 0.35f, -0.02f);
                    b.Ellipsoid(c, new Vector3(0.17f, 0.17f, 0.08f), inner(c), MathX.FromEuler(new Vector3(0, 0, -22 * s)), nu: Around(20), nv: Along(14));
                    break;
                }
        }
        return b.Build(name, seed: left ? 21 : 22);
    }

    public static Mesh NoseEyes(string name, Palette pal, string snout)
    {
        var b = new MeshBuilder();
        var (mc, mr) = snout switch
        {
            "long" => (new Vector3(0, -0.12f, 0.38f), new Vector3(0.17f, 0.14f, 0.22f)),
            "button" => (new Vector3(0, -0.09f, 0.4f), new Vector3(0.13f, 0.1f, 0.1f)),
            _ => (new Vector3(0, -0.11f, 0.36f), new Vector3(0.2f, 0.15f, 0.15f)),
        };
        b.Ellipsoid(mc, mr, _ => pal.Patch, nu: Around(30), nv: Along(20), wrinkle: 0.01f);
        var nose = mc + new Vector3(0, mr.Y * 0.45f, mr.Z * 0.92f);
        b.Ellipsoid(nose, new Vector3(0.075f, 0.05f, 0.05f), _ => pal.Dark, nu: Around(14), nv: Along(10), wrinkle: 0);
        foreach (var sx in new[] { -1f, 1f })
        {
            var eye = new Vector3(0.16f * sx, 0.09f, 0.41f);
            b.Ellipsoid(eye, new Vector3(0.05f, 0.06f, 0.035f), p => p.Y > eye.Y + 0.035f && p.X * sx < eye.X * sx ? new Color(0.95f, 0.95f, 0.95f) : pal.Dark, nu: Around(12), nv: Along(10), wrinkle: 0);
        }
        return b.Build(name, seed: 31);
    }

    public static Mesh Belly(string name, Palette pal, float chubby)
    {
        var b = new MeshBuilder();
        var r = BellyRadii * new Vector3(chubby, 1, chubby);
        // The patch fades into the fur over a soft rim several triangles wide, so its edge follows the oval and
        // not the mesh grid (no sawtooth where fur and patch differ most), and it stops above the hips. The belly
        // keeps all its authored segments for that rim.
        b.Ellipsoid(Vector3.Zero, r, p =>
        {
            float ex = p.X / (0.3f * chubby), ey = (p.Y + 0.06f) / 0.34f;
            float d = MathF.Sqrt(ex * ex + ey * ey);
            float t = Smooth(1.2f, 0.82f, d) * Smooth(0.04f, 0.16f, p.Z);
            return Mix(pal.Fur, pal.Patch, t);
        }, nu: 48, nv: 32, wrinkle: 0.03f);
        return b.Build(name, seed: 41);
    }

    /// <summary>0 at edge0, 1 at edge1, eased in between (either order).</summary>
    private static float Smooth(float edge0, float edge1, float x)
    {
        // With edge0 above edge1 both differences turn negative and cancel: Smooth(1.08, 0.9,
        // 0.99) gives t = 0.5 and returns 0.5. The edges must differ, or this divides by zero.
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Mesh Hips(string name, Palette pal, float chubby)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(Vector3.Zero, HipsRadii * new Vector3(chubby, 1, chubby), _ => pal.Fur, nu: Around(36), nv: Along(18), wrinkle: 0.01f);
        return b.Build(name, seed: 51);
    }

    public static Mesh Arm(string name, Palette pal)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(ArmCentre, ArmRadii, p => p.Y < ArmCentre.Y - ArmRadii.Y * 0.72f ? pal.Patch : pal.Fur, nu: Around(30), nv: Along(22), wrinkle: 0.02f);
        return b.Build(name, seed: 61);
    }

    public static Mesh Leg(string name, Palette pal)
    {
        var b = new MeshBuilder();
        b.Ellipsoid(LegCentre, LegRadii, _ => pal.Fur, nu: Around(30), nv: Along(22), wrinkle: 0.02f);
        b.Ellipsoid(FootCentre, FootRadii, p => p.Z > FootCentre.Z + FootRadii.Z * 0.55f ? pal.Patch : pal.Fur, nu: Around(30), nv: Along(16), wrinkle: 0.015f);
        return b.Build(name, seed: 71);
    }
}

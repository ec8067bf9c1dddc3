using System.Numerics;
using PlushWorks.Engine;

namespace PlushWorks.ContentBuilder;

/// <summary>A clothing item as authored in content/accessories.json.</summary>
public sealed class AccessoryDef
{
    /// <summary>A copy with every field of this one (the larger test catalogs are made of copies).</summary>
    public AccessoryDef Copy() => (AccessoryDef)MemberwiseClone();

    /// <summary>
    /// Also names the main mesh, prefixes the names of sleeve and leg meshes, and sets the main
    /// mesh's seed through its length.
    /// </summary>
    public string Id { get; set; } = "";
    /// <summary>The name of the template object (two items are the same when their names are).</summary>
    public string Name { get; set; } = "";
    /// <summary>Head, Belly, LeftHand, RightHand, LeftLeg, RightLeg or Legs.</summary>
    public string Part { get; set; } = "";
    /// <summary>
    /// Must equal a case label in AccessoryMeshes.Make exactly, including upper and lower case;
    /// anything else throws there.
    /// </summary>
    public string Shape { get; set; } = "";
    /// <summary>
    /// Hex colours in order of use: main, trim, extra. Fewer than three are allowed, because Make
    /// fills up the rest.
    /// </summary>
    public List<string> Colors { get; set; } = new();
    public int UnlockLevel { get; set; }
    /// <summary>Id of the matching item of the other side.</summary>
    public string? Pair { get; set; }
    public bool Icon { get; set; } = true;
}

/// <summary>One made item: its mesh on its own part, pieces on other parts, and how to lay them out for the icon.</summary>
public sealed record Made(Mesh Main, List<(string part, string name, Mesh mesh, Matrix4x4 iconPlacement)> Pieces);

/// <summary>The item shapes, each in the unit space of the part it is worn on (see <see cref="BodyMeshes"/>).</summary>
public static class AccessoryMeshes
{
    /// <summary>
    /// Listed in the error for an unknown shape; the switch in Make decides what can be built, so a
    /// new shape has to go in both places.
    /// </summary>
    public static readonly string[] Shapes =
        { "topHat", "beanie", "partyHat", "crown", "bow", "sunHat", "flowerCrown", "tshirt", "sweater", "scarf", "bowTie", "vest",
          "mitten", "bracelet", "watch", "sneaker", "boot", "slipper", "trousers", "shorts", "skirt" };

    /// <summary>How much larger than its stuffed shape an overfilled part grows at most (its overfill mesh's scale).</summary>
    private const float Overfilled = 1.1f;

    /// <summary>
    /// How an item's icon looks at it: the way a shop shows it, front on and nearly level, so an open garment
    /// does not read as a bowl. Hats from a little above; shoes from the side, toe forward; mittens cuff down.
    /// </summary>
    public static (float yaw, float pitch, float roll) IconView(AccessoryDef d)
    {
        float side = d.Part.StartsWith("Left") ? 1 : -1;
        return d.Shape switch
        {
            "tshirt" or "sweater" => (-0.25f, 0.06f, 0f),
            "vest" => (-0.2f, 0.05f, 0f),
            "flowerCrown" => (-0.3f, 0.7f, 0f),
            "trousers" => (-0.2f, 0.04f, 0f),
            "shorts" or "skirt" => (-0.15f, 0.08f, 0f),
            "bowTie" => (-0.2f, 0.12f, 0f),
            "scarf" => (-0.3f, 0.6f, 0f),
            "sneaker" => (-1.25f, 0.32f, 0f),
            "slipper" => (-1.05f, 0.5f, 0f),
            "boot" => (-0.95f, 0.32f, 0f),
            "mitten" => (0.15f * side, 0.05f, 0f),
            "bracelet" or "watch" => (-0.3f, 0.5f, 0f),
            _ => (-0.45f, 0.3f, 0f),
        };
    }

    /// <summary>
    /// What an item's icon shows: the item as worn, or, where that is only a cover over the bear's round paw (shoes,
    /// slippers, mittens) or a garment that reads as a lump on its own (shorts, a skirt, a vest), a shop model of the same item in its colours that says what it is at 64 px: a sneaker
    /// with its sole, toe cap, laces and side stripe; a slipper with its open heel and fluffy cuff; a mitten
    /// standing on its cuff with the thumb out to the side.
    /// </summary>
    public static List<(Mesh mesh, Matrix4x4 placement)> IconModel(AccessoryDef d, Made made)
    {
        var shop = ShopModel(d);
        if (shop is not null) return new List<(Mesh, Matrix4x4)> { (shop, Matrix4x4.Identity) };
        var list = new List<(Mesh, Matrix4x4)> { (made.Main, Matrix4x4.Identity) };
        list.AddRange(made.Pieces.Select(x => (x.mesh, x.iconPlacement)));
        return list;
    }

    /// <summary>The icon's own model of an item whose worn shape does not read on its own, or null.</summary>
    private static Mesh? ShopModel(AccessoryDef d)
    {
        var c = d.Colors.Select(Color.FromHex).ToList();
        while (c.Count < 3) c.Add(new Color(0.95f, 0.95f, 0.92f));
        static Color Shade(Color k, float f) => new(k.R * f, k.G * f, k.B * f, k.A);
        Func<Vector3, Color> C(Color k) => _ => k;
        float side = d.Part.StartsWith("Left") ? 1 : -1;
        var b = new MeshBuilder();
        switch (d.Shape)
        {
            case "sneaker":
                {
                    // Toe towards +z, the side the icon shows towards +x. The upper rises from a low toe to the ankle.
                    const float len = 0.29f, sole = 0.065f;
                    float Rise(float z) => 0.5f + 0.7f * (1 - z / len) / 2;
                    float Top(float z) => sole + 0.2f * MathF.Sqrt(MathF.Max(0, 1 - z * z / (len * len))) * Rise(z);
                    b.Tube(new[] { (new Vector3(0, 0, 0), 0.15f, 0.315f), (new Vector3(0, 0.02f, 0), 0.157f, 0.322f), (new Vector3(0, sole, 0), 0.157f, 0.322f) },
                        p => p.Y < 0.018f ? Shade(c[1], 0.72f) : c[1], nu: 40);
                    b.Disc(Vector3.Zero, 0.15f, 0.315f, false, C(Shade(c[1], 0.72f)), nu: 40);
                    b.Disc(new Vector3(0, sole, 0), 0.157f, 0.322f, true, C(c[1]), nu: 40);
                    b.Ellipsoid(new Vector3(0, sole - 0.005f, 0), new Vector3(0.14f, 0.2f, len), C(c[0]), v0: 0, v1: 0.5f, wrinkle: 0,
                        warp: q => new Vector3(q.X, q.Y * Rise(q.Z), q.Z));
                    // The opening at the ankle, dark inside, with a padded rim.
                    b.Disc(new Vector3(0, Top(-0.13f) + 0.004f, -0.13f), 0.085f, 0.1f, true, C(new Color(0.16f, 0.2f, 0.3f)));
                    b.Tube(Torus(new Vector3(0, Top(-0.13f), -0.13f), 0.09f, 0.025f, 8, 0.105f), C(Shade(c[0], 0.8f)), nu: 28);
                    // The toe cap, the laces across the instep and the stripe along the side.
                    b.Ellipsoid(new Vector3(0, sole - 0.005f, 0.2f), new Vector3(0.148f, 0.105f, 0.122f), C(c[2]), v0: 0, v1: 0.5f, wrinkle: 0);
                    for (int i = 0; i < 4; i++)
                    {
                        float z = 0.085f - i * 0.055f;
                        b.Ellipsoid(new Vector3(0, Top(z) + 0.004f, z), new Vector3(0.07f, 0.016f, 0.019f), C(c[2]), nu: 12, nv: 6, wrinkle: 0);
                    }
                    b.Ellipsoid(new Vector3(0.128f, sole + 0.055f, -0.03f), new Vector3(0.022f, 0.026f, 0.15f), C(c[2]),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), nu: 16, nv: 8, wrinkle: 0);
                    b.Ellipsoid(new Vector3(0, Top(-0.26f) + 0.02f, -0.27f), new Vector3(0.045f, 0.055f, 0.025f), C(c[2]), nu: 12, nv: 8, wrinkle: 0);
                    break;
                }
            case "slipper":
                {
                    // A soft sole, the insole showing at the open heel, a cover over the toes edged with a fluffy cuff.
                    const float sole = 0.07f, cuffZ = -0.05f;
                    var soleColour = Shade(c[0], 0.86f);
                    b.Tube(new[] { (new Vector3(0, 0, 0), 0.148f, 0.31f), (new Vector3(0, 0.035f, 0), 0.158f, 0.322f), (new Vector3(0, sole, 0), 0.152f, 0.315f) }, C(soleColour), nu: 40, wrinkle: 0.004f);
                    b.Disc(Vector3.Zero, 0.148f, 0.31f, false, C(soleColour), nu: 40);
                    b.Disc(new Vector3(0, sole, 0), 0.152f, 0.315f, true, C(new Color(1f, 0.93f, 0.95f)), nu: 40);
                    b.Surface(24, 14, false, (u, v) =>
                    {
                        float t = u * MathF.PI, z = cuffZ + v * (0.31f - cuffZ);
                        float k = MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(MathF.Max(0, z - 0.02f) / 0.29f, 2)));
                        return new Vector3(MathF.Cos(t) * 0.152f * k, sole + MathF.Sin(t) * 0.15f * k, z);
                    }, (u, v, p) => c[0], wrinkle: 0);
                    for (int i = 0; i <= 10; i++)
                    {
                        float t = i / 10f * MathF.PI;
                        b.Ellipsoid(new Vector3(MathF.Cos(t) * 0.155f, sole + MathF.Sin(t) * 0.153f, cuffZ), new Vector3(0.042f), C(c[1]), nu: 10, nv: 8, wrinkle: 0);
                    }
                    b.Ellipsoid(new Vector3(0, sole + 0.13f, 0.11f), new Vector3(0.06f), C(c[2]), nu: 14, nv: 10, wrinkle: 0);
                    break;
                }
            case "mitten":
                {
                    // Standing on its cuff, palm to the front, the thumb out to the bear's side.
                    b.Ellipsoid(new Vector3(0, 0.12f, 0), new Vector3(0.15f, 0.2f, 0.08f), C(c[0]), nu: 24, nv: 16, wrinkle: 0);
                    b.Ellipsoid(new Vector3(0.125f * side, 0.07f, 0), new Vector3(0.05f, 0.1f, 0.06f), C(c[0]),
                        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f * side), nu: 14, nv: 10, wrinkle: 0);
                    b.Tube(Torus(new Vector3(0, -0.08f, 0), 0.125f, 0.045f, 10, 0.07f), C(c[1]), nu: 28);
                    break;
                }
            case "shorts":
                {
                    // Laid flat, front on: the waistband, the seat, two short legs apart at the hem, the fly.
                    b.Tube(new[] { (new Vector3(0, 0.32f, 0), 0.3f, 0.1f), (new Vector3(0, 0.24f, 0), 0.305f, 0.1f) }, C(c[1]), nu: 32);
                    b.Disc(new Vector3(0, 0.32f, 0), 0.3f, 0.1f, true, C(Shade(c[1], 0.7f)), nu: 32);
                    b.Tube(new[] { (new Vector3(0, 0.24f, 0), 0.305f, 0.1f), (new Vector3(0, 0.02f, 0), 0.32f, 0.105f) }, C(c[0]), nu: 32);
                    foreach (var sx in new[] { -1f, 1f })
                    {
                        b.Tube(new[] { (new Vector3(0.16f * sx, 0.04f, 0), 0.16f, 0.1f), (new Vector3(0.2f * sx, -0.2f, 0), 0.17f, 0.1f), (new Vector3(0.2f * sx, -0.25f, 0), 0.17f, 0.1f) },
                            p => p.Y < -0.19f ? c[1] : c[0], nu: 24);
                        b.Disc(new Vector3(0.2f * sx, -0.25f, 0), 0.17f, 0.1f, false, C(Shade(c[0], 0.55f)));
                    }
                    b.Ellipsoid(new Vector3(0, 0.12f, 0.105f), new Vector3(0.012f, 0.1f, 0.008f), C(c[1]), nu: 8, nv: 8, wrinkle: 0);
                    break;
                }
            case "skirt":
                {
                    // Front on: a band at the waist and a flared, pleated skirt with a hem of the second colour.
                    b.Tube(new[] { (new Vector3(0, 0.3f, 0), 0.22f, 0.08f), (new Vector3(0, 0.24f, 0), 0.225f, 0.08f) }, C(Shade(c[0], 0.75f)), nu: 36);
                    b.Disc(new Vector3(0, 0.3f, 0), 0.22f, 0.08f, true, C(Shade(c[0], 0.6f)), nu: 36);
                    b.Surface(48, 8, true, (u, v) =>
                    {
                        float t = u * MathF.Tau, y = 0.24f - v * 0.52f, flare = 0.225f + v * 0.24f;
                        float pleat = 1 + 0.05f * v * MathF.Cos(t * 12);
                        return new Vector3(MathF.Cos(t) * flare * pleat, y, MathF.Sin(t) * (0.08f + v * 0.08f) * pleat);
                    }, (u, v, p) => v > 0.84f ? c[1] : MathF.Cos(u * MathF.Tau * 12) > 0.6f ? Shade(c[0], 0.88f) : c[0]);
                    b.Disc(new Vector3(0, -0.28f, 0), 0.465f, 0.16f, false, C(Shade(c[0], 0.55f)), nu: 36);
                    break;
                }
            case "vest":
                {
                    // Front on: the body with a deep V at the neck, narrow shoulders over the armholes, buttons down the front.
                    var shirt = new Color(0.98f, 0.95f, 0.88f);
                    b.Surface(96, 40, true, (u, v) =>
                    {
                        float t = u * MathF.Tau, y = 0.34f - v * 0.66f;
                        // Narrow at the shoulders (the armholes), full from the chest down.
                        float w = v < 0.3f ? 0.2f + 0.12f * (v / 0.3f) : 0.32f;
                        return new Vector3(MathF.Cos(t) * w, y, MathF.Sin(t) * 0.13f);
                    }, (u, v, p) =>
                    {
                        // The shirt shows in a V from the shoulders' inner edges down to a point above the buttons.
                        float half = 0.15f * (p.Y + 0.02f) / 0.36f;
                        return p.Z > 0 && p.Y > -0.02f && MathF.Abs(p.X) < half ? shirt : c[0];
                    });
                    b.Disc(new Vector3(0, 0.34f, 0), 0.2f, 0.13f, true, C(Shade(c[0], 0.6f)), nu: 40);
                    b.Disc(new Vector3(0, -0.32f, 0), 0.32f, 0.13f, false, C(Shade(c[0], 0.6f)), nu: 40);
                    for (int i = 0; i < 3; i++)
                        b.Ellipsoid(new Vector3(0, -0.06f - i * 0.1f, 0.132f), new Vector3(0.028f, 0.028f, 0.012f), C(c[1]), nu: 10, nv: 6, wrinkle: 0);
                    break;
                }
            default:
                return null;
        }
        return b.Build(d.Id + "-icon", deflates: false, seed: d.Id.Length);
    }

    public static Made Make(AccessoryDef d)
    {
        // The recipes index c[0] to c[2] without checking, so the list is padded to three. No
        // colours gives a red main colour and two off-whites; one colour gives that colour and two
        // off-whites.
        var c = d.Colors.Select(Color.FromHex).ToList();
        while (c.Count < 3) c.Add(c.Count == 0 ? new Color(0.8f, 0.3f, 0.3f) : new Color(0.95f, 0.95f, 0.92f));
        // +X is the bear's left, so this mirrors a shape for its hand. Parts that do not start
        // with "Left", Head and Belly among them, get -1, which matters only to the mitten's
        // thumb.
        float side = d.Part.StartsWith("Left") ? 1 : -1;
        var pieces = new List<(string, string, Mesh, Matrix4x4)>();
        var b = new MeshBuilder();
        // Wraps one fixed colour as the position-to-colour function that the builder calls take.
        Func<Vector3, Color> C(Color k) => _ => k;
        switch (d.Shape)
        {
            case "topHat":
                // Hats sit between the ears (their inner edges are about 0.2 from the middle above the crown of the
                // head) or cover them whole, and stay above the eyes (their tops are at 0.15).
                b.Tube(Ring(0.155f, 0.84f, 0.2f, 0.16f, 0.44f, 6), p => p.Y < 0.53f ? c[1] : c[0]);
                // The tube is only a wall, so this disc closes the hat at the height of its top
                // ring.
                b.Disc(new Vector3(0, 0.84f, 0), 0.155f, 0.155f, true, C(c[0]));
                // The brim runs out from radius 0.165 to 0.25, down, and back in, which gives it
                // an upper face, an edge and a lower face.
                b.Tube(new[] { (new Vector3(0, 0.46f, 0), 0.165f, 0.165f), (new Vector3(0, 0.45f, 0), 0.25f, 0.25f), (new Vector3(0, 0.43f, 0), 0.25f, 0.25f), (new Vector3(0, 0.43f, 0), 0.165f, 0.165f) }, C(c[0]), nu: 32);
                break;
            case "beanie":
                // The radii exceed HeadRadii (0.5, 0.47, 0.47), so the cap goes round the head;
                // only part of the v range is built, as a full ellipsoid would enclose the face.
                b.Ellipsoid(new Vector3(0, 0.1f, -0.02f), new Vector3(0.6f, 0.74f, 0.55f), C(c[0]), v0: 0, v1: 0.44f, wrinkle: 0.01f);
                b.Tube(Torus(new Vector3(0, 0.26f, -0.02f), 0.58f, 0.065f, 10, 0.53f), C(c[1]), nu: 32);
                b.Ellipsoid(new Vector3(0, 0.86f, -0.02f), new Vector3(0.12f), C(c[1]), nu: 14, nv: 10, wrinkle: 0);
                break;
            case "partyHat":
                // Stripes are 1/14 (about 0.07) high: Y 0.42 gives 5, odd, so c[1], and Y 0.9
                // gives 12, even, so c[0]. The top radius of 0 draws the cone to a point.
                b.Tube(Ring(0.0f, 0.9f, 0.01f, 0.17f, 0.42f, 10), p => ((int)(p.Y * 14)) % 2 == 0 ? c[0] : c[1]);
                b.Disc(new Vector3(0, 0.42f, 0), 0.17f, 0.17f, false, C(c[0]));
                b.Ellipsoid(new Vector3(0, 0.92f, 0), new Vector3(0.06f), C(c[2]), nu: 12, nv: 8, wrinkle: 0);
                break;
            case "crown":
                b.Surface(40, 6, true, (u, v) =>
                {
                    float t = u * MathF.Tau;
                    // The cosine turns 2.5 times per circle and its magnitude peaks twice per
                    // turn, which makes five points 72 degrees apart. It is 1 at both t = 0 and t
                    // = Tau, so the rim meets itself at the seam. The power of 6 narrows the
                    // points, which rise from 0.52 to 0.62.
                    float spike = MathF.Pow(MathF.Abs(MathF.Cos(t * 2.5f)), 6);
                    float y = 0.4f + v * (0.12f + 0.1f * spike);
                    return new Vector3(MathF.Cos(t) * 0.2f, y, MathF.Sin(t) * 0.2f);
                }, (u, v, p) => c[0]);
                for (int i = 0; i < 5; i++)
                {
                    // The quarter turn puts the first jewel at +Z, the bear's front. The radius of
                    // 0.205 centres the jewels just outside the wall at 0.2.
                    float t = i / 5f * MathF.Tau + MathF.PI / 2;
                    b.Ellipsoid(new Vector3(MathF.Cos(t) * 0.205f, 0.46f, MathF.Sin(t) * 0.205f), new Vector3(0.03f), C(c[1]), nu: 8, nv: 6, wrinkle: 0);
                }
                break;
            case "bow":
                // The bow sits off centre at x 0.22. Its loops tilt 15 and 35 degrees, which is 10
                // either side of the bow's own 25-degree slant.
                foreach (var sx in new[] { -1f, 1f })
                    b.Ellipsoid(new Vector3(0.22f + 0.1f * sx, 0.45f, 0.12f), new Vector3(0.11f, 0.07f, 0.04f), C(c[0]), MathX.FromEuler(new Vector3(0, 0, 25 + 10 * sx)), nu: 16, nv: 10, wrinkle: 0.005f);
                b.Ellipsoid(new Vector3(0.22f, 0.45f, 0.13f), new Vector3(0.045f), C(c[1]), nu: 10, nv: 8, wrinkle: 0);
                break;
            case "sunHat":
                b.Ellipsoid(new Vector3(0, 0.1f, -0.02f), new Vector3(0.6f, 0.74f, 0.55f), C(c[0]), v0: 0, v1: 0.44f, wrinkle: 0);
                b.Tube(new[] { (new Vector3(0, 0.3f, -0.02f), 0.57f, 0.52f), (new Vector3(0, 0.27f, -0.02f), 0.9f, 0.86f), (new Vector3(0, 0.25f, -0.02f), 0.9f, 0.86f), (new Vector3(0, 0.27f, -0.02f), 0.57f, 0.52f) }, C(c[0]), nu: 36);
                // The ribbon must stay outside the cap or it would vanish into it: at Y 0.4 the
                // cap is about 0.549 wide and the ribbon 0.562, at Y 0.31 about 0.575 and 0.59.
                b.Tube(new[] { (new Vector3(0, 0.4f, -0.02f), 0.562f, 0.515f), (new Vector3(0, 0.31f, -0.02f), 0.59f, 0.54f) }, C(c[1]), nu: 36);
                break;
            case "flowerCrown":
                for (int i = 0; i < 9; i++)
                {
                    float t = i / 9f * MathF.Tau;
                    var at = new Vector3(MathF.Cos(t) * 0.17f, 0.47f + 0.015f * MathF.Sin(t * 3), MathF.Sin(t) * 0.17f);
                    // Nine flowers over three colours repeat evenly, so no two neighbours match,
                    // even where the circle closes.
                    b.Ellipsoid(at, new Vector3(0.055f, 0.04f, 0.055f), C(c[i % 3]), nu: 10, nv: 8, wrinkle: 0);
                }
                b.Tube(Torus(new Vector3(0, 0.47f, 0), 0.17f, 0.018f, 6), C(new Color(0.35f, 0.6f, 0.3f)), nu: 36);
                break;
            case "tshirt":
            case "sweater":
            case "vest":
                {
                    // The hem height, down from the belly's centre. In the sweater's stripes
                    // below, adding 1 to Y keeps the value positive over the whole garment;
                    // without it the cast would round towards zero from both sides and make a
                    // double-width band around Y 0. Every third 0.1 band gets c[1].
                    float bottom = d.Shape == "sweater" ? -0.38f : d.Shape == "vest" ? -0.12f : -0.2f;
                    // Cut to the belly at its fullest (the overfill shape, 1.1 times the stuffed belly) with a little ease,
                    // so a well-stuffed bear never shows through; the blend shape follows the belly's fill.
                    b.Tube(BodyShell(BodyMeshes.BellyRadii * Overfilled, 1.04f, 0.5f, bottom, 10), p =>
                        d.Shape == "sweater" && ((int)((p.Y + 1) * 10)) % 3 == 0 ? c[1]
                        : d.Shape == "vest" && MathF.Abs(p.X) < 0.03f && p.Z > 0 ? c[1]
                        : d.Shape == "tshirt" && p.Y > 0.43f ? c[1] : c[0], nu: 30);
                    // The buttons sit at heights 0.3, 0.14 and -0.02, all above the vest's hem at
                    // -0.12.
                    if (d.Shape == "vest")
                        for (int i = 0; i < 3; i++) b.Ellipsoid(new Vector3(0, 0.3f - i * 0.16f, 0.46f - i * 0.01f), new Vector3(0.035f, 0.035f, 0.02f), C(c[1]), nu: 8, nv: 6, wrinkle: 0);
                    if (d.Shape != "vest")
                    {
                        // Where the sleeve ends below the shoulder. The arm reaches down to -0.63,
                        // so the sweater stops short of the paw and the t-shirt covers only the
                        // upper arm.
                        float len = d.Shape == "sweater" ? -0.5f : -0.22f;
                        foreach (var (part, s) in new[] { ("LeftHand", 1f), ("RightHand", -1f) })
                        {
                            var sb = new MeshBuilder();
                            // The centre is scaled along with the radii because an overfilled arm
                            // grows from its origin at the shoulder, which also moves its middle
                            // down, from -0.3 to -0.33.
                            sb.Tube(BodyShell(BodyMeshes.ArmRadii * Overfilled, 1.08f, 0.04f, len, 6, BodyMeshes.ArmCentre * Overfilled), p => d.Shape == "tshirt" && p.Y < len + 0.04f ? c[1] : c[0], nu: 20);
                            // The matrices apply from left to right: shrink, tilt outwards by 0.52
                            // radians (about 30 degrees, like the arms in BearLayout), then move
                            // to the shoulder.
                            pieces.Add((part, s > 0 ? "SleeveL" : "SleeveR", sb.Build($"{d.Id}-sleeve-{(s > 0 ? "l" : "r")}", seed: 3),
                                Matrix4x4.CreateScale(0.9f) * Matrix4x4.CreateRotationZ(s * 0.52f) * Matrix4x4.CreateTranslation(0.5f * s, 0.45f, 0.04f)));
                        }
                    }
                    break;
                }
            case "scarf":
                // Atan2 runs from -pi to pi, so adding 4 keeps the value positive before the cast.
                // Each wedge spans a quarter radian, about 14 degrees. The smaller z radius fits
                // the ring to a body that is shallower than it is wide.
                b.Tube(Torus(new Vector3(0, 0.52f, 0.02f), 0.31f, 0.09f, 12, 0.28f), p => ((int)((MathF.Atan2(p.Z, p.X) + 4) * 4)) % 2 == 0 ? c[0] : c[1], nu: 36);
                b.Tube(new[] { (new Vector3(0.12f, 0.5f, 0.4f), 0.08f, 0.03f), (new Vector3(0.14f, 0.2f, 0.46f), 0.08f, 0.03f), (new Vector3(0.15f, 0.05f, 0.45f), 0.08f, 0.03f) }, C(c[1]), nu: 12);
                break;
            case "bowTie":
                foreach (var sx in new[] { -1f, 1f })
                    b.Ellipsoid(new Vector3(0.09f * sx, 0.45f, 0.42f), new Vector3(0.09f, 0.06f, 0.03f), C(c[0]), MathX.FromEuler(new Vector3(0, 0, 12 * sx)), nu: 14, nv: 10, wrinkle: 0);
                b.Ellipsoid(new Vector3(0, 0.45f, 0.44f), new Vector3(0.035f), C(c[1]), nu: 10, nv: 8, wrinkle: 0);
                break;
            case "mitten":
                b.Ellipsoid(new Vector3(0, -0.52f, 0), new Vector3(0.2f, 0.17f, 0.2f), C(c[0]), nu: 20, nv: 14, wrinkle: 0.01f);
                // The thumb points forward and, through side, towards the outer side of either
                // hand.
                b.Ellipsoid(new Vector3(0.06f * side, -0.5f, 0.15f), new Vector3(0.07f, 0.1f, 0.07f), C(c[0]), nu: 12, nv: 8, wrinkle: 0);
                b.Tube(Torus(new Vector3(0, -0.38f, 0), 0.19f, 0.05f, 8), C(c[1]), nu: 24);
                break;
            case "bracelet":
            case "watch":
                // At this height the arm is about 0.145 in radius and the band's inner edge is
                // 0.14, so the band sinks in slightly and shows no gap.
                b.Tube(Torus(new Vector3(0, -0.44f, 0), 0.17f, 0.03f, 8), C(c[0]), nu: 28);
                if (d.Shape == "watch")
                {
                    b.Tube(new[] { (new Vector3(0, -0.44f, 0.2f), 0.07f, 0.07f), (new Vector3(0, -0.44f, 0.2f), 0.07f, 0.07f) }, C(c[0]), nu: 20, rotation: Quaternion.Identity);
                    // The case reaches Z 0.215, so only its foremost cap, past 0.2, takes the dial
                    // colour.
                    b.Ellipsoid(new Vector3(0, -0.44f, 0.18f), new Vector3(0.075f, 0.075f, 0.035f), p => p.Z > 0.2f ? c[1] : c[0], nu: 16, nv: 10, wrinkle: 0);
                }
                else
                    for (int i = 0; i < 6; i++)
                    {
                        float t = i / 6f * MathF.Tau;
                        // The beads alternate c[1] and c[2], and six is even, so the alternation
                        // also holds where the ring closes.
                        b.Ellipsoid(new Vector3(MathF.Cos(t) * 0.19f, -0.44f, MathF.Sin(t) * 0.19f), new Vector3(0.035f), C(c[1 + i % 2]), nu: 8, nv: 6, wrinkle: 0);
                    }
                break;
            case "sneaker":
            case "boot":
            case "slipper":
                {
                    var fc = BodyMeshes.FootCentre; var fr = BodyMeshes.FootRadii * 1.12f;
                    // The shoe is the foot grown by 12 percent, with v starting at 0.15 to leave
                    // room for the leg. Below about Y -0.56 it takes the sole colour.
                    b.Ellipsoid(fc, fr, p => p.Y < fc.Y - fr.Y * 0.45f ? c[1] : c[0], v0: 0.15f, v1: 1f, wrinkle: 0.005f);
                    // Each lace lies 0.02 lower and 0.06 further forward than the last, following
                    // the slope of the foot.
                    if (d.Shape == "sneaker")
                        for (int i = 0; i < 3; i++) b.Ellipsoid(new Vector3(0, fc.Y + 0.09f - i * 0.02f, fc.Z + 0.06f + i * 0.06f), new Vector3(0.08f, 0.015f, 0.015f), C(c[2]), nu: 10, nv: 6, wrinkle: 0);
                    // The shaft starts at -0.2 on the leg and runs down to the foot's centre
                    // height, so it ends inside the shoe and leaves no gap.
                    if (d.Shape == "boot")
                        b.Tube(BodyShell(BodyMeshes.LegRadii, 1.14f, -0.2f, -0.5f, 6, BodyMeshes.LegCentre), C(c[0]), nu: 22);
                    if (d.Shape == "slipper")
                        b.Ellipsoid(new Vector3(0, fc.Y + 0.1f, fc.Z + 0.2f), new Vector3(0.08f), C(c[2]), nu: 12, nv: 8, wrinkle: 0);
                    break;
                }
            case "trousers":
            case "shorts":
                {
                    // Only the top ring, at 0.2, lies above 0.15 (the next is at 0.133), so the
                    // waistband depends on this step count.
                    b.Tube(BodyShell(BodyMeshes.HipsRadii, 1.12f, 0.2f, -0.2f, 6), p => p.Y > 0.15f ? c[1] : c[0], nu: 28);
                    float len = d.Shape == "trousers" ? -0.5f : -0.18f;
                    foreach (var (part, s) in new[] { ("LeftLeg", 1f), ("RightLeg", -1f) })
                    {
                        var lb = new MeshBuilder();
                        lb.Tube(BodyShell(BodyMeshes.LegRadii, 1.16f, 0.02f, len, 6, BodyMeshes.LegCentre), C(c[0]), nu: 20);
                        // With the default proportions (Body 0.8, Limbs 1) a leg is 1 / 0.8 = 1.25
                        // times the hips' scale and hangs 0.04 / 0.8 = 0.05 lower, as here. The
                        // sideways 0.25 is a little more than the worn 0.2.
                        pieces.Add((part, s > 0 ? "TrouserLegL" : "TrouserLegR", lb.Build($"{d.Id}-leg-{(s > 0 ? "l" : "r")}", seed: 5),
                            Matrix4x4.CreateScale(1.25f) * Matrix4x4.CreateTranslation(0.25f * s, -0.05f, 0)));
                    }
                    break;
                }
            case "skirt":
                b.Tube(new[] { (new Vector3(0, 0.18f, 0), 0.46f, 0.42f), (new Vector3(0, 0.0f, 0), 0.56f, 0.5f), (new Vector3(0, -0.25f, 0), 0.72f, 0.66f) },
                    p => p.Y < -0.2f ? c[1] : c[0], nu: 36);
                break;
            default:
                // A misspelt shape stops here with the item's id and the valid names, so no empty
                // mesh is made.
                throw new InvalidDataException($"accessory '{d.Id}': unknown shape '{d.Shape}' (one of {string.Join(", ", Shapes)})");
        }
        // The seed depends only on the id's length, so the same entry gets the same seed on each
        // run, and ids of equal length share one.
        return new Made(b.Build(d.Id, seed: d.Id.Length), pieces.Select(p => (p.Item1, p.Item2, p.Item3, p.Item4)).ToList());
    }

    /// <summary>Rings of a straight or tapered tube from top to bottom.</summary>
    private static List<(Vector3, float, float)> Ring(float topR, float topY, float _, float bottomR, float bottomY, int steps)
    {
        var list = new List<(Vector3, float, float)>();
        for (int i = 0; i <= steps; i++)
        {
            // Both ends are included, giving steps + 1 rings. Steps must be at least 1, since 0
            // would divide zero by zero and give NaN positions; the same holds for Torus and
            // BodyShell.
            float t = i / (float)steps;
            float r = topR + (bottomR - topR) * t;
            list.Add((new Vector3(0, topY + (bottomY - topY) * t, 0), r, r));
        }
        return list;
    }

    /// <summary>A torus as rings from its top around its outside to its bottom and back inside.</summary>
    private static List<(Vector3, float, float)> Torus(Vector3 centre, float major, float minor, int steps, float? majorZ = null)
    {
        var list = new List<(Vector3, float, float)>();
        float mz = majorZ ?? major;
        for (int i = 0; i <= steps; i++)
        {
            // The last ring repeats the first and so closes the tube. For the bracelet (0.17,
            // 0.03, 8 steps) ring 0 is on top with radius 0.17, ring 2 outermost at 0.2, ring 4 at
            // the bottom and ring 6 innermost at 0.14.
            float a = i / (float)steps * MathF.Tau;
            float y = MathF.Cos(a) * minor, r = MathF.Sin(a) * minor;
            list.Add((centre + new Vector3(0, y, 0), major + r, mz + r));
        }
        return list;
    }

    /// <summary>A shell a little outside an ellipsoid part, between two heights (top to bottom).</summary>
    private static List<(Vector3, float, float)> BodyShell(Vector3 radii, float grow, float top, float bottom, int steps, Vector3? centre = null)
    {
        var c = centre ?? Vector3.Zero;
        var list = new List<(Vector3, float, float)>();
        for (int i = 0; i <= steps; i++)
        {
            float y = top + (bottom - top) * i / steps;
            // The ellipsoid's width at height y as a share of its full width. The floor of 0.04
            // keeps k at 0.2 or more, so a ring beyond the end of the part stays a small opening
            // and the root never sees a negative number. A sleeve's top at 0.04 needs this, as the
            // overfilled arm ends at 0.033.
            float k = MathF.Sqrt(MathF.Max(0.04f, 1 - MathF.Pow((y - c.Y) / radii.Y, 2)));
            // Grow widens the ring only across; its height stays as asked. The t-shirt's neck at
            // 0.5 gets k of about 0.65 and an x radius of 0.55 * 0.65 * 1.04, about 0.37.
            list.Add((new Vector3(c.X, y, c.Z), radii.X * k * grow, radii.Z * k * grow));
        }
        return list;
    }
}

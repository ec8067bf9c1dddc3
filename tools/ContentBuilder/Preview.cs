/*
 * Renders the loaded bears and accessories into PNG files in one folder and writes the sounds
 * beside them as WAVE files. Meshes are built anew from the sources, with the same BodyMeshes,
 * BearLayout and AccessoryMeshes calls the build uses, so a picture shows the shapes that go into
 * the package. Write does the plain bears and the icons itself, then hands the same bear list to
 * WriteWorn for the dressed views. Images.Icon returns a finished PNG per picture, and Sheet
 * decodes those PNGs again to lay them out on one large image.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.Content;

namespace PlushWorks.ContentBuilder;

/// <summary>Pictures of the built content (bears stuffed, all icons on one sheet), for people checking it.</summary>
public static class Preview
{
    public static void Write(string dir, ContentSources src, ContentPackage package)
    {
        Directory.CreateDirectory(dir);
        // The demonstration bear goes last, as the final tile of the sheet. Load either sets
        // DemoBear or throws, which is what the null-forgiving mark relies on.
        var bears = src.Bears.Append(src.DemoBear!).ToList();
        var tiles = new List<byte[]>();
        foreach (var d in bears)
        {
            var pal = BodyMeshes.PaletteOf(d);
            var layout = new BearLayout(d);
            static Matrix4x4 M(BearLayout.Place p) => p.Matrix;
            // Ears, nose and eyes take the head's matrix because their meshes are modelled in the
            // head's space.
            var parts = new List<(Mesh, Matrix4x4)>
            {
                (BodyMeshes.Head("h", pal), M(layout.Head)), (BodyMeshes.Ear("l", pal, d.Ears, true), M(layout.Head)), (BodyMeshes.Ear("r", pal, d.Ears, false), M(layout.Head)),
                (BodyMeshes.NoseEyes("n", pal, d.Snout), M(layout.Head)), (BodyMeshes.Belly("b", pal, 1), M(layout.Belly)),
                (BodyMeshes.Arm("la", pal), M(layout.LeftArm)), (BodyMeshes.Arm("ra", pal), M(layout.RightArm)),
                (BodyMeshes.Leg("ll", pal), M(layout.LeftLeg)), (BodyMeshes.Leg("rl", pal), M(layout.RightLeg)),
            };
            // The 256 here must match the tile size given to Sheet below, which cuts off larger
            // pictures and leaves a margin around smaller ones.
            var png = Images.Icon(parts, pal.Material, 256);
            File.WriteAllBytes(Path.Combine(dir, $"bear-{d.Id}.png"), png);
            tiles.Add(png);
        }
        File.WriteAllBytes(Path.Combine(dir, "bears.png"), Sheet(tiles, 256, 5));
        var icons = package.Assets.Where(a => a.Address.EndsWith("/icon")).Select(a => a.Address).ToList();
        _ = icons;
        // Uses the same model and view calls as Build.AddAccessory, so the sheet shows an icon as
        // the package has it. Accessories without an icon are left out.
        var iconTiles = src.Accessories.Where(a => a.Icon).Select(a =>
        {
            var made = AccessoryMeshes.Make(a);
            var list = AccessoryMeshes.IconModel(a, made);
            var (yaw, pitch, roll) = AccessoryMeshes.IconView(a);
            return Images.Icon(list, Color.White, yaw: yaw, pitch: pitch, roll: roll);
        }).ToList();
        File.WriteAllBytes(Path.Combine(dir, "icons.png"), Sheet(iconTiles, 128, 7));
        WriteWorn(dir, src, bears);
        // Every sound as the game decodes it, as WAVE files to listen to and measure.
        var sounds = Path.Combine(dir, "sounds");
        Directory.CreateDirectory(sounds);
        foreach (var (name, data) in Sounds.All())
        {
            var clip = PlushWorks.Engine.Audio.Qoa.Read(data, name);
            File.WriteAllBytes(Path.Combine(sounds, name + ".wav"), PlushWorks.Engine.Audio.Wav.Write(clip.Samples, clip.SampleRate, clip.Channels));
        }
    }

    /// <summary>
    /// Bears wearing each hat, top and bottom at full fill, seen from the front and from the side. The belly's overfill
    /// shape at its largest is drawn in red under the clothes: red showing means the belly pokes through.
    /// </summary>
    private static void WriteWorn(string dir, ContentSources src, List<BearDef> bears)
    {
        // Accessories worn on a hand or a single leg are not drawn here, though a drawn accessory
        // may still have pieces that sit on those parts.
        var worn = src.Accessories.Where(a => a.Part is "Head" or "Belly" or "Legs").ToList();
        foreach (var d in bears)
        {
            var pal = BodyMeshes.PaletteOf(d);
            var layout = new BearLayout(d);
            // Covers the seven part names that Build accepts, because pieces are looked up here
            // too. A name missing from this table would throw. "Legs" means the hips, not either
            // leg.
            var places = new Dictionary<string, BearLayout.Place>
            {
                ["Head"] = layout.Head,
                ["Belly"] = layout.Belly,
                ["Legs"] = layout.Hips,
                ["LeftHand"] = layout.LeftArm,
                ["RightHand"] = layout.RightArm,
                ["LeftLeg"] = layout.LeftLeg,
                ["RightLeg"] = layout.RightLeg,
            };
            // Images.Icon takes one colour for the whole picture. White is passed below so the
            // clothes keep their own colours, and the fur colour is therefore worked into the
            // body's vertex colours first.
            Mesh T(Mesh m, Color k) => Tinted(m, k);
            // In the red belly's matrix the scale stands on the left, so it applies first: the
            // belly grows by a tenth about its own origin and is then put in place. Swapping the
            // factors would scale its position as well.
            var body = new List<(Mesh, Matrix4x4)>
            {
                (T(BodyMeshes.Head("h", pal), pal.Material), layout.Head.Matrix), (T(BodyMeshes.Ear("l", pal, d.Ears, true), pal.Material), layout.Head.Matrix),
                (T(BodyMeshes.Ear("r", pal, d.Ears, false), pal.Material), layout.Head.Matrix), (T(BodyMeshes.NoseEyes("n", pal, d.Snout), pal.Material), layout.Head.Matrix),
                (T(BodyMeshes.Belly("b", pal, 1), pal.Material), layout.Belly.Matrix), (T(BodyMeshes.Belly("o", pal, 1), new Color(1, 0, 0)), Matrix4x4.CreateScale(1.1f) * layout.Belly.Matrix),
                (T(BodyMeshes.Hips("g", pal, 1), pal.Material), layout.Hips.Matrix),
                (T(BodyMeshes.Arm("la", pal), pal.Material), layout.LeftArm.Matrix), (T(BodyMeshes.Arm("ra", pal), pal.Material), layout.RightArm.Matrix),
                (T(BodyMeshes.Leg("ll", pal), pal.Material), layout.LeftLeg.Matrix), (T(BodyMeshes.Leg("rl", pal), pal.Material), layout.RightLeg.Matrix),
            };
            var tiles = new List<byte[]>();
            foreach (var a in worn)
            {
                var made = AccessoryMeshes.Make(a);
                // Starts from a copy of the body list, so that one accessory does not stay on for
                // the next picture.
                var list = new List<(Mesh, Matrix4x4)>(body) { (made.Main, places[a.Part].Matrix) };
                list.AddRange(made.Pieces.Select(x => (x.mesh, places[x.part].Matrix)));
                tiles.Add(Images.Icon(list, Color.White, 192, 0));
                tiles.Add(Images.Icon(list, Color.White, 192, -1.2f));
            }
            // Each accessory gives two tiles, so eight columns hold four accessories a row and a
            // front view always has its side view next to it.
            File.WriteAllBytes(Path.Combine(dir, $"worn-{d.Id}.png"), Sheet(tiles, 192, 8));
        }
    }

    /// <summary>
    /// Multiplies each vertex colour by k and keeps the vertex's own alpha, so the alpha of k has
    /// no effect. A mesh without colours counts as white and comes out as plain k. A red of 0.5
    /// under a k red of 0.8 becomes 0.4.
    /// </summary>
    private static Mesh Tinted(Mesh m, Color k)
    {
        var t = new Mesh
        {
            Name = m.Name,
            Positions = m.Positions,
            Normals = m.Normals,
            UVs = m.UVs,
            Indices = m.Indices,
            Colors = (m.Colors.Length > 0 ? m.Colors : Enumerable.Repeat(Color.White, m.VertexCount).ToArray())
                .Select(c => new Color(c.R * k.R, c.G * k.G, c.B * k.B, c.A)).ToArray(),
        };
        foreach (var b in m.BlendShapes) t.BlendShapes.Add(b);
        return t;
    }

    private static byte[] Sheet(List<byte[]> pngs, int tile, int columns)
    {
        // Rounds up, so a part-filled last row gets its space: 11 tiles in 5 columns give (11 + 4)
        // / 5 = 3 rows.
        int rows = (pngs.Count + columns - 1) / columns;
        int w = tile * columns, h = tile * rows;
        var px = new byte[w * h * 4];
        // Fills the sheet with an opaque background first, since the tiles are blended onto it and
        // empty cells keep it.
        for (int i = 0; i < px.Length; i += 4) { px[i] = 0xF5; px[i + 1] = 0xE6; px[i + 2] = 0xD3; px[i + 3] = 255; }
        for (int k = 0; k < pngs.Count; k++)
        {
            var img = PngReader.Read(pngs[k], "tile");
            // Tiles run left to right, then down: with 5 columns of 256, tile 7 starts at x 512, y
            // 256.
            int ox = (k % columns) * tile, oy = (k / columns) * tile;
            for (int y = 0; y < Math.Min(tile, img.Height); y++)
                for (int x = 0; x < Math.Min(tile, img.Width); x++)
                {
                    // Both are byte offsets at four bytes a pixel, s in the tile by its own width
                    // and d in the sheet by the sheet's width.
                    int s = (y * img.Width + x) * 4, d = ((oy + y) * w + ox + x) * 4;
                    float a = img.Pixels[s + 3] / 255f;
                    // Blends the three colour bytes by the tile's alpha. The sheet's own alpha
                    // byte is not touched and stays 255.
                    for (int c = 0; c < 3; c++) px[d + c] = (byte)(img.Pixels[s + c] * a + px[d + c] * (1 - a));
                }
        }
        return Images.Png(px, w, h);
    }
}

/*
 * Builds a demonstration scene from code alone: camera, pedestal, two bears and an interface, with
 * meshes and textures computed here too. Build creates the ShowcaseMotion first and passes it to
 * BuildBear and BuildInterface, which hand it the renderers and controls to animate; its Update
 * then drives them from the clock. WorldToWindow and ToWindow tell where a world point or a layout
 * rectangle lands in a window, using the same camera and layout constants as the scene, so a
 * change to those constants moves both together.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Color = PlushWorks.Engine.Color;

namespace PlushWorks.App;

/// <summary>
/// The renderer's showcase, built in code: a plush bear whose belly swells by a blend shape, whose dirt comes
/// and goes and whose head fades between grey and colour, a grey arm, a translucent copy, and an interface
/// with a rounded button, text, a filled bar, a radial timer, a toggle and a scrolling list. For checking
/// the look by eye and in the end-to-end test.
/// </summary>
public static class Showcase
{
    /// <summary>The interface is laid out on a 1080 x 1920 portrait reference and scaled to the window.</summary>
    public const float ReferenceWidth = 1080, ReferenceHeight = 1920;

    /// <summary>Where the camera stands and what it looks at.</summary>
    public static readonly Vector3 CameraPosition = new(0, 2.3f, 8.4f);
    public static readonly Vector3 CameraTarget = new(0.05f, 0.3f, 0);
    /// <summary>
    /// The vertical angle in degrees. WorldToWindow projects with the same constant, so the camera
    /// must not be given another value on its own.
    /// </summary>
    public const float FieldOfView = 34f;

    /// <summary>The centre of the main bear's belly in the world (the bear turns about it).</summary>
    public static readonly Vector3 BellyPosition = new(-0.12f, 0.68f, 0.1f);

    /// <summary>The "Stuff" button on the reference layout (top-left origin).</summary>
    public static readonly RectF StuffButton = new(90, 1610, 420, 150);

    private static readonly Color Caramel = Color.FromHex("#C98A5A");
    private static readonly Color Cream = Color.FromHex("#F6E0C4");
    private static readonly Color Blush = Color.FromHex("#F2A7A0");
    private static readonly Color Cocoa = Color.FromHex("#3A2621");
    private static readonly Color Pedestal = Color.FromHex("#F4C9BE");
    private static readonly Color Ink = Color.FromHex("#6B4536");
    private static readonly Color Peach = Color.FromHex("#F59E7C");
    private static readonly Color Mint = Color.FromHex("#8FD1B5");
    private static readonly Color Butter = Color.FromHex("#FFC46B");

    /// <summary>
    /// The order matters for the motion object: it must exist before the bears and the interface,
    /// which register themselves with it.
    /// </summary>
    public static void Build(Runtime runtime)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.Background = Color.FromHex("#FBEDE3");
        camGo.Transform.Position = CameraPosition;
        camGo.Transform.LookAt(CameraTarget);

        var dirt = DirtTexture(128, 7);
        var motion = new GameObject("Showcase Motion").AddComponent<ShowcaseMotion>();

        // The stand and its soft shadow.
        var stand = new GameObject("Pedestal");
        var standRenderer = stand.AddComponent<MeshRenderer>();
        standRenderer.SharedMesh = Sphere("Pedestal", 1f, 12, 48);
        standRenderer.SharedMaterial = Plush("Pedestal", Pedestal);
        // The unit sphere is squashed to a half-height of 0.16 and centred at -0.12, so its top
        // lies at y = 0.04.
        stand.Transform.LocalPosition = new Vector3(0, -0.12f, 0);
        stand.Transform.LocalScale = new Vector3(1.15f, 0.16f, 0.95f);
        var shadow = new GameObject("Shadow");
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.SharedMesh = ShadowDisc(40);
        shadowRenderer.SharedMaterial = new Material { Name = "Shadow", Shader = "Unlit", Mode = RenderMode.Transparent, Color = new Color(0.45f, 0.28f, 0.22f, 0.35f) };
        // At 0.045 the flat disc lies just above the pedestal's top at 0.04; any lower and the
        // pedestal would begin to cover it.
        shadow.Transform.LocalPosition = new Vector3(-0.12f, 0.045f, 0.1f);
        shadow.Transform.LocalScale = new Vector3(0.95f, 1, 0.75f);

        var main = BuildBear("Bear", dirt, motion, translucent: false);
        // The root stands at height 0 because the belly part is itself 0.68 above the root, which
        // brings the belly to BellyPosition.
        main.Transform.LocalPosition = BellyPosition with { Y = 0 };

        var ghost = BuildBear("Bear Copy", dirt, motion, translucent: true);
        // The camera looks from positive z, so the negative z puts the small copy behind the main
        // bear.
        ghost.Transform.LocalPosition = new Vector3(0.62f, 0.05f, -0.85f);
        ghost.Transform.LocalScale = new Vector3(0.55f);
        // The position in this list sets the phase of the sway: the main bear is 0 and the copy 1.
        motion.Roots.Add(main.Transform);
        motion.Roots.Add(ghost.Transform);

        BuildInterface(runtime, motion);
    }

    /// <summary>Places a rectangle by its top-left corner on the reference layout (y down), like a design mock-up.</summary>
    private static RectTransform At(RectTransform rt, RectF r) =>
        rt.Place(new Vector2(0, 1), new Vector2(r.X, -r.Y), new Vector2(r.Width, r.Height));

    private static void BuildInterface(Runtime runtime, ShowcaseMotion motion)
    {
        EventSystem.EnsureExists();
        var disc = Sprite.FromTexture(Disc(128));
        var ring = Sprite.FromTexture(Ring(128));
        var canvas = Ui.CreateCanvas("Showcase Interface");
        var white = Color.White;

        At(Ui.CreateText(canvas, "Title", "Plush Works", 92, Ink).RectTransform, new RectF(60, 70, 960, 110));
        At(Ui.CreateText(canvas, "Subtitle", "renderer showcase", 44, Ink.WithAlpha(0.7f)).RectTransform, new RectF(60, 175, 960, 60));

        // The progress bar with its percentage.
        var bar = Ui.CreateImage(canvas, "Progress", Color.FromHex("#F3DDD2"), cornerRadius: 35);
        At(bar.RectTransform, new RectF(90, 1290, 900, 70));
        motion.BarFill = Ui.CreateImage(bar, "Fill", Peach, cornerRadius: 35);
        motion.BarFill.FillMethod = UiFillMethod.Horizontal;
        motion.Percent = Ui.CreateText(bar, "Percent", "50%", 44, white);

        // The panel spans x 60 to 1020 and y 1400 to 1860 on the layout, and the controls placed
        // after this line all lie inside it. Check those bounds when moving one of them.
        At(Ui.CreateImage(canvas, "Panel", white.WithAlpha(0.78f), cornerRadius: 56).RectTransform, new RectF(60, 1400, 960, 460));

        // Buttons: one to press (it shakes the screen), one disabled.
        var shadow = Ui.CreateImage(canvas, "Stuff Shadow", Color.FromHex("#D9826A"), cornerRadius: 48);
        // Ten units lower than the button, so a darker strip shows beneath it and makes it look
        // raised.
        At(shadow.RectTransform, StuffButton with { Y = StuffButton.Y + 10 });
        // The strip under the button is decoration and must not catch presses.
        shadow.RaycastTarget = false;
        var stuff = Ui.CreateButton(canvas, "Stuff", "Stuff", Peach, white, 60, 48);
        At(stuff.RectTransform, StuffButton);
        stuff.OnClick += () => runtime.Device.Vibrate();
        var clean = Ui.CreateButton(canvas, "Clean", "Clean", Mint, Color.FromHex("#3F7A63"), 60, 48);
        At(clean.RectTransform, new RectF(90, 1440, 420, 150));
        clean.Interactable = false;

        // A radial timer with its seconds.
        var timer = new RectF(560, 1450, 170, 170);
        var track = Ui.CreateImage(canvas, "Timer", Color.FromHex("#F3DDD2"), ring);
        At(track.RectTransform, timer);
        // Uses the same ring sprite as the track, so the coloured part sweeps exactly over the
        // pale one.
        motion.TimerFill = Ui.CreateImage(track, "Fill", Butter, ring);
        motion.TimerFill.FillMethod = UiFillMethod.Radial360;
        var face = Ui.CreateImage(track, "Face", Color.FromHex("#FFF4E0"), disc);
        // An inset of 35 on each side leaves a disc 100 across in the 170 square. The ring's inner
        // edge is at 0.72 of 85, about 61 from the centre, so a gap of about 11 stays between
        // them.
        face.RectTransform.Stretch(35, 35, 35, 35);
        motion.Seconds = Ui.CreateText(track, "Seconds", "4", 56, Ink);

        // A switch with its caption.
        motion.Vibrate = Ui.CreateToggle(canvas, "Vibrate", Color.FromHex("#E3D6D0"), Mint, isOn: true);
        At(motion.Vibrate.RectTransform, new RectF(820, 1475, 120, 120));
        At(Ui.CreateText(canvas, "Vibrate Caption", "vibrate", 34, Ink.WithAlpha(0.8f)).RectTransform, new RectF(760, 1595, 240, 40));

        // A list scrolled inside its viewport.
        var holder = Ui.CreateRect(canvas, "List Holder");
        At(holder, new RectF(560, 1650, 420, 180));
        motion.List = Ui.CreateScrollView(holder, "List", Color.FromHex("#FBEFE8"), spacing: 10);
        motion.List.GameObject.GetComponent<Image>()!.CornerRadius = 28;
        motion.List.Content!.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new Padding(12, 12, 10, 10);
        // Six rows of 60 with five gaps of 10 need 410 units and the holder is 180 high, so there
        // is something to scroll.
        string[] rows = { "Teddy", "Bunny", "Kitty", "Puppy", "Panda", "Lamb" };
        // Matched to the rows by index, so a new row needs a colour here as well.
        Color[] dots = { Peach, Mint, Butter, Blush, Color.FromHex("#B9A6E8"), Color.FromHex("#9CC9F0") };
        for (int i = 0; i < rows.Length; i++)
        {
            var row = Ui.CreateRect(motion.List.Content, rows[i]);
            row.SizeDelta = new Vector2(0, 60);
            var bg = row.GameObject.AddComponent<Image>();
            bg.Color = white; bg.CornerRadius = 22;
            var dot = Ui.CreateImage(row, "Dot", dots[i], disc);
            dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(36, 36));
            dot.RectTransform.Pivot = new Vector2(0, 0.5f);
            var label = Ui.CreateText(row, "Name", rows[i], 38, Ink, UiTextAlign.MiddleLeft);
            // The dot takes up 16 to 52 from the left edge, so text starting at 70 clears it.
            label.RectTransform.Stretch(left: 70);
        }
    }

    /// <summary>
    /// Assembles a bear from separate parts under one root, so moving, turning or scaling the root
    /// carries them all. Both bears have the same parts; the translucent one gets glass materials
    /// and is not registered for stuffing, dirt or fading.
    /// </summary>
    private static GameObject BuildBear(string name, Texture2D dirt, ShowcaseMotion motion, bool translucent)
    {
        var root = new GameObject(name);
        // Called once for each part, so every part has a material of its own and can change dirt
        // or colour without affecting its neighbours.
        Material Mat(string part, Color c)
        {
            if (!translucent) return Plush(part, c, dirt);
            // Red and green move a tenth of the way to white while blue gains a full 0.1, which
            // makes the copy paler and cooler: Caramel's 0.79, 0.54, 0.35 becomes about 0.81,
            // 0.59, 0.45.
            return new Material { Name = part + " Glass", Shader = "Glass", Mode = RenderMode.Transparent, Color = new Color(c.R * 0.9f + 0.1f, c.G * 0.9f + 0.1f, c.B + 0.1f, 0.42f) };
        }
        // Pass skinned for the parts whose mesh was made with a "stuffed" shape; the motion sets
        // blend weights on those renderers.
        MeshRenderer Part(string part, Mesh mesh, Color c, Vector3 pos, Vector3 scale, float rollDeg = 0, bool skinned = false)
        {
            var go = new GameObject(part);
            go.Transform.SetParent(root.Transform, worldPositionStays: false);
            go.Transform.LocalPosition = pos;
            go.Transform.LocalScale = scale;
            go.Transform.LocalEulerAngles = new Vector3(0, 0, rollDeg);
            var r = skinned ? go.AddComponent<SkinnedMeshRenderer>() : go.AddComponent<MeshRenderer>();
            r.SharedMesh = mesh;
            r.SharedMaterial = Mat(part, c);
            return r;
        }

        // The belly swells most at the front. Sphere multiplies the offset by the radius of 0.55,
        // so the back and sides move out by 0.055 and the foremost point by 0.11, before the
        // part's own scale.
        var bellyMesh = Sphere("Belly", 0.55f, 28, 40, stuffed: n => n * (0.10f + 0.10f * MathF.Max(n.Z, 0)));
        // The constant term carries the whole patch forward by 0.11 x 0.3 = 0.033, and the normal
        // term puffs it up by just 0.009, so it mostly travels with the belly instead of growing.
        var patchMesh = Sphere("Belly Patch", 0.3f, 20, 32, stuffed: n => new Vector3(0, 0, 0.11f) + n * 0.03f);
        // One unit sphere serves the head, ears, eyes, paws and other plain parts; their scale
        // alone gives them their shapes.
        var ball = Sphere("Ball", 1f, 20, 32);
        var limb = Sphere("Limb", 1f, 20, 28, stuffed: n => n * 0.18f);

        var belly = Part("Belly", bellyMesh, Caramel, new Vector3(0, 0.68f, 0), new Vector3(1f, 1.08f, 0.9f), skinned: true);
        var patch = Part("Belly Patch", patchMesh, Cream, new Vector3(0, 0.63f, 0.36f), new Vector3(1f, 1.15f, 0.45f), skinned: true);
        var head = Part("Head", ball, Caramel, new Vector3(0, 1.5f, 0.02f), new Vector3(0.45f, 0.41f, 0.4f));
        Part("Left Ear", ball, Caramel, new Vector3(-0.31f, 1.84f, -0.02f), new Vector3(0.15f, 0.15f, 0.08f));
        Part("Right Ear", ball, Caramel, new Vector3(0.31f, 1.84f, -0.02f), new Vector3(0.15f, 0.15f, 0.08f));
        Part("Left Inner Ear", ball, Blush, new Vector3(-0.31f, 1.83f, 0.035f), new Vector3(0.09f, 0.09f, 0.04f));
        Part("Right Inner Ear", ball, Blush, new Vector3(0.31f, 1.83f, 0.035f), new Vector3(0.09f, 0.09f, 0.04f));
        var muzzle = Part("Muzzle", ball, Cream, new Vector3(0, 1.41f, 0.33f), new Vector3(0.19f, 0.14f, 0.13f));
        Part("Nose", ball, Cocoa, new Vector3(0, 1.47f, 0.455f), new Vector3(0.065f, 0.045f, 0.04f));
        Part("Left Eye", ball, Cocoa, new Vector3(-0.155f, 1.58f, 0.345f), new Vector3(0.052f, 0.06f, 0.04f));
        Part("Right Eye", ball, Cocoa, new Vector3(0.155f, 1.58f, 0.345f), new Vector3(0.052f, 0.06f, 0.04f));
        Part("Left Cheek", ball, Blush, new Vector3(-0.27f, 1.41f, 0.27f), new Vector3(0.07f, 0.045f, 0.04f));
        Part("Right Cheek", ball, Blush, new Vector3(0.27f, 1.41f, 0.27f), new Vector3(0.07f, 0.045f, 0.04f));
        // The arms mirror each other: opposite x and opposite roll, with the same size.
        var leftArm = Part("Left Arm", limb, Caramel, new Vector3(-0.55f, 0.86f, 0.06f), new Vector3(0.17f, 0.3f, 0.17f), rollDeg: -38, skinned: true);
        var rightArm = Part("Right Arm", limb, Caramel, new Vector3(0.55f, 0.86f, 0.06f), new Vector3(0.17f, 0.3f, 0.17f), rollDeg: 38, skinned: true);
        var leftLeg = Part("Left Leg", limb, Caramel, new Vector3(-0.29f, 0.2f, 0.16f), new Vector3(0.21f, 0.2f, 0.27f), skinned: true);
        var rightLeg = Part("Right Leg", limb, Caramel, new Vector3(0.29f, 0.2f, 0.16f), new Vector3(0.21f, 0.2f, 0.27f), skinned: true);
        Part("Left Paw", ball, Cream, new Vector3(-0.29f, 0.2f, 0.455f), new Vector3(0.12f, 0.12f, 0.05f));
        Part("Right Paw", ball, Cream, new Vector3(0.29f, 0.2f, 0.455f), new Vector3(0.12f, 0.12f, 0.05f));
        // The copy leaves here, before anything is registered, so the motion turns its root and
        // nothing else.
        if (translucent) return root;

        motion.Stuffed.Add(belly); motion.Stuffed.Add(patch);
        motion.Swelling.Add(leftArm); motion.Swelling.Add(rightArm); motion.Swelling.Add(leftLeg); motion.Swelling.Add(rightLeg);
        motion.Dirty.Add(belly); motion.Dirty.Add(patch); motion.Dirty.Add(leftLeg); motion.Dirty.Add(rightLeg); motion.Dirty.Add(muzzle);
        // The muzzle is in two lists without conflict, because one drives the dirt level and the
        // other the saturation.
        motion.Fading.Add(head); motion.Fading.Add(muzzle);
        // Holds because the arm is not in Fading; if it were, Update would overwrite the value
        // each frame.
        leftArm.Material!.SetFloat("_Saturation", 0f); // a part out of focus stays grey
        return root;
    }

    /// <summary>
    /// Starts clean and in full colour. Parts that the motion does not drive keep these values for
    /// good.
    /// </summary>
    private static Material Plush(string name, Color c, Texture2D? dirt = null)
    {
        var m = new Material { Name = name, Shader = "Plush", Color = c };
        m.SetFloat("_DirtLevel", 0f);
        m.SetFloat("_Saturation", 1f);
        if (dirt is not null) m.SetTexture("_DirtTexture", dirt);
        return m;
    }

    /// <summary>A UV sphere with outward, counter-clockwise triangles and an optional "stuffed" blend shape (offset per unit normal).</summary>
    public static Mesh Sphere(string name, float radius, int rings, int segments, Func<Vector3, Vector3>? stuffed = null)
    {
        // One more row and column than there are bands: the last column repeats the first in space
        // so that the texture can end at u = 1 instead of jumping back to 0. With 20 rings and 32
        // segments that is 21 x 33 = 693 vertices.
        int n = (rings + 1) * (segments + 1);
        var pos = new Vector3[n]; var nrm = new Vector3[n]; var uv = new Vector2[n];
        for (int i = 0, k = 0; i <= rings; i++)
        {
            // Runs from the top pole at 0 to the bottom pole at pi, so v = 0 is the top.
            float phi = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++, k++)
            {
                float theta = 2 * MathF.PI * j / segments;
                // A unit vector, used both as the normal and, times the radius, as the position.
                // Theta 0 points along positive z, so the texture seam runs down the front.
                var d = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta));
                pos[k] = d * radius; nrm[k] = d; uv[k] = new Vector2(j / (float)segments, i / (float)rings);
            }
        }
        // The capacity is an upper limit, since Tri drops the collapsed triangles at the poles: 20
        // x 32 reserves 3840 and uses 3648.
        var idx = new List<int>(rings * segments * 6);
        for (int i = 0; i < rings; i++)
            for (int j = 0; j < segments; j++)
            {
                // Vertex b is straight below a, one row of segments + 1 further on.
                int a = i * (segments + 1) + j, b = a + segments + 1;
                Tri(idx, pos, a, b, a + 1); Tri(idx, pos, a + 1, b, b + 1);
            }
        var mesh = new Mesh { Name = name, Positions = pos, Normals = nrm, UVs = uv, Indices = idx.ToArray() };
        if (stuffed is not null)
        {
            var dp = new Vector3[n];
            // The offset is scaled by the radius, so the same function swells small and large
            // spheres in proportion. It is the mesh's one shape, hence index 0 in the motion.
            for (int k = 0; k < n; k++) dp[k] = stuffed(nrm[k]) * radius;
            mesh.BlendShapes.Add(new BlendShape { Name = "Stuffed", DeltaPositions = dp });
        }
        return mesh;
    }

    /// <summary>
    /// Adds a triangle facing away from the origin, whatever order its corners come in. This works
    /// just for shapes that surround the origin, as the sphere does.
    /// </summary>
    private static void Tri(List<int> idx, Vector3[] pos, int a, int b, int c)
    {
        var centroid = (pos[a] + pos[b] + pos[c]) / 3;
        var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        // A limit rather than a test for zero, because the sine of pi is not exactly 0 in floating
        // point and the bottom pole's corners may differ slightly.
        if (face.LengthSquared() < 1e-14f) return; // the poles' slivers
        // If the face points back towards the origin, swapping two corners reverses it.
        if (Vector3.Dot(face, centroid) < 0) (b, c) = (c, b);
        idx.Add(a); idx.Add(b); idx.Add(c);
    }

    /// <summary>A flat disc facing up whose vertex alpha fades to nothing at the rim.</summary>
    private static Mesh ShadowDisc(int segments)
    {
        // Vertex 0 is the centre; vertex j of ring r follows at 1 + (r - 1) * segments + j. The
        // index arithmetic below relies on this layout.
        var pos = new List<Vector3> { Vector3.Zero };
        var col = new List<Color> { Color.White };
        for (int ring = 1; ring <= 3; ring++)
            for (int j = 0; j < segments; j++)
            {
                float a = 2 * MathF.PI * j / segments, r = ring / 3f;
                pos.Add(new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r));
                col.Add(Color.White.WithAlpha(ring == 3 ? 0 : ring == 2 ? 0.45f : 0.85f));
            }
        var idx = new List<int>();
        // A fan from the centre to the first ring. The modulo joins the last segment to the first,
        // so no seam vertices are needed.
        for (int j = 0; j < segments; j++) { idx.Add(0); idx.Add(1 + j); idx.Add(1 + (j + 1) % segments); }
        for (int ring = 1; ring < 3; ring++)
            for (int j = 0; j < segments; j++)
            {
                // Each quad between two rings has a and b on the inner ring, with c and d one full
                // ring further out.
                int a = 1 + (ring - 1) * segments + j, b = 1 + (ring - 1) * segments + (j + 1) % segments;
                int c = a + segments, d = b + segments;
                idx.Add(a); idx.Add(c); idx.Add(b); idx.Add(b); idx.Add(c); idx.Add(d);
            }
        // Wind every triangle to face up.
        for (int t = 0; t < idx.Count; t += 3)
        {
            // Tri cannot do this job: the disc lies in the plane through the origin, so its dot
            // product would be 0 for either winding. The sign of the normal's y decides instead.
            var f = Vector3.Cross(pos[idx[t + 1]] - pos[idx[t]], pos[idx[t + 2]] - pos[idx[t]]);
            if (f.Y < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
        }
        var normals = new Vector3[pos.Count];
        Array.Fill(normals, Vector3.UnitY);
        return new Mesh { Name = "Shadow", Positions = pos.ToArray(), Normals = normals, Colors = col.ToArray(), Indices = idx.ToArray() };
    }

    /// <summary>Soft brown blotches: colour in RGB, coverage in alpha.</summary>
    public static Texture2D DirtTexture(int size, int seed)
    {
        var t = new Texture2D(size, size) { Name = "Showcase Dirt" };
        // A fixed seed gives the same blotches on each run. The spots and the grain draw from one
        // sequence, so another draw added in between changes all that follows.
        var rng = new System.Random(seed);
        var spots = new (float x, float y, float r)[26];
        // Positions and radii are fractions of the texture, with radii from 0.06 up to 0.18, so
        // the pattern does not depend on the size.
        for (int i = 0; i < spots.Length; i++) spots[i] = (rng.NextSingle(), rng.NextSingle(), 0.06f + 0.12f * rng.NextSingle());
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = x / (float)size, v = y / (float)size, cover = 0;
                foreach (var (sx, sy, r) in spots)
                {
                    // Wrap around so the pattern tiles.
                    float dx = MathF.Abs(u - sx), dy = MathF.Abs(v - sy);
                    // Takes the shorter way round: a pixel at 0.98 and a spot at 0.03 are 0.95
                    // apart directly but 0.05 across the edge.
                    dx = MathF.Min(dx, 1 - dx); dy = MathF.Min(dy, 1 - dy);
                    float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                    // A spot adds 0.55 at its centre and nothing from its rim outwards. Overlaps
                    // add up: two centres on one point make 1.1, which is clamped to 1 before it
                    // becomes alpha 230.
                    cover += MathX.Clamp01(1 - d * d) * 0.55f;
                }
                // Darkens all three channels by the same random factor, from 0.85 to 1, so the hue
                // holds while the surface looks rough.
                float grain = 0.85f + 0.15f * rng.NextSingle();
                int i4 = (y * size + x) * 4;
                t.Pixels[i4] = (byte)(104 * grain); t.Pixels[i4 + 1] = (byte)(78 * grain); t.Pixels[i4 + 2] = (byte)(56 * grain);
                t.Pixels[i4 + 3] = (byte)(230 * MathX.SmoothStep(MathX.Clamp01(cover)));
            }
        return t;
    }

    /// <summary>A white disc with an anti-aliased edge.</summary>
    public static Texture2D Disc(int size) => Radial(size, "Disc", d => MathX.Clamp01((1 - d) * size / 2f));

    /// <summary>A white ring with anti-aliased edges.</summary>
    public static Texture2D Ring(int size) => Radial(size, "Ring", d => MathX.Clamp01((1 - d) * size / 2f) * MathX.Clamp01((d - 0.72f) * size / 2f));

    /// <summary>
    /// Calls alpha with the distance from the centre, which is 1 where the circle meets the sides
    /// and about 1.41 in the corners. The function must return 0 to 1, because the result is cast
    /// to a byte. Disc and Ring turn the distance to their edges into pixels and clamp it, which
    /// gives a fade one pixel wide.
    /// </summary>
    private static Texture2D Radial(int size, string name, Func<float, float> alpha)
    {
        var t = new Texture2D(size, size) { Name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at pixel centres, so the image is symmetrical: at size 128 the first
                // pixel is at -0.992 and the last at 0.992.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                int i = (y * size + x) * 4;
                // White throughout, even where transparent, so the image's own colour sets the
                // tint and no dark fringe can blend in at the edge.
                t.Pixels[i] = t.Pixels[i + 1] = t.Pixels[i + 2] = 255;
                t.Pixels[i + 3] = (byte)(255 * alpha(MathF.Sqrt(dx * dx + dy * dy)));
            }
        return t;
    }

    /// <summary>Where a world point lands in a window of the given size (pixels, top-left origin), seen by the showcase camera.</summary>
    public static Vector2 WorldToWindow(Vector3 world, int width, int height)
    {
        // View space looks along negative z, so -v.Z below is the depth. The point must be in
        // front of the camera for the result to mean anything.
        var view = Matrix4x4.CreateLookAt(CameraPosition, CameraTarget, Vector3.UnitY);
        var v = Vector3.Transform(world, view);
        // Multiplying by pi / 360 halves the angle and turns it into radians in one step.
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float nx = f / (width / (float)height) * v.X / -v.Z, ny = f * v.Y / -v.Z;
        // Maps -1..1 to pixels and flips y, as window rows count downwards. CameraTarget itself
        // lands in the middle: 270, 480 in a 540 x 960 window.
        return new Vector2((nx + 1) / 2 * width, (1 - ny) / 2 * height);
    }

    /// <summary>A reference-layout rectangle (1080 x 1920, top-left origin) in window pixels.</summary>
    public static RectF ToWindow(RectF r, int width, int height)
    {
        // The smaller ratio keeps the whole layout visible, and the spare space is split evenly on
        // both sides. At 540 x 960 the scale is 0.5 and StuffButton becomes 45, 805, 210, 75; at
        // 1080 x 960 it is still 0.5, with an offset of 270 on the left.
        float s = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        float ox = (width - ReferenceWidth * s) / 2, oy = (height - ReferenceHeight * s) / 2;
        return new RectF(ox + r.X * s, oy + r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>Moves the showcase: stuffing, dirt and colour come and go, the bears sway, the interface animates.</summary>
    public sealed class ShowcaseMotion : Behaviour
    {
        /// <summary>
        /// Filled while the scene is built. A renderer in Stuffed or Swelling needs a mesh with a
        /// blend shape at index 0.
        /// </summary>
        public readonly List<MeshRenderer> Stuffed = new(), Swelling = new(), Dirty = new(), Fading = new();
        public readonly List<Transform> Roots = new();
        public Image? BarFill, TimerFill;
        public Text? Percent, Seconds;
        public Toggle? Vibrate;
        public ScrollRect? List;
        /// <summary>
        /// Built once, so that Update picks a ready string instead of making a new one each frame.
        /// </summary>
        private static readonly string[] PercentText = Enumerable.Range(0, 101).Select(i => $"{i}%").ToArray();
        private static readonly string[] SecondText = Enumerable.Range(0, 10).Select(i => i.ToString()).ToArray();
        private static readonly int DirtId = Material.PropertyToID("_DirtLevel");
        private static readonly int SaturationId = Material.PropertyToID("_Saturation");
        private float _t;

        /// <summary>
        /// Each value is worked out from the current time alone and nothing accumulates, so a slow
        /// or skipped frame does not make the animation drift.
        /// </summary>
        protected override void Update()
        {
            _t = Time.Now;
            // Swings between 0 and 100, a full round taking about 3.7 seconds.
            float stuff = 50 + 50 * MathF.Sin(_t * 1.7f);
            foreach (var r in Stuffed) r.SetBlendShapeWeight(0, stuff);
            // The phase of 1.2 puts the limbs about 0.7 seconds ahead of the belly.
            foreach (var r in Swelling) r.SetBlendShapeWeight(0, 50 + 50 * MathF.Sin(_t * 1.7f + 1.2f));
            float dirt = MathX.SmoothStep(0.5f + 0.6f * MathF.Sin(_t * 0.8f + 0.6f));
            foreach (var r in Dirty) r.Material!.SetFloat(DirtId, dirt);
            float sat = MathX.SmoothStep(0.5f + 0.7f * MathF.Sin(_t * 1.1f));
            foreach (var r in Fading) r.Material!.SetFloat(SaturationId, sat);
            for (int i = 0; i < Roots.Count; i++)
                Roots[i].LocalEulerAngles = new Vector3(0, 22 * MathF.Sin(_t * 0.6f + i * 1.9f), 0);

            // Stays between 0.05 and 0.95, so the rounded percentage is 5 to 95 and always within
            // the text table.
            float fill = 0.5f + 0.45f * MathF.Sin(_t * 0.9f);
            if (BarFill is not null) BarFill.FillAmount = fill;
            if (Percent is not null) Percent.Value = PercentText[(int)MathF.Round(fill * 100)];
            // Falls from 1 towards 0 every four seconds and then starts again. It never reaches 0,
            // so the rounded-up seconds read 4, 3, 2, 1: after one second it is 0.75, shown as 3.
            float left = 1 - (_t * 0.25f % 1f);
            if (TimerFill is not null) TimerFill.FillAmount = left;
            if (Seconds is not null) Seconds.Value = SecondText[(int)MathF.Ceiling(left * 4)];
            // On for two seconds, then off for two. It is set every frame, so the clock decides
            // the state.
            if (Vibrate is not null) Vibrate.IsOn = (int)(_t / 2) % 2 == 0;
            // Lets go while the player drags, so the list does not fight the finger; afterwards it
            // jumps to wherever the clock has it.
            if (List is not null && !List.IsDragging) List.VerticalNormalizedPosition = MathF.Sin(_t * 0.7f) * 0.5f + 0.5f;
        }
    }
}

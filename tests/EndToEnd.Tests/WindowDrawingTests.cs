/*
 * Starts the program behind WindowProcess.Child once per scene, with the scene's name, a folder
 * for screenshots and a data folder, and insists on exit code 0 before looking at anything. The
 * screenshots are then loaded as Picture and probed at points that Ref computes from interface
 * layout units and Project from world coordinates. Draw covers scenes judged by their start
 * picture, while tests that need the child's output or further pictures run it or load them
 * themselves. Colour limits are loose on purpose, since smoothing and lighting shift exact values.
 */
using System.Numerics;

namespace PlushWorks.EndToEnd.Tests;

/// <summary>
/// Small scenes drawn in a real 400x400 window (tests/WindowChild) and checked pixel by pixel: interface
/// fills, rotation, clipping and text; the material contract, blend shapes, hidden and transparent renderers.
/// </summary>
public sealed class WindowDrawingTests : IDisposable
{
    /// <summary>
    /// Project and Ref scale by this, so it has to match the child's window; Draw checks that it
    /// does.
    /// </summary>
    private const int Size = 400;
    /// <summary>
    /// The flat colour behind the fills scene. The world scene has a gradient instead, so its test
    /// hides this field behind a local function of the same name.
    /// </summary>
    private static readonly (int r, int g, int b) Backdrop = (26, 26, 26);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "plushworks-draw-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Each scene gets its own screenshot and data folders, so scenes run by one test do not mix.
    /// The exit code is checked before the file, so that a crash is reported with the child's
    /// output and not as a missing picture.
    /// </summary>
    private Picture Draw(string scene)
    {
        var shots = Path.Combine(_dir, scene);
        var run = WindowProcess.Run(WindowProcess.Child, [scene, shots, Path.Combine(_dir, "data-" + scene)], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"the {scene} scene exited with {run.ExitCode}:\n{run.Output}");
        var file = Path.Combine(shots, "0001-start.png");
        Assert.True(File.Exists(file), $"no screenshot of the {scene} scene:\n{run.Output}");
        var pic = Picture.Load(file);
        Assert.Equal((Size, Size), (pic.Width, pic.Height));
        return pic;
    }

    /// <summary>A point of the 1080 x 1080 reference layout (y down) in window pixels.</summary>
    private static Vector2 Ref(float x, float y) => new(x * Size / 1080f, y * Size / 1080f);

    [WindowFact]
    public void Interface_fills_rotation_clipping_and_text_land_where_they_should()
    {
        var pic = Draw("fills");
        // Coordinates are layout units: Ref(285, 135) is pixel (105.6, 50). An empty point beside
        // a lit one catches a fill that runs the wrong way or covers everything, which the lit
        // point alone would miss.
        var cases = new (string what, Vector2 at, bool lit)[]
        {
            ("radial quarter from the top, clockwise: top-right", Ref(285, 135), true),
            ("radial quarter: top-left left empty", Ref(135, 135), false),
            ("radial quarter: bottom-right left empty", Ref(285, 285), false),
            ("horizontal half from the left: left half", Ref(495, 210), true),
            ("horizontal half: right half empty", Ref(645, 210), false),
            ("vertical half from the bottom: bottom half", Ref(900, 290), true),
            ("vertical half: top half empty", Ref(900, 130), false),
            ("rounded corner cut off", Ref(783, 357), false),
            ("bar turned 45 degrees counter-clockwise: up-right arm", Ref(290, 460), true),
            ("turned bar: down-right of its centre empty", Ref(290, 620), false),
            ("scroll content inside the viewport", Ref(570, 520), true),
            ("scroll content below the viewport clipped", Ref(570, 660), false),
            ("text box corner stays empty", Ref(70, 710), false),
        };
        foreach (var (what, at, lit) in cases)
        {
            var px = pic.At(at.X, at.Y);
            // White sums to 765 and the backdrop to 78, so a sum above 600 leaves room for
            // smoothing without mistaking one for the other.
            if (lit) Assert.True(px.r + px.g + px.b > 600, $"{what}: expected white at {at}, found {px}");
            else Assert.True(Picture.Distance(px, Backdrop) < 30, $"{what}: expected the backdrop at {at}, found {px}");
        }
        // In pixels the box runs from about (22, 259) to (244, 351). Only the number of bright
        // pixels is checked, so the exact letter shapes are free to change.
        var box = (a: Ref(60, 700), b: Ref(660, 950));
        Assert.True(pic.CountBright((int)box.a.X, (int)box.a.Y, (int)box.b.X, (int)box.b.Y, 500) > 800, "the word 'Plush' is not drawn");
    }

    [WindowFact]
    public void A_growing_label_has_its_new_sizes_rasterised_off_the_frame_and_each_ends_with_its_own_atlas()
    {
        var shots = Path.Combine(_dir, "fonts");
        var run = WindowProcess.Run(WindowProcess.Child, ["fonts", shots, Path.Combine(_dir, "data-fonts")], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"the fonts scene exited with {run.ExitCode}:\n{run.Output}");
        // The child prints these four counts itself. How an atlas was made cannot be seen in a
        // picture, so the test depends on the exact wording of this line.
        var m = System.Text.RegularExpressions.Regex.Match(run.Output, @"fonts on-the-spot (\d+) by-worker (\d+) sizes (\d+) exact (\d+)");
        Assert.True(m.Success, $"the fonts scene did not report its atlases:\n{run.Output}");
        int spot = int.Parse(m.Groups[1].Value), worker = int.Parse(m.Groups[2].Value), sizes = int.Parse(m.Groups[3].Value), exact = int.Parse(m.Groups[4].Value);
        // Guards the checks below: a label that hardly grew would pass them without proving
        // anything.
        Assert.True(sizes >= 15, $"the label went through only {sizes} pixel sizes");
        // Only the very first atlas (nothing can stand in for it) and the screenshot's frame (which must show
        // crisp text) are made in the frame that asks; every other size comes from the worker.
        Assert.InRange(spot, 1, 2);
        // The counterpart of the limit above: with 20 sizes and at most 2 made on the spot, the
        // worker must have made at least 18.
        Assert.True(worker >= sizes - 2, $"the worker made {worker} of {sizes} sizes");
        Assert.Equal(sizes, exact);

        var pic = Picture.Load(Path.Combine(shots, "0001-start.png"));
        Assert.True(pic.CountBright(0, 0, Size, Size, 500) > 30, "the label is not drawn in the captured frame");
    }

    /// <summary>Window pixel of a world point for the world scene's camera (at z = 10 looking at the origin, 40 degrees).</summary>
    private static Vector2 Project(float x, float y, float z = 0)
    {
        // Half of the 40 degree view angle gives f of about 2.747. The point (2.2, 2.2, 0) lands
        // at x = 200 * (1 + 2.747 * 0.22), about 321, and at y of about 79; y is subtracted
        // because pixel rows count downwards.
        float f = 1 / MathF.Tan(20 * MathF.PI / 180);
        return new Vector2(Size / 2f * (1 + f * x / (10 - z)), Size / 2f * (1 - f * y / (10 - z)));
    }

    [WindowFact]
    public void Materials_blend_shapes_and_visibility_follow_the_renderers()
    {
        var pic = Draw("world");
        (int r, int g, int b) At(Vector2 p) => pic.At(p.X, p.Y);
        (int r, int g, int b) Backdrop(Vector2 p) => pic.At(2, p.Y); // the backdrop at the left edge of the same row (it is a soft vertical gradient)

        var grey = At(Project(-2.2f, 2.2f));
        // Nearly equal channels mean grey. The lower limit on red rules out a ball so dark that
        // its channels would be close whatever its colour.
        Assert.True(Math.Abs(grey.r - grey.g) < 14 && Math.Abs(grey.g - grey.b) < 14 && grey.r > 50, $"saturation 0 should be grey, found {grey}");
        var red = At(Project(2.2f, 2.2f));
        Assert.True(red.r > red.g + 100, $"saturation 1 should keep the red, found {red}");
        var dirty = At(Project(-2.2f, -2.2f));
        Assert.True(dirty.r > dirty.b + 30 && dirty.r < 200, $"dirt level 1 should show the mud colour, found {dirty}");
        // This point lies 1.25 from the ball's centre, beyond its normal radius. The plain ball is
        // probed at the same distance from its own centre and must show backdrop there, so the
        // pair proves that the weight makes the difference.
        var swollen = At(Project(2.2f - 1.25f, -2.2f));
        Assert.True(swollen.r + swollen.g + swollen.b > 300, $"the blend shape at 100 should swell the ball past its radius, found {swollen}");
        var plainAt = Project(-2.2f + 1.25f, -2.2f);
        Assert.True(Picture.Distance(At(plainAt), Backdrop(plainAt)) < 20, $"a ball without weights keeps its radius, found {At(plainAt)} against {Backdrop(plainAt)}");
        var hiddenAt = Project(0, 2.2f);
        Assert.True(Picture.Distance(At(hiddenAt), Backdrop(hiddenAt)) < 20, $"a disabled renderer is not drawn, found {At(hiddenAt)} against {Backdrop(hiddenAt)}");
        // With x and y at 0 the point is the window's centre, (200, 200), whatever its depth.
        // Green can only come from the ball behind and blue from the glass, so both must be
        // present.
        var through = At(Project(0, 0, 2));
        Assert.True(through.g > 60 && through.b > 60, $"the translucent ball should show the green one through its blue, found {through}");
    }

    [WindowFact]
    public void Renderers_left_out_of_earlier_frames_are_drawn_once_a_layer_a_mesh_a_move_or_an_activation_brings_them_into_view()
    {
        // The returned start picture is not needed; the call runs the scene and checks that it
        // worked. The two pictures below are further ones the scene saves.
        Draw("waking");
        var before = Picture.Load(Path.Combine(_dir, "waking", "waking-before-activation.png"));
        var after = Picture.Load(Path.Combine(_dir, "waking", "waking.png"));
        // Three balls must already show in the earlier picture. The fourth is looked for in the
        // later one, as its activation comes between the two.
        var cases = new (Picture pic, string what, float x, float y)[]
        {
            (before, "layer became one the camera draws", 2.2f, 2.2f),
            (before, "object was given a mesh", -2.2f, -2.2f),
            (before, "parent moved it into view", -2.2f, 2.2f),
            (after, "object was activated", 2.2f, -2.2f),
        };
        foreach (var (pic, what, x, y) in cases)
        {
            var at = Project(x, y);
            var px = pic.At(at.X, at.Y);
            Assert.True(px.r + px.g + px.b > 300, $"the ball whose {what} is not drawn at {at}, found {px}");
        }
        // The same spot must still be dark in the earlier picture; otherwise the ball might have
        // been drawn all along and the activation would prove nothing.
        var waiting = before.At(Project(2.2f, -2.2f).X, Project(2.2f, -2.2f).Y);
        Assert.True(waiting.r + waiting.g + waiting.b < 200, $"the inactive ball is drawn before its activation, found {waiting}");
    }

    [WindowFact]
    public void The_still_part_kept_in_a_layer_draws_what_drawing_everything_draws_and_a_change_shows_in_its_own_frame()
    {
        string Run(string scene)
        {
            var run = WindowProcess.Run(WindowProcess.Child, [scene, Path.Combine(_dir, scene), Path.Combine(_dir, "data-" + scene)], TimeSpan.FromSeconds(60));
            Assert.True(run.ExitCode == 0, $"the {scene} scene exited with {run.ExitCode}:\n{run.Output}");
            return run.Output;
        }
        // Only the run with the layer reports layer counts, so the output of the second run is not
        // kept. Its pictures serve as the reference.
        var layered = Run("still");
        Run("still-off");
        // Before the change the still balls (all but the restless one and the glass) came from the layer, and again once the two changed ones settled.
        var counts = System.Text.RegularExpressions.Regex.Matches(layered, @"still layered (\d+) of (\d+)");
        // One report comes from before the change and one from after things settled. A single one
        // would leave open whether changed balls ever return to the layer.
        Assert.True(counts.Count == 2, $"the still scene did not report its layer twice:\n{layered}");
        foreach (System.Text.RegularExpressions.Match m in counts)
            Assert.True(m.Groups[1].Value == "3" && m.Groups[2].Value == "5", $"expected 3 of the 5 renderers from the still layer, found {m.Value}");
        foreach (var shot in new[] { "still-before.png", "still-changed.png", "still-after.png" })
        {
            var on = Picture.Load(Path.Combine(_dir, "still", shot));
            var off = Picture.Load(Path.Combine(_dir, "still-off", shot));
            // Blending through a layer may round colours differently, so a pixel counts only
            // beyond a distance of 12, and 20 such pixels out of 160,000 are let pass.
            int differ = 0;
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    if (Picture.Distance(on.At(x, y), off.At(x, y)) > 12) differ++;
            Assert.True(differ <= 20, $"{shot}: {differ} pixels differ between the layer and drawing everything");
        }
        // The change is on screen in the frame it was made, though both balls were in the layer until then.
        var changed = Picture.Load(Path.Combine(_dir, "still", "still-changed.png"));
        // Comparing the two runs would not notice a change missing from both, so the changed
        // picture is also checked for itself, here and below.
        var turned = changed.At(Project(-2.2f, 2.2f).X, Project(-2.2f, 2.2f).Y);
        Assert.True(turned.b > turned.r + 60, $"the ball turned blue shows {turned}");
        var before = Picture.Load(Path.Combine(_dir, "still", "still-before.png"));
        var left = Project(2.2f, 2.2f);
        // A ball left behind in a stale layer would look the same in both pictures at its old
        // place, so a large difference is required there.
        Assert.True(Picture.Distance(changed.At(left.X, left.Y), before.At(left.X, left.Y)) > 150, $"the moved ball still shows where it was: {changed.At(left.X, left.Y)}");
        var arrived = changed.At(Project(2.2f, -2.2f).X, Project(2.2f, -2.2f).Y);
        Assert.True(arrived.r > 120 && arrived.g > 100, $"the moved ball is not where it went: {arrived}");
    }
}

/*
 * Runs the cleaning step in a test host and checks what the brush, the wire and the Done button do
 * to a fully dirty bear. Open builds a StationWorld, loads the Clean scene and returns both the
 * world and its BearPolish; the tests then tap tool buttons, send pointer input and read dirt,
 * overfill, hints and vibrations back. Stroke turns a speed in pixels per frame into a drag, so
 * expected amounts can be worked out from the counted moves. The test of Done builds its own
 * world, because it must act before the extra frames that Open steps.
 */
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using PlushWorks.Game.Tests.Doll;
using Tellwick.PlushWorks;
using Tellwick.PlushWorks.Doll;
using Tool = Tellwick.PlushWorks.BearPolish.Tool;

namespace PlushWorks.Game.Tests.Stations;

public class CleanStationTests
{
    /// <summary>
    /// Both tool models wait at this point, far from the bear, while they are not in use. The tests
    /// compare positions with it exactly, so it has to match where the station parks them.
    /// </summary>
    private static readonly Vector3 Parked = new(1000, 1000, 1000);

    /// <summary>
    /// The vibration preference is written before the scene loads, so it is in place whenever the
    /// station reads it. The caller owns the returned world and disposes of it with a using
    /// declaration.
    /// </summary>
    private static (StationWorld w, BearPolish polish) Open(bool vibrate = true)
    {
        var w = new StationWorld();
        Prefs.SetInt("Player:Vibrate", vibrate ? 1 : 0);
        w.Bear.GameObject.SetActive(true); // the fill station leaves it active
        w.Load(Scenes.Clean);
        var polish = w.Find<BearPolish>();
        w.Host.StepFrames(2);
        return (w, polish);
    }

    /// <summary>A stroke across the belly, in steps of the given pixels per frame.</summary>
    private static void Stroke(StationWorld w, float pixelsPerFrame, int frames)
    {
        // The drag is centred on the belly and lasts frames / 60 seconds, so at 60 frames a second
        // it advances pixelsPerFrame each frame. Stroke(w, 12, 4) covers 48 pixels, from 24 left
        // of the centre to 24 right of it, in 4/60 s.
        var c = w.Bear.ScreenOf(BodyPartType.Belly);
        float half = pixelsPerFrame * frames / 2;
        w.Host.Input.Drag(c.X - half, c.Y, c.X + half, c.Y, frames / 60f);
        w.Host.RunInput();
    }

    [Fact]
    public void The_tool_buttons_toggle_and_switch_and_the_hints_move_on()
    {
        var (w, polish) = Open();
        using var _ = w;
        var hint1 = StationWorld.Named(Controls.CleanHint1);
        // The second hint is still inactive here, so it is reached as a child of the first hint's
        // parent; Find returns inactive children too.
        var hint2 = hint1.Transform.Parent!.Find(Controls.CleanHint2)!.GameObject;
        Assert.True(hint1.ActiveSelf);
        Assert.False(hint2.ActiveSelf);
        Assert.All(w.Bear.Parts, p => Assert.Equal(1, w.Bear.GetDirt(p)));

        w.Tap(Controls.BrushToggle);
        Assert.Equal(Tool.Brush, polish.CurrentTool);
        Assert.False(hint1.ActiveSelf);
        Assert.True(hint2.ActiveSelf);
        w.Host.StepFrames(1);
        var brushIcon = StationWorld.Named(Controls.BrushToggle).Transform.Find("Face/Icon")!.GameObject.GetComponent<Image>()!;
        var wireIcon = StationWorld.Named(Controls.WireToggle).Transform.Find("Face/Icon")!.GameObject.GetComponent<Image>()!;
        Assert.Equal((1f, 0.5f), (brushIcon.Color.A, wireIcon.Color.A));

        var brushMark = StationWorld.Named(Controls.BrushChosen); // chosen: marked, not only brighter
        // The wire's mark is inactive while the brush is chosen, so it is reached by path from the
        // active brush holder.
        var wireMark = StationWorld.Named("BrushToggleHolder").Transform.Parent!.Find("WireToggleHolder/WireChosen")!.GameObject;
        Assert.True(brushMark.ActiveInHierarchy);
        Assert.False(wireMark.ActiveInHierarchy);
        w.Tap(Controls.BrushToggle);
        Assert.Equal(Tool.None, polish.CurrentTool);
        w.Host.StepFrames(1);
        // With no tool chosen neither looks disabled.
        Assert.Equal((1f, 1f), (brushIcon.Color.A, wireIcon.Color.A));
        Assert.False(brushMark.ActiveInHierarchy);
        // From no tool, the brush is chosen again and then the wire directly: switching needs no
        // tap to put the first tool down.
        w.Tap(Controls.BrushToggle);
        w.Tap(Controls.WireToggle);
        Assert.Equal(Tool.Wire, polish.CurrentTool);
        Assert.True(hint2.ActiveSelf);
    }

    [Fact]
    public void Brushing_wipes_dirt_off_the_part_it_is_dragged_over()
    {
        var (w, polish) = Open();
        using var _ = w;
        w.Tap(Controls.BrushToggle);
        // Four frames of 12 pixels: the first move is a jump, the next three count: 3 × 12 / 60 = 0.6.
        Stroke(w, 12, 4);
        Assert.Equal(0.4f, w.Bear.GetDirt(BodyPartType.Belly), 2);
        Assert.Equal(1, w.Bear.GetDirt(BodyPartType.Head));
        // A long stroke cleans the part completely and brushing on keeps it at 0.
        Stroke(w, 20, 40);
        Assert.Equal(0, w.Bear.GetDirt(BodyPartType.Belly));
        // One move of 20 pixels is worth 20 / 60, about 0.33, so brushing a clean belly would take
        // its dirt below 0 if the value were not held there.
        Stroke(w, 20, 10);
        Assert.Equal(0, w.Bear.GetDirt(BodyPartType.Belly));
    }

    [Fact]
    public void Without_a_tool_strokes_change_nothing_but_hide_the_second_hint()
    {
        var (w, polish) = Open();
        using var _ = w;
        // Two taps leave no tool chosen but have already brought up the second hint, so the stroke
        // has a visible hint to hide.
        w.Tap(Controls.BrushToggle);
        w.Tap(Controls.BrushToggle);
        var hint2 = StationWorld.Named(Controls.CleanHint2);
        Stroke(w, 20, 20);
        Assert.Equal(1, w.Bear.GetDirt(BodyPartType.Belly));
        Assert.False(hint2.ActiveSelf);
    }

    [Fact]
    public void Jumps_of_a_hundred_pixels_or_more_clean_nothing()
    {
        var (w, _) = Open();
        using var __ = w;
        w.Tap(Controls.BrushToggle);
        var c = w.Bear.ScreenOf(BodyPartType.Belly);
        // The points lie 110 pixels apart. The second step is the telling one, since the first
        // move after a press counts for nothing at any length.
        w.Host.Input.DragPath(new[] { c - new Vector2(110, 0), c, c + new Vector2(110, 0) }, 1 / 60f);
        w.Host.RunInput();
        Assert.Equal(1, w.Bear.GetDirt(BodyPartType.Belly));
    }

    [Fact]
    public void The_wire_pushes_overfill_back_and_leaves_a_part_without_overfill_alone()
    {
        var (w, _) = Open();
        using var __ = w;
        w.Bear.AddOverFill(BodyPartType.Belly, 60);
        w.Tap(Controls.WireToggle);
        // Two counted moves of 12 pixels: 80 × 12 / 60 = 16 each.
        Stroke(w, 12, 3);
        // 60 - 2 × 16 = 28.
        Assert.Equal(28, w.Bear.GetOverFill(BodyPartType.Belly), 1);
        // A move of 10 pixels pushes back 80 × 10 / 60, about 13.3, so three counted moves use up
        // the 28 left and the rest of the stroke meets a belly without overfill.
        Stroke(w, 10, 30);
        Assert.Equal(0, w.Bear.GetOverFill(BodyPartType.Belly));
        Assert.False(w.Bear.OverMesh(BodyPartType.Belly).Enabled);
        Assert.Equal(1, w.Bear.GetDirt(BodyPartType.Belly));
    }

    [Fact]
    public void The_chosen_tool_follows_the_held_pointer_and_both_are_parked_after_release()
    {
        var (w, polish) = Open();
        using var _ = w;
        var roots = SceneManager.GetSceneByBuildIndex((int)Scenes.Clean).GetRootGameObjects();
        var brushModel = roots.First(g => g.Name == "BrushModel").Transform;
        var wireModel = roots.First(g => g.Name == "WireModel").Transform;
        Assert.Equal(Parked, brushModel.Position);
        w.Tap(Controls.BrushToggle);

        var c = w.Bear.ScreenOf(BodyPartType.Head);
        w.Host.Input.Press(c.X, c.Y);
        w.Host.StepFrames(3);
        var camera = Camera.Main!;
        var ray = camera.ScreenPointToRay(c);
        // While held, the chosen model sits 2 units along the camera ray through the pointer and
        // faces along that ray. The wire's model stays parked, as only the chosen tool follows.
        Assert.True(Vector3.Distance(ray.GetPoint(2), brushModel.Position) < 1e-3f);
        Assert.True(Vector3.Dot(brushModel.Forward, ray.Direction) > 0.999f);
        Assert.Equal(Parked, wireModel.Position);
        w.Host.Input.Release();
        w.Host.StepFrames(2);
        Assert.Equal(Parked, brushModel.Position);
        Assert.Equal(Parked, wireModel.Position);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void Brushing_a_dirty_part_pulses_at_most_every_half_second_when_vibration_is_on(bool vibrate, int expected)
    {
        var (w, polish) = Open(vibrate);
        using var _ = w;
        w.Tap(Controls.BrushToggle);
        // Fifteen short strokes over about 1.2 s, each on a dirty belly: pulses at 0, 0.5 and 1 s only.
        for (int i = 0; i < 15; i++)
        {
            // Each stroke has two counted moves and wipes off 2 × 12 / 60 = 0.4. Restoring the
            // dirt first keeps the belly from coming clean, which would end the pulses early and
            // spoil the count.
            w.Bear.ChangeDirt(1);
            Stroke(w, 12, 3);
        }
        Assert.True(w.Bear.GetDirt(BodyPartType.Belly) < 1);
        Assert.Equal(expected, w.Vibrations);
    }

    [Fact]
    public void Done_hands_on_from_the_first_frame_whatever_the_dirt()
    {
        var w = new StationWorld();
        using var _ = w;
        w.Bear.GameObject.SetActive(true);
        w.Load(Scenes.Clean);
        var polish = w.Find<BearPolish>();
        int done = 0;
        polish.OnDone += () => done++;
        // The scene loads at the start of a frame, so its first frame has already run.
        Assert.True(polish.IsReady);
        Assert.False(StationWorld.Named(Controls.DoneButton).GetComponent<Button>()!.IsLatched);
        polish.Done();
        Assert.Equal(1, done);
        Assert.True(StationWorld.Named(Controls.DoneButton).GetComponent<Button>()!.IsLatched); // connected in Clean.json
        // The belly is still fully dirty, so finishing does not depend on any cleaning.
        Assert.Equal(1, w.Bear.GetDirt(BodyPartType.Belly));
    }
}

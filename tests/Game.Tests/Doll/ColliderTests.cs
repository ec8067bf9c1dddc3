using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;
using Tellwick.PlushWorks.Doll;

namespace PlushWorks.Game.Tests.Doll;

public class ColliderTests
{
    /// <summary>Records what the head collider raises, frame by frame.</summary>
    private sealed class Recorder
    {
        public readonly List<(long frame, string what, float delta)> Events = new();
        public Recorder(BodyPartCollider c)
        {
            c.OnClick += t => Events.Add((Time.FrameCount, "click", 0));
            c.OnHold += t => Events.Add((Time.FrameCount, "hold", 0));
            c.OnDrag += (t, d) => Events.Add((Time.FrameCount, "drag", d));
        }
        public int Count(string what) => Events.Count(e => e.what == what);
        public IEnumerable<float> Drags => Events.Where(e => e.what == "drag").Select(e => e.delta);
    }

    private static (BearWorld w, Instance bear, Recorder rec) Setup()
    {
        var w = new BearWorld();
        var bear = Bears.Spawn();
        var rec = new Recorder(bear.Part(BodyPartType.Belly).GetComponent<BodyPartCollider>()!);
        return (w, bear, rec);
    }

    [Fact]
    public void A_press_clicks_once_in_its_frame_then_holding_still_holds_every_frame_without_dragging()
    {
        var (w, bear, rec) = Setup();
        using var _ = w;
        var p = bear.ScreenOf(BodyPartType.Belly);
        w.Host.Input.Hold(p.X, p.Y, 10 / 60f); // up, 10 frames down, up

        w.Host.StepFrames(2); // up, then the press frame
        Assert.Equal(new[] { "click" }, rec.Events.Select(e => e.what));

        w.Host.StepFrames(9);
        Assert.Equal(1, rec.Count("click"));
        Assert.Equal(9, rec.Count("hold"));
        // The first hold after a press measures from infinity: a jump, never a drag; standing still adds nothing.
        Assert.Equal(0, rec.Count("drag"));

        w.Host.StepFrames(3);
        Assert.Equal(9, rec.Count("hold"));
    }

    [Fact]
    public void Small_moves_add_up_to_one_drag_every_third_frame()
    {
        var (w, bear, rec) = Setup();
        using var _ = w;
        var p = bear.ScreenOf(BodyPartType.Belly);
        // 4 pixels a frame for 12 frames; the first moved frame sets the reference (a jump).
        w.Host.Input.Drag(p.X - 24, p.Y, p.X + 24, p.Y, 12 / 60f);
        w.Host.RunInput();

        var drags = rec.Events.Where(e => e.what == "drag").ToList();
        Assert.Equal(3, drags.Count); // after moves 4, 7 and 10 (frames 4, 7, 10 of the move; the 1st is the jump)
        Assert.All(drags, d => Assert.InRange(d.delta, 10f, 100f));
        Assert.All(drags.Zip(drags.Skip(1)), pair => Assert.Equal(3, pair.Second.frame - pair.First.frame));
        Assert.Equal(12, rec.Count("hold"));
    }

    [Fact]
    public void A_jump_of_150_pixels_is_no_drag_but_the_next_small_move_is_measured_from_its_end()
    {
        var (w, bear, rec) = Setup();
        using var _ = w;
        var p = bear.ScreenOf(BodyPartType.Belly);
        w.Host.Input.DragPath(new[]
        {
            p + new Vector2(-75, 0), p + new Vector2(-70, 0), // press, then a small move that sets the reference
            p + new Vector2(80, 0),                            // 150 pixels in one frame
            p + new Vector2(92, 0),                            // 12 pixels from the jump's end
        }, 1 / 60f);
        w.Host.RunInput();

        Assert.Equal(new[] { 12f }, rec.Drags.Select(d => MathF.Round(d, 3)));
    }

    [Fact]
    public void A_press_that_starts_beside_the_bear_and_slides_onto_a_part_holds_and_drags_but_never_clicks()
    {
        var (w, bear, rec) = Setup();
        using var _ = w;
        var p = bear.ScreenOf(BodyPartType.Belly);
        w.Host.Input.DragPath(new[] { new Vector2(5, 5), p, p + new Vector2(20, 0), p + new Vector2(40, 0) }, 1 / 60f);
        w.Host.RunInput();

        Assert.Equal(0, rec.Count("click"));
        Assert.Equal(3, rec.Count("hold"));
        Assert.Equal(new[] { 20f, 20f }, rec.Drags.Select(d => MathF.Round(d, 3)));
    }

    [Fact]
    public void Only_the_part_under_the_pointer_reacts_and_a_release_resets_the_reference()
    {
        var (w, bear, rec) = Setup();
        using var _ = w;
        var head = new Recorder(bear.Part(BodyPartType.Head).GetComponent<BodyPartCollider>()!);
        var p = bear.ScreenOf(BodyPartType.Belly);
        w.Host.Input.Drag(p.X, p.Y, p.X + 30, p.Y, 2 / 60f).Drag(p.X + 30, p.Y, p.X + 60, p.Y, 2 / 60f);
        w.Host.RunInput();

        Assert.Empty(head.Events);
        Assert.Equal(2, rec.Count("click"));
        // Each press starts from infinity again: the first move of each drag is a jump, the second a 15-pixel drag.
        Assert.Equal(new[] { 15f, 15f }, rec.Drags.Select(d => MathF.Round(d, 3)));
    }

    /// <summary>A button over the left part of the belly (60 x 60 pixels, its right edge 20 pixels left of the centre).</summary>
    private static Button ButtonOverBelly(Instance bear, int layer = LayerMask.UI)
    {
        EventSystem.EnsureExists();
        var canvas = Ui.CreateCanvas("Canvas");
        var button = Ui.CreateButton(canvas, "Fill", null, Color.White, Color.Black);
        var p = bear.ScreenOf(BodyPartType.Belly);
        float scale = 1080f / Screen.Width; // reference units per pixel
        button.RectTransform.Place(Vector2.Zero, new Vector2(p.X - 80, p.Y - 30) * scale, new Vector2(60, 60) * scale);
        foreach (var go in button.GetComponentsInChildren<Transform>(includeInactive: true)) go.GameObject.Layer = layer;
        return button;
    }

    [Fact]
    public void A_press_that_starts_on_a_button_over_the_bear_never_clicks_the_part_but_holds_and_drags_once_off_it()
    {
        var (w, bear, rec) = Setup();
        using var _ = w;
        var button = ButtonOverBelly(bear);
        var p = bear.ScreenOf(BodyPartType.Belly);
        int pressed = 0;
        button.OnPress += () => pressed++;
        w.Host.StepFrames(1);
        w.Host.Input.DragPath(new[] { p + new Vector2(-50, 0), p + new Vector2(-40, 0), p, p + new Vector2(30, 0), p + new Vector2(60, 0) }, 1 / 60f);
        w.Host.RunInput();

        Assert.Equal(1, pressed);
        Assert.Equal(0, rec.Count("click"));
        Assert.Equal(3, rec.Count("hold"));                         // the three frames off the button
        Assert.Equal(new[] { 30f, 30f }, rec.Drags.Select(d => MathF.Round(d, 3)));

        // A tap on the button where it covers the belly leaves the bear alone.
        rec.Events.Clear();
        w.Host.Input.Tap(p.X - 50, p.Y);
        w.Host.RunInput();
        Assert.Empty(rec.Events);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void An_element_on_another_layer_than_UI_does_not_hide_the_bear()
    {
        var (w, bear, rec) = Setup();
        using var _ = w;
        ButtonOverBelly(bear, layer: LayerMask.Default);
        var p = bear.ScreenOf(BodyPartType.Belly);
        w.Host.StepFrames(1);
        w.Host.Input.Tap(p.X - 50, p.Y);
        w.Host.RunInput();
        Assert.Equal(1, rec.Count("click"));
    }

    [Fact]
    public void Without_a_main_camera_nothing_is_raised()
    {
        var (w, bear, rec) = Setup();
        using var _ = w;
        var p = bear.ScreenOf(BodyPartType.Belly);
        EngineObject.DestroyImmediate(Camera.Main!.GameObject);
        w.Host.Input.Drag(p.X, p.Y, p.X + 40, p.Y, 4 / 60f);
        w.Host.RunInput();
        Assert.Empty(rec.Events);
        Assert.Empty(w.Errors);
    }
}

/*
 * Drives buttons, toggles and scroll views with simulated pointer input and checks the events,
 * state and layout that result. A fixture builds a small interface in its own TestHost; a test
 * queues taps, holds, drags or wheel turns on Host.Input, and they take effect only as StepFrames,
 * RunInput or RunFor advances the frames. Callbacks append to lists, so one assertion covers both
 * the order and the number of events. Disposing a fixture disposes its host, which has to happen
 * before the same flow can create another.
 */
using System.Numerics;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Tests;

public class UiEventTests
{
    /// <summary>A 540 x 960 window with a canvas and a 400 x 200 button centred at reference (540, 960).</summary>
    private sealed class Fixture : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly Canvas Canvas;
        public readonly Button Button;
        public readonly List<string> Events = new();
        /// <summary>
        /// Pointer positions are in window pixels with y counted up. At half the reference scale
        /// the button covers x 170..370 and y 430..530, so this is its centre and OffButton lies
        /// well below it.
        /// </summary>
        public static readonly Vector2 OnButton = new(270, 480);
        public static readonly Vector2 OffButton = new(270, 100);

        /// <summary>
        /// Passing false leaves out the event system, so that a test can show that taps then reach
        /// nothing.
        /// </summary>
        public Fixture(bool eventSystem = true)
        {
            if (eventSystem) EventSystem.EnsureExists();
            Canvas = Ui.CreateCanvas("Canvas");
            Button = Ui.CreateButton(Canvas, "Play", "Play", Color.White, Color.Black);
            Button.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200));
            Button.OnClick += () => Events.Add("click");
            Button.OnPress += () => Events.Add("press");
            Button.OnRelease += () => Events.Add("release");
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Hit_tests_in_one_frame_see_elements_shown_hidden_or_added_in_that_frame()
    {
        using var f = new Fixture();
        var hits = new List<RaycastResult>();
        // Raycasts straight through UiSystem with no frame stepped between calls, so a hit list
        // cached per frame would make the assertions below fail. The first hit is the topmost one;
        // null means nothing was hit.
        string? Top() { hits.Clear(); UiSystem.Raycast(Fixture.OnButton, 540, 960, hits); return hits.Count == 0 ? null : hits[0].GameObject.Name; }

        Assert.Equal("Play", Top());
        f.Button.GameObject.SetActive(false);
        Assert.Null(Top());
        f.Button.GameObject.SetActive(true);
        // The cover is a later sibling of the button and is stretched over the canvas, so it has
        // to win the hit from the moment it is added.
        var cover = Ui.CreateImage(f.Canvas.Transform, "Cover", Color.White);
        cover.RectTransform.Stretch();
        Assert.Equal("Cover", Top());
    }

    [Fact]
    public void A_tap_presses_releases_and_clicks_once()
    {
        using var f = new Fixture();
        f.Host.Input.Tap(Fixture.OnButton.X, Fixture.OnButton.Y);
        f.Host.RunInput(0.2);
        Assert.Equal(new[] { "press", "release", "click" }, f.Events);
    }

    [Fact]
    public void A_hold_reports_press_at_once_and_release_when_the_pointer_comes_up()
    {
        using var f = new Fixture();
        f.Host.Input.Hold(Fixture.OnButton.X, Fixture.OnButton.Y, 1.0f);
        // Three frames are enough to deliver the press but end long before the one-second hold
        // does, so no release may be recorded yet.
        f.Host.StepFrames(3);
        Assert.Equal(new[] { "press" }, f.Events);
        Assert.True(f.Button.IsPressed);
        f.Host.RunInput();
        Assert.Equal(new[] { "press", "release", "click" }, f.Events);
        Assert.False(f.Button.IsPressed);
    }

    [Fact]
    public void Releasing_away_from_the_button_ends_the_press_without_a_click()
    {
        using var f = new Fixture();
        // The pointer goes down on the button and comes up outside it. The button still has to
        // hear the release, or it would stay pressed, but a click needs both ends on the button.
        f.Host.Input.Drag(Fixture.OnButton.X, Fixture.OnButton.Y, Fixture.OffButton.X, Fixture.OffButton.Y, 0.2f);
        f.Host.RunInput();
        Assert.Equal(new[] { "press", "release" }, f.Events);
    }

    [Fact]
    public void Taps_beside_the_button_or_without_an_event_system_do_nothing()
    {
        using (var f = new Fixture())
        {
            f.Host.Input.Tap(Fixture.OffButton.X, Fixture.OffButton.Y);
            f.Host.RunInput();
            Assert.Empty(f.Events);
        }
        // The first fixture is already disposed here, because only one host can run in a flow at a
        // time.
        using (var f = new Fixture(eventSystem: false))
        {
            f.Host.Input.Tap(Fixture.OnButton.X, Fixture.OnButton.Y);
            f.Host.RunInput();
            Assert.Empty(f.Events);
        }
    }

    [Theory]
    [InlineData(false, true)]  // the button itself switched off
    [InlineData(true, false)]  // a canvas group above it switched off
    public void A_button_that_is_not_interactable_ignores_the_pointer_and_is_drawn_dimmed(bool buttonInteractable, bool groupInteractable)
    {
        using var f = new Fixture();
        f.Button.Interactable = buttonInteractable;
        // The group sits on the canvas object, an ancestor of the button, so the second case shows
        // that the setting reaches down the hierarchy.
        f.Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = groupInteractable;
        f.Host.Input.Tap(Fixture.OnButton.X, Fixture.OnButton.Y);
        f.Host.RunInput();
        Assert.Empty(f.Events);
        // A click made from code passes the same check as one made by the pointer.
        f.Button.Click();
        Assert.Empty(f.Events);

        var list = new UiDrawList();
        UiSystem.Collect(list, 540, 960);
        // The button is white with a black label, so the red limit tells only for the white part,
        // while the alpha limit has to hold for the label as well.
        Assert.All(list.Items, i => Assert.True(i.Color.A < 0.6f && i.Color.R < 0.8f, $"not dimmed: {i.Color}"));
    }

    [Fact]
    public void A_pressed_button_shrinks_with_an_ease_and_returns_to_full_size()
    {
        using var f = new Fixture();
        // A layout pass comes before each reading of WorldRect, so that the width reflects the
        // scale at that moment.
        UiSystem.Layout(540, 960);
        float full = f.Button.RectTransform.WorldRect.Width;
        f.Host.Input.Hold(Fixture.OnButton.X, Fixture.OnButton.Y, 0.5f);
        f.Host.StepFrames(2);
        // Only three frames into the hold the ease is still under way, so this width has to lie
        // strictly between the full and the fully pressed one.
        f.Host.StepFrames(1);
        UiSystem.Layout(540, 960);
        float early = f.Button.RectTransform.WorldRect.Width;
        // This stays inside the 0.5 second hold but gives the ease time to finish. The full width
        // is 400 * 0.5 = 200 pixels, and the held width must be that times PressedScale.
        f.Host.RunFor(0.3);
        UiSystem.Layout(540, 960);
        float held = f.Button.RectTransform.WorldRect.Width;
        Assert.True(early < full && held < early, $"{full} {early} {held}");
        Assert.Equal(full * f.Button.PressedScale, held, 2);
        f.Host.RunInput(0.5);
        UiSystem.Layout(540, 960);
        Assert.Equal(full, f.Button.RectTransform.WorldRect.Width, 3);
    }

    [Fact]
    public void The_button_a_label_sits_on_gets_the_press_because_it_bubbles_up()
    {
        using var f = new Fixture();
        // Makes the label the topmost target over the button's centre. It does not take the press
        // itself, so the event has to climb to the button that is its parent, and must arrive
        // there only once.
        f.Button.GetComponentInChildren<Text>()!.RaycastTarget = true;
        f.Host.Input.Tap(Fixture.OnButton.X, Fixture.OnButton.Y);
        f.Host.RunInput();
        Assert.Equal(new[] { "press", "release", "click" }, f.Events);
    }

    [Fact]
    public void A_toggle_flips_on_a_tap_and_shows_its_check_mark_only_while_on()
    {
        using var host = new TestHost();
        EventSystem.EnsureExists();
        var canvas = Ui.CreateCanvas("Canvas");
        var toggle = Ui.CreateToggle(canvas, "Vibrate", Color.White, Color.Black);
        toggle.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        var changes = new List<bool>();
        toggle.OnValueChanged += changes.Add;
        // Counts draw items: one for the toggle's background, and a second while the check mark
        // shows.
        int Drawn() { var l = new UiDrawList(); UiSystem.Collect(l, 540, 960); return l.Items.Count; }

        Assert.Equal(1, Drawn());
        host.Input.Tap(270, 480).Pause(0.1f).Tap(270, 480);
        // Stops after the first tap and before the second, so the on state can be seen between the
        // two flips.
        host.StepFrames(3);
        Assert.True(toggle.IsOn);
        Assert.Equal(2, Drawn());
        host.RunInput();
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, changes);
        // Neither line may add to the changes: the first sets the value silently, and the second
        // assigns the value the toggle already has.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        Assert.Equal(new[] { true, false }, changes);
        Assert.Equal(2, Drawn());
    }
}

public class ScrollViewTests
{
    /// <summary>A 600-high list view at 1080 x 1920 holding ten 200-high buttons: 1400 reference pixels hidden.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// At 1080 x 1920 the canvas scale is 1, so reference units and pixels are the same and row
        /// positions can be worked out directly.
        /// </summary>
        public readonly TestHost Host = new(new RuntimeOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        public readonly ScrollRect Scroll;
        public readonly List<Button> Rows = new();
        public readonly List<int> Clicks = new();

        public Fixture()
        {
            EventSystem.EnsureExists();
            var canvas = Ui.CreateCanvas("Canvas");
            var holder = Ui.CreateRect(canvas, "Holder").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
            Scroll = Ui.CreateScrollView(holder, "List", Color.White, spacing: 0);
            ((VerticalLayoutGroup)Scroll.Content!.GameObject.GetComponent<LayoutGroup>()!).Spacing = 0;
            for (int i = 0; i < 10; i++)
            {
                var b = Ui.CreateButton(Scroll.Content, "Row" + i, "Row " + i, Color.White, Color.Black);
                // The width can stay zero because the layout group sets it; only the height of 200
                // counts.
                b.RectTransform.SizeDelta = new Vector2(0, 200);
                // The loop variable is shared by all the closures, so without this copy each
                // handler would record 10, its value after the loop.
                int n = i;
                b.OnClick += () => Clicks.Add(n);
                Rows.Add(b);
            }
            // One frame runs before a test touches the view, so the rows have been laid out.
            Host.StepFrames(1);
        }

        // The view spans y 660..1260 (pointer coordinates).
        public string? NameAt(float y)
        {
            var hits = new List<RaycastResult>();
            // Asks the event system, which takes the screen size from the running host, and
            // returns the name of the topmost element at x 540, or null where nothing is hit.
            EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = new Vector2(540, y) }, hits);
            return hits.Count == 0 ? null : hits[0].GameObject.Name;
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_normalized_position_places_the_content_between_top_and_bottom()
    {
        using var f = new Fixture();
        // 1 is the top and 0 the bottom. A point at y lies 1260 - y below the view's top edge,
        // plus the scrolled distance: at the bottom, y 1250 is 10 + 1400 = 1410 down the content,
        // which is in Row7 (1400..1600).
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition);
        Assert.Equal("Row0", f.NameAt(1250));
        Assert.Equal("Row2", f.NameAt(670));
        f.Scroll.VerticalNormalizedPosition = 0;
        Assert.Equal("Row9", f.NameAt(670));
        Assert.Equal("Row7", f.NameAt(1250));
        f.Scroll.VerticalNormalizedPosition = 0.5f; // 700 down: rows 3.5 .. 6.5 show
        Assert.Equal("Row3", f.NameAt(1250));
        f.Scroll.VerticalNormalizedPosition = 7; // clamped
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void Rows_outside_the_viewport_are_clipped_from_drawing_and_hits()
    {
        using var f = new Fixture();
        Assert.Null(f.NameAt(640)); // Row3 lies here, below the view
        var list = new UiDrawList();
        UiSystem.Collect(list, 1080, 1920);
        var labels = list.Items.Where(i => i.Kind == UiDrawKind.Text).Select(i => i.Text).ToList();
        Assert.Equal(new[] { "Row 0", "Row 1", "Row 2" }, labels);
        // The first item is the view's own background, which is not clipped by the viewport. What
        // follows it carries the viewport as its clip rectangle.
        Assert.All(list.Items.Skip(1), i => Assert.Equal(new RectF(140, 660, 800, 600), i.Clip));
    }

    [Fact]
    public void Dragging_up_scrolls_down_without_clicking_the_row_it_started_on()
    {
        using var f = new Fixture();
        f.Host.Input.Drag(540, 700, 540, 1050, 0.3f); // 350 pixels up
        f.Host.RunInput();
        Assert.Empty(f.Clicks);
        // The content followed the finger (350 of 1400 hidden pixels), and the fling has begun to carry it on.
        Assert.InRange(f.Scroll.VerticalNormalizedPosition, 0.72f, 1 - 350f / 1400f + 0.001f);
        f.Host.RunFor(4); // the fling runs on and stops
        float settled = f.Scroll.VerticalNormalizedPosition;
        Assert.True(settled < 0.75f, $"{settled}");
        Assert.Equal(Vector2.Zero, f.Scroll.Velocity);
        // A tap after the fling must click again, so the drag has left nothing behind that blocks
        // clicks. Which row it hits depends on how far the fling went, so only the number is
        // checked.
        f.Host.Input.Tap(540, 1250);
        f.Host.RunInput();
        Assert.Single(f.Clicks);
    }

    [Fact]
    public void A_short_wobble_during_a_tap_still_clicks_the_row()
    {
        using var f = new Fixture();
        // The pointer moves 5 pixels on each axis, about 7 in all, which is too little to count as
        // a drag. It starts 110 below the top edge, in Row0.
        f.Host.Input.Drag(540, 1150, 545, 1155, 0.1f);
        f.Host.RunInput();
        Assert.Equal(new[] { 0 }, f.Clicks);
        Assert.Equal(1f, f.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_wheel_scrolls_the_view_under_the_pointer()
    {
        using var f = new Fixture();
        f.Host.Input.ScrollAt(540, 900, -0.1f); // one notch towards the bottom
        f.Host.RunInput();
        // One notch moves the content by ScrollSensitivity units, which is turned into a share of
        // the 1400 hidden ones.
        Assert.Equal(1 - f.Scroll.ScrollSensitivity / 1400f, f.Scroll.VerticalNormalizedPosition, 3);
        f.Host.Input.ScrollAt(540, 100, -0.1f); // outside the view: nothing
        f.Host.RunInput();
        Assert.Equal(1 - f.Scroll.ScrollSensitivity / 1400f, f.Scroll.VerticalNormalizedPosition, 3);
    }
}

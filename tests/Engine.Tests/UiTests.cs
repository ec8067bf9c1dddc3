/*
 * Checks how the interface is laid out, drawn and hit-tested. Each test builds a small tree with
 * the Ui helpers inside a TestHost of a given screen size, then reads the result from the draw
 * list, from a raycast or from WorldRect. Draw items count y from the top of the screen, while
 * pointer positions and WorldRect count it from the bottom. Sizes are given in the canvas's
 * reference units, 1080 by 1920 unless changed, so on a 540 by 960 screen the expected pixels are
 * half of them. The last test applies one named change at a time to a prepared Screen and compares
 * the kept layout with a fresh one.
 */
using System.Numerics;
using PlushWorks.Engine.Hosting;
using PlushWorks.Engine.UI;

namespace PlushWorks.Engine.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The caller disposes the host, and passes the same size to Draw and Layout so that hits and
    /// drawing agree about the screen.
    /// </summary>
    private static TestHost Host(int w, int h) => new(new RuntimeOptions { ScreenWidth = w, ScreenHeight = h });

    /// <summary>
    /// Makes a new list for each call, so a result taken before a change can be compared with one
    /// taken after it.
    /// </summary>
    private static List<UiDrawItem> Draw(int w, int h)
    {
        var list = new UiDrawList();
        UiSystem.Collect(list, w, h);
        return list.Items;
    }

    /// <summary>
    /// Goes through the event system as a real pointer would, so EventSystem.EnsureExists must have
    /// been called first; Current is used without a null check. The position is in pixels with y
    /// counted from the bottom.
    /// </summary>
    private static List<RaycastResult> Hits(Vector2 p)
    {
        var results = new List<RaycastResult>();
        EventSystem.Current!.RaycastAll(new PointerEventData(EventSystem.Current) { Position = p }, results);
        return results;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void A_top_left_element_is_drawn_from_the_top_and_hit_with_the_pointer_counted_from_the_bottom(int w, int h)
    {
        using var host = Host(w, h);
        EventSystem.EnsureExists();
        var canvas = Ui.CreateCanvas("Canvas");
        var img = Ui.CreateImage(canvas, "Badge", Color.White);
        // The first point is the parent's top left corner and serves as anchor and pivot alike, so
        // the offset of -60 puts the badge's top edge 60 units below the top of the screen.
        img.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -60), new Vector2(200, 100));
        host.StepFrames(1);

        // Both sizes have the shape of the reference, so the width alone gives the scale: 0.5 at
        // 540 and 1 at 1080.
        float s = w / 1080f;
        var item = Assert.Single(Draw(w, h));
        Assert.Equal(UiDrawKind.Rect, item.Kind);
        AssertRect(new RectF(40 * s, 60 * s, 200 * s, 100 * s), item.Rect);

        // The badge's centre, in pointer coordinates (y up).
        var centre = new Vector2(140 * s, h - 110 * s);
        // The badge spans 40 to 240 across and 60 to 160 down, so its centre is at 140 and 110
        // from the top, which the pointer sees as h - 110 * s.
        Assert.Same(img.GameObject, Assert.Single(Hits(centre)).GameObject);
        // The same point mirrored (a forgotten flip) lies near the bottom and hits nothing.
        Assert.Empty(Hits(new Vector2(140 * s, 110 * s)));
        // With y up, the rectangle's corner is the lower left one: the bottom edge lies 60 + 100 =
        // 160 units below the top, at y = 880 on the 960 screen.
        AssertRect(new RectF(40 * s, h - 160 * s, 200 * s, 100 * s), img.RectTransform.WorldRect);
    }

    [Fact]
    public void Showing_a_prepared_popup_with_a_canvas_of_its_own_allocates_nothing_in_layout_or_hit_tests()
    {
        using var host = Host(540, 960);
        EventSystem.EnsureExists();
        var main = Ui.CreateCanvas("Main");
        Ui.CreateImage(main, "Panel", Color.White).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        // Made early and kept hidden, as a game prepares its popups.
        var popups = new List<Canvas>();
        for (int i = 0; i < 12; i++)
        {
            // Sort orders rise from 10, so each popup lies above the main canvas and above the
            // popups made before it.
            var canvas = Ui.CreateCanvas("Popup" + i, sortOrder: 10 + i);
            var card = Ui.CreateImage(canvas, "Card", Color.White);
            card.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200));
            Ui.CreateText(card.RectTransform, "Label", "Hello", 40, Color.Black);
            canvas.GameObject.SetActive(false);
            popups.Add(canvas);
        }
        var list = new UiDrawList();
        // The screen has 25 graphics at most, one panel and twelve pairs of card and label, so the
        // results fit in 64 and the list never grows while allocations are counted.
        var hits = new List<RaycastResult>(64);
        host.StepFrames(2);
        // Both calls run once with the popups still hidden, so what only a first call allocates is
        // not counted below.
        UiSystem.Collect(list, 540, 960);
        UiSystem.Raycast(new Vector2(270, 480), 540, 960, hits);

        // Showing them is the game's business; laying out and hit-testing what shows is the interface's.
        long allocated = 0;
        // Popups are not hidden again, so each round handles one canvas more than the last and the
        // final one covers all twelve. The checks after the loop read that final round.
        foreach (var canvas in popups)
        {
            canvas.GameObject.SetActive(true);
            // Read after SetActive, so only the layout, drawing and raycast are counted; the
            // counter is per thread, so allocations elsewhere don't disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            list.Clear();
            hits.Clear();
            UiSystem.Collect(list, 540, 960);
            UiSystem.Raycast(new Vector2(270, 480), 540, 960, hits);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        // Every popup is drawn (card and label) over the main panel.
        Assert.Equal(1 + 2 * popups.Count, list.Items.Count);
        // The newest popup is on top.
        Assert.Same(popups[^1].Transform.GetChild(0).GameObject, hits[0].GameObject);
    }

    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 1920, 0.70710677f)] // width ratio 0.5, height ratio 1: their geometric mean
    public void The_canvas_scales_from_the_reference_resolution(int w, int h, float expected)
    {
        using var host = Host(w, h);
        var canvas = Ui.CreateCanvas("Canvas");
        // For 540 by 1920 the ratios are 0.5 and 1, and the square root of 0.5 * 1 is 0.7071.
        Assert.Equal(expected, canvas.ScaleFactorFor(w, h), 4);
        var text = Ui.CreateText(canvas, "Title", "Plush Works", 80, Color.Black);
        text.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 120));
        var item = Assert.Single(Draw(w, h));
        Assert.Equal(UiDrawKind.Text, item.Kind);
        Assert.Equal("Plush Works", item.Text);
        // The font grows with the canvas: 80 units come to 40, 80 and about 56.57 pixels in the
        // three cases.
        Assert.Equal(80 * expected, item.FontSize, 3);
        // An element anchored at the centre stays there at any scale; only its size changes.
        Assert.Equal(w / 2f, item.Rect.X + item.Rect.Width / 2, 3);
        Assert.Equal(h / 2f, item.Rect.Y + item.Rect.Height / 2, 3);
    }

    [Fact]
    public void Stretched_anchors_inset_by_margins_follow_the_parent()
    {
        using var host = Host(540, 960);
        var canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.CreateImage(canvas, "Panel", Color.White);
        // Margins are in reference units: the width is 1080 - 100 - 60 = 920 and the height 1920 -
        // 200 - 300 = 1420, which is 460 by 710 pixels at half scale.
        panel.RectTransform.Stretch(left: 100, bottom: 200, right: 60, top: 300);
        var inner = Ui.CreateImage(panel, "Inner", Color.White);
        // The anchors span the right half and the lower half of the panel. A SizeDelta of zero
        // adds nothing to that span, so the element is exactly 230 by 355 pixels.
        inner.RectTransform.SetAnchors(new Vector2(0.5f, 0), new Vector2(1, 0.5f)).SizeDelta = Vector2.Zero;
        // No frame is stepped here, so the layout has to be run by hand before the rectangles are
        // read.
        UiSystem.Layout(540, 960);
        // Panel: x 100..1020, y 200..1620 in reference units.
        AssertRect(new RectF(50, 100, 460, 710), panel.RectTransform.WorldRect);
        AssertRect(new RectF(50 + 230, 100, 230, 355), inner.RectTransform.WorldRect);
        // Unlike WorldRect, Rect stays in reference units and is measured from the canvas's
        // corner. Taking off the panel's own corner, 100 and 200, leaves the position within the
        // panel: 460 across and 0 up.
        AssertRect(new RectF(460, 0, 460, 710), inner.RectTransform.Rect with { X = inner.RectTransform.Rect.X - 100, Y = inner.RectTransform.Rect.Y - 200 });
    }

    [Fact]
    public void Canvases_draw_by_sort_order_and_hierarchy_and_hits_come_nearest_first()
    {
        using var host = Host(540, 960);
        EventSystem.EnsureExists();
        // The upper canvas is made first, so creation order can't produce the expected result by
        // chance.
        var top = Ui.CreateCanvas("Top", sortOrder: 10);
        var bottom = Ui.CreateCanvas("Bottom", sortOrder: 0);
        var over = Ui.CreateImage(top, "Over", new Color(1, 0, 0));
        over.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 300));
        // Left without a Place call, so it fills its canvas and lies under every point tested
        // below.
        var back = Ui.CreateImage(bottom, "Back", new Color(0, 1, 0));
        var front = Ui.CreateImage(bottom, "Front", new Color(0, 0, 1));
        front.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 500));

        // Each image has a colour of its own, which serves to tell the draw items apart.
        var colours = Draw(540, 960).Select(i => i.Color).ToList();
        Assert.Equal(new[] { back.Color, front.Color, over.Color }, colours);

        // Hits run opposite to drawing: what is drawn last lies nearest to the pointer and comes
        // first.
        var names = Hits(new Vector2(270, 480)).Select(r => r.GameObject.Name).ToList();
        Assert.Equal(new[] { "Over", "Front", "Back" }, names);
        // Front is 250 pixels wide here and starts at x = 145, and Over is narrower still, so the
        // corner belongs to Back alone.
        Assert.Equal(new[] { "Back" }, Hits(new Vector2(5, 5)).Select(r => r.GameObject.Name));
    }

    [Fact]
    public void Only_live_raycast_targets_in_enabled_canvases_and_blocking_groups_are_hit()
    {
        using var host = Host(540, 960);
        EventSystem.EnsureExists();
        var canvas = Ui.CreateCanvas("Canvas");
        var target = Ui.CreateImage(canvas, "Target", Color.White);
        var passThrough = Ui.CreateImage(canvas, "NoTarget", Color.White);
        passThrough.RaycastTarget = false;
        var groupRoot = Ui.CreateRect(canvas, "Group").Stretch();
        var group = groupRoot.GameObject.AddComponent<CanvasGroup>();
        // Takes the group's whole subtree out of hit tests, though its image is still drawn.
        group.BlocksRaycasts = false;
        Ui.CreateImage(groupRoot, "InGroup", Color.White);
        var sub = Ui.CreateRect(canvas, "Sub").Stretch().GameObject.AddComponent<Canvas>();
        Ui.CreateImage(sub, "InSubCanvas", Color.White);
        var hidden = Ui.CreateImage(canvas, "Hidden", Color.White);
        hidden.GameObject.SetActive(false);
        var disabled = Ui.CreateImage(canvas, "Disabled", Color.White);
        disabled.Enabled = false;

        // Every image here fills its parent, so this one point lies inside all six, and whatever
        // is missing from the hits is missing because of its settings.
        var p = new Vector2(100, 100);
        Assert.Equal(new[] { "InSubCanvas", "Target" }, Hits(p).Select(r => r.GameObject.Name));
        // A nested canvas can be switched off alone: its image leaves both the hits and the
        // drawing, while the root canvas's other elements stay.
        sub.Enabled = false;
        Assert.Equal(new[] { "Target" }, Hits(p).Select(r => r.GameObject.Name));
        Assert.Equal(3, Draw(540, 960).Count); // target, no-target and the one in the pass-through group
        // Switching off the root canvas takes everything under it along.
        canvas.Enabled = false;
        Assert.Empty(Hits(p));
        Assert.Empty(Draw(540, 960));
    }

    [Fact]
    public void Canvas_group_alpha_multiplies_down_the_tree_and_a_transparent_element_is_not_drawn()
    {
        using var host = Host(540, 960);
        var canvas = Ui.CreateCanvas("Canvas");
        var outer = Ui.CreateRect(canvas, "Outer").Stretch().GameObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        var inner = Ui.CreateRect(outer, "Inner").Stretch().GameObject.AddComponent<CanvasGroup>();
        inner.Alpha = 0.5f;
        Ui.CreateImage(inner, "Img", new Color(1, 1, 1, 0.8f));
        // The alphas of both groups and the image multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, Assert.Single(Draw(540, 960)).Color.A, 4);
        // The inner group keeps its 0.5, but the product is now 0, and that must give no draw item
        // at all instead of an invisible one.
        outer.Alpha = 0;
        Assert.Empty(Draw(540, 960));
    }

    [Fact]
    public void Fill_amount_is_clamped_and_handed_to_the_draw_item_with_its_method()
    {
        using var host = Host(540, 960);
        var canvas = Ui.CreateCanvas("Canvas");
        var bar = Ui.CreateImage(canvas, "Bar", Color.White);
        bar.FillMethod = UiFillMethod.Horizontal;
        bar.FillAmount = 1.7f; // more than a level's worth: shown full
        Assert.Equal(1f, bar.FillAmount);
        var item = Assert.Single(Draw(540, 960));
        Assert.Equal(UiFillMethod.Horizontal, item.FillMethod);
        Assert.Equal(1f, item.FillAmount);
        // NaN is neither below 0 nor above 1, so a plain range check can let it through; it has to
        // end as an empty bar.
        bar.FillAmount = float.NaN;
        Assert.Empty(Draw(540, 960)); // nothing of an empty bar is drawn
        bar.FillMethod = UiFillMethod.Radial360;
        bar.FillAmount = 0.25f;
        item = Assert.Single(Draw(540, 960));
        Assert.Equal((UiFillMethod.Radial360, 0.25f), (item.FillMethod, item.FillAmount));
    }

    [Fact]
    public void Sprites_keep_their_aspect_when_asked_and_corner_radius_scales_with_the_canvas()
    {
        using var host = Host(540, 960);
        var canvas = Ui.CreateCanvas("Canvas");
        // Twice as wide as it is high, so it can't fill the square it is given below.
        var sprite = Sprite.FromTexture(new Texture2D(64, 32));
        var icon = Ui.CreateImage(canvas, "Icon", Color.White, sprite, cornerRadius: 40);
        icon.RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400));
        icon.PreserveAspect = true;
        var item = Assert.Single(Draw(540, 960));
        Assert.Equal(UiDrawKind.Sprite, item.Kind);
        Assert.Same(sprite, item.Sprite);
        // The square is 200 by 200 pixels around (270, 480), from (170, 380). Keeping 2:1 halves
        // the height to 100, and centring that moves the top down by 50 to 430.
        AssertRect(new RectF(170, 430, 200, 100), item.Rect);
        Assert.Equal(20f, item.CornerRadius, 3);
    }

    [Fact]
    public void A_vertical_layout_stacks_children_and_a_grid_fills_rows()
    {
        using var host = Host(1080, 1920);
        var canvas = Ui.CreateCanvas("Canvas");
        // The height of 0 is only a start: the column sets it from its content.
        var list = Ui.CreateRect(canvas, "List").Place(new Vector2(0, 1), Vector2.Zero, new Vector2(500, 0));
        var vlg = list.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Padding = new Padding(10, 10, 20, 20);
        vlg.Spacing = 5;
        vlg.FitHeightToContent = true;
        // Only the height matters here, because the column gives each child its own inner width:
        // 500 - 10 - 10 = 480.
        var a = Ui.CreateRect(list, "A"); a.SizeDelta = new Vector2(0, 100);
        // An inactive child takes up neither height nor spacing; otherwise B would sit at least
        // another 5 units lower.
        var off = Ui.CreateRect(list, "Off"); off.GameObject.SetActive(false);
        var b = Ui.CreateRect(list, "B"); b.SizeDelta = new Vector2(0, 50);
        UiSystem.Layout(1080, 1920);
        // A starts below the top padding: 20 + 100 puts its bottom edge 120 under the top. B
        // follows after the spacing: 120 + 5 + 50 = 175.
        AssertRect(new RectF(10, 1920 - 120, 480, 100), a.WorldRect);
        AssertRect(new RectF(10, 1920 - 175, 480, 50), b.WorldRect);
        Assert.Equal(20 + 100 + 5 + 50 + 20, list.WorldRect.Height, 3);

        var grid = Ui.CreateRect(canvas, "Grid").Place(new Vector2(0, 0), Vector2.Zero, new Vector2(700, 700));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Three cells and two gaps need 620 of the 700 units, and a fourth would need 830, so rows
        // are three long.
        g.CellSize = new Vector2(200, 100);
        g.Spacing = new Vector2(10, 10);
        g.ChildAlignment = UiTextAlign.UpperLeft;
        var cells = Enumerable.Range(0, 4).Select(i => Ui.CreateRect(grid, "Cell" + i)).ToList();
        UiSystem.Layout(1080, 1920);
        // Three 200-wide cells fit in 700; the fourth starts the second row.
        AssertRect(new RectF(420, 600, 200, 100), cells[2].WorldRect);
        // The grid's top is at y = 700. The first row's bottom edge is at 600 and the second's at
        // 600 - 10 - 100 = 490, while the third column starts at 2 * 210 = 420.
        AssertRect(new RectF(0, 490, 200, 100), cells[3].WorldRect);
    }

    [Fact]
    public void Scale_applies_about_the_pivot_to_the_element_and_its_children()
    {
        using var host = Host(1080, 1920);
        var canvas = Ui.CreateCanvas("Canvas");
        var panel = Ui.CreateRect(canvas, "Panel").Place(new Vector2(0, 0), new Vector2(100, 100), new Vector2(400, 200));
        // Scaling leaves the pivot where it is, so the lower left corner stays at (100, 100) while
        // 400 by 200 shrinks to 200 by 100.
        panel.Pivot = new Vector2(0, 0);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = Ui.CreateRect(panel, "Child").Stretch();
        UiSystem.Layout(1080, 1920);
        AssertRect(new RectF(100, 100, 200, 100), panel.WorldRect);
        // The child has no scale of its own; it shrinks because its parent's scale applies to it.
        AssertRect(new RectF(100, 100, 200, 100), child.WorldRect);
    }

    /// <summary>A small screen with a piece of every kind the layout reads, and the changes a game makes to them.</summary>
    private sealed class Screen
    {
        public readonly Canvas Canvas, Overlay;
        public readonly RectTransform Panel, Plain;
        public readonly Image Badge, Cover, Gauge;
        public readonly Text Label;
        public readonly VerticalLayoutGroup Column;
        public readonly GridLayoutGroup Grid;
        public readonly CanvasGroup Fade;
        public readonly Button Button;
        public readonly Toggle Toggle;

        public Screen()
        {
            Canvas = Ui.CreateCanvas("Canvas");
            Panel = Ui.CreateRect(Canvas, "Panel").Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(600, 900));
            Badge = Ui.CreateImage(Panel, "Badge", Color.White);
            Badge.RectTransform.Place(new Vector2(0, 0), new Vector2(10, 10), new Vector2(100, 80));
            Label = Ui.CreateText(Panel, "Label", "Hello", 40, Color.Black);
            Label.RectTransform.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(300, 60));
            Column = Ui.CreateRect(Panel, "Column").Place(new Vector2(0, 1), new Vector2(150, -10), new Vector2(300, 500)).GameObject.AddComponent<VerticalLayoutGroup>();
            Column.Spacing = 10;
            // Rows are 200 wide in a column of 300. While the column controls the width this
            // doesn't show; once a change turns that off, they shrink to 200 and leave 100 units
            // in which alignment can be seen.
            for (int i = 0; i < 3; i++) Ui.CreateImage(Column, "Row" + i, Color.White).RectTransform.SizeDelta = new Vector2(200, 60);
            // An element with no component but its rectangle: only its object's active flag says it takes part.
            Plain = Ui.CreateRect(Column, "Plain");
            Plain.SizeDelta = new Vector2(200, 60);
            // Plain draws nothing itself, so this image is what disappears from the draw list when
            // Plain is hidden, apart from the rows closing up.
            Ui.CreateImage(Plain, "Inside", Color.White).RectTransform.Stretch();
            Grid = Ui.CreateRect(Canvas, "Grid").Place(new Vector2(1, 0), new Vector2(-20, 20), new Vector2(400, 300)).GameObject.AddComponent<GridLayoutGroup>();
            Grid.CellSize = new Vector2(100, 100);
            for (int i = 0; i < 4; i++) Ui.CreateImage(Grid, "Cell" + i, Color.White);
            // The button sits inside this group so that the group's alpha and inert state have
            // something to show on.
            Fade = Ui.CreateRect(Canvas, "Faded").Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(300, 120)).GameObject.AddComponent<CanvasGroup>();
            Button = Ui.CreateButton(Fade, "Button", "Go", Color.White, Color.Black);
            Toggle = Ui.CreateToggle(Canvas, "Toggle", Color.White, Color.Black, isOn: true);
            Overlay = Ui.CreateCanvas("Overlay", sortOrder: 1);
            // At the start this is the one thing the overlay draws, and it comes last; a sort
            // order of -1 moves it to the front of the list.
            Cover = Ui.CreateImage(Overlay, "Cover", Color.White);
            Cover.RectTransform.Place(new Vector2(0, 1), new Vector2(40, -40), new Vector2(100, 100));
            // An empty bar draws nothing until it fills.
            Gauge = Ui.CreateImage(Overlay, "Gauge", Color.White);
            Gauge.RectTransform.Place(new Vector2(0, 0), new Vector2(20, 20), new Vector2(300, 30));
            Gauge.FillMethod = UiFillMethod.Horizontal;
            Gauge.FillAmount = 0;
        }
    }

    /// <summary>
    /// Hands xUnit only the names, which then label the cases; the test looks the action up again.
    /// It must stay a property: static fields are set in the order they are written, so a field
    /// here would read ChangesByName while it is still null.
    /// </summary>
    public static TheoryData<string> LayoutChanges => new(ChangesByName.Keys);

    /// <summary>
    /// Each entry is a test case of its own and must alter something Describe prints, or the test
    /// fails for showing no change. Some need a second setting to be visible: alignment shows only
    /// when the column leaves its children's width alone, and the disabled tint only on an inert
    /// button. Names must differ, because a repeated one silently replaces the earlier entry. The
    /// last entry sets values already shown around a real change, to check that skipping the former
    /// does not lose the latter.
    /// </summary>
    private static readonly Dictionary<string, Action<Screen>> ChangesByName = new()
    {
        ["anchored position"] = s => s.Badge.RectTransform.AnchoredPosition = new Vector2(30, 50),
        ["size"] = s => s.Panel.SizeDelta = new Vector2(500, 700),
        ["pivot"] = s => s.Badge.RectTransform.Pivot = new Vector2(1, 1),
        ["anchors"] = s => s.Badge.RectTransform.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)),
        ["local scale"] = s => s.Panel.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1),
        ["local rotation"] = s => s.Badge.Transform.LocalEulerAngles = new Vector3(0, 0, 30),
        ["column spacing"] = s => s.Column.Spacing = 25,
        ["column padding"] = s => s.Column.Padding = new Padding(5, 5, 30, 0),
        ["column width control"] = s => s.Column.ControlChildWidth = false,
        ["column alignment"] = s => { s.Column.ControlChildWidth = false; s.Column.ChildAlignment = UiTextAlign.UpperRight; },
        ["a plain element hidden"] = s => s.Plain.GameObject.SetActive(false),
        ["grid cell size"] = s => s.Grid.CellSize = new Vector2(120, 90),
        ["grid spacing"] = s => s.Grid.Spacing = new Vector2(8, 8),
        ["grid columns"] = s => s.Grid.ColumnCount = 1,
        ["canvas group alpha"] = s => s.Fade.Alpha = 0.4f,
        ["canvas group inert"] = s => s.Fade.Interactable = false,
        ["button inert"] = s => s.Button.Interactable = false,
        ["button's disabled tint"] = s => { s.Button.Interactable = false; s.Button.DisabledTint = new Color(1, 0, 0, 1); },
        ["toggle off"] = s => s.Toggle.IsOn = false,
        ["sort order"] = s => s.Overlay.SortOrder = -1,
        ["reference resolution"] = s => s.Canvas.ReferenceResolution = new Vector2(720, 1280),
        ["match width or height"] = s => s.Canvas.MatchWidthOrHeight = 0,
        // What a graphic looks like, with the layout as it was.
        ["colour"] = s => s.Badge.Color = new Color(0.2f, 0.4f, 0.6f),
        ["sprite"] = s => { s.Badge.Sprite = Sprite.FromTexture(new Texture2D { Name = "Tall", Width = 1, Height = 4, Pixels = new byte[16] }); s.Badge.PreserveAspect = true; },
        ["fill"] = s => { s.Badge.FillMethod = UiFillMethod.Horizontal; s.Badge.FillAmount = 0; },
        ["corner radius"] = s => s.Badge.CornerRadius = 20,
        ["text"] = s => s.Label.Value = "Goodbye",
        ["text made from a format"] = s => s.Label.SetFormat("{0} left", 3),
        ["font size"] = s => s.Label.FontSize = 30,
        ["text alignment"] = s => s.Label.Align = UiTextAlign.LowerLeft,
        ["text size setting"] = s => Runtime.Current.TextScale = 1.3f,
        ["text emptied"] = s => s.Label.Value = "",
        ["bar filled from nothing"] = s => s.Gauge.FillAmount = 0.5f,
        ["looks of two canvases"] = s => { s.Cover.Color = new Color(1, 0, 0); s.Label.Value = "Goodbye"; },
        ["a look and the layout"] = s => { s.Cover.Color = new Color(1, 0, 0); s.Badge.RectTransform.AnchoredPosition = new Vector2(30, 50); },
        ["text set to what it shows, then changed"] = s => { s.Label.Value = "Hello"; s.Label.SetFormat("{0} left", 3); s.Label.SetFormat("{0} left", 3); },
    };

    [Theory]
    [MemberData(nameof(LayoutChanges))]
    public void A_change_the_layout_reads_is_drawn_in_the_next_frame_though_the_last_pass_is_kept_while_nothing_changes(string change)
    {
        // The shape differs from the reference on purpose: the ratios are 0.5 across and about
        // 0.417 up, so changing the match setting changes the scale. At 540 by 960 both are 0.5
        // and that case would show nothing.
        using var host = Host(540, 800);
        var screen = new Screen();
        // Lets the layout settle, so that there is a finished pass to keep when the change comes.
        host.StepFrames(2);
        var before = Draw(540, 800);

        ChangesByName[change](screen);
        host.StepFrames(1);
        // Has to come before the forced Layout below, which would replace a stale pass and hide
        // the very error looked for.
        var kept = Draw(540, 800);
        UiSystem.Layout(540, 800); // laid out afresh, whatever the last pass was
        var fresh = Draw(540, 800);

        Assert.NotEqual(Describe(before), Describe(fresh)); // the change shows on screen at all
        Assert.Equal(Describe(fresh), Describe(kept));
    }

    /// <summary>
    /// Turns a draw list into one line of text per item, in draw order, so lists can be compared
    /// and a difference read in the failure message. Rounding hides float noise, and the invariant
    /// culture keeps the decimal point the same on every machine. Only what is printed here is
    /// compared: a new property of draw items goes unnoticed until it is added.
    /// </summary>
    private static string Describe(List<UiDrawItem> items) =>
        string.Join("\n", items.Select(i => FormattableString.Invariant(
            $"{i.Kind} {i.Rect.X:F2},{i.Rect.Y:F2} {i.Rect.Width:F2}x{i.Rect.Height:F2} {i.Color} r{i.Rotation:F1} {i.Sprite?.Name} {i.FillMethod}:{i.FillAmount:F2} c{i.CornerRadius:F1} '{i.Text}' {i.FontSize:F1} {i.Align}")));

    /// <summary>
    /// Compares all four numbers with a tolerance of 0.01, since scaled values are seldom exact
    /// floats. A NaN fails too, because no comparison with it is true.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(Math.Abs(expected.X - actual.X) < 0.01f && Math.Abs(expected.Y - actual.Y) < 0.01f
            && Math.Abs(expected.Width - actual.Width) < 0.01f && Math.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}

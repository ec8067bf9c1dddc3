using System.Numerics;

namespace PlushWorks.Engine.UI;

/// <summary>
/// Lays out every live canvas for a window size and turns it into draw items (for the window backend) and
/// hit areas (for the event system). Both come from the same pass, so what the pointer hits is what is
/// drawn. Layout works in reference pixels with y upwards; results are kept in window pixels with y upwards
/// (like the pointer) and flipped to the draw list's top-left origin only when draw items are made.
/// </summary>
public static class UiSystem
{
    /// <summary>One drawn graphic of the last layout pass, in draw order (back to front).</summary>
    internal struct Node
    {
        public Graphic Graphic;
        public RectF World;      // window pixels, origin bottom-left
        public RectF Clip;       // window pixels, origin bottom-left
        public bool HasClip;
        public float Alpha;
        /// <summary>
        /// Multiplied with the graphic's own colour in MakeItem; holds the inherited disabled tint
        /// and, for a pressed image, the pressed tint.
        /// </summary>
        public Color Tint;
        /// <summary>
        /// Comes from the canvas groups above; when false, Raycast skips the node although it is
        /// still drawn.
        /// </summary>
        public bool Blocks;
        public int SortOrder;
        public float Rotation;   // degrees, counter-clockwise (y up)
        public float Scale;      // window pixels per reference pixel at this element
    }

    /// <summary>
    /// Everything a parent hands down. Visit takes it read-only and edits a copy, so a change
    /// reaches the object's own subtree but not its siblings.
    /// </summary>
    private struct Frame
    {
        public RectF Local;      // the parent's rectangle in local reference units
        /// <summary>
        /// With S = 2 and O = 10, the local coordinate 5 lands on window pixel 20.
        /// </summary>
        public Vector2 S, O;     // local units -> window pixels: O + S * p
        public float Alpha;
        public Color Tint;
        public bool Interactable, Blocks;
        public RectF Clip;
        public bool HasClip;
        public float Rotation;
        public ScrollRect? Scroll;
        public int SortOrder;
    }

    /// <summary>
    /// The running position of a layout group among its children. It is passed by reference so that
    /// each placed child moves it on; a null Group means that the children place themselves.
    /// </summary>
    private struct GroupCursor
    {
        public LayoutGroup? Group;
        public float Y;
        public float X;
        public int Index;
        public int Columns;
        public float GridX0;
    }

    /// <summary>The last layout pass of one world (<see cref="Runtime.Ui"/>).</summary>
    internal sealed class State
    {
        public Node[] Nodes = new Node[256];
        public int Count;
        public readonly List<Canvas> Roots = new(32);
        public long Pass;
        public long LayoutFrame = -1;
        public int LayoutW, LayoutH;
        public long LayoutVersion = -1;
        /// <summary>Grows with every change the layout reads that is not one of the objects' structure (<see cref="Changed"/>).</summary>
        public long Changes;
        public long LaidOutChanges = -1;
        /// <summary>Grows with every change of how a graphic looks that leaves the layout as it is (<see cref="LookChanged"/>).</summary>
        public long Looks;
        // The draw items of the last pass, kept while neither the layout nor any look changed since.
        public UiDrawItem[] Items = new UiDrawItem[64];
        /// <summary>For each node of the pass, the index of its draw item, or -1 when it draws nothing.</summary>
        public int[] NodeItem = new int[256];
        public int ItemCount;
        public long ItemsPass = -1, ItemsLooks = -1;
        public StringTable? ItemsStrings;
        public float ItemsTextScale = float.NaN;

        /// <summary>Whether the last pass still holds: same window size, structure and settings since.</summary>
        public bool Holds(Runtime rt, int width, int height) =>
            LaidOutChanges == Changes && LayoutVersion == rt.StructureVersion && LayoutW == width && LayoutH == height;

        /// <summary>Whether this frame already laid out at this size (hit tests and reads of a rectangle share it).</summary>
        public bool ThisFrame(Runtime rt, int width, int height) => LayoutFrame == rt.FrameCount && LayoutW == width && LayoutH == height;
    }

    private static State W => Runtime.Current.Ui;

    /// <summary>
    /// Notes a change of something the layout reads (a rectangle's placement, a group's spacing, a canvas
    /// group's alpha, a control's pressed look...): the next pass lays out again. Objects and components
    /// coming and going, going live or not, and changing parents are counted by the world's structure version.
    /// </summary>
    internal static void Changed()
    {
        if (Runtime.HasCurrent) Runtime.Current.Ui.Changes++;
    }

    /// <summary>Notes a change of how a graphic looks (colour, sprite, fill, corners, text): its draw item is made again.</summary>
    internal static void LookChanged(Graphic graphic)
    {
        if (!Runtime.HasCurrent) return;
        var w = Runtime.Current.Ui;
        graphic._lookedAt = ++w.Looks;
    }

    /// <summary>Sets a value a graphic's draw item is made from, noting the change when it is one.</summary>
    internal static void SetLook<T>(Graphic graphic, ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        LookChanged(graphic);
    }

    /// <summary>Sets a value the layout reads, noting the change when it is one.</summary>
    internal static void Set<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (field.Equals(value)) return;
        field = value;
        Changed();
    }

    internal static int NodeCount => W.Count;
    /// <summary>
    /// The reference points into the live array: the next Layout overwrites the entry, and growth
    /// in Add replaces the array.
    /// </summary>
    internal static ref Node NodeAt(int i) => ref W.Nodes[i];

    /// <summary>Lays out all live canvases for the window size and appends their draw items, back to front.</summary>
    public static void Collect(UiDrawList list, int windowWidth, int windowHeight)
    {
        var rt = Runtime.Current;
        var w = rt.Ui;
        // Nothing the layout reads changed: the last pass's rectangles stand (its draw items are made again,
        // since colours, sprites, fills and texts are read from the graphics as they are now).
        if (!w.Holds(rt, windowWidth, windowHeight)) Layout(windowWidth, windowHeight);
        bool sameSetting = ReferenceEquals(w.ItemsStrings, rt.Strings) && w.ItemsTextScale == rt.TextScale;
        if (w.ItemsPass != w.Pass || !sameSetting || (w.ItemsLooks != w.Looks && !RemakeChangedLooks(w, windowHeight)))
        {
            // Made again only when the layout changed: a still screen reads no graphic.
            w.ItemCount = 0;
            if (w.NodeItem.Length < w.Count) w.NodeItem = new int[Math.Max(w.Count, w.NodeItem.Length * 2)];
            for (int i = 0; i < w.Count; i++)
            {
                ref var n = ref w.Nodes[i];
                w.NodeItem[i] = -1;
                if (!MakeItem(in n, windowHeight, out var item)) continue;
                if (w.ItemCount == w.Items.Length) Array.Resize(ref w.Items, w.Items.Length * 2);
                w.NodeItem[i] = w.ItemCount;
                w.Items[w.ItemCount++] = item;
            }
        }
        w.ItemsPass = w.Pass; w.ItemsLooks = w.Looks; w.ItemsStrings = rt.Strings; w.ItemsTextScale = rt.TextScale;
        list.AddRange(new ReadOnlySpan<UiDrawItem>(w.Items, 0, w.ItemCount));
        if (rt.EventSystem is { ShowFocus: true } events)
        {
            if (events.Focused is { } focused) AddFocusRing(list, focused.RectTransform.WorldRect, windowHeight);
            else if (events.FocusedTarget is { FocusPoint: { } at } target)
                AddFocusRing(list, new RectF(at.X - target.FocusSize / 2, at.Y - target.FocusSize / 2, target.FocusSize, target.FocusSize), windowHeight);
        }
    }

    /// <summary>
    /// Within the same layout, makes again only the draw items of the graphics whose look changed since
    /// (a timer's ring, a counting label), in place. False when one of them comes or goes from the list
    /// (faded to nothing, emptied, filled from nothing): then every item is made again.
    /// </summary>
    private static bool RemakeChangedLooks(State w, int windowHeight)
    {
        long since = w.ItemsLooks;
        for (int i = 0; i < w.Count; i++)
        {
            ref var n = ref w.Nodes[i];
            if (n.Graphic._lookedAt <= since) continue;
            bool made = MakeItem(in n, windowHeight, out var item);
            int at = w.NodeItem[i];
            if (made != at >= 0) return false;
            if (made) w.Items[at] = item;
        }
        return true;
    }

    /// <summary>Colours of the keyboard focus ring: a dark outer band and a white inner one, clear on every background.</summary>
    public static readonly Color FocusOuter = new(0.16f, 0.09f, 0.06f), FocusInner = Color.White;

    /// <summary>The keyboard focus, drawn over everything as a ring just outside the control.</summary>
    private static void AddFocusRing(UiDrawList list, RectF world, int windowHeight)
    {
        float unit = Math.Max(1f, windowHeight / 960f);
        float outer = 5 * unit, inner = 2.5f * unit, gap = 4 * unit;
        var r = FlipY(world, windowHeight);
        r = new RectF(r.X - gap - inner - outer, r.Y - gap - inner - outer, r.Width + 2 * (gap + inner + outer), r.Height + 2 * (gap + inner + outer));
        Band(list, r, outer, FocusOuter);
        Band(list, new RectF(r.X + outer, r.Y + outer, r.Width - 2 * outer, r.Height - 2 * outer), inner, FocusInner);

        static void Band(UiDrawList list, RectF r, float t, Color c)
        {
            var item = new UiDrawItem { Kind = UiDrawKind.Rect, Color = c };
            item.Rect = new RectF(r.X, r.Y, r.Width, t); list.Add(item);
            item.Rect = new RectF(r.X, r.YMax - t, r.Width, t); list.Add(item);
            item.Rect = new RectF(r.X, r.Y + t, t, r.Height - 2 * t); list.Add(item);
            item.Rect = new RectF(r.XMax - t, r.Y + t, t, r.Height - 2 * t); list.Add(item);
        }
    }

    /// <summary>Every raycast target under a window position (pixels, origin bottom-left), nearest first.</summary>
    public static void Raycast(Vector2 position, int windowWidth, int windowHeight, List<RaycastResult> results)
    {
        // Many hit tests run per frame (every body part asks whether the pointer is over the interface):
        // they share this frame's layout, or the last one while it holds, instead of each laying out again.
        var rt = Runtime.Current;
        var w = rt.Ui;
        if (!w.Holds(rt, windowWidth, windowHeight) && !(w.ThisFrame(rt, windowWidth, windowHeight) && w.LayoutVersion == rt.StructureVersion))
            Layout(windowWidth, windowHeight);
        for (int i = w.Count - 1; i >= 0; i--)
        {
            ref var n = ref w.Nodes[i];
            if (!n.Graphic.RaycastTarget || !n.Blocks) continue;
            if (!n.World.Contains(position)) continue;
            if (n.HasClip && !n.Clip.Contains(position)) continue;
            results.Add(new RaycastResult(n.Graphic.GameObject, n.SortOrder, i));
        }
    }

    /// <summary>Lays out again unless the last pass still holds at the current screen size.</summary>
    public static void EnsureLayout()
    {
        if (!Runtime.HasCurrent) return;
        var rt = Runtime.Current;
        if (rt.Ui.Holds(rt, Screen.Width, Screen.Height) || rt.Ui.ThisFrame(rt, Screen.Width, Screen.Height)) return;
        Layout(Screen.Width, Screen.Height);
    }

    /// <summary>Lays out every live canvas for a window size (pixels).</summary>
    public static void Layout(int windowWidth, int windowHeight)
    {
        var rt = Runtime.Current;
        var w = rt.Ui;
        w.Count = 0;
        w.Pass++;
        w.LaidOutChanges = w.Changes;
        w.LayoutFrame = rt.FrameCount;
        w.LayoutVersion = rt.StructureVersion;
        w.LayoutW = windowWidth; w.LayoutH = windowHeight;
        if (windowWidth <= 0 || windowHeight <= 0) return;

        // Root canvases by sort order, then the order they came to life (stable insertion sort, no garbage).
        w.Roots.Clear();
        foreach (var c in Canvas.Live)
        {
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) continue;
            int at = w.Roots.Count;
            while (at > 0 && (w.Roots[at - 1].SortOrder > c.SortOrder || w.Roots[at - 1].SortOrder == c.SortOrder && w.Roots[at - 1]._seq > c._seq)) at--;
            w.Roots.Insert(at, c);
        }

        foreach (var canvas in w.Roots)
        {
            float s = canvas.ScaleFactorFor(windowWidth, windowHeight);
            var f = new Frame
            {
                Local = new RectF(0, 0, windowWidth / s, windowHeight / s),
                S = new Vector2(s, s),
                O = Vector2.Zero,
                Alpha = 1,
                Tint = Color.White,
                Interactable = true,
                Blocks = true,
                SortOrder = canvas.SortOrder,
            };
            var cursor = default(GroupCursor);
            Visit(canvas.Transform, in f, ref cursor, root: true);
        }
    }

    private static void Visit(Transform node, in Frame parent, ref GroupCursor cursor, bool root)
    {
        var parts = UiParts.Of(node.GameObject);
        var rt = parts.Rect; var canvas = parts.Canvas; var group = parts.Group; var image = parts.Image; var text = parts.Text;
        var sel = parts.Selectable; var scroll = parts.Scroll; var layout = parts.Layout;
        if (canvas is not null && !canvas.IsActiveAndEnabled) return;
        if (layout is not null && !layout.IsActiveAndEnabled) layout = null;

        // The rectangle in the parent's local units.
        RectF rect;
        Vector2 pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        if (root) rect = parent.Local;
        else if (rt is not null && cursor.Group is not null) rect = PlaceInGroup(ref cursor, rt, parent.Local);
        else if (rt is not null) rect = rt.Compute(parent.Local);
        else rect = parent.Local;
        if (!root && layout is { FitHeightToContent: true } && cursor.Group is null)
        {
            float h = layout.PreferredHeight(rect.Width);
            float py = rect.Y + pivot.Y * rect.Height;
            rect = new RectF(rect.X, py - pivot.Y * h, rect.Width, h);
        }

        // Scale about the pivot (the object's scale times any press effect).
        var sc = parent.S; var org = parent.O;
        var ls = node.LocalScale;
        float ex = ls.X, ey = ls.Y;
        if (rt is not null) { ex *= rt.EffectScale; ey *= rt.EffectScale; }
        if (!root && (ex != 1 || ey != 1))
        {
            var p = new Vector2(rect.X + pivot.X * rect.Width, rect.Y + pivot.Y * rect.Height);
            org += sc * p * new Vector2(1 - ex, 1 - ey);
            sc *= new Vector2(ex, ey);
        }
        var world = ToWorld(rect, sc, org);

        // Scroll view content slides inside its viewport.
        if (parent.Scroll is { } sv && rt is not null && ReferenceEquals(rt, sv.Content))
        {
            var vr = sv.ViewRect;
            if (vr._layoutStamp == W.Pass)
            {
                var v = vr._worldRect;
                var shift = Vector2.Zero;
                var hidden = new Vector2(MathF.Max(0, world.Width - v.Width), MathF.Max(0, world.Height - v.Height));
                if (sv.Vertical) shift.Y = v.YMax + (1 - sv.VerticalNormalizedPosition) * hidden.Y - world.YMax;
                if (sv.Horizontal) shift.X = v.X - sv.HorizontalNormalizedPosition * hidden.X - world.X;
                sv._hiddenPx = hidden;
                sv._scale = MathF.Abs(sc.Y);
                org += shift;
                world = world with { X = world.X + shift.X, Y = world.Y + shift.Y };
            }
        }

        if (rt is not null) { rt._localRect = rect; rt._worldRect = world; rt._layoutStamp = W.Pass; }

        // What the subtree inherits.
        var f = parent;
        f.Local = rect; f.S = sc; f.O = org;
        if (group is not null && group.IsActiveAndEnabled)
        {
            if (group.IgnoreParentGroups) { f.Alpha = group.Alpha; f.Interactable = group.Interactable; f.Blocks = group.BlocksRaycasts; }
            else { f.Alpha *= group.Alpha; f.Interactable &= group.Interactable; f.Blocks &= group.BlocksRaycasts; }
        }
        if (sel is not null && sel.IsActiveAndEnabled && (!sel.Interactable || !f.Interactable)) f.Tint *= sel.DisabledTint;
        var q = node.LocalRotation;
        if (!root && (q.X != 0 || q.Y != 0 || q.Z != 0)) f.Rotation += MathX.ToEuler(q).Z;

        if (image is not null && image.IsActiveAndEnabled && !image.HiddenByToggle)
        {
            var tint = f.Tint;
            if (sel is not null && sel.IsPressed && sel.IsActiveAndEnabled) tint *= sel.PressedTint;
            Add(image, world, in f, tint, sc);
        }
        if (text is not null && text.IsActiveAndEnabled && !text.HiddenByToggle) Add(text, world, in f, f.Tint, sc);

        if (scroll is not null && scroll.IsActiveAndEnabled)
        {
            f.Scroll = scroll;
            if (scroll.Viewport is null) Clip(ref f, world);
        }
        else if (parent.Scroll is { } ps && rt is not null && ReferenceEquals(rt, ps.Viewport)) Clip(ref f, world);

        // Children, placed by this object's layout group when it has one.
        var childCursor = default(GroupCursor);
        if (layout is not null) StartGroup(ref childCursor, layout, rect);
        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (!child.GameObject.ActiveInHierarchy) continue;
            Visit(child, in f, ref childCursor, root: false);
        }
    }

    private static void Clip(ref Frame f, RectF world)
    {
        // Nested clips can only shrink the visible area.
        f.Clip = f.HasClip ? Intersect(f.Clip, world) : world;
        f.HasClip = true;
    }

    private static RectF ToWorld(RectF r, Vector2 s, Vector2 o)
    {
        float x0 = o.X + s.X * r.X, x1 = o.X + s.X * r.XMax;
        float y0 = o.Y + s.Y * r.Y, y1 = o.Y + s.Y * r.YMax;
        // A negative scale swaps the edges; Min and Abs keep the size positive. The range 10 to 30
        // at scale -1 becomes X = -30, width 20.
        return new RectF(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
    }

    internal static RectF Intersect(RectF a, RectF b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Rectangles that do not overlap give a size of zero, never a negative one.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static void StartGroup(ref GroupCursor c, LayoutGroup g, RectF rect)
    {
        c.Group = g;
        c.Index = 0;
        c.Y = rect.YMax - g.Padding.Top;
        if (g is HorizontalLayoutGroup row)
        {
            float inner = rect.Width - g.Padding.Left - g.Padding.Right;
            // The space left over beside the whole row is what gets aligned, so the children keep
            // their spacing and move together.
            c.X = rect.X + g.Padding.Left + LayoutGroup.AlignX(g.ChildAlignment, inner - row.RowWidth());
        }
        else if (g is GridLayoutGroup grid)
        {
            c.Columns = grid.ColumnsFor(rect.Width);
            int n = GridLayoutGroup.CountParticipants(g.Transform);
            // A grid with fewer children than columns is aligned by the columns it really fills:
            // three cells of 100 with spacing 10 are 320 wide, even if five would fit.
            int used = Math.Max(1, Math.Min(c.Columns, n));
            float gridW = used * grid.CellSize.X + (used - 1) * grid.Spacing.X;
            float inner = rect.Width - g.Padding.Left - g.Padding.Right;
            c.GridX0 = rect.X + g.Padding.Left + LayoutGroup.AlignX(g.ChildAlignment, inner - gridW);
        }
    }

    /// <summary>
    /// Ignores the child's own anchors and position and uses only its size. Each call advances the
    /// cursor, so it must run once per child and in child order.
    /// </summary>
    private static RectF PlaceInGroup(ref GroupCursor c, RectTransform rt, RectF parent)
    {
        var g = c.Group!;
        float innerX = parent.X + g.Padding.Left;
        float innerW = parent.Width - g.Padding.Left - g.Padding.Right;
        if (g is VerticalLayoutGroup v)
        {
            float w = v.ControlChildWidth ? innerW : rt.SizeDelta.X;
            float h = LayoutGroup.PreferredHeightOf(rt, w);
            float x = innerX + (v.ControlChildWidth ? 0 : LayoutGroup.AlignX(v.ChildAlignment, innerW - w));
            // The cursor holds the top edge while a rectangle starts at its bottom: from Y = 100,
            // a child 30 high sits at 70, and spacing 5 leaves the cursor at 65.
            var r = new RectF(x, c.Y - h, w, h);
            c.Y -= h + v.Spacing;
            c.Index++;
            return r;
        }
        if (g is HorizontalLayoutGroup hg)
        {
            float innerY = parent.Y + g.Padding.Bottom;
            float innerH = parent.Height - g.Padding.Bottom - g.Padding.Top;
            float w = rt.SizeDelta.X;
            float h = hg.ControlChildHeight ? innerH : LayoutGroup.PreferredHeightOf(rt, w);
            float y = innerY + (hg.ControlChildHeight ? 0 : LayoutGroup.AlignY(hg.ChildAlignment, innerH - h));
            var r = new RectF(c.X, y, w, h);
            c.X += w + hg.Spacing;
            c.Index++;
            return r;
        }
        var grid = (GridLayoutGroup)g;
        // Cells fill row by row from the top: index 7 with three columns is row 2, column 1.
        int row = c.Index / c.Columns, col = c.Index % c.Columns;
        c.Index++;
        return new RectF(c.GridX0 + col * (grid.CellSize.X + grid.Spacing.X),
            parent.YMax - g.Padding.Top - row * (grid.CellSize.Y + grid.Spacing.Y) - grid.CellSize.Y,
            grid.CellSize.X, grid.CellSize.Y);
    }

    private static void Add(Graphic g, RectF world, in Frame f, Color tint, Vector2 s)
    {
        var w = W;
        if (w.Count == w.Nodes.Length) Array.Resize(ref w.Nodes, w.Nodes.Length * 2);
        w.Nodes[w.Count++] = new Node
        {
            Graphic = g,
            World = world,
            Clip = f.Clip,
            HasClip = f.HasClip,
            Alpha = f.Alpha,
            Tint = tint,
            Blocks = f.Blocks,
            SortOrder = f.SortOrder,
            Rotation = f.Rotation,
            Scale = MathF.Abs(s.Y),
        };
    }

    private static bool MakeItem(in Node n, int windowHeight, out UiDrawItem item)
    {
        item = default;
        var c = n.Graphic.Color * n.Tint;
        c = c with { A = c.A * n.Alpha };
        if (c.A <= 0.002f || n.World.Width <= 0 || n.World.Height <= 0) return false;
        var world = n.World;
        if (n.HasClip)
        {
            var vis = Intersect(world, n.Clip);
            if (vis.Width <= 0 || vis.Height <= 0) return false;
            item.Clip = FlipY(n.Clip, windowHeight);
        }
        item.Color = c;
        item.Rotation = -n.Rotation; // clockwise on screen
        switch (n.Graphic)
        {
            case Image img:
                if (img.Sprite is { } sp)
                {
                    item.Kind = UiDrawKind.Sprite;
                    item.Sprite = sp;
                    if (img.PreserveAspect && sp.Rect.Width > 0 && sp.Rect.Height > 0) world = Fit(world, sp.Rect.Width / sp.Rect.Height);
                }
                else item.Kind = UiDrawKind.Rect;
                item.CornerRadius = MathF.Min(img.CornerRadius * n.Scale, MathF.Min(world.Width, world.Height) / 2);
                item.FillMethod = img.FillMethod;
                item.FillAmount = img.FillAmount;
                item.FillOrigin = img.FillOrigin;
                if (img.FillMethod != UiFillMethod.None && img.FillAmount <= 0) return false;
                break;
            case Text txt:
                if (txt.Value.Length == 0) return false;
                item.Kind = UiDrawKind.Text;
                var textWorld = txt.World;
                item.Text = txt.Translated ? txt.Value : textWorld.Strings.Translate(txt.Value);
                item.FontSize = txt.FontSize * n.Scale * textWorld.TextScale;
                item.Align = txt.Align;
                item.ShrinkToFit = txt.ShrinkToFit;
                break;
            default:
                return false;
        }
        item.Rect = FlipY(world, windowHeight);
        return true;
    }

    /// <summary>
    /// The top edge becomes the new Y: in a window 600 high, Y = 100 with height 50 turns into 450.
    /// </summary>
    private static RectF FlipY(RectF r, int windowHeight) => r with { Y = windowHeight - r.YMax };

    /// <summary>
    /// Largest rectangle of the given width-to-height ratio, centred in r: 200x100 at ratio 1 gives
    /// 100x100, moved 50 to the right.
    /// </summary>
    private static RectF Fit(RectF r, float aspect)
    {
        if (r.Width / r.Height > aspect) { float w = r.Height * aspect; return new RectF(r.X + (r.Width - w) / 2, r.Y, w, r.Height); }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}

/// <summary>
/// The interface components of one object (the first of each kind), sorted out once and again only
/// after a component is attached or removed: the layout asks for them for every object, every pass.
/// </summary>
internal sealed class UiParts
{
    public RectTransform? Rect;
    public Canvas? Canvas;
    public CanvasGroup? Group;
    public Image? Image;
    public Text? Text;
    public Selectable? Selectable;
    public ScrollRect? Scroll;
    public LayoutGroup? Layout;
    private int _version = -1;

    /// <summary>
    /// Components are cached whether enabled or not, so callers must check that on each use.
    /// </summary>
    public static UiParts Of(GameObject go)
    {
        var p = go._uiParts ??= new UiParts();
        if (p._version != go._componentsVersion) p.Refresh(go);
        return p;
    }

    private void Refresh(GameObject go)
    {
        // Cleared first because the assignments below keep an existing value; a removed component
        // would otherwise survive.
        Rect = null; Canvas = null; Group = null; Image = null; Text = null; Selectable = null; Scroll = null; Layout = null;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectTransform r: Rect ??= r; break;
                case Canvas c: Canvas ??= c; break;
                case CanvasGroup g: Group ??= g; break;
                case Image im: Image ??= im; break;
                case Text tx: Text ??= tx; break;
                case Selectable se: Selectable ??= se; break;
                case ScrollRect sr: Scroll ??= sr; break;
                // Matches the vertical, horizontal and grid groups alike, as they derive from this
                // type.
                case LayoutGroup lg: Layout ??= lg; break;
            }
        }
        _version = go._componentsVersion;
    }
}

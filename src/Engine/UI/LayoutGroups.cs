using System.Numerics;

namespace PlushWorks.Engine.UI;

/// <summary>Inner margins of a layout group, in reference pixels.</summary>
public struct Padding : IEquatable<Padding>
{
    public float Left, Right, Top, Bottom;
    public Padding(float all) { Left = Right = Top = Bottom = all; }
    public Padding(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public readonly bool Equals(Padding o) => Left.Equals(o.Left) && Right.Equals(o.Right) && Top.Equals(o.Top) && Bottom.Equals(o.Bottom);
    public override readonly bool Equals(object? obj) => obj is Padding p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
    public static bool operator ==(Padding a, Padding b) => a.Equals(b);
    public static bool operator !=(Padding a, Padding b) => !a.Equals(b);
}

/// <summary>Base of the layout groups: places the active children of its object.</summary>
public abstract class LayoutGroup : UiBehaviour
{
    private Padding _padding;
    private bool _fitHeightToContent;
    private UiTextAlign _childAlignment = UiTextAlign.UpperCenter;
    public Padding Padding { get => _padding; set => UiSystem.Set(ref _padding, value); }
    /// <summary>When set, the group's own height follows its content (for scroll view content).</summary>
    public bool FitHeightToContent { get => _fitHeightToContent; set => UiSystem.Set(ref _fitHeightToContent, value); }
    /// <summary>Horizontal placement of children narrower than the group (Left, Center or Right of the values).</summary>
    public UiTextAlign ChildAlignment { get => _childAlignment; set { if (_childAlignment == value) return; _childAlignment = value; UiSystem.Changed(); } }

    internal static float AlignX(UiTextAlign a, float free) => a switch
    {
        UiTextAlign.UpperLeft or UiTextAlign.MiddleLeft or UiTextAlign.LowerLeft => 0,
        UiTextAlign.UpperRight or UiTextAlign.MiddleRight or UiTextAlign.LowerRight => free,
        _ => free / 2,
    };

    /// <summary>Vertical placement of children lower than the group (Upper, Middle or Lower of the values); y grows upwards.</summary>
    internal static float AlignY(UiTextAlign a, float free) => a switch
    {
        UiTextAlign.UpperLeft or UiTextAlign.UpperCenter or UiTextAlign.UpperRight => free,
        UiTextAlign.LowerLeft or UiTextAlign.LowerCenter or UiTextAlign.LowerRight => 0,
        _ => free / 2,
    };

    /// <summary>Children that take part: active, with a rectangle.</summary>
    internal static bool Participates(Transform child, out RectTransform rt)
    {
        rt = null!;
        if (!child.GameObject.ActiveSelf) return false;
        var r = child.GameObject.GetComponent<RectTransform>();
        if (r is null) return false;
        rt = r;
        return true;
    }

    /// <summary>Height the content needs for a given width (reference units).</summary>
    internal abstract float PreferredHeight(float width);

    /// <summary>Height an element asks for inside a layout: its content height when it fits to it, else its size.</summary>
    internal static float PreferredHeightOf(RectTransform rt, float width)
    {
        var g = rt.GameObject.GetComponent<LayoutGroup>();
        if (g is not null && g.IsActiveAndEnabled && g.FitHeightToContent) return g.PreferredHeight(width);
        return rt.SizeDelta.Y;
    }
}

/// <summary>Stacks the children from the top down, each at its own height, Spacing apart.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlChildWidth = true;
    public float Spacing { get => _spacing; set => UiSystem.Set(ref _spacing, value); }
    /// <summary>Children take the group's inner width; otherwise their own width, placed by ChildAlignment.</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set => UiSystem.Set(ref _controlChildWidth, value); }

    internal override float PreferredHeight(float width)
    {
        float inner = width - Padding.Left - Padding.Right;
        float h = Padding.Top + Padding.Bottom;
        int n = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var rt)) continue;
            h += PreferredHeightOf(rt, ControlChildWidth ? inner : rt.SizeDelta.X);
            n++;
        }
        if (n > 1) h += Spacing * (n - 1);
        return h;
    }
}

/// <summary>
/// Lines the children up from left to right, each at its own width, Spacing apart; the row as a whole is
/// placed by ChildAlignment (left, centre or right of the group's inner width).
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    private float _spacing;
    private bool _controlChildHeight = true;
    public float Spacing { get => _spacing; set => UiSystem.Set(ref _spacing, value); }
    /// <summary>Children take the group's inner height; otherwise their own height, placed by ChildAlignment (upper, middle or lower).</summary>
    public bool ControlChildHeight { get => _controlChildHeight; set => UiSystem.Set(ref _controlChildHeight, value); }

    public HorizontalLayoutGroup() => ChildAlignment = UiTextAlign.MiddleCenter;

    /// <summary>Width of the row: the children's widths and the spaces between them (no padding).</summary>
    internal float RowWidth()
    {
        float w = 0;
        int n = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (!Participates(t.GetChild(i), out var rt)) continue;
            w += rt.SizeDelta.X;
            n++;
        }
        return n > 1 ? w + Spacing * (n - 1) : w;
    }

    internal override float PreferredHeight(float width)
    {
        float h = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (Participates(t.GetChild(i), out var rt)) h = MathF.Max(h, PreferredHeightOf(rt, rt.SizeDelta.X));
        return Padding.Top + Padding.Bottom + h;
    }
}

/// <summary>Arranges the children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vector2 _cellSize = new(200, 200), _spacing;
    private int _columnCount;
    public Vector2 CellSize { get => _cellSize; set => UiSystem.Set(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => UiSystem.Set(ref _spacing, value); }
    /// <summary>Number of columns; 0 = as many as fit the width.</summary>
    public int ColumnCount { get => _columnCount; set => UiSystem.Set(ref _columnCount, value); }

    internal int ColumnsFor(float width)
    {
        if (ColumnCount > 0) return ColumnCount;
        float inner = width - Padding.Left - Padding.Right;
        return Math.Max(1, (int)MathF.Floor((inner + Spacing.X) / MathF.Max(1e-3f, CellSize.X + Spacing.X)));
    }

    internal static int CountParticipants(Transform t)
    {
        int n = 0;
        for (int i = 0; i < t.ChildCount; i++) if (Participates(t.GetChild(i), out _)) n++;
        return n;
    }

    internal override float PreferredHeight(float width)
    {
        int n = CountParticipants(Transform);
        int cols = ColumnsFor(width);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }
}

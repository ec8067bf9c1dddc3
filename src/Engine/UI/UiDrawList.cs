using System.Numerics;

namespace PlushWorks.Engine.UI;

public enum UiDrawKind { Rect, Sprite, Text }

public enum UiFillMethod { None, Horizontal, Vertical, Radial360 }

public enum UiTextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing the interface wants drawn this frame, already laid out in window pixels
/// (origin top-left, y down), with canvas-group alpha folded into <see cref="Color"/>.
/// The UI collects these in canvas sort order, back to front; the window backend only draws them.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>Target rectangle in window pixels, top-left origin.</summary>
    public RectF Rect;
    public Color Color;
    /// <summary>Rounded-corner radius in window pixels (0 = square). Used by Rect and Sprite.</summary>
    public float CornerRadius;
    /// <summary>Sprite to draw (Kind == Sprite); its Rect selects the texture region.</summary>
    public Sprite? Sprite;
    public UiFillMethod FillMethod;
    /// <summary>0..1, how much of the element is shown when FillMethod is not None.</summary>
    public float FillAmount;
    /// <summary>Horizontal/vertical: 0 = from left/bottom, 1 = from right/top. Radial: 0 = from the top, clockwise.</summary>
    public int FillOrigin;
    /// <summary>Text to draw (Kind == Text).</summary>
    public string? Text;
    /// <summary>Font size in window pixels.</summary>
    public float FontSize;
    public UiTextAlign Align;
    /// <summary>The text is drawn smaller, when need be, so that its wrapped lines fit the rectangle's height.</summary>
    public bool ShrinkToFit;
    /// <summary>Scissor rectangle in window pixels (scroll views); null = no clipping.</summary>
    public RectF? Clip;
    /// <summary>Rotation in degrees about the rect's centre, clockwise on screen (spinning effects, pointers).</summary>
    public float Rotation;
}

/// <summary>The frame's interface draw items. Reused between frames to avoid allocation.</summary>
public sealed class UiDrawList
{
    public readonly List<UiDrawItem> Items = new(256);
    public void Clear() => Items.Clear();
    public void Add(in UiDrawItem item) => Items.Add(item);
    public void AddRange(ReadOnlySpan<UiDrawItem> items) => Items.AddRange(items);
}

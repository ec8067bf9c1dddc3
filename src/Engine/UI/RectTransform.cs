using System.Numerics;

namespace PlushWorks.Engine.UI;

/// <summary>
/// The rectangle of an interface element, placed in its parent's rectangle (or the canvas) by anchors,
/// a pivot, an anchored position and a size delta, in reference pixels (the canvas is 1080 x 1920 reference
/// pixels at the reference resolution; y grows upwards).
/// <para>
/// The anchors are fractions of the parent's rectangle (0,0 bottom-left, 1,1 top-right). When both anchors
/// coincide the element has a fixed size (SizeDelta); when they differ it stretches and SizeDelta is added to
/// the anchored span. The pivot (a fraction of the element's own rectangle) sits at the anchor reference
/// point plus AnchoredPosition; scaling (the object's local scale) happens about the pivot.
/// </para>
/// An object under a canvas without a rectangle fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f), _anchoredPosition, _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => UiSystem.Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => UiSystem.Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => UiSystem.Set(ref _pivot, value); }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => UiSystem.Set(ref _anchoredPosition, value); }
    public Vector2 SizeDelta { get => _sizeDelta; set => UiSystem.Set(ref _sizeDelta, value); }

    // Results of the last layout pass (see UiSystem). Local rect is in the parent's reference units.
    [NonCopied] internal RectF _localRect;
    [NonCopied] internal RectF _worldRect;
    [NonCopied] internal long _layoutStamp = -1;
    // Extra scale about the pivot applied by the element's own effects (button press).
    [NonCopied] private float _effectScale = 1f;
    internal float EffectScale { get => _effectScale; set => UiSystem.Set(ref _effectScale, value); }

    /// <summary>The element's rectangle in its own reference units (origin at its parent's bottom-left), as last laid out.</summary>
    public RectF Rect { get { UiSystem.EnsureLayout(); return _localRect; } }

    /// <summary>The element's rectangle in window pixels (origin bottom-left, like the pointer), as last laid out.</summary>
    public RectF WorldRect { get { UiSystem.EnsureLayout(); return _worldRect; } }

    /// <summary>Stretches over the parent, inset by the given margins (reference pixels).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(bottom + top));
        AnchoredPosition = new((left - right) / 2, (bottom - top) / 2);
        return this;
    }

    /// <summary>Fixed size at one anchor point of the parent, the pivot at the same point of the element.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor; AnchorMax = anchor; Pivot = anchor;
        AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    /// <summary>Sets both anchors, keeping the other values.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; return this; }

    /// <summary>Places the element inside a parent rectangle of the given size (reference units, origin bottom-left).</summary>
    public RectF Compute(RectF parent)
    {
        float ax0 = parent.X + AnchorMin.X * parent.Width, ax1 = parent.X + AnchorMax.X * parent.Width;
        float ay0 = parent.Y + AnchorMin.Y * parent.Height, ay1 = parent.Y + AnchorMax.Y * parent.Height;
        float w = ax1 - ax0 + SizeDelta.X, h = ay1 - ay0 + SizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * Pivot.X + AnchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * Pivot.Y + AnchoredPosition.Y;
        return new RectF(px - Pivot.X * w, py - Pivot.Y * h, w, h);
    }
}

using System.Numerics;

namespace PlushWorks.Engine.UI;

/// <summary>
/// A scroll view: the Content rectangle slides inside the Viewport (the scroll view itself when none is
/// set), which clips everything under it. Dragging and the mouse wheel move the content; the position is
/// also readable and writable as a normalized position (vertical: 1 = top, 0 = bottom; horizontal: 0 = left,
/// 1 = right). The scroll view owns the content's position along the axes it scrolls.
/// </summary>
public sealed class ScrollRect : UiBehaviour
{
    private RectTransform? _content, _viewport;
    private bool _vertical = true, _horizontal;
    public RectTransform? Content { get => _content; set { if (ReferenceEquals(_content, value)) return; _content = value; UiSystem.Changed(); } }
    public RectTransform? Viewport { get => _viewport; set { if (ReferenceEquals(_viewport, value)) return; _viewport = value; UiSystem.Changed(); } }
    public bool Vertical { get => _vertical; set => UiSystem.Set(ref _vertical, value); }
    public bool Horizontal { get => _horizontal; set => UiSystem.Set(ref _horizontal, value); }
    /// <summary>Reference pixels moved per wheel notch (the wheel axis reports 0.1 per notch).</summary>
    public float ScrollSensitivity = 120f;
    public bool Inertia = true;
    /// <summary>Fraction of the fling speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;

    private Vector2 _normalized = new(0, 1);
    [NonCopied] internal Vector2 _hiddenPx; // scrollable extent in window pixels, from the last layout
    [NonCopied] internal float _scale = 1;  // window pixels per reference pixel, from the last layout
    [NonCopied] private Vector2 _velocityPx;
    [NonCopied] private bool _dragging;

    /// <summary>Raised with the normalized position whenever it changes.</summary>
    public event Action<Vector2>? OnValueChanged;

    public Vector2 NormalizedPosition
    {
        get => _normalized;
        set
        {
            var v = new Vector2(Clean(value.X), Clean(value.Y));
            if (v == _normalized) return;
            _normalized = v;
            if (WorldOrNull is { } world) world.StructureVersion++; // the content moved: hit tests lay out again
            OnValueChanged?.Invoke(v);
        }
    }

    public float VerticalNormalizedPosition { get => _normalized.Y; set => NormalizedPosition = _normalized with { Y = value }; }
    public float HorizontalNormalizedPosition { get => _normalized.X; set => NormalizedPosition = _normalized with { X = value }; }

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging => _dragging;

    /// <summary>The current fling speed in window pixels per second.</summary>
    public Vector2 Velocity => _velocityPx;

    /// <summary>Stops any fling.</summary>
    public void StopMovement() => _velocityPx = Vector2.Zero;

    private static float Clean(float v) => float.IsNaN(v) ? 0 : MathX.Clamp01(v);

    /// <summary>The rectangle that clips the content.</summary>
    public RectTransform ViewRect => Viewport ?? RectTransform;

    internal void BeginDrag() { _dragging = true; _velocityPx = Vector2.Zero; }

    /// <summary>Moves the content with the pointer by a delta in window pixels (y up).</summary>
    internal void Drag(Vector2 deltaPx, float dt)
    {
        MoveBy(deltaPx);
        if (dt > 0) _velocityPx = Vector2.Lerp(_velocityPx, deltaPx / dt, 0.5f);
    }

    internal void EndDrag()
    {
        _dragging = false;
        if (!Inertia) _velocityPx = Vector2.Zero;
    }

    /// <summary>Wheel input: positive moves the view towards the top (or the left).</summary>
    internal void Wheel(float amount)
    {
        _velocityPx = Vector2.Zero;
        float px = amount * 10f * ScrollSensitivity * _scale;
        if (Vertical) MoveBy(new Vector2(0, -px));
        else if (Horizontal) MoveBy(new Vector2(px, 0));
    }

    /// <summary>Moves the content by a delta in window pixels (y up): content follows the finger.</summary>
    private void MoveBy(Vector2 deltaPx)
    {
        var n = _normalized;
        if (Vertical && _hiddenPx.Y > 0) n.Y -= deltaPx.Y / _hiddenPx.Y;
        if (Horizontal && _hiddenPx.X > 0) n.X -= deltaPx.X / _hiddenPx.X;
        NormalizedPosition = n;
    }

    protected override void Update()
    {
        if (_dragging || _velocityPx == Vector2.Zero) return;
        float dt = Time.DeltaTime;
        var before = _normalized;
        MoveBy(_velocityPx * dt);
        _velocityPx *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
        if (_velocityPx.LengthSquared() < 25f || _normalized == before) _velocityPx = Vector2.Zero;
    }
}

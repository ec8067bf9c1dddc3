using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>
/// Keeps an interface element over the screen position of a point in the world (an effect around a bear, a
/// lock badge over a shelf bear). A marker that follows the world may be told to keep clear of the screen's
/// controls and panels: it fades out while it would lie over a button, a switch or a panel marked
/// <see cref="KeepClear"/>, and back in once it is clear, so it never sits half under the camera button, over the
/// button that takes the bear, or peeking out from under a card.
/// </summary>
public sealed class FollowWorldPoint : Behaviour
{
    internal Transform? _target;
    /// <summary>World offset from the target (above its feet, at its middle).</summary>
    public Vector3 Offset;
    /// <summary>Fade out (the element's canvas group) while the element overlaps a control or a <see cref="KeepClear"/> panel that is shown.</summary>
    public bool HideUnderControls;
    /// <summary>Room kept between the element and a control, reference pixels.</summary>
    public float ControlMargin = 8f;
    /// <summary>Seconds of the fade out and back in.</summary>
    public float FadeTime = 0.15f;
    [NonCopied] private RectTransform? _rect;
    [NonCopied] private CanvasGroup? _group;
    [NonCopied] private readonly List<RectTransform> _controls = new();
    // Kept between the looks every so often, so finding the controls makes no garbage.
    [NonCopied] private readonly List<Selectable> _foundSelectables = new();
    [NonCopied] private readonly List<KeepClear> _foundPanels = new();
    [NonCopied] private float _controlsFoundAt = float.NegativeInfinity;
    // The last overlap answer and what it was worked out from: while the marker stays put and nothing the
    // interface lays out has changed, the controls lie where they did and the answer stands.
    [NonCopied] private (Vector2 centre, float scale, Vector2 size, long changes, long structure, int width, int height, float found) _overKey;
    [NonCopied] private bool _overAnswer, _overKnown;
    [NonCopied] private Canvas? _canvas;
    [NonCopied] private long _canvasAt = -1;

    /// <summary>Seconds between looks for controls that came to life (those already known are checked every frame).</summary>
    private const float ControlsRefresh = 0.25f;

    /// <summary>True while the element keeps out of the way of a control under it.</summary>
    public bool IsHiddenByControl { get; private set; }

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        _group = GetComponent<CanvasGroup>();
    }

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (_rect == null || camera == null || _target == null) return;
        var world = World;
        // The canvas above can change only with the objects' structure: looked up again only then.
        if (_canvasAt != world.StructureVersion) { _canvas = GetComponentInParent<Canvas>(); _canvasAt = world.StructureVersion; }
        float scale = _canvas != null ? _canvas.ScaleFactor : 1f;
        var p = camera.WorldToScreenPoint(_target.Position + Offset);
        if (p.Z <= 0) return;
        // Anchored at the bottom-left of a full-screen parent: reference units from the screen's corner.
        _rect.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.Zero;
        _rect.AnchoredPosition = new Vector2(p.X, p.Y) / scale;
        if (!HideUnderControls || _group == null) return;
        IsHiddenByControl = _OverControlKept(new Vector2(p.X, p.Y), scale);
        float step = FadeTime > 0 ? Time.DeltaTime / FadeTime : 1f;
        _group.Alpha = IsHiddenByControl ? MathF.Max(0, _group.Alpha - step) : MathF.Min(1, _group.Alpha + step);
    }

    private bool _OverControlKept(Vector2 centre, float scale)
    {
        if (Time.Now - _controlsFoundAt >= ControlsRefresh) _FindControls();
        var world = World;
        (Vector2 centre, float scale, Vector2 size, long changes, long structure, int width, int height, float found) key = (centre, scale, _rect!.SizeDelta, world.InterfaceLayoutChanges, world.StructureVersion, Screen.Width, Screen.Height, _controlsFoundAt);
        if (_overKnown && key == _overKey) return _overAnswer;
        _overAnswer = _OverControl(centre, scale);
        // Reading the controls' rectangles may have laid out again; the answer holds for what it read.
        _overKey = key with { changes = world.InterfaceLayoutChanges, structure = world.StructureVersion };
        _overKnown = true;
        return _overAnswer;
    }

    private void _FindControls()
    {
        _controls.Clear();
        World.FindObjectsOfType(_foundSelectables);
        foreach (var control in _foundSelectables) _controls.Add(control.RectTransform);
        World.FindObjectsOfType(_foundPanels);
        foreach (var panel in _foundPanels) if (panel.GetComponent<RectTransform>() is { } r) _controls.Add(r);
        _foundSelectables.Clear();
        _foundPanels.Clear();
        _controlsFoundAt = Time.Now;
    }

    /// <summary>Whether the element, centred at a window point, would overlap a control that is shown.</summary>
    private bool _OverControl(Vector2 centre, float scale)
    {
        var origin = _rect!.Transform.Parent?.GetComponent<RectTransform>() is { } parent ? parent.WorldRect : default;
        float margin = ControlMargin * scale;
        float halfW = _rect.SizeDelta.X * scale / 2 + margin, halfH = _rect.SizeDelta.Y * scale / 2 + margin;
        float cx = origin.X + centre.X, cy = origin.Y + centre.Y;
        foreach (var control in _controls)
        {
            if (control == null || !_IsShown(control.Transform) || _IsInside(control.Transform)) continue;
            var r = control.WorldRect;
            if (r.Width <= 0 || r.Height <= 0) continue;
            if (cx + halfW > r.X && cx - halfW < r.XMax && cy + halfH > r.Y && cy - halfH < r.YMax) return true;
        }
        return false;
    }

    /// <summary>Active, on a canvas that is drawn, and not faded out by a group above it.</summary>
    private static bool _IsShown(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return false;
        for (var at = t; at != null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<Canvas>() is { Enabled: false }) return false;
            if (at.GameObject.GetComponent<CanvasGroup>() is { } group && group.Enabled && group.Alpha <= 0.01f) return false;
        }
        return true;
    }

    private bool _IsInside(Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
            if (ReferenceEquals(at, Transform)) return true;
        return false;
    }
}

/// <summary>Marks a fixed panel (a card, the hint) that markers following the world keep clear of, as they do of controls.</summary>
public sealed class KeepClear : Behaviour
{
}

using System.Numerics;

namespace PlushWorks.Engine.UI;

/// <summary>Layer numbers by name. "UI" is layer 5.</summary>
public static class LayerMask
{
    public const int Default = 0;
    public const int UI = 5;

    public static int NameToLayer(string name) => name switch
    {
        "Default" => Default,
        "UI" => UI,
        _ => -1,
    };
}

/// <summary>A pointer position handed to the event system's casts.</summary>
public sealed class PointerEventData
{
    public PointerEventData(EventSystem? system) => System = system;
    public EventSystem? System { get; }
    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vector2 Position { get; set; }
}

/// <summary>One interface element under the pointer.</summary>
public readonly record struct RaycastResult(GameObject GameObject, int SortOrder, int Depth);

/// <summary>
/// Casts the pointer against interface elements that accept pointer hits, nearest first, and routes
/// presses, clicks, drags and the wheel to the buttons, toggles and scroll views under them.
/// <para>
/// A press goes to the nearest hit; from there it bubbles up to the first control (button or toggle) and,
/// separately, to the first scroll view among the ancestors. Releasing over the same control clicks it;
/// moving further than <see cref="DragThreshold"/> while pressed inside a scroll view starts a drag instead,
/// which ends the control's press without a click.
/// </para>
/// </summary>
public sealed class EventSystem : Behaviour
{
    /// <summary>The live event system of the world, or null.</summary>
    public static EventSystem? Current { get { var c = Runtime.Current.EventSystem; return c == null ? null : c; } }

    /// <summary>Pointer travel in reference pixels (1080 x 1920 screen) before a press in a scroll view becomes a drag.</summary>
    public float DragThreshold = 20f;

    [NonCopied] private readonly List<RaycastResult> _hits = new(16);
    [NonCopied] private Selectable? _pressed;
    [NonCopied] private ScrollRect? _dragTarget;
    [NonCopied] private bool _dragging;
    [NonCopied] private Vector2 _pressPosition, _lastPosition;

    /// <summary>Makes sure the world has an event system, creating one named "EventSystem" if needed.</summary>
    public static EventSystem EnsureExists()
    {
        var c = Current;
        if (c is not null) return c;
        var go = new GameObject("EventSystem");
        return go.AddComponent<EventSystem>();
    }

    protected override void OnEnable() { var rt = Runtime.Current; if (rt.EventSystem == null) rt.EventSystem = this; }
    protected override void OnDisable()
    {
        CancelPress();
        var rt = Runtime.Current;
        if (ReferenceEquals(rt.EventSystem, this)) rt.EventSystem = null;
    }

    /// <summary>Fills results with every element under the position, nearest first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        if (!Runtime.HasCurrent) return;
        UiSystem.Raycast(data.Position, Screen.Width, Screen.Height, results);
    }

    /// <summary>True when the pointer position (pixels, origin bottom-left) is over any raycast target.</summary>
    public bool IsPointerOverElement(Vector2 position)
    {
        _hits.Clear();
        UiSystem.Raycast(position, Screen.Width, Screen.Height, _hits);
        return _hits.Count > 0;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Runtime.Current.EventSystem, this)) return;
        var input = Runtime.Current.Input;
        var pos = input.PointerPosition;

        if (input.PointerCanceled) { CancelPress(); _lastPosition = pos; return; }
        if (input.PointerWentDown) PointerDown(pos);
        else if (input.PointerHeld) PointerMove(pos);

        if (input.PointerWentUp || (!input.PointerHeld && (_pressed is not null || _dragTarget is not null))) PointerUp(pos);

        float wheel = input.Scroll;
        if (wheel != 0 && !_dragging)
        {
            var target = FindUnder<ScrollRect>(pos);
            target?.Wheel(wheel);
        }
        _lastPosition = pos;
    }

    private void PointerDown(Vector2 pos)
    {
        CancelPress();
        _pressPosition = _lastPosition = pos;
        var top = TopHit(pos);
        if (top is null) return;
        var sel = Bubble<Selectable>(top);
        // A control takes only a press that began after it was shown and ready (and had settled).
        if (sel is not null && sel.AcceptsPress) { _pressed = sel; sel.PointerDown(); }
        _dragTarget = Bubble<ScrollRect>(top);
        _dragging = false;
    }

    private void PointerMove(Vector2 pos)
    {
        if (_dragTarget == null) { _dragTarget = null; return; }
        if (!_dragging)
        {
            float scale = Math.Max(1e-3f, Screen.Height / 1920f);
            if (Vector2.Distance(pos, _pressPosition) <= DragThreshold * scale) return;
            _dragging = true;
            if (_pressed is not null) { var p = _pressed; _pressed = null; if (p != null) p.PointerUp(); }
            _dragTarget.BeginDrag();
            _dragTarget.Drag(pos - _pressPosition, Time.DeltaTime);
            return;
        }
        _dragTarget.Drag(pos - _lastPosition, Time.DeltaTime);
    }

    private void PointerUp(Vector2 pos)
    {
        var pressed = _pressed;
        _pressed = null;
        if (pressed is not null && pressed != null)
        {
            pressed.PointerUp();
            if (!_dragging && pressed.IsInteractable())
            {
                var top = TopHit(pos);
                if (top is not null && ReferenceEquals(Bubble<Selectable>(top), pressed)) pressed.PointerClick();
            }
        }
        if (_dragTarget is not null && _dragTarget != null && _dragging) _dragTarget.EndDrag();
        _dragTarget = null;
        _dragging = false;
    }

    private void CancelPress()
    {
        var p = _pressed;
        _pressed = null;
        if (p is not null && p != null) p.PointerUp();
        if (_dragTarget is not null && _dragTarget != null && _dragging) _dragTarget.EndDrag();
        _dragTarget = null;
        _dragging = false;
    }

    private GameObject? TopHit(Vector2 pos)
    {
        _hits.Clear();
        UiSystem.Raycast(pos, Screen.Width, Screen.Height, _hits);
        return _hits.Count > 0 ? _hits[0].GameObject : null;
    }

    private T? FindUnder<T>(Vector2 pos) where T : Behaviour
    {
        var top = TopHit(pos);
        return top is null ? null : Bubble<T>(top);
    }

    /// <summary>The first live T on the object or its ancestors.</summary>
    private static T? Bubble<T>(GameObject go) where T : Behaviour
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null && c.IsActiveAndEnabled) return c;
        }
        return null;
    }
}

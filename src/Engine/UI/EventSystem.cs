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

/// <summary>
/// Something in the world the keyboard focus can land on beside the interface's controls (a part of the bear,
/// a bear on the shelf). Enter or Space held on it is a press held on it.
/// </summary>
public interface IKeyboardTarget
{
    /// <summary>Where it is on screen now (pixels, origin bottom-left); null while it takes no press.</summary>
    Vector2? FocusPoint { get; }
    /// <summary>The side of the square the focus ring is drawn around, in pixels.</summary>
    float FocusSize { get; }
    /// <summary>The key went down on it (a tap's press).</summary>
    void KeyPressed();
    /// <summary>Every later frame the key is held (a held press, rubbing).</summary>
    void KeyHeld();
    /// <summary>The key was let go.</summary>
    void KeyReleased();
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
    [NonCopied] private object? _focused, _keyPressed;
    [NonCopied] private Key _pressKey;
    [NonCopied] private readonly List<(object item, Vector2 centre)> _reachable = new(32);

    /// <summary>The control with the keyboard focus, while it can still be reached; null when none has it.</summary>
    public Selectable? Focused => _focused is Selectable s && s != null && s.IsShownAndInteractable() ? s : null;

    /// <summary>The world target with the keyboard focus, while it takes presses; null when none has it.</summary>
    public IKeyboardTarget? FocusedTarget => _focused is IKeyboardTarget t && t.FocusPoint is not null ? t : null;

    /// <summary>Makes a world target reachable by the keyboard focus (while it is enabled).</summary>
    public static void AddTarget(IKeyboardTarget target) { var list = WorldOf(target).KeyboardTargets; if (!list.Contains(target)) list.Add(target); }
    public static void RemoveTarget(IKeyboardTarget target) => WorldOf(target).KeyboardTargets.Remove(target);
    // A component's target belongs to its object's world; any other is the running code's.
    private static Runtime WorldOf(IKeyboardTarget target) => target is Component c ? c.World : Runtime.Current;

    /// <summary>True while the focus is shown (since the keyboard last moved it or pressed, until the pointer is used).</summary>
    public bool ShowFocus { get; private set; }

    /// <summary>Gives a control the keyboard focus (null: none) and shows it.</summary>
    public void Focus(Selectable? control)
    {
        _focused = control;
        ShowFocus = control is not null;
    }

    /// <summary>Makes sure the world has an event system, creating one named "EventSystem" if needed.</summary>
    public static EventSystem EnsureExists()
    {
        var c = Current;
        if (c is not null) return c;
        var go = new GameObject("EventSystem");
        return go.AddComponent<EventSystem>();
    }

    protected override void OnEnable() { var rt = World; if (rt.EventSystem == null) rt.EventSystem = this; }
    protected override void OnDisable()
    {
        CancelPress();
        var rt = World;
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
        if (!ReferenceEquals(World.EventSystem, this)) return;
        var input = World.Input;
        var pos = input.PointerPosition;

        if (input.PointerCanceled) { CancelPress(); CancelKeyPress(); _lastPosition = pos; return; }
        Keyboard(input);
        if (input.PointerWentDown) { ShowFocus = false; PointerDown(pos); }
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

    // ---- the keyboard (and a gamepad, whose buttons arrive as these keys) ----

    /// <summary>
    /// Tab and Shift+Tab, or Down and Up, move the focus through the controls that can be pressed now and the
    /// world targets (<see cref="IKeyboardTarget"/>), in reading order (top to bottom, left to right); a focused
    /// slider takes Left and Right for its value.
    /// Enter or Space presses the focused control for as long as the key is held, and clicks it on release.
    /// </summary>
    private void Keyboard(InputSystem input)
    {
        if (_keyPressed is not null)
        {
            if (input.KeyHeld(_pressKey))
            {
                if (_keyPressed is IKeyboardTarget held) held.KeyHeld();
                return;
            }
            var p = _keyPressed;
            _keyPressed = null;
            if (p is IKeyboardTarget target) target.KeyReleased();
            else if (p is Selectable s && s != null && s.IsPressed)
            {
                s.PointerUp();
                if (s.IsInteractable()) s.PointerClick();
            }
            return;
        }
        bool shift = input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift);
        int move = 0;
        if (input.KeyWentDown(Key.Tab)) move = shift ? -1 : 1;
        else if (input.KeyWentDown(Key.Down)) move = 1;
        else if (input.KeyWentDown(Key.Up)) move = -1;
        else if ((input.KeyWentDown(Key.Right) || input.KeyWentDown(Key.Left)) && Focused is Slider slider && ShowFocus)
            slider.Nudge(input.KeyWentDown(Key.Right) ? 1 : -1); // elsewhere Left and Right are the game's (its swipes)
        if (move != 0) { MoveFocus(move); return; }

        var key = input.KeyWentDown(Key.Enter) ? Key.Enter : input.KeyWentDown(Key.Space) ? Key.Space : Key.None;
        if (key == Key.None) return;
        object? f = (object?)Focused ?? FocusedTarget;
        if (f is null || !ShowFocus || !IsReachable(f))
        {
            // Nothing focused yet: the first press only shows where the focus is.
            MoveFocus(1);
            return;
        }
        if (f is Selectable control)
        {
            if (!control.AcceptsPress) return;
            _keyPressed = control;
            _pressKey = key;
            control.PointerDown();
            return;
        }
        var world = (IKeyboardTarget)f;
        _keyPressed = f;
        _pressKey = key;
        world.KeyPressed();
    }

    private void CancelKeyPress()
    {
        var p = _keyPressed;
        _keyPressed = null;
        if (p is IKeyboardTarget t) t.KeyReleased();
        else if (p is Selectable s && s != null) s.PointerUp();
    }

    private void MoveFocus(int step)
    {
        var list = Reachable();
        if (list.Count == 0) { _focused = null; return; }
        int at = -1;
        object? current = (object?)Focused ?? FocusedTarget;
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i].item, current)) at = i;
        int next = at < 0 ? (step > 0 ? 0 : list.Count - 1) : ((at + step) % list.Count + list.Count) % list.Count;
        if (!ShowFocus && at >= 0) next = at; // the first key after the pointer was used shows the focus where it was
        _focused = list[next].item;
        ShowFocus = true;
    }

    /// <summary>
    /// The controls a tap could press now: shown, ready, and on top at their centre (so a dialog over the
    /// screen keeps the focus to itself), in reading order.
    /// </summary>
    /// <summary>True when the item is among the reachable ones (a loop, not a query: this runs every frame).</summary>
    private bool IsReachable(object item)
    {
        foreach (var (reachable, _) in Reachable())
            if (ReferenceEquals(reachable, item)) return true;
        return false;
    }

    internal List<(object item, Vector2 centre)> Reachable()
    {
        _reachable.Clear();
        UiSystem.EnsureLayout();
        for (int i = 0; i < UiSystem.NodeCount; i++)
        {
            var g = UiSystem.NodeAt(i).Graphic;
            if (!g.RaycastTarget) continue;
            var sel = Bubble<Selectable>(g.GameObject);
            if (sel is null || !sel.AcceptsPress) continue;
            bool seen = false;
            foreach (var r in _reachable) if (ReferenceEquals(r.item, sel)) { seen = true; break; }
            if (seen) continue;
            var rect = sel.RectTransform.WorldRect;
            var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
            var top = TopHit(centre);
            if (top is null || !ReferenceEquals(Bubble<Selectable>(top), sel)) continue;
            _reachable.Add((sel, centre));
        }
        // World targets the interface does not cover.
        foreach (var t in World.KeyboardTargets)
        {
            if (t.FocusPoint is not { } at) continue;
            if (at.X < 0 || at.Y < 0 || at.X > Screen.Width || at.Y > Screen.Height || TopHit(at) is not null) continue;
            _reachable.Add((t, at));
        }
        float row = Math.Max(1f, Screen.Height / 40f);
        _reachable.Sort((a, b) =>
        {
            int ra = (int)MathF.Round(-a.centre.Y / row), rb = (int)MathF.Round(-b.centre.Y / row);
            return ra != rb ? ra.CompareTo(rb) : a.centre.X.CompareTo(b.centre.X);
        });
        return _reachable;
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

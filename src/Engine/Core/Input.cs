using System.Numerics;

namespace PlushWorks.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the game and the window care about.</summary>
public enum Key { None, Escape, Space, Enter, Left, Right, Up, Down, F12, P, S, Tab, F11, LeftAlt, RightAlt, LeftShift, RightShift, Backspace }

/// <summary>What happened in one press or release the window system delivered.</summary>
public enum InputEventKind { PointerDown, PointerUp, KeyDown, KeyUp }

/// <summary>One press or release, in the order the window system delivered it.</summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key = Key.None)
{
    public static InputEvent Down(Vector2 at) => new(InputEventKind.PointerDown, at);
    public static InputEvent Up(Vector2 at) => new(InputEventKind.PointerUp, at);
    public static InputEvent KeyDown(Key k) => new(InputEventKind.KeyDown, default, k);
    public static InputEvent KeyUp(Key k) => new(InputEventKind.KeyUp, default, k);
}

/// <summary>The raw state of the input devices for one frame, as a backend or a script reports it.</summary>
public struct RawInput
{
    /// <summary>Pointer position in pixels, origin at the bottom-left (y grows upwards).</summary>
    public Vector2 Pointer;
    /// <summary>The primary button's state; used only when <see cref="Events"/> is null.</summary>
    public bool PointerDown;
    public float Scroll;
    /// <summary>Active touches (finger id and position); null or empty when none.</summary>
    public List<(int id, Vector2 pos)>? Touches;
    /// <summary>Keys held; used only when <see cref="Events"/> is null.</summary>
    public HashSet<Key>? Keys;
    /// <summary>
    /// Presses and releases since the last poll, in the order they happened. When set (even empty), these
    /// and not <see cref="PointerDown"/> and <see cref="Keys"/> drive the buttons, so a press and release
    /// between two frames still shows as one press followed by one release.
    /// </summary>
    public List<InputEvent>? Events;
    /// <summary>True while the window is hidden, minimised or without focus: everything held is let go and the application pauses.</summary>
    public bool Suspended;
    /// <summary>New window size when it changed this frame.</summary>
    public (int w, int h)? Resized;
}

/// <summary>A source of raw input, polled once a frame.</summary>
public interface IInputSource
{
    RawInput Poll();
}

/// <summary>
/// The engine's input state: primary pointer, touches, scroll wheel and keys, with edges per frame.
/// <para>
/// Presses and releases from an event source are applied in order, at most one change of the pointer and
/// of each key per frame; the rest wait for the following frames, so every press and every release is
/// seen by the game as its own edge even when several arrive between two frames.
/// </para>
/// </summary>
public sealed class InputSystem
{
    private RawInput _now;
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastTouch = new();
    private readonly Queue<InputEvent> _pending = new();
    private readonly HashSet<Key>[] _keySets = { new(), new() };
    private readonly HashSet<Key> _changedKeys = new();
    private int _keyFlip;
    private bool _down, _wasDown;
    private Vector2 _pointer;
    private HashSet<Key> _keys, _prevKeys;

    public InputSystem()
    {
        _keys = _keySets[0];
        _prevKeys = _keySets[1];
    }

    private IInputSource? _source;

    /// <summary>When set, replaces the backend's input (tests and the autoplay bot).</summary>
    public IInputSource? Override { get; set; }

    /// <summary>True while the window is hidden or without focus (nothing is held then).</summary>
    public bool Suspended { get; private set; }

    /// <summary>True in the frame the pointer was let go because the window was hidden or lost focus (no click comes of it).</summary>
    public bool PointerCanceled { get; private set; }

    /// <summary>Presses and releases received but not yet shown to the game (they come one per frame).</summary>
    public int PendingEvents => _pending.Count;

    private readonly HashSet<int> _seenTouches = new();

    internal void BeginFrame(RawInput fromBackend, Device device)
    {
        _wasDown = _down;
        _keyFlip ^= 1;
        _prevKeys = _keys;
        _keys = _keySets[_keyFlip];
        _keys.Clear();
        foreach (var k in _prevKeys) _keys.Add(k);

        if (!ReferenceEquals(Override, _source))
        {
            // Another source takes over: what the last one held is let go, and its queued events are dropped.
            _source = Override;
            _pending.Clear();
            _down = false;
            _keys.Clear();
        }
        _now = Override is not null ? Override.Poll() : fromBackend;
        if (_now.Resized is (int w, int h)) device.SetScreenSize(w, h);
        else if (fromBackend.Resized is (int bw, int bh)) device.SetScreenSize(bw, bh);
        _pointer = _now.Pointer;

        Suspended = _now.Suspended;
        PointerCanceled = false;
        if (Suspended)
        {
            PointerCanceled = _wasDown;
            // A hidden or unfocused window hears no releases: let go of everything now.
            _pending.Clear();
            _down = false;
            _keys.Clear();
            _now.Touches = null;
        }
        else if (_now.Events is { } events)
        {
            foreach (var e in events) _pending.Enqueue(e);
            ApplyPending();
        }
        else if (_pending.Count > 0)
        {
            ApplyPending(); // what an event source left queued goes first
        }
        else
        {
            _down = _now.PointerDown;
            _keys.Clear();
            if (_now.Keys is { } held) foreach (var k in held) _keys.Add(k);
        }

        _touches.Clear();
        var seen = _seenTouches;
        seen.Clear();
        if (_now.Touches is { Count: > 0 } ts)
        {
            foreach (var (id, pos) in ts)
            {
                seen.Add(id);
                if (_lastTouch.TryGetValue(id, out var last))
                    _touches.Add(new Touch(id, pos, pos - last, pos == last ? TouchPhase.Stationary : TouchPhase.Moved));
                else
                    _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
                _lastTouch[id] = pos;
            }
        }
        if (_lastTouch.Count > seen.Count)
        {
            foreach (var id in _lastTouch.Keys.ToArray())
            {
                if (seen.Contains(id)) continue;
                _touches.Add(new Touch(id, _lastTouch[id], Vector2.Zero, TouchPhase.Ended));
                _lastTouch.Remove(id);
            }
        }
    }

    /// <summary>Applies queued events in order until one would be a second change of the same button in this frame.</summary>
    private void ApplyPending()
    {
        bool pointerChanged = false;
        _changedKeys.Clear();
        while (_pending.Count > 0)
        {
            var e = _pending.Peek();
            switch (e.Kind)
            {
                case InputEventKind.PointerDown:
                case InputEventKind.PointerUp:
                    {
                        bool down = e.Kind == InputEventKind.PointerDown;
                        if (down == _down) { _pending.Dequeue(); continue; } // a repeat of the state it is in
                        if (pointerChanged) return;
                        _down = down;
                        _pointer = e.Position;
                        pointerChanged = true;
                        break;
                    }
                default:
                    {
                        bool down = e.Kind == InputEventKind.KeyDown;
                        if (down == _keys.Contains(e.Key)) { _pending.Dequeue(); continue; }
                        if (!_changedKeys.Add(e.Key)) return;
                        if (down) _keys.Add(e.Key); else _keys.Remove(e.Key);
                        break;
                    }
            }
            _pending.Dequeue();
        }
    }

    public Vector2 PointerPosition => _pointer;
    public bool PointerHeld => _down;
    public bool PointerWentDown => _down && !_wasDown;
    public bool PointerWentUp => !_down && _wasDown;
    public float Scroll => _now.Scroll;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int i) => _touches[i];
    public bool KeyWentDown(Key k) => _keys.Contains(k) && !_prevKeys.Contains(k);
    public bool KeyHeld(Key k) => _keys.Contains(k);
    public bool KeyWentUp(Key k) => !_keys.Contains(k) && _prevKeys.Contains(k);
}

/// <summary>Static access to the current world's input, in the shape game code expects.</summary>
public static class Input
{
    private static InputSystem S => Runtime.Current.Input;

    public static Vector2 MousePosition => S.PointerPosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerWentDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerWentUp;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetKeyDown(Key k) => S.KeyWentDown(k);
    public static bool GetKey(Key k) => S.KeyHeld(k);
    public static bool GetKeyUp(Key k) => S.KeyWentUp(k);

    /// <summary>Named axes; only "Mouse ScrollWheel" exists.</summary>
    public static float GetAxis(string name) => name == "Mouse ScrollWheel" ? S.Scroll : 0f;
}

/// <summary>
/// Scripted input: a queue of frames of pointer state. Taps, holds and drags are turned into frames; when
/// the queue runs dry the pointer stays where it was, up unless <see cref="Press"/> left it held. Drives the
/// same paths as a real mouse.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Queue<RawInput> _frames = new();
    private Vector2 _last;
    private bool _lastDown;
    private readonly float _step;

    public ScriptedInput(float frameStep = 1f / 60f) => _step = frameStep;

    public bool Idle => _frames.Count == 0;

    public RawInput Poll()
    {
        if (_frames.Count > 0) { var f = _frames.Dequeue(); _last = f.Pointer; _lastDown = f.PointerDown; return f; }
        return new RawInput { Pointer = _last, PointerDown = _lastDown };
    }

    private void Frame(Vector2 p, bool down, float scroll = 0) =>
        _frames.Enqueue(new RawInput { Pointer = p, PointerDown = down, Scroll = scroll, Touches = null });

    private int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds / _step));

    /// <summary>Moves the pointer (up) to a point for one frame.</summary>
    public ScriptedInput MoveTo(float x, float y) { Frame(new(x, y), false); return this; }

    /// <summary>Press and release at a point (down one frame, up the next).</summary>
    public ScriptedInput Tap(float x, float y)
    {
        var p = new Vector2(x, y);
        Frame(p, false); Frame(p, true); Frame(p, false);
        return this;
    }

    /// <summary>Press, keep held for the given seconds, release.</summary>
    public ScriptedInput Hold(float x, float y, float seconds)
    {
        var p = new Vector2(x, y);
        Frame(p, false);
        for (int i = 0, n = Frames(seconds); i < n; i++) Frame(p, true);
        Frame(p, false);
        return this;
    }

    /// <summary>Press at one point, move to another over the given seconds, release.</summary>
    public ScriptedInput Drag(float x0, float y0, float x1, float y1, float seconds)
    {
        var a = new Vector2(x0, y0); var b = new Vector2(x1, y1);
        Frame(a, false); Frame(a, true);
        int n = Frames(seconds);
        for (int i = 1; i <= n; i++) Frame(Vector2.Lerp(a, b, i / (float)n), true);
        Frame(b, false);
        return this;
    }

    /// <summary>A path of points dragged through in order, each segment over the given seconds.</summary>
    public ScriptedInput DragPath(IReadOnlyList<Vector2> points, float secondsPerSegment)
    {
        if (points.Count == 0) return this;
        Frame(points[0], false); Frame(points[0], true);
        for (int s = 1; s < points.Count; s++)
        {
            int n = Frames(secondsPerSegment);
            for (int i = 1; i <= n; i++) Frame(Vector2.Lerp(points[s - 1], points[s], i / (float)n), true);
        }
        Frame(points[^1], false);
        return this;
    }

    /// <summary>Presses at a point and keeps the pointer held until <see cref="Release"/>.</summary>
    public ScriptedInput Press(float x, float y)
    {
        var p = new Vector2(x, y);
        Frame(p, false); Frame(p, true);
        return this;
    }

    /// <summary>Lets go of a pointer held by <see cref="Press"/>, where it is.</summary>
    public ScriptedInput Release()
    {
        Frame(_frames.Count > 0 ? _frames.Last().Pointer : _last, false);
        return this;
    }

    /// <summary>
    /// Hands the given presses and releases over in one frame, as a window system delivers them between two
    /// frames; the pointer rests at the last event's position afterwards.
    /// </summary>
    public ScriptedInput Events(params InputEvent[] events)
    {
        var p = _frames.Count > 0 ? _frames.Last().Pointer : _last;
        bool down = _frames.Count > 0 ? _frames.Last().PointerDown : _lastDown;
        foreach (var e in events)
        {
            if (e.Kind == InputEventKind.PointerDown) { down = true; p = e.Position; }
            else if (e.Kind == InputEventKind.PointerUp) { down = false; p = e.Position; }
        }
        _frames.Enqueue(new RawInput { Pointer = p, PointerDown = down, Events = new List<InputEvent>(events) });
        // The following frame carries no news (an empty list keeps the events in charge, so nothing is lost).
        _frames.Enqueue(new RawInput { Pointer = p, PointerDown = down, Events = new List<InputEvent>() });
        return this;
    }

    /// <summary>The window hidden or without focus for the given seconds, the pointer where it is.</summary>
    public ScriptedInput Suspend(float seconds)
    {
        var p = _frames.Count > 0 ? _frames.Last().Pointer : _last;
        for (int i = 0, n = Frames(seconds); i < n; i++) _frames.Enqueue(new RawInput { Pointer = p, Suspended = true });
        return this;
    }

    public ScriptedInput ScrollAt(float x, float y, float amount) { Frame(new(x, y), false, amount); return this; }

    /// <summary>Waits the given seconds with the pointer up.</summary>
    public ScriptedInput Pause(float seconds)
    {
        for (int i = 0, n = Frames(seconds); i < n; i++) Frame(_frames.Count > 0 ? _frames.Last().Pointer : _last, false);
        return this;
    }
}

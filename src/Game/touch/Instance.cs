using System.Numerics;
using PlushWorks.Engine;
using Tellwick.Standards.Managers;

namespace Tellwick.Platforms.Mobile.TouchControls;

/// <summary>
/// Measures the swipe (pointer movement this frame while pressed) and the pinch (change of the distance
/// between two fingers this frame, or the mouse wheel) once per frame.
/// </summary>
public sealed class Instance : ManagerBase<Instance>
{
    private Vector2 _swipeDirection;
    private Vector3 _lastSwipePosition;
    private float _pinchDirection;
    // The thresholds of one world (a new world starts with these values).
    internal sealed class WorldState
    {
        public float _minDrag = 1f;
        public float _minPinch = 1f;
    }

    internal static WorldState W => World<WorldState>.Current;

    [NonCopied] private long _measuredFrame = -1;
    [NonCopied] private bool _hasLastSwipePosition;

    public override string ManagerName => "TouchHandler";

    protected override void Setup()
    {
        _swipeDirection = Vector2.Zero;
        _lastSwipePosition = Vector3.Zero;
        _pinchDirection = 0;
        _hasLastSwipePosition = false;
        base.Setup();
    }

    // The values are measured at most once a frame: in the manager's own update, or earlier in the frame by
    // the first query, so every reader sees this frame's gesture whatever the update order.
    protected override void Update() => _Measure();

    private void _Measure()
    {
        long frame = Time.FrameCount;
        if (_measuredFrame == frame) return;
        _measuredFrame = frame;
        _HandleSwipe();
        _HandlePinch();
    }

    private static Instance? _Current()
    {
        var i = Instance;
        if (i == null) return null;
        i._Measure();
        return i;
    }

    private void _HandleSwipe()
    {
        if (!Input.GetMouseButton(0))
        {
            _swipeDirection = Vector2.Zero;
            return;
        }
        var mouse = Input.MousePosition;
        var position = new Vector3(mouse.X, mouse.Y, 0);
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            position = new Vector3(touch.Position.X, touch.Position.Y, 0);
            if (touch.Phase != TouchPhase.Moved) _lastSwipePosition = position;
        }
        else if (Input.GetMouseButtonDown(0))
        {
            _lastSwipePosition = position;
        }
        // A manager that first measures in the middle of a press has no previous position yet: it starts
        // from here instead of reporting the whole distance from the screen corner as one swipe.
        if (!_hasLastSwipePosition) _lastSwipePosition = position;
        _hasLastSwipePosition = true;
        _swipeDirection = new Vector2(position.X - _lastSwipePosition.X, position.Y - _lastSwipePosition.Y);
        _lastSwipePosition = position;
    }

    private void _HandlePinch()
    {
        if (Input.TouchCount != 2)
        {
            _pinchDirection = Input.GetAxis("Mouse ScrollWheel") / -10f;
            return;
        }
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        var previous0 = t0.Position - t0.DeltaPosition;
        var previous1 = t1.Position - t1.DeltaPosition;
        float previousDistance = Vector2.Distance(previous0, previous1);
        float currentDistance = Vector2.Distance(t0.Position, t1.Position);
        _pinchDirection = currentDistance - previousDistance;
    }

    internal static Vector2 GetSwipe() => _Current()?._swipeDirection ?? Vector2.Zero;
    internal static bool IsSwipingUp() => GetSwipe().Y > W._minDrag;
    internal static bool IsSwipingDown() => GetSwipe().Y < -W._minDrag;
    internal static bool IsSwipingRight() => GetSwipe().X > W._minDrag;
    internal static bool IsSwipingLeft() => GetSwipe().X < -W._minDrag;
    internal static float GetPinch() => _Current()?._pinchDirection ?? 0f;
    internal static bool IsPinchingIn() => GetPinch() > W._minPinch;
    internal static bool IsPinchingOut() => GetPinch() < -W._minPinch;
}

// Stand-in for the touch-gesture module until it lands; this file goes then.
using System.Numerics;
using PlushWorks.Engine;

namespace Tellwick.Platforms.Mobile.TouchControls;

/// <summary>The swipe of the pressed pointer this frame, in pixels.</summary>
public static class TouchHandler
{
    private static float _minDrag = 1;
    private static long _frame = -1;
    private static Vector2 _last, _swipe;

    public static float MinDrag { set => _minDrag = Math.Max(value, 0); }

    internal static float MinDragValue => _minDrag;

    public static Vector2 GetSwipe()
    {
        if (_frame == Time.FrameCount) return _swipe;
        _frame = Time.FrameCount;
        if (!Input.GetMouseButton(0)) { _swipe = Vector2.Zero; return _swipe; }
        var p = Input.MousePosition;
        if (Input.GetMouseButtonDown(0)) _last = p;
        _swipe = p - _last;
        _last = p;
        return _swipe;
    }
}

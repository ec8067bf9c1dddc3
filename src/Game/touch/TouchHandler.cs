using System.Numerics;

namespace Tellwick.Platforms.Mobile.TouchControls;

/// <summary>The game's access to the per-frame touch gestures.</summary>
public static class TouchHandler
{
    /// <summary>Swipe threshold of the direction queries, in pixels per frame; negative values count as 0.</summary>
    public static float MinDrag { set => Instance.W._minDrag = float.IsNaN(value) ? 0f : Math.Max(value, 0f); }

    /// <summary>How far the pressed pointer moved since the previous frame, in pixels (y up).</summary>
    public static Vector2 GetSwipe() => Instance.GetSwipe();
}

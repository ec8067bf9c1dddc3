using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

/// <summary>
/// Answers whether the pointer is over the interface, so that scene input (taps on the bear, drags of the
/// camera) can leave presses on buttons and panels to the interface.
/// </summary>
public static class Helpers
{
    // Reused between calls: the game asks this every frame from several places.
    private static readonly List<RaycastResult> _hits = new();
    private static PointerEventData? _pointer;

    /// <summary>True when the current pointer position is over an interface element on the "UI" layer.</summary>
    public static bool IsOverUIElement() => _IsHittingUI(_GetEventSystemRaycastResults());

    /// <summary>True when a screen position (pixels, origin bottom-left) is over an interface element on the "UI" layer.</summary>
    public static bool IsOverUIElement(Vector2 position) => _IsHittingUI(_GetEventSystemRaycastResults(position));

    private static List<RaycastResult> _GetEventSystemRaycastResults() => _GetEventSystemRaycastResults(Input.MousePosition);

    private static List<RaycastResult> _GetEventSystemRaycastResults(Vector2 position)
    {
        var system = EventSystem.Current;
        if (_pointer is null || !ReferenceEquals(_pointer.System, system)) _pointer = new PointerEventData(system);
        var data = _pointer;
        data.Position = position;
        _hits.Clear();
        if (system is not null) system.RaycastAll(data, _hits);
        return _hits;
    }

    private static bool _IsHittingUI(List<RaycastResult> hits)
    {
        int ui = LayerMask.NameToLayer("UI");
        foreach (var hit in hits)
            if (hit.GameObject.Layer == ui) return true;
        return false;
    }
}

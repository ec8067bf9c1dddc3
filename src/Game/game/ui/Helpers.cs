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
    // What this class keeps for one world (a new world starts with these values).
    private sealed class WorldState
    {
        public readonly List<RaycastResult> _hits = new();
        public PointerEventData? _pointer;
    }

    private static WorldState W => World<WorldState>.Current;

    /// <summary>True when the current pointer position is over an interface element on the "UI" layer.</summary>
    public static bool IsOverUIElement() => _IsHittingUI(_GetEventSystemRaycastResults());

    /// <summary>True when a screen position (pixels, origin bottom-left) is over an interface element on the "UI" layer.</summary>
    public static bool IsOverUIElement(Vector2 position) => _IsHittingUI(_GetEventSystemRaycastResults(position));

    private static List<RaycastResult> _GetEventSystemRaycastResults() => _GetEventSystemRaycastResults(Input.MousePosition);

    private static List<RaycastResult> _GetEventSystemRaycastResults(Vector2 position)
    {
        var system = EventSystem.Current;
        if (W._pointer is null || !ReferenceEquals(W._pointer.System, system)) W._pointer = new PointerEventData(system);
        var data = W._pointer;
        data.Position = position;
        W._hits.Clear();
        if (system is not null) system.RaycastAll(data, W._hits);
        return W._hits;
    }

    private static bool _IsHittingUI(List<RaycastResult> hits)
    {
        int ui = LayerMask.NameToLayer("UI");
        foreach (var hit in hits)
            if (hit.GameObject.Layer == ui) return true;
        return false;
    }
}

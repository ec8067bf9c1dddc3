// Stand-in for the screen widgets' pointer-over-interface test until they land; this file goes then.
using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks;

/// <summary>Whether the pointer is over an interface element on the "UI" layer.</summary>
public static class Helpers
{
    public static bool IsOverUIElement() => IsOverUIElement(Input.MousePosition);

    public static bool IsOverUIElement(Vector2 position) => _IsHittingUI(_GetEventSystemRaycastResults(position));

    private static List<RaycastResult> _GetEventSystemRaycastResults(Vector2 position)
    {
        var system = EventSystem.Current;
        var data = new PointerEventData(system) { Position = position };
        var hits = new List<RaycastResult>();
        system?.RaycastAll(data, hits);
        return hits;
    }

    private static bool _IsHittingUI(List<RaycastResult> hits)
    {
        int ui = LayerMask.NameToLayer("UI");
        foreach (var hit in hits)
            if (hit.GameObject.Layer == ui) return true;
        return false;
    }
}

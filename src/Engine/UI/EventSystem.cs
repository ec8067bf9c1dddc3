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

    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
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
/// presses and clicks to them.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static EventSystem? _current;

    /// <summary>The live event system of the world, or null.</summary>
    public static EventSystem? Current => _current == null ? null : _current;

    static EventSystem() => Runtime.Started += () => _current = null;

    protected override void OnEnable() { if (_current == null) _current = this; }
    protected override void OnDisable() { if (ReferenceEquals(_current, this)) _current = null; }

    /// <summary>Fills results with every element under the position, nearest first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        // The window issue fills this in from the canvases.
    }
}

using System.Numerics;
using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.PlushWorks.UI;

/// <summary>Keeps an interface element over the screen position of a point in the world (an effect around a bear).</summary>
public sealed class FollowWorldPoint : Behaviour
{
    internal Transform? _target;
    /// <summary>World offset from the target (above its feet, at its middle).</summary>
    public Vector3 Offset;
    [NonCopied] private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        var camera = Camera.Main;
        if (_rect == null || camera == null || _target == null) return;
        var canvas = GetComponentInParent<Canvas>();
        float scale = canvas != null ? canvas.ScaleFactor : 1f;
        var p = camera.WorldToScreenPoint(_target.Position + Offset);
        if (p.Z <= 0) return;
        // Anchored at the bottom-left of a full-screen parent: reference units from the screen's corner.
        _rect.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.Zero;
        _rect.AnchoredPosition = new Vector2(p.X, p.Y) / scale;
    }
}

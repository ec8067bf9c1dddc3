using System.Numerics;

namespace PlushWorks.Engine.UI;

/// <summary>
/// Shorthands for building interface trees in scene code. Every object made here is on the "UI" layer and
/// has a rectangle; positions and sizes are in reference pixels (1080 x 1920 screen).
/// </summary>
public static class Ui
{
    /// <summary>A screen-filling root canvas.</summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0)
    {
        var go = new GameObject(name) { Layer = LayerMask.UI };
        go.AddComponent<RectTransform>().Stretch();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>An empty rectangle under a parent (centred, 100 x 100 until placed).</summary>
    public static RectTransform CreateRect(Transform parent, string name)
    {
        var go = new GameObject(name) { Layer = LayerMask.UI };
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go.AddComponent<RectTransform>();
    }

    public static RectTransform CreateRect(Component parent, string name) => CreateRect(parent.Transform, name);

    /// <summary>A coloured (optionally textured) rectangle stretched over its parent.</summary>
    public static Image CreateImage(Transform parent, string name, Color color, Sprite? sprite = null, float cornerRadius = 0)
    {
        var rt = CreateRect(parent, name).Stretch();
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Image CreateImage(Component parent, string name, Color color, Sprite? sprite = null, float cornerRadius = 0) =>
        CreateImage(parent.Transform, name, color, sprite, cornerRadius);

    /// <summary>A text stretched over its parent.</summary>
    public static Text CreateText(Transform parent, string name, string value, float fontSize, Color color, UiTextAlign align = UiTextAlign.MiddleCenter)
    {
        var rt = CreateRect(parent, name).Stretch();
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        return t;
    }

    public static Text CreateText(Component parent, string name, string value, float fontSize, Color color, UiTextAlign align = UiTextAlign.MiddleCenter) =>
        CreateText(parent.Transform, name, value, fontSize, color, align);

    /// <summary>A rounded button with an optional label ("Label" child); place it with its RectTransform.</summary>
    public static Button CreateButton(Transform parent, string name, string? label, Color color, Color labelColor, float fontSize = 56, float cornerRadius = 48)
    {
        var rt = CreateRect(parent, name);
        rt.SizeDelta = new Vector2(480, 160);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        var b = rt.GameObject.AddComponent<Button>();
        if (label is not null) CreateText(rt, "Label", label, fontSize, labelColor);
        return b;
    }

    public static Button CreateButton(Component parent, string name, string? label, Color color, Color labelColor, float fontSize = 56, float cornerRadius = 48) =>
        CreateButton(parent.Transform, name, label, color, labelColor, fontSize, cornerRadius);

    /// <summary>A switch: a rounded box with a check mark ("Check" child) shown while on.</summary>
    public static Toggle CreateToggle(Transform parent, string name, Color box, Color check, bool isOn = false)
    {
        var rt = CreateRect(parent, name);
        rt.SizeDelta = new Vector2(120, 120);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = box;
        img.CornerRadius = 30;
        var mark = CreateImage(rt, "Check", check, cornerRadius: 18);
        mark.RectTransform.Stretch(24, 24, 24, 24);
        mark.RaycastTarget = false;
        var t = rt.GameObject.AddComponent<Toggle>();
        t.Graphic = mark;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    public static Toggle CreateToggle(Component parent, string name, Color box, Color check, bool isOn = false) =>
        CreateToggle(parent.Transform, name, box, check, isOn);

    /// <summary>
    /// A vertical scroll view stretched over its parent: a background image, a clipping "Viewport" and a
    /// "Content" stacked by a vertical layout group whose height follows its children.
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Color background, float spacing = 16)
    {
        var bg = CreateImage(parent, name, background);
        var viewport = CreateRect(bg, "Viewport").Stretch();
        var content = CreateRect(viewport, "Content");
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero; content.AnchoredPosition = Vector2.Zero;
        var vlg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.Spacing = spacing;
        vlg.FitHeightToContent = true;
        var sr = bg.GameObject.AddComponent<ScrollRect>();
        sr.Viewport = viewport;
        sr.Content = content;
        return sr;
    }

    public static ScrollRect CreateScrollView(Component parent, string name, Color background, float spacing = 16) =>
        CreateScrollView(parent.Transform, name, background, spacing);
}

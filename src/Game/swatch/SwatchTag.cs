using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.ColorSwatch;

/// <summary>Colours an interface image with the active swatch's colour under a tag.</summary>
public sealed class SwatchTag : Behaviour
{
    [SwatchTag] public string Tag = "";
    internal Image? _image;
    /// <summary>Multiplies the colour's red, green and blue (below 1 for the darker lip of a button).</summary>
    public float Shade = 1f;

    protected override void OnEnable() => GlobalSwatch.OnSwatchChanged += UpdateColor;
    protected override void OnDisable() => GlobalSwatch.OnSwatchChanged -= UpdateColor;

    public void UpdateColor(Swatch? swatch)
    {
        if (swatch is null) return;
        if (_image == null) _image = GetComponent<Image>();
        if (_image == null) return;
        var c = swatch.GetColor(Tag);
        _image.Color = Shade == 1f ? c : new Color(c.R * Shade, c.G * Shade, c.B * Shade, c.A);
    }

    /// <summary>Tags an image of a scene being built.</summary>
    public static SwatchTag On(Image image, string tag, float shade = 1f)
    {
        var go = image.GameObject;
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var t = go.AddComponent<SwatchTag>();
        t.Tag = tag;
        t._image = image;
        t.Shade = shade;
        go.SetActive(wasActive);
        return t;
    }
}

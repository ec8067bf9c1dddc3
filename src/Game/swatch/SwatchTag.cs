using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.ColorSwatch;

/// <summary>Colours an interface image with the active swatch's colour under a tag.</summary>
public sealed class SwatchTag : Behaviour
{
    [SwatchTag] internal string _tag = "";
    internal Image? _image;
    /// <summary>Multiplies the colour's red, green and blue (below 1 for the darker lip of a button).</summary>
    internal float _shade = 1f;

    protected override void OnEnable() => GlobalSwatch.OnSwatchChanged += UpdateColor;
    protected override void OnDisable() => GlobalSwatch.OnSwatchChanged -= UpdateColor;

    public void UpdateColor(Swatch? swatch)
    {
        if (swatch is null) return;
        if (_image == null) _image = GetComponent<Image>();
        if (_image == null) return;
        var c = swatch.GetColor(_tag);
        _image.Color = _shade == 1f ? c : new Color(c.R * _shade, c.G * _shade, c.B * _shade, c.A);
    }

    /// <summary>Tags an image of a scene being built.</summary>
    public static SwatchTag On(Image image, string tag, float shade = 1f)
    {
        var go = image.GameObject;
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var t = go.AddComponent<SwatchTag>();
        t._tag = tag;
        t._image = image;
        t._shade = shade;
        go.SetActive(wasActive);
        return t;
    }
}

using PlushWorks.Engine;
using PlushWorks.Engine.UI;

namespace Tellwick.ColorSwatch;

/// <summary>Colours an interface image with the active swatch's colour under a tag.</summary>
public sealed class SwatchTag : Behaviour
{
    [SwatchTag] internal string _tag = "";
    internal Image? _image;

    public string Tag => _tag;

    protected override void OnEnable() => GlobalSwatch.OnSwatchChanged += UpdateColor;
    protected override void OnDisable() => GlobalSwatch.OnSwatchChanged -= UpdateColor;

    public void UpdateColor(Swatch? swatch)
    {
        if (swatch is null) return;
        if (_image == null) _image = GetComponent<Image>();
        if (_image == null) return;
        _image.Color = swatch.GetColor(_tag);
    }

    /// <summary>Tags an image of a scene being built.</summary>
    public static SwatchTag On(Image image, string tag)
    {
        var go = image.GameObject;
        bool wasActive = go.ActiveSelf;
        go.SetActive(false);
        var t = go.AddComponent<SwatchTag>();
        t._tag = tag;
        t._image = image;
        go.SetActive(wasActive);
        return t;
    }
}

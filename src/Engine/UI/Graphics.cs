namespace PlushWorks.Engine.UI;

/// <summary>Base of the interface components: gives access to the element's rectangle.</summary>
public abstract class UiBehaviour : Behaviour
{
    /// <summary>The element's rectangle; one that fills the parent is added when the object has none.</summary>
    public RectTransform RectTransform
    {
        get
        {
            var rt = GameObject.GetComponent<RectTransform>();
            if (rt is null)
            {
                rt = GameObject.AddComponent<RectTransform>();
                rt.Stretch();
            }
            return rt;
        }
    }
}

/// <summary>Something the interface draws: an image or a text. Only graphics can be hit by the pointer.</summary>
public abstract class Graphic : UiBehaviour
{
    private Color _color = Color.White;
    /// <summary>The world's count of look changes when this graphic's look last changed: its draw item alone is made again.</summary>
    [NonCopied] internal long _lookedAt;
    public Color Color { get => _color; set => UiSystem.SetLook(this, ref _color, value); }
    /// <summary>Whether the pointer can hit this element (and what lies behind it is then covered).</summary>
    public bool RaycastTarget = true;
    /// <summary>Hidden by a toggle that shows this graphic only while on.</summary>
    [NonCopied] private bool _hiddenByToggle;
    internal bool HiddenByToggle { get => _hiddenByToggle; set => UiSystem.Set(ref _hiddenByToggle, value); }
}

/// <summary>
/// A coloured rectangle, optionally textured by a sprite and rounded, optionally drawn partly filled
/// (bars, radial timers).
/// </summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private UiFillMethod _fillMethod = UiFillMethod.None;
    private float _fillAmount = 1f, _cornerRadius;
    private int _fillOrigin;
    private bool _preserveAspect;

    public Sprite? Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; UiSystem.LookChanged(this); } }
    public UiFillMethod FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; UiSystem.LookChanged(this); } }
    /// <summary>Horizontal/vertical: 0 = from left/bottom, 1 = from right/top. Radial: 0 = from the top, clockwise.</summary>
    public int FillOrigin { get => _fillOrigin; set => UiSystem.SetLook(this, ref _fillOrigin, value); }
    /// <summary>Corner radius in reference pixels (0 = square).</summary>
    public float CornerRadius { get => _cornerRadius; set => UiSystem.SetLook(this, ref _cornerRadius, value); }
    /// <summary>Draws the sprite at its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => UiSystem.SetLook(this, ref _preserveAspect, value); }

    /// <summary>How much is shown, 0..1 (values outside are clamped, so an overfull bar shows full).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => UiSystem.SetLook(this, ref _fillAmount, float.IsNaN(value) ? 0 : MathX.Clamp01(value));
    }
}

/// <summary>A line or block of text in the interface's rounded typeface.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    private string _value = "";
    /// <summary>The text shown; null is shown as empty.</summary>
    public string Value { get => _value; set => _SetValue(value ?? "", translated: false); }
    /// <summary>
    /// True when <see cref="Value"/> is already in the player's language (made by <see cref="SetFormat"/>);
    /// otherwise it is English and looked up in the string table when drawn.
    /// </summary>
    public bool Translated { get; private set; }
    /// <summary>Sets the text from an English format string, translated, numbers written the player's way.</summary>
    public void SetFormat(string englishFormat, params object?[] args)
    {
        _SetValue(Texts.Format(englishFormat, args), translated: true);
    }
    /// <summary>Sets a text that is the same in every language (a file name, a web address, a player's name).</summary>
    public void SetVerbatim(string value)
    {
        _SetValue(value ?? "", translated: true);
    }

    // A text set again to what it shows (every frame, by many screens) is no change: its draw item stands.
    private void _SetValue(string value, bool translated)
    {
        if (translated == Translated && string.Equals(value, _value, StringComparison.Ordinal)) return;
        _value = value;
        Translated = translated;
        UiSystem.LookChanged(this);
    }
    private float _fontSize = 48;
    private UiTextAlign _align = UiTextAlign.MiddleCenter;
    private bool _shrinkToFit;
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get => _fontSize; set => UiSystem.SetLook(this, ref _fontSize, value); }
    public UiTextAlign Align { get => _align; set { if (_align == value) return; _align = value; UiSystem.LookChanged(this); } }
    /// <summary>When set, a text whose wrapped lines would not fit the rectangle's height is drawn smaller until it fits.</summary>
    public bool ShrinkToFit { get => _shrinkToFit; set => UiSystem.SetLook(this, ref _shrinkToFit, value); }
}
